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
    /// <summary>Each vertex's n·v, so that a cut reads one number a corner instead of its position.</summary>
    private readonly float[] _proj;

    public Vector3 Normal => _normal;
    /// <summary>The range of d over which the surface has a section.</summary>
    public float MinD { get; }
    public float MaxD { get; }

    private MeshSection(Vector3[] verts, int[] tris, Vector3 normal, float slab, float d0, int[] start, int[] list, float min, float max, float[] proj)
    {
        _verts = verts; _tris = tris; _normal = normal; _slab = slab; _d0 = d0; _slabStart = start; _slabTris = list; _proj = proj;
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
        if (n == 0) return new MeshSection(vertices, triangles, normal, slab, 0, [0, 0], [], 0, -1, proj);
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
                return new MeshSection(vertices, triangles, normal, slab, min, start, list!, min, max, proj);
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
        var w = Scratch.Value!;
        w.Reset(_slabStart[k + 1] - _slabStart[k]);
        // A vertex counts as above the plane when on it, so a triangle has no or two crossing edges and
        // neighbouring triangles share their crossing points (one point an edge, found by the edge's key).
        for (int i = _slabStart[k]; i < _slabStart[k + 1]; i++)
        {
            int t = _slabTris[i];
            int i0 = _tris[3 * t], i1 = _tris[3 * t + 1], i2 = _tris[3 * t + 2];
            float s0 = _proj[i0] - d, s1 = _proj[i1] - d, s2 = _proj[i2] - d;
            bool a0 = s0 >= 0, a1 = s1 >= 0, a2 = s2 >= 0;
            if (a0 == a1 && a1 == a2) continue;
            // The crossing from below to above starts the segment, so that every line runs the same way round.
            int from, to;
            if (a0 == a1) // edges 1-2 and 2-0 cross
                (from, to) = a2 ? (w.Point(this, i1, i2, s1, s2), w.Point(this, i2, i0, s2, s0)) : (w.Point(this, i2, i0, s2, s0), w.Point(this, i1, i2, s1, s2));
            else if (a1 == a2) // edges 0-1 and 2-0
                (from, to) = a0 ? (w.Point(this, i2, i0, s2, s0), w.Point(this, i0, i1, s0, s1)) : (w.Point(this, i0, i1, s0, s1), w.Point(this, i2, i0, s2, s0));
            else // edges 0-1 and 1-2
                (from, to) = a1 ? (w.Point(this, i0, i1, s0, s1), w.Point(this, i1, i2, s1, s2)) : (w.Point(this, i1, i2, s1, s2), w.Point(this, i0, i1, s0, s1));
            if (w.Next[from] < 0) { w.Next[from] = to; w.HasPred[to] = true; }
        }
        int count = w.Points.Count;
        var seen = w.Seen;
        var pts = new List<Vector3>();
        void Follow(int first)
        {
            pts.Clear();
            pts.Add(w.Points[first]);
            seen[first] = true;
            int at = first;
            bool closed = false;
            while (w.Next[at] >= 0)
            {
                int next = w.Next[at];
                if (next == first) { closed = true; break; }
                if (seen[next]) break;
                seen[next] = true;
                pts.Add(w.Points[next]);
                at = next;
            }
            if (pts.Count >= 2) lines.Add(new SectionLine(pts.ToArray(), closed));
        }
        // Open lines first (they start where no segment ends), then the closed loops.
        for (int p = 0; p < count; p++) if (!w.HasPred[p] && !seen[p]) Follow(p);
        for (int p = 0; p < count; p++) if (!seen[p]) Follow(p);
        return lines;
    }

    private static readonly ThreadLocal<CutScratch> Scratch = new(() => new CutScratch());

    /// <summary>A cut's working arrays, kept per thread: edge keys to crossing points, and the segment from each point.</summary>
    private sealed class CutScratch
    {
        private long[] _keys = new long[1024];
        private int[] _vals = new int[1024];
        private int _mask = 1023;
        public readonly List<Vector3> Points = new();
        public int[] Next = new int[512];
        public bool[] HasPred = new bool[512];
        public bool[] Seen = new bool[512];

        public void Reset(int triangles)
        {
            int want = 1024;
            while (want < 4 * triangles) want <<= 1;
            if (_keys.Length < want) { _keys = new long[want]; _vals = new int[want]; }
            // Only the part this cut needs is cleared and used (the arrays keep the largest cut's size).
            _mask = want - 1;
            Array.Fill(_keys, -1L, 0, want);
            Points.Clear();
            int pts = 2 * triangles + 2;
            if (Next.Length < pts) { Next = new int[pts]; HasPred = new bool[pts]; Seen = new bool[pts]; }
            Array.Fill(Next, -1, 0, pts);
            Array.Clear(HasPred, 0, pts);
            Array.Clear(Seen, 0, pts);
        }

        /// <summary>The crossing point of edge a–b (made on first use).</summary>
        public int Point(MeshSection m, int a, int b, float sa, float sb)
        {
            long key = Edge(a, b);
            int h = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & _mask;
            while (true)
            {
                long k = _keys[h];
                if (k == key) return _vals[h];
                if (k < 0)
                {
                    _keys[h] = key;
                    _vals[h] = Points.Count;
                    Points.Add(m.CrossingPoint(a, b, sa, sb));
                    return _vals[h];
                }
                h = (h + 1) & _mask;
            }
        }
    }

    private static long Edge(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private Vector3 CrossingPoint(int ia, int ib, float sa, float sb)
    {
        // Computed from the lower index first, so both triangles of an edge get the same point.
        if (ia > ib) { (ia, ib) = (ib, ia); (sa, sb) = (sb, sa); }
        float t = sa / (sa - sb);
        return _verts[ia] + (_verts[ib] - _verts[ia]) * t;
    }
}
