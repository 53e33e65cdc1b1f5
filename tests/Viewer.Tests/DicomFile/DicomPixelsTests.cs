/*
 * Checks DicomPixels.convertTo8, which turns stored samples into four bytes per pixel: mask and
 * sign-extend, rescale, then map through the window to grey. The Convert helper wraps a byte array
 * in a reader and supplies defaults, a high bit of 11 and a window of 40/400, so a test passes
 * only what it changes. Grey results are read from the returned bytes, decoded values from the
 * optional table that the call fills.
 */
using Vantorelle.Viewer.DicomFile;
using B = Vantorelle.Viewer.Tests.DicomFile.DicomFileBuilder;

namespace Vantorelle.Viewer.Tests.DicomFile;

public class DicomPixelsTests
{
    private static byte[] Convert(byte[] samples, int width, int height, bool littleEndian = true, bool signed = false,
        int hibit = 11, int bitsAllocated = 16, float slope = 1, float intercept = 0, int center = 40, int windowWidth = 400,
        int colors = 1, short[,]? values = null)
    {
        using var reader = new BinaryReader(new MemoryStream(samples));
        return DicomPixels.convertTo8(reader, colors, littleEndian, signed, hibit, bitsAllocated, width, height,
            slope, intercept, center, windowWidth, values);
    }

    [Theory]
    [InlineData(1064, 127)] // v = 40, the window centre
    [InlineData(824, 0)]    // v = -200, below the window
    [InlineData(1264, 255)] // v = 240, above the window
    [InlineData(1024, 102)] // v = 0: (255 / 400) * (200 - 40 + 0)
    public void CtSampleThroughRescaleAndWindow(ushort stored, int grey)
    {
        var values = new short[1, 1];
        // The window runs from 40 - 200 = -160 to 40 + 200 = 240, so -200 is clamped to 0 and 240
        // lands exactly on 255.
        byte[] rgba = Convert(B.U16(stored), 1, 1, intercept: -1024, values: values);
        Assert.Equal([(byte)grey, (byte)grey, (byte)grey, 255], rgba);
        Assert.Equal(stored - 1024, values[0, 0]);
    }

    [Theory]
    [InlineData(0x0800, true, 11, -2048)]
    [InlineData(0x0800, false, 11, 2048)]
    [InlineData(0xF005, false, 11, 5)]
    [InlineData(0xF7FF, true, 11, 2047)]
    [InlineData(0x8000, true, 15, -32768)]
    [InlineData(0x0080, true, 7, -128)]
    [InlineData(0x01F0, false, 7, 240)]
    [InlineData(0x1234, false, 16, 0)]
    public void HighBitMasksAndSignExtendsTheSample(int stored, bool signed, int hibit, int expected)
    {
        // An intercept of 1 forces the rescale, which fills the value table with the decoded value + 1.
        var values = new short[1, 1];
        // With high bit 11 the mask is 0x0FFF, so 0xF005 leaves 5. For signed data bit 11 is the
        // sign, so 0x0800 becomes 2048 - 4096 = -2048. A high bit of 16 lies outside the sample
        // and gives 0.
        Convert(B.U16((ushort)stored), 1, 1, signed: signed, hibit: hibit, slope: 1, intercept: 1, values: values);
        Assert.Equal(expected + 1, values[0, 0]);
    }

    [Fact]
    public void BigEndianSamplesAreSwapped()
    {
        byte[] le = Convert([0x28, 0x04], 1, 1);           // 0x0428 = 1064
        byte[] be = Convert([0x04, 0x28], 1, 1, littleEndian: false);
        Assert.Equal(le, be);
        Assert.Equal(Convert(B.U16(1064), 1, 1), le);
    }

    [Fact]
    public void RowsKeepFileOrderWithTheFirstRowAtTheBottom()
    {
        // 2 rows x 3 columns; the picture is 3 wide and 2 high, file row 0 is buffer row 0 (bottom).
        byte[] samples = B.U16(0, 10, 20, 30, 40, 50);
        // A window of 25/50 makes the grey 5.1 × value, so each sample has its own grey and a
        // changed order would show.
        byte[] rgba = Convert(samples, 3, 2, hibit: 15, center: 25, windowWidth: 50);
        byte[] reds = rgba.Where((_, i) => i % 4 == 0).ToArray();
        Assert.Equal([0, 51, 102, 153, 204, 255], reds);
    }

    [Fact]
    public void NonSquarePictureHasColumnsAsWidth()
    {
        // The table is indexed column first, then row. Samples are all 0, so the last cell holds
        // the intercept 5 only if the loop covers 320 columns and 256 rows.
        var values = new short[320, 256];
        byte[] rgba = Convert(new byte[256 * 320 * 2], 320, 256, intercept: 5, values: values);
        Assert.Equal(320 * 256 * 4, rgba.Length);
        Assert.Equal(5, values[319, 255]);
    }

    [Fact]
    public void RgbAndUnknownSampleCounts()
    {
        // Three samples per pixel are copied byte for byte, without a window, and alpha becomes
        // 255. A count of two gives a blank buffer, alpha included.
        Assert.Equal([10, 20, 30, 255, 40, 50, 60, 255], Convert([10, 20, 30, 40, 50, 60], 2, 1, colors: 3));
        Assert.Equal(new byte[8], Convert([10, 20, 30, 40], 2, 1, colors: 2));
    }

    [Fact]
    public void NoWindowSpreadsTheValueRange()
    {
        // Centre and width both 0 mean no window, so the smallest value maps to 0 and the largest
        // to 255; 150 gives 127.5, cut to 127. A single sample has a range of zero and comes out
        // black with full alpha.
        byte[] rgba = Convert(B.U16(100, 150, 200), 3, 1, center: 0, windowWidth: 0);
        Assert.Equal([0, 127, 255], rgba.Where((_, i) => i % 4 == 0).ToArray());
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, Convert(B.U16(7), 1, 1, center: 0, windowWidth: 0));
    }

    [Fact]
    public void ZeroWidthWindowIsAThreshold()
    {
        // The non-zero centre sets this apart from the no-window case. Values up to and including
        // 40 are black, and 41 is white.
        byte[] rgba = Convert(B.U16(39, 40, 41), 3, 1, center: 40, windowWidth: 0);
        Assert.Equal([0, 0, 255], rgba.Where((_, i) => i % 4 == 0).ToArray());
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(65535, 65535)]
    public void ImpossibleSizesAreRefused(int width, int height)
    {
        // The sample array is empty, so the size alone has to cause the exception. 65535 × 65535 ×
        // 4 is over 17 billion bytes, far past the range of an int.
        Assert.Throws<DicomFormatException>(() => Convert([], width, height));
    }
}
