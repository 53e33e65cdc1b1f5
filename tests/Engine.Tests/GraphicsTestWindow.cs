using System.Collections.Concurrent;
using Raylib_cs;

namespace Vantorelle.Engine.Tests;

/// <summary>Tests that draw into the process's one window run one after another (other tests run alongside).</summary>
[CollectionDefinition(Name)]
public sealed class GraphicsWindowCollection
{
    public const string Name = "Graphics window";
}

/// <summary>
/// One Raylib window per test process, owned by a dedicated thread (a GL context belongs to the
/// thread that made it, while tests may run on any thread). Tests render a world into it and
/// read the pixels back. Graphics tests are <c>[SkippableFact]</c>s that call
/// <see cref="RequireDisplay"/> first: without a display they are reported as skipped, not passed.
/// A display is there when DISPLAY is set or VANTORELLE_TEST_DISPLAY is "1" (the test script sets
/// it and starts a virtual display, so there the tests must run, and a window that cannot be
/// opened fails them).
/// </summary>
public static class GraphicsTestWindow
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly object Gate = new();
    private static Thread? _thread;
    private static Exception? _openError;
    private static bool _open;

    public static bool Enabled =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || Environment.GetEnvironmentVariable("VANTORELLE_TEST_DISPLAY") == "1";

    /// <summary>Skips the calling test (reported as skipped) when no display is available.</summary>
    public static void RequireDisplay() =>
        Skip.IfNot(Enabled, "No X display: set DISPLAY, or run ./test.sh, which starts a virtual one");

    /// <summary>Runs <paramref name="f"/> on the window's thread, with its GL context current.</summary>
    public static T Run<T>(Func<T> f)
    {
        EnsureThread();
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                Open();
                if (_openError is not null) throw new InvalidOperationException("The test window could not be opened", _openError);
                result = f();
            }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) throw new InvalidOperationException($"Graphics test step failed: {error.Message}", error);
        return result;
    }

    public static void Run(Action a) => Run(() => { a(); return 0; });

    /// <summary>
    /// Steps <paramref name="world"/> for <paramref name="frames"/> frames inside the window at the
    /// given size (render pass and GUI pass with a GL context) and captures the last frame.
    /// </summary>
    public static CapturedImage Render(World world, int width = 640, int height = 480, int frames = 1, Color? clear = null)
    {
        var image = Run(() =>
        {
            SetSize(width, height);
            var bg = clear ?? Color.black;
            CapturedImage? shot = null;
            world.Screen.width = width;
            world.Screen.height = height;
            world.HasGraphics = true;
            try
            {
                for (int i = 0; i < frames; i++)
                {
                    Raylib.BeginDrawing();
                    try
                    {
                        Raylib.ClearBackground(new Raylib_cs.Color((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255), (byte)(bg.a * 255)));
                        world.Step(1f / 60f);
                        world.RunGui();
                        if (i == frames - 1)
                        {
                            Rlgl.DrawRenderBatchActive();
                            shot = Capture(width, height);
                        }
                    }
                    finally
                    {
                        Raylib.EndDrawing();
                    }
                }
            }
            finally
            {
                world.HasGraphics = false;
            }
            return shot!;
        });
        world.MakeCurrent();
        return image;
    }

    private static unsafe CapturedImage Capture(int width, int height)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int w = img.Width, h = img.Height;
            var src = (byte*)img.Data;
            var px = new Color32[w * h];
            // The screen image has its first row at the top; captured images start at the bottom.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = src + ((h - 1 - y) * w + x) * 4;
                    px[y * w + x] = new Color32(p[0], p[1], p[2], p[3]);
                }
            return new CapturedImage(w, h, px);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static void SetSize(int width, int height)
    {
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 50 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Thread.Sleep(5);
        }
    }

    private static void EnsureThread()
    {
        lock (Gate)
        {
            if (_thread is not null) return;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Test GL window" };
            _thread.Start();
        }
    }

    private static void Loop()
    {
        foreach (var a in Work.GetConsumingEnumerable()) a();
    }

    private static void Open()
    {
        if (_open || _openError is not null) return;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(640, 480, "Vantorelle tests");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window (is an X display available?)");
            Raylib.SetTargetFPS(0);
            _open = true;
            // A window opened before this one in the process may have left GPU objects of its context.
            Graphics.ResetDeviceObjects();
        }
        catch (Exception ex) { _openError = ex; }
    }
}

/// <summary>Pixels read back from a rendered frame; (0, 0) is the bottom-left pixel.</summary>
public sealed class CapturedImage(int width, int height, Color32[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Color32[] Pixels { get; } = pixels;

    public Color32 GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>True when every channel is within <paramref name="tolerance"/> (0..255) of the colour.</summary>
    public bool IsNear(int x, int y, Color expected, int tolerance = 12)
    {
        var p = GetPixel(x, y);
        Color32 e = expected;
        return Math.Abs(p.r - e.r) <= tolerance && Math.Abs(p.g - e.g) <= tolerance && Math.Abs(p.b - e.b) <= tolerance;
    }

    /// <summary>Writes a PNG (top row first, as image viewers expect).</summary>
    public unsafe void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.GenImageColor(Width, Height, new Raylib_cs.Color(0, 0, 0, 255));
        try
        {
            var dst = (byte*)img.Data;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var p = Pixels[(Height - 1 - y) * Width + x];
                    var q = dst + (y * Width + x) * 4;
                    q[0] = p.r; q[1] = p.g; q[2] = p.b; q[3] = 255;
                }
            if (!Raylib.ExportImage(img, path)) throw new IOException($"Could not write {path}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
