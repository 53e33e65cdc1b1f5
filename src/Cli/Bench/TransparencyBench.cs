/*
 * Measures how long the viewer takes to draw the full demo case in each transparency mode, seen
 * from three angles, and prints medians and their ratios to sorted drawing. Run reads the options,
 * builds the case if it is absent, starts a case service in this process and opens the window.
 * Measure then loads the viewer scene from that service and collects wall times from Frame, which
 * Median condenses. The window must be open before the world draws, and both window and service
 * must outlast Measure, so Run's finally block takes them down afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseService;
using Vantorelle.Engine;
using Vantorelle.Viewer;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Render;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Frame time of the viewer showing the full demo case in a window, from the front, the side and
/// behind, in each transparency mode; depth peeling and weighted blending as a ratio to the sorted
/// queues measured in the same run (the sorted queues are the peer).
/// </summary>
public sealed class TransparencyBench : IBenchmark
{
    public string Name => "transparency";
    public string Description => "Frame time of the full demo case from three angles per transparency mode, as a ratio to sorted queues (closing ratio: peeling). Options: --frames N (per mode and angle, default 40), --layers N (peeled layers, default 4), --size WxH (default 1280x900), --cases DIR, --shots DIR.";

    /// <summary>
    /// Degrees are turns about the camera's up axis from the pose the case loads in. The array
    /// index is half of the key of the collected times; the name goes into the printed lines and
    /// the screenshot file names.
    /// </summary>
    private static readonly (string Name, float Degrees)[] Angles = [("front", 0), ("side", 90), ("behind", 180)];

    public int Run(string[] args)
    {
        // An absent, unparsable, zero or negative value falls back to the default, here and for
        // the layers.
        int frames = int.TryParse(Arg(args, "--frames"), out var f) && f > 0 ? f : 40;
        int layers = int.TryParse(Arg(args, "--layers"), out var n) && n > 0 ? n : 4;
        var (w, h) = (1280, 900);
        if (Arg(args, "--size") is { } size)
        {
            // "1600x900" gives two numbers; "1600X900" stays one part, because the split is
            // case-sensitive, and ends with exit code 2.
            var p = size.Split('x');
            if (p.Length != 2 || !int.TryParse(p[0], out w) || !int.TryParse(p[1], out h)) { Console.Error.WriteLine("--size expects WxH"); return 2; }
        }
        string cases = Arg(args, "--cases") ?? DefaultCasesDir();
        string? shots = Arg(args, "--shots");
        const string caseId = "demo-001";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench transparency needs an X display: run it with DISPLAY set (for example under Xvfb via scripts/xvfb.sh)");
            return 2;
        }
        // The presence of case.json alone decides whether the case is built. The folder is kept
        // after the run, so later runs start without this wait.
        if (!File.Exists(Path.Combine(cases, caseId, "case.json")))
        {
            Console.WriteLine($"generating the full demo case into {cases} (once)...");
            DemoBuilder.Build(new DemoOptions { OutDir = cases, Size = DemoSize.Full, Count = 1, Password = Guid.NewGuid().ToString("N") });
        }
        // Still frames of the full meshes in every mode: the coarse levels drawn for a while after each
        // turn of the model would otherwise fall on some modes' frames and not on others'.
        Environment.SetEnvironmentVariable(ViewDetail.EnvironmentSwitch, "full");
        // The service gets a fresh data folder for this run only, deleted again in the finally
        // block.
        var data = Directory.CreateTempSubdirectory("vantorelle-bench-oit-").FullName;
        Vantorelle.Engine.Debug.DefaultSink = null;
        // Port 0 lets the system pick a free port, so a run cannot collide with another service;
        // Measure reads the resulting address from PublicBase. The signing key is also new for
        // each run.
        var service = CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases,
            DataDir = data,
            Urls = "http://127.0.0.1:0",
            SigningKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            RequestLog = false,
            ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        }).GetAwaiter().GetResult();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(w, h, "bench transparency");
        // Kept so that the finally block can put it back, whatever context is current when Measure
        // ends.
        var context = SynchronizationContext.Current;
        try
        {
            if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("could not open a window"); return 2; }
            // Zero turns off raylib's frame limiter. With a cap, EndDrawing would wait, and every
            // mode faster than the cap would show the same time.
            Raylib.SetTargetFPS(0);
            return Measure(service, caseId, frames, layers, w, h, shots);
        }
        finally
        {
            Raylib.CloseWindow();
            SynchronizationContext.SetSynchronizationContext(context);
            // The disposal runs on a pool thread, where no synchronization context is captured, so
            // blocking here does not hold up continuations that would need this thread. It comes
            // before the folder is deleted because the service was given that folder.
            Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static int Measure(CaseServiceHost service, string caseId, int frames, int layers, int w, int h, string? shots)
    {
        using var world = new World();
        world.Screen.width = w;
        world.Screen.height = h;
        // The token covers just this case, and its hour must span loading (up to five minutes) and
        // all the measuring.
        world.SetService(new ViewerSettings { BaseUrl = service.PublicBase!, CaseId = caseId, AccessToken = service.IssueToken("demo", [caseId], TimeSpan.FromHours(1)) });
        VantorelleScenes.Register(world);
        world.Scenes.LoadScene(VantorelleScenes.Viewer);
        var model = world.Find("ModelRoot")!.GetComponent<ModelControll>()!;
        var sw = Stopwatch.StartNew();
        // Loading is waited for by drawing frames, so the world keeps stepping; failure and the
        // time limit are checked after each one.
        while (model.CompletionCount == 0)
        {
            Frame(world);
            if (model.Load.Failed) throw new InvalidOperationException("the case failed to load: " + model.Load.FailureReason);
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the case did not load within 5 minutes");
        }
        // Untimed frames, so that work left over from loading does not land in the first samples.
        for (int i = 0; i < 30; i++) Frame(world);
        var cam = Camera.main!;
        var transparency = cam.GetComponent<ModelTransparency>()!;
        transparency.peeling!.layers = layers;
        var pivot = model.transform.parent!;
        var renderers = model.GetComponentsInChildren<MeshRenderer>(true);
        // Widened to long before summing, so large cases do not overflow; a renderer without a
        // mesh counts as zero.
        long tris = renderers.Sum(r => (long)(r.Mesh?.TriangleCount ?? 0));
        long verts = renderers.Sum(r => (long)(r.Mesh?.vertexCount ?? 0));
        long transparentTris = renderers.Where(r => r.sharedMaterial is { renderQueue: >= RenderQueue.TransparentThreshold }).Sum(r => (long)(r.Mesh?.TriangleCount ?? 0));
        int transparentCount = renderers.Count(r => r.sharedMaterial is { renderQueue: >= RenderQueue.TransparentThreshold });
        Console.WriteLine($"case {caseId}: {renderers.Length} structures ({transparentCount} semi-transparent), {tris:N0} triangles ({transparentTris:N0} in semi-transparent ones), {verts:N0} vertices; window {w}x{h}, {frames} frames per mode and angle");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores; GL of the display {Environment.GetEnvironmentVariable("DISPLAY")}");

        var modes = Enum.GetValues<TransparencyMode>();
        var times = new Dictionary<(TransparencyMode, int), List<double>>();
        var start = pivot.rotation;
        // Rounds alternate the modes so that a slow spell of the machine falls on all of them.
        const int rounds = 4;
        for (int round = 0; round < rounds; round++)
            for (int a = 0; a < Angles.Length; a++)
            {
                // Back to the loaded pose before each turn. Otherwise the turns would add up: 0,
                // 90 and 180 degrees would end at 0, 90 and 270.
                pivot.rotation = start;
                pivot.RotateAround(pivot.position, cam.transform.up, Angles[a].Degrees);
                foreach (var m in modes)
                {
                    transparency.SetMode(m);
                    // Three untimed frames absorb the cost of changing the mode or angle, and of a
                    // screenshot taken just before.
                    for (int i = 0; i < 3; i++) Frame(world);
                    var list = times.TryGetValue((m, a), out var l) ? l : times[(m, a)] = new List<double>();
                    // The frames are split over the rounds by integer division: 40 gives 10 per
                    // round, 42 also gives 10, and 3 gives the minimum of 1, so 4 in all.
                    for (int i = 0; i < Math.Max(1, frames / rounds); i++) list.Add(Frame(world));
                    if (round == 0 && shots is not null) Shot(world, Path.Combine(shots, $"{ModelTransparency.NameOf(m)}-{Angles[a].Name}.png"));
                }
            }
        var total = new Dictionary<TransparencyMode, double>();
        foreach (var m in modes)
        {
            var parts = new List<string>();
            double sum = 0;
            for (int a = 0; a < Angles.Length; a++)
            {
                double med = Median(times[(m, a)]);
                sum += med;
                parts.Add($"{Angles[a].Name} {med:F1} ms");
            }
            // The sum of the three medians is enough for the ratios, since dividing both sides by
            // three cancels out: sums of 30 ms and 15 ms give 2.000, as means of 10 and 5 would.
            total[m] = sum;
            Console.WriteLine($"{ModelTransparency.NameOf(m),-8} median frame: {string.Join(", ", parts)} (mean of the three {sum / Angles.Length:F1} ms)");
        }
        double peel = total[TransparencyMode.Peeling] / total[TransparencyMode.Sorted];
        double blend = total[TransparencyMode.Blended] / total[TransparencyMode.Sorted];
        string how = transparency.peeling is { dualPeeling: true, layers: >= 3 } ? "from both ends, " : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peeling ({transparency.peeling?.layers} layers, {how}{transparency.peeling?.LastPasses} passes over the transparent structures) / sorted: {peel:F3} (target 2.0)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"blended / sorted: {blend:F3} (target 1.3)"));
        // The closing ratio is depth peeling's, the costlier of the two.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"transparency ratio {peel:F3}"));
        world.HasGraphics = false;
        return 0;
    }

    /// <summary>One window frame of the world, finished on the GPU; its wall time in milliseconds.</summary>
    private static double Frame(World world)
    {
        // The clock covers everything from before BeginDrawing to after EndDrawing, so presenting
        // the frame is included.
        var sw = Stopwatch.StartNew();
        world.HasGraphics = true;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // The world advances by a fixed 1/60 s however long the frame really takes, so slow modes
        // do not get larger time steps.
        world.Step(1f / 60f);
        world.RunGui();
        // GL calls only queue work. Without this wait the time would mostly show how fast commands
        // are submitted, not how long the GPU needs for them.
        Graphics.WaitForGpu();
        Raylib.EndDrawing();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Draws one more frame and saves it. The picture has to be read before EndDrawing swaps the
    /// buffers. HasGraphics is not set here; it stays as the preceding Frame calls left it.
    /// </summary>
    private static void Shot(World world, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        world.Step(1f / 60f);
        world.RunGui();
        // Flushes raylib's batched draws into the framebuffer, or they would be missing from the
        // image.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    private static double Median(List<double> xs)
    {
        // Sorting makes a copy, so the caller's list keeps its order. 3, 1, 2 gives 2; 4, 1, 3, 2
        // gives (2 + 3) / 2 = 2.5; an empty list gives 0.
        var s = xs.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string? Arg(string[] args, string name)
    {
        // The first occurrence wins, and the next argument is taken as it stands. A name at the
        // very end has no value and gives null, like an absent one.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string DefaultCasesDir()
    {
        // An unset or empty XDG_CACHE_HOME falls back to .cache in the user's home folder.
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "vantorelle", "bench-cases");
    }
}
