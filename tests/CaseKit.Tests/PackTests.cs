/*
 * Packs a small synthetic case and reads the result back from disk through ViewerSide, so that the
 * written files are judged and not just the packer's return value. PackFixture builds the shared
 * case with a ball, a box and their union; the tests then follow the slice bundle, the meshes, the
 * digests and the refusal to overwrite. Others call the surface extractor or the bundle format
 * directly for limits that a whole case would reach slowly or not at all. Expected numbers come
 * from the grid constants below, so changing those shifts what several tests compare with.
 */
using System.Globalization;
using System.Text.Json;
using Vantorelle.CaseKit.Bundle;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Meshes;

namespace Vantorelle.CaseKit.Tests;

public class PackTests
{
    /// <summary>
    /// The three sizes differ so that mixed-up axes give wrong counts or values. At one byte per
    /// voxel the pixel block is 17,920 bytes, well over the small layout's 8,000.
    /// </summary>
    private const int Nx = 40, Ny = 32, Nz = 14;
    /// <summary>
    /// In voxel indices, not millimetres. With the radius of 5.5 the ball stays inside the grid on
    /// all sides and clear of the box, so its centre can be measured from its surface.
    /// </summary>
    private static readonly (double X, double Y, double Z) Ball = (14, 15, 6.5);
    private const double BallRadius = 5.5;
    /// <summary>
    /// Inclusive bounds in the order i, j, k: 8 × 10 × 10 = 800 voxels, or 3.6 ml at 4.5 mm³ per
    /// voxel.
    /// </summary>
    private static readonly (int, int, int, int, int, int) Box = (0, 7, 20, 29, 2, 11); // touches the grid's edge

    private static PackResult PackFixture(string dir, BundleLayout layout, string id = "case-1")
    {
        // Packing the same id twice into one folder throws, so a test that needs two cases there
        // must pass different ids.
        var series = Grids.Series(Nx, Ny, Nz);
        var labels = Grids.Shapes(Nx, Ny, Nz, Ball.X, Ball.Y, Ball.Z, BallRadius, Box);
        return CasePacker.Pack(new PackOptions
        {
            Header = new CaseHeader(id, "测试医院", "肺结节三维重建", "测试患者", "ZY0001"),
            Series = series,
            Labels = labels,
            Structures =
            [
                new StructureInput { Name = "右肺上叶病灶", Color = "250 220 40", Opacity = 1, Labels = [1] },
                new StructureInput { Name = "骨骼", Color = "235 228 210", Opacity = 0.5, Labels = [2] },
                new StructureInput { Name = "皮肤", Color = "235 190 160", Opacity = 0.15, Labels = [1, 2] },
            ],
            Layout = layout,
            MeshCellMm = 1.0,
        }, dir);
    }

    /// <summary>
    /// The standard layout keeps this small case whole. The second row lowers the limits so that
    /// the same data takes the split form without needing an archive of more than 53 million bytes.
    /// </summary>
    public static TheoryData<long, int, bool> Layouts => new()
    {
        { BundleLayout.Standard.Threshold, BundleLayout.Standard.Block, false },
        { 8_000, 4_096, true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void SliceBundleRoundTripsToTheStoredValues(long threshold, int block, bool expectSplit)
    {
        using var tmp = new TempDir();
        var result = PackFixture(tmp.Path, new BundleLayout(threshold, block));
        var record = ViewerSide.ValidateRecord(result.Folder);
        var bundle = record.GetProperty("fileList").EnumerateArray().Single(f => f.GetProperty("mftFileType").GetString() == "9");
        byte[] body = File.ReadAllBytes(Path.Combine(result.Folder, bundle.GetProperty("mftFilePath").GetString()!));

        Assert.Equal(expectSplit, result.SplitBundle);
        // Only the owner may read or write the record. Windows has no such mode bits and the call
        // isn't supported there, so the check is skipped.
        if (!OperatingSystem.IsWindows()) // the record holds the keys
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(result.Folder, "case.json")));
        // Compares the file's real length with the threshold, because the flag checked above is
        // merely what the packer reports about itself.
        Assert.Equal(expectSplit, body.Length > threshold);
        var (attributes, pixels) = ViewerSide.ReadArchive(ViewerSide.UnwrapBundle(body, bundle.GetProperty("mftSecretKey").GetString()!, threshold, block));

        var slices = attributes.RootElement.EnumerateArray().ToList();
        Assert.Equal(Nz, slices.Count);
        Assert.Equal(Nz * Nx * Ny, pixels.Length);
        double previousZ = double.NegativeInfinity;
        foreach (var s in slices)
        {
            // Takes the raw JSON text without its quotes, so numbers and strings are read alike
            // and "1.5" is compared as written, not as a parsed number.
            string V(string tag, int n = 0) => s.GetProperty(tag).GetProperty("Value")[n].GetRawText().Trim('"');
            int Int(string tag) => int.Parse(V(tag), CultureInfo.InvariantCulture); // window values must be whole numbers
            Assert.Equal(Ny, Int("00280010"));
            Assert.Equal(Nx, Int("00280011"));
            Assert.Equal(1, Int("00280002"));
            Assert.Equal(0, Int("00280106"));
            Assert.Equal(40, Int("00281050"));
            Assert.Equal(400, Int("00281051"));
            Assert.Equal("HFS", V("00185100"));
            Assert.Equal("1.5", V("00280030", 1));
            Assert.Equal("1", V("00200037", 0));
            Assert.Equal("1", V("00200037", 4));
            double z = double.Parse(V("00200032", 2), CultureInfo.InvariantCulture);
            Assert.True(z > previousZ, "slices listed at rising z, so the viewer keeps their order");
            previousZ = z;

            int index = s.GetProperty("index").GetInt32();
            // The true slice is worked out from its position: z = -24 gives (−24 + 30) / 2 = 3.
            // The entry's own index only says where its pixels lie in the block, so an index
            // pointing at the wrong slice yields wrong HU values below.
            int k = (int)Math.Round((z + 30) / 2.0);
            int maxpix = Int("00280107");
            float slope = float.Parse(V("00281053"), CultureInfo.InvariantCulture);
            float intercept = float.Parse(V("00281052"), CultureInfo.InvariantCulture);
            Assert.InRange(maxpix, 1, 32767);
            // One byte level in HU, the most that the 8-bit pixels can be off. With a largest
            // value of 3,023 and slope 1 it is about 11.8 HU.
            double step = maxpix / 256.0 * slope;
            foreach (var (i, j) in new[] { (0, 0), (Nx - 1, Ny - 1), (17, 9), (3, 28), (39, 1) })
            {
                byte b = pixels[index * Nx * Ny + j * Nx + i];
                // Integer division rounds down: 3,023 × 128 / 256 gives 1,511, not 1,511.5. The
                // smallest pixel value was checked to be 0 above, so there is nothing to add back.
                int stored = maxpix * b / 256; // the viewer's mapping, minpix not added back
                double hu = slope * stored + intercept;
                Assert.InRange(hu - Grids.Hu(i, j, k), -step, step);
            }
        }
    }

    [Fact]
    public void MeshesEncloseTheLabelledVolumeInPatientMillimetres()
    {
        using var tmp = new TempDir();
        var result = PackFixture(tmp.Path, BundleLayout.Standard);
        var record = ViewerSide.ValidateRecord(result.Folder);
        var labels = Grids.Shapes(Nx, Ny, Nz, Ball.X, Ball.Y, Ball.Z, BallRadius, Box);
        double voxel = 1.5 * 1.5 * 2.0;
        // Voxel counts times 4.5 mm³, divided by 1000 for millilitres, in the order in which the
        // fixture lists its structures; the loop below pairs them by index.
        var expectedMl = new[] { labels.Count([1]) * voxel / 1000, labels.Count([2]) * voxel / 1000, labels.Count([1, 2]) * voxel / 1000 };

        var entries = record.GetProperty("stlFileList").EnumerateArray().ToList();
        Assert.Equal(["右肺上叶病灶.stl", "骨骼.stl", "皮肤.stl"], entries.Select(e => e.GetProperty("msiStlName").GetString()));
        for (int n = 0; n < entries.Count; n++)
        {
            var e = entries[n];
            byte[] draco = ViewerSide.Decrypt(File.ReadAllBytes(Path.Combine(result.Folder, e.GetProperty("msiDrcPath").GetString()!)), e.GetProperty("msiDrcSecretKey").GetString()!);
            var mesh = ViewerSide.DecodeDraco(draco);
            double ml = mesh.SignedVolume() / 1000;
            // The 4% leaves room for a surface that doesn't follow the voxel faces exactly.
            Assert.InRange(ml / expectedMl[n], 0.96, 1.04); // positive: triangles face outward
            // The viewer's decoder (mirroring x for its left-handed frame) sees the same closed, outward surface.
            var decoded = Vantorelle.Draco.DracoDecoder.Decode(draco, new Vantorelle.Draco.DracoDecodeOptions { ConvertHandedness = true });
            Assert.True(decoded.Succeeded, decoded.Failure);
            var ours = decoded.Mesh;
            Assert.Equal(mesh.TriangleCount, ours.TriangleCount);
            // Mirroring x alone would turn the volume negative. A ratio close to +1 therefore
            // shows that the decoder also reversed the triangles' winding.
            var mirrored = new TriangleMesh(ours.Positions, ours.Indices);
            Assert.InRange(mirrored.SignedVolume() / 1000 / ml, 0.999, 1.001);
            // The record's text is rounded, which for the ball of about 3.1 ml stays far inside
            // the 1% allowed.
            double shown = double.Parse(e.GetProperty("msiStlVolume").GetString()!, CultureInfo.InvariantCulture);
            Assert.InRange(shown / ml, 0.99, 1.01);
            // Only the ball is checked, as the mean of its vertices should fall on its known
            // centre: (1, 7.5, -17) mm. The 0.3 mm tolerance is tight enough that a mirrored x of
            // -1 fails.
            if (n == 0)
            {
                // The ball's centre in patient mm: origin (−20, −15, −30) + index × spacing, not mirrored.
                var p = mesh.Positions;
                double cx = 0, cy = 0, cz = 0;
                for (int v = 0; v < mesh.VertexCount; v++) { cx += p[v * 3]; cy += p[v * 3 + 1]; cz += p[v * 3 + 2]; }
                cx /= mesh.VertexCount; cy /= mesh.VertexCount; cz /= mesh.VertexCount;
                Assert.InRange(cx, -20 + Ball.X * 1.5 - 0.3, -20 + Ball.X * 1.5 + 0.3);
                Assert.InRange(cy, -15 + Ball.Y * 1.5 - 0.3, -15 + Ball.Y * 1.5 + 0.3);
                Assert.InRange(cz, -30 + Ball.Z * 2.0 - 0.3, -30 + Ball.Z * 2.0 + 0.3);
                // Every third number is an x coordinate. The viewer's mesh must have its centre at
                // the negated x, since this decoder was asked to convert handedness.
                Assert.InRange(ours.Positions.Where((_, i) => i % 3 == 0).Average(), -cx - 0.3, -cx + 0.3);
            }
        }
    }

    [Fact]
    public void SurfacesFromLabelsAreClosedEvenAtTheGridEdge()
    {
        var labels = Grids.Shapes(Nx, Ny, Nz, Ball.X, Ball.Y, Ball.Z, BallRadius, Box);
        var series = Grids.Series(Nx, Ny, Nz);
        // Label 2 is the box, which begins at column 0. Its surface has to be capped there
        // although the grid has no voxels beyond, otherwise the mesh would have a hole.
        foreach (var values in new[] { new[] { 1 }, [2], [1, 2] })
        {
            var mesh = SurfaceExtractor.Extract(labels.Labels, Nx, Ny, Nz, LabelVolume.Membership(values), (1, 1, 1), series.ToPatient);
            Assert.True(mesh.IsClosed());
            Assert.True(mesh.SignedVolume() > 0);
        }
    }

    /// <summary>A surface over the triangle limit is refused by its count alone; at the limit it is the same surface.</summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 1)]
    public void CountedSurfaceMatchesTheBuiltOne(int sx, int sy, int sz)
    {
        var labels = Grids.Shapes(Nx, Ny, Nz, Ball.X, Ball.Y, Ball.Z, BallRadius, Box);
        var series = Grids.Series(Nx, Ny, Nz);
        var member = LabelVolume.Membership([1, 2]);
        var mesh = SurfaceExtractor.Extract(labels.Labels, Nx, Ny, Nz, member, (sx, sy, sz), series.ToPatient);
        // One triangle fewer than the surface needs must give null, not a cut-off mesh.
        Assert.Null(SurfaceExtractor.TryExtract(labels.Labels, Nx, Ny, Nz, member, (sx, sy, sz), series.ToPatient, mesh.TriangleCount - 1));
        // A budget of 1 is smaller than the work needs. Oversized pieces run alone under such a
        // budget, so this also checks that the result doesn't depend on how the work is scheduled.
        var budget = new MemoryBudget(1);
        var same = SurfaceExtractor.TryExtract(labels.Labels, Nx, Ny, Nz, member, (sx, sy, sz), series.ToPatient, mesh.TriangleCount, budget);
        Assert.NotNull(same);
        Assert.Equal(mesh.Positions, same.Positions);
        Assert.Equal(mesh.Triangles, same.Triangles);
    }

    /// <summary>Every payload's entry carries the SHA-256 of the file exactly as written (the split bundle included).</summary>
    [Fact]
    public void EveryEntryCarriesTheDigestOfItsEncryptedFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vt-pack-digest-" + Guid.NewGuid().ToString("N"));
        try
        {
            var packed = PackFixture(dir, new BundleLayout(8_000, 4_096));
            Assert.True(packed.SplitBundle);
            // Read back from case.json, as the service serves it.
            var record = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(packed.Folder, "case.json"))).RootElement;
            // Gathers file and digest pairs from both lists of the record, since meshes and the
            // other payloads use different property names.
            var entries = record.GetProperty("stlFileList").EnumerateArray().Select(e => (e.GetProperty("msiDrcPath").GetString()!, e.GetProperty("msiDrcSha256").GetString()!))
                .Concat(record.GetProperty("fileList").EnumerateArray().Select(e => (e.GetProperty("mftFilePath").GetString()!, e.GetProperty("mftSha256").GetString()!)))
                .ToList();
            Assert.Equal(3 + 2, entries.Count);
            foreach (var (file, digest) in entries)
            {
                // The digest covers the encrypted bytes on disk, so it can be checked without a
                // key. It's written in lower-case hex, and the comparison is case-sensitive.
                var expected = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(packed.Folder, file)))).ToLowerInvariant();
                Assert.Equal(expected, digest);
            }
        }
        finally
        {
            // Packing can fail before the folder exists, and deleting a missing folder would then
            // hide the real error.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void BundleFormSwitchesExactlyAboveTheStandardThreshold()
    {
        var layout = BundleLayout.Standard;
        var key = PayloadCipher.NewKey();
        string keyText = PayloadCipher.ToKeyText(key);
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var rng = new Random(5);
        // 53,477,375 plain bytes encrypt to exactly 53,477,376: the whole form; one byte more needs the split form.
        foreach (var (length, split) in new[] { (53_477_375, false), (53_477_376, true) })
        {
            var archive = new byte[length];
            // Bytes past the first 4,200,000 stay zero, so an error confined to that tail which
            // merely reorders it would go unseen; a wrong length or lost start would not.
            rng.NextBytes(archive.AsSpan(0, 4_200_000));
            byte[] body = SliceBundleFormat.Wrap(archive, key, layout, out bool isSplit);
            Assert.Equal(split, isSplit);
            Assert.Equal(split, body.Length > 53_477_376);
            // Padding adds one byte here and lands exactly on the threshold, which is a multiple
            // of 16. With one more plain byte the last block is full and padding needs another,
            // which takes a whole encryption over the limit.
            if (!split) Assert.Equal(53_477_376, body.Length);
            byte[] back = ViewerSide.UnwrapBundle(body, keyText, layout.Threshold, layout.Block);
            Assert.True(back.AsSpan().SequenceEqual(archive));
        }
    }

    [Fact]
    public void AnExistingCaseIsKeptUnlessReplacingIsAskedFor()
    {
        using var tmp = new TempDir();
        var first = PackFixture(tmp.Path, BundleLayout.Standard);
        string before = File.ReadAllText(Path.Combine(first.Folder, "case.json"));
        // Uses the same id as the first call. The record is compared as text afterwards because it
        // would differ if new keys had been written.
        Assert.Throws<InvalidOperationException>(() => PackFixture(tmp.Path, BundleLayout.Standard));
        Assert.Equal(before, File.ReadAllText(Path.Combine(first.Folder, "case.json")));
        Assert.Single(Directory.GetDirectories(tmp.Path)); // no half-built folder left behind
    }

    /// <summary>
    /// Each row spoils one value and leaves the others valid, so the message must be about that
    /// value. "250  220 40" has two spaces, and 1.5 lies above the opacity limit of 1. Throws
    /// accepts exactly ArgumentException, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("bad id", "x", "250 220 40", 1.0, "case id")]
    [InlineData("../up", "x", "250 220 40", 1.0, "case id")]
    [InlineData("ok", "x", "250 220", 1.0, "colour")]
    [InlineData("ok", "x", "250  220 40", 1.0, "colour")]
    [InlineData("ok", "x", "256 0 0", 1.0, "colour")]
    [InlineData("ok", "x", "250 220 40", 1.5, "opacity")]
    [InlineData("ok", "RS1.2", "250 220 40", 1.0, "first dot")]
    public void BadCaseInputsAreRefusedWithAClearMessage(string id, string name, string color, double opacity, string mention)
    {
        using var tmp = new TempDir();
        var e = Assert.Throws<ArgumentException>(() => CasePacker.Pack(new PackOptions
        {
            Header = new CaseHeader(id, "", "", "", ""),
            Series = Grids.Series(8, 8, 3),
            Labels = new LabelVolume(8, 8, 3),
            Structures = [new StructureInput { Name = name, Color = color, Opacity = opacity, Labels = [1] }],
        }, tmp.Path));
        Assert.Contains(mention, e.Message);
    }
}
