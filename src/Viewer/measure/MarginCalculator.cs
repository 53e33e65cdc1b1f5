using System.Runtime.CompilerServices;
using Vantorelle.Engine;
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Measure;

/// <summary>One structure's shortest distance to another, in the model frame (millimetres).</summary>
public sealed record MarginPair(string From, string To, SurfaceMarginResult Result)
{
    /// <summary>Which of the structures asked for this is (its place in the list given).</summary>
    public int Index { get; init; }

    public double Distance => Result.Distance;
    public bool Intersecting => Result.Intersecting;
}

/// <summary>
/// Shortest distances between structures' surfaces, computed from the full meshes (exact closest points
/// between the triangle sets, through a box tree per mesh made once and kept while the mesh is).
/// The work runs on worker threads; callers await the result.
/// </summary>
public static class MarginCalculator
{
    private sealed class Entry(int version, Lazy<SurfaceTree> tree)
    {
        public int Version { get; } = version;
        public Lazy<SurfaceTree> Tree { get; } = tree;
    }

    private static readonly ConditionalWeakTable<Mesh, Entry> Trees = new();

    /// <summary>The distance tree of a mesh (built on first use, again after the mesh changed).</summary>
    public static SurfaceTree TreeOf(Mesh mesh)
    {
        Entry entry;
        lock (Trees)
        {
            if (!Trees.TryGetValue(mesh, out entry!) || entry.Version != mesh.Version)
            {
                var verts = mesh.vertices; var idx = mesh.triangles;
                entry = new Entry(mesh.Version, new Lazy<SurfaceTree>(() => SurfaceTree.Build(verts, idx), LazyThreadSafetyMode.ExecutionAndPublication));
                Trees.AddOrUpdate(mesh, entry);
            }
        }
        return entry.Tree.Value;
    }

    /// <summary>The margins of <paramref name="from"/> to each of <paramref name="others"/>, in their order.</summary>
    public static Task<IReadOnlyList<MarginPair>> ComputeAsync(
        (string Name, Mesh Mesh) from, IReadOnlyList<(string Name, Mesh Mesh)> others, CancellationToken cancel = default) =>
        Task.Run(() => Compute(from, others, cancel), cancel);

    public static IReadOnlyList<MarginPair> Compute((string Name, Mesh Mesh) from, IReadOnlyList<(string Name, Mesh Mesh)> others, CancellationToken cancel = default)
    {
        var results = new MarginPair?[others.Count];
        var a = TreeOf(from.Mesh);
        if (a.TriangleCount == 0) throw new InvalidOperationException($"{from.Name} has no surface");
        Parallel.For(0, others.Count, new ParallelOptions { CancellationToken = cancel }, i =>
        {
            var b = TreeOf(others[i].Mesh);
            if (b.TriangleCount == 0) return;
            results[i] = new MarginPair(from.Name, others[i].Name, SurfaceMargin.Between(a, b)) { Index = i };
        });
        return results.OfType<MarginPair>().ToList();
    }
}
