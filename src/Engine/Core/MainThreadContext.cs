using System.Collections.Concurrent;

namespace Vantorelle.Engine;

/// <summary>
/// Synchronisation context of the engine's main thread: work posted from any thread (await
/// continuations, callbacks) runs at the start of the next frame, on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Cb, object? State)> _queue = new();

    public int Pending => _queue.Count;

    /// <summary>Called (on the posting thread) after each post; the world wakes its host with it.</summary>
    internal Action? Posted;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        Posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (World.CurrentOrNull is { } w && w.MainThreadId == Environment.CurrentManagedThreadId) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Post(s => { try { d(s); } finally { done.Set(); } }, state);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call (work posted while draining waits for the next frame).</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Cb(item.State); }
            catch (Exception ex) { Debug.LogError($"Posted work failed: {ex}"); }
        }
    }
}
