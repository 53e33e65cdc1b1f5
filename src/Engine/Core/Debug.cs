namespace Vantorelle.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time, int Frame);

/// <summary>
/// The engine's debug log. Lines go to the configured sink (stderr by default) and are kept in a
/// bounded in-memory history so that tests and the UI can read what happened.
/// </summary>
public static class Debug
{
    private const int HistoryLimit = 4000;
    private static readonly object Gate = new();
    private static readonly Queue<LogEntry> HistoryQueue = new();

    /// <summary>Where lines go besides the history; null silences them.</summary>
    public static Action<LogEntry>? Sink { get; set; } = e =>
        Console.Error.WriteLine($"[{e.Level.ToString().ToLowerInvariant()}] {e.Message}");

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    public static void LogException(Exception ex) => Write(LogLevel.Error, ex.ToString());

    public static IReadOnlyList<LogEntry> History
    {
        get { lock (Gate) return HistoryQueue.ToArray(); }
    }

    public static void ClearHistory()
    {
        lock (Gate) HistoryQueue.Clear();
    }

    private static void Write(LogLevel level, object? message)
    {
        var w = World.CurrentOrNull;
        var e = new LogEntry(level, message?.ToString() ?? "Null", w?.Time.time ?? 0, w?.Time.frameCount ?? 0);
        lock (Gate)
        {
            HistoryQueue.Enqueue(e);
            while (HistoryQueue.Count > HistoryLimit) HistoryQueue.Dequeue();
        }
        Sink?.Invoke(e);
    }
}
