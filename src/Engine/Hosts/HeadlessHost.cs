using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// Runs a world without a window: fixed frame time, N frames at a time, input injected by the
/// caller. Every component and scene runs the same as in a window; only drawing is skipped.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int width = 1280, int height = 900)
    {
        World = new World();
        FrameTime = frameTime;
        World.Screen.width = width;
        World.Screen.height = height;
    }

    public InputState Input => World.Input;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce();
    }

    /// <summary>One frame and its GUI pass (nothing is drawn, but GUI controls take clicks as in a window).</summary>
    private void StepOnce()
    {
        World.Step(FrameTime);
        World.RunGui();
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepOnce();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds, sleeping a little between frames so that real I/O and
    /// worker threads can make progress; false on time-out.
    /// </summary>
    public bool StepUntilRealTime(Func<bool> condition, TimeSpan timeout, int sleepMs = 2)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            StepOnce();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }

    public void SetMouse(float x, float y) => World.Input.SetMousePosition(new Vector2(x, y));

    public void Click(float x, float y, int button = 0)
    {
        SetMouse(x, y);
        World.Input.SetMouseButton(button, true);
        Step();
        World.Input.SetMouseButton(button, false);
        Step();
    }

    public void Resize(int width, int height)
    {
        World.Screen.width = width;
        World.Screen.height = height;
    }

    public void Dispose() => World.Dispose();
}
