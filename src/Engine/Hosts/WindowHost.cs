using System.Numerics;
using Raylib_cs;

namespace Vantorelle.Engine;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Vantorelle";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 900;
    public int TargetFps { get; set; } = 60;
    public bool Msaa { get; set; } = true;
    /// <summary>Stop after this many frames (0 = run until the window closes).</summary>
    public int MaxFrames { get; set; }
    /// <summary>
    /// Draw only when a frame is needed (input, a frame request, a requested time) and wait for
    /// events otherwise; false draws every frame at the target rate (as does a run with <see cref="MaxFrames"/>).
    /// </summary>
    public bool OnDemand { get; set; } = true;
}

/// <summary>
/// Runs a world in a resizable Raylib window: polls input, steps the world, and gives the render
/// pass and GUI pass a GL context between BeginDrawing and EndDrawing. The loop never awaits, so
/// everything GL-related stays on the thread that owns the window.
/// <para>Frames are drawn on demand (<see cref="WindowOptions.OnDemand"/>): after a frame, the loop
/// draws the next one at the target rate only if input arrived or is held, the world's
/// <see cref="FrameDemand"/> asks for one, or a screenshot or resize is pending; otherwise it waits
/// for the next window event, a wake from another thread or the next requested time, using no
/// processor time meanwhile. Mouse buttons are taken from the window library's events, so a press
/// and release between two frames are both seen.</para>
/// </summary>
public sealed class WindowHost : IDisposable
{
    public World World { get; }
    public WindowOptions Options { get; }
    public Raylib_cs.Color ClearColor { get; set; } = new(30, 32, 38, 255);
    /// <summary>When set, every frame steps the world by this many seconds instead of the measured frame time.</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>Set to ask the loop to stop after the current frame (see <see cref="RequestQuit"/> for other threads).</summary>
    public bool QuitRequested
    {
        get => Volatile.Read(ref _quit);
        set => Volatile.Write(ref _quit, value);
    }
    private bool _quit;

    /// <summary>Stops the loop from any thread, waking it if it waits for events.</summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        World.Frames.Request();
    }

    /// <summary>Frames drawn so far (diagnostics, benchmarks).</summary>
    public int FramesDrawn { get; private set; }
    /// <summary>Whether mouse buttons come from the window library's events (false: polled once per frame).</summary>
    public bool ButtonEvents { get; private set; }
    /// <summary>Whether the loop can sleep until something needs a frame (false: it polls every 10 ms while idle).</summary>
    public bool EventWaiting { get; private set; }
    /// <summary>Raised right after a frame was presented, with the time its input was taken (Stopwatch ticks).</summary>
    public event Action<long>? FramePresented;
    public int ExitCode { get; set; }

    private readonly List<(string Path, Action<bool>? Done)> _screenshots = new();
    private readonly Dictionary<int, KeyCode> _keyMap;

    public WindowHost(World world, WindowOptions? options = null)
    {
        World = world;
        Options = options ?? new WindowOptions();
        _keyMap = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToDictionary(k => (int)k, k => k);
    }

    public static bool DisplayAvailable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private (int W, int H)? _resize;

    /// <summary>Asks for a new window size (pixels), applied before the next frame.</summary>
    public void RequestResize(int width, int height)
    {
        _resize = (width, height);
        World.Frames.Request();
    }

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        _screenshots.Add((path, done));
        World.Frames.Request();
    }

    /// <summary>Frames keep coming for this long after the last input, for effects that trail it by a frame or two.</summary>
    public static readonly TimeSpan InputGrace = TimeSpan.FromMilliseconds(100);

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.TargetFps);
        World.MakeCurrent();
        Services = World.GetService<WindowServices>();
        Services.IsWindowed = true;
        Services.Screenshot = RequestScreenshot;
        World.HasGraphics = true;
        nint window;
        unsafe { window = (nint)Raylib.GetWindowHandle(); }
        if (GlfwNative.Resolve())
        {
            GlfwNative.HookMouseButtons(window);
            ButtonEvents = GlfwNative.Hooked;
            EventWaiting = ButtonEvents;
        }
        else Debug.LogWarning($"Window: mouse buttons are polled once per frame and idle waits poll ({GlfwNative.Problem})");
        using var timer = new Timer(_ => GlfwNative.PostEmptyEvent());
        if (EventWaiting) World.Frames.SetWaker(GlfwNative.PostEmptyEvent);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double lastStep = 0, lastInput = double.NegativeInfinity;
        bool slept = false;
        // A run of a fixed number of frames draws them all, one after another.
        bool onDemand = Options.OnDemand && Options.MaxFrames == 0;
        FeedInput();
        try
        {
            while (!Raylib.WindowShouldClose() && !QuitRequested)
            {
                if (_resize is { } size)
                {
                    _resize = null;
                    Raylib.SetWindowSize(size.W, size.H);
                }
                World.Screen.width = Raylib.GetScreenWidth();
                World.Screen.height = Raylib.GetScreenHeight();
                if (World.Input.HasPendingInput) lastInput = clock.Elapsed.TotalSeconds;
                long inputTaken = System.Diagnostics.Stopwatch.GetTimestamp();
                double now = clock.Elapsed.TotalSeconds;
                double real = now - lastStep;
                lastStep = now;
                World.Frames.Take(World.Time.timeAsDouble + real);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ClearColor);
                if (FixedFrameTime is { } fixedTime) World.Step(fixedTime);
                else if (slept) World.Step(1f / Math.Max(1, Options.TargetFps), real);
                else World.Step((float)Math.Clamp(real, 0, 0.1));
                World.RunGui();
                Services.RaiseOverlay();
                // EndDrawing presents the frame and polls the window's events without waiting.
                Raylib.EndDrawing();
                FramesDrawn++;
                FramePresented?.Invoke(inputTaken);
                TakePendingScreenshots();
                FeedInput();
                if (Options.MaxFrames > 0 && FramesDrawn >= Options.MaxFrames) break;
                // Asked after the poll, so that input which came while drawing brings the next frame at once.
                slept = onDemand && !NeedsNextFrame(clock.Elapsed.TotalSeconds - lastInput);
                if (slept) WaitUntilNeeded(timer, clock, lastStep);
            }
        }
        finally
        {
            World.Frames.SetWaker(null);
            Services.RaiseClosing();
            GlfwNative.Unhook(window);
            Raylib.CloseWindow();
        }
        return ExitCode;
    }

    private bool NeedsNextFrame(double sinceInput) =>
        QuitRequested || World.Frames.Requested || World.Input.HasPendingInput || World.Input.IsHeld
        || _screenshots.Count > 0 || _resize is not null || sinceInput < InputGrace.TotalSeconds
        || World.Frames.DueAt <= World.Time.timeAsDouble + 1.0 / Math.Max(1, Options.TargetFps);

    /// <summary>Sleeps until a window event, a wake from another thread (a frame request) or the next requested time.</summary>
    private void WaitUntilNeeded(Timer timer, System.Diagnostics.Stopwatch clock, double lastStep)
    {
        if (!EventWaiting)
        {
            PollUntilNeeded(clock, lastStep);
            return;
        }
        // A request between the check and the wait posts an empty event, which ends the wait at once.
        ArmTimer(timer, World.Frames.DueAt - (World.Time.timeAsDouble + (clock.Elapsed.TotalSeconds - lastStep)));
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        timer.Change(Timeout.Infinite, Timeout.Infinite);
        FeedInput();
    }

    private static void ArmTimer(Timer timer, double seconds)
    {
        if (double.IsInfinity(seconds) || double.IsNaN(seconds)) return;
        timer.Change(TimeSpan.FromSeconds(Math.Clamp(seconds, 0.001, 3600)), Timeout.InfiniteTimeSpan);
    }

    /// <summary>Without event waiting: polls the window's events every 10 ms until a frame is needed.</summary>
    private void PollUntilNeeded(System.Diagnostics.Stopwatch clock, double lastStep)
    {
        while (!QuitRequested)
        {
            Thread.Sleep(10);
            Raylib.PollInputEvents();
            FeedInput();
            if (Raylib.WindowShouldClose()) { QuitRequested = true; return; }
            double worldNow = World.Time.timeAsDouble + (clock.Elapsed.TotalSeconds - lastStep);
            if (World.Input.HasPendingInput || World.Frames.Requested || World.Frames.DueAt <= worldNow
                || _screenshots.Count > 0 || _resize is not null
                || Raylib.GetScreenWidth() != World.Screen.width || Raylib.GetScreenHeight() != World.Screen.height) return;
        }
    }

    public WindowServices Services { get; private set; } = new();

    private void TakePendingScreenshots()
    {
        if (_screenshots.Count == 0) return;
        // The back buffer was just presented; read the front as drawn.
        var img = Raylib.LoadImageFromScreen();
        foreach (var (path, done) in _screenshots.ToArray())
        {
            bool ok;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                ok = Raylib.ExportImage(img, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A folder that cannot be made: the picture is not written, which the caller is told.
                Debug.LogWarning($"Screenshot {path} not written: {e.Message}");
                ok = false;
            }
            done?.Invoke(ok);
        }
        _screenshots.Clear();
        Raylib.UnloadImage(img);
    }

    /// <summary>Feeds the input the window library has reported since the last call into the world's input state.</summary>
    private void FeedInput()
    {
        // A driver that owns the input (a script) posts it through the world's input queue instead.
        if (World.TryGetService<InputQueue>() is { Exclusive: true })
        {
            GlfwNative.TakeButtonEvents();
            return;
        }
        var input = World.Input;
        var m = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(m.X, Raylib.GetScreenHeight() - m.Y));
        if (ButtonEvents)
        {
            // Every press and release in order: a click shorter than a frame is a press and a release in one frame.
            foreach (var (button, down) in GlfwNative.TakeButtonEvents()) input.SetMouseButton(button, down);
        }
        else
        {
            input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            for (int b = 0; b < 3; b++)
                if (Raylib.IsMouseButtonPressed((MouseButton)b)) input.SetMouseButton(b, true);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
        // The key queue keeps presses that are shorter than a frame.
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
            if (_keyMap.TryGetValue(key, out var kc)) input.PressKey(kc);
        foreach (var (code, kc) in _keyMap)
            input.SetKey(kc, Raylib.IsKeyDown((KeyboardKey)code));
        int ch;
        var sb = new System.Text.StringBuilder();
        while ((ch = Raylib.GetCharPressed()) != 0) sb.Append(char.ConvertFromUtf32(ch));
        if (sb.Length > 0) input.AddText(sb.ToString());
        int tc = Raylib.GetTouchPointCount();
        input.touchSupported = tc > 0 || input.touchSupported;
    }

    public void Dispose() { }
}

/// <summary>Window-only hooks: an overlay drawn after the GUI pass, and a closing notice.</summary>
public sealed class WindowServices
{
    public bool IsWindowed { get; internal set; }
    internal Action<string, Action<bool>?>? Screenshot;
    public event Action? Overlay;

    /// <summary>Writes the next drawn frame of the window to a PNG file; false (and nothing written) without a window.</summary>
    public bool RequestScreenshot(string path, Action<bool>? done = null)
    {
        if (Screenshot is not { } take) return false;
        take(path, done);
        return true;
    }

    public event Action? Closing;
    internal void RaiseOverlay() => Overlay?.Invoke();
    internal void RaiseClosing() => Closing?.Invoke();
}
