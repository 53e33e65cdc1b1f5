using System.Text;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Tests.Slices;

public class SliceBundleTests
{
    [Theory]
    [InlineData("abcdef", "cd", 2)]
    [InlineData("abcdef", "ef", -1)]   // a match that ends at the last byte is outside the search range
    [InlineData("abcdef", "de", 3)]
    [InlineData("ab", "ab", -1)]
    [InlineData("abc", "", 0)]
    [InlineData("aaab", "ab", -1)]
    [InlineData("xabab", "ab", 1)]
    public void IndexOfSearchRange(string data, string find, int expected) =>
        Assert.Equal(expected, SliceBundle.IndexOf(Encoding.ASCII.GetBytes(data), Encoding.ASCII.GetBytes(find)));

    [Fact]
    public void WholeFormUpToTheThresholdSplitFormAbove()
    {
        var archive = BundleFixture.Archive(new JsonArray(BundleFixture.Slice(0, 0), BundleFixture.Slice(1, 1)), BundleFixture.Block(2));

        // Whole form: pad the plaintext so the ciphertext is exactly the threshold.
        var plain = new byte[SliceBundle.SplitThreshold - 16];
        archive.CopyTo(plain, 0);
        var whole = BundleFixture.Encrypt(plain);
        Assert.Equal(SliceBundle.SplitThreshold, whole.Length);
        Assert.Equal(plain, SliceBundle.Unwrap(whole, BundleFixture.KeyText));

        // Split form: encrypted head, separator, filler that must be dropped, plain rest.
        int headLen = 1000;
        var encHead = BundleFixture.Encrypt(archive[..headLen]);
        var body = new byte[SliceBundle.SplitThreshold + 1];
        encHead.CopyTo(body, 0);
        Encoding.ASCII.GetBytes(SliceBundle.Separator).CopyTo(body, encHead.Length);
        for (int i = encHead.Length + 33; i < SliceBundle.HeadBlock; i++) body[i] = 0xEE;
        var rest = archive[headLen..];
        rest.CopyTo(body, SliceBundle.HeadBlock);
        var unwrapped = SliceBundle.Unwrap(body, BundleFixture.KeyText);
        Assert.Equal(headLen + body.Length - SliceBundle.HeadBlock, unwrapped.Length);
        Assert.Equal(archive, unwrapped[..archive.Length]);
        Assert.DoesNotContain((byte)0xEE, unwrapped[headLen..archive.Length]);

        body.AsSpan(encHead.Length, 33).Clear();
        Assert.Throws<InvalidDataException>(() => SliceBundle.Unwrap(body, BundleFixture.KeyText));
    }

    /// <summary>Bodies above 4 KiB use the split form (head block 1 KiB).</summary>
    internal static readonly Vantorelle.CaseFormat.BundleLayout Small = new(4096, 1024);

    internal static byte[] Wrap(byte[] archive, Vantorelle.CaseFormat.BundleLayout layout, out bool split) =>
        Vantorelle.CaseFormat.SliceBundleFormat.Wrap(archive, BundleFixture.Key, layout, out split);

    public static TheoryData<bool, bool> Forms => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Forms))]
    public void BodiesReadInBothFormsFromMemoryAndScratchFiles(bool splitForm, bool scratch)
    {
        // 8 slices of 16 × 16: a 2 KiB block, so the archive is split under the small layout.
        var block = BundleFixture.Block(8, 16, 16);
        var archive = BundleFixture.Archive(new JsonArray(Enumerable.Range(0, 8).Select(k => (JsonNode)BundleFixture.Slice(k, k, 16, 16)).ToArray()), block);
        var layout = splitForm ? Small : new Vantorelle.CaseFormat.BundleLayout(1 << 20, 1024);
        var wire = Wrap(archive, layout, out bool split);
        Assert.Equal(splitForm, split);

        FileStream? file = null;
        if (scratch)
        {
            file = ScratchFile.TryCreate(null, "test")!;
            file.Write(wire);
        }
        using var body = scratch ? BundleBody.InFile(file!, wire.Length) : BundleBody.InMemory(wire, writable: true);
        var c = SliceBundle.ReadBody(body, BundleFixture.KeyText, scratch, layout: layout);
        using var list = c.AttributeList!;
        using var pixels = c.PixelBlock!;
        Assert.Equal(8, list.RootElement.GetArrayLength());
        Assert.Equal(scratch, pixels.IsMapped);
        Assert.Equal(block, pixels.ToArray());
        // Slices are parts of the block; a disposed mapping refuses reads instead of touching freed memory.
        var slice = new SliceSamples(pixels, 3 * 256, 256);
        Assert.Equal(block[(3 * 256)..(4 * 256)], slice.ToArray());
        pixels.Dispose();
        if (scratch) Assert.Throws<ObjectDisposedException>(() => slice.ToArray());
    }

    [Fact]
    public void TheDecryptedHeadDoesNotStayInTheScratchFile()
    {
        // A split body whose head carries the attribute list and the first samples; read from a file
        // that can be looked at afterwards (scratch files proper are unlinked at once).
        var block = BundleFixture.Block(8, 16, 16);
        var archive = BundleFixture.Archive(new JsonArray(Enumerable.Range(0, 8).Select(k => (JsonNode)BundleFixture.Slice(k, k, 16, 16)).ToArray()), block);
        var wire = Wrap(archive, Small, out bool split);
        Assert.True(split);
        Assert.InRange(archive.AsSpan().IndexOf("00280010"u8), 0, Small.Block / 2); // the head does carry the list
        var dir = Directory.CreateTempSubdirectory("vantorelle-head-test-").FullName;
        try
        {
            foreach (bool damaged in new[] { false, true })
            {
                var bytes = (byte[])wire.Clone();
                if (damaged) bytes[^200] ^= 0x55; // a sample in the clear part: the block's CRC fails
                var path = Path.Combine(dir, $"body-{damaged}");
                File.WriteAllBytes(path, bytes);
                var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                using (var body = BundleBody.InFile(file, bytes.Length))
                {
                    if (damaged)
                        Assert.Throws<InvalidDataException>(() => SliceBundle.ReadBody(body, BundleFixture.KeyText, scratch: true, layout: Small));
                    else
                    {
                        var c = SliceBundle.ReadBody(body, BundleFixture.KeyText, scratch: true, layout: Small);
                        using var list = c.AttributeList!;
                        using var pixels = c.PixelBlock!;
                        Assert.True(pixels.IsMapped);
                        Assert.Equal(block, pixels.ToArray());
                    }
                }
                file.Dispose();
                var after = File.ReadAllBytes(path);
                // No attribute-list text left in the head: its ciphertext went back over it.
                Assert.Equal(-1, after.AsSpan(0, Small.Block).IndexOf("00280010"u8));
                if (damaged) Assert.Equal(bytes, after);
                else Assert.Equal(bytes[Small.Block..], after[Small.Block..]);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ArchiveRolesAndDamage()
    {
        var list = Encoding.UTF8.GetBytes("[]");
        var c = SliceBundle.ReadArchive(BundleFixture.Zip(("base.json", list), ("base.v2.json", "x"u8.ToArray()), ("a.img.bak", [1, 2]), ("b.img", [3])));
        Assert.NotNull(c.AttributeList);
        Assert.Equal(new byte[] { 3 }, c.PixelBlock!.ToArray()); // the last entry of a role counts

        Assert.Throws<InvalidDataException>(() => SliceBundle.ReadArchive(BundleFixture.Zip(("base", list))));

        // Half a surrogate pair parses as JSON but is no text: the list is damaged, not a crash later.
        var halfPair = Assert.Throws<InvalidDataException>(() => SliceBundle.ReadArchive(BundleFixture.Zip(("base.json", Encoding.UTF8.GetBytes("[{\"\\ud800\":1}]")))));
        Assert.Contains("not valid Unicode", halfPair.Message);
        Assert.Throws<InvalidDataException>(() => SliceBundle.ReadArchive(BundleFixture.Zip(("base.json", Encoding.UTF8.GetBytes("[{\"k\":[\"\\udc00x\"]}]")))));

        // A flipped byte inside a stored entry must not read back silently.
        var sevens = Enumerable.Repeat((byte)7, 64).ToArray();
        var zip = BundleFixture.Zip(("base.img", sevens));
        // The entry's data itself, not a 7 in the header's time stamp (which holds the time of the run).
        int at = zip.AsSpan().IndexOf(sevens) + 10;
        zip[at] ^= 0x55;
        Assert.ThrowsAny<Exception>(() => SliceBundle.ReadArchive(zip));
    }

    [Fact]
    public void StoredEntriesAreFoundWhereTheirBytesLieCompressedOnesAreNot()
    {
        var block = BundleFixture.Block(8, 16, 16);
        var archive = BundleFixture.Archive(new JsonArray(BundleFixture.Slice(0, 0)), block);
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(archive)))
        {
            // Where the block's bytes are, found by searching the archive for them.
            Assert.Equal(archive.AsSpan().IndexOf(block), SliceBundle.StoredDataOffset(new MemoryStream(archive), 1, zip.Entries[1]));
        }

        var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("base.json", System.IO.Compression.CompressionLevel.NoCompression).Open()) s.Write("[]"u8);
            using (var s = zip.CreateEntry("base.img", System.IO.Compression.CompressionLevel.Optimal).Open()) s.Write(block);
        }
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(ms.ToArray())))
            Assert.Null(SliceBundle.StoredDataOffset(new MemoryStream(ms.ToArray()), 1, zip.Entries[1]));
    }
}
