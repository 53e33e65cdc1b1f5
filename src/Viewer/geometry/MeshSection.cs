using System.Numerics;

namespace Vantorelle.Viewer.Geometry;

/// <summary>One connected piece of a surface's section by a plane: its points in order, closed when the last joins the first.</summary>
public sealed record SectionLine(Vector3[] Points, bool Closed);

/// <summary>
/// Sections of one surface by the planes n·x = d of one normal: the lines where the surface crosses the
/// plane, exact on the mesh (each point is where an edge meets the plane). Triangles are indexed by the
/// slabs of the normal they reach into, so a cut looks only at the triangles near its plane.
/// </summary>
public sealed class MeshSection
{
    private readonly Vector3[] _verts;
    private readonly int[] _tris;
    private readonly Vector3 _normal;
    private readonly float _slab, _d0;
    private readonly int[] _slabStart; // slab k's triangles are _slabTris[_slabStart[k].._slabStart[k + 1]]
    private readonly int[] _slabTris;

    public Vector3 Normal => _normal;
    /// <summary>The range of d over which the surface has a section.</summary>
    public float MinD { get; }
    public float MaxD { get; }

    private MeshSection(Vector3[] verts, int[] tris, Vector3 normal, float slab, float d0, int[] start, int[] list, float min, float max)
    {
        _verts = verts; _tris = tris; _normal = normal; _slab = slab; _d0 = d0; _slabStart = start; _slabTris = list;
        MinD = min; MaxD = max;
    }

    /// <summary>An index of the triangles (i0, i1, i2) of <paramref name="triangles"/> along <paramref name="normal"/>.</summary>
    public static MeshSection Build(Vector3[] vertices, int[] triangles, Vector3 normal, float slab = 1f)
    {
        normal = Vector3.Normalize(normal);
        int n = triangles.Length / 3;
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        var proj = new float[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            proj[i] = Vector3.Dot(vertices[i], normal);
        }
        for (int t = 0; t < 3 * n; t++)
        {
            float p = proj[triangles[t]];
            if (p < min) min = p;
            if (p > max) max = p;
        }
        if (n == 0) return new MeshSection(vertices, triangles, normal, slab, 0, [0, 0], [], 0, -1);
        int slabs = Math.Max(1, (int)MathF.Floor((max - min) / slab) + 1);
        var start = new int[slabs + 1];
        // Two passes: count a triangle in every slab its projection reaches, then fill.
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? (int[])start.Clone() : null;
            var list = pass == 1 ? new int[start[slabs]] : null;
            for (int t = 0; t < n; t++)
            {
                float a = proj[triangles[3 * t]], b = proj[triangles[3 * t + 1]], c = proj[triangles[3 * t + 2]];
                int k0 = (int)((MathF.Min(a, MathF.Min(b, c)) - min) / slab);
                int k1 = Math.Min(slabs - 1, (int)((MathF.Max(a, MathF.Max(b, c)) - min) / slab));
                for (int k = k0; k <= k1; k++)
                {
                    if (pass == 0) start[k + 1]++;
                    else list![fill![k]++] = t;
                }
            }
            if (pass == 0)
            {
                for (int k = 0; k < slabs; k++) start[k + 1] += start[k];
            }
            else
            {
                return new MeshSection(vertices, triangles, normal, slab, min, start, list!, min, max);
            }
        }
        throw new InvalidOperationException();
    }

    /// <summary>The section by the plane n·x = <paramref name="d"/>, as joined lines.</summary>
    public List<SectionLine> Cut(float d)
    {
        var lines = new List<SectionLine>();
        if (d < MinD || d > MaxD) return lines;
        int k = Math.Clamp((int)((d - _d0) / _slab), 0, _slabStart.Length - 2);
        // Segments keyed by the edges they start and end on; a vertex counts as above the plane when on it,
        // so a triangle has no or two crossing edges and neighbouring triangles share their crossing points.
        var segFrom = new Dictionary<long, long>();
        var point = new Dictionary<long, Vector3>();
        for (int i = _slabStart[k]; i < _slabStart[k + 1]; i++)
        {
            int t = _slabTris[i];
            int i0 = _tris[3 * t], i1 = _tris[3 * t + 1], i2 = _tris[3 * t + 2];
            float s0 = Vector3.Dot(_verts[i0], _normal) - d, s1 = Vector3.Dot(_verts[i1], _normal) - d, s2 = Vector3.Dot(_verts[i2], _normal) - d;
            bool a0 = s0 >= 0, a1 = s1 >= 0, a2 = s2 >= 0;
            if (a0 == a1 && a1 == a2) continue;
            // The two crossing edges, ordered around the triangle so that lines run the same way round.
            long e01 = a0 != a1 ? Edge(i0, i1) : -1, e12 = a1 != a2 ? Edge(i1, i2) : -1, e20 = a2 != a0 ? Edge(i2, i0) : -1;
            if (e01 >= 0) point.TryAdd(e01, Cross(i0, i1, s0, s1));
            if (e12 >= 0) point.TryAdd(e12, Cross(i1, i2, s1, s2));
            if (e20 >= 0) point.TryAdd(e20, Cross(i2, i0, s2, s0));
            long from, to;
            // Walk the triangle's edges in order; the crossing going from below to above starts the segment.
            if (e01 >= 0 && e12 >= 0) (from, to) = a1 ? (e01, e12) : (e12, e01);
            else if (e12 >= 0 && e20 >= 0) (from, to) = a2 ? (e12, e20) : (e20, e12);
            else (from, to) = a0 ? (e20, e01) : (e01, e20);
            segFrom.TryAdd(from, to);
        }
        // Join: follow each unvisited start through the segments it leads to.
        var hasPred = new HashSet<long>(segFrom.Values);
        var seen = new HashSet<long>();
        void Follow(long first)
        {
            var pts = new List<Vector3> { point[first] };
            seen.Add(first);
            long at = first;
            bool closed = false;
            while (segFrom.TryGetValue(at, out var next))
            {
                if (next == first) { closed = true; break; }
                if (!seen.Add(next)) break;
                pts.Add(point[next]);
                at = next;
            }
            if (pts.Count >= 2) lines.Add(new SectionLine(pts.ToArray(), closed));
        }
        // Open lines first (they start where no segment ends), then the closed loops.
        foreach (var s in segFrom.Keys) if (!hasPred.Contains(s) && !seen.Contains(s)) Follow(s);
        foreach (var s in segFrom.Keys) if (!seen.Contains(s)) Follow(s);
        return lines;
    }

    private static long Edge(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private Vector3 Cross(int ia, int ib, float sa, float sb)
    {
        // Computed from the lower index first, so both triangles of an edge get the same point.
        if (ia > ib) { (ia, ib) = (ib, ia); (sa, sb) = (sb, sa); }
        float t = sa / (sa - sb);
        return _verts[ia] + (_verts[ib] - _verts[ia]) * t;
    }
}
