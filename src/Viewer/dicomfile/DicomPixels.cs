namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// Conversion of DICOM pixel samples into an 8-bit RGBA picture, shared by the DICOM display
/// components. The buffer is laid out like a texture whose origin is its bottom-left corner and
/// whose bottom row comes first: sample row i (the file's i-th row) is buffer row i, so the
/// file's first row is the texture's bottom row.
/// </summary>
public static class DicomPixels
{
    /// <summary>The largest picture converted (in pixels); bigger sizes in a header are refused.</summary>
    public const long MaxPixels = 1L << 26;

    /// <summary>
    /// Reads width × height samples row by row from <paramref name="reader"/> (positioned at the
    /// first pixel byte) and returns width × height × 4 bytes RGBA.
    /// Monochrome (<paramref name="colors"/> 1): each sample takes bitsAllocated / 8 bytes; its bits
    /// above <paramref name="hibit"/> are cleared (or set, for a negative signed sample); a rescale
    /// other than slope 1 and intercept 0 is applied in float and truncated to a 16-bit value,
    /// which is also stored in <paramref name="pixValueList"/>[column, row] when given; the window
    /// [C − W/2, C + W/2] is then spread over 0..255. With both window values 0 the window is the
    /// range of the picture's own values. RGB (<paramref name="colors"/> 3): three bytes per pixel,
    /// either R, G, B together (<paramref name="planarConfiguration"/> 0) or in three planes (1).
    /// Any other sample count leaves the buffer transparent black. Samples missing at the end of
    /// the data read as zero bytes.
    /// </summary>
    /// <exception cref="DicomFormatException">The size is not positive or larger than <see cref="MaxPixels"/>.</exception>
    public static byte[] convertTo8(BinaryReader reader, int colors, bool isLitteEndian, bool signed, int hibit,
        int dataLen, int width, int height, float rescaleSlop, float rescaleinter, int windowCenter, int windowWith,
        short[,]? pixValueList = null, int planarConfiguration = 0)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (width <= 0 || height <= 0)
            throw new DicomFormatException($"The picture size {width} x {height} is not valid.");
        long pixels = (long)width * height;
        if (pixels > MaxPixels)
            throw new DicomFormatException($"The picture size {width} x {height} is larger than {MaxPixels} pixels.");
        if (pixValueList is not null && (pixValueList.GetLength(0) < width || pixValueList.GetLength(1) < height))
            throw new ArgumentException("The value table is smaller than the picture.", nameof(pixValueList));

        var rgba = new byte[pixels * 4];
        if (colors == 1)
            Monochrome(reader, rgba, isLitteEndian, signed, hibit, dataLen, width, height,
                rescaleSlop, rescaleinter, windowCenter, windowWith, pixValueList);
        else if (colors == 3)
            Rgb(reader, rgba, pixels, planarConfiguration == 1);
        return rgba;
    }

    private static void Monochrome(BinaryReader reader, byte[] rgba, bool littleEndian, bool signed, int hibit,
        int dataLen, int width, int height, float slope, float intercept, int center, int windowWidth,
        short[,]? pixValueList)
    {
        long pixels = (long)width * height;
        int sampleBytes = Math.Max(0, dataLen / 8);
        byte[] data = ReadUpTo(reader, pixels * sampleBytes);
        bool rescale = slope != 1 || intercept != 0;
        int mask = hibit is >= 0 and <= 15 ? 0xFFFF << (hibit + 1) : 0;
        int signBit = hibit is >= 0 and <= 15 ? 1 << hibit : 0;

        bool windowed = center != 0 || windowWidth != 0;
        float scale = windowed ? 255f / windowWidth : 0f;
        float offset = windowWidth * 0.5f - center;
        // Without a window the value range is needed first, so the values are kept for a second pass.
        short[]? values = windowed ? null : new short[pixels];
        for (int i = 0, n = 0; i < height; i++)
        {
            for (int j = 0; j < width; j++, n++)
            {
                short v = Sample(data, n, sampleBytes, littleEndian, signed, hibit, mask, signBit);

                if (rescale)
                {
                    v = unchecked((short)(int)(v * slope + intercept));
                    if (pixValueList is not null)
                        pixValueList[j, i] = v;
                }
                if (windowed)
                    Grey(rgba, n, scale * (offset + v));
                else
                    values![n] = v;
            }
        }

        if (values is not null)
        {
            // No window at all: spread the picture's own value range over 0..255.
            short min = short.MaxValue, max = short.MinValue;
            foreach (short v in values)
            {
                if (v < min) min = v;
                if (v > max) max = v;
            }
            float rangeScale = max > min ? 255f / (max - min) : 0f;
            for (long n = 0; n < pixels; n++)
                Grey(rgba, n, (values[n] - min) * rangeScale);
        }
    }

    /// <summary>
    /// Stored sample n as a signed 16-bit value: the bits above the high bit cleared, or set for a
    /// negative signed sample. A sample of two or more bytes in a big-endian file has its two
    /// bytes swapped first; missing bytes read as zero.
    /// </summary>
    private static short Sample(byte[] data, long n, int sampleBytes, bool littleEndian, bool signed, int hibit, int mask, int signBit)
    {
        long at = n * sampleBytes;
        int b0 = sampleBytes >= 1 && at < data.Length ? data[at] : 0;
        int b1 = sampleBytes >= 2 && at + 1 < data.Length ? data[at + 1] : 0;
        if (!littleEndian && sampleBytes >= 2)
            (b0, b1) = (b1, b0);
        if (hibit is >= 8 and <= 15)
        {
            int value = (short)(b0 | (b1 << 8));
            return signed && (value & signBit) != 0 ? (short)(value | mask) : (short)(value & ~mask);
        }
        if (hibit <= 7)
            return signed && (b0 & signBit) != 0 ? (short)(b0 | mask) : (short)(b0 & ~mask);
        return 0;
    }

    /// <summary>
    /// The smallest and largest value of a monochrome picture's samples after the rescale (the
    /// values <see cref="convertTo8"/> windows), read from <paramref name="reader"/> at the first pixel byte.
    /// </summary>
    /// <exception cref="DicomFormatException">The size is not positive or larger than <see cref="MaxPixels"/>.</exception>
    public static (short Min, short Max) ValueRange(BinaryReader reader, bool isLitteEndian, bool signed, int hibit,
        int dataLen, int width, int height, float rescaleSlop, float rescaleinter)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new DicomFormatException($"The picture size {width} x {height} is not valid.");
        long pixels = (long)width * height;
        int sampleBytes = Math.Max(0, dataLen / 8);
        byte[] data = ReadUpTo(reader, pixels * sampleBytes);
        bool rescale = rescaleSlop != 1 || rescaleinter != 0;
        int mask = hibit is >= 0 and <= 15 ? 0xFFFF << (hibit + 1) : 0;
        int signBit = hibit is >= 0 and <= 15 ? 1 << hibit : 0;
        short min = short.MaxValue, max = short.MinValue;
        for (long n = 0; n < pixels; n++)
        {
            short v = Sample(data, n, sampleBytes, isLitteEndian, signed, hibit, mask, signBit);
            if (rescale)
                v = unchecked((short)(int)(v * rescaleSlop + rescaleinter));
            if (v < min) min = v;
            if (v > max) max = v;
        }
        return (min, max);
    }

    private static void Grey(byte[] rgba, long n, float g)
    {
        // NaN (a zero width at the centre itself) counts as black.
        byte level = g > 0 ? (g < 255 ? (byte)(int)g : (byte)255) : (byte)0;
        long at = n * 4;
        rgba[at] = level;
        rgba[at + 1] = level;
        rgba[at + 2] = level;
        rgba[at + 3] = 255;
    }

    private static void Rgb(BinaryReader reader, byte[] rgba, long pixels, bool planar)
    {
        byte[] data = ReadUpTo(reader, pixels * 3);
        // Interleaved: R, G, B of one pixel side by side; planar: all R, then all G, then all B.
        long step = planar ? pixels : 1;
        for (long n = 0; n < pixels; n++)
        {
            long src = planar ? n : n * 3, dst = n * 4;
            rgba[dst] = src < data.Length ? data[src] : (byte)0;
            rgba[dst + 1] = src + step < data.Length ? data[src + step] : (byte)0;
            rgba[dst + 2] = src + 2 * step < data.Length ? data[src + 2 * step] : (byte)0;
            rgba[dst + 3] = 255;
        }
    }

    /// <summary>At most <paramref name="count"/> bytes, fewer when the stream ends first.</summary>
    private static byte[] ReadUpTo(BinaryReader reader, long count)
    {
        Stream s = reader.BaseStream;
        long available = s.CanSeek ? Math.Max(0, s.Length - s.Position) : count;
        long take = Math.Min(count, Math.Min(available, Array.MaxLength));
        return reader.ReadBytes((int)take);
    }
}
