/*
 * Packs a generated series with the kit's writer and cipher, then unwraps and decodes it with the
 * viewer's loading classes, so both sides must agree on the archive, encryption and pixel layout.
 * The test runs once below the split threshold and once above it, and compares sampled pixels with
 * the values Grids.Hu gives for the same place.
 */
using System.IO.Compression;
using Vantorelle.CaseKit.Bundle;
using Vantorelle.Viewer.Slices;
using ViewerBundle = Vantorelle.Viewer.Slices.SliceBundle;
using KitBundle = Vantorelle.CaseKit.Bundle.SliceBundleWriter;

namespace Vantorelle.CaseKit.Tests;

/// <summary>Bundles read by the viewer's own slice loading code.</summary>
public class ViewerLoaderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheViewerReadsOurBundlesBackToTheRightGreyLevels(bool large)
    {
        // Three different sizes, so swapped rows and columns or a wrong slice stride show up.
        const int nx = 24, ny = 20, nz = 6;
        var series = Grids.Series(nx, ny, nz);
        byte[] archive = KitBundle.BuildArchive(series);
        if (large)
        {
            // A big entry of a role the viewer ignores pushes the bundle over the split threshold.
            using var ms = new MemoryStream();
            // Written into an empty stream because update mode has to grow it; a MemoryStream
            // built on the array has a fixed size.
            ms.Write(archive);
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
            {
                // Stored uncompressed, as zeros would otherwise shrink to almost nothing. The
                // archive is written out when zip is disposed, so ToArray must wait until after
                // that block.
                using var s = zip.CreateEntry("zz.pad", CompressionLevel.NoCompression).Open();
                s.Write(new byte[ViewerBundle.SplitThreshold]);
            }
            archive = ms.ToArray();
        }
        var key = PayloadCipher.NewKey();
        byte[] body = SliceBundleFormat.Wrap(archive, key, BundleLayout.Standard, out bool split);
        Assert.Equal(large, split);

        var contents = ViewerBundle.ReadArchive(ViewerBundle.Unwrap(body, PayloadCipher.ToKeyText(key)));
        var slices = contents.AttributeList!.RootElement.EnumerateArray().ToList();
        Assert.Equal(nz, slices.Count);
        for (int n = 0; n < nz; n++)
        {
            var r = new DICOMImageJPG();
            Assert.True(r.GetJPGtag(slices[n]));
            Assert.True(r.CreateJPG(contents.PixelBlock!));
            Assert.Equal(n, r.byteindex);
            Assert.Equal(-30 + n * 2.0, r.top_left_corner[2], 6);
            Assert.Equal((ny, nx, 1), (r.rows, r.cols, r.colors));
            Assert.Equal((400, 40), (r.windowWith, r.windowCenter));
            // One grey level in HU, the finest difference that 8-bit samples can keep and so the
            // tolerance below.
            double step = (r.maxpix - r.minpix) / 256.0 * r.rescaleSlop;
            foreach (var (row, col) in new[] { (0, 0), (ny - 1, nx - 1), (7, 13), (15, 2) })
            {
                // The viewer's mapping: stored = (maxpix − minpix) × b / 256, then slope and intercept.
                int b = r.pixValueList[row * r.cols + col];
                int stored = (int)((r.maxpix - r.minpix) * b * 0.00390625f);
                double hu = r.rescaleSlop * stored + r.rescaleinter;
                int expected = Grids.Hu(col, row, n);
                Assert.InRange(hu - expected, -step, step);
                // And the grey level it shows under the series' window.
                double e = Math.Clamp(255.0 / 400 * (200 - 40 + expected), 0, 255);
                // Width 400 at centre 40 maps -160 HU to 0 and 240 HU to 255; 40 HU gives 127.5.
                // The tolerance is one step on that scale, plus 1 for rounding.
                Assert.InRange(r.GetColor32(row, col).r, e - 255.0 / 400 * step - 1, e + 255.0 / 400 * step + 1);
            }
        }
    }
}
