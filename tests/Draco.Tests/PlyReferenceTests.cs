/*
 * Compares decoded meshes with the reference decoder's PLY output point by point. Each case writes
 * a source file, has the reference encoder turn it into a .drc, and decodes that with both
 * decoders. BinaryPly reads the header into property lists and then walks the body in exactly that
 * order; Near compares one of its columns with one component of an interleaved array. Nothing is
 * sorted or matched up first, so both decoders must number their points alike.
 */
using System.Globalization;
using System.Text;

namespace Vantorelle.Draco.Tests;

/// <summary>
/// Files with generic attributes, colours and metadata, checked per point against the reference decoder's
/// PLY output (positions, normals, colours and faces by point index).
/// </summary>
public class PlyReferenceTests
{
    /// <summary>
    /// OBJ indices start at 1 and run on across objects, so the second object's faces use 7 to 10
    /// after the six vertices of the first. The two quads give -preserve_polygons something to
    /// preserve.
    /// </summary>
    private const string Polygons = """
        o first
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        v 2 0 0
        v 2 1 0
        usemtl red
        f 1 2 3 4
        usemtl blue
        f 2 5 6 3
        o second
        v 0 0 1
        v 1 0 1
        v 1 1 1
        v 0.5 0.5 2
        f 7 8 9
        f 7 9 10
        """;

    private static string ColouredPly()
    {
        var m = TestMesh.ByName("holes");
        var sb = new StringBuilder();
        sb.Append($"ply\nformat ascii 1.0\nelement vertex {m.V.Count}\nproperty float x\nproperty float y\nproperty float z\n");
        sb.Append("property float nx\nproperty float ny\nproperty float nz\nproperty uchar red\nproperty uchar green\nproperty uchar blue\n");
        sb.Append($"element face {m.F.Count}\nproperty list uchar int vertex_indices\nend_header\n");
        for (int i = 0; i < m.V.Count; i++)
        {
            var v = m.V[i];
            // The channels step by different amounts, so swapped channels or points show up. The
            // remainder is taken before the subtraction, which keeps blue within 0 to 255: a
            // vertex 300 would get 52, 60 and 211.
            sb.Append(CultureInfo.InvariantCulture, $"{v.X:F6} {v.Y:F6} {v.Z:F6} 0 0 1 {i * 7 % 256} {i * 13 % 256} {255 - i % 256}\n");
        }
        // PLY counts vertices from 0, and the mesh's indices are written unchanged, so they must
        // count from 0 too.
        foreach (var f in m.F) sb.Append($"3 {f.A} {f.B} {f.C}\n");
        return sb.ToString();
    }

    [Theory]
    [InlineData("polygons", "-cl 0 --metadata")]
    [InlineData("polygons", "-cl 7 --metadata")]
    [InlineData("polygons", "-cl 7 -preserve_polygons")]
    [InlineData("polygons", "-cl 10 --metadata -preserve_polygons")]
    [InlineData("coloured", "-cl 0")]
    [InlineData("coloured", "-cl 5")]
    [InlineData("coloured", "-cl 7")]
    [InlineData("coloured", "-cl 10")]
    public void MatchesReferencePerPoint(string input, string args)
    {
        // Input and options together make the name unique per case: "-cl 0 --metadata" on polygons
        // gives ply_polygons__cl0__metadata.
        string name = $"ply_{input}_{args.Replace(" ", "").Replace("-", "_")}";
        string src = Path.Combine(DracoTools.Root, name + (input == "coloured" ? ".ply" : ".obj"));
        // A raw string keeps the line endings of the source file, so carriage returns are dropped
        // in case it was saved with them.
        File.WriteAllText(src, input == "coloured" ? ColouredPly() : Polygons.Replace("\r", ""));
        string drc = Path.Combine(DracoTools.Root, name + ".drc");
        DracoTools.Run("draco_encoder", ["-i", src, "-o", drc, .. DracoTools.Split(args)]);
        string refPly = Path.Combine(DracoTools.Root, name + ".ref.ply");
        DracoTools.Run("draco_decoder", "-i", drc, "-o", refPly);
        var expected = BinaryPly.Read(File.ReadAllBytes(refPly));

        var result = DracoDecoder.Decode(File.ReadAllBytes(drc), DracoDecodeOptions.Default);
        Assert.True(result.Succeeded, result.Failure);
        var mesh = result.Mesh;
        Assert.Equal(expected.VertexCount, mesh.VertexCount);
        // Exact equality, order included; this also fixes the point numbering that the comparisons
        // below rely on.
        Assert.Equal(expected.Faces, mesh.Indices);
        Near(expected.Props["x"], mesh.Positions, 0);
        Near(expected.Props["y"], mesh.Positions, 1);
        Near(expected.Props["z"], mesh.Positions, 2);
        // The polygons source has no normals, so what is compared depends on the properties the
        // reference wrote.
        if (expected.Props.TryGetValue("nx", out var nx))
        {
            Near(nx, mesh.Normals!, 0);
            Near(expected.Props["nz"], mesh.Normals!, 2);
        }
        if (expected.Props.TryGetValue("red", out var red))
        {
            // The colour data must hold unscaled values from 0 to 255, because ReadScalar returns
            // a uchar as it is and Near does no scaling.
            var colour = mesh.GetAttribute(DracoAttributeType.Color)!.Data;
            Near(red, colour, 0, 3);
            Near(expected.Props["blue"], colour, 2, 3);
        }
        // Checks both directions: a generic attribute must be there when one of the two options
        // was given and must be absent otherwise.
        Assert.Equal(args.Contains("preserve") || args.Contains("metadata"), mesh.Attributes.Any(a => a.Type == DracoAttributeType.Generic));
    }

    /// <summary>
    /// Component comp of point i lies at i * stride + comp, so point 4, component 2 with stride 3
    /// is element 14. Both sides are binary floats with no decimal printing between them, hence a
    /// tighter tolerance than for OBJ text.
    /// </summary>
    private static void Near(float[] expected, float[] actual, int comp, int stride = 3)
    {
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - actual[i * stride + comp]) <= 1e-6f, $"point {i} component {comp}: {actual[i * stride + comp]} vs {expected[i]}");
    }
}

/// <summary>Reader for the binary little-endian PLY files the reference decoder writes.</summary>
internal sealed class BinaryPly
{
    public int VertexCount;
    public Dictionary<string, float[]> Props = [];
    /// <summary>
    /// Vertex indices of all faces end to end, without face sizes, so they line up with a triangle
    /// index list only if the faces are triangles.
    /// </summary>
    public int[] Faces = [];

    public static BinaryPly Read(byte[] data)
    {
        // Offset of the first body byte. The header is ASCII, so characters and bytes count the
        // same.
        int end = IndexOf(data, "end_header\n"u8) + "end_header\n".Length;
        var header = Encoding.ASCII.GetString(data, 0, end).Split('\n');
        var ply = new BinaryPly();
        var vertexProps = new List<(string Name, string Type)>();
        var faceProps = new List<(string Name, string CountType, string ItemType)>();
        int faceCount = 0;
        string element = "";
        foreach (var line in header)
        {
            var p = line.Split(' ');
            if (p[0] == "element")
            {
                // Property lines do not name their element; they belong to the last element line
                // before them.
                element = p[1];
                if (element == "vertex") ply.VertexCount = int.Parse(p[2]);
                else if (element == "face") faceCount = int.Parse(p[2]);
            }
            else if (p[0] == "property")
            {
                // A scalar reads "property float x", type then name; a list reads "property list
                // uchar int vertex_indices", count type, item type, then name.
                if (element == "vertex") vertexProps.Add((p[2], p[1]));
                else if (p[1] == "list") faceProps.Add((p[4], p[2], p[3]));
            }
        }
        foreach (var (name, _) in vertexProps) ply.Props[name] = new float[ply.VertexCount];
        int pos = end;
        // Values are interleaved per vertex without padding, so each declared property has to be
        // read, wanted or not, to keep pos right for the next.
        for (int v = 0; v < ply.VertexCount; v++)
            foreach (var (name, type) in vertexProps)
                ply.Props[name][v] = ReadScalar(data, ref pos, type);
        var faces = new List<int>();
        for (int f = 0; f < faceCount; f++)
            foreach (var (name, countType, itemType) in faceProps)
            {
                int n = (int)ReadScalar(data, ref pos, countType);
                for (int k = 0; k < n; k++)
                {
                    // Items of other lists are read as well, only to move pos past them. A float
                    // holds whole numbers exactly up to 16,777,216, which bounds the indices that
                    // survive this step.
                    float val = ReadScalar(data, ref pos, itemType);
                    if (name == "vertex_indices") faces.Add((int)val);
                }
            }
        ply.Faces = [.. faces];
        return ply;
    }

    /// <summary>
    /// Moves pos past the value and returns it as a float. BitConverter uses the machine's byte
    /// order, so this needs a little-endian machine. An unknown type throws, because a wrongly
    /// guessed size would shift everything read after it.
    /// </summary>
    private static float ReadScalar(byte[] d, ref int pos, string type)
    {
        switch (type)
        {
            case "float":
                pos += 4;
                return BitConverter.ToSingle(d, pos - 4);
            case "int":
                pos += 4;
                return BitConverter.ToInt32(d, pos - 4);
            case "uchar":
                return d[pos++];
            default:
                throw new NotSupportedException(type);
        }
    }

    private static int IndexOf(byte[] d, ReadOnlySpan<byte> needle) => d.AsSpan().IndexOf(needle);
}
