namespace Vantorelle.Viewer.Geometry;

/// <summary>How two surfaces lie to each other.</summary>
public enum MarginRelation
{
    /// <summary>Apart, neither inside the other.</summary>
    Apart,
    /// <summary>The surfaces cross or touch (0 mm).</summary>
    Intersecting,
    /// <summary>The first surface lies wholly inside the second (the distance is to its wall).</summary>
    FirstInside,
    /// <summary>The second surface lies wholly inside the first.</summary>
    SecondInside,
}

/// <summary>The shortest distance between two surfaces and the two points where it is taken.</summary>
public readonly record struct SurfaceMarginResult(double Distance, DVector3 OnFirst, DVector3 OnSecond, MarginRelation Relation)
{
    public bool Intersecting => Relation == MarginRelation.Intersecting;
}

/// <summary>
/// Exact shortest distance between two triangle surfaces: the pair of triangles that are closest, found
/// through both surfaces' box trees (pairs of boxes farther apart than the best pair so far are never
/// opened), and the exact closest points of that pair.
/// </summary>
public static class SurfaceMargin
{
    public static SurfaceMarginResult Between(SurfaceTree a, SurfaceTree b)
    {
        if (a.TriangleCount == 0 || b.TriangleCount == 0)
            throw new ArgumentException("A surface without triangles has no distance.");
        // A first bound from one corner of A to B's surface, so that far box pairs are cut from the start.
        var start = new DVector3(a.Verts[a.Index[0]]);
        double best = b.ClosestPoint(start, out var startOnB);
        var onA = start; var onB = startOnB;
        var stack = new Stack<(int A, int B)>();
        stack.Push((0, 0));
        while (stack.Count > 0 && best > 0)
        {
            var (ia, ib) = stack.Pop();
            ref readonly var na = ref a.Nodes[ia];
            ref readonly var nb = ref b.Nodes[ib];
            if (SurfaceTree.BoxDistanceSquared(na, nb) >= best) continue;
            if (na.Count > 0 && nb.Count > 0)
            {
                for (int i = na.First; i < na.First + na.Count; i++)
                {
                    var ta = a.Triangle(i);
                    for (int j = nb.First; j < nb.First + nb.Count; j++)
                    {
                        var tb = b.Triangle(j);
                        double d = TriangleDistance.BetweenTriangles(ta, tb, out var pa, out var pb);
                        if (d < best) { best = d; onA = pa; onB = pb; if (d == 0) break; }
                    }
                    if (best == 0) break;
                }
                continue;
            }
            // Open the larger box (or the one that can still be opened), nearer pair taken first.
            bool openA = nb.Count > 0 || (na.Count == 0 && Volume(na) >= Volume(nb));
            if (openA)
            {
                int l = na.First, r = l + 1;
                double dl = SurfaceTree.BoxDistanceSquared(a.Nodes[l], nb), dr = SurfaceTree.BoxDistanceSquared(a.Nodes[r], nb);
                if (dl < dr) { stack.Push((r, ib)); stack.Push((l, ib)); } else { stack.Push((l, ib)); stack.Push((r, ib)); }
            }
            else
            {
                int l = nb.First, r = l + 1;
                double dl = SurfaceTree.BoxDistanceSquared(na, b.Nodes[l]), dr = SurfaceTree.BoxDistanceSquared(na, b.Nodes[r]);
                if (dl < dr) { stack.Push((ia, r)); stack.Push((ia, l)); } else { stack.Push((ia, l)); stack.Push((ia, r)); }
            }
        }
        if (best <= 0) return new SurfaceMarginResult(0, onA, onB, MarginRelation.Intersecting);
        // Apart surfaces: one wholly inside the other when any of its points is inside (no crossing).
        var relation = b.Contains(start) ? MarginRelation.FirstInside
            : a.Contains(new DVector3(b.Verts[b.Index[0]])) ? MarginRelation.SecondInside
            : MarginRelation.Apart;
        return new SurfaceMarginResult(Math.Sqrt(best), onA, onB, relation);
    }

    /// <summary>
    /// Distance from a point to the solid a closed surface bounds: 0 (intersecting) when the point is
    /// inside, else the distance to the surface.
    /// </summary>
    public static SurfaceMarginResult FromPoint(DVector3 p, SurfaceTree solid)
    {
        if (solid.TriangleCount == 0) throw new ArgumentException("A surface without triangles has no distance.");
        double d = solid.ClosestPoint(p, out var on);
        if (d <= 0 || solid.Contains(p)) return new SurfaceMarginResult(0, p, d <= 0 ? on : p, MarginRelation.Intersecting);
        return new SurfaceMarginResult(Math.Sqrt(d), p, on, MarginRelation.Apart);
    }

    /// <summary>The same answer by trying every triangle pair: the reference for tests and the benchmark.</summary>
    public static SurfaceMarginResult BruteForce(SurfaceTree a, SurfaceTree b)
    {
        double best = double.PositiveInfinity;
        DVector3 onA = default, onB = default;
        for (int i = 0; i < a.TriangleCount && best > 0; i++)
        {
            var ta = a.Triangle(i);
            for (int j = 0; j < b.TriangleCount; j++)
            {
                double d = TriangleDistance.BetweenTriangles(ta, b.Triangle(j), out var pa, out var pb);
                if (d < best) { best = d; onA = pa; onB = pb; if (d == 0) break; }
            }
        }
        return new SurfaceMarginResult(Math.Sqrt(best), onA, onB, best <= 0 ? MarginRelation.Intersecting : MarginRelation.Apart);
    }

    private static double Volume(in SurfaceTree.Node n)
    {
        var e = n.Max - n.Min;
        return (double)e.X * e.Y + (double)e.Y * e.Z + (double)e.Z * e.X; // surface measure: flat boxes still open
    }
}
