/*
 * Tests the display side of the viewer: the ReadDicom component, the DICOMImage loader, the
 * orientation logic in DicomAxis, and the show window run by a script without a real window. Tests
 * with scene objects create a HeadlessHost first, add the objects, and then step the host until
 * the picture is there. Input files go to a temporary directory that is deleted after the test.
 * The class belongs to a shared xUnit collection, so it does not run in parallel with other
 * classes of that collection.
 */
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.DicomFile;
using Vantorelle.Viewer.Scripting;
using B = Vantorelle.Viewer.Tests.DicomFile.DicomFileBuilder;

namespace Vantorelle.Viewer.Tests.DicomFile;

/// <summary>The two DICOM display components, <c>ReadDicom</c> and <c>DICOMImage</c>, and the <c>dicom --show</c> window.</summary>
[Collection(WorldCollection.Name)]
public sealed class DisplayComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share a directory, and Dispose
    /// removes it with its files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantorelle-dicom-show-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Needs a live host, which the caller creates first. Leaving asset null keeps the component's
    /// own default file name.
    /// </summary>
    private static (ReadDicom Ctl, RawImage Image, Text Log) RigReadDicom(HeadlessHost host, string? asset = null)
    {
        var canvas = DefaultControls.CreateCanvas();
        var img = DefaultControls.CreateRawImage("testimg", canvas.transform);
        var text = DefaultControls.CreateText("detext", canvas.transform, "");
        var go = new GameObject("ReadDicom");
        // The object stays inactive until the image, text and file name are set, so that the
        // component does not start with unset fields.
        go.SetActive(false);
        var ctl = go.AddComponent<ReadDicom>();
        ctl.testimg = img;
        ctl.detext = text;
        if (asset is not null)
            ctl.assetName = asset;
        go.SetActive(true);
        // One step is enough for the component to read and draw, so callers can check the results
        // as soon as this returns.
        host.Step();
        return (ctl, img, text);
    }

    [Fact]
    public void ReadDicomShowsThePackagedFileWithItsProgressAndMovesTheWindowByDifferences()
    {
        using var host = new HeadlessHost();
        var (ctl, img, log) = RigReadDicom(host);
        string address = Path.Combine(AppContext.BaseDirectory, "DicomImage", "test.dcm");
        // The exact text fixes both the stages and their order: address, marker, tag reading,
        // image lookup, conversion.
        Assert.Equal($"{address}\nDICM\ntagRead\ngetImg\nconvertTo8\n", log.text);
        Assert.Same(ctl.dicomimg, img.texture);
        Assert.Equal((128, 128), (ctl.dicomimg!.width, ctl.dicomimg.height));
        Assert.Equal((-500, 1500), (ctl.reader.windowCenter, ctl.reader.windowWith));
        // The packaged chest slice shows air (black), soft tissue and bone: many grey levels.
        Assert.True(ctl.dicomimg.Pixels.Select(p => p.r).Distinct().Count() > 50);

        var first = ctl.dicomimg;
        // The arguments are added to the current window: -500 + 2 × 10 = -480 and 1500 - 2 × 50 =
        // 1400.
        ctl.ChangeCenterwidth(10, -50);
        ctl.ChangeCenterwidth(10, -50);
        Assert.Equal((-480, 1400), (ctl.reader.windowCenter, ctl.reader.windowWith));
        // ReadDicom makes a new texture when the window changes, so the image must be pointed at
        // the new one; DICOMImage below keeps its texture.
        Assert.NotSame(first, ctl.dicomimg);
        Assert.Same(ctl.dicomimg, img.texture);
        // One conversion for the first picture and one for each of the two changes, with no second
        // tag reading in between.
        Assert.EndsWith("convertTo8\nconvertTo8\nconvertTo8\n", log.text);
    }

    [Fact]
    public void ReadDicomWithoutTheMarkerShowsOnlyTheMessage()
    {
        using var host = new HeadlessHost();
        string bad = Write("bad.dcm", new B(marker: "DICN").Build());
        var (ctl, img, log) = RigReadDicom(host, bad);
        Assert.Equal($"{bad}\n{DicomReader.NoMarkerMessage}\n", log.text);
        Assert.Null(img.texture);
        Assert.Null(ctl.dicomimg);
    }

    [Fact]
    public void DicomImageLoadsReusesItsTextureAndAnswersColoursOrientationAndPosition()
    {
        using var host = new HeadlessHost();
        // Two pixels, stored 1064 and 824: rescaled 40 and -200 under intercept -1024.
        byte[] file = new B().Image(1, 2).Str(0x0020, 0x0013, "IS", "17").Str(0x0020, 0x0032, "DS", "-10\\20.5\\-33.25")
            .Str(0x0020, 0x0037, "DS", "1\\0\\0\\0\\1\\0").Str(0x0028, 0x0030, "DS", "0.5\\0.75")
            .Str(0x0028, 0x1050, "DS", "40").Str(0x0028, 0x1051, "DS", "400")
            .Str(0x0028, 0x1052, "DS", "-1024").Str(0x0028, 0x1053, "DS", "1")
            .PixelData(B.U16(1064, 824)).Build();
        string path = Write("two.dcm", file);
        var image = new DICOMImage();
        var runner = new GameObject("runner").AddComponent<DicomShowCtl>(); // any behaviour can run the routine
        // The component serves here just to run the coroutine, so it is disabled to keep its own
        // frame work out of the test.
        runner.enabled = false;
        runner.StartCoroutine(image.Start(path));
        // Steps the host until loaded is set; the 60 seconds are a limit, not a fixed wait.
        Assert.True(host.StepUntilRealTime(() => image.loaded, TimeSpan.FromSeconds(60)));
        Assert.Null(image.error);
        Assert.Equal(17, image.numindex);
        // The first index is the column and the second the row, so [1, 0] is the right-hand pixel.
        Assert.Equal((short)40, image.pixValueList![0, 0]);
        Assert.Equal((short)-200, image.pixValueList[1, 0]);
        // Window 40/400: 255/400 × (200 - 40 + 40) = 127.5, cut to 127 or 0x7F. For -200 the
        // result is -25.5, which is held at 0.
        Assert.Equal(0xFF7F7F7Fu, image.GetColor32(0, 0));
        Assert.Equal(0xFF000000u, image.GetColor32(1, 0));

        var texture = image.GetDicomImage();
        // Here the arguments replace the window instead of being added to it, and the same texture
        // is redrawn.
        Assert.Equal(0, image.ChangeCenterwidth(10, 50));
        Assert.Same(texture, image.GetDicomImage());
        Assert.Equal((10, 50), (image.windowCenter, image.windowWith));
        Assert.Equal(0xFFFFFFFFu, image.GetColor32(0, 0)); // 40 is above 10 + 25
        Assert.Equal(255, texture!.GetPixel32(0, 0).r);
        // A redraw under 40/400 would bring this pixel back to 127, so the 255 below shows that
        // the texture was left alone.
        image.ChangeWadnC(40, 400);
        Assert.Equal(255, texture.GetPixel32(0, 0).r); // stored only, not redrawn

        Assert.Equal("Transverse", image.CheckAxis());
        Assert.Equal([0.5f, 0.75f], image.pixel_space);
        Assert.Equal([-10, 20.5, -33.25], image.top_left_corner);
        // m = p + r × (0.75 × (2 / 2)) + c × (0.5 × (1 / 2)) = (-9.25, 20.5, -33.25)
        Assert.Equal([-9.25, 20.5, -33.25], image.mid_frame);
        // The third number of the position tag.
        Assert.Equal(-33.25f, image.GetPixSpaceZ());

        var control = new GameObject("img").AddComponent<Image>();
        image.GetImage(control);
        // The sprite covers the whole picture: Z and W of its rectangle are the width 2 and the
        // height 1.
        Assert.Equal((texture, 2f, 1f), (control.sprite!.texture, control.sprite.rect.Z, control.sprite.rect.W));
    }

    /// <summary>
    /// The label follows the largest component of the normal, row × column: (0, 0, 1) is
    /// transverse, (-1, 0, 0) sagittal and (0, 1, 0) coronal. The fourth case gives about (0, 0.31,
    /// 0.95), still transverse but tilted, hence oblique.
    /// </summary>
    [Theory]
    [InlineData("1\\0\\0\\0\\1\\0", "Transverse", false)]
    [InlineData("0\\1\\0\\0\\0\\-1", "Sagittal", false)]
    [InlineData("1\\0\\0\\0\\0\\-1", "Coronal", false)]
    [InlineData("1\\0\\0\\0\\0.95\\-0.3122499", "Transverse", true)]
    [InlineData("0.7071068\\0.7071068\\0\\0\\0\\-1", "Transverse", true)] // |n0| = |n1|: a tie falls to transverse, whose axis the plane does not face
    public void OrientationLabelsAndTheObliqueForm(string orientation, string label, bool oblique)
    {
        // No file is needed: DicomAxis takes the size and the tag texts from the reader, so the
        // tags are filled in by hand in their listing form, VR prefix included.
        var reader = new DicomReader { rows = 4, cols = 4 };
        reader.tags["0028,0030"] = "(DS):1\\1";
        reader.tags["0020,0032"] = "(DS):0\\0\\5";
        reader.tags["0020,0037"] = "(DS):" + orientation;
        var axis = DicomAxis.From(reader, out _)!;
        Assert.Equal((label, oblique), (axis.Label, axis.Oblique));
        Assert.StartsWith(oblique ? label + " (" : label + " ", axis.SlicePosition());
        // An empty reader yields null and a reason, not an exception.
        Assert.Null(DicomAxis.From(new DicomReader(), out string why));
        Assert.Contains("Pixel Spacing (0028,0030) is missing", why);
    }

    [Fact]
    public void RgbRecordsGiveTheirTextureColours()
    {
        using var host = new HeadlessHost();
        // The two planar settings store the same picture in different sample orders, so both must
        // give the same colour. Red 63 sits in the low byte, then green 123 and blue 183, with
        // alpha on top.
        foreach (int planar in new[] { 0, 1 })
        {
            var image = new DICOMImage();
            var runner = new GameObject("runner").AddComponent<DicomShowCtl>();
            runner.enabled = false;
            runner.StartCoroutine(image.Start(Write($"rgb{planar}.dcm", ReferenceToolTests.RgbSource(planar))));
            Assert.True(host.StepUntilRealTime(() => image.loaded, TimeSpan.FromSeconds(60)));
            // Pixel n has R = 7n, G = 7n + 60, B = 7n + 120; pixel (x = 2, y = 1) is n = 9.
            Assert.Equal(0xFF000000u | (183u << 16) | (123u << 8) | 63u, image.GetColor32(2, 1));
        }
    }

    /// <summary>
    /// Driven by a script as a person would (the window-less host: windows opened one after another
    /// in one test process are not reliable; the window itself was checked by screenshots).
    /// </summary>
    [Fact]
    public void ShowFollowsDragAndWheelThroughTheScript()
    {
        string path = Write("ct.dcm", ReferenceToolTests.CtSource());
        // The state command prints one JSON line to this writer; the log is kept apart so that it
        // does not mix with the JSON and can explain a failed run.
        var output = new StringWriter();
        var log = new StringWriter();
        int code = DicomShowApp.Run(new DicomShowOptions
        {
            Path = path,
            Width = 800,
            Height = 700,
            ScriptOutput = output,
            Headless = true,
            Script = ScriptSource.FromLines("test", """
                wait-until dicom-shown
                state -
                drag 400 350 500 350
                state -
                drag 400 350 400 300
                wheel 2 400 350
                state -
                """.Split('\n')),
        }, log);
        Assert.True(code == 0, log.ToString());
        var states = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!["dicom"]!).ToList();
        Assert.Equal(3, states.Count);
        Assert.Equal(("Transverse", 40, 400, true), (states[0]["orientation"]!.GetValue<string>(),
            states[0]["windowCenter"]!.GetValue<int>(), states[0]["windowWidth"]!.GetValue<int>(), states[0]["shown"]!.GetValue<bool>()));
        Assert.StartsWith("Transverse", states[0]["slicePosition"]!.GetValue<string>());
        Assert.Contains("slice at z = 35 mm", states[0]["title"]!.GetValue<string>());
        // 100 px to the right widens by 100; 50 px up lowers the centre by 50; two notches by 2 × 500 / 20.
        Assert.Equal((40, 500), (states[1]["windowCenter"]!.GetValue<int>(), states[1]["windowWidth"]!.GetValue<int>()));
        // 40 - 50 for the drag - 50 for the wheel = -60. A notch is worth a twentieth of the
        // current width, so this figure depends on the earlier widening to 500.
        Assert.Equal((-60, 500), (states[2]["windowCenter"]!.GetValue<int>(), states[2]["windowWidth"]!.GetValue<int>()));
        // The picture (64 × 48) fills the width of the window between the bands.
        Assert.Equal(800, states[0]["pictureRectPx"]![2]!.GetValue<int>());
    }
}
