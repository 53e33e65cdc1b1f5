namespace Vantorelle.Engine;

/// <summary>
/// Whether a world needs another frame. A host that draws on demand (the window host) draws a frame
/// only when input arrived, when something asked for one here, or when a requested time came;
/// otherwise it sleeps until one of those happens. Hosts that step without pause (headless runs,
/// tests) ignore it.
/// <para>What asks: components that change the picture by themselves call <see cref="Request"/>
/// on every frame they animate (a turning indicator, an auto-rotation, a fade) and
/// <see cref="RequestAt"/> for something due later (a notice that closes after a few seconds).
/// The engine asks for its own: work posted to the main thread (await continuations, finished
/// downloads) and routines waiting for the next frame, a time, a task or a condition.</para>
/// All members may be called from any thread.
/// </summary>
public sealed class FrameDemand
{
    private readonly object _lock = new();
    private bool _requested;
    private double _dueAt = double.PositiveInfinity;
    private Action? _wake;

    /// <summary>Frames requested since the host last took the requests (diagnostics and tests).</summary>
    public long Requests { get; private set; }

    /// <summary>Asks for a frame as soon as the host can draw one; wakes a sleeping host.</summary>
    public void Request()
    {
        Action? wake;
        lock (_lock)
        {
            Requests++;
            if (_requested) return;
            _requested = true;
            wake = _wake;
        }
        wake?.Invoke();
    }

    /// <summary>Asks for a frame once the world's running time (<see cref="TimeState.timeAsDouble"/>) reaches <paramref name="worldTime"/>.</summary>
    public void RequestAt(double worldTime)
    {
        Action? wake = null;
        lock (_lock)
        {
            if (!(worldTime < _dueAt)) return;
            _dueAt = worldTime;
            wake = _wake;
        }
        // The host re-reads the due time when woken, so a nearer time shortens its sleep.
        wake?.Invoke();
    }

    /// <summary>Whether a frame is requested now (without taking the request).</summary>
    public bool Requested
    {
        get { lock (_lock) return _requested; }
    }

    /// <summary>The earliest requested world time not yet reached, or +∞.</summary>
    public double DueAt
    {
        get { lock (_lock) return _dueAt; }
    }

    /// <summary>
    /// Takes the requests for the frame about to be drawn at world time <paramref name="now"/>: true
    /// when a frame was requested or a requested time has come (those are cleared).
    /// </summary>
    public bool Take(double now)
    {
        lock (_lock)
        {
            bool due = _requested || _dueAt <= now;
            _requested = false;
            if (_dueAt <= now) _dueAt = double.PositiveInfinity;
            return due;
        }
    }

    /// <summary>Set by a host that sleeps: called (on any thread) when a frame or a nearer time is requested.</summary>
    public void SetWaker(Action? wake)
    {
        lock (_lock) _wake = wake;
    }
}
