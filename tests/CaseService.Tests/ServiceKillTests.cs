/*
 * Checks that a message answered with 200 is still there after the service process is killed.
 * Eight posters send uniquely numbered messages and note each one acknowledged, while the test
 * twice kills the service and starts it again on the same port, data folder and database. Only
 * when the posters have stopped is the stored list read and compared with the notes. The signing
 * key is shared between the test and the child process, so one token stays valid across the
 * restarts.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using System.Text.Json.Nodes;
using System.Text;
using Vantorelle.CaseFormat;
using Vantorelle.Tools;

namespace Vantorelle.CaseService.Tests;

/// <summary>
/// The service itself killed with SIGKILL while messages pour in, then started again, on each
/// message database: no acknowledged message is lost. The service runs as the real command line
/// (vantorelle.dll, built with this project).
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ServiceKillTests(PostgresCluster pg)
{
    /// <summary>
    /// Given to the service through its environment and used by the test to sign its own token; the
    /// two must match or each post is refused.
    /// </summary>
    private const string Key = "kill test signing key, thirty-two bytes or more";

    private static string? CliDll()
    {
        // The command line is looked for in the same build configuration as the running tests,
        // read from their own path.
        var config = AppContext.BaseDirectory.Contains("/bin/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        // Climbs from the test output to the folder that holds the solution. Null means that no
        // solution was found, or that it has no built command line.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Vantorelle.sln"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Cli", "bin", config, "net10.0", "vantorelle.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is needed as a fixed number because each
        // restart has to listen where the posters keep sending.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task<Process> StartService(string dll, TestCases cases, int port, string? database)
    {
        List<string> args = [dll, "service", "--cases", cases.CasesDir, "--data", cases.DataDir, "--urls", $"http://127.0.0.1:{port}", "--messages-per-minute", "0"];
        if (database is not null) args.AddRange(["--database", database]);
        var p = ExternalTool.Start("dotnet", args, new ToolOptions { Environment = new Dictionary<string, string> { [CaseServiceOptions.SigningKeyVariable] = Key } });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Polls up to 300 times, 100 ms apart, until the root page answers 200. Refused
        // connections and timeouts are expected while the service starts, but an exited process
        // fails at once instead of using up the wait.
        for (var i = 0; i < 300; i++)
        {
            Assert.False(p.HasExited, "the service exited at start");
            try
            {
                using var res = await http.GetAsync($"http://127.0.0.1:{port}/");
                if (res.StatusCode == HttpStatusCode.OK) return p;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        // Without this the child process would outlive the failed test.
        p.Kill();
        throw new TimeoutException("the service did not answer");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AcknowledgedMessagesSurviveKill9OfTheService(bool postgres)
    {
        // The test project builds the command line (a build-only project reference), so it is always there.
        var dll = CliDll();
        Assert.True(dll is not null, "the command line was not built beside the tests (see the project reference in CaseService.Tests.csproj)");
        if (postgres) Skip.If(pg.Unavailable is not null, pg.Unavailable);
        using var cases = new TestCases();
        // With null, no --database argument is passed and the service uses its default message
        // store.
        var database = postgres ? pg.NewDatabase() : null;
        var port = FreePort();
        // The lifetime has to cover both rounds and their restarts, as the posters keep this one
        // token.
        var token = new CaseTokens(Encoding.UTF8.GetBytes(Key)).Issue(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
        var service = await StartService(dll!, cases, port, database);
        var acknowledged = new ConcurrentBag<string>();
        var stop = new CancellationTokenSource();
        var next = 0;
        var posters = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The counter is shared by the eight posters, so each text (m1, m2, ...) is sent
                // only once, which the duplicate check at the end relies on.
                var text = "m" + Interlocked.Increment(ref next);
                using var req = new HttpRequestMessage(HttpMethod.Post, CaseServiceHost.MessageSavePath)
                {
                    Content = new StringContent(new JsonObject { [MessageKeys.BusinessId] = TestCases.CaseA, [MessageKeys.Content] = text }.ToJsonString(), Encoding.UTF8, "application/json"),
                };
                req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                try
                {
                    using var res = await http.SendAsync(req);
                    // Noted only once the 200 has arrived. A message stored just before a kill,
                    // whose answer was lost, is not counted.
                    if (res.StatusCode == HttpStatusCode.OK) acknowledged.Add(text);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    await Task.Delay(20); // the service is down
                }
            }
        })).ToArray();
        try
        {
            for (var round = 1; round <= 2; round++)
            {
                // Each round waits for 150 further acknowledgements, for about 30 seconds at
                // least, so that the kill hits a service that is busy saving.
                var target = acknowledged.Count + 150;
                for (var i = 0; i < 600 && acknowledged.Count < target; i++) await Task.Delay(50);
                Assert.True(acknowledged.Count >= target, "messages were not acknowledged");
                // The posters are not paused, so requests can be under way at this moment.
                service.Kill(); // SIGKILL, no shutdown
                service.WaitForExit();
                service.Dispose();
                service = await StartService(dll!, cases, port, database);
            }
            // Lets some more messages in after the last restart before the posters stop.
            var last = acknowledged.Count + 50;
            for (var i = 0; i < 600 && acknowledged.Count < last; i++) await Task.Delay(50);
        }
        finally
        {
            // Waiting for the posters completes the set of acknowledged messages before it is
            // compared.
            stop.Cancel();
            await Task.WhenAll(posters);
        }
        try
        {
            var stored = await MessageTests.List(http, token, TestCases.CaseA);
            // Each text was sent once, so a repeated one would mean that a message was stored
            // twice.
            Assert.Equal(stored.Count, stored.Distinct().Count());
            // Checked in one direction only: the store may hold messages whose acknowledgement
            // never arrived.
            Assert.Empty(acknowledged.Except(stored));
        }
        finally
        {
            service.Kill();
            service.WaitForExit();
            service.Dispose();
        }
    }
}
