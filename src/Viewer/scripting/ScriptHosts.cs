using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scripting;

/// <summary>A script's host in a window: resizes the window, takes pictures of drawn frames, ends the loop.</summary>
public sealed class WindowScriptHost(WindowHost host) : IScriptHost
{
    public bool Windowed => true;
    public void Resize(int width, int height) => host.RequestResize(width, height);
    public void Screenshot(string path, Action<bool> done) => host.RequestScreenshot(path, done);
    public float? FrameTime { get => host.FixedFrameTime; set => host.FixedFrameTime = value; }

    public void Quit(int code)
    {
        host.ExitCode = code;
        host.QuitRequested = true;
    }
}

/// <summary>A script's host without a window: the screen size is set directly; no pictures.</summary>
public sealed class HeadlessScriptHost(World world) : IScriptHost
{
    public const float DefaultFrameTime = 1f / 60f;
    public bool Windowed => false;
    public int? ExitCode { get; private set; }
    public float? FrameTime { get; set; }
    /// <summary>What the headless loop steps each frame by.</summary>
    public float StepTime => FrameTime ?? DefaultFrameTime;

    public void Resize(int width, int height)
    {
        world.Screen.width = width;
        world.Screen.height = height;
    }

    public void Screenshot(string path, Action<bool> done) =>
        throw new ScriptException(ScriptRunner.ExitBadLine, "screenshot needs a window (run without --headless)");

    public void Quit(int code) => ExitCode ??= code;
}
