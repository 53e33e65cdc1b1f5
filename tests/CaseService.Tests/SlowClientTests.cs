/*
 * Checks how the service treats payload downloads whose clients read slowly or not at all. Each
 * test writes the case BIG, starts a host of its own with the limits it needs, and takes the
 * payload's address, grant included, from the record. Raw sockets then send a GET and leave the
 * answer unread, which an HttpClient would not do dependably. The tests cover the limit on
 * simultaneous sends, the cutting of stalled clients, and how much the service buffers while
 * sending.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Vantorelle.CaseService.Tests;

/// <summary>A case "BIG" whose one payload, big.zip.enc, is the bytes given.</summary>
internal static class BigCase
{
    public static void Write(TestCases cases, byte[] payload)
    {
        var dir = Path.Combine(cases.CasesDir, "BIG");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "big.zip.enc"), payload);
        // The template has to list the payload, or the record would give no address for it.
        File.WriteAllText(Path.Combine(dir, "case.json"), new JsonObject
        {
            ["modelInfo"] = new JsonObject(),
            ["stlFileList"] = new JsonArray(),
            ["fileList"] = new JsonArray { new JsonObject { ["mftFileType"] = "9", ["mftFilePath"] = "big.zip.enc", ["mftSecretKey"] = "x" } },
        }.ToJsonString());
    }
}

public sealed class SlowClientTests
{
    [Fact]
    public async Task ClientsThatAskAndNeverReadHoldAtMostThePayloadSlots()
    {
        using var cases = new TestCases();
        // 48 MiB is far more than the socket buffers on both sides can take, so a send to a client
        // that does not read cannot finish and keeps its slot.
        BigCase.Write(cases, new byte[48 << 20]);
        // Two slots, so that two stalled clients fill them, and a wait of only 200 ms, so that a
        // third request is turned away quickly. Port 0 lets each test host pick a free port.
        await using var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = cases.DataDir,
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = _ => { },
            LogToFile = false,
            MaxPayloadSends = 2,
            PayloadSendWait = TimeSpan.FromMilliseconds(200),
        });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // The raw requests below need the path with its grant query, not the absolute address.
        var path = new Uri((await Payloads.Urls(http, "BIG", host.IssueToken(TestCases.UserA, ["BIG"], TimeSpan.FromMinutes(5))))["big.zip.enc"]).PathAndQuery;
        var stalled = new List<Socket>();
        for (var i = 0; i < 2; i++)
        {
            // A small receive buffer, set before connecting, keeps the kernel from taking much of
            // the answer on the client's behalf.
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
            await s.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
            await s.SendAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"));
            stalled.Add(s);
        }
        // Asks for ten bytes only, so a probe that is served ends at once and does not hold the
        // slot itself. A 503 must also tell the client to retry after one second.
        async Task<HttpStatusCode> Probe()
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, path);
            req.Headers.TryAddWithoutValidation("Range", "bytes=0-9");
            using var res = await http.SendAsync(req);
            if (res.StatusCode == HttpStatusCode.ServiceUnavailable) Assert.Equal(TimeSpan.FromSeconds(1), res.Headers.RetryAfter?.Delta);
            return res.StatusCode;
        }
        // Until the service answers as wanted: as soon as it does, within a minute however loaded the machine.
        async Task<bool> Until(HttpStatusCode wanted)
        {
            // Polling is needed in both directions: the stalled requests take a moment to occupy
            // their slots, and a closed connection takes a moment to be noticed.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (await Probe() == wanted) return true;
                await Task.Delay(50);
            }
            return false;
        }
        try
        {
            // Both readers that never read hold a slot: a third download is turned away, not buffered.
            Assert.True(await Until(HttpStatusCode.ServiceUnavailable), "a third download was served while two clients hold their slots");
            // Only one of the two clients goes away. The other still holds its slot, so the 206
            // must come from the slot just freed.
            stalled[0].Dispose();
            Assert.True(await Until(HttpStatusCode.PartialContent), "the slot of a client that went away was not freed");
        }
        finally
        {
            foreach (var s in stalled) s.Dispose();
        }
    }
}

public sealed class SlowLinkTests
{
    /// <summary>
    /// Of the options passed in, only the stall grace and the minimum rate are used; the rest,
    /// folders included, come from the test's cases. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    private static async Task<(CaseServiceHost Host, string Path)> Start(TestCases cases, CaseServiceOptions? over = null)
    {
        BigCase.Write(cases, new byte[32 << 20]);
        var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = cases.DataDir,
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = _ => { },
            LogToFile = false,
            PayloadStallGrace = over?.PayloadStallGrace ?? TimeSpan.FromSeconds(30),
            PayloadMinBytesPerSecond = over?.PayloadMinBytesPerSecond ?? 16 * 1024,
        });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var path = new Uri((await Payloads.Urls(http, "BIG", host.IssueToken(TestCases.UserA, ["BIG"], TimeSpan.FromMinutes(5))))["big.zip.enc"]).PathAndQuery;
        return (host, path);
    }

    /// <summary>
    /// Returns a connected socket with the request sent and nothing read yet; the caller sets the
    /// reading pace and disposes it.
    /// </summary>
    private static async Task<Socket> Ask(CaseServiceHost host, string path)
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await s.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
        await s.SendAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"));
        return s;
    }

    [Fact]
    public async Task ASlowButSteadyLinkIsServedAndAClientThatTakesNothingIsCut()
    {
        // About 64 KB/s for 12 s: the server's own minimum data rate used to cut such a reader after 6–9 s.
        using (var cases = new TestCases())
        {
            var (host, path) = await Start(cases);
            await using var _ = host;
            using var s = await Ask(host, path);
            // 8 KiB at most every 125 ms is 64 KiB/s, or about 768 KiB in 12 seconds. That is far
            // short of the 32 MiB payload, so the connection cannot end because the file is
            // finished.
            var buffer = new byte[8 * 1024];
            long got = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(12))
            {
                int n = await s.ReceiveAsync(buffer);
                // A receive of zero bytes means the other side closed the connection.
                Assert.True(n > 0, $"the service cut a client reading steadily after {got} bytes and {clock.Elapsed.TotalSeconds:0.0} s");
                got += n;
                await Task.Delay(125);
            }
        }
        // A client that takes nothing at all is cut once its first piece has waited out the grace.
        using (var cases = new TestCases())
        {
            // The empty folders are never used, as Start takes only the two limits. A grace of one
            // second makes the cut come well within the five-second pause below.
            var (host, path) = await Start(cases, new CaseServiceOptions { CasesDir = "", DataDir = "", PayloadStallGrace = TimeSpan.FromSeconds(1), PayloadMinBytesPerSecond = 1 << 20 });
            await using var _ = host;
            using var s = await Ask(host, path);
            await Task.Delay(TimeSpan.FromSeconds(5));
            // What the kernel had buffered before the cut is still read; then the connection ends short of the payload.
            var buffer = new byte[64 * 1024];
            bool cut = false;
            long got = 0;
            // Keeps a connection that neither sends nor closes from hanging the test: the
            // cancelled receive then throws and fails it.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // If the service never cut, the bytes read would reach the payload's size and end the
            // loop with cut still false.
            while (!cut && got < 32 << 20)
            {
                try
                {
                    int n = await s.ReceiveAsync(buffer, SocketFlags.None, limit.Token);
                    // An orderly close shows up as zero bytes and a reset as a SocketException;
                    // both count as a cut.
                    cut = n == 0;
                    got += n;
                }
                catch (SocketException) { cut = true; }
            }
            Assert.True(cut, $"a client that took nothing was never cut ({got} bytes read afterwards)");
        }
    }
}

public sealed class PayloadMemoryTests
{
    [Fact]
    public async Task PayloadBytesAreSentFromTheFileNotHeldByTheServiceWhateverTheClientsRead()
    {
        using var cases = new TestCases();
        var big = new byte[24 << 20];
        // Random bytes from a fixed seed are repeatable, and they show a piece sent from the wrong
        // offset, which a file of zeros would hide.
        new Random(3).NextBytes(big);
        BigCase.Write(cases, big);
        await using var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = cases.DataDir,
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = _ => { },
            LogToFile = false,
        });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var path = new Uri((await Payloads.Urls(http, "BIG", host.IssueToken(TestCases.UserA, ["BIG"], TimeSpan.FromMinutes(5))))["big.zip.enc"]).PathAndQuery;
        // The counter is static and may already hold earlier sends, so only its growth is judged.
        // The whole file and the range alone make 25,165,824 + 4,500,001 bytes; what the stalled
        // clients were sent comes on top, hence "at least" below.
        var sentBefore = Http.SendFileOutput.FileBytesSent;
        // Clients that ask for the file and never read, beside ones that read it whole and in ranges.
        var stalled = new List<Socket>();
        try
        {
            // These stay open while the other downloads run, so the peak checked at the end
            // includes connections that are stuck.
            for (var i = 0; i < 4; i++)
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                await s.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
                await s.SendAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"));
                stalled.Add(s);
            }
            Assert.Equal(big, await http.GetByteArrayAsync(path));
            using var range = new HttpRequestMessage(HttpMethod.Get, path);
            // Both ends are inclusive, so this is 4,500,001 bytes and not 4,500,000.
            range.Headers.TryAddWithoutValidation("Range", "bytes=3000000-7500000");
            using var part = await http.SendAsync(range);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(big.AsSpan(3_000_000, 4_500_001).ToArray(), await part.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            foreach (var s in stalled) s.Dispose();
        }
        // The file's bytes went by sendfile, and no connection held more than headers and a small body unsent
        // (the bound is the same for copied chunks, where a connection cannot send by sendfile).
        Assert.True(Http.SendFileOutput.FileBytesSent - sentBefore >= big.Length + 4_500_001, "the payload was not sent from the file");
        // This is a peak, not a final value, so a large buffer held only for a moment during the
        // downloads would still show.
        Assert.InRange(Http.SendFileOutput.PeakBufferedBytes, 0, PipeFileBody.ChunkBytes + 64 * 1024);
    }
}
