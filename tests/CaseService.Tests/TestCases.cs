/*
 * Builds the surroundings in which the case service is tested. TestCases writes a temporary folder
 * of cases and portal users; ServiceFixture creates one on construction, starts a host over it in
 * InitializeAsync and points an HttpClient at the port that host was given. Hosts started with the
 * fixture's options log into its shared LogCapture. Portal and Payloads are the client side: one
 * fetches the sign-in form and posts it back with its cookie, the other reads a case record and
 * returns its payload addresses. Teardown goes client, host, folder.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Tests;

/// <summary>A temporary cases folder with two small cases and two portal users, written by the tests themselves.</summary>
public sealed class TestCases : IDisposable
{
    public const string CaseA = "CASE-001";
    public const string CaseB = "case_002";
    public const string UserA = "doctor";
    public const string PasswordA = "correct horse 病例";
    public const string UserB = "other";
    public const string PasswordB = "other-pass";
    public const string BundleName = "0009.zip.enc";
    /// <summary>
    /// 3,145,745 bytes: the 17 past 3 MiB make a copy in blocks of, say, 64 KiB end on a partial
    /// block.
    /// </summary>
    public const int BundleSize = 3 * 1024 * 1024 + 17;

    public TestCases()
    {
        // The GUID gives each instance its own root, so fixtures running side by side do not write
        // into one another's folders.
        Root = Path.Combine(Path.GetTempPath(), "vt-service-" + Guid.NewGuid().ToString("N"));
        CasesDir = Path.Combine(Root, "cases");
        // Only the path is set here; the constructor creates CasesDir but not this folder.
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(CasesDir);

        WriteCase(CaseA, "张三", "第一人民医院", "肺段切除规划", "ZY-0001", meshes: 2, withReport: true);
        WriteCase(CaseB, "李四", "Second Hospital", "Liver", "ZY-0002", meshes: 1, withReport: false);
        // A fixed seed gives the same bytes on each run, and Bundle keeps them so that a test can
        // compare a download with what was written.
        var rng = new Random(5);
        Bundle = new byte[BundleSize];
        rng.NextBytes(Bundle);
        // WriteCase lists this name in the records of both cases, but only CaseA's folder receives
        // the file.
        File.WriteAllBytes(Path.Combine(CasesDir, CaseA, BundleName), Bundle);
        // On disk but named by no record, so a test can tell "exists in the folder" from "belongs
        // to the case".
        File.WriteAllBytes(Path.Combine(CasesDir, CaseA, "unlisted.bin"), [1, 2, 3]);

        // Each user is granted one case and not the other's, which lets a test ask for a case with
        // the wrong user.
        PortalUsers.AddOrReplace(CasesDir, PasswordHash.Create(UserA, PasswordA, "王医生", [CaseA]));
        PortalUsers.AddOrReplace(CasesDir, PasswordHash.Create(UserB, PasswordB, null, [CaseB]));
    }

    public string Root { get; }
    public string CasesDir { get; }
    public string DataDir { get; }
    public byte[] Bundle { get; }

    /// <summary>
    /// Depends on the id and index alone, so a test can work out the expected payload without
    /// reading the disk: CASE-001 and 0 give "fake encrypted mesh CASE-001 #0".
    /// </summary>
    public static byte[] MeshBytes(string caseId, int i) => System.Text.Encoding.ASCII.GetBytes($"fake encrypted mesh {caseId} #{i}");

    /// <summary>
    /// Writes the mesh payloads first, then the case.json that names them. Calling it again with
    /// the same id overwrites files of the same name but removes none, so a smaller mesh count
    /// leaves the earlier extra payloads behind.
    /// </summary>
    public void WriteCase(string id, string patient, string hospital, string project, string num, int meshes, bool withReport)
    {
        var dir = Path.Combine(CasesDir, id);
        Directory.CreateDirectory(dir);
        var stl = new JsonArray();
        for (var i = 0; i < meshes; i++)
        {
            // Four digits, zero-padded: mesh 0 is 0000.drc.enc and mesh 1 is 0001.drc.enc.
            var name = $"{i:0000}.drc.enc";
            File.WriteAllBytes(Path.Combine(dir, name), MeshBytes(id, i));
            stl.Add(new JsonObject
            {
                ["msiDrcPath"] = name,
                ["msiDrcSecretKey"] = "a2V5LXRleHQ=",
                ["msiStlName"] = $"Lobe{i}.part.stl",
                ["msiStlVolume"] = "12.5",
                ["msiStlColor"] = "255 128 0",
                // One template gives the opacity as text; the record must still carry a number.
                ["msiStlOpacity"] = i == 0 ? JsonValue.Create(0.5) : JsonValue.Create("0.75"),
                // The payload's digest, which the record must carry as written.
                ["msiDrcSha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(MeshBytes(id, i))),
            });
        }
        // The file type is a number here and text ("8") in the report entry below, so a reader of
        // the record meets both JSON kinds.
        var files = new JsonArray { new JsonObject { ["mftFileType"] = 9, ["mftFilePath"] = BundleName, ["mftSecretKey"] = "YnVuZGxl" } };
        if (withReport)
        {
            File.WriteAllBytes(Path.Combine(dir, "report.pdf.enc"), [9, 8, 7]);
            files.Add(new JsonObject { ["mftFileType"] = "8", ["mftFilePath"] = "report.pdf.enc", ["mftSecretKey"] = "cmVwb3J0" });
        }
        var record = new JsonObject
        {
            ["modelInfo"] = new JsonObject
            {
                ["mbiId"] = id,
                ["mbiHospitalName"] = hospital,
                ["mbiServiceProjectName"] = project,
                ["mbiPatientName"] = patient,
                ["mbiHospitalizedNum"] = num,
            },
            ["stlFileList"] = stl,
            ["fileList"] = files,
        };
        File.WriteAllText(Path.Combine(dir, "case.json"), record.ToJsonString());
    }

    /// <summary>A case whose template has an empty header (no patient, hospital or project).</summary>
    public void WriteHeaderlessCase(string id)
    {
        var dir = Path.Combine(CasesDir, id);
        Directory.CreateDirectory(dir);
        // There is no fileList key at all here, unlike the records of WriteCase, and no payload
        // file is written.
        File.WriteAllText(Path.Combine(dir, "case.json"), """{"modelInfo":{},"stlFileList":[]}""");
    }

    public void Dispose()
    {
        // A root that is already gone raises DirectoryNotFoundException, which is an IOException,
        // so a second Dispose stays quiet, as does a file still held open.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Keeps every log line written by a service under test.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because a running service logs from several threads while the test
    /// reads.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Loggers of all categories write to the one queue of this provider; the category survives
    /// only as the start of the line.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves the lines in place, so a test can still read them after the host that used this
    /// provider has shut down.
    /// </summary>
    public void Dispose() { }

    public string All => string.Join("\n", Lines);

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Appends the exception's full text, stack included, so a search of All also covers what
        /// an exception would put in a log. Without an exception the line just ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>One real service on a free loopback port over a <see cref="TestCases"/> folder.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    public TestCases Cases { get; } = new();
    public LogCapture Log { get; } = new();
    /// <summary>
    /// Null until InitializeAsync has run, as is Http; the test framework awaits that before the
    /// tests use the fixture.
    /// </summary>
    public CaseServiceHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Builds a new object on each call from the properties as they are then, so a changed Time,
    /// TrustedProxies or PostsPerMinute affects only hosts started later. Port 0 lets the system
    /// pick a free port, which is then read from Host.BaseAddress.
    /// </summary>
    public CaseServiceOptions Options(string? publicBase = null) => new()
    {
        CasesDir = Cases.CasesDir,
        DataDir = Cases.DataDir,
        Urls = "http://127.0.0.1:0",
        PublicBase = publicBase,
        ConfigureLogging = b => b.AddProvider(Log),
        Time = Time ?? TimeProvider.System,
        TrustedProxies = TrustedProxies,
        MessagePostsPerMinute = PostsPerMinute,
    };

    /// <summary>The clock of the sign-in and posting limits of hosts started from now on.</summary>
    public TimeProvider? Time { get; set; }

    /// <summary>The proxies whose forwarded addresses hosts started from now on believe.</summary>
    public IReadOnlyList<string> TrustedProxies { get; set; } = [];

    /// <summary>The posting limit of hosts started from now on.</summary>
    public int PostsPerMinute { get; set; } = new CaseServiceOptions { CasesDir = "." }.MessagePostsPerMinute;

    /// <summary>Starts the fixture's host again (after the test disposed it).</summary>
    public async Task Restart()
    {
        // Only the client is disposed here; the caller must have disposed Host already. The new
        // host works on the same cases and data folders, so what the earlier one stored there is
        // still present.
        Http.Dispose();
        await InitializeAsync();
    }

    public async Task InitializeAsync()
    {
        Host = await CaseServiceHost.StartAsync(Options());
        // Cookies and redirects are left to the tests: with UseCookies off, a hand-written Cookie
        // header is sent as given, and without redirects the response that sets a cookie is the
        // one returned.
        Http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = Host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, once the host that works in it has stopped.
        Http.Dispose();
        await Host.DisposeAsync();
        Cases.Dispose();
    }

    public Task<HttpResponseMessage> SignIn(string user, string password, string? origin = null, string? forwardedFor = null) =>
        Portal.SignIn(Http, user, password, origin, forwardedFor: forwardedFor);

    /// <summary>The payload addresses (with their grants) of a case's record, by file name.</summary>
    public Task<Dictionary<string, string>> PayloadUrls(string caseId, string? token = null) =>
        Payloads.Urls(Http, caseId, token ?? Host.IssueToken(TestCases.UserA, [caseId], TimeSpan.FromMinutes(10)));

    /// <summary>
    /// A null token sends no Authorization header at all. Any other text goes out unvalidated, so
    /// malformed tokens can be tried too.
    /// </summary>
    public HttpRequestMessage Get(string path, string? token)
    {
        var r = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null) r.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return r;
    }
}

/// <summary>Signs in as the portal page does: the form's anti-forgery field and cookie, then the post.</summary>
public static partial class Portal
{
    /// <summary>
    /// Matches only when value directly follows name in the markup, so a change in the page's
    /// attribute order needs a change here.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial System.Text.RegularExpressions.Regex FormToken();

    /// <summary>The form's anti-forgery value and its cookie ("name=value"), from a fresh sign-in page.</summary>
    public static async Task<(string Field, string Cookie)> Form(HttpClient http)
    {
        using var page = await http.GetAsync("/");
        // Cuts the cookie's attributes off: "n=v; Path=/" becomes "n=v", the form a Cookie header
        // takes. A page without the cookie makes this line throw.
        var cookie = page.Headers.GetValues("Set-Cookie").First(c => c.StartsWith(SignInForms.NonceCookie + "=", StringComparison.Ordinal)).Split(';')[0];
        // Decoded because the value stands HTML-escaped in the attribute, while the post must
        // carry the plain text.
        var field = System.Net.WebUtility.HtmlDecode(FormToken().Match(await page.Content.ReadAsStringAsync()).Groups[1].Value);
        return (field, cookie);
    }

    public static async Task<HttpResponseMessage> SignIn(HttpClient http, string user, string password, string? origin = null, (string Field, string Cookie)? form = null,
        string? forwardedFor = null)
    {
        // A given form is used as it is, so a test can replay an old one or pair a field with
        // another page's cookie; otherwise a fresh page is fetched first.
        var (field, cookie) = form ?? await Form(http);
        var req = new HttpRequestMessage(HttpMethod.Post, "/signin")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["user"] = user, ["password"] = password, [SignInForms.Field] = field }),
        };
        req.Headers.TryAddWithoutValidation("Cookie", cookie);
        if (origin is not null) req.Headers.TryAddWithoutValidation("Origin", origin);
        if (forwardedFor is not null) req.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        return await http.SendAsync(req);
    }

    /// <summary>
    /// Returns the whole Set-Cookie line, attributes included, so these can be checked as well;
    /// null when the response sets no such cookie.
    /// </summary>
    public static string? SessionCookie(HttpResponseMessage res) =>
        res.Headers.TryGetValues("Set-Cookie", out var v) ? v.FirstOrDefault(c => c.StartsWith(CaseServiceHost.SessionCookie + "=", StringComparison.Ordinal)) : null;
}

/// <summary>Payload addresses as a case record gives them.</summary>
public static class Payloads
{
    /// <summary>
    /// Asserts a 200 answer, so it serves only callers whose token should be accepted; a refusal
    /// has to be tested with a request of one's own.
    /// </summary>
    public static async Task<Dictionary<string, string>> Urls(HttpClient http, string caseId, string token)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, CaseServiceHost.RecordPath + "?mbiId=" + caseId);
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await http.SendAsync(req);
        Assert.Equal(System.Net.HttpStatusCode.OK, res.StatusCode);
        var record = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        return record["stlFileList"]!.AsArray().Select(e => (string)e!["msiDrcPath"]!)
            .Concat(record["fileList"]?.AsArray().Select(e => (string)e!["mftFilePath"]!) ?? [])
            .ToDictionary(u => Uri.UnescapeDataString(new Uri(u).AbsolutePath.Split('/')[^1]));
    }
}
