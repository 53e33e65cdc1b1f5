/*
 * Starts the case service on loopback with nginx in front, opens a case in the viewer through
 * nginx's address, and reads nginx's access log to see which requests passed through it. The front
 * port is picked first, since the service needs that address as its public base; nginx starts
 * last, since its server block needs the service's address. The test is skipped when nginx is not
 * found.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseService;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>The viewer opens a case from the deployment with nginx in front: every payload comes from nginx.</summary>
[Collection(WorldCollection.Name)]
public sealed class NginxDeploymentTests(CaseFixture cases) : IClassFixture<CaseFixture>
{
    [SkippableFact]
    public async Task ViewerOpensACaseWhosePayloadsComeFromNginx()
    {
        var nginx = NginxDeployment.Find();
        Skip.If(nginx is null, "nginx is not installed (Debian package nginx)");
        // Port 0 makes the system choose a free port. The listener is stopped again so that nginx
        // can bind the number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var front = $"http://127.0.0.1:{port}";
        // The service's own port is left to the system too, so it is known only after the start,
        // through BaseAddress.
        await using var service = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = Path.Combine(cases.Root, "data-nginx"),
            Urls = "http://127.0.0.1:0",
            PublicBase = front,
            TrustedProxies = ["127.0.0.1"],
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
            LogToFile = false,
        });
        var prefix = Path.Combine(cases.Root, "nginx");
        var server = NginxDeployment.Start(nginx!, prefix, NginxDeployment.ServerBlock(cases.CasesDir, $"127.0.0.1:{port}", service.BaseAddress.ToString()), port);
        try
        {
            using var run = new ViewerRun(front, CaseFixture.Good, service.IssueToken(CaseFixture.User, [CaseFixture.Good], TimeSpan.FromHours(1)));
            // Waits for failure as well as completion, so a failed load reports its reason below
            // instead of running to the limit.
            Assert.True(run.Run(() => run.Load.Complete || run.Load.Failed, 60), "loading did not end");
            Assert.False(run.Load.Failed, run.Load.FailureReason);
            Assert.Equal(LoadStatus.Loaded, run.Load.Model);
            Assert.Equal(LoadStatus.Loaded, run.Load.Slices);

            // nginx sent every payload of the record (its access log), the record came from the service behind it.
            var access = File.ReadAllText(Path.Combine(prefix, "access.log"));
            var template = cases.Template(CaseFixture.Good);
            var names = template["stlFileList"]!.AsArray().Select(e => e!["msiDrcPath"]!.GetValue<string>())
                .Concat(template["fileList"]!.AsArray().Select(e => e!["mftFilePath"]!.GetValue<string>()));
            // Names are escaped because they stand inside a pattern, where a dot would match any
            // character. Status 200 and 206 both count, so a payload sent in ranges passes.
            foreach (var name in names)
                Assert.Matches($"GET /talvisk/files/{CaseFixture.Good}/{System.Text.RegularExpressions.Regex.Escape(name)}\\?grant=[^ ]+ HTTP/1.1\" 20[06] ", access);
            Assert.Contains("GET /talvisk/threed/modelBaseInfo/v1/getJsonWithStl?mbiId=" + CaseFixture.Good, access);
        }
        finally
        {
            NginxDeployment.Stop(server);
        }
    }
}
