/*
 * Runs whole viewer sessions from text scripts and checks the JSON states they print, covering
 * picking, measuring, leaving modes, and undo and redo. Each test builds a script, passes it to
 * Run, requires exit code 0 and then reads the printed states by position, so adding or removing a
 * `state -` line shifts the indexes used below it. A `project` line turns a patient position in
 * millimetres into window pixels, which the next `click $x $y` or drag uses. The xUnit collection
 * keeps these tests from running in parallel with others in the same collection.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>
/// Picking what is seen, measuring without stray points, and undo, driven only by scripts on the
/// generated case of boxes in a faint shell (<see cref="ShellCase"/>).
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class MeasureScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public MeasureScriptTests(CaseFixture cases) => _cases = cases;

    /// <summary>
    /// State(n) on the result counts the script's `state -` lines from 0, in the order they ran.
    /// </summary>
    private ScriptTests.Result Run(string script) => ScriptTests.Run(_cases, CaseFixture.Shell, script);

    private static Vector3 V(JsonNode? n) => ScriptTests.V(n);
    /// <summary>
    /// Reads a two-element JSON array as window pixels; a missing node throws and so fails the
    /// test.
    /// </summary>
    private static Vector2 P(JsonNode? n) => new(n![0]!.GetValue<float>(), n[1]!.GetValue<float>());
    /// <summary>
    /// These are the measurements themselves, with points and values; the rows shown in the panel
    /// are a separate array under measure/list/rows.
    /// </summary>
    private static JsonArray Measurements(JsonObject s) => s["measure"]!["measurements"]!.AsArray();

    /// <summary>Millimetres one window pixel spans on the core's front face: from two `project` answers 10 mm apart.</summary>
    private static float Footprint(ScriptTests.Result r, int first)
    {
        // Only `project` answers are counted here, so states printed in between do not shift the
        // index. Both positions must be projected under the same camera, with no orbit between
        // them.
        var a = P(r.Out.Where(o => o.ContainsKey("project")).ElementAt(first)["project"]!["screenPx"]);
        var b = P(r.Out.Where(o => o.ContainsKey("project")).ElementAt(first + 1)["project"]!["screenPx"]);
        // If the two positions land 40 pixels apart, one pixel spans 10 / 40 = 0.25 mm.
        return 10f / Vector2.Distance(a, b);
    }

    [Fact]
    public void TapsThroughTheFaintShellLandOnTheCoreAndADistanceThereIsTrue()
    {
        // Both points lie on the core's front face and differ by 35 mm in X and 25 mm in Z, so the
        // true distance is √(35² + 25²), about 43.0 mm.
        var (p, q) = (new Vector3(20, ShellCase.CoreFrontY, 15), new Vector3(-15, ShellCase.CoreFrontY, -10));
        // The last two `project` lines have no click after them: they add no point and only supply
        // the scale for Footprint.
        var r = Run($"""
            wait-until loaded
            project 5 {ShellCase.CoreFrontY} 5
            click $x $y
            state -
            click-object BadianBtn
            project 5 {ShellCase.CoreFrontY} 5
            click $x $y
            state -
            click-object BadianBtn
            click-object GongjuBtn
            project {p.X} {p.Y} {p.Z}
            click $x $y
            project {q.X} {q.Y} {q.Z}
            click $x $y
            project 0 {ShellCase.CoreFrontY} 0
            project 10 {ShellCase.CoreFrontY} 0
            state -
            click-object "MeasureRow 1"
            state -
            """);
        // The log is the failure message, so a script that stops early explains itself before any
        // state is read.
        Assert.True(r.Code == 0, r.Log);
        var (selected, target, measured) = (r.State(0), r.State(1), r.State(2));

        // Selection: the core, not the shell or the cover in front of it.
        Assert.Equal(ShellCase.CoreName, selected["list"]!["selected"]!.GetValue<string>());
        Assert.Equal(ShellCase.CoreName, selected["picks"]!["select"]!["structure"]!.GetValue<string>());
        // An opacity of 1 shows that the tap went to the solid structure. The last argument, 3, is
        // a number of decimals, whereas a float such as 0.5f is a tolerance.
        Assert.Equal(1, selected["picks"]!["select"]!["opacity"]!.GetValue<float>(), 3);

        // The target point sits on the core's front face.
        Assert.Equal(ShellCase.CoreName, target["picks"]!["target"]!["structure"]!.GetValue<string>());
        var t = V(target["slices"]!["target"]!["patientMm"]);
        // Only Y is checked, because the face is a plane of constant Y; the tolerance is 0.5 mm.
        Assert.Equal(ShellCase.CoreFrontY, t.Y, 0.5f);

        // The distance between two points on the core: their true distance within one pixel's footprint.
        float footprint = Footprint(r, 4);
        var d = Measurements(measured).Single()!;
        // One name per end point, so the core is listed twice here, while the panel's row below
        // names it once.
        Assert.Equal([ShellCase.CoreName, ShellCase.CoreName], d["structures"]!.AsArray().Select(s => s!.GetValue<string>()));
        var pts = d["pointsPatientMm"]!.AsArray().Select(V).ToArray();
        // The points keep the order of the clicks: pts[0] belongs to p and pts[1] to q.
        Assert.True(Vector3.Distance(p, pts[0]) <= footprint && Vector3.Distance(q, pts[1]) <= footprint, $"{pts[0]} {pts[1]} ({footprint} mm a pixel)");
        Assert.InRange(d["value"]!.GetValue<double>(), Vector3.Distance(p, q) - footprint, Vector3.Distance(p, q) + footprint);
        Assert.Equal(Vantorelle.Viewer.Measure.MeasureKinds.Distance.Text(d["value"]!.GetValue<double>()), d["label"]!.GetValue<string>());
        var row = measured["measure"]!["list"]!["rows"]!.AsArray().Single()!;
        Assert.Equal(("距离", d["label"]!.GetValue<string>(), ShellCase.CoreName),
            (row["kind"]!.GetValue<string>(), row["value"]!.GetValue<string>(), row["structures"]!.GetValue<string>()));
        // A click on its row highlights the measurement.
        Assert.False(d["selected"]!.GetValue<bool>());
        Assert.Equal(1, r.State(3)["measure"]!["selected"]!.GetValue<int>());
        Assert.True(Measurements(r.State(3)).Single()!["selected"]!.GetValue<bool>());
    }

    [Fact]
    public void HiddenStructuresAreNeverHitAndOnlyFaintOnesLeftGiveTheNearestOfThem()
    {
        // The tap is aimed at where the hidden core's front face was, so hitting the core or the
        // cover would mean that hidden structures still take part in picking.
        var r = Run($"""
            wait-until loaded
            click-object "ModelRow {ShellCase.CoreName}/showbtn"
            click-object "ModelRow {ShellCase.CoverName}/showbtn"
            project 5 {ShellCase.CoreFrontY} 5
            click $x $y
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var pick = r.State(0)["picks"]!["select"]!;
        Assert.Equal(ShellCase.ShellName, pick["structure"]!.GetValue<string>());
        // The line of sight also crosses the shell's far side; the lowest Y shows that the nearer
        // face was taken.
        Assert.Equal(ShellCase.Shell.Min.Y, V(pick["patientMm"]).Y, 0.5f);
    }

    [Fact]
    public void OrbitDragsAddNoPointInAnyModeAndEscapeLeavesTheModeThenThePanel()
    {
        // The block ends with its own `state -`, so each use adds one state to the count.
        const string drags = """
            drag 500 420 700 460
            drag 720 330 520 360
            state -
            """;
        // States 0 to 2 follow the drags in each mode, 3 the finished distance, 4 the drags in
        // delete mode, 5 a single pending point, and 6 and 7 the two escapes. The drags turn the
        // camera, so each point is projected again just before its click.
        var r = Run(string.Join('\n', "wait-until loaded", "click-object GongjuBtn", drags,
            "click-object MeasureAngleBtn", drags, "click-object MeasureLabelBtn", drags,
            "click-object MeasureLineBtn",
            $"project 5 {ShellCase.CoreFrontY} 5", "click $x $y",
            $"project 20 {ShellCase.CoreFrontY} 15", "click $x $y",
            "state -",
            "click-object MeasureDeleteBtn", drags,
            "click-object MeasureLineBtn",
            $"project 0 {ShellCase.CoreFrontY} 0", "click $x $y",
            "state -",
            "key escape", "state -",
            "key escape", "state -"));
        Assert.True(r.Code == 0, r.Log);
        var camera = r.State(0)["camera"]!["forward"]!.ToJsonString();
        // No mode button is clicked before state 0: opening the panel alone already gives distance
        // mode.
        foreach (var (i, mode) in new[] { (0, "distance"), (1, "angle"), (2, "note") })
        {
            var m = r.State(i)["measure"]!;
            Assert.Equal(mode, m["mode"]!.GetValue<string>());
            Assert.Equal(0, m["pending"]!.GetValue<int>());
            Assert.Empty(m["measurements"]!.AsArray());
        }
        // Proves that the drags really orbit, without which the empty lists above would show
        // nothing. Sideways they cancel (+200 and -200 pixels), but vertically they add up to 70.
        Assert.NotEqual(camera, r.State(1)["camera"]!["forward"]!.ToJsonString());
        // A drag starting on a label in delete mode does not delete it.
        Assert.Single(Measurements(r.State(3)));
        Assert.Single(Measurements(r.State(4)));
        // Escape: first the pending point and the mode go, the panel stays; then the panel closes.
        Assert.Equal(1, r.State(5)["measure"]!["pending"]!.GetValue<int>());
        var left = r.State(6);
        Assert.Equal(("none", 0), (left["measure"]!["mode"]!.GetValue<string>(), left["measure"]!["pending"]!.GetValue<int>()));
        Assert.True(left["measure"]!["list"]!["shown"]!.GetValue<bool>());
        Assert.Equal("GongjuBtn", left["toolbar"]!["mode"]!.GetValue<string>());
        var closed = r.State(7);
        Assert.False(closed["measure"]!["list"]!["shown"]!.GetValue<bool>());
        Assert.False(closed["toolbar"]!["buttons"]!.AsArray().Single(b => b!["name"]!.GetValue<string>() == "GongjuBtn")!["pressed"]!.GetValue<bool>());
    }

    [Fact]
    public void EveryKindOfEditIsUndoneAndRedone()
    {
        // Seven edits are made, then undone one at a time with a state after each, so state n is
        // the result of n undos. One ctrl+shift+z and six ctrl+y then redo all seven before state
        // 8.
        var r = Run($"""
            wait-until loaded
            click-object "ModelRow {ShellCase.CoreName}/colorbtn"
            click-object Swatch7
            click-object SelectColor
            click-object "ModelRow {ShellCase.ShellName}/alphabtn"
            click-object "ModelRow {ShellCase.CoverName}/showbtn"
            click-object FenliBtn
            project 5 {ShellCase.CoreFrontY} 5
            drag $x $y 900 250
            click-object FenliBtn
            click-object GongjuBtn
            project 5 -90 60
            click $x $y
            project -60 -90 -50
            click $x $y
            click-object MeasureLabelBtn
            project -60 -90 50
            click $x $y
            text 外壳上的标注
            key enter
            click-object "MeasureRow 1/DelBtn"
            state -
            key ctrl+z
            state -
            key ctrl+z
            state -
            key ctrl+z
            state -
            key ctrl+z
            state -
            key ctrl+z
            state -
            key ctrl+z
            state -
            key ctrl+z
            state -
            key ctrl+shift+z
            key ctrl+y
            key ctrl+y
            key ctrl+y
            key ctrl+y
            key ctrl+y
            key ctrl+y
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        JsonObject Structure(JsonObject s, string name) =>
            (JsonObject)s["structures"]!.AsArray().First(x => x!["name"]!.GetValue<string>() == name)!;
        var all = r.State(0);
        // The history lists the latest edit first, hence the Reverse. The exact list also shows
        // that switching modes leaves no entry of its own.
        Assert.Equal(["colour", "opacity", "visibility", "move", "measurementAdded", "measurementAdded", "measurementDeleted"],
            all["history"]!["undo"]!.AsArray().Select(e => e!["kind"]!.GetValue<string>()).Reverse());
        // Row 1 was the distance, so only the note is left after the deletion.
        Assert.Equal(["note"], Measurements(all).Select(m => m!["kind"]!.GetValue<string>()));

        // Each undo takes back the latest edit: the deletion, the note, the distance, the move, …
        Assert.Equal(2, Measurements(r.State(1)).Count);
        Assert.Equal(["distance"], Measurements(r.State(2)).Select(m => m!["kind"]!.GetValue<string>()));
        Assert.Empty(Measurements(r.State(3)));
        // The core was dragged away in separate mode; one undo more puts it back.
        Assert.True(V(Structure(r.State(3), ShellCase.CoreName)["offsetModel"]).Length() > 20);
        Assert.Equal(0, V(Structure(r.State(4), ShellCase.CoreName)["offsetModel"]).Length(), 3);
        Assert.False(Structure(r.State(4), ShellCase.CoverName)["visible"]!.GetValue<bool>());
        Assert.True(Structure(r.State(5), ShellCase.CoverName)["visible"]!.GetValue<bool>());
        // Five undos have not yet reached the opacity click, so the shell still has 0.4; the sixth
        // brings back 0.15.
        Assert.Equal(0.4, Structure(r.State(5), ShellCase.ShellName)["opacity"]!.GetValue<double>(), 3);
        Assert.Equal(0.15, Structure(r.State(6), ShellCase.ShellName)["opacity"]!.GetValue<double>(), 3);
        // This only requires the colour to differ from the picked one; the starting colour itself
        // is not compared.
        Assert.NotEqual(Structure(r.State(0), ShellCase.CoreName)["colourHex"]!.GetValue<string>(), Structure(r.State(7), ShellCase.CoreName)["colourHex"]!.GetValue<string>());
        Assert.False(r.State(7)["history"]!["canUndo"]!.GetValue<bool>());

        // Redone all the way: as before the first undo.
        var again = r.State(8);
        // Comparing the whole JSON text covers the core's colour and offset together, so the
        // redone move must give exactly the same numbers.
        Assert.Equal(Structure(all, ShellCase.CoreName).ToJsonString(), Structure(again, ShellCase.CoreName).ToJsonString());
        Assert.Equal(0.4, Structure(again, ShellCase.ShellName)["opacity"]!.GetValue<double>(), 3);
        Assert.False(Structure(again, ShellCase.CoverName)["visible"]!.GetValue<bool>());
        Assert.Equal(["note"], Measurements(again).Select(m => m!["kind"]!.GetValue<string>()));
        Assert.False(again["history"]!["canRedo"]!.GetValue<bool>());
    }
}
