using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer;

/// <summary>Runs the viewer: registers the scenes, opens the portal or the viewer scene, and watches the load.</summary>
public static class ViewerApp
{
    public const int ExitLoadFailed = 2;
    public const int ExitLoadTimeout = 3;
    /// <summary>A picture the command line asked for cannot be written (its path is named on the log).</summary>
    public const int ExitCannotWrite = 4;

    /// <summary>Outcome of watching one load.</summary>
    public enum LoadState { Loading, Completed, Failed }

    /// <summary>
    /// The load state of the viewer scene in <paramref name="world"/>: completed once everything the
    /// case record lists has loaded (structures, slice bundle, report), failed once the load has settled
    /// with any part failed (the other parts have loaded or failed by then).
    /// </summary>
    public static LoadState Observe(World world) => Observe(Model(world)?.Load);

    public static LoadState Observe(CaseLoadState? load) => load switch
    {
        null => LoadState.Loading,
        { Failed: true, Settled: true } => LoadState.Failed,
        { Complete: true } => LoadState.Completed,
        _ => LoadState.Loading,
    };

    /// <summary>The model controller of the viewer scene (after loading, "ModelRoot" also names its pivot).</summary>
    public static ModelControll? Model(World world) =>
        world.AllObjects().Select(g => g.GetComponent<ModelControll>()).FirstOrDefault(c => c is not null);

    public static int Run(ViewerRunOptions options, TextWriter? log = null)
    {
        log ??= Console.Error;
        if (options.SkipPortal && !options.Settings.IsComplete)
        {
            log.WriteLine("vantorelle: opening a case needs a base address, a case id and a token file " +
                "(--base-url, --case, --token-file, or the settings file " + ViewerSettings.DefaultSettingsFile + ")");
            return 1;
        }
        foreach (var (option, path) in new[] { ("--screenshot", options.Screenshot), ("--loading-screenshot", options.LoadingScreenshot) })
        {
            if (path is not null && Scripting.OutputPath.Problem(path) is { } why)
            {
                log.WriteLine($"vantorelle: {option}: cannot write {path}: {why}");
                return ExitCannotWrite;
            }
        }
        if (!options.Headless && !WindowHost.DisplayAvailable)
        {
            log.WriteLine("vantorelle: no display (DISPLAY is not set); run ./run.sh, which starts a virtual X display, or use --headless");
            return 1;
        }
        // The world installs its main-thread context on this thread; the caller gets its own back.
        var previousContext = SynchronizationContext.Current;
        try
        {
            return RunWorld(options, log);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private static int RunWorld(ViewerRunOptions options, TextWriter log)
    {
        using var world = new World();
        world.SetService(options.Settings);
        world.SetService(new Portal.PortalSettings { PortalUrl = options.PortalUrl });
        world.Screen.width = options.Width;
        world.Screen.height = options.Height;
        VantorelleScenes.Register(world);
        // The first scene is built in the first frame, once the window (and its GL context) exists.
        world.Scenes.LoadSceneAsync(options.SkipPortal ? VantorelleScenes.Viewer : VantorelleScenes.Portal);

        using var recorder = StartRecorder(options, world, log, out bool recordFailed);
        if (recordFailed) return 1;
        var watch = new LoadWatch(options, log);
        // VANTORELLE_LOAD_LOG=1 writes the monotonic clock (Stopwatch ticks) of every change of the load's state to stderr.
        if (Environment.GetEnvironmentVariable("VANTORELLE_LOAD_LOG") == "1") LogLoadChanges(world, log);
        if (options.Headless)
        {
            var headless = new Scripting.HeadlessScriptHost(world);
            if (!TryStartScript(options, world, headless, log, out var headlessScript, out var bad)) return bad;
            using var headlessStop = new SignalStop(log, () => world.Frames.Request());
            return RunHeadless(world, watch, options, headlessScript, headless, headlessStop);
        }

        var host = new WindowHost(world, new WindowOptions
        {
            Title = "Vantorelle Viewer",
            Width = options.Width,
            Height = options.Height,
            MaxFrames = options.MaxFrames,
            // VANTORELLE_FRAMES=continuous draws every frame (to compare with drawing on demand).
            OnDemand = Environment.GetEnvironmentVariable("VANTORELLE_FRAMES") != "continuous",
        })
        {
            ClearColor = new Raylib_cs.Color(21, 23, 27, 255),
        };
        if (!TryStartScript(options, world, new Scripting.WindowScriptHost(host), log, out var script, out var badLine)) return badLine;
        if (script is not null) world.RenderPass += script.Frame;
        // Scene objects release their GPU resources while the window (and its GL context) still exists.
        world.GetService<WindowServices>().Closing += world.Dispose;
        if (options.MaxFrames > 0 && options.Screenshot is { } atEnd)
        {
            // A fixed run writes its picture at the last frame, whatever the scene shows.
            int n = 0;
            world.RenderPass += () =>
            {
                if (++n == options.MaxFrames - 1) host.RequestScreenshot(atEnd);
            };
        }
        else world.RenderPass += () => watch.Frame(world, host);
        // VANTORELLE_FRAME_LOG=1 writes, for every presented frame, the monotonic clock (Stopwatch ticks) when
        // it was presented and when its input was taken to stderr.
        if (Environment.GetEnvironmentVariable("VANTORELLE_FRAME_LOG") == "1")
            host.FramePresented += inputAt => log.WriteLine($"vantorelle: frame presented {System.Diagnostics.Stopwatch.GetTimestamp()} input {inputAt}");
        using var stop = new SignalStop(log, host.RequestQuit);
        int code = host.Run();
        if (stop.ExitCode is { } signalled) return signalled;
        if (script is { ExitCode: null })
        {
            // The window was closed (or the frame limit reached) before the script ended.
            log.WriteLine($"script: stopped before its end: the window closed{(script.Context.Line is { } at ? $" at line {at.Number}" : "")}");
            return Scripting.ScriptRunner.ExitInternal;
        }
        return (script?.ExitCode ?? watch.ExitCode) is { } e ? e : code;
    }

    /// <summary>Follows the viewer scene's load once its model controller exists, logging each change with the time it happened.</summary>
    private static void LogLoadChanges(World world, TextWriter log)
    {
        CaseLoadState? followed = null;
        int scene = -1;
        world.RenderPass += () =>
        {
            // Looked for once per scene: the search walks every object.
            if (world.Scenes.ActiveSceneIndex != scene) (followed, scene) = (null, world.Scenes.ActiveSceneIndex);
            if (followed is not null || scene != VantorelleScenes.Viewer || Model(world)?.Load is not { } load) return;
            followed = load;
            load.Changed += l => log.WriteLine($"vantorelle: load {System.Diagnostics.Stopwatch.GetTimestamp()} {l}");
        };
    }

    private static Scripting.ScriptRecorder? StartRecorder(ViewerRunOptions options, World world, TextWriter log, out bool failed)
    {
        failed = false;
        if (options.Record is null) return null;
        try
        {
            return Scripting.ScriptRecorder.ToFile(world, options.Record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"vantorelle: cannot write the recording {options.Record}: {e.Message}");
            failed = true;
            return null;
        }
    }

    /// <summary>Prepares the script of <paramref name="options"/>, if any; false (with the exit code) when a line is bad.</summary>
    private static bool TryStartScript(ViewerRunOptions options, World world, Scripting.IScriptHost host, TextWriter log,
        out Scripting.ScriptRunner? runner, out int exitCode)
    {
        runner = null;
        exitCode = 0;
        if (options.Script is null) return true;
        var ctx = new Scripting.ScriptContext(world, host, Scripting.ScriptRegistry.Default, options.ScriptOutput ?? Console.Out, log)
        {
            DefaultTimeout = options.LoadTimeout,
        };
        try
        {
            runner = new Scripting.ScriptRunner(options.Script, ctx);
            return true;
        }
        catch (Scripting.ScriptException e)
        {
            log.WriteLine("script: " + e.Message);
            exitCode = e.ExitCode;
            return false;
        }
    }

    private static int RunHeadless(World world, LoadWatch watch, ViewerRunOptions options, Scripting.ScriptRunner? script, Scripting.HeadlessScriptHost host, SignalStop stop)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (watch.ExitCode is null && script?.ExitCode is null)
        {
            if (stop.ExitCode is { } signalled) return signalled;
            world.Step(host.StepTime);
            world.RunGui(); // nothing is drawn headless, but GUI controls still take clicks
            watch.Frame(world, null);
            script?.Frame();
            Thread.Sleep(2);
            if (options.MaxFrames > 0 && ++frames >= options.MaxFrames) break;
            if (!options.ExitAfterLoad && sw.Elapsed > TimeSpan.FromDays(1)) break;
        }
        return script?.ExitCode ?? watch.ExitCode ?? 0;
    }
}
