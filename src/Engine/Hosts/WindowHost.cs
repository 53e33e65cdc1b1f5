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
}

/// <summary>
/// Runs a world in a resizable Raylib window: polls input, steps the world, and gives the render
/// pass and GUI pass a GL context between BeginDrawing and EndDrawing. The loop never awaits, so
/// everything GL-related stays on the thread that owns the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public World World { get; }
    public WindowOptions Options { get; }
    public Raylib_cs.Color ClearColor { get; set; } = new(30, 32, 38, 255);
    /// <summary>When set, every frame steps the world by this many seconds instead of the measured frame time.</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>Set to ask the loop to stop after the current frame.</summary>
    public bool QuitRequested { get; set; }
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
    public void RequestResize(int width, int height) => _resize = (width, height);

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _screenshots.Add((path, done));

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
        World.HasGraphics = true;
        int frames = 0;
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
                PollInput();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ClearColor);
                World.Step(FixedFrameTime ?? Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
                World.RunGui();
                Services.RaiseOverlay();
                Raylib.EndDrawing();
                TakePendingScreenshots();
                frames++;
                if (Options.MaxFrames > 0 && frames >= Options.MaxFrames) break;
            }
        }
        finally
        {
            Services.RaiseClosing();
            Raylib.CloseWindow();
        }
        return ExitCode;
    }

    public WindowServices Services { get; private set; } = new();

    private void TakePendingScreenshots()
    {
        if (_screenshots.Count == 0) return;
        // The back buffer was just presented; read the front as drawn.
        var img = Raylib.LoadImageFromScreen();
        foreach (var (path, done) in _screenshots.ToArray())
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(img, path);
            done?.Invoke(ok);
        }
        _screenshots.Clear();
        Raylib.UnloadImage(img);
    }

    private void PollInput()
    {
        // A driver that owns the input (a script) posts it through the world's input queue instead.
        if (World.TryGetService<InputQueue>() is { Exclusive: true }) return;
        var input = World.Input;
        var m = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(m.X, World.Screen.height - m.Y));
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        for (int b = 0; b < 3; b++)
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) input.SetMouseButton(b, true);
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
    public event Action? Overlay;
    public event Action? Closing;
    internal void RaiseOverlay() => Overlay?.Invoke();
    internal void RaiseClosing() => Closing?.Invoke();
}
