/*
 * Decodes entropy-coded data from a DracoBuffer: single flags through RansBitDecoder, and arrays
 * of unsigned values through SymbolDecoding, which drives RansSymbolReader. Both decoders read
 * their block backwards: the last bytes give the starting state, and earlier bytes are pulled in
 * as the state drops below its lower bound. DecodeSymbols picks one of two schemes: symbols that
 * are the values themselves, or symbols that give the bit length of raw values stored after the
 * coded block. A RansSymbolReader must be built first, which reads the probability table, then
 * given its data by StartDecoding, then decoded from, and finally disposed so that its rented
 * tables go back to their pools.
 */
using System.Buffers;
using System.Runtime.CompilerServices;

namespace Vantorelle.Draco.Internal;

/// <summary>Binary rANS decoder with an 8-bit probability of zero (used for flags and seams).</summary>
internal sealed class RansBitDecoder
{
    private const uint LBase = 4096;
    private const uint IoBase = 256;
    private byte[] _buf = [];
    private int _start;
    /// <summary>
    /// Count of bytes not yet consumed, so the next one read is at _start + _offset - 1.
    /// </summary>
    private int _offset;
    private uint _state;
    private uint _probZero;

    /// <summary>
    /// Reads the probability byte, the block size and then the block, in that order. Skipping the
    /// block leaves src at whatever follows it, while the decoder keeps its own position in the
    /// same array.
    /// </summary>
    public static RansBitDecoder Start(DracoBuffer src)
    {
        var d = new RansBitDecoder();
        d._probZero = src.ReadByte();
        int size = src.ReadCount("bit coder size");
        if (size > src.Remaining) DracoBuffer.Fail("bit coder data exceeds the input");
        d.Init(src.Data, src.Position, size);
        src.Skip(size);
        return d;
    }

    private void Init(byte[] buf, int start, int size)
    {
        _buf = buf;
        _start = start;
        if (size < 1) DracoBuffer.Fail("empty bit coder data");
        // The top two bits of the last byte tell how wide the stored state is: 0 means 6 bits in
        // one byte, 1 means 14 bits in two, 2 means 22 bits in three. The mask removes those two
        // bits, and _offset excludes the header bytes so they are not decoded as data.
        int x = buf[start + size - 1] >> 6;
        if (x == 0)
        {
            _offset = size - 1;
            _state = (uint)(buf[start + size - 1] & 0x3F);
        }
        else if (x == 1)
        {
            if (size < 2) DracoBuffer.Fail("bad bit coder header");
            _offset = size - 2;
            _state = (uint)((buf[start + size - 2] | (buf[start + size - 1] << 8)) & 0x3FFF);
        }
        else if (x == 2)
        {
            if (size < 3) DracoBuffer.Fail("bad bit coder header");
            _offset = size - 3;
            _state = (uint)((buf[start + size - 3] | (buf[start + size - 2] << 8) | (buf[start + size - 1] << 16)) & 0x3FFFFF);
        }
        else
        {
            DracoBuffer.Fail("bad bit coder header");
        }
        _state += LBase;
        // A 22-bit header can hold up to 4194303, above the limit of 4096 * 256 = 1048576, so the
        // range has to be checked after the base is added.
        if (_state >= LBase * IoBase) DracoBuffer.Fail("bad bit coder state");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool DecodeNextBit()
    {
        // Weight of a true bit out of 256. With _probZero = 192, p is 64; a state of 4200 splits
        // into quot 16 and rem 104, so the bit is false and the state becomes 4200 - 1024 - 64 =
        // 3112.
        uint p = 256 - _probZero;
        // One byte is enough here: a state of at least 4096 leaves at least 16 after a bit, and 16
        // * 256 is 4096 again. When no bytes are left, decoding continues on the remaining state.
        if (_state < LBase && _offset > 0) _state = _state * IoBase + _buf[_start + --_offset];
        uint x = _state;
        uint quot = x >> 8;
        uint rem = x & 0xFF;
        uint xn = quot * p;
        if (rem < p)
        {
            _state = xn + rem;
            return true;
        }
        _state = x - xn - p;
        return false;
    }
}

/// <summary>Entropy-coded symbol arrays: tagged (bit lengths coded with rANS, values raw) or raw rANS symbols.</summary>
internal static class SymbolDecoding
{
    public static void DecodeSymbols(int numValues, int numComponents, DracoBuffer src, Span<uint> output)
    {
        // Returns before the scheme byte is read, so an empty array consumes nothing from src.
        if (numValues == 0) return;
        byte scheme = src.ReadByte();
        if (scheme == 0) DecodeTagged(numValues, numComponents, src, output);
        else if (scheme == 1) DecodeRaw(numValues, src, output);
        else DracoBuffer.Fail($"unknown symbol coding {scheme}");
    }

    /// <summary>
    /// Scales the table precision with the symbol width, clamped to 12..20 bits: 5 gives 7 and so
    /// 12, 10 gives 15, 18 gives 27 and so 20.
    /// </summary>
    private static int PrecisionBits(int symbolBits)
    {
        int p = 3 * symbolBits / 2;
        return p < 12 ? 12 : p > 20 ? 20 : p;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeTagged(int numValues, int numComponents, DracoBuffer src, Span<uint> output)
    {
        if (numComponents <= 0) DracoBuffer.Fail("bad component count");
        using var tags = new RansSymbolReader(src, PrecisionBits(5));
        if (tags.NumSymbols == 0) DracoBuffer.Fail("empty tag table");
        tags.StartDecoding(src);
        // Raw bits begin right after the tag block, so this must follow StartDecoding, which moves
        // src past that block.
        var bits = src.StartBits();
        int groups = numValues / numComponents;
        int id = tags.DecodeTaggedGroups(ref bits, output, groups, numComponents);
        // When numValues is not a multiple of numComponents, one more tag covers the rest: 10
        // values of 3 components take three full groups and a fourth tag for the last value.
        if (id < numValues)
        {
            uint bitLength = tags.DecodeSymbol();
            if (bitLength > 32) DracoBuffer.Fail("bad tag");
            while (id < numValues) output[id++] = bits.GetBits((int)bitLength);
        }
        src.EndBits(bits);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DecodeRaw(int numValues, DracoBuffer src, Span<uint> output)
    {
        // Used to choose the precision; the number of symbols comes from the table itself.
        byte maxBitLength = src.ReadByte();
        if (maxBitLength < 1 || maxBitLength > 18) DracoBuffer.Fail($"bad raw symbol bit length {maxBitLength}");
        using var dec = new RansSymbolReader(src, PrecisionBits(maxBitLength));
        if (dec.NumSymbols == 0) DracoBuffer.Fail("empty symbol table");
        dec.StartDecoding(src);
        dec.DecodeMany(output[..numValues]);
    }
}

/// <summary>Multi-symbol rANS decoder with a lookup table over the probability precision.</summary>
internal sealed class RansSymbolReader : IDisposable
{
    private const uint IoBase = 256;
    private readonly int _precisionBits;
    private readonly uint _precision;
    /// <summary>
    /// Lower bound of the state before a symbol is decoded. At the largest precision used here, 20
    /// bits, it is 2^22, so the upper bound of 256 times that is 2^30 and fits a uint.
    /// </summary>
    private readonly uint _lBase;
    private uint[]? _probs;   // per symbol: probability
    private uint[]? _cums;    // per symbol: cumulative probability
    private int[]? _lut;      // per slot: symbol
    private ScratchPools? _pools; // where the three arrays came from
    private byte[] _buf;
    private int _start;
    private int _offset;
    private uint _state;
    /// <summary>
    /// Zero means that no tables were built, so callers check it before decoding.
    /// </summary>
    public readonly int NumSymbols;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public RansSymbolReader(DracoBuffer src, int precisionBits)
    {
        _precisionBits = precisionBits;
        _precision = 1u << precisionBits;
        _lBase = _precision * 4;
        _buf = [];
        _start = 0;
        _offset = 0;
        _state = 0;
        int n = src.ReadCount("symbol count");
        // Each entry needs at least one byte unless run-length coded (64 per byte at most).
        if (n / 64 > src.Remaining) DracoBuffer.Fail("symbol table larger than the input");
        NumSymbols = n;
        _probs = null;
        _cums = null;
        _lut = null;
        if (n == 0) return;
        // Kept for Dispose, since Current may have been replaced by then and the arrays must go
        // back where they were rented.
        _pools = ScratchPools.Current;
        _probs = _pools.UInts.Rent(n);
        _cums = _pools.UInts.Rent(n);
        for (int i = 0; i < n; i++)
        {
            byte probData = src.ReadByte();
            int token = probData & 3;
            if (token == 3)
            {
                // A run of offset + 1 symbols with probability zero: byte 0x0B has token 3 and
                // offset 2, so three entries are cleared. The loop's own increment accounts for
                // the last of them.
                int offset = probData >> 2;
                if (i + offset >= n) DracoBuffer.Fail("bad zero run in symbol table");
                for (int j = 0; j <= offset; j++) _probs[i + j] = 0;
                i += offset;
            }
            else
            {
                uint prob = (uint)(probData >> 2);
                // The token counts extra bytes, placed above the first six bits at shifts 6 and
                // 14. Byte 0x15 has token 1 and low part 5; a following 0x02 adds 128, giving 133.
                for (int b = 0; b < token; b++) prob |= (uint)src.ReadByte() << (8 * (b + 1) - 2);
                _probs[i] = prob;
            }
        }
        _lut = _pools.Ints.Rent((int)_precision);
        uint cum = 0;
        for (int i = 0; i < n; i++)
        {
            uint p = _probs[i];
            _cums[i] = cum;
            ulong next = (ulong)cum + p;
            // Checked before the slots are filled, so the loop below stays within the _precision
            // entries asked for.
            if (next > _precision) DracoBuffer.Fail("symbol probabilities exceed the precision");
            // Gives each symbol as many slots as its probability. With probabilities 1024, 0 and
            // 3072 at precision 4096, slots 0 to 1023 map to symbol 0 and 1024 to 4095 to symbol
            // 2.
            for (uint j = cum; j < next; j++) _lut[j] = i;
            cum = (uint)next;
        }
        // An exact sum means every slot was written. The rented table may hold old contents, so a
        // gap would yield stale symbols.
        if (cum != _precision) DracoBuffer.Fail("symbol probabilities do not sum to the precision");
    }

    /// <summary>
    /// Takes a length-prefixed block from src and sets the starting state from its last one to four
    /// bytes, the top two bits of the final byte choosing how many. Unlike in the bit decoder, the
    /// value 3 is valid here and gives a 30-bit state.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void StartDecoding(DracoBuffer src)
    {
        ulong bytes = src.ReadVarUInt64();
        if (bytes > (ulong)src.Remaining) DracoBuffer.Fail("symbol data exceeds the input");
        int size = (int)bytes;
        _buf = src.Data;
        _start = src.Position;
        src.Skip(size);
        if (size < 1) DracoBuffer.Fail("empty symbol data");
        int last = _buf[_start + size - 1];
        int x = last >> 6;
        switch (x)
        {
            case 0:
                _offset = size - 1;
                _state = (uint)(last & 0x3F);
                break;
            case 1:
                if (size < 2) DracoBuffer.Fail("bad symbol data header");
                _offset = size - 2;
                _state = (uint)((_buf[_start + size - 2] | (last << 8)) & 0x3FFF);
                break;
            case 2:
                if (size < 3) DracoBuffer.Fail("bad symbol data header");
                _offset = size - 3;
                _state = (uint)((_buf[_start + size - 3] | (_buf[_start + size - 2] << 8) | (last << 16)) & 0x3FFFFF);
                break;
            default:
                if (size < 4) DracoBuffer.Fail("bad symbol data header");
                _offset = size - 4;
                _state = (uint)((_buf[_start + size - 4] | (_buf[_start + size - 3] << 8) | (_buf[_start + size - 2] << 16) | (last << 24)) & 0x3FFFFFFF);
                break;
        }
        _state += _lBase;
        if ((ulong)_state >= (ulong)_lBase * IoBase) DracoBuffer.Fail("bad symbol coder state");
    }

    /// <summary>
    /// Looks up the low bits of the state to find the symbol, then shrinks the state by that
    /// symbol's probability. With the table 1024, 0, 3072 and a state of 20000, quo is 4 and rem
    /// 3616, so symbol 2 results and the state becomes 4 * 3072 + 3616 - 1024 = 14880. The refill
    /// is a loop because an improbable symbol can leave a state that needs more than one byte.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint DecodeSymbol()
    {
        while (_state < _lBase && _offset > 0) _state = _state * IoBase + _buf[_start + --_offset];
        uint quo = _state >> _precisionBits;
        uint rem = _state & (_precision - 1);
        int s = _lut![rem];
        _state = quo * _probs![s] + rem - _cums![s];
        return (uint)s;
    }

    /// <summary>
    /// Fills the whole span using the same step as DecodeSymbol, on local copies of the fields. A
    /// change to the step must be made in DecodeSymbol and DecodeTaggedGroups too.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void DecodeMany(Span<uint> output)
    {
        uint state = _state;
        int offset = _offset;
        byte[] buf = _buf;
        int start = _start;
        uint lBase = _lBase;
        int pb = _precisionBits;
        uint mask = _precision - 1;
        int[] lut = _lut!;
        uint[] probs = _probs!;
        uint[] cums = _cums!;
        for (int i = 0; i < output.Length; i++)
        {
            while (state < lBase && offset > 0) state = state * IoBase + buf[start + --offset];
            uint rem = state & mask;
            int s = lut[rem];
            state = (state >> pb) * probs[s] + rem - cums[s];
            output[i] = (uint)s;
        }
        // Written back so that a later call resumes after the last symbol decoded here.
        _state = state;
        _offset = offset;
    }

    /// <summary>Decodes <paramref name="groups"/> tags, each followed by that many raw bits per component.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int DecodeTaggedGroups(ref BitReader bits, Span<uint> output, int groups, int numComponents)
    {
        uint state = _state;
        int offset = _offset;
        byte[] buf = _buf;
        int start = _start;
        uint lBase = _lBase;
        int pb = _precisionBits;
        uint mask = _precision - 1;
        int[] lut = _lut!;
        uint[] probs = _probs!;
        uint[] cums = _cums!;
        int id = 0;
        for (int i = 0; i < groups; i++)
        {
            while (state < lBase && offset > 0) state = state * IoBase + buf[start + --offset];
            uint rem = state & mask;
            int s = lut[rem];
            state = (state >> pb) * probs[s] + rem - cums[s];
            // A tag is used as a bit count for a uint, yet the table may define more than 33
            // symbols, so it is checked before any bits are read.
            if (s > 32) DracoBuffer.Fail("bad tag");
            for (int j = 0; j < numComponents; j++) output[id++] = bits.GetBits(s);
        }
        _state = state;
        _offset = offset;
        // Equals groups * numComponents, the index at which DecodeTagged continues with any
        // leftover values.
        return id;
    }

    /// <summary>
    /// Clearing the fields makes a second call harmless: returning an array twice could let the
    /// pool hand it to two renters. With an empty table there is nothing to return.
    /// </summary>
    public void Dispose()
    {
        if (_probs != null) _pools!.UInts.Return(_probs);
        if (_cums != null) _pools!.UInts.Return(_cums);
        if (_lut != null) _pools!.Ints.Return(_lut);
        _probs = null;
        _cums = null;
        _lut = null;
    }
}
