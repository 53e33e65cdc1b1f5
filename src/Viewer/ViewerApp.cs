using System.Runtime.InteropServices;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer;

/// <summary>How one run of the viewer application is set up.</summary>
public sealed class ViewerRunOptions
{
    /// <summary>Open the viewer scene directly (fallback settings) instead of the portal.</summary>
    public bool SkipPortal { get; init; }
    /// <summary>The connection used without the portal (becomes the world's <see cref="ViewerSettings"/>).</summary>
    public ViewerSettings Settings { get; init; } = new();
    /// <summary>The portal page (becomes the world's <see cref="Portal.PortalSettings"/>).</summary>
    public string PortalUrl { get; init; } = Portal.PortalSettings.DefaultPortalUrl;
    /// <summary>Write a PNG once everything the case lists has loaded (or, showing the error box, once loading failed).</summary>
    public string? Screenshot { get; init; }
    /// <summary>Write a PNG while the model is loading (after the first structure arrived).</summary>
    public string? LoadingScreenshot { get; init; }
    /// <summary>Stop once everything the case lists has loaded (exit 0), as soon as anything failed (2), or after the time-out (3).</summary>
    public bool ExitAfterLoad { get; init; }
    /// <summary>Longest wait for loading when <see cref="ExitAfterLoad"/> or a screenshot is asked for.</summary>
    public TimeSpan LoadTimeout { get; init; } = TimeSpan.FromSeconds(120);
    /// <summary>Run without a window (no screenshots).</summary>
    public bool Headless { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 900;
    /// <summary>Stop after this many frames (0: until closed).</summary>
    public int MaxFrames { get; init; }
    /// <summary>A script to run once the case has been handed over (see <see cref="Scripting.ScriptRunner"/>).</summary>
    public Scripting.ScriptSource? Script { get; init; }
    /// <summary>Where a script's results go (default standard output).</summary>
    public TextWriter? ScriptOutput { get; init; }
    /// <summary>Write the person's input as a replayable script to this file (see <see cref="Scripting.ScriptRecorder"/>).</summary>
    public string? Record { get; init; }
}

/// <summary>Runs the viewer: registers the scenes, opens the portal or the viewer scene, and watches the load.</summary>
public static class ViewerApp
{
    public const int ExitLoadFailed = 2;
    public const int ExitLoadTimeout = 3;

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

    /// <summary>
    /// Ends the run on SIGTERM or SIGINT (Ctrl+C) the way closing the window does — the frame loop
    /// stops after its current frame and the scene is torn down, the browser included — with the exit
    /// code 128 + the signal's number, as a shell reports a process ended by it.
    /// </summary>
    private sealed class SignalStop : IDisposable
    {
        private readonly PosixSignalRegistration[] _registrations;
        private int _exitCode = -1;

        public SignalStop(TextWriter log, Action stop)
        {
            _registrations = [Register(PosixSignal.SIGTERM, 15), Register(PosixSignal.SIGINT, 2)];

            PosixSignalRegistration Register(PosixSignal signal, int number) => PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true; // the loop ends by itself, cleanly
                if (Interlocked.CompareExchange(ref _exitCode, 128 + number, -1) != -1) return;
                log.WriteLine($"vantorelle: ending on {signal}");
                stop();
            });
        }

        public int? ExitCode => Volatile.Read(ref _exitCode) is var c && c >= 0 ? c : null;

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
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

    /// <summary>Watches the load frame by frame, takes the screenshots and decides when and how to stop.</summary>
    private sealed class LoadWatch(ViewerRunOptions options, TextWriter log)
    {
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        private bool _loadingShot;
        private int _framesSinceDone = -1;
        private bool _shotRequested;
        private bool _shotWritten;
        private bool _reported;
        private bool _shotFailed;
        public int? ExitCode { get; private set; }
        private bool Watching => options.ExitAfterLoad || options.Screenshot is not null || options.LoadingScreenshot is not null;

        public void Frame(World world, WindowHost? host)
        {
            if (!Watching || ExitCode is not null) return;
            if (world.Scenes.ActiveSceneIndex != VantorelleScenes.Viewer) { _clock.Restart(); return; }
            var state = Observe(world);
            if (options.LoadingScreenshot is { } loadingPath && !_loadingShot && state == LoadState.Loading
                && Model(world)?.Load is { StructuresDone: > 0 } && host is not null)
            {
                _loadingShot = true;
                host.RequestScreenshot(loadingPath, ok => log.WriteLine(ok ? $"vantorelle: loading screenshot written to {loadingPath}" : $"vantorelle: could not write {loadingPath}"));
            }
            if (state == LoadState.Loading)
            {
                // Watching a load polls it and its clock once a frame.
                world.Frames.Request();
                if (_clock.Elapsed <= options.LoadTimeout) return;
                if (!_reported)
                {
                    _reported = true;
                    log.WriteLine($"vantorelle: loading did not complete within {options.LoadTimeout.TotalSeconds:0} s ({Model(world)?.Load})");
                }
                if (options.ExitAfterLoad) Stop(host, ExitLoadTimeout);
                return;
            }
            bool failed = state == LoadState.Failed;
            if (!_reported)
            {
                _reported = true;
                var load = Model(world)!.Load;
                if (failed)
                {
                    // Each failure on a line of its own, then what the clinician was shown.
                    foreach (var f in load.Failures) log.WriteLine($"vantorelle: loading failed: {f.Reason}");
                    log.WriteLine($"vantorelle: loading failed ({load.Failures.Count} {(load.Failures.Count == 1 ? "failure" : "failures")}; {load.Status}); " +
                        $"the viewer shows \"{load.ErrorText}\"");
                }
                else log.WriteLine($"vantorelle: case loaded in {_clock.Elapsed.TotalSeconds:0.00} s ({load})");
            }
            // Let the indicator disappear and a few frames settle before the picture is taken;
            // the picture of a failed load shows the error box, for diagnosis.
            _framesSinceDone++;
            if (options.Screenshot is { } path && host is not null)
            {
                if (!_shotRequested && _framesSinceDone >= (failed ? 10 : 20))
                {
                    _shotRequested = true;
                    host.RequestScreenshot(path, ok =>
                    {
                        _shotWritten = true;
                        log.WriteLine(ok ? $"vantorelle: screenshot{(failed ? " of the failed load" : "")} written to {path}" : $"vantorelle: could not write {path}");
                        _shotFailed = !ok && !failed;
                        if (_shotFailed && !options.ExitAfterLoad) ExitCode = 1;
                    });
                }
                if (!_shotWritten)
                {
                    world.Frames.Request(); // the settling frames and the picture's
                    return;
                }
            }
            if (options.ExitAfterLoad) Stop(host, failed ? ExitLoadFailed : _shotFailed ? 1 : 0);
        }

        private void Stop(WindowHost? host, int code)
        {
            ExitCode = code;
            if (host is not null)
            {
                host.ExitCode = code;
                host.QuitRequested = true;
            }
        }
    }
}
