/*
 * Builds small DICOM series on disk, loads them with SeriesLoader and, where a test needs a whole
 * case, packs them with CasePacker, then checks voxels, log lines, warnings or exception messages.
 * Series writes the files through WriteSlice or a test's own callback, Pack runs loader and packer
 * with one shared log, and ViewerSlices reads the packed bundle back through the viewer's
 * DICOMImageJPG. Each test keeps its input and its cases in its own TempDir. The compression test
 * also starts the dcmtk programs by bare name, so they must be on the search path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vantorelle.CaseKit.Bundle;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;
using Vantorelle.CaseKit.Meshes;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.CaseKit.Tests;

/// <summary>
/// Series folders as hospitals export them: compressed files (decompressed with dcmtk first),
/// stray files, gaps, mixed series, other modalities; and structures that are wrong in several ways at once.
/// </summary>
public class SeriesFolderTests
{
    /// <summary>
    /// 48 pixels at 1.25 mm make a picture 60 mm wide, from -30 to 30. Pack sizes its label grid
    /// from N too, so a series that is to be packed must keep this size.
    /// </summary>
    private const int N = 48, Slices = 8;

    /// <summary>
    /// Slice k lies at z = 10 + k × gap, so the default eight slices end at 27.5. Without an
    /// instance number the slice gets k + 1, which runs with the positions; tests pass their own to
    /// break that agreement.
    /// </summary>
    private static void WriteSlice(string path, int k, string seriesUid = "1.2.3", double gap = 2.5, string modality = "CT",
        int? instance = null, int size = N)
    {
        // Inside a disc of radius √300 ≈ 17.3 pixels the values start at 1100 + 40k, so every
        // slice differs from its neighbours; outside they are 24 to 28. With the intercept of
        // -1024 that is 76 HU and up against about -1000. The largest value, 1100 + 280 + 49 =
        // 1429 in slice 7, fits the 12 stored bits.
        var px = new ushort[size * size];
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
                px[j * size + i] = (ushort)((i - size / 2) * (i - size / 2) + (j - size / 2) * (j - size / 2) < 300 ? 1100 + 40 * k + (i * 7 + j * 3) % 50 : 24 + (i + j) % 5);
        var w = new DicomWriter()
            .Text(0x0008, 0x0016, "UI", DicomWriter.CtImageStorage)
            .Text(0x0008, 0x0018, "UI", $"1.2.3.4.{k}")
            .Text(0x0008, 0x0060, "CS", modality)
            .Text(0x0020, 0x000e, "UI", seriesUid)
            .Text(0x0020, 0x0013, "IS", (instance ?? k + 1).ToString(CultureInfo.InvariantCulture))
            .Decimal(0x0020, 0x0032, -30, -30, 10 + k * gap)
            .Decimal(0x0020, 0x0037, 1, 0, 0, 0, 1, 0)
            .UShort(0x0028, 0x0002, 1)
            .Text(0x0028, 0x0004, "CS", "MONOCHROME2")
            .UShort(0x0028, 0x0010, (ushort)size)
            .UShort(0x0028, 0x0011, (ushort)size)
            .Decimal(0x0028, 0x0030, 1.25, 1.25)
            .UShort(0x0028, 0x0100, 16).UShort(0x0028, 0x0101, 12).UShort(0x0028, 0x0102, 11).UShort(0x0028, 0x0103, 0)
            .Decimal(0x0028, 0x1050, 40).Decimal(0x0028, 0x1051, 400)
            .Decimal(0x0028, 0x1052, -1024).Decimal(0x0028, 0x1053, 1)
            .PixelData(px);
        File.WriteAllBytes(path, w.ToBytes());
    }

    private static string Series(string root, string name, int count = Slices, Action<string, int>? write = null)
    {
        string dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        // The callback gets the path and the slice index and may write nothing, which leaves a
        // hole in the file names. The default needs a lambda because a method with optional
        // parameters doesn't convert to Action<string, int>.
        for (int k = 0; k < count; k++)
            (write ?? ((p, kk) => WriteSlice(p, kk)))(Path.Combine(dir, $"IM{k:0000}.dcm"), k);
        return dir;
    }

    private static void Dcmtk(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each argument whole, so paths with spaces need no quoting. A tool
        // that isn't installed makes Process.Start throw, and the test fails instead of being
        // skipped.
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(tool);
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} failed: {output}");
    }

    /// <summary>
    /// Loader and packer report into the same list, so a test can search one log for messages of
    /// both. A null structure list is replaced by one default structure, but an empty list goes
    /// through as it is.
    /// </summary>
    private static PackResult Pack(string seriesDir, string casesDir, string id, IReadOnlyList<StructureInput>? structures = null, List<string>? log = null)
    {
        var progress = new Collect(log ?? []);
        var series = SeriesLoader.LoadFolder(seriesDir, progress);
        return CasePacker.Pack(new PackOptions
        {
            Header = new CaseHeader(id, "医院", "项目", "患者", "ZY1"),
            Series = series,
            Labels = Grids.Shapes(N, N, series.SliceCount, 24, 24, 3.5, 6, (2, 10, 2, 10, 1, 5)),
            Structures = structures ?? [new StructureInput { Name = "病灶", Color = "250 220 40", Labels = [1] }],
            GenerateReport = false,
        }, casesDir, progress);
    }

    /// <summary>
    /// Adds each line before Report returns. Progress&lt;string&gt; would post it to another
    /// context, and a test could read the log before the last lines arrive. The lock covers reports
    /// from several threads.
    /// </summary>
    private sealed class Collect(List<string> lines) : IProgress<string>
    {
        public void Report(string value)
        {
            lock (lines) lines.Add(value);
        }
    }

    /// <summary>The slices as the viewer reads them from the case's bundle: attributes and samples per slice.</summary>
    private static List<(string Position, int Center, int Width, byte[] Samples)> ViewerSlices(PackResult result)
    {
        var record = ViewerSide.ValidateRecord(result.Folder);
        // Single makes a record with no slice bundle, or with two, fail here.
        var bundle = record.GetProperty("fileList").EnumerateArray().Single(f => f.GetProperty("mftFileType").GetString() == "9");
        byte[] body = File.ReadAllBytes(Path.Combine(result.Folder, bundle.GetProperty("mftFilePath").GetString()!));
        var (attributes, pixels) = ViewerSide.ReadArchive(ViewerSide.UnwrapBundle(body, bundle.GetProperty("mftSecretKey").GetString()!,
            BundleLayout.Standard.Threshold, BundleLayout.Standard.Block));
        var slices = new List<(string, int, int, byte[])>();
        foreach (var s in attributes.RootElement.EnumerateArray())
        {
            var r = new DICOMImageJPG();
            // GetJPGtag has to come first: it takes the slice's attributes from the JSON, and
            // CreateJPG then fills pixValueList from the pixel block shared by all slices.
            Assert.True(r.GetJPGtag(s));
            Assert.True(r.CreateJPG(pixels));
            slices.Add((string.Join(" ", r.top_left_corner.Select(v => v.ToString(CultureInfo.InvariantCulture))), r.windowCenter, r.windowWith, r.pixValueList.ToArray()));
        }
        return slices;
    }

    [Fact]
    public void CompressedSeriesAreDecompressedWithDcmtkAndGiveTheSameVoxels()
    {
        using var tmp = new TempDir();
        string plain = Series(tmp.Path, "plain");
        // Tool compresses the plain files; Syntax and Decoder are the words the loader's log must
        // use for them.
        var variants = new (string Name, string Tool, string[] Options, string Syntax, string Decoder)[]
        {
            ("jpeg", "dcmcjpeg", [], "JPEG Lossless (first-order prediction)", "dcmdjpeg"),
            ("jpegls", "dcmcjpls", [], "JPEG-LS Lossless", "dcmdjpls"),
            ("rle", "dcmcrle", [], "RLE Lossless", "dcmdrle"),
        };
        string cases = Path.Combine(tmp.Path, "cases");
        var expected = ViewerSlices(Pack(plain, cases, "plain"));
        Assert.Equal(Slices, expected.Count);
        Assert.Contains(expected[3].Samples, b => b > 100); // the bright disc is there

        foreach (var (name, tool, options, syntax, decoder) in variants)
        {
            string dir = Path.Combine(tmp.Path, name);
            Directory.CreateDirectory(dir);
            foreach (string f in Directory.GetFiles(plain))
                Dcmtk(tool, [.. options, f, Path.Combine(dir, Path.GetFileName(f))]);
            // A changed file length shows that the tool really compressed the slice; otherwise the
            // comparison below would only set the plain series against itself.
            Assert.NotEqual(File.ReadAllBytes(Path.Combine(plain, "IM0003.dcm")).Length, File.ReadAllBytes(Path.Combine(dir, "IM0003.dcm")).Length);
            var log = new List<string>();
            var slices = ViewerSlices(Pack(dir, cases, name, log: log));
            Assert.Contains($"converted {Slices} {syntax} files to uncompressed with {decoder}: IM0000.dcm, IM0001.dcm", string.Join("\n", log));
            Assert.Equal(expected.Count, slices.Count);
            for (int k = 0; k < slices.Count; k++)
            {
                Assert.Equal(expected[k].Position, slices[k].Position);
                Assert.Equal((expected[k].Center, expected[k].Width), (slices[k].Center, slices[k].Width));
                // The codecs are lossless, so the samples must agree byte for byte, with no
                // tolerance.
                Assert.True(expected[k].Samples.AsSpan().SequenceEqual(slices[k].Samples), $"{name}: slice {k} differs");
            }
        }
    }

    [Fact]
    public void StrayFilesAreSkippedWithANoteAndOrderAndSizeAreNoted()
    {
        using var tmp = new TempDir();
        // Instance numbers running against the positions, a README, a DICOMDIR and a non-square picture size.
        string dir = Series(tmp.Path, "s", write: (p, k) => WriteSlice(p, k, instance: k == 2 ? 9 : k + 1));
        File.WriteAllText(Path.Combine(dir, "README.txt"), "exported by the archive");
        // 300 zero bytes are long enough for the 128-byte preamble and the "DICM" mark after it,
        // but the mark is absent.
        File.WriteAllBytes(Path.Combine(dir, "DICOMDIR"), new byte[300]);
        var log = new List<string>();
        var series = SeriesLoader.LoadFolder(dir, new Collect(log));
        Assert.Equal(Slices, series.SliceCount);
        string all = string.Join("\n", log);
        Assert.Contains("README.txt: skipped (not a DICOM file)", all);
        Assert.Contains("DICOMDIR: skipped", all);
        // By position the instance numbers run 1, 2, 9, 4, 5 and so on: IM0002.dcm carries the 9,
        // and the number falls at IM0003.dcm.
        Assert.Contains("slices out of order", all);
        Assert.Contains("IM0003.dcm", all);
        Assert.Equal((40, 400), (series.WindowCenter, series.WindowWidth));
    }

    /// <summary>
    /// Each row pairs a folder kind, built by the switch in the test below, with fragments that
    /// must all occur in the one exception message. The file counts follow from eight slices split
    /// at index 5: five and three.
    /// </summary>
    public static TheoryData<string, string[]> BadFolders => new()
    {
        { "gap", ["IM0005.dcm: slices missing", "IM0004.dcm", "about 1 missing"] },
        { "mixed", ["mixed series: the folder holds 2 series", "9.9.9 (3 files, e.g.", "1.2.3 (5 files"] },
        { "sizes", ["mixed series: slices of different sizes", "40×40 (1 file: ", "IM0007.dcm"] },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void SeriesProblemsAreNamedWithTheirFiles(string kind, string[] mentions)
    {
        using var tmp = new TempDir();
        string dir = Series(tmp.Path, "s", write: (p, k) =>
        {
            switch (kind)
            {
                case "gap": if (k != 5) WriteSlice(p, k); break; // slice 5 left out: a double step before IM0006
                case "mixed": WriteSlice(p, k, seriesUid: k >= 5 ? "9.9.9" : "1.2.3"); break;
                case "sizes": WriteSlice(p, k, size: k == 7 ? 40 : N); break;
            }
        });
        // Closes the hole in the names, so the gap has to be found from the slice data. IM0005.dcm
        // now holds slice 6 at z = 25 and follows IM0004.dcm at z = 20: a step of 5 where 2.5 is
        // usual, hence one missing.
        if (kind == "gap")
            File.Move(Path.Combine(dir, "IM0006.dcm"), Path.Combine(dir, "IM0005.dcm"));
        var e = Assert.Throws<InvalidDataException>(() => SeriesLoader.LoadFolder(dir));
        foreach (string m in mentions)
            Assert.Contains(m, e.Message);
    }

    [Fact]
    public void AnMrSeriesIsNotCalledCtAndHasNoHounsfieldUnits()
    {
        using var tmp = new TempDir();
        // The slices keep the rescale intercept of -1024 and slope of 1 that the CT slices have,
        // so only the modality can keep "HU" out of the log line.
        string dir = Series(tmp.Path, "mr", write: (p, k) => WriteSlice(p, k, modality: "MR"));
        var log = new List<string>();
        Pack(dir, Path.Combine(tmp.Path, "cases"), "mr", log: log);
        string bundleLine = log.Single(l => l.StartsWith("slice bundle: ", StringComparison.Ordinal) && l.Contains("slices of"));
        Assert.Contains("MR slices", bundleLine);
        Assert.DoesNotContain("HU", bundleLine);
    }

    [Fact]
    public void EveryStructureProblemIsReportedInOneRunAndZeroStructuresIsAnError()
    {
        using var tmp = new TempDir();
        string dir = Series(tmp.Path, "s");
        string cases = Path.Combine(tmp.Path, "cases");
        // Four structures carry five faults: "vessel" has two, and the second "lung" is wrong only
        // because the name is taken. A check that stopped at the first fault would miss the other
        // fragments.
        var e = Assert.Throws<ArgumentException>(() => Pack(dir, cases, "bad",
        [
            new StructureInput { Name = "a.b", Color = "1 2 3", Labels = [1] },
            new StructureInput { Name = "lung", Color = "red", Labels = [1] },
            new StructureInput { Name = "vessel", Color = "1 2 3", Opacity = 3, MeshFile = Path.Combine(tmp.Path, "missing.stl") },
            new StructureInput { Name = "lung", Color = "1 2 3", Labels = [2] },
        ]));
        foreach (string m in new[] { "\"a.b\": the name may not contain", "\"lung\": colour \"red\"", "\"vessel\": opacity 3", "missing.stl: mesh file not found", "\"lung\": the name is used more than once" })
            Assert.Contains(m, e.Message);

        // The empty list isn't null, so Pack doesn't put its default structure in its place.
        var none = Assert.Throws<ArgumentException>(() => Pack(dir, cases, "none", []));
        Assert.Contains("no structures", none.Message);
    }

    /// <summary>
    /// Writes an ASCII STL cube with edge length size and its lowest corner at (x, y, z). The index
    /// list holds 12 triangles, two per face, wound so that they face outwards; that order carries
    /// the direction, as the normals are written as zero.
    /// </summary>
    private static string Cube(string dir, string name, double size, double x, double y, double z)
    {
        var sb = new StringBuilder("solid c\n");
        double[][] c = [[0, 0, 0], [1, 0, 0], [1, 1, 0], [0, 1, 0], [0, 0, 1], [1, 0, 1], [1, 1, 1], [0, 1, 1]];
        int[] f = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];
        for (int t = 0; t < f.Length; t += 3)
        {
            sb.Append(" facet normal 0 0 0\n  outer loop\n");
            for (int v = 0; v < 3; v++)
            {
                var p = c[f[t + v]];
                // The invariant culture keeps the decimal point; a decimal comma would make the
                // vertex unreadable as STL.
                sb.Append(CultureInfo.InvariantCulture, $"   vertex {x + p[0] * size} {y + p[1] * size} {z + p[2] * size}\n");
            }
            sb.Append("  endloop\n endfacet\n");
        }
        sb.Append("endsolid c\n");
        string path = Path.Combine(dir, name + ".stl");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    [Fact]
    public void MeshesOfImplausibleSizeOrOutsideTheVolumeAreWarnedByName()
    {
        using var tmp = new TempDir();
        // "metres" is what a 20 mm cube becomes when its file is written in metres; it lies inside
        // the volume, so only its size is odd. "away" has a plausible size but starts at 300 mm.
        // "fine" spans -5 to 5 and z 12 to 22.
        string dir = Series(tmp.Path, "s");
        // The volume spans x, y -30..30 mm and z 10..27.5 mm.
        var result = Pack(dir, Path.Combine(tmp.Path, "cases"), "warn",
        [
            new StructureInput { Name = "metres", Color = "1 2 3", MeshFile = Cube(tmp.Path, "m", 0.02, 0, 0, 15) },
            new StructureInput { Name = "away", Color = "1 2 3", MeshFile = Cube(tmp.Path, "a", 20, 300, 300, 300) },
            new StructureInput { Name = "fine", Color = "1 2 3", MeshFile = Cube(tmp.Path, "f", 10, -5, -5, 12) },
        ]);
        // Exactly two warnings means that "fine" raised none.
        Assert.Equal(2, result.Warnings.Count);
        Assert.Contains(result.Warnings, w => w.Contains("\"metres\": the mesh is only 0.02 mm across"));
        Assert.Contains(result.Warnings, w => w.Contains("\"away\": the mesh lies outside the scanned volume"));
        // A warning doesn't drop the structure: all three are in the result.
        Assert.Equal(3, result.Structures.Count);
    }

    [Fact]
    public void LabelFilesWithCrlfHeaderLinesRead()
    {
        using var tmp = new TempDir();
        byte[] voxels = new byte[4 * 3 * 2];
        // With columns running fastest, index 5 is column 1, row 1 of slice 0. The other voxels
        // are zero, so data read from even one byte too early or too late, say after a miscounted
        // line end, would not give 7 at this index.
        voxels[5] = 7;
        string header = "NRRD0004\r\ntype: uint8\r\ndimension: 3\r\nsizes: 4 3 2\r\nencoding: raw\r\nspace: left-posterior-superior\r\n" +
                        "space directions: (1,0,0) (0,1,0) (0,0,2)\r\nspace origin: (0,0,0)\r\n\r\n";
        string path = Path.Combine(tmp.Path, "labels.nrrd");
        File.WriteAllBytes(path, [.. Encoding.ASCII.GetBytes(header), .. voxels]);
        var labels = LabelVolume.ReadNrrd(path);
        Assert.Equal((4, 3, 2), (labels.Columns, labels.Rows, labels.Slices));
        Assert.Equal(7, labels.Labels[5]);
    }
}
