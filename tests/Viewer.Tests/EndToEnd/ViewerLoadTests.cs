using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Navigation;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Service;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>One viewer scene loading one case from the case service, headless, frame by frame in real time.</summary>
internal sealed class ViewerRun : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public ModelControll Model { get; }
    public List<string> Counts { get; } = new();
    public int FrameOfLastCount { get; private set; } = -1;
    public int FrameOfCompletion { get; private set; } = -1;
    public int RecordCount { get; private set; } = -1;
    public ViewerRun(string baseUrl, string caseId, string token)
    {
        Debug.ClearHistory();
        Host.World.SetService(new ViewerSettings { BaseUrl = baseUrl, CaseId = caseId, AccessToken = token });
        VantorelleScenes.Register(Host.World);
        Host.World.Scenes.LoadScene(VantorelleScenes.Viewer);
        Model = GameObject.Find("ModelRoot")!.GetComponent<ModelControll>()!;
        Model.Completed += () => FrameOfCompletion = Host.World.Time.frameCount;
        Loading.ProgressShown += text =>
        {
            Counts.Add(text);
            FrameOfLastCount = Host.World.Time.frameCount;
        };
    }

    public LoadingCtl Loading => LoadingCtl.Instance!;
    public CaseLoadState Load => Model.Load;
    public ErrorMsgBox Box => ErrorMsgBox.Instance!;
    public bool BoxShown => Box.msgpnl!.activeSelf;
    public GameObject LoadPanel => Loading.transform.parent!.gameObject;

    /// <summary>
    /// Returns whether the condition was met within the time limit. The counter reads -1 again
    /// after completion, so its first non-negative value is caught here, before the condition is
    /// evaluated; RecordCount therefore stays -1 unless the test steps through Run.
    /// </summary>
    public bool Run(Func<bool> until, double seconds = 20) => Host.StepUntilRealTime(() =>
    {
        if (RecordCount < 0 && Model.drcmodelcount >= 0) RecordCount = Model.drcmodelcount;
        return until();
    }, TimeSpan.FromSeconds(seconds), sleepMs: 1);

    /// <summary>Steps for about <paramref name="seconds"/> of frame time without a condition.</summary>
    public void Idle(double seconds) => Run(() => false, seconds);

    /// <summary>
    /// Steps until the indicator's panel has gone (it goes on the indicator's next turn, some frames after
    /// the load ended, however slowly they come); false if it is still there after a generous bound.
    /// </summary>
    public bool IndicatorGone(double seconds = 60) => Run(() => !LoadPanel.activeSelf, seconds);

    public IEnumerable<GameObject> Structures() =>
        Model.transform.Children.Select(t => t.gameObject).Where(StructurePick.IsStructure);

    public bool Logged(string text) => Debug.History.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
    }
}

public sealed class ViewerLoadTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public ViewerLoadTests(CaseFixture cases) => _cases = cases;

    /// <summary>
    /// Without an explicit token, the run gets one issued for just the case it opens.
    /// </summary>
    private ViewerRun Open(string caseId, string? token = null) => new(_cases.BaseUrl, caseId, token ?? _cases.Token(caseId));

    [Fact]
    public void LoadsTheDemoCaseStructureByStructure()
    {
        using var run = Open(CaseFixture.Good);
        var template = _cases.Template(CaseFixture.Good);
        var stl = (JsonArray)template["stlFileList"]!;
        int n = stl.Count;
        Assert.True(run.Run(() => run.Model.CompletionCount > 0), "loading did not complete");

        // Header labels and the count from the record.
        var info = template["modelInfo"]!;
        Assert.Equal(info["mbiHospitalName"]!.GetValue<string>(), run.Model.HospitalName!.text);
        Assert.Equal(info["mbiServiceProjectName"]!.GetValue<string>(), run.Model.ProjectTypeName!.text);
        Assert.Equal(info["mbiPatientName"]!.GetValue<string>(), run.Model.PatientName!.text);
        Assert.Equal(info["mbiHospitalizedNum"]!.GetValue<string>(), run.Model.CheckNum!.text);
        Assert.Equal(n, run.RecordCount);

        // The indicator counted 1/N ... N/N; completion came on the frame of N/N, exactly once.
        Assert.Equal(Enumerable.Range(1, n).Select(i => $"{i}/{n}"), run.Counts);
        Assert.Equal($"正在加载模型 {n}/{n}", run.Loading.countText!.text);
        Assert.Equal(run.FrameOfLastCount, run.FrameOfCompletion);
        run.Idle(0.5);
        Assert.Equal(1, run.Model.CompletionCount);
        Assert.Equal((0, -1), (run.Model.submodelcount, run.Model.drcmodelcount));
        Assert.Equal((LoadStatus.Loaded, n, n), (run.Load.Model, run.Load.StructuresDone, run.Load.StructuresTotal));
        Assert.True(run.IndicatorGone(), "the indicator is still shown");
        Assert.False(run.BoxShown);

        // Names (cut at the first dot), colours, opacity; all active, colliders and tags set.
        var structures = run.Structures().ToList();
        Assert.Equal(stl.Select(e => CaseRecordText.StructureName(e!["msiStlName"]!.GetValue<string>())).Order(),
            structures.Select(s => s.name).Order());
        var rows = GameObject.Find("Manager")!.GetComponent<ModelPnlCtl>()!.modelList.Select(r => r.GetComponent<ModelInfo>()!).ToList();
        foreach (var e in stl)
        {
            var name = CaseRecordText.StructureName(e!["msiStlName"]!.GetValue<string>());
            var opacity = (float)e["msiStlOpacity"]!.GetValue<double>();
            var row = rows.Single(r => r.model!.name == name);
            var expected = StructureColor.Parse(e["msiStlColor"]!.GetValue<string>(), opacity);
            Assert.Equal(expected, row.apMat!.color);
            Assert.Equal(opacity, row.apMat.GetFloat("_AlphaScale"));
            var current = row.model!.GetComponent<MeshRenderer>()!.sharedMaterial!;
            // Fully opaque structures were switched to the opaque material, others keep their own instance.
            if (opacity == 1f) Assert.NotSame(row.apMat, current);
            else Assert.Same(row.apMat, current);
            Assert.True(row.model.activeSelf);
            Assert.NotNull(row.model.GetComponent<MeshCollider>());
            Assert.NotNull(row.model.GetComponent<SubModel>());
        }

        // Render queues: 3000 + rank by reach from the centre, plus the name rules.
        var pivot = run.Model.transform.parent!;
        var byReach = rows.OrderBy(r =>
        {
            var b = r.model!.GetComponent<MeshRenderer>()!.bounds;
            return MathF.Max(Vector3.Distance(pivot.position, run.Model.transform.TransformPoint(b.min)),
                Vector3.Distance(pivot.position, run.Model.transform.TransformPoint(b.max)));
        }).ToList();
        // (The plane markers under the model root take part in the ranking too.)
        var ranks = byReach.Select(r => r.apMat!.renderQueue - RenderOrderRules.Amount(r.model!.name)).ToList();
        var renderers = run.Model.GetComponentsInChildren<MeshRenderer>(true).Length;
        Assert.Equal(ranks.Order(), ranks);
        Assert.Equal(n, ranks.Distinct().Count());
        Assert.All(ranks, q => Assert.InRange(q, 3000, 3000 + renderers - 1));
        Assert.Contains(rows, r => r.model!.name == "皮肤" && r.apMat!.renderQueue >= 3200);

        // Pivot at the centre of the mesh bounds; camera 1100 in front, then the fixed turn.
        var all = structures.SelectMany(s => s.GetComponent<MeshFilter>()!.sharedMesh!.vertices).ToArray();
        var centre = (new Vector3(all.Max(v => v.X), all.Max(v => v.Y), all.Max(v => v.Z)) + new Vector3(all.Min(v => v.X), all.Min(v => v.Y), all.Min(v => v.Z))) * 0.5f;
        AssertNear(centre, pivot.position);
        Assert.Equal("ModelRoot", pivot.gameObject.name);
        Assert.Same(pivot.gameObject, run.Model.RootModel);
        AssertNear(centre + new Vector3(0, 0, -1100), run.Model.camoripos);
        var cam = run.Model.camera!.transform;
        Assert.Equal(1100f, Vector3.Distance(cam.position, pivot.position), 2);
        AssertNear(new Vector3(0, 1, 0), cam.forward, 1e-3f);   // looking at the patient's front
        AssertNear(new Vector3(0, 0, 1), cam.up, 1e-3f);        // head up
        AssertNear(centre, CameraControl.Instance!.roundTarget);
        Assert.False(run.Model.Xplane!.activeSelf || run.Model.Yplane!.activeSelf || run.Model.Zplane!.activeSelf);

        // The report arrives after the structures and is handed over.
        Assert.True(run.Run(() => BaogaoBtn.Instance!.pdfDone, 60));
        var pdf = run.Model.pdfviewer!.GetBytes()!;
        Assert.Equal("%PDF"u8.ToArray(), pdf[..4]);

        // Everything the record lists has loaded: the outcome says so, with nothing shown in the box.
        Assert.True(run.Run(() => run.Load.Settled, 60));
        Assert.Equal((LoadStatus.Loaded, LoadStatus.Loaded, LoadStatus.Loaded, true, null), (run.Load.Model, run.Load.Slices, run.Load.Report, run.Load.Complete, run.Load.ErrorText));
        Assert.Equal(ViewerApp.LoadState.Completed, ViewerApp.Observe(run.Host.World));
    }

    /// <summary>
    /// One structure that cannot be assembled fails only itself: the box names it and says what to do,
    /// the rest of the model is shown, its row stays in record place marked "未加载", and once the box is
    /// closed the notice at the top names it until dismissed.
    /// </summary>
    [Theory]
    [InlineData(CaseFixture.Missing, 2, "的数据文件缺失")]
    [InlineData(CaseFixture.Damaged, 1, "的数据已损坏")]
    [InlineData(CaseFixture.NotAMesh, 1, "的数据已损坏")]
    public void AStructureThatCannotBeAssembledFailsOnlyItself(string caseId, int index, string sentence)
    {
        using var run = Open(caseId);
        var stl = (JsonArray)_cases.Template(caseId)["stlFileList"]!;
        var names = stl.Select(e => CaseRecordText.StructureName(e!["msiStlName"]!.GetValue<string>())).ToList();
        var name = names[index];
        Assert.True(run.Run(() => run.BoxShown));
        Assert.Equal("加载数据失败，请联系客服", run.Box.msg!.text);
        Assert.Contains(name + " " + sentence, run.Box.DetailText);
        Assert.True(run.Box.RetryOffered);
        Assert.Equal((LoadPart.Model, LoadStatus.Failed, name), (run.Load.FailedPart, run.Load.Model, run.Load.Failures.Single().Structure));
        // The model was shown with all the others before the box came.
        Assert.Equal(1, run.Model.CompletionCount);
        Assert.Equal((names.Count - 1, 1), (run.Load.StructuresDone, run.Load.StructuresFailed));
        Assert.Equal(names.Where(n => n != name).Order(), run.Structures().Select(s => s.name).Order());
        Assert.All(run.Structures(), s => Assert.True(s.activeSelf));
        run.Idle(0.3);
        Assert.True(run.IndicatorGone(), "the indicator is still shown");
        var rows = GameObject.Find("Manager")!.GetComponent<ModelPnlCtl>()!.modelList.Select(r => r.GetComponent<ModelInfo>()!).ToList();
        Assert.Equal(names, rows.Select(r => r.StructureName));
        Assert.True(rows[index].IsUnloaded);
        Assert.True(rows[index].unloadedMark!.activeSelf);
        Assert.False(rows[index].showbtn!.activeSelf);
        Assert.Single(rows, r => r.IsUnloaded);
        // Closing the box leaves the notice naming it, until dismissed.
        var notice = LoadNotice.Instance!;
        Assert.Null(notice.Shown);
        run.Box.OKClick();
        Assert.False(run.BoxShown);
        Assert.StartsWith("未加载：" + name + "（", notice.Shown);
        notice.Dismiss();
        Assert.Null(notice.Shown);
    }

    [Fact]
    public void ACaseWithoutStructuresCompletesAtOnceAndStillLoadsItsFiles()
    {
        using var run = Open(CaseFixture.NoStructures);
        Assert.True(run.Run(() => run.Model.CompletionCount > 0));
        Assert.Equal(0, run.RecordCount);
        Assert.Empty(run.Counts);
        Assert.Empty(run.Structures());
        Assert.True(run.Run(() => BaogaoBtn.Instance!.pdfDone, 60));
        Assert.Equal(1, run.Model.CompletionCount);
    }

    [Fact]
    public void EveryReportEntryIsDownloadedAndHandedOver()
    {
        using var run = Open(CaseFixture.TwoReports);
        Assert.True(run.Run(() => run.Model.pdfviewer!.Received == 2, 60));
        Assert.True(BaogaoBtn.Instance!.pdfDone);
        Assert.False(run.BoxShown);
    }

    [Fact]
    public void ACaseWithoutFileListLoadsTheModelAndRequestsNothingElse()
    {
        using var run = Open(CaseFixture.NoFileList);
        Assert.True(run.Run(() => run.Model.CompletionCount > 0));
        Assert.True(run.Run(() => run.Logged("\"fileList\" is missing"), 60));
        run.Idle(0.5);
        Assert.False(BaogaoBtn.Instance!.pdfDone);
        Assert.Null(run.Model.pdfviewer!.GetBytes());
        Assert.False(run.BoxShown);
        Assert.Equal((LoadStatus.Absent, LoadStatus.Absent, true), (run.Load.Slices, run.Load.Report, run.Load.Complete));
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together and
    /// absorbs float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
