using System.Diagnostics;
using System.Globalization;
using Vantorelle.CaseFormat;
using Vantorelle.CaseKit.Demo;
using Vantorelle.Engine;
using Vantorelle.Viewer.Geometry;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Margins of the demo case's lesion to every other structure, from the full decoded meshes, against a
/// brute-force closest-point search of the same pairs (every triangle against every triangle). The
/// brute force of a whole case takes hours, so it is timed on the lesion's first triangles against all
/// of every other structure and scaled by the lesion's triangle count (its cost is linear in the pairs);
/// its answer on those triangles is checked against the tree search's. Options: --case full|large,
/// --cases DIR, --from NAME, --sample N (lesion triangles the brute force tries), --runs N.
/// </summary>
public sealed class MarginsBench : IBenchmark
{
    public string Name => "margins";

    public string Description => "Lesion margins to every structure of the demo case; peer: brute-force closest-point search of the same pairs.";

    public int Run(string[] args)
    {
        bool large = Value(args, "--case") == "large";
        string cases = Value(args, "--cases") ?? Path.Combine(OpenBench.DefaultCasesDir(), large ? "large" : "");
        string caseId = "demo-001";
        int sample = int.Parse(Value(args, "--sample") ?? "24", CultureInfo.InvariantCulture);
        int runs = int.Parse(Value(args, "--runs") ?? "3", CultureInfo.InvariantCulture);
        OpenBench.EnsureDemoCase(cases, caseId, large ? DemoSize.Large : DemoSize.Full);
        var folder = Path.Combine(cases, caseId);
        var record = CaseRecord.Parse(File.ReadAllBytes(Path.Combine(folder, CaseRecord.FileName)));

        var sw = Stopwatch.StartNew();
        var meshes = record.StlFileList
            .AsParallel().AsOrdered()
            .Select(e =>
            {
                var plain = PayloadCipher.Decrypt(File.ReadAllBytes(Path.Combine(folder, e.MsiDrcPath!)), e.MsiDrcSecretKey!);
                return (Name: e.MsiStlName ?? e.MsiDrcPath!, Mesh: ModelControll.DecodeDracoAsync(plain).GetAwaiter().GetResult());
            })
            .ToList();
        long triangles = meshes.Sum(m => (long)m.Mesh.triangles.Length / 3);
        Console.WriteLine(FormattableString.Invariant($"case {caseId} ({(large ? "large" : "full")}): {meshes.Count} structures, {triangles:N0} triangles, decoded in {sw.ElapsedMilliseconds} ms"));

        string fromName = Value(args, "--from") ?? meshes.First(m => m.Name.Contains("病灶", StringComparison.Ordinal)).Name;
        var from = meshes.First(m => m.Name == fromName);
        var others = meshes.Where(m => m.Name != fromName).ToList();

        // First query: the distance trees are built as part of it (what a person waits for the first time).
        sw.Restart();
        var first = MarginCalculator.Compute(from, others);
        double firstMs = sw.Elapsed.TotalMilliseconds;
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            MarginCalculator.Compute(from, others);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(FormattableString.Invariant($"ours: {firstMs:F0} ms with the trees built, {best:F1} ms with them built (best of {runs}); from {fromName} ({from.Mesh.triangles.Length / 3:N0} triangles) to {others.Count} structures"));
        foreach (var p in first.OrderBy(p => p.Distance).Take(5))
            Console.WriteLine(FormattableString.Invariant($"  {p.To}: {(p.Intersecting ? "touching (0 mm)" : $"{p.Distance:F2} mm")}"));

        // The peer: every triangle pair, in parallel over the other structures like ours, on a sample of the lesion.
        var a = MarginCalculator.TreeOf(from.Mesh);
        int n = Math.Min(sample, a.TriangleCount);
        var sampleTris = Enumerable.Range(0, n).Select(k => FromTriangle(from.Mesh, k)).ToArray();
        var sampleTree = SurfaceTree.Build(sampleTris.SelectMany(t => t).ToArray(), Enumerable.Range(0, 3 * n).ToArray());
        var trees = others.Select(o => MarginCalculator.TreeOf(o.Mesh)).ToList();
        sw.Restart();
        var brute = new SurfaceMarginResult[trees.Count];
        Parallel.For(0, trees.Count, i => brute[i] = SurfaceMargin.BruteForce(sampleTree, trees[i]));
        double bruteSampleMs = sw.Elapsed.TotalMilliseconds;
        int mismatches = 0;
        for (int i = 0; i < trees.Count; i++)
        {
            var quick = SurfaceMargin.Between(sampleTree, trees[i]);
            if (Math.Abs(quick.Distance - brute[i].Distance) > 1e-6) mismatches++;
        }
        double peer = bruteSampleMs * a.TriangleCount / n;
        Console.WriteLine(FormattableString.Invariant($"peer: brute force {bruteSampleMs:F0} ms for {n} of {a.TriangleCount:N0} lesion triangles against every triangle of the others, scaled: {peer / 1000:F1} s; tree and brute force differ on {mismatches} of {trees.Count} pairs"));
        if (mismatches > 0) Console.Error.WriteLine("margins: the tree search differs from the brute force");
        Console.WriteLine(FormattableString.Invariant($"margins first ratio {firstMs / peer:F5}"));
        Console.WriteLine(FormattableString.Invariant($"margins ratio {best / peer:F5}"));
        return mismatches > 0 ? 1 : 0;
    }

    private static System.Numerics.Vector3[] FromTriangle(Mesh m, int k)
    {
        var v = m.vertices; var t = m.triangles;
        return [v[t[3 * k]], v[t[3 * k + 1]], v[t[3 * k + 2]]];
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
