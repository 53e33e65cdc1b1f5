/*
 * Generates a small CT series, has dcmtk compress copies of it, packs each variant as a case and
 * serves the cases from a local case service. Set-up must run in that order, since packing reads
 * the series folders and the viewer reads the cases through the running service. One test opens
 * each case in a scene and compares the slice store with that of the plain case; the other runs
 * the viewer headless with a script and compares the reported state. Both depend on the case
 * names, the temporary folder and the service held in the fields.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;
using Vantorelle.CaseKit.Meshes;
using Vantorelle.CaseService;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Scripting;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.DicomFile;

/// <summary>
/// A generated CT series packed as it is, and after dcmtk compressed it to JPEG Lossless and to
/// RLE Lossless, served by the case service and opened in the viewer: the slice store the viewer
/// builds from each case holds the same voxels, geometry and window.
/// </summary>
public sealed class CompressedSeriesInTheViewerTests : IAsyncLifetime
{
    private const int N = 40, Slices = 6;
    private const string User = "dicom-e2e";
    /// <summary>
    /// Each name serves as series folder, case id and pack log key, so the three uses must stay in
    /// step. "plain" is the reference the other two are compared with.
    /// </summary>
    private static readonly string[] Cases = ["plain", "jpeg", "rle"];

    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own folder, cases and
    /// service.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vantorelle-compressed-series-").FullName;
    private readonly Dictionary<string, List<string>> _packLog = [];
    private CaseServiceHost _service = null!;

    private string CasesDir => Path.Combine(_root, "cases");

    /// <summary>
    /// Writes slice k with a textured bright disc on a dark, textured background. The pattern is
    /// computed from i, j and k alone, so every run yields the same pixels.
    /// </summary>
    private static void WriteSlice(string path, int k)
    {
        var px = new ushort[N * N];
        for (int j = 0; j < N; j++)
            for (int i = 0; i < N; i++)
            {
                // Squared distance from pixel (20, 20). With the limit of 150, (32, 20) gives 144
                // and is in the disc, while (33, 20) gives 169 and is outside.
                int r2 = (i - N / 2) * (i - N / 2) + (j - N / 2) * (j - N / 2);
                // In slice 3 the centre pixel is 1000 + 90 + 400 % 90 = 1130. The largest possible
                // value, 1000 + 150 + 89 = 1239 in the last slice, fits the 12 stored bits
                // declared below; the background stays under 60. The k terms make slices differ,
                // so a mixed-up order shows in the comparison.
                px[j * N + i] = (ushort)(r2 < 150 ? 1000 + 30 * k + (i * 13 + j * 7) % 90 : (i * 5 + j * 3 + k) % 60);
            }
        // Each slice lies 2 further along z than the one before (slice 3 at 46) and the instance
        // number counts from 1, so position and number give the same order. The window written
        // here, centre 40 and width 400, is what the viewer test expects back.
        var w = new DicomWriter()
            .Text(0x0008, 0x0016, "UI", DicomWriter.CtImageStorage)
            .Text(0x0008, 0x0018, "UI", $"1.2.826.0.1.3680043.2.1125.9.{k}")
            .Text(0x0008, 0x0060, "CS", "CT")
            .Text(0x0020, 0x000e, "UI", "1.2.826.0.1.3680043.2.1125.9")
            .Text(0x0020, 0x0013, "IS", (k + 1).ToString(CultureInfo.InvariantCulture))
            .Decimal(0x0020, 0x0032, -25, -25, 40 + k * 2.0)
            .Decimal(0x0020, 0x0037, 1, 0, 0, 0, 1, 0)
            .UShort(0x0028, 0x0002, 1)
            .Text(0x0028, 0x0004, "CS", "MONOCHROME2")
            .UShort(0x0028, 0x0010, N).UShort(0x0028, 0x0011, N)
            .Decimal(0x0028, 0x0030, 1.25, 1.25)
            .UShort(0x0028, 0x0100, 16).UShort(0x0028, 0x0101, 12).UShort(0x0028, 0x0102, 11).UShort(0x0028, 0x0103, 0)
            .Decimal(0x0028, 0x1050, 40).Decimal(0x0028, 0x1051, 400)
            .Decimal(0x0028, 0x1052, -1024).Decimal(0x0028, 0x1053, 1)
            .PixelData(px);
        File.WriteAllBytes(path, w.ToBytes());
    }

    /// <summary>
    /// Runs one dcmtk tool as "tool source target". The tool must be on the path; a non-zero exit
    /// code fails the set-up with the tool's own output in the message.
    /// </summary>
    private static void Dcmtk(string tool, string source, string target)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(source);
        psi.ArgumentList.Add(target);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        // ExitCode can only be read once the process has ended.
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} failed: {output}");
    }

    /// <summary>
    /// Adds each message during the call itself, unlike Progress&lt;T&gt;, which posts it for
    /// later, so the log is filled when packing returns. The lock is on the list because two
    /// collectors share it, one for loading and one for packing.
    /// </summary>
    private sealed class Collect(List<string> lines) : IProgress<string>
    {
        public void Report(string value)
        {
            lock (lines) lines.Add(value);
        }
    }

    public async Task InitializeAsync()
    {
        string plain = Path.Combine(_root, "series", "plain");
        Directory.CreateDirectory(plain);
        for (int k = 0; k < Slices; k++)
            WriteSlice(Path.Combine(plain, $"IM{k:0000}.dcm"), k);
        foreach (var (name, tool) in new[] { ("jpeg", "dcmcjpeg"), ("rle", "dcmcrle") })
        {
            string dir = Directory.CreateDirectory(Path.Combine(_root, "series", name)).FullName;
            // File names are kept, so each compressed file matches the plain slice it came from.
            foreach (string f in Directory.GetFiles(plain))
                Dcmtk(tool, f, Path.Combine(dir, Path.GetFileName(f)));
        }

        // The label block covers 12 to 27 in i and j and leaves out the first and last slice. Its
        // farthest corner has a squared distance of 128 from the centre, below 150, so it lies
        // wholly inside the disc. All cases share these labels, leaving the series as the only
        // varying input.
        var labels = new LabelVolume(N, N, Slices);
        for (int k = 1; k < Slices - 1; k++)
            for (int j = 12; j < 28; j++)
                for (int i = 12; i < 28; i++)
                    labels[i, j, k] = 1;
        foreach (string id in Cases)
        {
            var log = _packLog[id] = [];
            var series = SeriesLoader.LoadFolder(Path.Combine(_root, "series", id), new Collect(log));
            CasePacker.Pack(new PackOptions
            {
                Header = new CaseHeader(id, "Hospital", "Project", "Patient", "P1"),
                Series = series,
                Labels = labels,
                Structures = [new StructureInput { Name = "lesion", Color = "250 220 40", Labels = [1] }],
                GenerateReport = false,
            }, CasesDir, new Collect(log));
        }
        UserStore.Upsert(CasesDir, User, "compressed-series-pass", "DICOM", Cases);
        // Port 0 lets the system choose a free port, so requests must be built from PublicBase.
        _service = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = CasesDir,
            DataDir = Path.Combine(_root, "data"),
            Urls = "http://127.0.0.1:0",
            SigningKey = "compressed series end-to-end signing key, thirty-two bytes",
            RequestLog = false,
            ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        });
        // The service's first answers (its start-up work) come before the viewer's record time-out starts counting.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        foreach (string id in Cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _service.PublicBase + ModelControll.RecordPath + id);
            request.Headers.Authorization = new("Bearer", Token(id));
            using var response = await http.SendAsync(request);
            response.EnsureSuccessStatusCode();
        }
    }

    public async Task DisposeAsync()
    {
        // The service stops before its folders are deleted. An IOException from the delete is
        // ignored, so a leftover folder doesn't fail a test.
        await _service.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Token(string id) => _service.IssueToken(User, [id], TimeSpan.FromHours(1));

    /// <summary>What the viewer's slice store holds once the case has loaded through the case service.</summary>
    private sealed record Store(int Rows, int Cols, System.Numerics.Vector3 First, System.Numerics.Vector3 Spacing, (int W, int C) Window,
        List<(string Position, int Center, int Width, byte[] Voxels)> Slices, Color32[] Shown);

    /// <summary>
    /// Loads one case in a fresh scene and copies out what the comparison needs. ToList, ToArray
    /// and the spread make the copies before the rig is disposed on return.
    /// </summary>
    private Store Open(string id)
    {
        using var rig = new SceneRig();
        var model = rig.Model;
        var ctl = GameObject.Find("Manager")!.GetComponent<DICOMCtl>()!;
        model.baseUrl = _service.PublicBase!;
        model.StartCoroutine(model.GetData("Bearer " + Token(id), id));
        // A failed load also ends the wait, so the next assertion can report its reason at once
        // instead of after 30 seconds.
        Assert.True(rig.Host.StepUntilRealTime(() => model.Load.Slices != LoadStatus.Pending || model.Load.Failed, TimeSpan.FromSeconds(30)), $"{id}: the slices did not load");
        Assert.True(model.Load.Slices == LoadStatus.Loaded && !model.Load.Failed, $"{id}: {model.Load.FailureReason}");
        Assert.True(ctl.StoreReady);
        var slices = ctl.DicomList.Select(r => (string.Join(" ", r.top_left_corner.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            r.windowCenter, r.windowWith, r.pixValueList.ToArray())).ToList();
        // The window goes in as width, then centre, while the slice tuples above hold centre
        // first.
        return new Store(ctl.rows, ctl.cols, ctl.FirstPixPos, ctl.PixSpace, (ctl.w, ctl.c), slices, [.. ctl.ZdcmTemp!.Pixels]);
    }

    [Fact]
    public void JpegLosslessAndRleSeriesOpenWithTheVoxelsOfTheUncompressedOriginal()
    {
        // Proves that the packer really met compressed input; without this, a series that was
        // never compressed would pass the comparisons too.
        Assert.Contains($"converted {Slices} JPEG Lossless (first-order prediction) files to uncompressed with dcmdjpeg", string.Join("\n", _packLog["jpeg"]));
        Assert.Contains($"converted {Slices} RLE Lossless files to uncompressed with dcmdrle", string.Join("\n", _packLog["rle"]));

        var expected = Open("plain");
        Assert.Equal((N, N, Slices), (expected.Rows, expected.Cols, expected.Slices.Count));
        Assert.Equal((400, 40), expected.Window);
        // The bright disc of the middle slice is there, so the comparison below compares pictures.
        Assert.Contains(expected.Slices[Slices / 2].Voxels, v => v > 200);
        Assert.Contains(expected.Slices[Slices / 2].Voxels, v => v < 50);

        foreach (string id in new[] { "jpeg", "rle" })
        {
            var got = Open(id);
            // Compared field by field, because record equality would compare the slice list and
            // the pixel array by reference.
            Assert.Equal((expected.Rows, expected.Cols, expected.First, expected.Spacing, expected.Window), (got.Rows, got.Cols, got.First, got.Spacing, got.Window));
            Assert.Equal(expected.Slices.Count, got.Slices.Count);
            for (int k = 0; k < got.Slices.Count; k++)
            {
                Assert.Equal((expected.Slices[k].Position, expected.Slices[k].Center, expected.Slices[k].Width), (got.Slices[k].Position, got.Slices[k].Center, got.Slices[k].Width));
                // SequenceEqual also fails on differing lengths. Exact equality is right here
                // because both codecs are lossless.
                Assert.True(expected.Slices[k].Voxels.AsSpan().SequenceEqual(got.Slices[k].Voxels), $"{id}: slice {k} differs from the uncompressed original");
            }
            Assert.True(expected.Shown.SequenceEqual(got.Shown), $"{id}: the slice shown first differs");
        }
    }

    [Fact]
    public void TheCompressedCasesLoadCompletelyWhenOpenedWithAScript()
    {
        // The whole road as `open --script` takes it: record, structures and slice bundle, then the state.
        var first = new Dictionary<string, JsonNode>();
        foreach (string id in Cases)
        {
            var output = new StringWriter();
            var log = new StringWriter();
            int code = ViewerApp.Run(new ViewerRunOptions
            {
                SkipPortal = true,
                Settings = new ViewerSettings { BaseUrl = _service.PublicBase!, CaseId = id, AccessToken = Token(id) },
                PortalUrl = _service.PublicBase + "/",
                Headless = true,
                Script = ScriptSource.FromLines("test", ["wait-until loaded", "state - load slices"]),
                ScriptOutput = output,
                LoadTimeout = TimeSpan.FromSeconds(30),
            }, log);
            Assert.True(code == 0, $"{id}: exit {code}\n{log}");
            // The state is the last line the script prints; trimming first keeps the final line
            // break from leaving an empty last entry.
            var state = JsonNode.Parse(output.ToString().Trim().Split('\n').Last())!;
            Assert.Equal("completed", state["load"]!["status"]!.GetValue<string>());
            Assert.Equal(Slices, state["load"]!["slices"]!["count"]!.GetValue<int>());
            first[id] = state["slices"]!;
        }
        // Compared as JSON text, since JsonNode has no equality by value.
        foreach (string id in new[] { "jpeg", "rle" })
            foreach (string key in new[] { "series", "window", "slicePosition", "count" })
                Assert.Equal(first["plain"][key]!.ToJsonString(), first[id][key]!.ToJsonString());
    }
}
