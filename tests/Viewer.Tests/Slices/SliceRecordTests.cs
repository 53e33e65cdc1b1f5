/*
 * Checks a single slice record without a scene or a network: parsing its attributes from JSON,
 * classifying its plane, and turning a stored byte into a value, a grey level and finally a
 * texture pixel. Parsing tests go through the Record helper, while the others set fields directly
 * so that each calculation is tested alone. The picture test joins the steps, comparing drawn
 * pixels with StoredValue followed by WindowLevel.
 */
using System.Text.Json;
using Vantorelle.Engine;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Tests.Slices;

public class SliceRecordTests
{
    /// <summary>
    /// The JSON document is disposed on return, so a record has to copy out what it needs; an
    /// element kept from it would throw when read later.
    /// </summary>
    private static DICOMImageJPG Record(string json)
    {
        var r = new DICOMImageJPG();
        using var doc = JsonDocument.Parse(json);
        r.GetJPGtag(doc.RootElement);
        return r;
    }

    [Fact]
    public void AttributesParseWithDefaults()
    {
        var r = Record(BundleFixture.Slice(2, 12.5).ToJsonString());
        Assert.Equal((4, 3, 1, -1024, 3071, 2, "HFS"), (r.rows, r.cols, r.colors, r.minpix, r.maxpix, r.byteindex, r.HeadF));
        Assert.Equal((1500, 100), (r.windowWith, r.windowCenter));
        Assert.Equal((1f, 0f), (r.rescaleSlop, r.rescaleinter));
        Assert.Equal(new[] { 0.5f, 0.75f }, r.pixel_space);
        Assert.Equal(new[] { -100.0, -120.5, 12.5 }, r.top_left_corner);
        Assert.Equal("Transverse", r.CheckAxis());
        Assert.Equal(1.0, r.frame_vec[2, 2]);
        // Despite its name, this gives the slice's own z position, not a distance between slices.
        Assert.Equal(12.5f, r.GetPixSpaceZ());

        // Absent attributes are accepted and leave defaults, unlike the malformed ones in
        // BadValuesFail, which throw.
        var bare = Record("{}");
        Assert.Equal((0, 0, 0, 0, 4095, 1500, 100), (bare.rows, bare.cols, bare.colors, bare.minpix, bare.maxpix, bare.windowWith, bare.windowCenter));
    }

    /// <summary>
    /// An attribute that is present must be usable: a window centre of 40 loads, 40.5 does not. Any
    /// exception type passes.
    /// </summary>
    [Theory]
    [InlineData("""{"00281050":{"Value":[40.5]}}""")]           // fractional window
    [InlineData("""{"00281051":{"Value":["wide"]}}""")]
    [InlineData("""{"00281052":{"Value":["-1024"]}}""")]        // intercept without slope
    [InlineData("""{"00280010":{"vr":"US"}}""")]                // no Value array
    [InlineData("""{"00280030":{"Value":["0.7"]}}""")]          // one spacing value
    [InlineData("""{"index":"x"}""")]
    public void BadValuesFail(string json) =>
        Assert.ThrowsAny<Exception>(() => Record(json));

    /// <summary>
    /// The plane follows the largest component of row x column. Row (0, 1, 0) and column (0, 0, -1)
    /// give (-1, 0, 0), hence sagittal. Only the first two rows of frame_vec are filled, so the
    /// normal must come from them.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, "Transverse")]
    [InlineData(0, 1, 0, 0, 0, -1, "Sagittal")]
    [InlineData(1, 0, 0, 0, 0, -1, "Coronal")]
    [InlineData(0.7071, 0.7071, 0, 0, 0, -1, "Transverse")] // |n0| == |n1|: a tie falls to transverse
    public void AxisClassification(double r0, double r1, double r2, double c0, double c1, double c2, string expected)
    {
        var r = new DICOMImageJPG();
        r.frame_vec[0, 0] = r0; r.frame_vec[0, 1] = r1; r.frame_vec[0, 2] = r2;
        r.frame_vec[1, 0] = c0; r.frame_vec[1, 1] = c1; r.frame_vec[1, 2] = c2;
        Assert.Equal(expected, r.CheckAxis());
    }

    /// <summary>
    /// The byte is scaled by (maxpix - minpix) / 256 and truncated, then slope and intercept apply.
    /// For 255 over -1024 to 3071 that is 255 * 4095 / 256 = 4079; minpix only sets the width of
    /// the range and is not added. In the last case 51199 wraps to 51199 - 65536 = -14337.
    /// </summary>
    [Theory]
    // byte, minpix, maxpix, slope, intercept, stored value
    [InlineData(255, -1024, 3071, 1f, 0f, 4079)]
    [InlineData(128, 0, 4095, 1f, 0f, 2047)]
    [InlineData(255, 0, 4095, 1f, -1024f, 3055)]
    [InlineData(1, 0, 255, 2f, 0.5f, 0)]     // 0.99 truncates to 0, then 2 * 0 + 0.5 truncates to 0
    [InlineData(200, 0, 65535, 1f, 0f, -14337)] // narrowed to 16-bit signed
    public void StoredValues(byte b, int minpix, int maxpix, float slope, float intercept, int expected)
    {
        var r = new DICOMImageJPG { minpix = minpix, maxpix = maxpix, rescaleSlop = slope, rescaleinter = intercept };
        Assert.Equal(expected, r.StoredValue(b));
    }

    /// <summary>
    /// The window spans c - w/2 to c + w/2 and is clamped outside. With width 400 and centre 40 it
    /// runs from -160 to 240, so 40 gives 127.5, truncated to 127.
    /// </summary>
    [Theory]
    [InlineData(40, 400, 40, 127)]
    [InlineData(-160, 400, 40, 0)]
    [InlineData(240, 400, 40, 255)]
    [InlineData(1000, 1500, 100, 255)]
    [InlineData(0, 0, 10, 0)]    // zero width: a threshold at the centre
    [InlineData(10, 0, 10, 255)]
    public void WindowLevel(int v, float w, float c, int grey) =>
        Assert.Equal(grey, DICOMImageJPG.WindowLevel(v, w, c));

    [Fact]
    public void NativePictureIsRowsWideWithElementIJAtPixelIJFromTheBottom()
    {
        // A range of 256 makes the byte scale 256 / 256 = 1, and the bytes 0 to 220 all fall
        // inside the window, so no clamping hides a misplaced pixel.
        var r = new DICOMImageJPG { rows = 4, cols = 3, colors = 1, minpix = 0, maxpix = 256, windowWith = 256, windowCenter = 128 };
        r.pixValueList = Enumerable.Range(0, 12).Select(i => (byte)(i * 20)).ToArray();
        var tex = new Texture2D(4, 3);
        Sprite? shown = null;
        r.GetImage(s => shown = s, tex);
        Assert.NotNull(shown);
        Assert.Equal(new System.Numerics.Vector2(2, 1.5f), shown!.pivot);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 3; j++)
            {
                // The data is row-major with cols as stride, while the row is the texture's x:
                // pixel (3, 1) shows element 3 * 3 + 1 = 10.
                byte expected = DICOMImageJPG.WindowLevel(r.StoredValue(r.pixValueList[i * 3 + j]), 256, 128);
                Assert.Equal(expected, tex.GetPixel32(i, j).r);
                Assert.Equal(r.GetColor32(i, j), tex.GetPixel32(i, j));
            }
        // A 3 by 4 texture has the same twelve pixels, yet swapped sides are rejected. The
        // callback may be null.
        Assert.Throws<ArgumentException>(() => r.GetImage(null, new Texture2D(3, 4)));
    }

    [Fact]
    public void ColourAndUnknownSampleFormats()
    {
        var rgb = new DICOMImageJPG { rows = 2, cols = 2, colors = 3, pixValueList = new byte[4] };
        var none = new DICOMImageJPG { rows = 2, cols = 2, colors = 0, pixValueList = new byte[4] };
        var tex = new Texture2D(2, 2);
        // The pixels stay as they were, so only the version counter can show that the texture was
        // applied.
        int before = tex.ContentVersion;
        rgb.GetImage(null, tex);
        Assert.True(tex.ContentVersion > before); // applied but untouched
        Assert.Equal(default, tex.GetPixel32(1, 1));
        // GetColor32 answers opaque black for three samples, whereas the texture keeps its fully
        // transparent default; a sample count of 0 gives white.
        Assert.Equal(new Color32(0, 0, 0, 255), rgb.GetColor32(1, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), none.GetColor32(0, 1));
    }
}
