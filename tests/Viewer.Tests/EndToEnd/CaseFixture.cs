using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseService;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>
/// A generated small demo case plus variants made from it (a missing structure file, a damaged
/// structure file, no structures, no file list), served by a real case service on loopback.
/// </summary>
public sealed class CaseFixture : IAsyncLifetime
{
    public const string Good = "demo-001";
    public const string Missing = "e2e-missing";
    public const string Damaged = "e2e-damaged";
    /// <summary>A structure that decrypts but holds no Draco mesh.</summary>
    public const string NotAMesh = "e2e-notmesh";
    public const string NoStructures = "e2e-empty";
    public const string NoFileList = "e2e-nofiles";
    public const string TwoReports = "e2e-tworeports";
    /// <summary>Boxes in a faint shell: see <see cref="ShellCase"/>.</summary>
    public const string Shell = ShellCase.Id;
    /// <summary>The slice bundle with one byte flipped in its middle (its record entry keeps the digest).</summary>
    public const string BadBundle = "e2e-badbundle";
    /// <summary>An oblique, non-square series with rounded positions and one ball structure.</summary>
    public const string Oblique = Slices.ObliqueSeries.CaseId;
    /// <summary>The user of the tokens the tests open cases with: a portal user (the service accepts no other).</summary>
    public const string User = DemoUser;
    /// <summary>The portal user the demo cases are written with.</summary>
    public const string DemoUser = "demo";
    public const string DemoPassword = "e2e-pass";

    /// <summary>
    /// The GUID gives each fixture instance its own folder, so test classes that each get a fixture
    /// do not share files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vt-viewer-e2e-" + Guid.NewGuid().ToString("N"));
    public string CasesDir => Path.Combine(Root, "cases");
    public CaseServiceHost Service { get; private set; } = null!;
    public string BaseUrl => Service.PublicBase!;

    public async Task InitializeAsync()
    {
        DemoBuilder.Build(new DemoOptions { OutDir = CasesDir, Size = DemoSize.Small, Count = 1, Password = DemoPassword, SourcesDir = Path.Combine(Root, "sources") });
        Slices.ObliqueSeries.Pack(CasesDir);
        Variant(Missing, (record, dir) => File.Delete(Path.Combine(dir, FileOf(record, 2))));
        Variant(Damaged, (record, dir) =>
        {
            var path = Path.Combine(dir, FileOf(record, 1));
            var bytes = File.ReadAllBytes(path);
            new Random(3).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        });
        Variant(NotAMesh, (record, dir) =>
        {
            var entry = record["stlFileList"]![1]!;
            var junk = new byte[4096];
            new Random(5).NextBytes(junk);
            var cipher = Vantorelle.Viewer.Service.AESHelper.AESEncryptTwiceBase64Key(junk, entry["msiDrcSecretKey"]!.GetValue<string>());
            File.WriteAllBytes(Path.Combine(dir, FileOf(record, 1)), cipher);
        });
        Variant(BadBundle, (record, dir) =>
        {
            var bundle = record["fileList"]!.AsArray().First(f => f!["mftFileType"]!.GetValue<string>() == "9")!;
            var path = Path.Combine(dir, bundle["mftFilePath"]!.GetValue<string>());
            var bytes = File.ReadAllBytes(path);
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(path, bytes);
        });
        Variant(NoStructures, (record, _) => record["stlFileList"] = new JsonArray());
        Variant(NoFileList, (record, _) => record.Remove("fileList"));
        Variant(TwoReports, (record, _) =>
        {
            record["stlFileList"] = new JsonArray();
            var files = (JsonArray)record["fileList"]!;
            var report = files.First(f => f!["mftFileType"]!.GetValue<string>() == "8")!;
            files.Add(report.DeepClone());
        });
        ShellCase.Build(CasesDir, Path.Combine(Root, "shell-sources"));
        Service = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = CasesDir,
            DataDir = Path.Combine(Root, "data"),
            Urls = "http://127.0.0.1:0",
            SigningKey = "viewer end-to-end signing key, thirty-two bytes or more",
            RequestLog = false,
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
    }

    public string Token(params string[] cases) => Service.IssueToken(User, cases, TimeSpan.FromHours(1));

    /// <summary>The case record as the service serves it (absolute payload addresses), to be changed and served by a test.</summary>
    public async Task<JsonObject> RecordAsync(string caseId)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, BaseUrl + CaseServiceHost.RecordPath + "?mbiId=" + caseId);
        request.Headers.Authorization = new("Bearer", Token(caseId));
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    public JsonObject Template(string caseId) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(CasesDir, caseId, "case.json")))!;

    private static string FileOf(JsonObject record, int index) => record["stlFileList"]![index]!["msiDrcPath"]!.GetValue<string>();

    /// <summary>
    /// The callback runs after the files are copied and before the record is written, so it can
    /// change either without touching the good case.
    /// </summary>
    private void Variant(string id, Action<JsonObject, string> change)
    {
        var src = Path.Combine(CasesDir, Good);
        var dir = Path.Combine(CasesDir, id);
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(src)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var record = Template(Good);
        ((JsonObject)record["modelInfo"]!)["mbiId"] = id;
        change(record, dir);
        File.WriteAllText(Path.Combine(dir, "case.json"), record.ToJsonString());
    }

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        // A file still in use leaves the folder behind instead of failing the run.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
