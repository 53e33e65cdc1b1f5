using System.Collections.Concurrent;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// Where script lines come from: a file (read and checked before the viewer opens) or a reader such
/// as standard input (read line by line as they arrive, so a person can type commands).
/// </summary>
public sealed class ScriptSource
{
    private readonly ConcurrentQueue<(int Number, string Text)> _lines = new();
    private volatile bool _ended;
    private int _taken;

    public string Name { get; }
    /// <summary>All lines are known up front (a file).</summary>
    public bool Complete { get; }

    private ScriptSource(string name, bool complete)
    {
        Name = name;
        Complete = complete;
    }

    public static ScriptSource FromLines(string name, IEnumerable<string> lines)
    {
        var s = new ScriptSource(name, complete: true);
        int n = 0;
        foreach (var l in lines) s._lines.Enqueue((++n, l));
        s._ended = true;
        return s;
    }

    public static ScriptSource FromFile(string path) => FromLines(path, File.ReadAllLines(path));

    /// <summary>The script a command line names: a file, or "-" for <paramref name="stdin"/> (standard input).</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static ScriptSource Open(string path, TextReader stdin) =>
        path == "-" ? FromReader("standard input", stdin) : FromFile(path);

    /// <summary>
    /// <see cref="Open"/> for a command line: null for no script; false (the reason written to
    /// <paramref name="error"/> after <paramref name="prefix"/>) when the file cannot be read.
    /// </summary>
    public static bool TryOpen(string? path, string prefix, TextReader stdin, TextWriter error, out ScriptSource? source)
    {
        source = null;
        if (path is null) return true;
        try
        {
            source = Open(path, stdin);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{prefix}: cannot read the script {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Lines read on a background thread until the reader ends.</summary>
    public static ScriptSource FromReader(string name, TextReader reader)
    {
        var s = new ScriptSource(name, complete: false);
        var t = new Thread(() =>
        {
            int n = 0;
            try
            {
                string? line;
                while ((line = reader.ReadLine()) is not null) s._lines.Enqueue((++n, line));
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            s._ended = true;
        })
        { IsBackground = true, Name = "script input" };
        t.Start();
        return s;
    }

    /// <summary>The lines still waiting, for checking a complete source before it runs.</summary>
    internal IEnumerable<(int Number, string Text)> Peek() => _lines.ToArray();

    internal bool TryTake(out (int Number, string Text) line)
    {
        if (_lines.TryDequeue(out line)) { _taken++; return true; }
        return false;
    }

    /// <summary>No line is waiting and none will come.</summary>
    internal bool Exhausted => _ended && _lines.IsEmpty;
}
