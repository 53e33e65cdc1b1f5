/*
 * Stores a triangle surface as two flat arrays and derives bounds, volume, closedness and normals
 * from them. The constructor checks the indices once, and the later loops rely on that check; it
 * keeps the caller's arrays, so they must not be changed afterwards. SignedVolume gives an
 * enclosed volume only for a surface that passes IsClosed. IsClosed compares indices, not
 * coordinates, so a mesh with repeated vertices has to go through Welded first. Welded builds a
 * new mesh, while FlipWinding changes this one.
 */
namespace Vantorelle.CaseKit.Meshes;

/// <summary>An indexed triangle mesh in patient millimetres.</summary>
public sealed class TriangleMesh
{
    /// <summary>x, y, z per vertex.</summary>
    public float[] Positions { get; }
    /// <summary>Three vertex indices per triangle, counter-clockwise seen from outside.</summary>
    public int[] Triangles { get; private set; }

    public TriangleMesh(float[] positions, int[] triangles)
    {
        if (positions.Length % 3 != 0 || triangles.Length % 3 != 0)
            throw new ArgumentException("positions and triangles come in threes");
        int n = positions.Length / 3;
        // The cast to uint turns a negative index into a huge value, so one comparison rejects
        // both ends: with 4 vertices, -1 and 4 both fail.
        foreach (int t in triangles)
            if ((uint)t >= (uint)n) throw new ArgumentException($"triangle index {t} outside 0..{n - 1}");
        Positions = positions;
        Triangles = triangles;
    }

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>The smallest and largest x, y, z of the vertices (zeros for an empty mesh).</summary>
    public (double[] Min, double[] Max) Bounds()
    {
        // Without this exit an empty mesh would return the MaxValue and MinValue starting values.
        if (Positions.Length < 3) return ([0, 0, 0], [0, 0, 0]);
        double[] min = [double.MaxValue, double.MaxValue, double.MaxValue], max = [double.MinValue, double.MinValue, double.MinValue];
        for (int i = 0; i + 2 < Positions.Length; i += 3)
            for (int a = 0; a < 3; a++)
            {
                min[a] = Math.Min(min[a], Positions[i + a]);
                max[a] = Math.Max(max[a], Positions[i + a]);
            }
        return (min, max);
    }

    /// <summary>Enclosed volume in mm³ by the divergence theorem (positive for outward-facing triangles).</summary>
    public double SignedVolume()
    {
        double sum = 0;
        var p = Positions;
        var t = Triangles;
        for (int f = 0; f < t.Length; f += 3)
        {
            int a = t[f] * 3, b = t[f + 1] * 3, c = t[f + 2] * 3;
            double ax = p[a], ay = p[a + 1], az = p[a + 2];
            double bx = p[b], by = p[b + 1], bz = p[b + 2];
            double cx = p[c], cy = p[c + 1], cz = p[c + 2];
            // Adds a · (b × c), six times the signed volume of the tetrahedron from the origin to
            // this triangle. On a closed surface the parts outside cancel, so the position of the
            // origin doesn't matter. Corners (1,0,0), (0,1,0), (0,0,1) add 1, which is 1/6 mm³
            // after the division.
            sum += ax * (by * cz - bz * cy) - ay * (bx * cz - bz * cx) + az * (bx * cy - by * cx);
        }
        return sum / 6.0;
    }

    /// <summary>Reverses every triangle's winding.</summary>
    public void FlipWinding()
    {
        // Works on a copy so that holders of the previous index array don't see it change.
        var t = (int[])Triangles.Clone();
        for (int f = 0; f < t.Length; f += 3) (t[f + 1], t[f + 2]) = (t[f + 2], t[f + 1]);
        Triangles = t;
    }

    /// <summary>
    /// True when every edge is shared by exactly two triangles that run along it in opposite
    /// directions: a closed, consistently oriented surface.
    /// </summary>
    public bool IsClosed()
    {
        var directed = new Dictionary<long, int>(Triangles.Length);
        long n = VertexCount;
        var t = Triangles;
        for (int f = 0; f < t.Length; f += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = t[f + e], b = t[f + (e + 1) % 3];
                // A repeated corner gives an edge of no length. Triangle (5,5,8) then leaves 5→8
                // and 8→5, which pair with each other.
                if (a == b) continue;
                // Packs the directed edge into one number, unique because b < n. With n = 10, 3→7
                // is 37 and its reverse is 73. The long n keeps the product from overflowing int.
                long key = a * n + b;
                directed[key] = directed.GetValueOrDefault(key) + 1;
            }
        foreach (var (key, count) in directed)
        {
            long a = key / n, b = key % n;
            // A count above 1 means two triangles run the same way along the edge; a missing
            // reverse means an open border.
            if (count != 1 || directed.GetValueOrDefault(b * n + a) != 1) return false;
        }
        // A mesh without edges counts as not closed.
        return directed.Count > 0;
    }

    /// <summary>Merges vertices with identical coordinates (STL files repeat them per triangle); drops degenerate triangles.</summary>
    public TriangleMesh Welded()
    {
        // Keys match on exact coordinates with no tolerance, so nearly equal vertices stay
        // separate.
        var map = new Dictionary<(float, float, float), int>();
        var pos = new List<float>();
        var remap = new int[VertexCount];
        for (int v = 0; v < VertexCount; v++)
        {
            var key = (Positions[v * 3], Positions[v * 3 + 1], Positions[v * 3 + 2]);
            if (!map.TryGetValue(key, out int id))
            {
                id = map.Count;
                map[key] = id;
                pos.Add(key.Item1); pos.Add(key.Item2); pos.Add(key.Item3);
            }
            remap[v] = id;
        }
        var tris = new List<int>(Triangles.Length);
        for (int f = 0; f < Triangles.Length; f += 3)
        {
            int a = remap[Triangles[f]], b = remap[Triangles[f + 1]], c = remap[Triangles[f + 2]];
            // Merging can make two corners the same vertex, leaving a triangle without area. Its
            // vertices stay in the list.
            if (a == b || b == c || a == c) continue;
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        return new TriangleMesh(pos.ToArray(), tris.ToArray());
    }

    /// <summary>Area-weighted vertex normals, unit length.</summary>
    public float[] VertexNormals()
    {
        var n = new float[Positions.Length];
        var p = Positions;
        for (int f = 0; f < Triangles.Length; f += 3)
        {
            int a = Triangles[f] * 3, b = Triangles[f + 1] * 3, c = Triangles[f + 2] * 3;
            float ux = p[b] - p[a], uy = p[b + 1] - p[a + 1], uz = p[b + 2] - p[a + 2];
            float vx = p[c] - p[a], vy = p[c + 1] - p[a + 1], vz = p[c + 2] - p[a + 2];
            // The cross product is twice the triangle's area in length, so adding it without
            // normalising gives the area weighting.
            float nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                n[v] += nx; n[v + 1] += ny; n[v + 2] += nz;
            }
        }
        for (int v = 0; v < n.Length; v += 3)
        {
            float len = MathF.Sqrt(n[v] * n[v] + n[v + 1] * n[v + 1] + n[v + 2] * n[v + 2]);
            // Unused vertices, or normals that cancel out, have length 0 and get (0, 0, 1) instead
            // of a division by zero.
            if (len > 0) { n[v] /= len; n[v + 1] /= len; n[v + 2] /= len; }
            else n[v + 2] = 1;
        }
        return n;
    }
}
