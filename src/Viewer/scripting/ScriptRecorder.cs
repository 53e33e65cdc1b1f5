using System.Globalization;
using System.Numerics;
using System.Text;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// Writes the input a person gives the viewer as a script that replays it (<c>open --record</c>):
/// pointer moves, button presses and releases, wheel notches, keys held and released, typed text,
/// window sizes, with <c>frames n</c> for the frames between them and <c>wait-until loaded</c> where
/// the load completed, so a replay acts on the loaded case whatever the load took. It reads the
/// input each frame where the gestures and UI read it, from the moment the case was handed over.
/// Each line is written at once, so the file holds everything up to a crash.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    private readonly World _world;
    private readonly TextWriter _out;
    private bool _started, _loadedWritten;
    private int _quietFrames;
    private Vector2 _lastPointer = new(float.NaN);
    private (int W, int H) _size;

    private ScriptRecorder(World world, TextWriter output)
    {
        _world = world;
        _out = output;
        world.EarlyUpdate += Frame;
    }

    /// <summary>Starts recording into <paramref name="path"/> (created or replaced).</summary>
    public static ScriptRecorder ToFile(World world, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var w = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        return new ScriptRecorder(world, w);
    }

    public static ScriptRecorder To(World world, TextWriter output) => new(world, output);

    private void Frame()
    {
        if (!_started)
        {
            if (!ScriptRunner.CaseHandedOver(_world)) return;
            _started = true;
            _out.WriteLine($"# recorded by vantorelle open --record on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; replay with --script");
        }
        var input = _world.Input;
        var lines = new List<string>();
        if (!_loadedWritten && ViewerApp.Model(_world) is { Load.Complete: true })
        {
            _loadedWritten = true;
            _quietFrames = 0;
            lines.Add("wait-until loaded");
        }
        var size = (_world.Screen.width, _world.Screen.height);
        if (size != _size)
        {
            _size = size;
            lines.Add($"resize {size.width}x{size.height}");
        }
        var pointer = new Vector2(input.mousePosition.X, _world.Screen.height - input.mousePosition.Y);
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            lines.Add($"move {F(pointer.X)} {F(pointer.Y)}");
        }
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonDown(b)) lines.Add("down " + ButtonName(b));
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonUp(b)) lines.Add("up " + ButtonName(b));
        if (input.mouseScroll != 0) lines.Add("wheel " + F(input.mouseScroll));
        // Keys of one frame go on one line, modifiers first, so that a replay presses them together (ctrl+a).
        var downs = AllKeys.Where(input.GetKeyDown).ToList();
        var ups = AllKeys.Where(input.GetKeyUp).ToList();
        if (downs.Count > 0) lines.Add("key-down " + string.Join('+', downs.Select(KeyName)));
        if (ups.Count > 0) lines.Add("key-up " + string.Join('+', ups.Select(KeyName)));
        if (input.inputString.Length > 0) lines.Add("text " + Quote(input.inputString));

        if (lines.Count == 0)
        {
            _quietFrames++;
            return;
        }
        // Each replayed input command takes one frame itself.
        if (_quietFrames > 0) _out.WriteLine($"frames {_quietFrames}");
        foreach (var l in lines) _out.WriteLine(l);
        _quietFrames = 0;
    }

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None)
        .OrderBy(k => k is >= KeyCode.LeftShift and <= KeyCode.RightAlt ? 0 : 1).ThenBy(k => (int)k).ToArray();

    private static string F(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    private static string ButtonName(int b) => b switch { 0 => "left", 1 => "right", _ => "middle" };

    /// <summary>The key's name as <c>key</c>, <c>key-down</c> and <c>key-up</c> read it.</summary>
    public static string KeyName(KeyCode k) => k is >= KeyCode.Alpha0 and <= KeyCode.Alpha9
        ? ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture)
        : k.ToString().ToLowerInvariant();

    private static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
            sb.Append(c switch { '"' => "\\\"", '\\' => "\\\\", '\n' => "\\n", '\t' => "\\t", _ => c.ToString() });
        return sb.Append('"').ToString();
    }

    public void Dispose()
    {
        _world.EarlyUpdate -= Frame;
        _out.Dispose();
    }
}
