using System.Buffers.Binary;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>
/// Decoder for RLE Lossless pixel data (transfer syntax 1.2.840.10008.1.2.5). One frame is one
/// fragment: a 64-byte header (the number of segments, then 15 segment offsets from the start of
/// the fragment, all uint32 little endian) followed by the segments. Each segment holds one byte
/// of every pixel for one sample: for each sample (R, G, B in turn) its most significant byte
/// first. A segment is a run of packets: a header byte n of 0..127 copies the next n + 1 bytes,
/// −1..−127 repeats the next byte 1 − n times, and −128 is skipped.
/// </summary>
public static class DicomRle
{
    private const int HeaderSize = 64;
    private const int MaxSegments = 15;

    /// <summary>
    /// Decodes one frame of <paramref name="rows"/> × <paramref name="cols"/> pixels into native
    /// layout: pixel by pixel, the samples of one pixel side by side, each sample little endian.
    /// A segment that decodes to fewer bytes than the picture has pixels leaves the rest zero; one
    /// that decodes to more is cut at the picture's size (some writers pad segments to an even length).
    /// </summary>
    /// <exception cref="DicomFormatException">The header does not describe this picture's segments.</exception>
    public static byte[] DecodeFrame(ReadOnlySpan<byte> fragment, int rows, int cols, int samples, int bytesPerSample)
    {
        if (rows <= 0 || cols <= 0 || samples <= 0 || bytesPerSample <= 0)
            throw new DicomFormatException($"RLE frame size {cols} x {rows} with {samples} x {bytesPerSample} bytes per pixel is not valid");
        if (fragment.Length < HeaderSize)
            throw new DicomFormatException($"the RLE frame has {fragment.Length} bytes, fewer than its 64-byte header");
        int expected = samples * bytesPerSample;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(fragment);
        if (count != expected || count > MaxSegments)
            throw new DicomFormatException($"the RLE frame has {count} segments where {samples} samples of {bytesPerSample} bytes need {expected}");

        long pixels = (long)rows * cols;
        if (pixels > DicomPixels.MaxPixels)
            throw new DicomFormatException($"the RLE frame size {cols} x {rows} is too large");
        var output = new byte[pixels * expected];
        for (int seg = 0; seg < count; seg++)
        {
            uint start = BinaryPrimitives.ReadUInt32LittleEndian(fragment[(4 + 4 * seg)..]);
            uint end = seg + 1 < count ? BinaryPrimitives.ReadUInt32LittleEndian(fragment[(8 + 4 * seg)..]) : (uint)fragment.Length;
            if (start < HeaderSize || start > fragment.Length || end < start || end > fragment.Length)
                throw new DicomFormatException($"RLE segment {seg + 1} lies at bytes {start}..{end} of a {fragment.Length}-byte frame");
            int sample = seg / bytesPerSample;
            int byteOfSample = bytesPerSample - 1 - seg % bytesPerSample; // segments run from the most significant byte
            DecodeSegment(fragment[(int)start..(int)end], output, sample * bytesPerSample + byteOfSample, expected, pixels);
        }
        return output;
    }

    /// <summary>Unpacks one segment into every <paramref name="stride"/>-th byte of the output from <paramref name="first"/> on.</summary>
    private static void DecodeSegment(ReadOnlySpan<byte> segment, byte[] output, int first, int stride, long pixels)
    {
        long n = 0;
        int i = 0;
        while (i < segment.Length && n < pixels)
        {
            int header = (sbyte)segment[i++];
            if (header >= 0)
            {
                int run = header + 1;
                for (int k = 0; k < run && i < segment.Length && n < pixels; k++, n++)
                    output[first + n * stride] = segment[i++];
                // A literal run cut by the segment's end is taken as far as it goes.
            }
            else if (header != -128)
            {
                if (i >= segment.Length)
                    break;
                byte value = segment[i++];
                int run = 1 - header;
                for (int k = 0; k < run && n < pixels; k++, n++)
                    output[first + n * stride] = value;
            }
        }
    }
}
