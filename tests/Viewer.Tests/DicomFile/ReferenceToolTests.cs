/*
 * Builds small DICOM files in memory, has dcmtk's command-line tools rewrite them in a temporary
 * directory, and compares what DicomReader makes of the source and of the rewrite. Most tests take
 * the same path: Write puts the source on disk, Dcmtk produces the variant, and ReadDrawn reads a
 * file and hands back the picture caught by the Draw callback. The last test gives such files to
 * DicomFuzz.Run, which damages copies in memory and sorts the outcomes. xUnit creates a new
 * instance of the class per test case, so every case has its own directory and the file names can
 * repeat between tests.
 */
using System.Diagnostics;
using System.Text;
using Vantorelle.Viewer.DicomFile;
using Vantorelle.Tools;
using Xunit.Abstractions;
using B = Vantorelle.Viewer.Tests.DicomFile.DicomFileBuilder;

namespace Vantorelle.Viewer.Tests.DicomFile;

/// <summary>
/// The reader against dcmtk (Debian's maintained DICOM toolkit, installed by the set-up): one
/// generated explicit little-endian file is rewritten by dcmtk in implicit VR, explicit big endian
/// and RLE Lossless; every rewrite must give the same element values and the same picture, and
/// dcmtk's own decoding of the RLE file must give the same samples as ours.
/// </summary>
public sealed class ReferenceToolTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantorelle-dicom-ref-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A signed CT-like picture with rescale, window, a nested sequence and binary values.</summary>
    internal static byte[] CtSource(int rows = 48, int cols = 64, bool window = true)
    {
        // Elements are added in ascending tag order, as DICOM requires. The sequence 0008,1140 has
        // undefined length (0xFFFFFFFF), so its end is found only through the markers: E00D closes
        // the item and E0DD the sequence. Dropping either would make the elements after it part of
        // the sequence.
        var b = new B()
            .Element(0x0008, 0x0016, "UI", B.Uid("1.2.840.10008.5.1.4.1.1.2"))
            .Element(0x0008, 0x0018, "UI", B.Uid("1.2.826.0.1.3680043.2.1125.1.1"))
            .Str(0x0008, 0x0060, "CS", "CT")
            .Element(0x0008, 0x1140, "SQ", [], length: 0xFFFFFFFF)
            .Marker(0xE000, 0xFFFFFFFF)
            .Element(0x0008, 0x1150, "UI", B.Uid("1.2.840.10008.5.1.4.1.1.2"))
            .Element(0x0008, 0x1155, "UI", B.Uid("1.2.826.0.1.3680043.2.1125.1.2"))
            .Marker(0xE00D, 0)
            .Marker(0xE0DD, 0)
            .Str(0x0010, 0x0010, "PN", "Test^Reader")
            .Str(0x0018, 0x0050, "DS", "1.25")
            .Element(0x0018, 0x1310, "US", B.U16(0, 64, 48, 0))
            .Element(0x0018, 0x9087, "FD", BitConverter.GetBytes(800.0))
            .Str(0x0020, 0x0013, "IS", "7")
            .Str(0x0020, 0x0032, "DS", "-100\\-120.5\\35")
            .Str(0x0020, 0x0037, "DS", "1\\0\\0\\0\\1\\0")
            .US(0x0028, 0x0002, 1)
            .Str(0x0028, 0x0004, "CS", "MONOCHROME2")
            .US(0x0028, 0x0010, (ushort)rows)
            .US(0x0028, 0x0011, (ushort)cols)
            .Str(0x0028, 0x0030, "DS", "0.7\\0.8")
            .US(0x0028, 0x0100, 16).US(0x0028, 0x0101, 16).US(0x0028, 0x0102, 15).US(0x0028, 0x0103, 1)
            .Element(0x0028, 0x0106, "SS", B.U16(unchecked((ushort)-1024)));
        // The window is optional so that a test can make the reader derive one from the picture.
        // It is added here, before 0028,1052, to keep the tags ascending.
        if (window)
            b.Str(0x0028, 0x1050, "DS", "40").Str(0x0028, 0x1051, "DS", "400");
        b.Str(0x0028, 0x1052, "DS", "-1024").Str(0x0028, 0x1053, "DS", "1");
        var samples = new ushort[rows * cols];
        // The first four columns are 0, which gives each row a run; the rest vary within 0..2199,
        // for example x=4, y=0 gives 148 and x=60, y=0 gives 2220 % 2200 = 20. The values stay
        // below 32768, so they read the same as signed samples. At the default size the top value
        // does occur, at x=52, y=25 (1924 + 275 = 2199).
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
                samples[y * cols + x] = (ushort)(x < 4 ? 0 : (x * 37 + y * 11) % 2200);
        return b.PixelData(B.U16(samples)).Build();
    }

    internal static byte[] RgbSource(int planar)
    {
        const int rows = 5, cols = 7;
        var data = new byte[rows * cols * 3];
        // Channel c of pixel n holds n * 7 + c * 60, cut to a byte. With planar 1 the three
        // channels lie one after another, otherwise they alternate per pixel: blue of pixel 1 is
        // 127 and goes to index 2 * 35 + 1 = 71 or to 1 * 3 + 2 = 5. The picture is the same
        // either way.
        for (int n = 0; n < rows * cols; n++)
            for (int c = 0; c < 3; c++)
                data[planar == 1 ? c * rows * cols + n : n * 3 + c] = (byte)(n * 7 + c * 60);
        return new B()
            .Element(0x0008, 0x0016, "UI", B.Uid("1.2.840.10008.5.1.4.1.1.7"))
            .Element(0x0008, 0x0018, "UI", B.Uid("1.2.826.0.1.3680043.2.1125.1.3"))
            .US(0x0028, 0x0002, 3)
            .Str(0x0028, 0x0004, "CS", "RGB")
            .US(0x0028, 0x0006, (ushort)planar)
            .US(0x0028, 0x0010, rows).US(0x0028, 0x0011, cols)
            .US(0x0028, 0x0100, 8).US(0x0028, 0x0101, 8).US(0x0028, 0x0102, 7).US(0x0028, 0x0103, 0)
            .Element(0x7FE0, 0x0010, "OB", data).Build();
    }

    /// <summary>Runs a dcmtk tool with an argument list; fails the test with its output when it fails.</summary>
    internal static void Dcmtk(string tool, params string[] args)
    {
        ToolResult r;
        try
        {
            r = ExternalTool.Run(tool, args);
        }
        catch (ToolNotFoundException)
        {
            Assert.Fail($"{tool} is not installed; the set-up installs dcmtk (scripts/apt-packages.txt).");
            // Assert.Fail throws, but the compiler does not count that when it checks that r is
            // assigned, so the return is needed for the use of r below.
            return;
        }
        Assert.True(r.Succeeded, $"{r.CommandLine} failed: {r.StdOut}{r.StdErr}");
    }

    /// <summary>
    /// Reads a file that must succeed completely: any refusal or truncation fails the calling test.
    /// The picture leaves the reader through the Draw callback, so Draw has to be set before
    /// readAndShow runs.
    /// </summary>
    internal static DicomReader ReadDrawn(string path, out byte[] picture)
    {
        var reader = DicomReader.FromFile(path);
        reader.Log = null;
        byte[]? drawn = null;
        reader.Draw = (r, _) => drawn = r.ConvertPicture();
        Assert.True(reader.readAndShow());
        Assert.Null(reader.refusal);
        Assert.Null(reader.truncation);
        picture = drawn!;
        return reader;
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The last two values are the byte order and VR style the reader must detect in the rewrite. A
    /// null option means the tool takes no transfer syntax switch: dcmcrle produces RLE by itself,
    /// and RLE files are explicit little endian.
    /// </summary>
    [Theory]
    [InlineData("implicit", "dcmconv", "+ti", true, false)]
    [InlineData("big", "dcmconv", "+tb", false, true)]
    [InlineData("rle", "dcmcrle", null, true, true)]
    public void RewritesByDcmtkReadLikeTheOriginal(string name, string tool, string? option, bool littleEndian, bool explicitVr)
    {
        string source = Write("source.dcm", CtSource());
        string target = Path.Combine(_dir, name + ".dcm");
        // Undefined lengths, so that the sequence is read as a text block in every rewrite.
        if (option is null)
            Dcmtk(tool, "-e", source, target);
        else
            Dcmtk(tool, option, "-e", source, target);

        var original = ReadDrawn(source, out byte[] expectedPicture);
        var rewritten = ReadDrawn(target, out byte[] picture);
        Assert.Equal(littleEndian, rewritten.isLitteEndian);
        Assert.Equal(explicitVr, rewritten.isExplicitVR);
        Assert.Equal(expectedPicture, picture);

        // A tag's text starts with its VR, as in "(US):48", and [4..] cuts those four characters
        // off. Only the values are compared, so a rewrite that leads the reader to another VR
        // label still passes if the value is equal.
        foreach (string tag in new[] { "0008,0060", "0010,0010", "0018,0050", "0018,1310", "0018,9087", "0020,0013",
                     "0020,0032", "0020,0037", "0028,0002", "0028,0010", "0028,0011", "0028,0100", "0028,0101",
                     "0028,0102", "0028,0103", "0028,0106", "0028,1050", "0028,1051", "0028,1052", "0028,1053" })
            Assert.True(original.tags[tag][4..] == rewritten.tags[tag][4..], $"{tag}: {original.tags[tag]} vs {rewritten.tags[tag]}");
        // Inside the sequence text the VR labels cannot be cut off by position, so UI and UN are
        // made equal on both sides before comparing.
        Assert.Equal(original.tags["0008,1140SQ"].Replace("(UI)", "(UN)"), rewritten.tags["0008,1140SQ"].Replace("(UI)", "(UN)"));
        // Group 0002 is the file meta information, which describes the encoding and its writer and
        // so differs between the files. All other tags must be present in both, none lost and none
        // added.
        Assert.Equal(original.tags.Keys.Where(k => !k.StartsWith("0002", StringComparison.Ordinal)).Order(),
            rewritten.tags.Keys.Where(k => !k.StartsWith("0002", StringComparison.Ordinal)).Order());
        Assert.Equal((40, 400, 1f, -1024f), (rewritten.windowCenter, rewritten.windowWith, rewritten.rescaleSlop, rewritten.rescaleinter));
    }

    [Fact]
    public void RleSamplesMatchDcmtksOwnDecoding()
    {
        // A picture with long runs and noise, so both packet kinds occur, decoded back by dcmtk.
        string source = Write("source.dcm", CtSource(rows: 33, cols: 300));
        string rle = Path.Combine(_dir, "rle.dcm");
        string back = Path.Combine(_dir, "back.dcm");
        Dcmtk("dcmcrle", source, rle);
        Dcmtk("dcmdrle", rle, back);
        ReadDrawn(back, out byte[] byDcmtk);
        ReadDrawn(rle, out byte[] byUs);
        Assert.Equal(byDcmtk, byUs);
        // Without this check the comparison could pass on a file that dcmcrle had left
        // uncompressed, and the RLE decoder would not have been tested.
        Assert.True(new FileInfo(rle).Length < new FileInfo(source).Length, "the RLE file should be compressed");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RgbInBothPlanarConfigurationsAndAsRle(int planar)
    {
        string source = Write($"rgb{planar}.dcm", RgbSource(planar));
        string rle = Path.Combine(_dir, $"rgb{planar}.rle.dcm");
        Dcmtk("dcmcrle", source, rle);
        ReadDrawn(source, out byte[] native);
        ReadDrawn(rle, out byte[] decoded);
        // Checks the native picture against the formula of RgbSource for all 5 * 7 = 35 pixels,
        // four bytes each with 255 last. The casts wrap as they do there: pixel 34 is 238, 42,
        // 102. Since the expected values do not depend on planar, both layouts must give the same
        // picture, and the RLE result is then held against it.
        for (int n = 0; n < 35; n++)
            Assert.Equal(new[] { (byte)(n * 7), (byte)(n * 7 + 60), (byte)(n * 7 + 120), (byte)255 }, native[(n * 4)..(n * 4 + 4)]);
        Assert.Equal(native, decoded);
    }

    [Fact]
    public void CompressedFilesOtherThanRleAreRefusedByName()
    {
        string source = Write("source.dcm", CtSource());
        string jpeg = Path.Combine(_dir, "jpeg.dcm");
        Dcmtk("dcmcjpeg", "--encode-lossless-sv1", source, jpeg);
        var reader = DicomReader.FromFile(jpeg);
        reader.Log = null;
        reader.Draw = (_, _) => Assert.Fail("must not draw");
        // This refusal is an exception, but it comes after the header was read: the tags before
        // the pixel data stay available, which the row count below proves.
        var e = Assert.Throws<DicomFormatException>(() => reader.readAndShow());
        Assert.Contains("JPEG Lossless (first-order prediction) compressed (1.2.840.10008.1.2.4.70)", e.Message);
        Assert.Equal("(US):48", reader.tags["0028,0010"]);

        string deflated = Path.Combine(_dir, "deflated.dcm");
        // A deflated file is refused in another way: readAndShow returns true and the reason is
        // left in refusal, with no exception. A caller has to look at both.
        Dcmtk("dcmconv", "+td", source, deflated);
        reader = DicomReader.FromFile(deflated);
        reader.Log = null;
        Assert.True(reader.readAndShow());
        Assert.StartsWith("deflated", reader.refusal);
    }

    [Fact]
    public void WithoutWindowTagsTheWindowSpansThePictureAfterRescale()
    {
        // Stored 0..2199 with intercept -1024: values -1024..1175, all grey levels used.
        string source = Write("nowindow.dcm", CtSource(window: false));
        string big = Path.Combine(_dir, "nowindow-big.dcm");
        Dcmtk("dcmconv", "+tb", source, big);
        foreach (string path in new[] { source, big })
        {
            var reader = ReadDrawn(path, out byte[] picture);
            // The width is 2199 - 0 and the centre is -1024 + 1099 = 75, as the integer division
            // drops the half. The big-endian file must give the same numbers, which fails if its
            // samples are measured before their bytes are swapped.
            Assert.Equal((2199, -1024 + 2199 / 2), (reader.windowWith, reader.windowCenter));
            // A picture has four bytes per pixel; the first of each is enough to count grey
            // levels.
            var greys = Enumerable.Range(0, picture.Length / 4).Select(n => picture[n * 4]).ToHashSet();
            Assert.Contains((byte)0, greys);
            Assert.Contains((byte)255, greys);
            Assert.True(greys.Count > 200, $"only {greys.Count} grey levels");
        }
    }

    [Fact]
    public void FuzzedRewritesEndInAResultOrAClearError()
    {
        // Mutations of dcmtk-written files (implicit, big endian, RLE): every one is read to the
        // end or refused with a DicomFormatException, never another exception.
        // Seeds: a small generated CT and the packaged chest slice, each as written and rewritten by dcmtk.
        var seeds = new List<byte[]>();
        // Two sources, each with three rewrites, make eight seeds. The growing seeds.Count in the
        // target name keeps the rewrites from overwriting one another.
        foreach (string source in new[] { Write("source.dcm", CtSource(rows: 8, cols: 8)), Path.Combine(AppContext.BaseDirectory, "DicomImage", "test.dcm") })
        {
            seeds.Add(File.ReadAllBytes(source));
            foreach (var (tool, option) in new[] { ("dcmconv", "+ti"), ("dcmconv", "+tb"), ("dcmcrle", "") })
            {
                string target = Path.Combine(_dir, $"seed{seeds.Count}.dcm");
                if (option.Length == 0)
                    Dcmtk(tool, "-e", source, target);
                else
                    Dcmtk(tool, option, "-e", source, target);
                seeds.Add(File.ReadAllBytes(target));
            }
        }
        // The variable raises or lowers the number of inputs; if it is unset or not a number, 2000
        // are run, 250 for each of the eight seeds. The fixed random seed makes a failure
        // repeatable.
        int count = int.TryParse(Environment.GetEnvironmentVariable("VANTORELLE_DICOM_FUZZ"), out int n) ? n : 2000;
        var result = DicomFuzz.Run(seeds, count, seed: 17);
        output.WriteLine($"{count} mutated files from {seeds.Count} seeds: {result.Drawn} drawn, {result.Refused} refused with a reason, {result.Failures.Count} other exceptions");
        Assert.True(result.Failures.Count == 0, string.Join("\n", result.Failures.Take(5)));
        // Guards the test itself: if the mutations all failed early or did no harm, the run would
        // prove little. A count of zero fails here too.
        Assert.True(result.Drawn > 0 && result.Refused > 0, "the mutations should give both outcomes");
    }
}

/// <summary>Byte mutations of seed files fed to the reader, drawing included.</summary>
internal static class DicomFuzz
{
    /// <summary>
    /// Drawn counts the inputs for which readAndShow returned without an exception, whatever it
    /// returned; Refused counts those that ended in DicomFormatException.
    /// </summary>
    public sealed record Result(int Drawn, int Refused, List<string> Failures);

    /// <summary>
    /// Takes the seeds in turn and changes copies, never the seeds. One Random serves the whole
    /// run, so input i can be reproduced only by running from the start with the same seeds and
    /// random seed. Each seed must be longer than 132 bytes.
    /// </summary>
    public static Result Run(IReadOnlyList<byte[]> seeds, int count, int seed)
    {
        var random = new Random(seed);
        var failures = new List<string>();
        int drawn = 0, refused = 0;
        for (int i = 0; i < count; i++)
        {
            byte[] file = (byte[])seeds[i % seeds.Count].Clone();
            int edits = 1 + random.Next(8);
            for (int e = 0; e < edits; e++)
            {
                // The first 132 bytes, the 128-byte preamble and the "DICM" mark, are left alone
                // so that the damage lands in the elements behind them.
                int at = 132 + random.Next(Math.Max(1, file.Length - 132));
                switch (random.Next(4))
                {
                    case 0: file[at] = (byte)random.Next(256); break;
                    case 1: file[at] = 0xFF; break;
                    case 2: Array.Resize(ref file, at); break;
                    default: file[at] ^= (byte)(1 << random.Next(8)); break;
                }
                // A cut at exactly 132 leaves nothing to edit; another edit would index past the
                // end of the array.
                if (file.Length <= 132)
                    break;
            }
            var reader = new DicomReader { Log = null, readInstanceNumber = true };
            reader.Load("fuzz.dcm", file);
            // Rows and columns come from the damaged file, so they are raised to at least 1: a
            // negative size would throw here in the harness and be counted as a failure of the
            // reader.
            reader.Draw = (r, _) => r.ConvertPicture(new short[Math.Max(1, r.cols), Math.Max(1, r.rows)]);
            try
            {
                reader.readAndShow();
                drawn++;
            }
            catch (DicomFormatException)
            {
                refused++;
            }
            catch (Exception ex)
            {
                failures.Add($"input {i}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        return new Result(drawn, refused, failures);
    }
}
