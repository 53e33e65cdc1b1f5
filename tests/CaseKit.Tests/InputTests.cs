/*
 * Checks what the packer accepts as input: folders of DICOM slices, mesh files in several formats,
 * and label volumes in NRRD. The tests write small files with computable content into a temporary
 * folder, load them through the library and compare values, positions or volumes. Refusal tests
 * spoil one thing and require the error to name the offending file, or to say that the labels miss
 * the grid. WriteSlice, WriteCube and Replace produce the input files, while Grids supplies series
 * and labels where no DICOM file is needed.
 */
using System.Globalization;
using System.Text;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;
using Vantorelle.CaseKit.Meshes;

namespace Vantorelle.CaseKit.Tests;

public class InputTests
{
    /// <summary>
    /// Writes one slice whose index k sets its z position, its instance UID and its pixel values
    /// together, so a reader that mixes slices up is caught by more than one check.
    /// </summary>
    private static void WriteSlice(string path, int k, string seriesUid = "1.2.3", int rows = 6, int cols = 5, double z0 = 10, double gap = 2.5, bool implicitVr = false, bool signed = false)
    {
        var px = new ushort[rows * cols];
        // Pixel n of slice k holds 1000 + n + 100k, or -1000 + n + 100k when signed. The negative
        // values go through short to ushort to keep their two's complement bits: -993 is written
        // as 64543.
        for (int n = 0; n < px.Length; n++) px[n] = (ushort)(signed ? (short)(-1000 + n + 100 * k) : 1000 + n + 100 * k);
        // Elements are added in ascending tag order, as a DICOM data set requires; keep that when
        // adding one. The two pixel spacings differ (0.75 between rows, 0.8 between columns) so
        // that swapping them is noticed.
        var w = new DicomWriter { ImplicitVr = implicitVr }
            .Text(0x0008, 0x0016, "UI", DicomWriter.CtImageStorage)
            .Text(0x0008, 0x0018, "UI", $"1.2.3.{k}")
            .Text(0x0020, 0x000e, "UI", seriesUid)
            .Decimal(0x0020, 0x0032, -50, -40, z0 + k * gap)
            .Decimal(0x0020, 0x0037, 1, 0, 0, 0, 1, 0)
            .UShort(0x0028, 0x0002, 1)
            .UShort(0x0028, 0x0010, (ushort)rows)
            .UShort(0x0028, 0x0011, (ushort)cols)
            .Decimal(0x0028, 0x0030, 0.75, 0.8)
            .UShort(0x0028, 0x0100, 16).UShort(0x0028, 0x0101, 12).UShort(0x0028, 0x0102, 11).UShort(0x0028, 0x0103, (ushort)(signed ? 1 : 0))
            .Decimal(0x0028, 0x1052, signed ? 0 : -1024).Decimal(0x0028, 0x1053, 1)
            .PixelData(px);
        File.WriteAllBytes(path, w.ToBytes());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void SeriesIsReadBackInSliceOrderWhateverTheFileNames(bool implicitVr, bool signed)
    {
        using var tmp = new TempDir();
        // File f0 holds slice 3, f1 slice 0 and so on, so sorting by name gives the wrong order
        // and only the z positions give the right one.
        int[] order = [3, 0, 4, 1, 2];
        for (int n = 0; n < order.Length; n++) WriteSlice(Path.Combine(tmp.Path, $"f{n}.dcm"), order[n], implicitVr: implicitVr, signed: signed);
        var s = SeriesLoader.LoadFolder(tmp.Path);
        Assert.Equal((6, 5, 5), (s.Rows, s.Columns, s.SliceCount));
        Assert.Equal([0.75, 0.8], s.PixelSpacing);
        Assert.Equal([10, 12.5, 15, 17.5, 20], s.Positions.Select(p => p[2]));
        Assert.Equal(signed ? 0 : -1024, s.RescaleIntercept);
        // With five columns, pixel 7 is row 1, column 2. Slice 3 must hold 1307 there, or -693
        // when signed, which also shows that the sign survived.
        for (int k = 0; k < 5; k++) Assert.Equal((signed ? -1000 : 1000) + 7 + 100 * k, s.Stored[k][7]);
        // Column index runs along x with the second spacing value, row index along y with the first.
        var p = s.ToPatient(2, 3, 1);
        // Expected is (-48.4, -37.75, 12.5). Rounding to six places keeps floating-point noise out
        // of the exact comparison.
        Assert.Equal((-50 + 2 * 0.8, -40 + 3 * 0.75, 12.5), (Math.Round(p.X, 6), Math.Round(p.Y, 6), Math.Round(p.Z, 6)));
    }

    /// <summary>
    /// Pairs the way f1.dcm is spoiled with a text the error must contain. For the truncated file
    /// that text is just the file name, so the wording of that error isn't pinned.
    /// </summary>
    public static TheoryData<string, string> BadFolders => new()
    {
        { "mixed", "mixed series" },
        { "truncated", "f1.dcm" },
        { "duplicate", "same slice position" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void BadSeriesAreRefusedNamingTheFile(string kind, string mention)
    {
        using var tmp = new TempDir();
        // The first file is a good slice at position 0; the refusal has to come from f1.dcm,
        // whether read alone or compared with this one.
        WriteSlice(Path.Combine(tmp.Path, "f0.dcm"), 0);
        string f1 = Path.Combine(tmp.Path, "f1.dcm");
        switch (kind)
        {
            case "mixed": WriteSlice(f1, 1, seriesUid: "9.9.9"); break;
            case "not-dicom": File.WriteAllText(f1, "hello"); break;
            // Writes a complete slice first and then keeps its first 300 bytes, so the file begins
            // as proper DICOM and breaks off part way.
            case "truncated": WriteSlice(f1, 1); File.WriteAllBytes(f1, File.ReadAllBytes(f1)[..300]); break;
            case "duplicate": WriteSlice(f1, 0); break;
        }
        var e = Assert.Throws<InvalidDataException>(() => SeriesLoader.LoadFolder(tmp.Path));
        Assert.Contains(mention, e.Message);
        Assert.Contains("f1.dcm", e.Message);
    }

    // A unit cube (1000 mm³ when scaled by 10) as triangles, outward-facing.
    private static readonly float[][] CubeCorners =
        [[0, 0, 0], [10, 0, 0], [10, 10, 0], [0, 10, 0], [0, 0, 10], [10, 0, 10], [10, 10, 10], [0, 10, 10]];
    /// <summary>
    /// Three corner indices per triangle and two triangles per side, wound counter-clockwise seen
    /// from outside. That winding makes the signed volume positive; turning one triangle round
    /// would spoil both the volume and the closedness.
    /// </summary>
    private static readonly int[] CubeFaces =
        [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];

    private static string WriteCube(string dir, string format, bool open)
    {
        // The open cube leaves out the last two of the twelve triangles, which together form the
        // side at x = 0.
        int faces = open ? CubeFaces.Length / 3 - 2 : CubeFaces.Length / 3;
        var ci = CultureInfo.InvariantCulture;
        // The extension is the part of the format before the dash, so both STL kinds end in .stl
        // and the reader has to tell them apart by content. The open flag in the name keeps closed
        // and open cubes from overwriting each other.
        string path = Path.Combine(dir, $"cube-{format}-{open}.{format.Split('-')[0]}");
        switch (format)
        {
            case "stl-binary":
            {
                using var w = new BinaryWriter(File.Create(path));
                // Binary STL is an 80-byte header, a 32-bit count, then 50 bytes per triangle:
                // twelve floats and a 16-bit attribute. The closed cube comes to 684 bytes.
                // Normals are written as zero, so orientation can come only from the order of the
                // corners.
                w.Write(new byte[80]); w.Write((uint)faces);
                for (int f = 0; f < faces; f++)
                {
                    w.Write(0f); w.Write(0f); w.Write(0f);
                    for (int v = 0; v < 3; v++) foreach (var c in CubeCorners[CubeFaces[f * 3 + v]]) w.Write(c);
                    w.Write((ushort)0);
                }
                break;
            }
            case "stl-ascii":
            {
                var sb = new StringBuilder("solid cube\n");
                for (int f = 0; f < faces; f++)
                {
                    sb.Append(" facet normal 0 0 0\n  outer loop\n");
                    for (int v = 0; v < 3; v++) sb.Append(ci, $"   vertex {string.Join(' ', CubeCorners[CubeFaces[f * 3 + v]].Select(c => c.ToString(ci)))}\n");
                    sb.Append("  endloop\n endfacet\n");
                }
                File.WriteAllText(path, sb.Append("endsolid cube\n").ToString());
                break;
            }
            case "obj":
            {
                var sb = new StringBuilder("# cube\n");
                foreach (var c in CubeCorners) sb.Append(ci, $"v {c[0]} {c[1]} {c[2]}\n");
                // OBJ counts vertices from one, hence the + 1. The "/1" suffix makes the reader
                // separate the vertex number from the rest: the first face reads "f 1/1 3/1 2/1".
                for (int f = 0; f < faces; f++) sb.Append(ci, $"f {CubeFaces[f * 3] + 1}/1 {CubeFaces[f * 3 + 1] + 1}/1 {CubeFaces[f * 3 + 2] + 1}/1\n");
                File.WriteAllText(path, sb.ToString());
                break;
            }
            case "ply":
            {
                // The header's counts must match the lines that follow. Eight vertices are
                // declared even for the open cube, since just the faces are reduced; indices here
                // start at zero, unlike OBJ.
                var sb = new StringBuilder($"ply\nformat ascii 1.0\nelement vertex 8\nproperty float x\nproperty float y\nproperty float z\nelement face {faces}\nproperty list uchar int vertex_indices\nend_header\n");
                foreach (var c in CubeCorners) sb.Append(ci, $"{c[0]} {c[1]} {c[2]}\n");
                for (int f = 0; f < faces; f++) sb.Append(ci, $"3 {CubeFaces[f * 3]} {CubeFaces[f * 3 + 1]} {CubeFaces[f * 3 + 2]}\n");
                File.WriteAllText(path, sb.ToString());
                break;
            }
        }
        return path;
    }

    [Theory]
    [InlineData("stl-binary")]
    [InlineData("stl-ascii")]
    [InlineData("obj")]
    [InlineData("ply")]
    public void MeshFilesAreReadClosedWithTheirVolume(string format)
    {
        using var tmp = new TempDir();
        var mesh = MeshFiles.Read(WriteCube(tmp.Path, format, open: false));
        Assert.Equal(12, mesh.TriangleCount);
        // STL has no shared vertices, just 36 loose corners for this cube, so it can count as
        // closed only if corners at equal positions are matched up.
        Assert.True(mesh.IsClosed());
        Assert.Equal(1000, mesh.SignedVolume(), 3);
        // The binary PLY handed to the encoder reads back the same.
        string ply = Path.Combine(tmp.Path, "back.ply");
        MeshFiles.WritePly(mesh, ply);
        Assert.Equal(1000, MeshFiles.Read(ply).SignedVolume(), 3);
    }

    [Fact]
    public void AMeshStructureIsPackedAndAnOpenMeshIsRefusedNamingTheFile()
    {
        using var tmp = new TempDir();
        string cube = WriteCube(tmp.Path, "stl-binary", open: false), open = WriteCube(tmp.Path, "obj", open: true);
        // Each call uses its own case id, because packing into an existing case is refused. The
        // structures have a mesh file and no labels, so the volume comes from the mesh unless one
        // is given.
        PackOptions Options(string id, string mesh, double? volume = null) => new()
        {
            Header = new CaseHeader(id, "", "", "", ""),
            Series = Grids.Series(8, 8, 3),
            Structures = [new StructureInput { Name = "肿瘤", Color = "1 2 3", MeshFile = mesh, VolumeMl = volume }],
            GenerateReport = false,
        };
        var packed = CasePacker.Pack(Options("a", cube), Path.Combine(tmp.Path, "cases"));
        // The cube's 1000 mm³ are 1 ml; the record shows it as text with two decimals.
        Assert.Equal(1.0, packed.Structures[0].VolumeMl, 6);
        Assert.Equal("1.00", packed.Record.StlFileList[0].MsiStlVolume);
        var e = Assert.Throws<InvalidDataException>(() => CasePacker.Pack(Options("b", open), Path.Combine(tmp.Path, "cases")));
        Assert.Contains(open, e.Message);
        Assert.Contains("not a closed", e.Message);
        // With the volume given, an open mesh is fine.
        Assert.Equal("2.50", CasePacker.Pack(Options("c", open, 2.5), Path.Combine(tmp.Path, "cases")).Record.StlFileList[0].MsiStlVolume);
    }

    [Theory]
    [InlineData("same")]
    [InlineData("reversed")]
    [InlineData("ras")]
    [InlineData("shifted")]
    [InlineData("none")]
    public void LabelVolumesRoundTripThroughNrrdOntoTheSeriesGrid(string geometry)
    {
        using var tmp = new TempDir();
        var series = Grids.Series(9, 7, 5);
        // The ball is centred on slice 1 of 0 to 4 and the box fills one corner, so the labels
        // aren't symmetric and a flipped axis can't pass unnoticed.
        var l = Grids.Shapes(9, 7, 5, 4, 3, 1, 2, (0, 1, 0, 1, 0, 1));
        l[8, 6, 4] = 300; // needs 16 bits
        string path = Path.Combine(tmp.Path, "l.nrrd");
        // For "none" no series is handed to the writer, and the labels must still align with the
        // grid by their size.
        l.WriteNrrd(path, new Dictionary<int, string> { [1] = "ball" }, geometry == "none" ? null : series);
        if (geometry != "same" && geometry != "none")
        {
            // Rewrite the header the way other tools might: slices top down, RAS coordinates, or off the grid.
            var bytes = File.ReadAllBytes(path);
            // The blank line ends an NRRD header. The body is later cut from this index, so it
            // brings the line break pair along and the edited header needs none of its own.
            int end = bytes.AsSpan().IndexOf("\n\n"u8);
            var header = System.Text.Encoding.UTF8.GetString(bytes, 0, end);
            string Vec(double x, double y, double z) => string.Create(CultureInfo.InvariantCulture, $"({x},{y},{z})");
            var o = series.ToPatient(0, 0, 0);
            // The series starts at (-20, -15, -30) with slices 2 mm apart. Reversed starts at the
            // top slice, z = -22, and steps by -2. RAS negates x and y in both directions and
            // origin, giving (20, 15, -30). Shifted moves the origin up 20 mm, beyond the 8 mm
            // that the slices span.
            header = geometry switch
            {
                "reversed" => Replace(header, "space directions", $"{Vec(1.5, 0, 0)} {Vec(0, 1.5, 0)} {Vec(0, 0, -2)}", "space origin", Vec(o.X, o.Y, o.Z + 8)),
                "ras" => Replace(header, "space directions", $"{Vec(-1.5, 0, 0)} {Vec(0, -1.5, 0)} {Vec(0, 0, 2)}", "space origin", Vec(-o.X, -o.Y, o.Z)).Replace("left-posterior-superior", "right-anterior-superior"),
                _ => Replace(header, "space directions", $"{Vec(1.5, 0, 0)} {Vec(0, 1.5, 0)} {Vec(0, 0, 2)}", "space origin", Vec(o.X, o.Y, o.Z + 20)),
            };
            var body = bytes[end..];
            if (geometry == "reversed")
            {
                // The header now says top down, so the data must be turned as well: slice k goes
                // to 4 - k. The writer encodes the flipped volume, and its body is joined to the
                // edited header; this works because both volumes have the same size and the same
                // set of label values.
                var flipped = new LabelVolume(9, 7, 5);
                for (int k = 0; k < 5; k++) for (int j = 0; j < 7; j++) for (int i = 0; i < 9; i++) flipped[i, j, 4 - k] = l[i, j, k];
                flipped.WriteNrrd(path + ".tmp");
                var fb = File.ReadAllBytes(path + ".tmp");
                body = fb[fb.AsSpan().IndexOf("\n\n"u8)..];
            }
            File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes(header), .. body]);
        }

        var read = LabelVolume.ReadNrrd(path);
        if (geometry == "shifted")
        {
            // Reading the file succeeds; the refusal comes from AlignTo, which is where the series
            // is first compared with it.
            Assert.Contains("not lie on the series grid", Assert.Throws<InvalidDataException>(() => read.AlignTo(series, path)).Message);
            return;
        }
        var back = read.AlignTo(series, path);
        Assert.Equal((9, 7, 5), (back.Columns, back.Rows, back.Slices));
        Assert.Equal(l.Labels, back.Labels);
    }

    /// <summary>
    /// Swaps whole header lines by key and leaves the others in place. A key that isn't in the
    /// header changes nothing and raises no error, so the keys must match the writer's spelling
    /// exactly.
    /// </summary>
    private static string Replace(string header, string key1, string value1, string key2, string value2) =>
        string.Join('\n', header.Split('\n').Select(line =>
            line.StartsWith(key1 + ":") ? $"{key1}: {value1}" : line.StartsWith(key2 + ":") ? $"{key2}: {value2}" : line));
}
