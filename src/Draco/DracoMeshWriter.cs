/*
 * Writes a decoded mesh as text, either as OBJ or as ASCII PLY. The OBJ path writes each
 * attribute's unique values and lets faces index them through PointToValue, while the PLY path
 * writes one expanded vertex per point, so shared values repeat. Both collect text in one
 * StringBuilder that Flush empties into the writer when it grows large, and a final Write sends
 * the rest. Numbers use the invariant culture, and the caller keeps ownership of the writer.
 */
using System.Globalization;
using System.Text;

namespace Vantorelle.Draco;

/// <summary>Writes a decoded mesh as Wavefront OBJ or ASCII PLY, keeping the decoded value and face order.</summary>
public static class DracoMeshWriter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>OBJ: one "v"/"vt"/"vn" line per unique value, faces indexing those values.</summary>
    public static void WriteObj(DracoMesh mesh, TextWriter w)
    {
        var pos = mesh.GetAttribute(DracoAttributeType.Position) ?? throw new ArgumentException("mesh has no positions");
        var uv = mesh.GetAttribute(DracoAttributeType.TexCoord);
        var nrm = mesh.GetAttribute(DracoAttributeType.Normal);
        var sb = new StringBuilder(1 << 16);
        WriteValues(w, sb, "v ", pos, 3);
        if (uv != null) WriteValues(w, sb, "vt ", uv, 2);
        if (nrm != null) WriteValues(w, sb, "vn ", nrm, 3);
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            sb.Append('f');
            for (int k = 0; k < 3; k++)
            {
                int p = idx[i + k];
                // OBJ indices count from 1, so value 0 is written as 1. A corner reads 1/1/1 with
                // all three attributes, 1/1 without normals and 1//1 without texture coordinates.
                sb.Append(' ').Append(pos.PointToValue[p] + 1);
                if (uv != null) sb.Append('/').Append(uv.PointToValue[p] + 1);
                if (nrm != null) sb.Append(uv != null ? "/" : "//").Append(nrm.PointToValue[p] + 1);
            }
            sb.Append('\n');
            Flush(w, sb);
        }
        w.Write(sb);
    }

    private static void WriteValues(TextWriter w, StringBuilder sb, string tag, DracoAttribute a, int count)
    {
        int k = a.Components;
        var v = a.Values;
        for (int i = 0; i + k <= v.Length; i += k)
        {
            sb.Append(tag);
            for (int j = 0; j < count; j++)
            {
                if (j > 0) sb.Append(' ');
                // Missing components are padded with 0 and extra ones dropped, so a two-component
                // position (1, 2) becomes "v 1.000000 2.000000 0.000000".
                sb.Append((j < k ? v[i + j] : 0f).ToString("F6", Inv));
            }
            sb.Append('\n');
            Flush(w, sb);
        }
    }

    private static void Flush(TextWriter w, StringBuilder sb)
    {
        // Text goes out only once 65,536 characters have piled up, which keeps writes few; callers
        // must therefore write the remainder themselves.
        if (sb.Length < 1 << 16) return;
        w.Write(sb);
        sb.Clear();
    }

    /// <summary>ASCII PLY: one vertex per point (position, then normal when present), faces by point.</summary>
    public static void WritePly(DracoMesh mesh, TextWriter w)
    {
        bool hasN = mesh.Normals != null;
        w.Write("ply\nformat ascii 1.0\n");
        w.Write($"element vertex {mesh.VertexCount}\nproperty float x\nproperty float y\nproperty float z\n");
        if (hasN) w.Write("property float nx\nproperty float ny\nproperty float nz\n");
        w.Write($"element face {mesh.TriangleCount}\nproperty list uchar int vertex_indices\nend_header\n");
        var sb = new StringBuilder(1 << 16);
        var p = mesh.Positions;
        var n = mesh.Normals;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // "R" keeps enough digits to parse back to the same float, unlike the six fixed
            // decimals of the OBJ path.
            sb.Append(p[3 * i].ToString("R", Inv)).Append(' ').Append(p[3 * i + 1].ToString("R", Inv)).Append(' ').Append(p[3 * i + 2].ToString("R", Inv));
            if (n != null) sb.Append(' ').Append(n[3 * i].ToString("R", Inv)).Append(' ').Append(n[3 * i + 1].ToString("R", Inv)).Append(' ').Append(n[3 * i + 2].ToString("R", Inv));
            sb.Append('\n');
            Flush(w, sb);
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            sb.Append("3 ").Append(idx[i]).Append(' ').Append(idx[i + 1]).Append(' ').Append(idx[i + 2]).Append('\n');
            Flush(w, sb);
        }
        w.Write(sb);
    }
}
