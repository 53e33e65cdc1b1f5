/*
 * Times how long it takes to cut a case's structures into outlines, one slice at a time. Measure
 * decodes the meshes in parallel, has SeriesOver lay a synthetic image series over them, and sends
 * random slices in three directions through one shared StructureOutlines. The first cut in each
 * direction is timed apart from the rest because it includes building the indexes. The slowest
 * later slice is returned to the caller, while details go to the console.
 */
using System.Diagnostics;
using System.Numerics;
using Vantorelle.CaseFormat;
using Vantorelle.CaseKit.Demo;
using Vantorelle.Viewer.Geometry;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// The structure outlines of a whole demo case per new slice, for <see cref="SlicesBench"/>: the case's
/// meshes decoded as the viewer decodes them, cut by the planes of a 512 × 512 × 600 transverse series
/// (0.7 mm pixels, 1.25 mm apart) laid over the model, in the native view and both reformats.
/// </summary>
internal static class OutlineBench
{
    /// <summary>The worst time (ms) of an outline step over the three views, each step its best of three.</summary>
    public static double Measure(bool large, string? casesDir, int steps)
    {
        // steps must be at least 1, since the median and the worst time are read from a list with
        // one entry per step.
        string cases = casesDir ?? Path.Combine(OpenBench.DefaultCasesDir(), large ? "large" : "");
        const string caseId = "demo-001";
        OpenBench.EnsureDemoCase(cases, caseId, large ? DemoSize.Large : DemoSize.Full);
        var folder = Path.Combine(cases, caseId);
        var record = CaseRecord.Parse(File.ReadAllBytes(Path.Combine(folder, CaseRecord.FileName)));
        var sw = Stopwatch.StartNew();
        // AsOrdered keeps the sources in the record's order although they are decoded in parallel.
        var sources = record.StlFileList.AsParallel().AsOrdered().Select(e =>
        {
            var plain = PayloadCipher.Decrypt(File.ReadAllBytes(Path.Combine(folder, e.MsiDrcPath!)), e.MsiDrcSecretKey!);
            var mesh = ModelControll.DecodeDracoAsync(plain).GetAwaiter().GetResult();
            return new OutlineSource(e.MsiStlName ?? e.MsiDrcPath!, mesh.vertices, mesh.triangles, Matrix4x4.Identity, Color.white);
        }).ToList();
        long triangles = sources.Sum(s => (long)s.Triangles.Length / 3);
        Console.WriteLine(FormattableString.Invariant($"outlines: case {caseId} ({(large ? "large" : "full")}), {sources.Count} structures, {triangles:N0} triangles, decoded in {sw.ElapsedMilliseconds} ms"));

        var (g, lo, hi) = SeriesOver(sources);
        var outlines = new StructureOutlines();
        // A fixed seed gives the same sequence of slices for the same case and step count, so runs
        // can be compared.
        var rnd = new Random(7);
        double worst = 0;
        foreach (var (axis, name) in new[] { (2, "native"), (0, "column reformat"), (1, "row reformat") })
        {
            int lines = g.LineCount(axis);
            // The lines across the model, where the structures are.
            float a = g.PatientToPicture(axis, lo)!.Value.Line, b = g.PatientToPicture(axis, hi)!.Value.Line;
            // The slice number may fall as the patient coordinate rises, so the two ends are
            // sorted first, then rounded outwards and clamped to the series. Ends of 412.6 and
            // 187.3 give slices 187 to 413.
            int from = Math.Clamp((int)MathF.Min(a, b), 0, lines - 1), to = Math.Clamp((int)MathF.Ceiling(MathF.Max(a, b)), 0, lines - 1);
            sw.Restart();
            var first = outlines.Cut(sources, g, axis, (from + to) / 2);
            double firstMs = sw.Elapsed.TotalMilliseconds;
            var times = new List<double>(steps);
            int pieces = 0;
            for (int i = 0; i < steps; i++)
            {
                // The upper bound of Next is exclusive, hence to + 1.
                int line = rnd.Next(from, to + 1);
                // The same slice is cut three times and the fastest kept, which filters out
                // interruptions by other work on the machine.
                double best = double.MaxValue;
                for (int rep = 0; rep < 3; rep++)
                {
                    var t = Stopwatch.StartNew();
                    var found = outlines.Cut(sources, g, axis, line);
                    best = Math.Min(best, t.Elapsed.TotalMilliseconds);
                    // Counted on the first repetition only, so the average below is per slice and
                    // not three times too high.
                    if (rep == 0) pieces += found.Sum(o => o.Lines.Count);
                }
                times.Add(best);
            }
            // Sorting puts the median in the middle and the worst at the end. With an even count
            // the upper middle is taken: entry 20 of 40.
            times.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"  outlines {name,-16} first cut (indexes built) {firstMs:F0} ms ({first.Count} structures); new slice median {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms, {pieces / (double)steps:F0} lines a slice"));
            worst = Math.Max(worst, times[^1]);
        }
        return worst;
    }

    /// <summary>A transverse series of 512 × 512 × 600 (0.7 mm, 1.25 mm apart) centred on the meshes' patient bounds.</summary>
    private static (SliceGeometry Series, Vector3 Lo, Vector3 Hi) SeriesOver(List<OutlineSource> sources)
    {
        // The box is collected from vertices converted to patient coordinates, because the series
        // is placed in that space and not in the model's.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var s in sources)
            foreach (var v in s.Vertices)
            {
                var p = SliceGeometry.ModelToPatient(v);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        var c = (lo + hi) / 2;
        const int size = 512, count = 600;
        const float px = 0.7f, step = 1.25f;
        // Steps back half the series from the centre on each axis: 512 × 0.7 / 2 = 179.2 mm in x
        // and y, 600 × 1.25 / 2 = 375 mm in z. A model centred on zero gets the origin (-179.2,
        // -179.2, -375).
        var origin = new Vector3(c.X - size * px / 2, c.Y - size * px / 2, c.Z - count * step / 2);
        // Rows run along +x and columns along +y, so the slices stack along +z, matching the step
        // vector below.
        var plane = new ImagePlaneHelper(new ImagePositionPatient(origin.X, origin.Y, origin.Z),
            new ImageOrientationPatient(1, 0, 0, 0, 1, 0), new PixelSpacing(px, px), size, size);
        return (SliceGeometry.Even(size, size, count, px, px, plane, new Vector3(0, 0, step)), lo, hi);
    }
}
