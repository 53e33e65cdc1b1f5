/*
 * Loads one font file and answers which glyph, if any, it has for a code point. The constructor
 * reads the table directory, takes the metrics and settles on one character map; HasGlyph then
 * caches what GlyphIndex finds through Format12 or Format4. The file is held twice: lookups read
 * the managed array with bounds checks, while the rasteriser reads the unmanaged copy through Data
 * and Length. Dispose releases only the unmanaged copy.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Vantorelle.Engine.Typography;

/// <summary>
/// One TrueType/OpenType font file held in unmanaged memory (so the rasteriser can read it
/// without copying), with its character map and vertical metrics read from the file's tables.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    public string Path { get; }
    public byte* Data { get; private set; }
    public int Length { get; }
    /// <summary>Ascender and descender in font units (descender negative), from the 'hhea' table.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    /// <summary>Font units per em, from the 'head' table.</summary>
    public int UnitsPerEm { get; } = 1000;
    /// <summary>Pixel height to ask the rasteriser for so that one em is <paramref name="emPixels"/> pixels.</summary>
    public int RasterSize(int emPixels) => Math.Max(1, (int)MathF.Round(emPixels * (float)(Ascender - Descender) / UnitsPerEm));

    private readonly byte[] _bytes;
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;
    /// <summary>
    /// Answers per code point, misses included. The map is fixed after construction, so entries
    /// need no invalidation.
    /// </summary>
    private readonly Dictionary<int, bool> _coverage = new();

    public FontFile(string path)
    {
        Path = path;
        _bytes = File.ReadAllBytes(path);
        if (_bytes.Length < 12) throw new InvalidDataException($"Font file {path} is too short");
        Length = _bytes.Length;
        Data = (byte*)NativeMemory.Alloc((nuint)_bytes.Length);
        _bytes.CopyTo(new Span<byte>(Data, _bytes.Length));
        int numTables = U16(4);
        int cmap = -1, hhea = -1, head = -1;
        for (int i = 0; i < numTables; i++)
        {
            // The directory follows a 12-byte header in 16-byte records, with the tag at 0 and the
            // table offset at 8, so record 2 starts at byte 44. A truncated directory ends the
            // scan.
            int rec = 12 + i * 16;
            if (rec + 16 > _bytes.Length) break;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(rec));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(rec + 8));
            if (tag == 0x636D6170) cmap = off;      // 'cmap'
            else if (tag == 0x68686561) hhea = off; // 'hhea'
            else if (tag == 0x68656164) head = off; // 'head'
        }
        if (cmap < 0) throw new InvalidDataException($"Font file {path} has no character map");
        if (hhea >= 0)
        {
            // U16 yields 0 to 65535, so the cast restores the sign: 0xFF38 reads as 65336 and
            // becomes -200.
            Ascender = (short)U16(hhea + 4);
            Descender = (short)U16(hhea + 6);
        }
        // Without usable metrics, 800 and -200 span 1000 units. With the default UnitsPerEm,
        // RasterSize then returns the em size unchanged.
        if (Ascender - Descender <= 0) { Ascender = 800; Descender = -200; }
        // A value outside 16 to 16384 leaves the default of 1000, which also keeps zero out of the
        // divisions by UnitsPerEm.
        if (head >= 0 && U16(head + 18) is >= 16 and <= 16384 and var upem) UnitsPerEm = upem;
        // Prefer the full Unicode map (format 12), then the basic multilingual plane map (format 4).
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(rec + 4));
            if (off + 2 > _bytes.Length) continue;
            int format = U16(off);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 replaces a format 4 map found earlier, and format 4 is taken only while
            // nothing is chosen, so the order of the subtables does not decide the format.
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException($"Font file {path} has no Unicode character map");
        _cmapOffset = best;
        _cmapFormat = bestFormat;
    }

    private int U16(int off) => BinaryPrimitives.ReadUInt16BigEndian(_bytes.AsSpan(off));
    private uint U32(int off) => BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(off));

    /// <summary>True when the font maps the code point to a real glyph.</summary>
    public bool HasGlyph(int codepoint)
    {
        if (_coverage.TryGetValue(codepoint, out var known)) return known;
        bool has = GlyphIndex(codepoint) != 0;
        _coverage[codepoint] = has;
        return has;
    }

    public int GlyphIndex(int cp)
    {
        // Offsets inside the map come from the file. One that leads outside the array raises this
        // exception, and the code point counts as missing.
        try
        {
            return _cmapFormat == 12 ? Format12(cp) : Format4(cp);
        }
        catch (ArgumentOutOfRangeException) { return 0; }
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int t = _cmapOffset;
        int segX2 = U16(t + 6);
        // Four parallel arrays of 16-bit entries, with two bytes of padding after the end codes.
        // With segX2 = 8 there are 4 segments, at t+14, t+24, t+32 and t+40.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        // Binary search over the segment end codes.
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(ends + mid * 2);
            if (cp > end) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (cp < start) { hi = mid - 1; continue; }
            int delta = (short)U16(deltas + mid * 2);
            int rangeOff = U16(ranges + mid * 2);
            // The sum wraps at 16 bits: code point 65 with delta -29 gives glyph 36.
            if (rangeOff == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from the address of its own entry, not from the start of the
            // table.
            int gAddr = ranges + mid * 2 + rangeOff + (cp - start) * 2;
            int g = U16(gAddr);
            // A stored 0 means no glyph and must stay 0, so delta is not added to it.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        int t = _cmapOffset;
        uint groups = U32(t + 12);
        // The group count is unsigned 32-bit, so long keeps the bounds and their sum from
        // overflowing.
        long lo = 0, hi = (long)groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = t + 16 + (int)mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)cp - start));
        }
        return 0;
    }

    public void Dispose()
    {
        // Clearing the pointer makes a second call do nothing instead of freeing twice.
        if (Data is not null)
        {
            NativeMemory.Free(Data);
            Data = null;
        }
    }
}
