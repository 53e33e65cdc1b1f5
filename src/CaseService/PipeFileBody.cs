using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Vantorelle.CaseService;

/// <summary>
/// Response body feature whose file sending reads the file straight into the server's output
/// buffers (one copy less than the default stream copy). Everything else goes to the server's own
/// feature, so headers, ranges and conditional requests are still handled by the framework.
/// </summary>
internal sealed class PipeFileBody(IHttpResponseBodyFeature inner) : IHttpResponseBodyFeature
{
    internal const int ChunkBytes = 128 * 1024;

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
        while (remaining > 0)
        {
            var memory = writer.GetMemory(ChunkBytes);
            var want = (int)Math.Min(memory.Length, remaining);
            var n = await RandomAccess.ReadAsync(handle, memory[..want], offset, cancellationToken).ConfigureAwait(false);
            if (n == 0) throw new IOException($"{Path.GetFileName(path)} became shorter while it was being sent");
            writer.Advance(n);
            offset += n;
            remaining -= n;
            var flush = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (flush.IsCanceled || flush.IsCompleted) return; // the client went away
        }
    }
}
