using System.IO.Hashing;
using System.IO.MemoryMappedFiles;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The slice bundle's pixel block, shared by all slices: either mapped read-only from a scratch file
/// (<see cref="ScratchFile"/>), so that its pages live in the page cache and count in the process
/// only where they are read, or, when no scratch file can be made, an array. Disposing it unmaps the
/// file; a slice read afterwards throws <see cref="ObjectDisposedException"/> instead of reading
/// freed memory. Read it on the thread that disposes it (the main thread) or while it is held.
/// </summary>
public sealed unsafe class PixelBlock : IDisposable
{
    private readonly byte[]? _array;
    private readonly MemoryMappedFile? _map;
    private readonly MemoryMappedViewAccessor? _view;
    private byte* _base;
    private bool _pointerHeld;
    private volatile bool _disposed;

    public long Length { get; }
    /// <summary>True when the block is a mapping of a scratch file (not an array).</summary>
    public bool IsMapped => _map is not null;

    private PixelBlock(byte[] array)
    {
        _array = array;
        Length = array.LongLength;
        GC.SuppressFinalize(this);
    }

    private PixelBlock(FileStream file, long offset, long length)
    {
        Length = length;
        if (length == 0)
        {
            file.Dispose();
            _array = [];
            GC.SuppressFinalize(this);
            return;
        }
        _map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        try
        {
            _view = _map.CreateViewAccessor(offset, length, MemoryMappedFileAccess.Read);
            byte* p = null;
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            _pointerHeld = true;
            _base = p + _view.PointerOffset;
        }
        catch
        {
            GC.SuppressFinalize(this);
            if (_pointerHeld) _view!.SafeMemoryMappedViewHandle.ReleasePointer();
            _view?.Dispose();
            _map.Dispose();
            throw;
        }
    }

    /// <summary>A block over <paramref name="array"/> (not copied).</summary>
    public static PixelBlock Of(byte[] array) => new(array);

    /// <summary>
    /// A block mapped read-only from bytes [offset, offset + length) of a scratch file, which the
    /// block then owns (closed when it is disposed, or at once when it cannot be mapped).
    /// </summary>
    public static PixelBlock Map(FileStream file, long offset, long length)
    {
        try
        {
            return new PixelBlock(file, offset, length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads exactly <paramref name="length"/> bytes of <paramref name="source"/> into a new block,
    /// into a scratch file in <paramref name="scratchDirectory"/> when one can be made (written
    /// through the file, so no page of it is in the process yet), else into an array. Returns the
    /// CRC-32 of what was read. Throws <see cref="InvalidDataException"/> when the source ends early.
    /// </summary>
    public static PixelBlock Read(Stream source, long length, string? scratchDirectory, string what, out uint crc)
    {
        var file = ScratchFile.TryCreate(scratchDirectory, "pixel block");
        if (file is null)
        {
            if (length > Array.MaxLength) throw new InvalidDataException($"{what} is too large ({length} bytes)");
            var array = new byte[length];
            var ms = new MemoryStream(array);
            crc = Copy(source, ms, length, what);
            return new PixelBlock(array);
        }
        try
        {
            file.SetLength(length);
            crc = Copy(source, file, length, what);
            file.Flush();
            return new PixelBlock(file, 0, length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static uint Copy(Stream source, Stream target, long length, string what)
    {
        var crc = new Crc32();
        var buffer = new byte[1 << 20];
        long left = length;
        while (left > 0)
        {
            int n = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0) throw new InvalidDataException($"{what} is truncated ({length - left} of {length} bytes)");
            crc.Append(buffer.AsSpan(0, n));
            target.Write(buffer, 0, n);
            left -= n;
        }
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>Bytes [start, start + count) of the block.</summary>
    public ReadOnlySpan<byte> Span(long start, int count)
    {
        if (start < 0 || count < 0 || start + count > Length) throw new ArgumentOutOfRangeException(nameof(start));
        if (_array is not null) return new ReadOnlySpan<byte>(_array, (int)start, count);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new ReadOnlySpan<byte>(_base + start, count);
    }

    /// <summary>A copy of the whole block (tests and tools; the block must fit an array).</summary>
    public byte[] ToArray() => Span(0, checked((int)Length)).ToArray();

    // A block dropped without being disposed gives its view back, so that the mapping can go.
    ~PixelBlock()
    {
        if (!_disposed && _pointerHeld) _view!.SafeMemoryMappedViewHandle.ReleasePointer();
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (_disposed) return;
        _disposed = true;
        _base = null;
        if (_pointerHeld) _view!.SafeMemoryMappedViewHandle.ReleasePointer();
        _view?.Dispose();
        _map?.Dispose();
    }
}

/// <summary>One slice's samples: a part of its series' <see cref="PixelBlock"/> (shared, not a copy).</summary>
public readonly struct SliceSamples
{
    private readonly PixelBlock? _block;
    private readonly long _start;

    public SliceSamples(PixelBlock block, long start, int count)
    {
        if (start < 0 || count < 0 || start + count > block.Length) throw new ArgumentOutOfRangeException(nameof(start));
        _block = block;
        _start = start;
        Count = count;
    }

    public static readonly SliceSamples Empty;

    public int Count { get; }

    /// <summary>The samples (element [i, j] at i × cols + j).</summary>
    public ReadOnlySpan<byte> Span => _block is null ? default : _block.Span(_start, Count);

    public byte this[int index] => Span[index];

    public byte[] ToArray() => Span.ToArray();

    /// <summary>Samples held in an array of their own (records made by other means, tests).</summary>
    public static implicit operator SliceSamples(byte[] samples) => new(PixelBlock.Of(samples), 0, samples.Length);
}
