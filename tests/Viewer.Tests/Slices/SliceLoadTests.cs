using System.Text;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.EndToEnd;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.Slices;

public class SliceLoadTests
{
    /// <summary>
    /// The text users see, roughly "Loading data failed, please contact customer service". It is
    /// compared exactly, so changing the message in the viewer means changing it here.
    /// </summary>
    private const string Failed = "加载数据失败，请联系客服";

    internal static (DICOMCtl Ctl, ErrorMsgBox Box) Load(SceneRig rig, byte[] body, int status = 200, string? key = null)
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Response(status, body));
        var ctl = GameObject.Find("Manager")!.GetComponent<DICOMCtl>()!;
        var box = ErrorMsgBox.Instance!;
        ctl.LoadDicom(server.Base + "/slices.zip.enc", key ?? BundleFixture.KeyText);
        Assert.True(rig.Host.StepUntilRealTime(() => ctl.StoreReady || box.msgpnl!.activeSelf, TimeSpan.FromSeconds(60)));
        return (ctl, box);
    }

    [Fact]
    public void StoreIsOrderedBySlotAndReversedWhenZFalls()
    {
        using var rig = new SceneRig();
        // Attribute-list order: slots 2, 0, 1; z falls from the first to the second object, so the store is reversed.
        var list = new JsonArray(
            BundleFixture.Slice(2, 30, extra: """{"00281051":{"Value":[400]},"00281050":{"Value":[40]}}"""),
            BundleFixture.Slice(0, 27.5),
            BundleFixture.Slice(1, 28.75, extra: """{"00185100":{"Value":["FFS"]}}"""));
        var body = BundleFixture.Encrypt(BundleFixture.Archive(list, BundleFixture.Block(3)));
        var (ctl, box) = Load(rig, body);

        Assert.True(ctl.StoreReady);
        Assert.False(box.msgpnl!.activeSelf);
        Assert.Equal([2, 1, 0], ctl.DicomList.Select(r => r.byteindex));
        // Ready means shown: at the middle slice already.
        Assert.Same(ctl.DicomList[1], ctl.curImage);
        Assert.Equal((4, 3, 2, 1), (ctl.rows, ctl.cols, ctl.axis, ctl.curindex));
        Assert.Equal(new System.Numerics.Vector3(-100f, -120.5f, 30f), ctl.FirstPixPos);
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0.75f, 1.25f), ctl.PixSpace);
        Assert.Equal((1f, 1f, 1f), (ctl.xdrec, ctl.ydrec, ctl.zdrec));
        Assert.Equal((400, 40), (ctl.w, ctl.c));
        Assert.Equal(BundleFixture.Block(3)[24..36], ctl.DicomList[0].pixValueList.ToArray());

        // The slice shown is drawn into ZdcmTemp (rows wide, cols high).
        Assert.Equal((4, 3), (ctl.ZdcmTemp!.width, ctl.ZdcmTemp.height));
        Assert.Equal(ctl.curImage!.GetColor32(3, 1), ctl.ZdcmTemp.GetPixel32(3, 1));
        Assert.Same(ctl.ZdcmTemp, ctl.dicomImgUI!.sprite!.texture);
        // The indicator waits for the model, not for the slices.
        Assert.False(LoadingCtl.Instance!.LoadCompelete);

        // The plane helper maps pixel (0, 0) of the first slice to its image position.
        var p = ctl.dicomhelper!.ConvertToPatient(new Vantorelle.Viewer.Geometry.PointF(0, 0))!;
        Assert.Equal((-100.0, -120.5, 30.0), (p.X, p.Y, p.Z));
    }

    [Fact]
    public void FeetFirstFlipsTheSliceDirectionAndEqualZKeepsTheOrder()
    {
        using var rig = new SceneRig();
        var ffs = """{"00185100":{"Value":["FFS"]}}""";
        var list = new JsonArray(BundleFixture.Slice(0, 5, extra: ffs), BundleFixture.Slice(1, 5, extra: ffs));
        var (ctl, _) = Load(rig, BundleFixture.Encrypt(BundleFixture.Archive(list, BundleFixture.Block(2))));
        Assert.True(ctl.StoreReady);
        // Both slices lie at z 5, so there is no fall to trigger the reversal, and the spacing
        // below becomes 0.
        Assert.Equal([0, 1], ctl.DicomList.Select(r => r.byteindex));
        Assert.Equal(0f, ctl.PixSpace.Z);
        Assert.Equal(-1f, ctl.zdrec);
    }

    /// <summary>
    /// Bodies are factories, so each is built only when its case runs. Most cases break one thing
    /// and keep the rest valid: "index out of range" ships three blocks for two slices, so slot 2
    /// fails on the slice count and not on missing pixels.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int> Failures => new()
    {
        { "not found", () => BundleFixture.Encrypt(Good()), 404 },
        { "wrong key", () => Aes(Good(), Enumerable.Repeat((byte)9, 16).ToArray()), 200 },
        { "not encrypted", Good, 200 },
        { "no attribute list", () => BundleFixture.Encrypt(BundleFixture.Zip(("base.img", BundleFixture.Block(2)))), 200 },
        { "empty list", () => BundleFixture.Encrypt(BundleFixture.Archive(new JsonArray(), BundleFixture.Block(2))), 200 },
        { "no pixel block", () => BundleFixture.Encrypt(BundleFixture.Zip(("base.json", Encoding.UTF8.GetBytes(List(0, 1).ToJsonString())))), 200 },
        { "short pixel block", () => BundleFixture.Encrypt(BundleFixture.Archive(List(0, 1), BundleFixture.Block(1))), 200 },
        { "index out of range", () => BundleFixture.Encrypt(BundleFixture.Archive(List(0, 2), BundleFixture.Block(3))), 200 },
        { "index twice", () => BundleFixture.Encrypt(BundleFixture.Archive(List(1, 1), BundleFixture.Block(2))), 200 },
        { "one slice", () => BundleFixture.Encrypt(BundleFixture.Archive(List(0), BundleFixture.Block(1))), 200 },
        { "entry without dot", () => BundleFixture.Encrypt(BundleFixture.Zip(("base.json", Encoding.UTF8.GetBytes(List(0, 1).ToJsonString())), ("base.img", BundleFixture.Block(2)), ("README", [1]))), 200 },
        { "damaged entry", () => BundleFixture.Encrypt(Flip(Good())), 200 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresShowTheErrorBoxAndLeaveTheSignalsOff(string what, Func<byte[]> body, int status)
    {
        using var rig = new SceneRig();
        var (ctl, box) = Load(rig, body(), status);
        Assert.False(ctl.StoreReady, what);
        Assert.True(box.msgpnl!.activeSelf, what);
        Assert.Equal(Failed, box.msg!.text);
        Assert.Equal(Vantorelle.Viewer.Model.LoadPart.Slices, ctl.Failure?.Part);
        Assert.StartsWith("DICOM图像 ", box.DetailText);
    }

    [Fact]
    public void SlicesOfDifferentSizesAreRefusedAsDamaged()
    {
        using var rig = new SceneRig();
        // 4 × 3 and, at slot 1, 2 × 3: the 12-byte block holds both, but no picture can be drawn at one size.
        var list = new JsonArray(BundleFixture.Slice(0, 0), BundleFixture.Slice(1, 1, rows: 2));
        var (ctl, box) = Load(rig, BundleFixture.Encrypt(BundleFixture.Archive(list, BundleFixture.Block(1))));
        Assert.False(ctl.StoreReady);
        Assert.True(box.msgpnl!.activeSelf);
        Assert.Contains("Slice 1 is 2 x 3; the series' first slice is 4 x 3", ctl.Failure!.Reason);
    }

    /// <summary>An entry of <paramref name="size"/> bytes of <paramref name="fill"/>, deflated (a few hundred bytes per MiB).</summary>
    private static (string, byte[]?, long, byte) Big(string name, long size, byte fill = 0) => (name, null, size, fill);

    private static byte[] DeflatedZip(params (string Name, byte[]? Data, long Size, byte Fill)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data, size, fill) in entries)
            {
                using var s = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.Fastest).Open();
                if (data is not null) { s.Write(data); continue; }
                var chunk = Enumerable.Repeat(fill, 1 << 20).ToArray();
                for (long left = size; left > 0; left -= chunk.Length) s.Write(chunk, 0, (int)Math.Min(left, chunk.Length));
            }
        return ms.ToArray();
    }

    private static (string, byte[]?, long, byte) Entry(string name, byte[] data) => (name, data, 0, 0);

    private static byte[] ManySlices(int n)
    {
        var sb = new StringBuilder("[");
        for (int k = 0; k < n; k++)
            sb.Append(k == 0 ? "" : ",").Append("{\"00280010\":{\"Value\":[512]},\"00280011\":{\"Value\":[512]},\"index\":").Append(k).Append('}');
        return Encoding.UTF8.GetBytes(sb.Append(']').ToString());
    }

    public static TheoryData<string, Func<byte[]>, bool, long> HostileArchives => new()
    {
        // Entries of no role are never inflated, however large they say they are.
        { "large ignored entry", () => DeflatedZip(Entry("base.json", Encoding.UTF8.GetBytes(List(0, 1).ToJsonString())), Entry("base.img", BundleFixture.Block(2)), Big("extra.bin.1", 64 << 20)), true, 32 << 20 },
        // A pixel entry larger than the list's 2 × 4 × 3 bytes is refused before it is inflated.
        { "pixel block beyond the list", () => DeflatedZip(Entry("base.json", Encoding.UTF8.GetBytes(List(0, 1).ToJsonString())), Big("base.img", 64 << 20)), false, 32 << 20 },
        { "attribute list beyond its bound", () => DeflatedZip(Big("base.json", SliceBundle.MaxAttributeListBytes + 1, (byte)' '), Entry("base.img", BundleFixture.Block(2))), false, 32 << 20 },
        // 200,000 slices of 512 × 512 (a 12 MB list) over a 24-byte block: refused from the list alone,
        // without building a record (the list parse itself allocates about ten times its size).
        { "200,000 slices", () => DeflatedZip(Entry("base.json", ManySlices(200_000)), Entry("base.img", BundleFixture.Block(2))), false, 256 << 20 },
    };

    /// <summary>
    /// The arguments are slot numbers, and the position in the list becomes z. List(1, 1) therefore
    /// gives two slices at z 0 and 1 that both claim slot 1.
    /// </summary>
    private static JsonArray List(params int[] indices) =>
        new(indices.Select((ix, k) => (JsonNode)BundleFixture.Slice(ix, k)).ToArray());

    private static byte[] Good() => BundleFixture.Archive(List(0, 1), BundleFixture.Block(2));

    private static byte[] Aes(byte[] plain, byte[] key) => Vantorelle.Viewer.Service.AESHelper.AESEncrypt(plain, key);

    /// <summary>
    /// The damage is done before encryption, so decryption still succeeds and the archive reader
    /// has to notice it. The search needs the pixel entry stored uncompressed, since it looks for
    /// the block's raw bytes.
    /// </summary>
    private static byte[] Flip(byte[] zip)
    {
        // Change one pixel byte inside the stored pixel entry.
        var copy = (byte[])zip.Clone();
        int at = copy.AsSpan().IndexOf(BundleFixture.Block(2).AsSpan(0, 8));
        copy[at + 5] ^= 0xFF;
        return copy;
    }
}

/// <summary>
/// Measures what this thread allocates while frames are stepped until the bundle is refused or
/// loaded, so it runs on its own: beside other tests the frames come slower and count more.
/// </summary>
[Collection(WorldCollection.Name)]
public class HostileArchiveTests
{
    [Theory]
    [MemberData(nameof(SliceLoadTests.HostileArchives), MemberType = typeof(SliceLoadTests))]
    public void HostileArchivesFailSmall(string what, Func<byte[]> archive, bool loads, long allocationBound)
    {
        using var rig = new SceneRig();
        var body = BundleFixture.Encrypt(archive());
        // What an idle frame of the scene allocates on its own, so that a slow load (more frames)
        // is not counted against the loader.
        rig.Host.Step(5);
        long idle0 = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(20);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - idle0) / 20;
        // Everything after the download (unwrap, unzip, parse, check) runs on this thread.
        int frame0 = rig.Host.World.Time.frameCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (ctl, box) = SliceLoadTests.Load(rig, body);
        long frames = rig.Host.World.Time.frameCount - frame0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before - perFrame * frames;
        Assert.Equal(loads, ctl.StoreReady);
        Assert.Equal(!loads, box.msgpnl!.activeSelf);
        Assert.True(allocated < allocationBound, $"{what}: {allocated / 1e6:F1} MB allocated while loading");
    }
}
