using System.Numerics;

namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// A box tree over one surface's triangles for exact distance queries: the closest point of the surface
/// to a point, the closest points between two surfaces, and whether a point lies inside a closed surface.
/// Corners are read from the mesh's own vertex array through an index buffer in leaf order (12 bytes a
/// triangle plus the nodes), so the geometry is not copied.
/// </summary>
public sealed class SurfaceTree
{
    internal struct Node
    {
        public Vector3 Min;
        public int First;   // leaf: first triangle (in leaf order); inner: left child (right = left + 1)
        public Vector3 Max;
        public int Count;   // triangles in a leaf, 0 for an inner node
    }

    public const int LeafSize = 8;

    internal readonly Node[] Nodes;
    internal readonly int[] Index;      // three vertex indices a triangle, in leaf order
    internal readonly Vector3[] Verts;
    public int TriangleCount => Index.Length / 3;
    public Vector3 Min => Nodes.Length > 0 ? Nodes[0].Min : Vector3.Zero;
    public Vector3 Max => Nodes.Length > 0 ? Nodes[0].Max : Vector3.Zero;

    private SurfaceTree(Node[] nodes, int[] index, Vector3[] verts)
    {
        Nodes = nodes; Index = index; Verts = verts;
    }

    /// <summary>A tree over the triangles (i0, i1, i2) of <paramref name="triangles"/>.</summary>
    public static SurfaceTree Build(Vector3[] vertices, int[] triangles)
    {
        int n = triangles.Length / 3;
        var index = new int[n * 3];
        if (n == 0) return new SurfaceTree([], index, vertices);
        var order = new int[n];
        var centre = new Vector3[n];
        for (int t = 0; t < n; t++)
        {
            order[t] = t;
            var a = vertices[triangles[3 * t]]; var b = vertices[triangles[3 * t + 1]]; var c = vertices[triangles[3 * t + 2]];
            centre[t] = (Vector3.Min(a, Vector3.Min(b, c)) + Vector3.Max(a, Vector3.Max(b, c))) * 0.5f;
        }
        var nodes = new List<Node>(Math.Max(1, 2 * n / LeafSize + 1));
        nodes.Add(default);
        var stack = new Stack<(int Node, int First, int Count)>();
        stack.Push((0, 0, n));
        while (stack.Count > 0)
        {
            var (ni, first, count) = stack.Pop();
            var lo = new Vector3(float.PositiveInfinity); var hi = new Vector3(float.NegativeInfinity);
            var clo = lo; var chi = hi;
            for (int k = first; k < first + count; k++)
            {
                int t = order[k];
                for (int j = 0; j < 3; j++)
                {
                    var v = vertices[triangles[3 * t + j]];
                    lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v);
                }
                clo = Vector3.Min(clo, centre[t]); chi = Vector3.Max(chi, centre[t]);
            }
            var ext = chi - clo;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            float extent = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
            if (count <= LeafSize || extent <= 0)
            {
                nodes[ni] = new Node { Min = lo, Max = hi, First = first, Count = count };
                continue;
            }
            // Median split along the longest axis of the centres: balanced, and cheap to build.
            int mid = first + count / 2;
            var span = new Span<int>(order, first, count);
            SelectNth(span, count / 2, centre, axis);
            int left = nodes.Count;
            nodes.Add(default); nodes.Add(default);
            nodes[ni] = new Node { Min = lo, Max = hi, First = left, Count = 0 };
            stack.Push((left, first, mid - first));
            stack.Push((left + 1, mid, first + count - mid));
        }
        for (int k = 0; k < n; k++)
        {
            int t = order[k];
            index[3 * k] = triangles[3 * t]; index[3 * k + 1] = triangles[3 * t + 1]; index[3 * k + 2] = triangles[3 * t + 2];
        }
        return new SurfaceTree(nodes.ToArray(), index, vertices);
    }

    private static float Key(Vector3[] c, int t, int axis) => axis == 0 ? c[t].X : axis == 1 ? c[t].Y : c[t].Z;

    // Quickselect: after it, span[nth] holds the element of that rank and smaller keys stand before it.
    private static void SelectNth(Span<int> s, int nth, Vector3[] c, int axis)
    {
        int lo = 0, hi = s.Length - 1;
        var rng = 0x9E3779B9u;
        while (lo < hi)
        {
            rng = rng * 1664525u + 1013904223u;
            float pivot = Key(c, s[lo + (int)(rng % (uint)(hi - lo + 1))], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(c, s[i], axis) < pivot) i++;
                while (Key(c, s[j], axis) > pivot) j--;
                if (i <= j) { (s[i], s[j]) = (s[j], s[i]); i++; j--; }
            }
            if (nth <= j) hi = j;
            else if (nth >= i) lo = i;
            else return;
        }
    }

    internal Tri Triangle(int k) => Tri.From(Verts[Index[3 * k]], Verts[Index[3 * k + 1]], Verts[Index[3 * k + 2]]);

    internal static double BoxDistanceSquared(in Node a, in Node b)
    {
        double d = 0;
        d += Gap(a.Min.X, a.Max.X, b.Min.X, b.Max.X);
        d += Gap(a.Min.Y, a.Max.Y, b.Min.Y, b.Max.Y);
        d += Gap(a.Min.Z, a.Max.Z, b.Min.Z, b.Max.Z);
        return d;
    }

    private static double Gap(float amin, float amax, float bmin, float bmax)
    {
        double g = bmin > amax ? (double)bmin - amax : amin > bmax ? (double)amin - bmax : 0;
        return g * g;
    }

    private static double PointBoxDistanceSquared(DVector3 p, in Node n)
    {
        double d = 0, g;
        g = p.X < n.Min.X ? n.Min.X - p.X : p.X > n.Max.X ? p.X - n.Max.X : 0; d += g * g;
        g = p.Y < n.Min.Y ? n.Min.Y - p.Y : p.Y > n.Max.Y ? p.Y - n.Max.Y : 0; d += g * g;
        g = p.Z < n.Min.Z ? n.Min.Z - p.Z : p.Z > n.Max.Z ? p.Z - n.Max.Z : 0; d += g * g;
        return d;
    }

    /// <summary>The point of the surface closest to <paramref name="p"/> and its squared distance.</summary>
    public double ClosestPoint(DVector3 p, out DVector3 closest)
    {
        closest = p;
        double best = double.PositiveInfinity;
        if (Nodes.Length == 0) return best;
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            ref readonly var node = ref Nodes[stack.Pop()];
            if (PointBoxDistanceSquared(p, node) >= best) continue;
            if (node.Count > 0)
            {
                for (int k = node.First; k < node.First + node.Count; k++)
                {
                    var t = Triangle(k);
                    var q = TriangleDistance.ClosestOnTriangle(p, t.A, t.B, t.C);
                    double d = (q - p).LengthSquared();
                    if (d < best) { best = d; closest = q; }
                }
                continue;
            }
            int l = node.First, r = l + 1;
            double dl = PointBoxDistanceSquared(p, Nodes[l]), dr = PointBoxDistanceSquared(p, Nodes[r]);
            // Nearer child last, so that it is taken first.
            if (dl < dr) { stack.Push(r); stack.Push(l); } else { stack.Push(l); stack.Push(r); }
        }
        return best;
    }

    /// <summary>
    /// Whether <paramref name="p"/> lies inside the surface (taken as closed): the number of crossings
    /// of a ray from it, in a direction no axis-aligned mesh lies along, is odd.
    /// </summary>
    public bool Contains(DVector3 p)
    {
        if (Nodes.Length == 0) return false;
        var root = Nodes[0];
        if (p.X < root.Min.X || p.Y < root.Min.Y || p.Z < root.Min.Z || p.X > root.Max.X || p.Y > root.Max.Y || p.Z > root.Max.Z)
            return false;
        var dir = new DVector3(0.5773491, 0.5773525, 0.5773487);
        double reach = 2 * (new DVector3(root.Max) - new DVector3(root.Min)).Length() + 1;
        var q = p + dir * reach;
        var lo = Vector3.Min(p.ToVector3(), q.ToVector3()); var hi = Vector3.Max(p.ToVector3(), q.ToVector3());
        int crossings = 0;
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            ref readonly var node = ref Nodes[stack.Pop()];
            if (node.Max.X < lo.X || node.Max.Y < lo.Y || node.Max.Z < lo.Z || node.Min.X > hi.X || node.Min.Y > hi.Y || node.Min.Z > hi.Z)
                continue;
            if (!SegmentMayCross(p, dir, reach, node)) continue;
            if (node.Count > 0)
            {
                for (int k = node.First; k < node.First + node.Count; k++)
                {
                    var t = Triangle(k);
                    if (TriangleDistance.SegmentMeetsTriangle(p, q, t.A, t.B, t.C, out _)) crossings++;
                }
                continue;
            }
            stack.Push(node.First); stack.Push(node.First + 1);
        }
        return (crossings & 1) == 1;
    }

    private static bool SegmentMayCross(DVector3 o, DVector3 d, double len, in Node n)
    {
        double t0 = 0, t1 = len;
        if (!Slab(o.X, d.X, n.Min.X, n.Max.X, ref t0, ref t1)) return false;
        if (!Slab(o.Y, d.Y, n.Min.Y, n.Max.Y, ref t0, ref t1)) return false;
        return Slab(o.Z, d.Z, n.Min.Z, n.Max.Z, ref t0, ref t1);
    }

    private static bool Slab(double o, double d, double min, double max, ref double t0, ref double t1)
    {
        if (Math.Abs(d) < 1e-300) return o >= min && o <= max;
        double a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = Math.Max(t0, a - 1e-9); t1 = Math.Min(t1, b + 1e-9);
        return t0 <= t1;
    }
}
