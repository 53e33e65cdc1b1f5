using System.Security.Cryptography;
using System.Threading.Channels;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// A downloaded slice bundle body: in a scratch file (written as it arrived, its SHA-256 taken on
/// the way) or, when no scratch file could be made, in memory. Read at positions; disposing it
/// closes (and so removes) the file.
/// </summary>
public sealed class BundleBody : IDisposable
{
    private readonly byte[]? _bytes;
    private readonly FileStream? _file;
    private bool _fileTaken;

    private BundleBody(byte[]? bytes, FileStream? file, long length, bool writable)
    {
        _bytes = bytes;
        _file = file;
        Length = length;
        Writable = writable;
    }

    public long Length { get; }

    /// <summary>True when the body lies in a scratch file (not in memory).</summary>
    public bool IsInFile => _file is not null;

    /// <summary>False when the bytes are the caller's, to be left as they are.</summary>
    public bool Writable { get; }

    /// <summary>A body in memory; with <paramref name="writable"/> the reader may change it (it is the reader's own).</summary>
    public static BundleBody InMemory(byte[] body, bool writable) => new(body, null, body.LongLength, writable);

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="file"/> (which the body now owns).</summary>
    public static BundleBody InFile(FileStream file, long length) => new(null, file, length, writable: true);

    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/>; throws when the body ends first.</summary>
    public void ReadExactly(long offset, Span<byte> into)
    {
        if (offset < 0 || offset + into.Length > Length)
            throw new InvalidDataException($"The slice bundle ends at byte {Length}; bytes {offset} to {offset + into.Length} were asked for");
        Read(offset, into);
    }

    /// <summary>Reads up to <paramref name="into"/>.Length bytes from <paramref name="offset"/>; 0 at the end.</summary>
    public int Read(long offset, Span<byte> into)
    {
        if (offset >= Length) return 0;
        int count = (int)Math.Min(into.Length, Length - offset);
        if (_bytes is not null)
        {
            _bytes.AsSpan((int)offset, count).CopyTo(into);
            return count;
        }
        int done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(_file!.SafeFileHandle, into[done..count], offset + done);
            if (n == 0) throw new InvalidDataException($"The slice bundle's scratch file ends at byte {offset + done}, before {Length}");
            done += n;
        }
        return count;
    }

    /// <summary>Overwrites bytes from <paramref name="offset"/> (the body is this reader's own).</summary>
    public void Write(long offset, ReadOnlySpan<byte> bytes)
    {
        if (!Writable) throw new InvalidOperationException("the body is not this reader's to change");
        if (offset < 0 || offset + bytes.Length > Length) throw new ArgumentOutOfRangeException(nameof(offset));
        if (_bytes is not null) bytes.CopyTo(_bytes.AsSpan((int)offset));
        else RandomAccess.Write(_file!.SafeFileHandle, bytes, offset);
    }

    /// <summary>The scratch file, handed over to a new owner (disposing the body then leaves it open); null for a body in memory.</summary>
    internal bool FileTaken => _fileTaken;

    internal FileStream? TakeFile()
    {
        _fileTaken = _file is not null;
        return _file;
    }

    /// <summary>The whole body as an array (the array itself when it is in memory).</summary>
    public byte[] ReadAll()
    {
        if (_bytes is not null) return _bytes;
        if (Length > Array.MaxLength) throw new InvalidDataException($"The slice bundle of {Length} bytes is too large to be read whole");
        var all = new byte[Length];
        ReadExactly(0, all);
        return all;
    }

    public void Dispose()
    {
        if (!_fileTaken) _file?.Dispose();
    }
}

/// <summary>
/// A write-only stream that passes what is written to a file and takes its SHA-256 on the way, so
/// that a body streamed to disk is checked without being read back. Writes are gathered into 1 MiB
/// pieces that a thread of the sink's own hashes and writes, so that the download goes on meanwhile;
/// <see cref="FlushAsync(CancellationToken)"/> waits until all of it is in the file (and reports a
/// failed write).
/// </summary>
public sealed class HashingFileSink : Stream
{
    private const int Piece = 1 << 20;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly Channel<(byte[] Bytes, int Count)> _pieces = Channel.CreateBounded<(byte[], int)>(
        new BoundedChannelOptions(4) { SingleReader = true, SingleWriter = true });
    private readonly Task _writer;
    // Pieces come back once written: at most the channel's four, one being written and one being filled exist.
    private readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> _free = new();
    private byte[] _current = new byte[Piece];
    private int _filled;
    private byte[]? _digest;

    public HashingFileSink(FileStream file)
    {
        File = file;
        _writer = Task.Factory.StartNew(WriteOut, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public FileStream File { get; }
    public long Written { get; private set; }

    private async Task WriteOut()
    {
        try
        {
            await foreach (var (bytes, count) in _pieces.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                _hash.AppendData(bytes, 0, count);
                File.Write(bytes, 0, count);
                _free.Enqueue(bytes);
            }
        }
        catch (Exception e)
        {
            // A failed write (a full disk) ends the sink: a download waiting for room hears of it.
            _pieces.Writer.TryComplete(e);
            throw;
        }
    }

    /// <summary>The SHA-256 of everything written; call after the last flush.</summary>
    public byte[] Sha256()
    {
        if (!_writer.IsCompleted) throw new InvalidOperationException("the body is still being written");
        return _digest ??= _hash.GetHashAndReset();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            int n = Math.Min(buffer.Length, Piece - _filled);
            buffer.Span[..n].CopyTo(_current.AsSpan(_filled));
            _filled += n;
            Written += n;
            buffer = buffer[n..];
            if (_filled == Piece) await Hand(cancellationToken).ConfigureAwait(false);
        }
    }

    private async ValueTask Hand(CancellationToken ct)
    {
        if (_writer.IsFaulted) await _writer.ConfigureAwait(false);
        try
        {
            await _pieces.Writer.WriteAsync((_current, _filled), ct).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            await _writer.ConfigureAwait(false);
            throw;
        }
        _current = _free.TryDequeue(out var next) ? next : new byte[Piece];
        _filled = 0;
    }

    /// <summary>Hands over what is gathered and waits until everything is written; the sink takes no more after it.</summary>
    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        if (_filled > 0) await Hand(cancellationToken).ConfigureAwait(false);
        _pieces.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => Written;
    public override long Position { get => Written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _pieces.Writer.TryComplete();
            // The writer thread may still hold a piece: the hash goes once it is done.
            _writer.ContinueWith(_ => _hash.Dispose(), TaskScheduler.Default);
        }
        base.Dispose(disposing);
    }
}

/// <summary>A read-only, seekable view of a body from <c>start</c> on (the archive within it), read where it lies.</summary>
internal sealed class BodyWindowStream(BundleBody body, long start) : Stream
{
    private long _position;

    public override long Length { get; } = body.Length - start;

    public override int Read(Span<byte> buffer)
    {
        if (_position >= Length || buffer.IsEmpty) return 0;
        int n = body.Read(start + _position, buffer[..(int)Math.Min(buffer.Length, Length - _position)]);
        _position += n;
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override long Seek(long offset, SeekOrigin origin)
    {
        long to = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => Length + offset,
        };
        if (to < 0) throw new IOException("seek before the start of the slice bundle archive");
        _position = to;
        return to;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Position { get => _position; set => Seek(value, SeekOrigin.Begin); }
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
