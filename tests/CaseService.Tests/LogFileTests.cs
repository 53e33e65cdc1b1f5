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
        Assert.InRange(files.Length, 2, 3);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, fileBytes + 512)); // a line may end past the limit
        var text = string.Concat(files.Select(File.ReadAllText));
        Assert.Contains($"GET {CaseServiceHost.RecordPath} 200", text);
        Assert.DoesNotContain("secret=", text);
        Assert.DoesNotContain(token.Split('.')[2], text);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(logs));
    }
}
