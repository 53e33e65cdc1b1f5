using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService;

/// <summary>
/// Response body feature whose file sending hands the file to the connection's output as regions
/// that the kernel sends from the page cache (<see cref="SendFileOutput"/>), or, where the
/// connection has no such output, reads the file straight into the server's output buffers (one
/// copy less than the default stream copy). Everything else goes to the server's own feature, so
/// headers, ranges and conditional requests are still handled by the framework.
/// </summary>
/// A payload is not cut by the server's minimum response data rate (which misjudges a slow but steady
/// link and cut clients reading at tens of KB/s after a few seconds): each flush instead gets
/// <paramref name="stallGrace"/> plus what its bytes take at <paramref name="minBytesPerSecond"/>, and
/// a client that has not taken them by then is cut by <paramref name="abort"/>, which frees its slot.
internal sealed class PipeFileBody(IHttpResponseBodyFeature inner, SendFileOutput? output = null, Action? abort = null,
    TimeSpan? stallGrace = null, int minBytesPerSecond = PipeFileBody.DefaultMinBytesPerSecond) : IHttpResponseBodyFeature
{
    internal const int ChunkBytes = 128 * 1024;

    /// <summary>The slowest steady reading that a payload flush waits for (beyond the grace).</summary>
    internal const int DefaultMinBytesPerSecond = 16 * 1024;

    internal static readonly TimeSpan DefaultStallGrace = TimeSpan.FromSeconds(30);

    public Stream Stream => inner.Stream;
    public PipeWriter Writer => inner.Writer;
    public void DisableBuffering() => inner.DisableBuffering();
    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);
    public Task CompleteAsync() => inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan | FileOptions.Asynchronous);
        var length = RandomAccess.GetLength(handle);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, length);
        var remaining = count ?? length - offset;
        ArgumentOutOfRangeException.ThrowIfNegative(remaining, nameof(count));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(remaining, length - offset, nameof(count));

        await inner.StartAsync(cancellationToken).ConfigureAwait(false);
        var writer = inner.Writer;
        // The stream only lends the handle to the connection's sendfile; the handle is closed above.
        using var file = output is null ? null : new FileStream(handle, FileAccess.Read, bufferSize: 0, isAsync: true);
        using var stall = new CancellationTokenSource();
        using var cut = abort is null ? default : stall.Token.Register(abort);
        var grace = stallGrace ?? DefaultStallGrace;
        while (remaining > 0)
        {
            int n;
            if (file is not null && output!.Arm(file, offset, (int)Math.Min(remaining, SendFileOutput.MaxRegion)))
                n = AdvanceRegion(writer, output);
            else n = 0;
            if (n == 0)
            {
                var memory = writer.GetMemory(ChunkBytes);
                var want = (int)Math.Min(memory.Length, remaining);
                n = await RandomAccess.ReadAsync(handle, memory[..want], offset, cancellationToken).ConfigureAwait(false);
                if (n == 0) throw new IOException($"{Path.GetFileName(path)} became shorter while it was being sent");
                writer.Advance(n);
            }
            offset += n;
            remaining -= n;
            stall.CancelAfter(grace + TimeSpan.FromSeconds((double)n / Math.Max(1, minBytesPerSecond)));
            var flush = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (flush.IsCanceled || flush.IsCompleted || stall.IsCancellationRequested) return; // the client went away or was cut
        }
    }

    /// <summary>
    /// Advances the body over the armed region without writing it; the bytes advanced, or 0 when
    /// the body's memory is not the output's (nothing was advanced then, and the chunk is copied).
    /// </summary>
    private static int AdvanceRegion(PipeWriter writer, SendFileOutput output)
    {
        Memory<byte> memory;
        try
        {
            memory = writer.GetMemory(1);
        }
        catch
        {
            output.Disarm();
            throw;
        }
        if (!SendFileOutput.IsPlaceholder(memory))
        {
            output.Disarm();
            return 0;
        }
        var n = memory.Length;
        writer.Advance(n);
        // Every placeholder byte advanced lands in the region; anything else would leave it out of place.
        if (!output.Disarm()) throw new InvalidOperationException("the payload region was not taken whole by the connection's output");
        return n;
    }
}
