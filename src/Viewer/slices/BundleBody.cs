using System.Security.Cryptography;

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

    private BundleBody(byte[]? bytes, FileStream? file, long length)
    {
        _bytes = bytes;
        _file = file;
        Length = length;
    }

    public long Length { get; }

    public static BundleBody InMemory(byte[] body) => new(body, null, body.LongLength);

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="file"/> (which the body now owns).</summary>
    public static BundleBody InFile(FileStream file, long length) => new(null, file, length);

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

    /// <summary>The whole body as an array (the array itself when it is in memory).</summary>
    public byte[] ReadAll()
    {
        if (_bytes is not null) return _bytes;
        if (Length > Array.MaxLength) throw new InvalidDataException($"The slice bundle of {Length} bytes is too large to be read whole");
        var all = new byte[Length];
        ReadExactly(0, all);
        return all;
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>
/// A write-only stream that passes what is written to a file and takes its SHA-256 on the way, so
/// that a body streamed to disk is checked without being read back.
/// </summary>
public sealed class HashingFileSink : Stream
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    public HashingFileSink(FileStream file) => File = file;

    public FileStream File { get; }
    public long Written { get; private set; }

    /// <summary>The SHA-256 of everything written (once, at the end).</summary>
    public byte[] Sha256() => _hash.GetHashAndReset();

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        _hash.AppendData(buffer);
        File.Write(buffer);
        Written += buffer.Length;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => Written;
    public override long Position { get => Written; set => throw new NotSupportedException(); }
    public override void Flush() => File.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _hash.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>
/// A read-only, seekable view of a split bundle's archive: the decrypted head, then the body's
/// clear rest from <c>restStart</c> on, read where it lies.
/// </summary>
internal sealed class JoinedStream(byte[] head, BundleBody body, long restStart) : Stream
{
    private long _position;

    public override long Length { get; } = head.LongLength + (body.Length - restStart);

    public override int Read(Span<byte> buffer)
    {
        if (_position >= Length || buffer.IsEmpty) return 0;
        int n;
        if (_position < head.Length)
        {
            n = (int)Math.Min(buffer.Length, head.Length - _position);
            head.AsSpan((int)_position, n).CopyTo(buffer);
        }
        else n = body.Read(restStart + (_position - head.Length), buffer[..(int)Math.Min(buffer.Length, Length - _position)]);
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
