namespace Vantorelle.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time, int Frame);

/// <summary>A bounded history of log lines (any thread may write and read).</summary>
public sealed class LogHistory
{
    private const int Limit = 4000;
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _queue = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _queue.ToArray(); }
    }

    public void Clear()
    {
        lock (_gate) _queue.Clear();
    }

    internal void Add(LogEntry e)
    {
        lock (_gate)
        {
            _queue.Enqueue(e);
            while (_queue.Count > Limit) _queue.Dequeue();
        }
    }
}

/// <summary>Where one world's log lines go besides its history (a world service); null silences them.</summary>
public sealed class LogSink
{
    /// <summary>Starts as <see cref="Debug.DefaultSink"/> was when the world first logged.</summary>
    public Action<LogEntry>? Write { get; set; } = Debug.DefaultSink;
}

/// <summary>
/// The engine's debug log. Lines go to a sink (stderr by default) and are kept in a
/// bounded in-memory history so that tests and the UI can read what happened: the current world's
/// (<see cref="World.Log"/>, sink <see cref="LogSink"/>) when one runs on the calling thread, else
/// the history of lines written outside any world and <see cref="DefaultSink"/>.
/// </summary>
public static class Debug
{
    private static readonly LogHistory Outside = new();

    /// <summary>Where lines written outside any world go, and where a world's go unless its <see cref="LogSink"/> says otherwise; null silences them.</summary>
    public static Action<LogEntry>? DefaultSink { get; set; } = e =>
        Console.Error.WriteLine($"[{e.Level.ToString().ToLowerInvariant()}] {e.Message}");

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    /// <summary>The lines of the current world (or, without one, those written outside any world).</summary>
    public static IReadOnlyList<LogEntry> History => (World.CurrentOrNull?.Log ?? Outside).Entries;

    public static void ClearHistory() => (World.CurrentOrNull?.Log ?? Outside).Clear();

    private static void Write(LogLevel level, object? message)
    {
        var w = World.CurrentOrNull;
        var e = new LogEntry(level, message?.ToString() ?? "Null", w?.Time.time ?? 0, w?.Time.frameCount ?? 0);
        (w?.Log ?? Outside).Add(e);
        (w is null ? DefaultSink : w.GetService<LogSink>().Write)?.Invoke(e);
    }
}
