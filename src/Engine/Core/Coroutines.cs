using System.Collections;

namespace Vantorelle.Engine;

/// <summary>Something a routine can wait on; the scheduler resumes the routine once it stops waiting.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

public abstract class CustomYieldInstruction : IYieldInstruction, IEnumerator
{
    public abstract bool keepWaiting { get; }
    public bool KeepWaiting => keepWaiting;
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>
/// A yield instruction that asks for a frame itself once it stops waiting (through
/// <see cref="FrameDemand"/> or by posting to the main thread), so a host that draws on demand
/// need not draw frames just to poll it.
/// </summary>
public interface ISignalingYieldInstruction : IYieldInstruction { }

/// <summary>Resumes at the first frame whose running time reaches the start time plus the delay.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Like <see cref="WaitForSeconds"/>, kept for scripts that distinguish real time.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private readonly double _until;
    public WaitForSecondsRealtime(float seconds) => _until = Engine.Time.realtimeSinceStartup + seconds;
    public override bool keepWaiting => Engine.Time.realtimeSinceStartup < _until;
    /// <summary>Seconds of real time left.</summary>
    internal double Remaining => _until - Engine.Time.realtimeSinceStartup;
}

public sealed class WaitForEndOfFrame { }

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>A running routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitUntilTime;
    internal int WaitFrame;
    /// <summary>The task whose completion already asks for a frame.</summary>
    internal Task? WatchedTask;
    internal Behaviour? Owner;

    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        Owner?.Routines.Remove(this);
    }
}

/// <summary>
/// Resumes routines once per frame on the main thread, after Update. A routine yields null (next
/// frame), a <see cref="WaitForSeconds"/>, a <see cref="IYieldInstruction"/>, a Task, another
/// routine (IEnumerator, run nested at once) or a <see cref="Coroutine"/> handle.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        owner.Routines.Add(co);
        _running.Add(co);
        // Like the engine convention: a routine runs up to its first yield immediately.
        Advance(co, World.Current);
        return co;
    }

    internal void Tick(World world)
    {
        foreach (var co in _running.ToArray())
        {
            if (co.IsDone) continue;
            if (co.WaitFrame == world.Time.frameCount) continue; // started or resumed this frame already
            if (IsStillWaiting(co, world)) continue;
            Advance(co, world);
        }
        _running.RemoveAll(c => c.IsDone);
    }

    /// <summary>
    /// Asks for the frames the waiting routines need: the next one for a routine that waits a frame
    /// or polls a condition, the due time for a delay, the completion for a task. Routines waiting
    /// on other routines or on instructions that signal their own end ask for nothing.
    /// </summary>
    internal void RequestFrames(World world)
    {
        var frames = world.Frames;
        foreach (var co in _running)
        {
            if (co.IsDone) continue;
            switch (co.Waiting)
            {
                case null:
                    frames.Request();
                    return;
                case WaitForSeconds:
                    frames.RequestAt(co.WaitUntilTime);
                    break;
                case WaitForSecondsRealtime r:
                    frames.RequestAt(world.Time.timeAsDouble + Math.Max(0, r.Remaining));
                    break;
                case Coroutine:
                case ISignalingYieldInstruction:
                    break;
                case Task t:
                    if (co.WatchedTask != t)
                    {
                        co.WatchedTask = t;
                        t.ContinueWith(_ => frames.Request(), TaskScheduler.Default);
                    }
                    break;
                default:
                    frames.Request();
                    return;
            }
        }
    }

    private static bool IsStillWaiting(Coroutine co, World world)
    {
        switch (co.Waiting)
        {
            case null: return false;
            case WaitForSeconds: return world.Time.timeAsDouble + 1e-9 < co.WaitUntilTime;
            case IYieldInstruction y: return y.KeepWaiting;
            case Task t: return !t.IsCompleted;
            default: return false;
        }
    }

    private static void Advance(Coroutine co, World world)
    {
        co.WaitFrame = world.Time.frameCount;
        co.Waiting = null;
        while (!co.IsDone && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Debug.LogError($"Coroutine of {co.Owner}: {ex}");
                co.Stop();
                return;
            }
            if (co.IsDone) return;
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                case WaitForEndOfFrame:
                    return;
                case WaitForSeconds w:
                    co.Waiting = w;
                    co.WaitUntilTime = world.Time.timeAsDouble + w.Seconds;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Waiting = other;
                    return;
                case IYieldInstruction instr:
                    co.Waiting = instr;
                    return;
                case Task t:
                    if (t.IsCompleted) continue;
                    co.Waiting = t;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        co.IsDone = true;
        co.Owner?.Routines.Remove(co);
    }
}
