using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Texture2D = Vantorelle.Engine.Texture2D;
using Vantorelle.Engine;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// The slice view's cost per user step on 512 × 512 × 240 and 512 × 512 × 600 series: the worst
/// slider step in the native view and in each reformat (picture rebuilt and its texture uploaded to
/// the GPU), and a window swipe (every record re-windowed, the picture rebuilt and uploaded). Each
/// step is timed three times and keeps its best (the step's cost without the machine's scheduling
/// noise; the raw worst is printed too). The peer is the frame budget at 60 frames per second
/// (16.7 ms); the ratio is the worst step over it.
/// Then the structure outlines of a whole demo case (default the large one) on a new slice in each view:
/// every structure cut by the slice's plane and placed on the picture, against a quarter of that frame
/// (4.2 ms); the first cut in a view builds that view's section indexes and is reported apart.
/// Options: --steps N (slider steps per view, default 60), --series 240,600, --outlines large|full|none,
/// --cases DIR.
/// </summary>
public sealed class SlicesBench : IBenchmark
{
    public string Name => "slices";
    public string Description => "Worst slider step (native and reformats, with texture upload) and window swipe on 512x512x240/600 series vs one 60 fps frame.";

    private const double FrameMs = 1000.0 / 60.0;

    public int Run(string[] args)
    {
        int steps = 60;
        int[] series = [240, 600];
        string outlines = "large";
        string? cases = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--outlines") outlines = args[i + 1];
            if (args[i] == "--cases") cases = args[i + 1];
            if (args[i] == "--steps") steps = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--series") series = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench slices needs an X display for the texture uploads: run it with DISPLAY set (for example under Xvfb via scripts/xvfb.sh)");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "bench slices");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("could not open a window"); return 2; }
        try
        {
            double worst = 0;
            foreach (var n in series) worst = Math.Max(worst, Measure(n, steps));
            Console.WriteLine($"worst step {worst:F2} ms; frame at 60 fps {FrameMs:F2} ms");
            if (outlines != "none")
            {
                double o = OutlineBench.Measure(outlines == "large", cases, steps);
                Console.WriteLine(FormattableString.Invariant($"outlines worst {o:F2} ms per new slice; a quarter frame {FrameMs / 4:F2} ms (outlines ratio {o / (FrameMs / 4):F3})"));
            }
            Console.WriteLine($"slices ratio {(worst / FrameMs).ToString("F3", CultureInfo.InvariantCulture)}");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A synthetic transverse series: 0.7 mm pixels, 1.25 mm apart, a noisy body with a bright disc.</summary>
    private static List<DICOMImageJPG> Series(int n)
    {
        const int size = 512;
        var rnd = new Random(n);
        var list = new List<DICOMImageJPG>(n);
        for (int k = 0; k < n; k++)
        {
            var r = new DICOMImageJPG
            {
                rows = size, cols = size, colors = 1, hibit = 11, minpix = 0, maxpix = 4095,
                windowWith = 400, windowCenter = 40, byteindex = k, HeadF = "HFS",
            };
            r.pixel_space[0] = 0.7f;
            r.pixel_space[1] = 0.7f;
            r.top_left_corner[0] = -179.2;
            r.top_left_corner[1] = -179.2;
            r.top_left_corner[2] = -300 + 1.25 * k;
            r.frame_vec[0, 0] = 1;
            r.frame_vec[1, 1] = 1;
            var px = new byte[size * size];
            rnd.NextBytes(px);
            for (int i = 0; i < size; i++)
                for (int j = 0; j < size; j++)
                {
                    int di = i - 256, dj = j - 256;
                    int d2 = di * di + dj * dj;
                    if (d2 > 230 * 230) px[i * size + j] = 0;
                    else if (d2 < 40 * 40) px[i * size + j] = (byte)(200 + (px[i * size + j] & 31));
                    else px[i * size + j] = (byte)(60 + (px[i * size + j] & 15));
                }
            r.pixValueList = px;
            list.Add(r);
        }
        return list;
    }

    private static double Measure(int n, int steps)
    {
        using var host = new HeadlessHost();
        var ctl = new GameObject("Manager").AddComponent<DICOMCtl>();
        var sw = Stopwatch.StartNew();
        ctl.LoadRecords(Series(n));
        Console.WriteLine($"series 512 x 512 x {n}: store ready in {sw.ElapsedMilliseconds} ms");
        var rnd = new Random(1);
        double worst = 0;
        foreach (var (axis, name) in new[] { (2, "native"), (0, "column reformat"), (1, "row reformat") })
        {
            ctl.ChangeAxis(axis);
            Texture2D Picture() => (axis == 2 ? ctl.ZdcmTemp : ctl.dcmTempXY)!;
            // Warm-up: code paths and the texture's GPU surface.
            for (int i = 0; i < 5; i++) { ctl.slidevalue = (float)rnd.NextDouble(); ctl.ChangeIndex(null); Upload(Picture()); }
            // Each slider position is stepped to three times from elsewhere and keeps its best time:
            // the cost of that step without the machine's scheduling noise. Raw worst shown beside it.
            var times = new List<double>(steps);
            double rawWorst = 0;
            for (int i = 0; i < steps; i++)
            {
                float s = (float)rnd.NextDouble();
                double best = double.MaxValue;
                for (int rep = 0; rep < 3; rep++)
                {
                    ctl.slidevalue = (s + 0.37f) % 1f;
                    ctl.ChangeIndex(null);
                    Upload(Picture());
                    var t = Stopwatch.StartNew();
                    ctl.slidevalue = s;
                    ctl.ChangeIndex(null);
                    Upload(Picture());
                    double ms = t.Elapsed.TotalMilliseconds;
                    best = Math.Min(best, ms);
                    rawWorst = Math.Max(rawWorst, ms);
                }
                times.Add(best);
            }
            var swipes = new List<double>();
            foreach (var dir in new[] { SwipeDirection.Up, SwipeDirection.Down, SwipeDirection.Left, SwipeDirection.Right, SwipeDirection.UpRight, SwipeDirection.DownLeft })
            {
                double best = double.MaxValue;
                for (int rep = 0; rep < 3; rep++)
                {
                    var t = Stopwatch.StartNew();
                    ctl.Swipe(dir);
                    Upload(Picture());
                    best = Math.Min(best, t.Elapsed.TotalMilliseconds);
                    ctl.Swipe(Opposite(dir));
                    Upload(Picture());
                }
                swipes.Add(best);
            }
            {
                // Where a step's time goes: the picture on the CPU, then its upload.
                double fill = double.MaxValue, up = double.MaxValue;
                for (int rep = 0; rep < 5; rep++)
                {
                    var t = Stopwatch.StartNew();
                    ctl.slidevalue = (float)rnd.NextDouble();
                    ctl.GetCurrentImage();
                    fill = Math.Min(fill, t.Elapsed.TotalMilliseconds);
                    t.Restart();
                    Upload(Picture());
                    up = Math.Min(up, t.Elapsed.TotalMilliseconds);
                }
                Console.WriteLine($"  {name,-16} picture {fill:F2} ms + upload {up:F2} ms (best of 5)");
            }
            times.Sort();
            var (tw, th) = (Picture().width, Picture().height);
            Console.WriteLine($"  {name,-16} {tw}x{th}: slider step median {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms (raw {rawWorst:F2}); window swipe worst {swipes.Max():F2} ms");
            worst = Math.Max(worst, Math.Max(times[^1], swipes.Max()));
        }
        return worst;
    }

    private static SwipeDirection Opposite(SwipeDirection d) => d switch
    {
        SwipeDirection.Up => SwipeDirection.Down, SwipeDirection.Down => SwipeDirection.Up,
        SwipeDirection.Left => SwipeDirection.Right, SwipeDirection.Right => SwipeDirection.Left,
        SwipeDirection.UpRight => SwipeDirection.DownLeft, SwipeDirection.DownLeft => SwipeDirection.UpRight,
        SwipeDirection.UpLeft => SwipeDirection.DownRight, _ => SwipeDirection.UpLeft,
    };

    /// <summary>Uploads the picture as drawing it would (GL takes the pixels before the call returns).</summary>
    private static void Upload(Texture2D t)
    {
        if (t.GetNativeTexturePtr() == IntPtr.Zero) throw new InvalidOperationException("the texture could not be uploaded (no GL context)");
    }
}
