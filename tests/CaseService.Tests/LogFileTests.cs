/*
 * Runs real hosts with a log folder, sends them requests and reads the files after the host is
 * disposed, so that the last lines are written. The tests cover rolling and removal of old files,
 * keeping secrets out, and values from outside that try to break or flood the log. The last two
 * tests call LogValues.Escape directly, where the exact escaped and shortened text can be
 * compared.
 */
using System.Net;

namespace Vantorelle.CaseService.Tests;

public sealed class LogFileTests
{
    [Fact]
    public async Task LogFilesRollAtTheirSizeAndOnlyTheNewestAreKeptWithoutSecrets()
    {
        using var cases = new TestCases();
        var logs = Path.Combine(cases.Root, "logs");
        const int fileBytes = 4096;
        // Declared outside the host's block because the log is searched for it after the host has
        // stopped.
        string token;
        await using (var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = cases.DataDir,
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = _ => { },
            LogDirectory = logs,
            LogFileBytes = fileBytes,
            LogFiles = 3,
        }))
        {
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            token = host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));
            for (var i = 0; i < 200; i++)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, $"{CaseServiceHost.RecordPath}?mbiId={TestCases.CaseA}&secret=q{i}");
                req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                using var res = await http.SendAsync(req);
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            }
        }
        var files = Directory.GetFiles(logs);
        // At least two files shows that the log rolled; at most three shows that older files were
        // removed, as LogFiles asks.
        Assert.InRange(files.Length, 2, 3);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, fileBytes + 512)); // a line may end past the limit
        var text = string.Concat(files.Select(File.ReadAllText));
        Assert.Contains($"GET {CaseServiceHost.RecordPath} 200", text);
        // The path is logged without its query string.
        Assert.DoesNotContain("secret=", text);
        // Searches for the third dot-separated part of the token, so a log that held the token
        // whole would fail too.
        Assert.DoesNotContain(token.Split('.')[2], text);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(logs));
    }

    [Fact]
    public async Task LoggedValuesCannotForgeLinesOrShowATypedPasswordOrFloodTheLog()
    {
        using var cases = new TestCases();
        var logs = Path.Combine(cases.Root, "logs");
        const string forged = "doctor\n2027-01-02 08:00:00.000 +00:00 INF Vantorelle.CaseService: Portal sign-in of admin";
        const string typedPassword = "hunter2-in-the-user-field";
        // 7001 characters with the slash. The log line reports 6745 cut, so 256 are kept.
        var longPath = "/" + new string('p', 7000);
        await using (var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = cases.DataDir,
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = _ => { },
            LogDirectory = logs,
        }))
        {
            // Without cookies or redirects each sign-in stands alone, and the status is that of
            // the first answer. A refused sign-in is still answered with 200.
            using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress };
            foreach (var name in new[] { forged, typedPassword, "\u001b[2J\u202eevil" })
                using (var res = await Portal.SignIn(http, name, "x")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            using (var res = await Portal.SignIn(http, TestCases.UserA, "wrong")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            using (var res = await http.GetAsync(longPath)) Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
            using (var res = await http.GetAsync("/x%0A2027-01-02%2008:00:00.000%20+00:00%20INF%20forged")) Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        }
        var lines = Directory.GetFiles(logs).SelectMany(File.ReadAllLines).ToList();
        var text = string.Join("\n", lines);
        // A raw line break in a name or path would make the rest a line of its own, beginning with
        // this timestamp.
        Assert.DoesNotContain(lines, l => l.StartsWith("2027-01-02 08:00:00.000", StringComparison.Ordinal));
        Assert.DoesNotContain("Portal sign-in of admin", text);        // the forged line is not there, escaped or not: the name is no user
        Assert.DoesNotContain(typedPassword, text);
        Assert.Contains(lines, l => l.Contains("GET /x%0A2027-01-02%2008:00:00.000%20+00:00%20INF%20forged 404", StringComparison.Ordinal));
        Assert.DoesNotContain("\u001b", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\u202e", text, StringComparison.Ordinal);
        // A name that is no user's may be a password typed in the wrong field, so the log shows a
        // "#" form in its place; a known user is named, as the next check shows.
        Assert.Contains(lines, l => l.Contains("Portal sign-in refused for #", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"Portal sign-in refused for {TestCases.UserA} ", StringComparison.Ordinal)); // a known user by name
        var request = Assert.Single(lines, l => l.Contains("GET /ppp", StringComparison.Ordinal));
        // The 200 characters leave room for the rest of the line around the shortened path.
        Assert.InRange(request.Length, 1, LogValues.MaxPath + 200);
        Assert.Contains("(+6745 chars)", request);
    }

    /// <summary>
    /// The backslash is doubled so that a typed "\n" can be told from an escaped line break.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb\r\tc", "a\\nb\\r\\tc")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("\u0000\u007f\u0085\u2028\u202e", "\\u0000\\u007f\\u0085\\u2028\\u202e")]
    [InlineData("", "")]
    public void ControlCharactersAreEscaped(string value, string logged) => Assert.Equal(logged, LogValues.Escape(value));

    [Fact]
    public void LongValuesAreCutWithoutSplittingAPair()
    {
        Assert.Equal("ab…(+2 chars)", LogValues.Escape("abcd", 2));
        // The emoji is two UTF-16 units, so a cut after 2 would split it. The cut moves back to 1,
        // and the count of 3 is both halves plus "b".
        Assert.Equal("a…(+3 chars)", LogValues.Escape("a😀b", 2));
    }
}
