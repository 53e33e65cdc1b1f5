namespace Vantorelle.CaseService.Http;

/// <summary>
/// Caps the payload responses in progress at once. Each one buffers at most
/// <see cref="PipeFileBody.ChunkBytes"/> plus the server's response buffer, so the service's
/// memory stays bounded however many clients ask and never read; a request that finds no free
/// slot within the wait is answered 503 with Retry-After. A client that stops reading is cut when
/// a flush of its payload waits longer than the stall grace (see PipeFileBody), which frees its slot.
/// </summary>
public sealed class PayloadSlots(int slots, TimeSpan wait)
{
    private readonly SemaphoreSlim _free = new(Math.Max(1, slots));

    public int Slots { get; } = Math.Max(1, slots);

    /// <summary>A slot to release when the response has ended, or null when none came free in time.</summary>
    public async Task<IDisposable?> TakeAsync(CancellationToken ct)
    {
        if (!await _free.WaitAsync(wait, ct).ConfigureAwait(false)) return null;
        return new Slot(_free);
    }

    private sealed class Slot(SemaphoreSlim free) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) free.Release();
        }
    }
}
