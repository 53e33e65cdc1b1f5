using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Service;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>
/// Payload integrity and partial loads: payloads are checked against the record's digests before they
/// are decrypted, one part that fails leaves the others usable, and the box says what failed and what to do.
/// </summary>
public sealed class PartialLoadTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public PartialLoadTests(CaseFixture cases) => _cases = cases;

    private JsonObject Record(string caseId) => Task.Run(() => _cases.RecordAsync(caseId)).GetAwaiter().GetResult();

    private static byte[] Json(JsonNode record) => ScriptedServer.Response(200, System.Text.Encoding.UTF8.GetBytes(record.ToJsonString()));

    private static string Name(JsonNode entry) => CaseRecordText.StructureName(entry["msiStlName"]!.GetValue<string>());

    /// <summary>
    /// Serves <paramref name="record"/> with every payload fetched through this server from the case
    /// service; <paramref name="change"/> may replace a payload's body (by its original address) or hold it back.
    /// </summary>
    private static ScriptedServer Proxy(JsonObject record, Func<string, byte[], byte[]?>? change = null)
    {
        var originals = new Dictionary<string, string>();
        var http = new HttpClient();
        int i = 0;
        void Route(JsonNode entry, string key)
        {
            var path = $"/p{i++}";
            originals[path] = entry[key]!.GetValue<string>();
        }
        foreach (var e in (JsonArray)record["stlFileList"]!) Route(e!, "msiDrcPath");
        foreach (var f in (JsonArray)record["fileList"]!) Route(f!, "mftFilePath");
        var server = new ScriptedServer(head =>
        {
            var path = head.Split(' ')[1];
            if (!originals.TryGetValue(path, out var original)) return Json(record);
            var body = http.GetByteArrayAsync(original).GetAwaiter().GetResult();
            return ScriptedServer.Response(200, change?.Invoke(original, body) ?? body);
        });
        i = 0;
        foreach (var e in (JsonArray)record["stlFileList"]!) e!["msiDrcPath"] = server.Base + $"/p{i++}";
        foreach (var f in (JsonArray)record["fileList"]!) f!["mftFilePath"] = server.Base + $"/p{i++}";
        return server;
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "one byte flipped", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x10; return c; } },
        { "64 bytes flipped", b => { var c = (byte[])b.Clone(); for (int k = 0; k < 64; k++) c[c.Length / 2 + k] ^= 0x5a; return c; } },
        { "truncated to whole blocks", b => b[..(b.Length / 32 * 16)] },
    };

    /// <summary>A damaged payload is refused before decryption, naming its structure; nothing of it is drawn.</summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedPayloadWithItsDigestIsRefusedNamingTheStructure(string why, Func<byte[], byte[]> damage)
    {
        var record = Record(CaseFixture.Good);
        var target = record["stlFileList"]![3]!;
        var name = Name(target);
        var address = target["msiDrcPath"]!.GetValue<string>();
        using var server = Proxy(record, (original, body) => original == address ? damage(body) : null);
        using var run = LoadOutcomeTests.Serve(server);
        Assert.True(run.Run(() => run.Load.Settled, 30), $"{why}: {run.Load}");
        var failure = Assert.Single(run.Load.Failures);
        Assert.Equal((LoadPart.Model, LoadFailureKind.Damaged, name), (failure.Part, failure.Kind, failure.Structure));
        Assert.Contains($"structure {name}: the payload", failure.Reason);
        Assert.Contains("does not match its SHA-256", failure.Reason);
        Assert.DoesNotContain(run.Structures(), s => s.name == name);
        Assert.Equal($"{name} 的数据已损坏，请联系客服。", run.Box.DetailText);
    }

    /// <summary>A record without digests (another service) loads as before, with one line saying the payloads went unchecked.</summary>
    [Fact]
    public void ARecordWithoutDigestsLoadsWithOneLogLine()
    {
        var record = Record(CaseFixture.Good);
        foreach (var e in (JsonArray)record["stlFileList"]!) ((JsonObject)e!).Remove("msiDrcSha256");
        foreach (var f in (JsonArray)record["fileList"]!) ((JsonObject)f!).Remove("mftSha256");
        using var server = new ScriptedServer(_ => Json(record));
        using var run = LoadOutcomeTests.Serve(server);
        Assert.True(run.Run(() => run.Load.Settled, 30), run.Load.ToString());
        Assert.True(run.Load.Complete, run.Load.ToString());
        int n = ((JsonArray)record["stlFileList"]!).Count + 2;
        var lines = Vantorelle.Engine.Debug.History.Where(e => e.Message.Contains("carry no SHA-256", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith($"case record: {n} of {n} payloads carry no SHA-256", line.Message);
    }

    /// <summary>
    /// The slice bundle arrives long before the structures: the indicator stays, with the count beside
    /// its text, until every structure is assembled.
    /// </summary>
    [Fact]
    public void TheIndicatorStaysWhileStructuresArePendingAfterTheBundleIsReady()
    {
        var record = Record(CaseFixture.Good);
        var structures = ((JsonArray)record["stlFileList"]!).Select(e => e!["msiDrcPath"]!.GetValue<string>()).ToHashSet();
        using var release = new ManualResetEventSlim();
        using var server = Proxy(record, (original, _) =>
        {
            // Every structure after the first waits until the test lets it go.
            if (structures.Contains(original) && original != structures.First()) release.Wait(TimeSpan.FromSeconds(30));
            return null;
        });
        using var run = LoadOutcomeTests.Serve(server);
        try
        {
            Assert.True(run.Run(() => run.Load.Slices == LoadStatus.Loaded && run.Load.StructuresDone >= 1, 30), run.Load.ToString());
            run.Idle(0.3);
            Assert.True(run.LoadPanel.activeSelf, "the indicator went with the bundle");
            Assert.False(run.Loading.LoadCompelete);
            Assert.Equal($"正在加载模型 1/{run.Load.StructuresTotal}", run.Loading.countText!.text);
        }
        finally
        {
            release.Set();
        }
        Assert.True(run.Run(() => run.Load.Complete, 30), run.Load.ToString());
        Assert.True(run.IndicatorGone(), "the indicator is still shown");
    }

    /// <summary>A loopback port that refuses connections for as long as the socket lives: bound, never listening, so no other test can take it.</summary>
    private static Socket RefusingPort(out int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)s.LocalEndPoint!).Port;
        return s;
    }

    /// <summary>Structures that cannot be fetched: unreachable, missing, an error answer — each its sentence, naming them.</summary>
    [Fact]
    public void EachKindOfStructureFailureHasItsSentence()
    {
        var record = Record(CaseFixture.Good);
        var stl = (JsonArray)record["stlFileList"]!;
        using var refusing = RefusingPort(out int port);
        stl[0]!["msiDrcPath"] = $"http://127.0.0.1:{port}/gone.enc";
        using var missing = new ScriptedServer(_ => ScriptedServer.Response(404, "no"u8.ToArray()));
        stl[1]!["msiDrcPath"] = missing.Base + "/s.enc";
        using var failing = new ScriptedServer(_ => ScriptedServer.Response(503, "busy"u8.ToArray()));
        stl[2]!["msiDrcPath"] = failing.Base + "/s.enc";
        using var server = new ScriptedServer(_ => Json(record));
        using var run = LoadOutcomeTests.Serve(server);
        Assert.True(run.Run(() => run.Load.Settled, 30), run.Load.ToString());
        var kinds = run.Load.Failures.ToDictionary(f => f.Structure!, f => f.Kind);
        Assert.Equal(new Dictionary<string, LoadFailureKind>
        {
            [Name(stl[0]!)] = LoadFailureKind.Unreachable,
            [Name(stl[1]!)] = LoadFailureKind.Missing,
            [Name(stl[2]!)] = LoadFailureKind.ServiceError,
        }, kinds);
        Assert.Equal(string.Join("\n",
            $"{Name(stl[0]!)} 未能下载：无法连接病例服务，请检查网络后点“重试”。",
            $"{Name(stl[1]!)} 的数据文件缺失，请联系客服。",
            $"{Name(stl[2]!)} 未能下载：病例服务出错（HTTP 503），请稍后点“重试”。"), run.Box.DetailText);
        Assert.Equal(stl.Count - 3, run.Structures().Count());
        Assert.Equal($"未加载：{Name(stl[0]!)}（无法连接病例服务）、{Name(stl[1]!)}（数据文件缺失）、{Name(stl[2]!)}（病例服务出错）",
            LoadNotice.TextFor(run.Load));
    }

    /// <summary>The service is down when the case opens; once it is back, "重试" loads the case.</summary>
    [Fact]
    public void RetryAfterTheServiceComesBackLoadsTheCase()
    {
        bool up = false;
        using var http = new HttpClient();
        using var gate = new ScriptedServer(head =>
        {
            if (!Volatile.Read(ref up)) return [];   // the connection closes without an answer
            var path = head.Split(' ')[1];
            var token = head.Split("\r\n").First(l => l.StartsWith("Authorization:", StringComparison.OrdinalIgnoreCase))["Authorization:".Length..].Trim();
            using var request = new HttpRequestMessage(HttpMethod.Get, _cases.BaseUrl + path);
            request.Headers.TryAddWithoutValidation("Authorization", token);
            using var response = http.Send(request);
            return ScriptedServer.Response((int)response.StatusCode, response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
        });
        using var run = new ViewerRun(gate.Base, CaseFixture.Good, _cases.Token(CaseFixture.Good));
        Assert.True(run.Run(() => run.BoxShown, 30), run.Load.ToString());
        Assert.Equal(LoadFailureKind.Unreachable, run.Load.Failures.Single().Kind);
        Assert.Equal(LoadFailureText.UnreachableText, run.Box.DetailText);
        Volatile.Write(ref up, true);
        run.Box.retrybtn!.Press();
        // The viewer scene is built again, with the same connection.
        Assert.True(run.Run(() => ViewerApp.Model(run.Host.World) is { } m && m != run.Model && m.Load.Complete, 30),
            ViewerApp.Model(run.Host.World)?.Load.ToString());
        var again = ViewerApp.Model(run.Host.World)!;
        Assert.Empty(again.Load.Failures);
        Assert.False(ErrorMsgBox.Instance!.msgpnl!.activeSelf);
    }

    /// <summary>After the slices failed, the slice buttons say why instead of "not loaded yet"; the model stays usable.</summary>
    [Fact]
    public void AfterTheBundleFailedTheSliceButtonsSayWhy()
    {
        using var run = new ViewerRun(_cases.BaseUrl, CaseFixture.BadBundle, _cases.Token(CaseFixture.BadBundle));
        Assert.True(run.Run(() => run.Load.Settled, 30), run.Load.ToString());
        Assert.Equal((LoadStatus.Loaded, LoadStatus.Failed, LoadStatus.Loaded), (run.Load.Model, run.Load.Slices, run.Load.Report));
        Assert.Equal("DICOM图像 的数据已损坏，请联系客服。", run.Box.DetailText);
        run.Box.OKClick();
        Assert.Equal("未加载：DICOM图像（数据已损坏）", LoadNotice.Instance!.Shown);
        var info = BadianBtn.Instance!.GetComponent<ToolbarButtonInfo>()!;
        Assert.False(info.IsReady);
        Assert.Equal("DICOM图像 的数据已损坏，请联系客服。", info.Unavailable);
        BadianBtn.Instance.DownClick();
        Assert.True(run.BoxShown);
        Assert.Equal((ErrorMsgBox.SlicesFailedText, "DICOM图像 的数据已损坏，请联系客服。"), (run.Box.msg!.text, run.Box.DetailText));
        // The report is there all the same.
        Assert.True(BaogaoBtn.Instance!.pdfDone);
    }
}
