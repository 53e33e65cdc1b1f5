/*
 * Gives the tests scratch folders, synthetic input with known content, and readers that take a
 * packed case apart again. A test typically builds a series and labels with Grids, packs them into
 * a TempDir, then checks the result through ViewerSide. There the record is validated first, and
 * its file names and key texts then drive decryption, bundle unwrapping and mesh decoding. Values
 * are computed from voxel indices alone, so a test can work out the expected number at a voxel
 * without keeping the input.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;
using Vantorelle.CaseKit.Meshes;
using Vantorelle.Viewer.Service;
using Vantorelle.Tools;

namespace Vantorelle.CaseKit.Tests;

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("casekit-test-").FullName;
    public void Dispose()
    {
        // An IOException during removal, such as one from a file still held open, is swallowed so
        // that cleanup can't fail a test that passed. Other exceptions still surface.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Independent readers that do what the viewer does with a case's payloads.</summary>
public static class ViewerSide
{
    public const string Separator = "******nlrs_sgfhpj_dwawynbrx******";

    /// <summary>Decrypts a payload with its key text, as the viewer does.</summary>
    public static byte[] Decrypt(byte[] data, string keyText) => IOHelper.RijndaelDecrypt(data, keyText);

    /// <summary>The slice bundle's archive from its body, by the body's length.</summary>
    public static byte[] UnwrapBundle(byte[] body, string keyText, long threshold, int block)
    {
        // The body carries no flag for its form; its length alone decides. A body of exactly the
        // threshold is still the whole form and is decrypted in one go.
        if (body.Length <= threshold) return Decrypt(body, keyText);
        byte[] head = body[..block];
        int at = head.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Separator));
        // IndexOf gives -1 when the separator is missing, which fails here instead of at the slice
        // below. The upper bound leaves at least one byte after the separator inside the block:
        // with a block of 4,096 and the 33-byte separator, the last allowed start is 4,062.
        Assert.InRange(at, 0, block - Separator.Length - 1);
        // Only the part before the separator is encrypted. What follows it up to the block's end
        // is dropped, and the bytes from the block onward are plain archive data.
        return [.. Decrypt(head[..at], keyText), .. body.AsSpan(block)];
    }

    /// <summary>Entries of the archive by the second "."-piece of their names.</summary>
    public static (JsonDocument Attributes, byte[] Pixels) ReadArchive(byte[] archive)
    {
        using var zip = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read);
        JsonDocument? json = null;
        byte[]? img = null;
        foreach (var e in zip.Entries)
        {
            // The role is the piece after the first dot, so "a.json" gives "json". A name without
            // a dot throws, and if a role occurs twice the later entry wins.
            string role = e.FullName.Split('.')[1];
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            if (role == "json") json = JsonDocument.Parse(Encoding.UTF8.GetString(ms.ToArray()));
            else if (role == "img") img = ms.ToArray();
        }
        return (json ?? throw new InvalidDataException("no attribute list"), img ?? throw new InvalidDataException("no pixel block"));
    }

    /// <summary>Decodes Draco bytes with the reference decoder into a mesh.</summary>
    public static TriangleMesh DecodeDraco(byte[] draco)
    {
        using var dir = new TempDir();
        string drc = System.IO.Path.Combine(dir.Path, "m.drc"), obj = System.IO.Path.Combine(dir.Path, "m.obj");
        File.WriteAllBytes(drc, draco);
        ExternalTool.RunChecked("draco_decoder", ["-i", drc, "-o", obj]);
        return MeshFiles.ReadObj(File.ReadAllText(obj));
    }

    /// <summary>Checks a case record against the record format the viewer reads; returns it parsed.</summary>
    public static JsonElement ValidateRecord(string caseFolder)
    {
        var doc = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(caseFolder, "case.json")));
        var root = doc.RootElement;
        var info = root.GetProperty("modelInfo");
        foreach (var key in new[] { "mbiId", "mbiHospitalName", "mbiServiceProjectName", "mbiPatientName", "mbiHospitalizedNum" })
            Assert.Equal(JsonValueKind.String, info.GetProperty(key).ValueKind);
        // The id must equal the folder's own name, so pass the folder without a trailing
        // separator; with one, GetFileName returns an empty string.
        Assert.Equal(System.IO.Path.GetFileName(caseFolder), info.GetProperty("mbiId").GetString());

        foreach (var s in root.GetProperty("stlFileList").EnumerateArray())
        {
            AssertPayload(caseFolder, s.GetProperty("msiDrcPath").GetString()!);
            AssertKeyText(s.GetProperty("msiDrcSecretKey").GetString()!);
            Assert.EndsWith(".stl", s.GetProperty("msiStlName").GetString());
            Assert.True(double.TryParse(s.GetProperty("msiStlVolume").GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ml) && ml > 0);
            var color = s.GetProperty("msiStlColor").GetString()!;
            Assert.Matches("^[0-9]{1,3} [0-9]{1,3} [0-9]{1,3}$", color);
            // The pattern above still lets 999 through, so the range of the three parts is checked
            // separately.
            Assert.All(color.Split(' '), c => Assert.InRange(int.Parse(c), 0, 255));
            var opacity = s.GetProperty("msiStlOpacity");
            Assert.Equal(JsonValueKind.Number, opacity.ValueKind);
            Assert.InRange(opacity.GetDouble(), 0, 1);
        }
        foreach (var f in root.GetProperty("fileList").EnumerateArray())
        {
            Assert.Contains(f.GetProperty("mftFileType").GetString(), new[] { "9", "8" });
            AssertPayload(caseFolder, f.GetProperty("mftFilePath").GetString()!);
            AssertKeyText(f.GetProperty("mftSecretKey").GetString()!);
        }
        // The clone doesn't depend on the parsed document, so callers can keep the element for as
        // long as they like.
        return root.Clone();
    }

    private static void AssertPayload(string folder, string name)
    {
        // GetFileName strips folders, so "sub/a" or "../a" differs from its result and fails. A
        // record may therefore name only files directly in its case folder.
        Assert.Equal(System.IO.Path.GetFileName(name), name);
        var info = new FileInfo(System.IO.Path.Combine(folder, name));
        Assert.True(info.Exists, $"{name} missing");
        Assert.True(info.Length >= 16);
    }

    private static void AssertKeyText(string keyText)
    {
        // Key text is Base64 twice over: the outer layer decodes to text that is itself the Base64
        // of the raw key. A 32-byte key becomes 44 characters, then 60. The lengths accepted below
        // are the three AES key sizes.
        string inner = Encoding.UTF8.GetString(Convert.FromBase64String(keyText));
        int len = Convert.FromBase64String(inner).Length;
        Assert.Contains(len, new[] { 16, 24, 32 });
    }
}

/// <summary>Small synthetic series and labels whose content the tests know exactly.</summary>
public static class Grids
{
    /// <summary>A series of the given size whose HU at (i, j, k) is <see cref="Hu"/>, slices at rising z.</summary>
    public static CtSeries Series(int nx, int ny, int nz, double pixel = 1.5, double gap = 2.0)
    {
        // Stored values are HU + 1024, which the rescale intercept of -1024 undoes. Voxel (1, 0,
        // 0) has HU -869 and is stored as 155. Rows lie one after another, so the column index
        // runs fastest.
        var stored = new int[nz][];
        for (int k = 0; k < nz; k++)
        {
            stored[k] = new int[nx * ny];
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                    stored[k][j * nx + i] = Hu(i, j, k) + 1024;
        }
        return new CtSeries
        {
            Rows = ny, Columns = nx,
            RowCosines = [1, 0, 0], ColumnCosines = [0, 1, 0],
            PixelSpacing = [pixel, pixel],
            Positions = Enumerable.Range(0, nz).Select(k => new[] { -20.0, -15.0, -30.0 + k * gap }).ToArray(),
            Stored = stored,
            RescaleSlope = 1, RescaleIntercept = -1024,
            WindowCenter = 40, WindowWidth = 400,
        };
    }

    /// <summary>A value pattern that spans air to bone.</summary>
    public static int Hu(int i, int j, int k) => -1000 + (i * 131 + j * 57 + k * 313) % 3000;

    /// <summary>Label 1: a ball of radius <paramref name="r"/> voxels around (cx, cy, cz); label 2: a box.</summary>
    public static LabelVolume Shapes(int nx, int ny, int nz, double cx, double cy, double cz, double r, (int I0, int I1, int J0, int J1, int K0, int K1) box)
    {
        var l = new LabelVolume(nx, ny, nz);
        for (int k = 0; k < nz; k++)
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                {
                    // Box bounds are inclusive at both ends, and the ball is tested first, so a
                    // voxel inside both shapes gets label 1.
                    if ((i - cx) * (i - cx) + (j - cy) * (j - cy) + (k - cz) * (k - cz) <= r * r) l[i, j, k] = 1;
                    else if (i >= box.I0 && i <= box.I1 && j >= box.J0 && j <= box.J1 && k >= box.K0 && k <= box.K1) l[i, j, k] = 2;
                }
        return l;
    }
}
