using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// A coarser level of a triangle mesh by vertex clustering: the mesh's box is cut into cubes of one
/// cell size, all vertices in a cube become one (at their mean position, with the normalised sum of
/// their normals), and triangles that lose a corner that way — or repeat one already kept — are
/// dropped. The surface stays within about one cell of the original; thin parts narrower than a cell
/// may close up, which is what a level drawn only while the view moves can afford.
/// </summary>
public static class VertexClustering
{
    /// <summary>A mesh with the same surface at about <paramref name="cell"/> (mesh units) resolution; null when it would not have a quarter fewer triangles.</summary>
    public static Mesh? Decimate(Mesh mesh, float cell)
    {
        if (!(cell > 0)) throw new ArgumentOutOfRangeException(nameof(cell), "the cell size must be positive");
        var v = mesh.vertices;
        var n = mesh.normals;
        var tris = mesh.triangles;
        if (v.Length == 0 || tris.Length < 3) return null;
        bool hasNormals = n.Length == v.Length;

        var min = v[0];
        foreach (var p in v) min = Vector3.Min(min, p);
        float inv = 1f / cell;
        // Cube index per vertex, packed 21 bits an axis (2 million cells a side is far beyond any mesh here).
        var cluster = new int[v.Length];
        var ids = new Dictionary<long, int>(Math.Max(16, v.Length / 4));
        var sum = new List<Vector3>(v.Length / 4);
        var nsum = new List<Vector3>(hasNormals ? v.Length / 4 : 0);
        var count = new List<int>(v.Length / 4);
        for (int i = 0; i < v.Length; i++)
        {
            var q = (v[i] - min) * inv;
            long key = ((long)Math.Clamp((int)q.X, 0, 0x1FFFFF) << 42) | ((long)Math.Clamp((int)q.Y, 0, 0x1FFFFF) << 21) | (long)Math.Clamp((int)q.Z, 0, 0x1FFFFF);
            if (!ids.TryGetValue(key, out int id))
            {
                id = sum.Count;
                ids.Add(key, id);
                sum.Add(Vector3.Zero);
                count.Add(0);
                if (hasNormals) nsum.Add(Vector3.Zero);
            }
            cluster[i] = id;
            sum[id] += v[i];
            count[id]++;
            if (hasNormals) nsum[id] += n[i];
        }
        if (sum.Count >= v.Length) return null;

        var kept = new List<int>(tris.Length / 4);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = cluster[tris[t]], b = cluster[tris[t + 1]], c = cluster[tris[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same three corners once only, whichever way round (a fold seen from both sides).
            int lo = Math.Min(a, Math.Min(b, c)), hi = Math.Max(a, Math.Max(b, c)), mid = a + b + c - lo - hi;
            if (!seen.Add((lo, mid, hi))) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        if (kept.Count == 0 || kept.Count > tris.Length / 4 * 3) return null;

        var outV = new Vector3[sum.Count];
        for (int i = 0; i < outV.Length; i++) outV[i] = sum[i] / count[i];
        var coarse = new Mesh { name = mesh.name + " (coarse)" };
        coarse.vertices = outV;
        if (hasNormals)
        {
            var outN = new Vector3[sum.Count];
            for (int i = 0; i < outN.Length; i++)
            {
                float len = nsum[i].Length();
                outN[i] = len > 1e-12f ? nsum[i] / len : Vector3.UnitY;
            }
            coarse.normals = outN;
        }
        coarse.triangles = kept.ToArray();
        coarse.bounds = mesh.bounds;
        if (!hasNormals) coarse.RecalculateNormals();
        return coarse;
    }
}
