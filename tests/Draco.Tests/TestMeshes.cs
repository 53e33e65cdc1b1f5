/*
 * Generates small meshes in code and writes them as OBJ text for the Draco encoder. ByName maps a
 * test case's mesh name to a generator with fixed arguments, and ToObj turns the resulting lists
 * into text with or without normals and uvs. Random numbers come from seeded generators, so a name
 * stands for the same mesh on each run of the same runtime. The shapes are chosen for their
 * connectivity: closed, open, with holes, in several parts, or non-manifold.
 */
using System.Globalization;
using System.Text;

namespace Vantorelle.Draco.Tests;

/// <summary>Small generated meshes (with per-vertex normals and uvs) written as OBJ for the reference encoder.</summary>
internal sealed class TestMesh
{
    /// <summary>
    /// V, N and T run in parallel: ToObj uses one index for all three, so a generator must add one
    /// entry to each per vertex.
    /// </summary>
    public List<(double X, double Y, double Z)> V = [];
    public List<(double X, double Y, double Z)> N = [];
    public List<(double U, double V)> T = [];
    /// <summary>
    /// Corners are zero-based indices into the vertex lists.
    /// </summary>
    public List<(int A, int B, int C)> F = [];

    public string ToObj(bool normals, bool uvs)
    {
        // The invariant culture keeps the decimal point a dot; a comma from the machine's locale
        // would break the OBJ numbers.
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        foreach (var v in V) sb.Append(ci, $"v {v.X:F6} {v.Y:F6} {v.Z:F6}\n");
        if (uvs) foreach (var t in T) sb.Append(ci, $"vt {t.U:F6} {t.V:F6}\n");
        if (normals) foreach (var n in N) sb.Append(ci, $"vn {n.X:F6} {n.Y:F6} {n.Z:F6}\n");
        foreach (var f in F)
        {
            sb.Append('f');
            foreach (int i0 in new[] { f.A, f.B, f.C })
            {
                // OBJ counts from one.
                int i = i0 + 1;
                sb.Append(' ').Append(i);
                // For index 1 the corner reads 1/1/1 with both attributes, 1/1 with uvs, 1//1 with
                // normals and plain 1 with neither.
                if (uvs && normals) sb.Append('/').Append(i).Append('/').Append(i);
                else if (uvs) sb.Append('/').Append(i);
                else if (normals) sb.Append("//").Append(i);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Rows have nu + 1 vertices: the last column repeats the first at u = 1, so the uvs need no
    /// jump at the seam. Faces never join the two columns by index.
    /// </summary>
    public static TestMesh Sphere(int nu, int nv, double noise = 0, int seed = 1)
    {
        var rnd = new Random(seed);
        var m = new TestMesh();
        for (int j = 0; j <= nv; j++)
        {
            double th = Math.PI * j / nv;
            for (int i = 0; i <= nu; i++)
            {
                double ph = 2 * Math.PI * i / nu;
                double x = Math.Sin(th) * Math.Cos(ph), y = Math.Cos(th), z = Math.Sin(th) * Math.Sin(ph);
                // The factor lies within noise / 2 of 1, so 0.25 gives 0.875 to 1.125. Each vertex
                // draws its own, so with noise the repeated vertices at the seam and poles drift
                // apart. Normals stay those of the smooth sphere.
                double r = 1 + noise * (rnd.NextDouble() - 0.5);
                m.V.Add((x * r, y * r, z * r));
                m.N.Add((x, y, z));
                m.T.Add(((double)i / nu, (double)j / nv));
            }
        }
        for (int j = 0; j < nv; j++)
        for (int i = 0; i < nu; i++)
        {
            int a = j * (nu + 1) + i, b = a + 1, c = a + nu + 1, d = c + 1;
            // In the first row a and b both lie on the pole, and in the last row c and d do, so
            // one triangle of each quad there is left out. Sphere(16, 10) thus has 288 faces, not
            // 320.
            if (j > 0) m.F.Add((a, b, c));
            if (j < nv - 1) m.F.Add((b, d, c));
        }
        return m;
    }

    /// <summary>A torus: closed surface with a handle (the encoder emits topology split events).</summary>
    public static TestMesh Torus(int nu, int nv, double bigR = 2, double r = 0.7)
    {
        var m = new TestMesh();
        for (int j = 0; j < nv; j++)
        for (int i = 0; i < nu; i++)
        {
            double u = 2 * Math.PI * i / nu, v = 2 * Math.PI * j / nv;
            double cx = Math.Cos(u), cz = Math.Sin(u);
            m.V.Add(((bigR + r * Math.Cos(v)) * cx, r * Math.Sin(v), (bigR + r * Math.Cos(v)) * cz));
            m.N.Add((Math.Cos(v) * cx, Math.Sin(v), Math.Cos(v) * cz));
            m.T.Add(((double)i / nu, (double)j / nv));
        }
        for (int j = 0; j < nv; j++)
        for (int i = 0; i < nu; i++)
        {
            // The remainders wrap both directions onto existing vertices, which closes the
            // surface. For 20 by 10, the last quad (i 19, j 9) gets a 199, b 180, c 19, d 0.
            int a = j * nu + i, b = j * nu + (i + 1) % nu, c = (j + 1) % nv * nu + i, d = (j + 1) % nv * nu + (i + 1) % nu;
            m.F.Add((a, c, b));
            m.F.Add((b, c, d));
        }
        return m;
    }

    /// <summary>An open height field; with <paramref name="dropFraction"/> faces removed it has holes and loose parts.</summary>
    public static TestMesh Grid(int n, int mm, double noise, int seed, double dropFraction = 0)
    {
        var rnd = new Random(seed);
        var m = new TestMesh();
        for (int j = 0; j <= mm; j++)
        for (int i = 0; i <= n; i++)
        {
            m.V.Add((i * 0.1, j * 0.1, noise * rnd.NextDouble()));
            m.T.Add(((double)i / n, (double)j / mm));
            m.N.Add((0, 0, 1));
        }
        for (int j = 0; j < mm; j++)
        for (int i = 0; i < n; i++)
        {
            int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
            // Each triangle takes its own draw, so a quad can lose one half or both. NextDouble is
            // below 1 and at least 0, so a fraction of 0 keeps every face. Vertices stay in the
            // list even when no face uses them.
            if (rnd.NextDouble() >= dropFraction) m.F.Add((a, b, d));
            if (rnd.NextDouble() >= dropFraction) m.F.Add((a, d, c));
        }
        return m;
    }

    public static TestMesh Merge(params (TestMesh Mesh, double Dx)[] parts)
    {
        var m = new TestMesh();
        foreach (var (p, dx) in parts)
        {
            // The offset must be read before this part's vertices are added. In "multi" the sphere
            // brings 63 vertices and the torus 60, so the offsets are 0, 63 and 123.
            int b = m.V.Count;
            m.V.AddRange(p.V.Select(v => (v.X + dx, v.Y, v.Z)));
            m.N.AddRange(p.N);
            m.T.AddRange(p.T);
            m.F.AddRange(p.F.Select(f => (f.A + b, f.B + b, f.C + b)));
        }
        return m;
    }

    /// <summary>Two tetrahedra sharing one vertex (non-manifold) plus a degenerate face and a duplicate face.</summary>
    public static TestMesh NonManifold()
    {
        var m = new TestMesh();
        (double, double, double)[] pts = [(0, 0, 0), (1, 0, 0), (0, 1, 0), (0, 0, 1), (-1, 0, 0), (0, -1, 0), (0, 0, -1)];
        foreach (var p in pts)
        {
            m.V.Add(p);
            m.N.Add((0, 0, 1));
            m.T.Add((p.Item1, p.Item2));
        }
        // Vertex 0 is the shared tip: the first four faces use 0 to 3, the next four use 0 and 4
        // to 6. Then (1, 1, 2) has no area, and the last face repeats the fourth.
        m.F.AddRange([(0, 2, 1), (0, 1, 3), (0, 3, 2), (1, 2, 3), (0, 5, 4), (0, 4, 6), (0, 6, 5), (4, 5, 6), (1, 1, 2), (1, 2, 3)]);
        return m;
    }

    public static TestMesh ByName(string name) => name switch
    {
        "sphere" => Sphere(16, 10),
        "noisy" => Sphere(24, 16, 0.25, 5),
        "torus" => Torus(20, 10),
        "grid" => Grid(10, 8, 0.05, 2),
        "holes" => Grid(12, 12, 0.3, 7, 0.12),
        "multi" => Merge((Sphere(8, 6), 0), (Torus(10, 6), 5), (Grid(4, 4, 0.1, 3), -4)),
        "nonmanifold" => NonManifold(),
        _ => throw new ArgumentException(name),
    };
}
