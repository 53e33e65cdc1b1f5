using System.IO.Pipelines;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// The output of one HTTP connection, written straight to its socket, that can send a region of a
/// file by the kernel's sendfile: the payload's bytes go from the page cache to the socket and are
/// never copied into the service's memory. The HTTP layer writes headers and other bodies as
/// usual; a payload response arms a region (<see cref="Arm"/>) and advances the response body by
/// its length without writing anything (the server counts the bytes against the Content-Length as
/// ever), and this output sends the file region in that place. A flush completes once everything
/// before it is in the socket's send buffer, so a connection holds no more than what was written
/// since its last flush (headers, a record, one copied chunk) whatever the client reads.
/// </summary>
internal sealed class SendFileOutput : PipeWriter
{
    /// <summary>The largest file region one flush sends.</summary>
    public const int MaxRegion = 1 << 20;

    private const string ItemKey = "Vantorelle.SendFileOutput";
    private const int KeptBuffer = 64 * 1024;

    // Handed out as the body memory of an armed region: never written, never read, never sent.
    private static readonly byte[] Placeholder = new byte[MaxRegion];
    private static long _peakBuffered, _fileBytes;

    private readonly Socket _socket;
    private readonly PipeWriter _transport;
    private readonly Lock _gate = new();
    private readonly List<SendPacketsElement> _elements = [];
    private SocketAsyncEventArgs? _args;
    private byte[] _buffer = [];
    private byte[]? _sentBuffer;
    private int _length, _dataStart;
    private long _elementBytes;
    private FileStream? _armedFile;
    private long _armedOffset;
    private int _armedCount;
    private Task _sending = Task.CompletedTask;
    private bool _completed, _failed, _cancel;

    private SendFileOutput(Socket socket, PipeWriter transport)
    {
        _socket = socket;
        _transport = transport;
    }

    /// <summary>The most bytes any connection held written but not yet sent (headers and copied bodies; file regions are not held).</summary>
    internal static long PeakBufferedBytes => Interlocked.Read(ref _peakBuffered);

    /// <summary>File bytes that all connections have sent by sendfile.</summary>
    internal static long FileBytesSent => Interlocked.Read(ref _fileBytes);

    /// <summary>Connection middleware: TCP connections on Linux get this output in place of the transport's pipe.</summary>
    public static ConnectionDelegate Use(ConnectionDelegate next) => async connection =>
    {
        if (!OperatingSystem.IsLinux() || connection.Features.Get<IConnectionSocketFeature>()?.Socket is not { ProtocolType: ProtocolType.Tcp } socket)
        {
            await next(connection).ConfigureAwait(false);
            return;
        }
        var original = connection.Transport;
        var output = new SendFileOutput(socket, original.Output);
        connection.Transport = new Duplex(original.Input, output);
        connection.Items[ItemKey] = output;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            connection.Items.Remove(ItemKey);
            connection.Transport = original;
            output.Complete();
        }
    };

    /// <summary>The output of the request's connection when its response body goes to it unframed (HTTP/1.x), else null.</summary>
    public static SendFileOutput? Of(HttpContext ctx)
    {
        if (!HttpProtocol.IsHttp11(ctx.Request.Protocol) && !HttpProtocol.IsHttp10(ctx.Request.Protocol)) return null;
        var items = ctx.Features.Get<IConnectionItemsFeature>()?.Items;
        return items is not null && items.TryGetValue(ItemKey, out var o) ? o as SendFileOutput : null;
    }

    /// <summary>
    /// Makes the next <paramref name="count"/> bytes advanced on this output a region of
    /// <paramref name="file"/> from <paramref name="offset"/>; false when the output cannot take one.
    /// </summary>
    public bool Arm(FileStream file, long offset, int count)
    {
        lock (_gate)
        {
            if (_completed || _failed || _armedCount != 0 || count is <= 0 or > MaxRegion) return false;
            (_armedFile, _armedOffset, _armedCount) = (file, offset, count);
            return true;
        }
    }

    /// <summary>Whether <paramref name="memory"/> is what this output hands out for an armed region.</summary>
    public static bool IsPlaceholder(Memory<byte> memory) =>
        MemoryMarshal.TryGetArray<byte>(memory, out var segment) && ReferenceEquals(segment.Array, Placeholder);

    /// <summary>Ends the armed region; false when part of it was not advanced (its place in the output is then unknown).</summary>
    public bool Disarm()
    {
        lock (_gate)
        {
            var whole = _armedCount == 0;
            (_armedFile, _armedCount) = (null, 0);
            return whole;
        }
    }

    public override Memory<byte> GetMemory(int sizeHint = 0)
    {
        lock (_gate)
        {
            if (_armedCount > 0) return Placeholder.AsMemory(0, _armedCount);
            var need = Math.Max(sizeHint, 1);
            if (_buffer.Length - _length < need)
            {
                var grown = new byte[Math.Max(Math.Max(4096, _buffer.Length * 2), _length + need)];
                _buffer.AsSpan(0, _length).CopyTo(grown);
                // Elements made from the old array keep it (and their bytes) until they are sent.
                _buffer = grown;
            }
            return _buffer.AsMemory(_length);
        }
    }

    public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

    public override void Advance(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        lock (_gate)
        {
            if (_armedCount > 0)
            {
                if (bytes == 0) return;
                ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, _armedCount);
                CloseData();
                _elements.Add(new SendPacketsElement(_armedFile!, _armedOffset, bytes));
                _elementBytes += bytes;
                _armedOffset += bytes;
                _armedCount -= bytes;
                return;
            }
            ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, _buffer.Length - _length);
            _length += bytes;
        }
    }

    /// <summary>Bytes written since the last flush become one element of the next send.</summary>
    private void CloseData()
    {
        if (_length == _dataStart) return;
        _elements.Add(new SendPacketsElement(_buffer.AsMemory(_dataStart, _length - _dataStart)));
        _elementBytes += _length - _dataStart;
        _dataStart = _length;
    }

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        Task<FlushResult> send;
        lock (_gate)
        {
            if (_completed || _failed) return new(new FlushResult(isCanceled: false, isCompleted: true));
            CloseData();
            if (_elements.Count == 0) return new(new FlushResult(isCanceled: false, isCompleted: false));
            send = SendAsync(TakeElements());
            _sending = send;
        }
        return new(send);
    }

    private (SendPacketsElement[] Elements, long Bytes) TakeElements()
    {
        var taken = (_elements.ToArray(), _elementBytes);
        long held = _length;
        long peak;
        while (held > (peak = Interlocked.Read(ref _peakBuffered)) && Interlocked.CompareExchange(ref _peakBuffered, held, peak) != peak) { }
        _elements.Clear();
        _elementBytes = 0;
        _length = _dataStart = 0;
        // The array stays with the elements being sent; a small one is taken back once they are sent.
        _sentBuffer = _buffer.Length <= KeptBuffer ? _buffer : null;
        _buffer = [];
        return taken;
    }

    private async Task<FlushResult> SendAsync((SendPacketsElement[] Elements, long Bytes) send)
    {
        var sent = await SendPacketsAsync(send.Elements).ConfigureAwait(false);
        if (sent == send.Bytes)
            foreach (var e in send.Elements)
                if (e.FileStream is not null) Interlocked.Add(ref _fileBytes, e.Count);
        lock (_gate)
        {
            if (sent != send.Bytes) _failed = true;
            if (_buffer.Length == 0 && _sentBuffer is not null) _buffer = _sentBuffer;
            _sentBuffer = null;
            var canceled = _cancel;
            _cancel = false;
            return new FlushResult(isCanceled: canceled && !_failed, isCompleted: _failed || _completed);
        }
    }

    /// <summary>Sends the elements in order (buffers by send, file regions by sendfile); the bytes sent, or -1 on a socket error.</summary>
    private Task<long> SendPacketsAsync(SendPacketsElement[] elements)
    {
        var args = _args ??= NewArgs();
        var done = new TaskCompletionSource<long>();
        args.UserToken = done;
        args.SendPacketsElements = elements;
        try
        {
            if (!_socket.SendPacketsAsync(args)) Completed(args);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            done.TrySetResult(-1);
        }
        return done.Task;
    }

    private static SocketAsyncEventArgs NewArgs()
    {
        var args = new SocketAsyncEventArgs();
        args.Completed += (_, a) => Completed(a);
        return args;
    }

    private static void Completed(SocketAsyncEventArgs args)
    {
        var done = (TaskCompletionSource<long>)args.UserToken!;
        args.SendPacketsElements = null;
        done.TrySetResult(args.SocketError == SocketError.Success ? args.BytesTransferred : -1);
    }

    public override void CancelPendingFlush()
    {
        lock (_gate)
            if (!_sending.IsCompleted) _cancel = true;
    }

    public override void Complete(Exception? exception = null)
    {
        Task sending;
        lock (_gate)
        {
            if (_completed) return;
            _completed = true;
            (_armedFile, _armedCount) = (null, 0);
            CloseData();
            sending = _sending;
            if (_elements.Count > 0 && !_failed)
            {
                var last = TakeElements();
                sending = sending.ContinueWith(_ => SendPacketsAsync(last.Elements), CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
            }
        }
        if (sending.IsCompleted) Finish(exception);
        else sending.ContinueWith(_ => Finish(exception), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Finish(Exception? exception)
    {
        _transport.Complete(exception);
        _args?.Dispose();
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
