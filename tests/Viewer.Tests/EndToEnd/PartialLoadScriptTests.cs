/*
 * Opens two cases that each have one bad part, a structure in the first and the slice bundle in
 * the second, and compares the states logged before and after the error box is closed. Both
 * scripts wait for "settled", because a part is expected to end as failed. The first test reads
 * the raw JSON and takes its expected names and counts from the fixture's record; the second reads
 * typed views of the states.
 */
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>Partial loads through the real case service, driven and read only through scripts, as a person sees them.</summary>
[Collection(WorldCollection.Name)]
public sealed class PartialLoadScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public PartialLoadScriptTests(CaseFixture cases) => _cases = cases;

    private static string S(JsonNode? n) => n!.GetValue<string>();

    [Fact]
    public void ACaseWithOneDamagedStructureShowsTheBoxThenTheRestWithTheRowMarked()
    {
        var stl = (JsonArray)_cases.Template(CaseFixture.Damaged)["stlFileList"]!;
        // The damaged structure is the record's second entry, and rows[1] below relies on the same
        // position.
        var damaged = CaseRecordText.StructureName(S(stl[1]!["msiStlName"]));
        // State 0 has the error box open, state 1 follows its closing by onbtn, and state 2
        // follows the dismissal of the notice.
        var r = ScriptTests.Run(_cases, CaseFixture.Damaged, $"""
            wait-until settled
            state - load structures list
            click-object onbtn
            state - load list
            click-object LoadNoticeClose
            state - load
            """);
        Assert.True(r.Code == 0, r.Log);
        var (boxed, closed, dismissed) = (r.State(0), r.State(1), r.State(2));

        var load = boxed["load"]!;
        // One bad structure makes both the model and the whole load "failed", yet the model is
        // shown: of n structures, n - 1 are loaded and 1 failed.
        Assert.Equal(("failed", "failed", true), (S(load["status"]), S(load["model"]), load["modelShown"]!.GetValue<bool>()));
        Assert.Equal((stl.Count - 1, 1), (load["structures"]!["loaded"]!.GetValue<int>(), load["structures"]!["failed"]!.GetValue<int>()));
        Assert.Equal(("loaded", "loaded"), (S(load["slices"]!["status"]), S(load["report"]!["status"])));
        Assert.Equal("加载数据失败，请联系客服", S(load["errorBox"]));
        Assert.Equal($"{damaged} 的数据已损坏，请联系客服。", S(load["errorDetail"]));
        Assert.True(load["retryOffered"]!.GetValue<bool>());
        // Single makes sure that the damage is reported once and that no other part failed with
        // it.
        var failure = (JsonObject)((JsonArray)load["failures"]!).Single()!;
        Assert.Equal(("model", damaged, "damaged"), (S(failure["part"]), S(failure["structure"]), S(failure["kind"])));
        Assert.Contains("does not match its SHA-256", S(failure["reason"]));

        // The others are there and shown; the damaged one is not drawn, its row is marked in record order.
        var structures = (JsonArray)boxed["structures"]!;
        Assert.Equal(stl.Count - 1, structures.Count);
        Assert.All(structures, s => Assert.True(s!["visible"]!.GetValue<bool>()));
        Assert.DoesNotContain(structures, s => S(s!["name"]) == damaged);
        var rows = (JsonArray)boxed["list"]!["rows"]!;
        // The list keeps a row for every structure in the record, while the structures section
        // above holds one fewer. Comparing the sequences checks the order as well.
        Assert.Equal(stl.Select(e => CaseRecordText.StructureName(S(e!["msiStlName"]))), rows.Select(x => S(x!["name"])));
        var row = rows[1]!;
        Assert.Equal((false, "数据已损坏", false), (row["loaded"]!.GetValue<bool>(), S(row["unloadedReason"]), row["shown"]!.GetValue<bool>()));
        // With rows[1] found unloaded above, a single match means no other row is marked.
        Assert.Single(rows, x => !x!["loaded"]!.GetValue<bool>());

        // Closed: the notice names it until dismissed.
        Assert.Null(closed["load"]!["errorBox"]);
        Assert.Equal($"未加载：{damaged}（数据已损坏）", S(closed["load"]!["notice"]));
        Assert.Null(dismissed["load"]!["notice"]);
    }

    [Fact]
    public void AFailedBundleLeavesTheModelUsableAndTheSliceButtonsSayWhy()
    {
        // Closing the load's own box first means that a box in the second state must come from the
        // key T. That state also holds the camera as the drag left it.
        var r = ScriptTests.Run(_cases, CaseFixture.BadBundle, """
            wait-until settled
            state - load toolbar camera
            click-object onbtn
            drag 640 450 840 450
            key T
            state - load camera mode
            """);
        // The failure message drops the info lines so that the remaining log lines stand out.
        Assert.True(r.Code == 0, $"exit {r.Code}: {string.Join("\n", r.Log.Split('\n').Where(l => !l.StartsWith("[info]", StringComparison.Ordinal)))}");
        var (settled, after) = (r.View(0), r.View(1));
        var load = settled.Load;
        Assert.Equal(("loaded", "failed", "loaded"), (load.Model, load.SlicesStatus, load.ReportStatus));
        Assert.Equal("DICOM图像 的数据已损坏，请联系客服。", load.ErrorDetail);
        var buttons = settled.Toolbar.Buttons;
        // The buttons repeat the sentence from the error box, so the reason stays readable after
        // the box is closed.
        foreach (var name in new[] { "BadianBtn", "LiandongBtn", "QiehuanBtn" })
        {
            Assert.False(buttons[name].Ready, name);
            Assert.Equal("DICOM图像 的数据已损坏，请联系客服。", buttons[name].Unavailable);
        }
        // The report loaded on its own, so its button must not be caught up in the slices'
        // failure.
        Assert.True(buttons["BaogaoBtn"].Ready);
        Assert.Null(buttons["BaogaoBtn"].Unavailable);

        // The model turns under a drag; the target-point key answers why the slices are missing.
        float turned = ScriptTests.Deg(settled.Camera.Forward, after.Camera.Forward);
        // A 200 px drag turns the view by about 50° in NavigationScriptTests; 20 is a loose bound
        // that only tells a real turn from none.
        Assert.True(turned > 20, $"turned {turned}°: {settled.Json["camera"]} -> {after.Json["camera"]} {after.Json["mode"]}");
        Assert.Equal("DICOM图像未能加载", after.Load.ErrorBox);
        Assert.Equal("DICOM图像 的数据已损坏，请联系客服。", after.Load.ErrorDetail);
        // The refused key must also leave the mode unchanged.
        Assert.Equal("model", after.Mode);
    }
}
