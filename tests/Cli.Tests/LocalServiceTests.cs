/*
 * Races two viewers, as two threads, for one fresh profile and one port, and checks that
 * LocalService.Ensure starts a single host and generates the demo cases once. A third call then
 * finds the running service and uses it.
 */
using System.Net;
using System.Net.Sockets;
using Vantorelle.CaseKit.Demo;
using Vantorelle.Cli.Commands;

namespace Vantorelle.Cli.Tests;

/// <summary>One local case service and one demo-case generation per profile, however many viewers start at once.</summary>
public class LocalServiceTests
{
    /// <summary>
    /// Lets the system pick a port and releases it again, because both viewers must be given the
    /// same address before any service listens.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task TwoViewersOnOneFreshProfileShareOneServiceAndOneGeneration()
    {
        var profile = Directory.CreateTempSubdirectory("vantorelle-profile-").FullName;
        var portal = new Uri($"http://127.0.0.1:{FreePort()}/");
        int generated = 0;
        void Generate(string dir)
        {
            // Interlocked, since a failing lock would let both threads in here at once.
            Interlocked.Increment(ref generated);
            Thread.Sleep(500); // the other viewer arrives while the cases are being written
            DemoBuilder.Build(new DemoOptions { OutDir = dir, Size = DemoSize.Small, Count = 1, Password = "pw" });
        }
        var logs = new[] { new StringWriter(), new StringWriter() };
        // Holds each thread until the other is ready, so the two Ensure calls really overlap.
        var start = new Barrier(2);
        LocalService? Viewer(int i)
        {
            start.SignalAndWait();
            return LocalService.Ensure(portal, null, profile, logs[i], TimeSpan.FromMinutes(2), Generate);
        }
        var both = await Task.WhenAll(Task.Run(() => Viewer(0)), Task.Run(() => Viewer(1)));
        try
        {
            Assert.All(both, s => Assert.NotNull(s));
            // Both viewers get a result, but only the one that started the service owns a Host.
            Assert.Single(both, s => s!.Host is not null);
            Assert.Equal(1, generated);
            Assert.Contains(logs, l => l.ToString().Contains("another viewer of this profile is starting the case service"));
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(portal)).StatusCode);
            // A third viewer finds it listening and starts nothing.
            using var third = LocalService.Ensure(portal, null, profile, TextWriter.Null, TimeSpan.FromSeconds(60), _ => Interlocked.Increment(ref generated));
            Assert.Null(third!.Host);
            Assert.Equal(1, generated);
        }
        finally
        {
            // Disposed before the profile is deleted, since the service runs from that folder.
            foreach (var s in both) s?.Dispose();
            Directory.Delete(profile, true);
        }
    }
}
