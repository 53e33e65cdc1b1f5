/*
 * Feeds made-up slice bundles to the viewer's DICOMCtl over a scripted local server and checks
 * what ends up in its store. Each test builds a wrapped body, may spoil it, and passes it to Load,
 * which starts the download and steps the scene until the store is ready or a failure is set. Good
 * bodies must give back the exact pixel block; spoiled ones must give a failure of the expected
 * kind and reason. The body must be wrapped with the same layout that Load hands to the
 * controller.
 */
using System.Text.Json.Nodes;
using Vantorelle.CaseFormat;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.EndToEnd;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>
/// The bundle as the viewer downloads it: streamed to a scratch file with its digest taken on the
/// way, unpacked into a mapped scratch file (or into memory where no scratch file can be made).
/// </summary>
public class StreamedBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this folder starts empty and the checks
    /// that nothing is left in it see that case's files only.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("vantorelle-scratch-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }

    /// <summary>
    /// The pixel block holds 8 × 16 × 16 = 2048 values, 256 to a slice, so slice 3 is the range
    /// 768..1024.
    /// </summary>
    private const int Slices = 8, Rows = 16, Cols = 16;

    private static JsonArray List(Func<int, string?>? extra = null) =>
        new(Enumerable.Range(0, Slices).Select(k => (JsonNode)BundleFixture.Slice(k, k * 1.5, Rows, Cols, extra?.Invoke(k))).ToArray());

    private static byte[] Body(BundleLayout layout, JsonArray? list = null) =>
        SliceBundleTests.Wrap(BundleFixture.Archive(list ?? List(), BundleFixture.Block(Slices, Rows, Cols)), layout, out _);

    /// <summary>
    /// The unsplit form: 1 &lt;&lt; 20 is 1,048,576, far above the 2048 pixel values packed here.
    /// </summary>
    private static readonly BundleLayout Whole = new(1 << 20, 1024);

    /// <summary>
    /// Leaving out scratch selects the test's own folder; any other value, null included, reaches
    /// the controller unchanged. Without sha256 the load runs with no digest to compare, so damage
    /// has to be noticed further on.
    /// </summary>
    private (DICOMCtl Ctl, ErrorMsgBox Box) Load(SceneRig rig, byte[] response, BundleLayout layout, string? sha256 = null, string? scratch = "")
    {
        using var server = new ScriptedServer(_ => response);
        var ctl = GameObject.Find("Manager")!.GetComponent<DICOMCtl>()!;
        ctl.Layout = layout;
        ctl.ScratchDirectory = scratch == "" ? _scratch : scratch;
        var box = ErrorMsgBox.Instance!;
        ctl.LoadDicom(server.Base + "/slices.zip.enc", BundleFixture.KeyText, sha256);
        // Either outcome ends the wait, so a failed load does not use up the 60 seconds. The
        // assertion shows only that the load finished; callers check how.
        Assert.True(rig.Host.StepUntilRealTime(() => ctl.StoreReady || ctl.Failure is not null, TimeSpan.FromSeconds(60)));
        return (ctl, box);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothFormsLoadIntoAMappedBlockAndLeaveNoFileBehind(bool split)
    {
        using var rig = new SceneRig();
        var layout = split ? SliceBundleTests.Small : Whole;
        var body = Body(layout);
        // The digest covers the wrapped body as sent, not the archive inside it.
        var (ctl, _) = Load(rig, ScriptedServer.Response(200, body), layout, PayloadDigest.Of(body));

        Assert.True(ctl.StoreReady, ctl.Failure?.Reason);
        Assert.True(ctl.PixelsMapped);
        Assert.Equal(Slices, ctl.DicomList.Count);
        var block = BundleFixture.Block(Slices, Rows, Cols);
        for (int k = 0; k < Slices; k++)
            Assert.Equal(block[(k * Rows * Cols)..((k + 1) * Rows * Cols)], ctl.DicomList[k].pixValueList.ToArray());
        // Both scratch files (body, block) were unlinked as soon as they were made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_scratch));

        // Closing the case gives the mapping back; a slice read afterwards fails cleanly.
        var first = ctl.DicomList[0];
        ctl.ClearStore();
        Assert.Throws<ObjectDisposedException>(() => first.pixValueList.ToArray());
    }

    /// <summary>
    /// The parent folder "missing" is never created, so no scratch file can be made there and the
    /// load has to fall back to memory with the same pixels.
    /// </summary>
    [Fact]
    public void WithoutAScratchFolderTheBundleLoadsIntoMemory()
    {
        using var rig = new SceneRig();
        var body = Body(SliceBundleTests.Small);
        var (ctl, _) = Load(rig, ScriptedServer.Response(200, body), SliceBundleTests.Small, PayloadDigest.Of(body),
            scratch: Path.Combine(_scratch, "missing", "folder"));
        Assert.True(ctl.StoreReady, ctl.Failure?.Reason);
        Assert.False(ctl.PixelsMapped);
        Assert.Equal(BundleFixture.Block(Slices, Rows, Cols)[(3 * Rows * Cols)..(4 * Rows * Cols)], ctl.DicomList[3].pixValueList.ToArray());
    }

    private static byte[] FlipInRest(byte[] body)
    {
        // One byte of the pixel block in the clear rest (it ends a few hundred bytes before the body
        // does, where the archive's directory begins), as damage on the way would.
        var copy = (byte[])body.Clone();
        // XOR with a non-zero mask is certain to change the byte and keeps the length. The offset
        // of 600 relies on the archive's directory being shorter than that. Working on a copy
        // matters because the caller takes the digest of the good body after this has run.
        copy[body.Length - 600] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Columns are label, change to the body, whether the good digest is given, expected kind and
    /// part of the reason. The two cuts differ in the length announced: half a body under its full
    /// claimed length is a broken download, hence Unreachable, while a body stored 200 bytes short
    /// arrives complete and fails as an archive, hence Damaged.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool, LoadFailureKind, string> Failures => new()
    {
        // The digest is that of the good body; the one served differs.
        { "digest mismatch", b => ScriptedServer.Response(200, FlipInRest(b)), true, LoadFailureKind.Damaged, "does not match its SHA-256" },
        { "damaged, no digest", b => ScriptedServer.Response(200, FlipInRest(b)), false, LoadFailureKind.Damaged, "Archive entry 'base.img' is damaged" },
        { "cut short on the way", b => ScriptedServer.Response(200, b[..(b.Length / 2)], claimedLength: b.Length), true, LoadFailureKind.Unreachable, "download broke off" },
        { "stored cut short", b => ScriptedServer.Response(200, b[..(b.Length - 200)]), false, LoadFailureKind.Damaged, "slice bundle: InvalidDataException" },
        { "no separator", b => ScriptedServer.Response(200, [.. new byte[SliceBundleTests.Small.Block], .. b[SliceBundleTests.Small.Block..]]), false, LoadFailureKind.Damaged, "no separator" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void DamagedOrCutBodiesFailTheSlicesWithAReason(string what, Func<byte[], byte[]> response, bool withDigest, LoadFailureKind kind, string reason)
    {
        using var rig = new SceneRig();
        var body = Body(SliceBundleTests.Small);
        var (ctl, box) = Load(rig, response(body), SliceBundleTests.Small, withDigest ? PayloadDigest.Of(body) : null);
        Assert.False(ctl.StoreReady, what);
        Assert.Equal(LoadPart.Slices, ctl.Failure!.Part);
        Assert.Equal(kind, ctl.Failure.Kind);
        Assert.Contains(reason, ctl.Failure.Reason);
        Assert.Empty(ctl.DicomList);
        // A failed load must clean up its scratch files just as a good one does.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_scratch));
        rig.Host.StepUntilRealTime(() => box.msgpnl!.activeSelf, TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Each tag is the one the failure must name. In the last row 1e39 is finite as a double but
    /// beyond the float maximum of about 3.4e38, and the valid 00281052 beside it must not be
    /// blamed.
    /// </summary>
    public static TheoryData<string, string> NonFinite => new()
    {
        { "00280030", """{"00280030":{"vr":"DS","Value":["NaN","0.75"]}}""" },
        { "00200032", """{"00200032":{"vr":"DS","Value":["-100","Infinity","3"]}}""" },
        { "00200037", """{"00200037":{"vr":"DS","Value":["1","0","0","0","1","-Infinity"]}}""" },
        { "00281053", """{"00281052":{"vr":"DS","Value":["-1024"]},"00281053":{"vr":"DS","Value":["1e39"]}}""" },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void NonFiniteAttributeNumbersAreRefusedAsDamaged(string tag, string extra)
    {
        using var rig = new SceneRig();
        // Only slice 5 carries the bad value, so one slice is enough to refuse the whole bundle.
        var body = Body(SliceBundleTests.Small, List(k => k == 5 ? extra : null));
        var (ctl, _) = Load(rig, ScriptedServer.Response(200, body), SliceBundleTests.Small);
        Assert.False(ctl.StoreReady);
        Assert.Equal(LoadFailureKind.Damaged, ctl.Failure!.Kind);
        Assert.Contains($"Attribute {tag} value", ctl.Failure.Reason);
        Assert.Contains("is not a finite number", ctl.Failure.Reason);
    }
}
