using System.Text.Json.Nodes;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>
/// How a load ends: every failure (record, structures, slice bundle, report) reaches the outcome and
/// the error box with the fixed text, nothing is left turning, and the command line follows the outcome.
/// </summary>
public sealed class LoadOutcomeTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public LoadOutcomeTests(CaseFixture cases) => _cases = cases;

    private ViewerRun Open(string caseId, string? token = null) => new(_cases.BaseUrl, caseId, token ?? _cases.Token(caseId));

    /// <summary>Answers the record request with <paramref name="answer"/>; payload addresses in it still go to the case service.</summary>
    internal static ViewerRun Serve(ScriptedServer server, string caseId = "x") => new(server.Base, caseId, "t");

    private JsonObject Record(string caseId) => Task.Run(() => _cases.RecordAsync(caseId)).GetAwaiter().GetResult();

    private static byte[] Json(JsonNode record) => ScriptedServer.Response(200, System.Text.Encoding.UTF8.GetBytes(record.ToJsonString()));

    /// <summary>A failed load ends the indicator and, once settled, shows the fixed text; nothing is left turning.</summary>
    internal static void AssertFailedWithTheBox(ViewerRun run, LoadPart part, string why)
    {
        Assert.True(run.Run(() => run.Load.Failed && run.Load.Settled, 30), $"{why}: no failure ({run.Load})");
        Assert.True(run.BoxShown, why);
        Assert.Equal("加载数据失败，请联系客服", run.Box.msg!.text);
        Assert.Equal((part, "加载数据失败，请联系客服"), (run.Load.FailedPart, run.Load.ErrorText));
        Assert.True(run.Load.Settled);
        Assert.Equal(ViewerApp.LoadState.Failed, ViewerApp.Observe(run.Host.World));
        Assert.True(run.IndicatorGone(), why + ": the indicator is still shown");
    }

    [Fact]
    public void ARefusedTokenShowsTheErrorBoxAndSaysToReopenFromThePortal()
    {
        using var run = Open(CaseFixture.Good, token: "not-a-valid-token");
        AssertFailedWithTheBox(run, LoadPart.Record, "refused token");
        Assert.True(run.Logged("case record: request failed"));
        Assert.True(run.Logged("case record: HTTP status 401"));
        Assert.Contains("open the case again from the portal", run.Load.FailureReason);
        Assert.Equal(LoadFailureText.RefusedText, run.Box.DetailText);
        Assert.Equal(-1, run.Model.drcmodelcount);
    }

    /// <summary>Each kind of record failure, its reason for the log and its sentence in the box.</summary>
    public static TheoryData<string, int, string?, string> RecordStatuses => new()
    {
        { "server error", 500, null, "病例服务出错（HTTP 500），请稍后点“重试”；如仍失败请联系客服。" },
        { "forbidden", 403, "open the case again from the portal", LoadFailureText.RefusedText },
        { "not found", 404, "HTTP 404", LoadFailureText.NotFoundText },
        { "bad JSON", 200, "case record of x", LoadFailureText.RecordDamagedText },
    };

    [Theory]
    [MemberData(nameof(RecordStatuses))]
    public void ARecordThatCannotBeUsedShowsTheErrorBoxSayingWhatToDo(string why, int status, string? reason, string sentence)
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Response(status, "{\"modelInfo\":"u8.ToArray()));
        using var run = Serve(server);
        AssertFailedWithTheBox(run, LoadPart.Record, why);
        if (reason is not null) Assert.Contains(reason, run.Load.FailureReason);
        Assert.Equal(sentence, run.Box.DetailText);
        Assert.True(run.Box.RetryOffered);
    }

    public static TheoryData<string, Action<JsonObject>> BadValues => new()
    {
        { "opacity abc", r => r["stlFileList"]![0]!["msiStlOpacity"] = "abc" },
        // Numbers that parse but are no values: the model and its state could not hold them.
        { "opacity NaN", r => r["stlFileList"]![0]!["msiStlOpacity"] = "NaN" },
        { "opacity Infinity", r => r["stlFileList"]![1]!["msiStlOpacity"] = "-Infinity" },
        { "opacity 1e400", r => r["stlFileList"]![0]!["msiStlOpacity"] = JsonNode.Parse("1e400") },
        { "no colour", r => ((JsonObject)r["stlFileList"]![1]!).Remove("msiStlColor") },
        { "digest not hex", r => r["stlFileList"]![2]!["msiDrcSha256"] = new string('g', 64) },
    };

    /// <summary>One damaged entry of the record's file list fails that entry alone: the others load, the model is shown.</summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void OneDamagedStructureEntryFailsOnlyThatEntry(string why, Action<JsonObject> change)
    {
        var record = Record(CaseFixture.Good);
        change(record);
        using var server = new ScriptedServer(_ => Json(record));
        using var run = Serve(server);
        Assert.True(run.Run(() => run.Load.Settled, 30), $"{why}: {run.Load}");
        var failure = Assert.Single(run.Load.Failures);
        Assert.Equal((LoadPart.Model, LoadFailureKind.Damaged), (failure.Part, failure.Kind));
        Assert.Equal(run.Load.StructuresTotal - 1, run.Load.StructuresDone);
        Assert.Equal((LoadStatus.Loaded, LoadStatus.Loaded), (run.Load.Slices, run.Load.Report));
        Assert.Equal(1, run.Model.CompletionCount);
        Assert.Contains(failure.Structure + " 的数据已损坏", run.Box.DetailText);
    }

    [Fact]
    public void ABadReportEntryFailsOnlyTheReportAndARecordOfDamagedEntriesFailsAsAWhole()
    {
        var record = Record(CaseFixture.Good);
        ((JsonObject)File(record, "8")).Remove("mftSecretKey");
        using (var server = new ScriptedServer(_ => Json(record)))
        using (var run = Serve(server))
        {
            Assert.True(run.Run(() => run.Load.Settled, 30), run.Load.ToString());
            Assert.Equal((LoadStatus.Loaded, LoadStatus.Loaded, LoadStatus.Failed), (run.Load.Model, run.Load.Slices, run.Load.Report));
            Assert.Equal("PDF报告 的数据已损坏，请联系客服。", run.Box.DetailText);
        }
        // A million empty entries: not a million rows, the record is refused.
        record["stlFileList"] = new JsonArray(Enumerable.Range(0, 1_000_000).Select(_ => (JsonNode)new JsonObject()).ToArray());
        using (var server = new ScriptedServer(_ => Json(record)))
        using (var run = Serve(server))
        {
            AssertFailedWithTheBox(run, LoadPart.Record, "a million empty entries");
            Assert.Equal(LoadFailureText.RecordDamagedText, run.Box.DetailText);
            Assert.Equal(0, run.Model.CompletionCount);
        }
    }

    [Fact]
    public void ATruncatedRecordSaysSoAndTheCaseIdIsEscaped()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Response(200, "{\"modelInfo\":"u8.ToArray(), claimedLength: 4000));
        using var run = Serve(server, "a&b#c d");
        AssertFailedWithTheBox(run, LoadPart.Record, "truncated");
        Assert.Contains("incomplete", run.Load.FailureReason);
        Assert.DoesNotContain("JSON", run.Load.FailureReason);
        Assert.Contains("mbiId=a%26b%23c%20d HTTP/1.1", server.Requests.Single());
    }

    public static TheoryData<string, LoadPart, Action<JsonObject>> BadFiles => new()
    {
        { "bundle under the wrong key", LoadPart.Slices, r => File(r, "9")["mftSecretKey"] = r["stlFileList"]![0]!["msiDrcSecretKey"]!.DeepClone() },
        { "bundle not found", LoadPart.Slices, r => File(r, "9")["mftFilePath"] = File(r, "9")["mftFilePath"]!.GetValue<string>() + ".gone" },
        { "report not found", LoadPart.Report, r => File(r, "8")["mftFilePath"] = File(r, "8")["mftFilePath"]!.GetValue<string>() + ".gone" },
        { "report under a broken key", LoadPart.Report, r => File(r, "8")["mftSecretKey"] = "not a key text" },
    };

    private static JsonObject File(JsonObject record, string type) =>
        (JsonObject)((JsonArray)record["fileList"]!).First(f => f!["mftFileType"]!.GetValue<string>() == type)!;

    /// <summary>
    /// The slice bundle is asked for before the structures, which come one after another: the structures'
    /// server answers only once the bundle's request has arrived, and the whole case still loads.
    /// </summary>
    [Fact]
    public void TheSliceBundleIsRequestedWithoutWaitingForTheStructures()
    {
        var record = Record(CaseFixture.Good);
        var originals = new Dictionary<string, string>();
        int i = 0;
        foreach (var entry in (JsonArray)record["stlFileList"]!)
        {
            originals[$"/s{i}"] = entry!["msiDrcPath"]!.GetValue<string>();
            entry["msiDrcPath"] = $"/s{i++}";
        }
        var bundle = File(record, "9");
        originals["/b"] = bundle["mftFilePath"]!.GetValue<string>();
        var bundleAsked = new ManualResetEventSlim();
        var structuresBeforeTheBundle = 0;
        using var http = new HttpClient();
        using var server = new ScriptedServer(head =>
        {
            var path = head.Split(' ')[1];
            if (!originals.TryGetValue(path, out var original)) return Json(record);
            if (path == "/b") bundleAsked.Set();
            // Generous: the waiting answers hold pool threads, so on a loaded machine the bundle's
            // answer may start late even though its request went out first.
            else if (!bundleAsked.Wait(TimeSpan.FromSeconds(15))) Interlocked.Increment(ref structuresBeforeTheBundle);
            return ScriptedServer.Response(200, http.GetByteArrayAsync(original).GetAwaiter().GetResult());
        });
        foreach (var entry in (JsonArray)record["stlFileList"]!) entry!["msiDrcPath"] = server.Base + entry["msiDrcPath"]!.GetValue<string>();
        bundle["mftFilePath"] = server.Base + "/b";
        using var run = Serve(server);
        Assert.True(run.Run(() => run.Load.Settled, 60), run.Load.ToString());
        Assert.True(run.Load.Complete, run.Load.ToString());
        Assert.Equal(0, structuresBeforeTheBundle);
    }

    /// <summary>A report that decrypts but is no document the renderer can open fails the load, with the renderer's reason.</summary>
    [Fact]
    public void AReportThatCannotBeOpenedFailsTheLoad()
    {
        var record = Record(CaseFixture.Good);
        var report = File(record, "8");
        var damaged = Vantorelle.CaseFormat.PayloadCipher.Encrypt("%PDF-1.4\n\0\xff not a document"u8, report["mftSecretKey"]!.GetValue<string>());
        report["mftSha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(damaged));
        using var server = new ScriptedServer(head => head.Split(' ')[1] == "/report" ? ScriptedServer.Response(200, damaged) : Json(record));
        report["mftFilePath"] = server.Base + "/report";
        using var run = Serve(server);
        AssertFailedWithTheBox(run, LoadPart.Report, "damaged report");
        Assert.Contains("report: cannot be opened (", run.Load.FailureReason);
        Assert.Equal(LoadStatus.Failed, run.Load.Report);
        Assert.False(Vantorelle.Viewer.Ui.BaogaoBtn.Instance!.pdfDone);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ARejectedBundleOrReportAfterACompleteModelFailsTheLoad(string why, LoadPart part, Action<JsonObject> change)
    {
        var record = Record(CaseFixture.Good);
        change(record);
        using var server = new ScriptedServer(_ => Json(record));
        using var run = Serve(server);
        // The files load alongside the structures: the model still completes, the load has failed.
        Assert.True(run.Run(() => run.Model.CompletionCount == 1 && run.Load.Failed), $"{why}: {run.Load}");
        Assert.Equal(LoadStatus.Loaded, run.Load.Model);
        AssertFailedWithTheBox(run, part, why);
        Assert.Equal(LoadStatus.Failed, part == LoadPart.Slices ? run.Load.Slices : run.Load.Report);
    }

    /// <summary>The command line's exit after load: 0 when everything loaded, 2 at once on a failure, 3 after the time-out.</summary>
    [Fact]
    public void ExitAfterLoadFollowsTheOutcome()
    {
        var record = Record(CaseFixture.Good);
        File(record, "9")["mftFilePath"] = File(record, "9")["mftFilePath"]!.GetValue<string>() + ".gone";
        // And one structure whose digest is not its payload's: two failures, each named.
        var first = record["stlFileList"]![0]!;
        var digest = first["msiDrcSha256"]!.GetValue<string>();
        first["msiDrcSha256"] = (digest[0] == '0' ? "1" : "0") + digest[1..];
        var firstName = Vantorelle.Viewer.Service.CaseRecordText.StructureName(first["msiStlName"]!.GetValue<string>());
        using var badBundle = new ScriptedServer(_ => Json(record));
        using var silent = new ScriptedServer(_ => null);
        var context = SynchronizationContext.Current;
        try
        {
            // Long enough that a load that can end never meets it, even on a loaded machine; only the
            // service that never answers is given a short one.
            var generous = TimeSpan.FromSeconds(60);
            int Exit(string baseUrl, string caseId, string token, out string log, TimeSpan? timeout = null)
            {
                var output = new StringWriter();
                var settings = new ViewerSettings { BaseUrl = baseUrl, CaseId = caseId, AccessToken = token };
                int code = ViewerApp.Run(new ViewerRunOptions { SkipPortal = true, Settings = settings, Headless = true, ExitAfterLoad = true, LoadTimeout = timeout ?? generous }, output);
                log = output.ToString();
                return code;
            }
            Assert.Equal(0, Exit(_cases.BaseUrl, CaseFixture.Good, _cases.Token(CaseFixture.Good), out var log));
            Assert.Contains("case loaded", log);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(ViewerApp.ExitLoadFailed, Exit(_cases.BaseUrl, CaseFixture.Good, "refused", out log));
            Assert.Contains("open the case again from the portal", log);
            Assert.Equal(ViewerApp.ExitLoadFailed, Exit(badBundle.Base, "x", "t", out log));
            Assert.Contains("loading failed: slice bundle: HTTP 40", log);
            Assert.Contains($"loading failed: structure {firstName}: the payload", log);
            Assert.Contains("loading failed (2 failures;", log);
            // Either failure waiting for the time-out would take the two runs past it.
            Assert.True(sw.Elapsed < generous, "a failure waited for the time-out");
            Assert.Equal(ViewerApp.ExitLoadTimeout, Exit(silent.Base, "x", "t", out log, TimeSpan.FromSeconds(1.5)));
            Assert.Contains("did not complete within", log);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}

/// <summary>A record that never arrives, or whose body stalls, ends after the record's 5 s time-out (in a class of its own: it waits).</summary>
public sealed class RecordTimeOutTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordThatNeverArrivesOrStallsTimesOutAfterFiveSeconds(bool stalls)
    {
        using var server = stalls
            ? new ScriptedServer(_ => ScriptedServer.Response(200, "{\"modelInfo\":"u8.ToArray(), claimedLength: 4000), holdOpen: true)
            : new ScriptedServer(_ => null);
        using var run = LoadOutcomeTests.Serve(server);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(run.Run(() => run.Load.Failed, 60));
        // Not before the record's 5 s; the upper bound (far from a load that never ends) leaves room for a loaded test machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 4.5, 30);
        Assert.True(run.Logged("case record: request failed"));
        Assert.Contains("time-out", run.Load.FailureReason);
        Assert.Equal(LoadFailureKind.Unreachable, run.Load.Failures.Single().Kind);
        LoadOutcomeTests.AssertFailedWithTheBox(run, LoadPart.Record, stalls ? "stalled" : "silent");
    }
}
