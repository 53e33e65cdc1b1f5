using System.Diagnostics;
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Scripting;

/// <summary>What a script can ask of the program that hosts the viewer (window or headless).</summary>
public interface IScriptHost
{
    /// <summary>True when frames are drawn (a window), so pictures can be taken.</summary>
    bool Windowed { get; }
    /// <summary>Asks for a new window size; <see cref="World.Screen"/> follows when the host applied it.</summary>
    void Resize(int width, int height);
    /// <summary>Writes the next drawn frame to a PNG; <paramref name="done"/> gets whether it was written.</summary>
    void Screenshot(string path, Action<bool> done);
    /// <summary>Stops the viewer after this frame with the exit code.</summary>
    void Quit(int code);
    /// <summary>Seconds each frame steps the world by; null: the host's own (measured in a window, 1/60 s headless).</summary>
    float? FrameTime { get; set; }
}

/// <summary>
/// What a running command works with: the world, the host, the input queue (window pixels, origin
/// top left), the output for results (standard output) and the log, the script's variables, and
/// helpers for failing, timing out and converting between frames.
/// </summary>
public sealed class ScriptContext
{
    public ScriptContext(World world, IScriptHost host, ScriptRegistry registry, TextWriter output, TextWriter log)
    {
        World = world;
        Host = host;
        Registry = registry;
        Out = output;
        Log = log;
    }

    public World World { get; }
    public IScriptHost Host { get; }
    public ScriptRegistry Registry { get; }
    /// <summary>Results (state to "-", project): one JSON object per line.</summary>
    public TextWriter Out { get; }
    public TextWriter Log { get; }
    /// <summary>The host's input queue: every input command goes through it.</summary>
    public InputQueue Input => World.GetService<InputQueue>();
    /// <summary>The line being run.</summary>
    public ScriptLine? Line { get; internal set; }
    /// <summary>Values later lines may use as <c>$name</c> (set by <c>project</c>: x, y, depth).</summary>
    public Dictionary<string, string> Vars { get; } = new(StringComparer.Ordinal);
    /// <summary>Time-out of <c>wait-until</c> and other waits when the line names none.</summary>
    public TimeSpan DefaultTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Scratch values kept across frames by state parts and checks (e.g. the last camera pose).</summary>
    public Dictionary<string, object> Scratch { get; } = new(StringComparer.Ordinal);

    private readonly Stopwatch _commandClock = new();
    /// <summary>Wall-clock time since the current command started.</summary>
    public TimeSpan Elapsed => _commandClock.Elapsed;
    /// <summary>
    /// The longest the current command may run before the runner stops the script with a time-out
    /// (exit 3); a command that waits longer on purpose raises it when it starts.
    /// </summary>
    public TimeSpan Limit { get; set; }

    internal void StartCommand(ScriptLine line)
    {
        Line = line;
        Limit = DefaultTimeout + TimeSpan.FromSeconds(30);
        _commandClock.Restart();
    }

    internal Action<int, string?>? Ending;

    /// <summary>Ends the script now (the viewer quits after this frame) with <paramref name="code"/>.</summary>
    public void Quit(int code) => (Ending ?? throw new InvalidOperationException("no script is running"))(code, null);

    /// <summary>Stops the script: <c>script: line N: reason</c>, exit 4.</summary>
    public ScriptException Fail(string reason) => new(ScriptRunner.ExitBadLine, reason);

    /// <summary>Stops the script with a time-out: exit 3.</summary>
    public ScriptException TimedOut(string reason) => new(ScriptRunner.ExitTimeout, reason);

    public ModelControll? Model => ViewerApp.Model(World);

    public int ScreenWidth => World.Screen.width;
    public int ScreenHeight => World.Screen.height;

    /// <summary>An engine screen point (pixels, origin bottom left) as a window pixel (origin top left).</summary>
    public Vector2 ToWindow(Vector2 engine) => new(engine.X, World.Screen.height - engine.Y);

    /// <summary>A window pixel (origin top left) as an engine screen point (origin bottom left).</summary>
    public Vector2 ToEngine(Vector2 window) => new(window.X, World.Screen.height - window.Y);
}
