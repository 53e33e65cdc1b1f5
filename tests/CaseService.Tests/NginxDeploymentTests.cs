/*
 * Runs a real nginx in front of a live CaseServiceHost and checks who answers what. The one test
 * picks a port, starts the service with that address as its public base, starts nginx on it, and
 * then talks only to nginx. Payload addresses come from the case record and carry a grant in their
 * query; the service judges each request and nginx delivers the file. The test then tries paths
 * that must stay closed, and finally sign-in and messages, which nginx passes through. Without
 * nginx on the machine the test is skipped.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Vantorelle.CaseService.Tests;

/// <summary>The deployment with nginx in front: payloads from nginx, the rest from the service behind it.</summary>
public sealed class NginxDeploymentTests
{
    /// <summary>
    /// Port 0 lets the system choose an unused port. The listener has to be stopped before nginx
    /// can bind the same number.
    /// </summary>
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
        // The port is settled before either server starts, because each needs the other's address:
        // the service writes nginx's into payload addresses, and the nginx configuration names the
        // port the service was given.
        var port = FreePort();
        var front = $"http://127.0.0.1:{port}";
        await using var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = cases.DataDir,
            Urls = "http://127.0.0.1:0",
            PublicBase = front,
            TrustedProxies = ["127.0.0.1"],
            ConfigureLogging = b => b.AddProvider(log),
            LogToFile = false,
        });
        // A listed payload that is a link to the users file, and an unlisted one beside it.
        cases.WriteCase("LINKED", "x", "x", "x", "x", meshes: 1, withReport: false);
        // The case was written with a real payload, so its record lists this name; only then is
        // the file swapped for a link. It must be deleted first, as a link cannot be created over
        // an existing file.
        File.Delete(Path.Combine(cases.CasesDir, "LINKED", "0000.drc.enc"));
        File.CreateSymbolicLink(Path.Combine(cases.CasesDir, "LINKED", "0000.drc.enc"), Path.Combine(cases.CasesDir, PortalUsers.FileName));
        File.CreateSymbolicLink(Path.Combine(cases.CasesDir, TestCases.CaseA, "x.enc"), Path.Combine(cases.CasesDir, PortalUsers.FileName));
        var server = NginxDeployment.Start(nginx!, Path.Combine(cases.Root, "nginx"),
            NginxDeployment.ServerBlock(cases.CasesDir, $"127.0.0.1:{port}", host.BaseAddress.ToString()), port);
        // nginx is a separate process, so it is stopped in the finally block even when an
        // assertion fails.
        try
        {
            // Redirects are not followed, so that the 303 after a sign-in can be seen, and no
            // cookie travels from one request to the next.
            using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(front) };
            var token = host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));

            // The record through nginx lists payload addresses at nginx; the service checks each request, nginx sends the file.
            var urls = await Payloads.Urls(http, TestCases.CaseA, token);
            Assert.Equal(4, urls.Count);
            foreach (var (name, url) in urls)
            {
                Assert.StartsWith(front + CaseServiceHost.FilesPath + "/", url);
                using var res = await http.GetAsync(url);
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
                Assert.Contains(res.Headers.Server, s => s.Product?.Name == "nginx");
                Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(cases.CasesDir, TestCases.CaseA, name)), await res.Content.ReadAsByteArrayAsync());
                // The service must have logged the same GET, which shows that it was asked even
                // though the client got its bytes from nginx.
                Assert.Contains(log.Lines, l => l.Contains($"GET {CaseServiceHost.FilesPath}/{TestCases.CaseA}/{name} 200 0 ", StringComparison.Ordinal));
            }
            // Both ends of a byte range are included, so 100-199 means 100 bytes, matching
            // AsSpan(100, 100).
            var range = new HttpRequestMessage(HttpMethod.Get, urls[TestCases.BundleName]);
            range.Headers.TryAddWithoutValidation("Range", "bytes=100-199");
            using (var res = await http.SendAsync(range))
            {
                Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
                Assert.Equal(cases.Bundle.AsSpan(100, 100).ToArray(), await res.Content.ReadAsByteArrayAsync());
            }

            // Without the record's grant nothing is sent, and nothing else of the cases folder is reachable, links neither.
            var grant = new Uri(urls["0000.drc.enc"]).Query;
            // The same address without its query: the file exists and is listed, but without the
            // grant the answer is 403.
            using (var res = await http.GetAsync(urls["0000.drc.enc"].Split('?')[0])) Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
            // Fetched with a token for LINKED, so this address carries a valid grant of its own
            // and can only be refused because the payload is a link.
            var linked = (await Payloads.Urls(http, "LINKED", host.IssueToken(TestCases.UserA, ["LINKED"], TimeSpan.FromMinutes(5))))["0000.drc.enc"];
            // The first five names carry CaseA's valid grant, so they are refused for what they
            // name: an unlisted file, a link, or a step out of the folder. The rest try the
            // sources folder, the users file and nginx's internal prefix directly.
            foreach (var path in new[] { "case.json", "unlisted.bin", "x.enc", "..%2Fusers.json", "%2E%2E/users.json" }.Select(n => $"{CaseServiceHost.FilesPath}/{TestCases.CaseA}/{n}{grant}")
                         .Concat([linked, $"{CaseServiceHost.FilesPath}/.sources/x.enc", "/users.json", $"/{TestCases.CaseA}/case.json", $"{CaseServiceHost.FilesPath}/users.json",
                                  $"{NginxDeployment.InternalPrefix}/{TestCases.CaseA}/0000.drc.enc", $"{NginxDeployment.InternalPrefix}/users.json"]))
            {
                using var res = await http.GetAsync(path);
                Assert.True(res.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path}: {res.StatusCode}");
                // "hash" is a field name in the users file, so finding it would mean that the file
                // leaked through a link or a path.
                Assert.DoesNotContain("\"hash\"", await res.Content.ReadAsStringAsync());
            }

            // A client's own X-Forwarded-For is not believed: nginx adds the address it saw, which the service takes.
            using (var res = await Portal.SignIn(http, "nobody", "x", origin: front, forwardedFor: "203.0.113.9")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Contains(log.Lines, l => l.Contains("Portal sign-in refused for #", StringComparison.Ordinal) && l.Contains("from 127.0.0.1", StringComparison.Ordinal));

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
