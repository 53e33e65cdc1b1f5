using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantorelle.Engine;

/// <summary>
/// Bounding volume hierarchy over a mesh's triangles (binned surface-area heuristic, leaves of up to
/// a dozen triangles, sixteen at most). The tree keeps the triangle ids in leaf order and reads the
/// corners from the mesh's own vertex and index arrays (the arrays of the version it was built for),
/// so a large mesh's geometry is held once, not again per triangle. Trees are built when first asked
/// for (<see cref="Get"/>) or ahead of time in the background (<see cref="Prepare"/>).
/// </summary>
internal sealed class MeshBvh
{
    private struct Node
    {
        public Vector3 Min;
        public int LeftOrFirst; // inner: index of the left child (right = left + 1); leaf: first triangle
        public Vector3 Max;
        public int Count;       // 0 for inner nodes
    }

    private Node[] _nodes = [];
    private int _nodeCount;
    // The mesh's arrays at build time (shared, not copied) and the triangle ids in leaf order.
    private Vector3[] _verts = [];
    private int[] _idx = [];
    /// <summary>
    /// Maps a slot in leaf order back to the triangle's number in the mesh index list (index
    /// position / 3).
    /// </summary>
    private int[] _triIds = [];

    public int TriangleCount => _triIds.Length;
    public int NodeCount => _nodeCount;

    /// <summary>
    /// Ties a build to the mesh version it was started for; an entry whose version no longer
    /// matches is replaced, not updated.
    /// </summary>
    private sealed class CacheEntry(int version, Task<MeshBvh> task)
    {
        public int Version { get; } = version;
        public Task<MeshBvh> Task { get; } = task;
    }

    /// <summary>Meshes above this many triangles are built on a worker thread.</summary>
    public const int BackgroundThreshold = 20000;

    /// <summary>Starts building (in the background for large meshes) if not built for this version.</summary>
    public static void Prepare(Mesh mesh)
    {
        // The lock keeps two threads from starting the same build twice. Small meshes are built
        // while it is held.
        lock (mesh)
        {
            if (mesh.PhysicsCache is CacheEntry e && e.Version == mesh.Version) return;
            // Read before the build starts, so a version change during the build makes the entry
            // stale and the next Get rebuilds.
            int version = mesh.Version;
            // 20000 triangles still build on the calling thread; 20001 go to a worker.
            var task = mesh.TriangleCount > BackgroundThreshold
                ? System.Threading.Tasks.Task.Run(() => Build(mesh))
                : System.Threading.Tasks.Task.FromResult(Build(mesh));
            mesh.PhysicsCache = new CacheEntry(version, task);
        }
    }

    public static MeshBvh Get(Mesh mesh)
    {
        CacheEntry entry;
        lock (mesh)
        {
            if (mesh.PhysicsCache is not CacheEntry e || e.Version != mesh.Version)
            {
                // Without a matching entry the build runs on the calling thread whatever the mesh
                // size, because the caller needs the result now.
                e = new CacheEntry(mesh.Version, System.Threading.Tasks.Task.FromResult(Build(mesh)));
                mesh.PhysicsCache = e;
            }
            entry = e;
        }
        // Waits outside the lock, so a long background build does not hold up others that only
        // need the entry. A failed build rethrows its own exception here.
        return entry.Task.GetAwaiter().GetResult();
    }

    /// <summary>A node with at most this many triangles becomes a leaf (the surface-area split may stop a little earlier, never later than <see cref="MaxLeaf"/>).</summary>
    public const int LeafSize = 12;
    public const int MaxLeaf = 16;

    /// <summary>
    /// Builds the tree. The only array a triangle is the triangle ids (kept, in leaf order); boxes and
    /// centres are read from the mesh's vertices when needed, so building makes no other per-triangle garbage.
    /// </summary>
    public static MeshBvh Build(Mesh mesh)
    {
        var verts = mesh.vertices;
        var idx = mesh.triangles;
        int n = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, count, topo) = mesh.GetSubMesh(s);
            if (topo == MeshTopology.Triangles && count >= 3) n += (count - 3) / 3 + 1;
        }
        var ids = new int[n];
        int filled = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, count, topo) = mesh.GetSubMesh(s);
            if (topo != MeshTopology.Triangles) continue;
            for (int i = start; i + 2 < start + count; i += 3) ids[filled++] = i / 3;
        }
        var bvh = new MeshBvh();
        // About one node per five triangles with leaves of up to a dozen; grown only when needed.
        bvh._nodes = new Node[Math.Max(3, n / 4 + 3)];
        bvh._nodeCount = 1;
        var stack = new Stack<(int Node, int First, int Count)>();
        stack.Push((0, 0, n));
        const int Bins = 12;
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> leftArea = stackalloc float[Bins];
        Span<int> leftCount = stackalloc int[Bins];
        while (stack.Count > 0)
        {
            var (ni, first, count) = stack.Pop();
            if (bvh._nodeCount + 2 > bvh._nodes.Length) Array.Resize(ref bvh._nodes, Math.Min(Math.Max(3, 2 * n), 2 * bvh._nodes.Length));
            var lo = new Vector3(float.PositiveInfinity); var hi = new Vector3(float.NegativeInfinity);
            var clo = lo; var chi = hi;
            for (int k = first; k < first + count; k++)
            {
                Box(verts, idx, ids[k], out var tmin, out var tmax);
                lo = Vector3.Min(lo, tmin); hi = Vector3.Max(hi, tmax);
                var co = (tmin + tmax) * 0.5f;
                clo = Vector3.Min(clo, co); chi = Vector3.Max(chi, co);
            }
            ref var node = ref bvh._nodes[ni];
            node.Min = lo; node.Max = hi;
            if (count <= LeafSize)
            {
                node.LeftOrFirst = first; node.Count = count;
                continue;
            }
            var ext = chi - clo;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            float amin = Comp(clo, axis), aext = Comp(ext, axis);
            int mid;
            if (aext <= 1e-12f)
            {
                if (count <= MaxLeaf)
                {
                    node.LeftOrFirst = first; node.Count = count;
                    continue;
                }
                mid = first + count / 2;
            }
            else
            {
                binCount.Clear();
                for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.PositiveInfinity); binMax[b] = new Vector3(float.NegativeInfinity); }
                float scale = Bins / aext;
                for (int k = first; k < first + count; k++)
                {
                    Box(verts, idx, ids[k], out var tmin, out var tmax);
                    int b = Math.Min(Bins - 1, (int)((Comp((tmin + tmax) * 0.5f, axis) - amin) * scale));
                    binCount[b]++;
                    binMin[b] = Vector3.Min(binMin[b], tmin);
                    binMax[b] = Vector3.Max(binMax[b], tmax);
                }
                var lmin = new Vector3(float.PositiveInfinity); var lmax = new Vector3(float.NegativeInfinity);
                int lc = 0;
                for (int b = 0; b < Bins - 1; b++)
                {
                    lc += binCount[b];
                    if (binCount[b] > 0) { lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); }
                    leftCount[b] = lc;
                    leftArea[b] = lc > 0 ? Area(lmin, lmax) : 0;
                }
                var rmin = new Vector3(float.PositiveInfinity); var rmax = new Vector3(float.NegativeInfinity);
                int rc = 0;
                float best = float.PositiveInfinity; int bestSplit = -1;
                for (int b = Bins - 1; b > 0; b--)
                {
                    rc += binCount[b];
                    if (binCount[b] > 0) { rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); }
                    int lcount = leftCount[b - 1];
                    if (lcount == 0 || rc == 0) continue;
                    float cost = leftArea[b - 1] * lcount + Area(rmin, rmax) * rc;
                    if (cost < best) { best = cost; bestSplit = b; }
                }
                // A split that costs more than testing every triangle here is not worth a level, while the leaf stays small.
                if (count <= MaxLeaf && !(best < Area(lo, hi) * count))
                {
                    node.LeftOrFirst = first; node.Count = count;
                    continue;
                }
                if (bestSplit < 0)
                {
                    mid = first + count / 2;
                }
                else
                {
                    // Partition: bins below the split go left.
                    int i = first, j = first + count - 1;
                    while (i <= j)
                    {
                        Box(verts, idx, ids[i], out var tmin, out var tmax);
                        int b = Math.Min(Bins - 1, (int)((Comp((tmin + tmax) * 0.5f, axis) - amin) * scale));
                        if (b < bestSplit) i++;
                        else { (ids[i], ids[j]) = (ids[j], ids[i]); j--; }
                    }
                    mid = i;
                    if (mid == first || mid == first + count) mid = first + count / 2;
                }
            }
            int left = bvh._nodeCount;
            bvh._nodeCount += 2;
            node.LeftOrFirst = left; node.Count = 0;
            stack.Push((left + 1, mid, first + count - mid));
            stack.Push((left, first, mid - first));
        }
        if (bvh._nodes.Length - bvh._nodeCount > bvh._nodeCount / 8) Array.Resize(ref bvh._nodes, Math.Max(1, bvh._nodeCount));
        bvh._verts = verts;
        bvh._idx = idx;
        bvh._triIds = ids;
        return bvh;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Box(Vector3[] verts, int[] idx, int triangle, out Vector3 min, out Vector3 max)
    {
        int t = triangle * 3;
        var a = verts[idx[t]]; var b = verts[idx[t + 1]]; var c = verts[idx[t + 2]];
        min = Vector3.Min(a, Vector3.Min(b, c));
        max = Vector3.Max(a, Vector3.Max(b, c));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Half the surface area: a 1 x 2 x 3 box gives 2 + 6 + 3 = 11 of 22. The missing factor does
    /// not change which split is cheapest.
    /// </summary>
    private static float Area(Vector3 lo, Vector3 hi)
    {
        var e = hi - lo;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>
    /// Nearest triangle hit along o + t d for t in [0, maxT]. Only front faces (clockwise towards the
    /// ray, in mesh coordinates, so a mirrored object keeps its outside) unless <paramref name="backfaces"/>. The normal is
    /// the face normal of the hit triangle (unnormalised) in mesh coordinates.
    /// </summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, bool backfaces,
        out float tHit, out Vector3 normal, out int triangle, out Vector3 bary)
    {
        tHit = maxT; normal = default; triangle = -1; bary = default;
        if (_triIds.Length == 0) return false;
        var inv = new Vector3(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z));
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        if (!Slab(ref _nodes[0], o, inv, tHit, out _)) return false;
        stack[sp++] = 0;
        int best = -1; float bu = 0, bv = 0;
        var nodes = _nodes;
        var verts = _verts;
        var idx = _idx;
        var triIds = _triIds;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            if (node.Count > 0)
            {
                int end = node.LeftOrFirst + node.Count;
                for (int k = node.LeftOrFirst; k < end; k++)
                {
                    int c0 = triIds[k] * 3;
                    var v0 = verts[idx[c0]];
                    var e1 = verts[idx[c0 + 1]] - v0; var e2 = verts[idx[c0 + 2]] - v0;
                    var p = Vector3.Cross(d, e2);
                    float det = Vector3.Dot(e1, p);
                    if (backfaces) { if (MathF.Abs(det) < 1e-20f) continue; }
                    else if (det < 1e-20f) continue;
                    float invDet = 1f / det;
                    var s = o - v0;
                    float u = Vector3.Dot(s, p) * invDet;
                    if (u < 0f || u > 1f) continue;
                    var q = Vector3.Cross(s, e1);
                    float v = Vector3.Dot(d, q) * invDet;
                    if (v < 0f || u + v > 1f) continue;
                    float t = Vector3.Dot(e2, q) * invDet;
                    if (t < 0f || t > tHit) continue;
                    tHit = t; best = k; bu = u; bv = v;
                }
                continue;
            }
            int l = node.LeftOrFirst, r = l + 1;
            bool hl = Slab(ref nodes[l], o, inv, tHit, out float tl);
            bool hr = Slab(ref nodes[r], o, inv, tHit, out float tr);
            if (hl && hr)
            {
                if (sp + 2 > stack.Length)
                {
                    var bigger = new int[stack.Length * 2];
                    stack.CopyTo(bigger);
                    stack = bigger;
                }
                // Nearer child on top of the stack.
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
        }
        if (best < 0) return false;
        triangle = triIds[best];
        int c = triangle * 3;
        var a = verts[idx[c]];
        normal = Vector3.Cross(verts[idx[c + 1]] - a, verts[idx[c + 2]] - a);
        bary = new Vector3(1 - bu - bv, bu, bv);
        return true;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-30f ? (v < 0 ? -1e-30f : 1e-30f) : v;

    /// <summary>
    /// Intersects the ray's spans between the three pairs of box planes. Entry is clamped to 0, so
    /// an origin inside the box counts as entering at once. For x from 2 to 4, origin 0 and
    /// direction 2, the span is 1 to 2; a maxT of 0.5 makes it a miss.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(ref Node n, Vector3 o, Vector3 inv, float maxT, out float tEnter)
    {
        var t0 = (n.Min - o) * inv;
        var t1 = (n.Max - o) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }
}
