using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantorelle.Draco.Internal;

/// <summary>Raised for malformed or unsupported input; turned into a "no mesh" result at the API edge.</summary>
internal sealed class DracoFormatException(string message) : Exception(message);

/// <summary>Forward reader over the encoded bytes (little endian, LEB128 varints).</summary>
internal sealed class DracoBuffer
{
    private readonly byte[] _data;
    private int _pos;
    private readonly int _end;

    public DracoBuffer(byte[] data, int offset, int length)
    {
        _data = data;
        _pos = offset;
        _end = offset + length;
        Length = length;
    }

    /// <summary>Size of the whole input.</summary>
    public int Length { get; }

    public byte[] Data => _data;
    public int Position { get => _pos; set => _pos = value; }
    public int End => _end;
    public int Remaining => _end - _pos;

    public static void Fail(string message) => throw new DracoFormatException(message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Need(int n)
    {
        if (n < 0 || _end - _pos < n) Fail("unexpected end of data");
    }

    public byte ReadByte()
    {
        Need(1);
        return _data[_pos++];
    }

    public sbyte ReadSByte() => unchecked((sbyte)ReadByte());

    public ushort ReadUInt16()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_pos));
        _pos += 2;
        return v;
    }

    public int ReadInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_pos));
        _pos += 4;
        return v;
    }

    public uint ReadUInt32() => unchecked((uint)ReadInt32());

    public float ReadSingle()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_pos));
        _pos += 4;
        return v;
    }

    public uint ReadVarUInt32()
    {
        ulong v = ReadVarUInt64();
        if (v > uint.MaxValue) Fail("varint out of range");
        return (uint)v;
    }

    /// <summary>Reads a varint that counts something; it must fit a non-negative int.</summary>
    public int ReadCount(string what)
    {
        ulong v = ReadVarUInt64();
        if (v > int.MaxValue) Fail($"{what} out of range ({v})");
        return (int)v;
    }

    public ulong ReadVarUInt64()
    {
        ulong result = 0;
        int shift = 0;
        while (true)
        {
            Need(1);
            byte b = _data[_pos++];
            if (shift < 64) result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
            if (shift > 63) Fail("varint too long");
        }
        return result;
    }

    public void Skip(int n)
    {
        Need(n);
        _pos += n;
    }

    public ReadOnlySpan<byte> ReadBytes(int n)
    {
        Need(n);
        var s = new ReadOnlySpan<byte>(_data, _pos, n);
        _pos += n;
        return s;
    }

    /// <summary>Starts a raw bit field at the current position (bits are taken LSB first).</summary>
    public BitReader StartBits() => new(_data, _pos, _end);

    /// <summary>Ends a raw bit field started with <see cref="StartBits"/>, skipping the whole bytes it used.</summary>
    public void EndBits(in BitReader bits)
    {
        long bytes = (bits.BitsRead + 7) >> 3;
        if (bytes > _end - _pos) bytes = _end - _pos;
        _pos += (int)bytes;
    }
}

/// <summary>LSB-first bit reader; reading past its end yields zero bits (as the reference decoder does).</summary>
internal struct BitReader
{
    private readonly byte[] _data;
    private readonly int _start;
    private readonly int _end;
    private long _bit;

    public BitReader(byte[] data, int start, int end)
    {
        _data = data;
        _start = start;
        _end = end;
        _bit = 0;
    }

    public readonly long BitsRead => _bit;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetBit()
    {
        long byteOff = _start + (_bit >> 3);
        if (byteOff < _end)
        {
            int b = (_data[byteOff] >> (int)(_bit & 7)) & 1;
            _bit++;
            return b;
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint GetBits(int n)
    {
        if (n == 0) return 0;
        // Fast path: gather up to 32 bits from a 64-bit window.
        long byteOff = _start + (_bit >> 3);
        if (byteOff + 8 <= _end)
        {
            ulong w = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_data), (nint)byteOff));
            if (!BitConverter.IsLittleEndian) w = BinaryPrimitives.ReverseEndianness(w);
            int sh = (int)(_bit & 7);
            ulong v = (w >> sh) & (ulong.MaxValue >> (64 - n));
            _bit += n;
            return (uint)v;
        }
        uint r = 0;
        for (int i = 0; i < n; i++) r |= (uint)GetBit() << i;
        return r;
    }
}
