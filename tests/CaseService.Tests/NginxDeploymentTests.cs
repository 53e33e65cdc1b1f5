using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Vantorelle.CaseService.Tests;

/// <summary>The deployment with nginx in front: payloads from nginx, the rest from the service behind it.</summary>
public sealed class NginxDeploymentTests
{
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [SkippableFact]
    public async Task NginxSendsThePayloadsAndPassesRecordsMessagesAndSignInToTheService()
    {
        var nginx = NginxDeployment.Find();
        Skip.If(nginx is null, "nginx is not installed (Debian package nginx)");
        using var cases = new TestCases();
        var log = new LogCapture();
        var port = FreePort();
        var front = $"http://127.0.0.1:{port}";
        await using var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = cases.DataDir,
            Urls = "http://127.0.0.1:0",
            PublicBase = front,
            ConfigureLogging = b => b.AddProvider(log),
            LogToFile = false,
        });
        var server = NginxDeployment.Start(nginx!, Path.Combine(cases.Root, "nginx"),
            NginxDeployment.ServerBlock(cases.CasesDir, $"127.0.0.1:{port}", host.BaseAddress.ToString()), port);
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(front) };
            var token = host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));

            // The record through nginx lists payload addresses at nginx, and nginx itself sends them.
            using var recordRes = await http.SendAsync(Get(CaseServiceHost.RecordPath + "?mbiId=" + TestCases.CaseA, token));
            Assert.Equal(HttpStatusCode.OK, recordRes.StatusCode);
            var record = JsonNode.Parse(await recordRes.Content.ReadAsStringAsync())!;
            var urls = record["stlFileList"]!.AsArray().Select(e => (string)e!["msiDrcPath"]!)
                .Concat(record["fileList"]!.AsArray().Select(e => (string)e!["mftFilePath"]!)).ToList();
            Assert.Equal(4, urls.Count);
            foreach (var url in urls)
            {
                Assert.StartsWith(front + CaseServiceHost.FilesPath + "/", url);
                using var res = await http.GetAsync(url);
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
                Assert.Contains(res.Headers.Server, s => s.Product?.Name == "nginx");
                var name = url.Split('/')[^1];
                Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(cases.CasesDir, TestCases.CaseA, name)), await res.Content.ReadAsByteArrayAsync());
            }
            var range = new HttpRequestMessage(HttpMethod.Get, $"{CaseServiceHost.FilesPath}/{TestCases.CaseA}/{TestCases.BundleName}");
            range.Headers.TryAddWithoutValidation("Range", "bytes=100-199");
            using (var res = await http.SendAsync(range))
            {
                Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
                Assert.Equal(cases.Bundle.AsSpan(100, 100).ToArray(), await res.Content.ReadAsByteArrayAsync());
            }
            Assert.DoesNotContain(log.Lines, l => l.Contains("GET " + CaseServiceHost.FilesPath, StringComparison.Ordinal));

            // Nothing else of the cases folder is reachable through nginx.
            foreach (var path in new[] { "case.json", "unlisted.bin", "..%2Fusers.json", "%2E%2E/users.json" }.Select(n => $"{CaseServiceHost.FilesPath}/{TestCases.CaseA}/{n}")
                         .Concat([$"{CaseServiceHost.FilesPath}/.sources/x.enc", "/users.json", $"/{TestCases.CaseA}/case.json", $"{CaseServiceHost.FilesPath}/users.json"]))
            {
                using var res = await http.GetAsync(path);
                Assert.True(res.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path}: {res.StatusCode}");
            }

            // Sign-in from nginx's own page, and messages, pass through to the service.
            using (var res = await Portal.SignIn(http, TestCases.UserA, TestCases.PasswordA, origin: front)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);
            var post = new HttpRequestMessage(HttpMethod.Post, CaseServiceHost.MessageSavePath)
            {
                Content = new StringContent("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"via nginx\"}", System.Text.Encoding.UTF8, "application/json"),
            };
            post.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using (var res = await http.SendAsync(post)) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
        finally
        {
            NginxDeployment.Stop(server);
        }
    }

    private static HttpRequestMessage Get(string path, string token)
    {
        var r = new HttpRequestMessage(HttpMethod.Get, path);
        r.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return r;
    }
}
