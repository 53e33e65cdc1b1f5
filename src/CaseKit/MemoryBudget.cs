namespace Vantorelle.CaseKit;

/// <summary>
/// Bytes that parallel work may hold at once: each piece of work takes its estimate before it
/// allocates and gives it back when done, waiting while the others hold too much. A piece larger
/// than the whole budget runs once everything else has finished.
/// </summary>
/// <param name="bytes">What may be held at once.</param>
/// <param name="collectAfter">When positive, a full collection follows every time this many bytes have
/// been given back, so that freed work memory is reused before the heap grows further.</param>
public sealed class MemoryBudget(long bytes, long collectAfter = 0)
{
    private readonly object _gate = new();
    private long _held, _returned;

    public long Bytes { get; } = Math.Max(1, bytes);

    /// <summary>Waits until <paramref name="estimate"/> bytes fit; disposing the lease gives them back.</summary>
    public IDisposable Take(long estimate)
    {
        long want = Math.Clamp(estimate, 0, Bytes);
        lock (_gate)
        {
            while (_held > 0 && _held + want > Bytes) Monitor.Wait(_gate);
            _held += want;
        }
        return new Lease(this, want);
    }

    private void Give(long bytes)
    {
        bool collect = false;
        lock (_gate)
        {
            _held -= bytes;
            _returned += bytes;
            if (collectAfter > 0 && _returned >= collectAfter) { collect = true; _returned = 0; }
            if (!collect) Monitor.PulseAll(_gate);
        }
        if (!collect) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>
    /// A full, compacting collection (large objects too), so that memory freed by one stage of a
    /// long batch job goes back before the next stage allocates.
    /// </summary>
    public static void ReturnFreed()
    {
        // Aggressive: compacts the large objects too and gives the freed pages back to the system.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private sealed class Lease(MemoryBudget owner, long bytes) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) owner.Give(bytes);
        }
    }
}
