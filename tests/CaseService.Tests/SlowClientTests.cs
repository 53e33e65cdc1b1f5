using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Vantorelle.CaseService.Tests;

public sealed class SlowClientTests
{
    [Fact]
    public async Task ClientsThatAskAndNeverReadHoldAtMostThePayloadSlots()
    {
        using var cases = new TestCases();
        var dir = Path.Combine(cases.CasesDir, "BIG");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "big.zip.enc"), new byte[48 << 20]);
        File.WriteAllText(Path.Combine(dir, "case.json"), new JsonObject
        {
            ["modelInfo"] = new JsonObject(),
            ["stlFileList"] = new JsonArray(),
            ["fileList"] = new JsonArray { new JsonObject { ["mftFileType"] = "9", ["mftFilePath"] = "big.zip.enc", ["mftSecretKey"] = "x" } },
        }.ToJsonString());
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
        var path = new Uri((await Payloads.Urls(http, "BIG", host.IssueToken(TestCases.UserA, ["BIG"], TimeSpan.FromMinutes(5))))["big.zip.enc"]).PathAndQuery;
        var stalled = new List<Socket>();
        for (var i = 0; i < 2; i++)
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
            await s.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
            await s.SendAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"));
            stalled.Add(s);
        }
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
            stalled[0].Dispose();
            Assert.True(await Until(HttpStatusCode.PartialContent), "the slot of a client that went away was not freed");
        }
        finally
        {
            foreach (var s in stalled) s.Dispose();
        }
    }
}

public sealed class PayloadMemoryTests
{
    [Fact]
    public async Task PayloadBytesAreSentFromTheFileNotHeldByTheServiceWhateverTheClientsRead()
    {
        using var cases = new TestCases();
        var dir = Path.Combine(cases.CasesDir, "BIG");
        Directory.CreateDirectory(dir);
        var big = new byte[24 << 20];
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Path.Combine(dir, "big.zip.enc"), big);
        File.WriteAllText(Path.Combine(dir, "case.json"), new JsonObject
        {
            ["modelInfo"] = new JsonObject(),
            ["stlFileList"] = new JsonArray(),
            ["fileList"] = new JsonArray { new JsonObject { ["mftFileType"] = "9", ["mftFilePath"] = "big.zip.enc", ["mftSecretKey"] = "x" } },
        }.ToJsonString());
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
        var sentBefore = Http.SendFileOutput.FileBytesSent;
        // Clients that ask for the file and never read, beside ones that read it whole and in ranges.
        var stalled = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                await s.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
                await s.SendAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"));
                stalled.Add(s);
            }
            Assert.Equal(big, await http.GetByteArrayAsync(path));
            using var range = new HttpRequestMessage(HttpMethod.Get, path);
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
        Assert.InRange(Http.SendFileOutput.PeakBufferedBytes, 0, PipeFileBody.ChunkBytes + 64 * 1024);
    }
}
