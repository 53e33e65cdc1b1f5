using System.Globalization;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Tests.EndToEnd;
using O = Vantorelle.Viewer.Tests.Slices.ObliqueSeries;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>
/// The four-view layout on the generated oblique, non-square series, driven by scripts: crosshairs and
/// reference lines against voxel places computed from the series' own positions, a tap in one view moving
/// the target and the other views, the wheel scrolling the view under the pointer, and leaving giving back
/// the layout it was entered from.
/// </summary>
public sealed class FourViewScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public FourViewScriptTests(CaseFixture cases) => _cases = cases;

    private static float F(JsonNode? n) => n!.GetValue<float>();
    private static int I(JsonNode? n) => n!.GetValue<int>();
    private static double[] P(JsonNode? n) => [F(n![0]), F(n[1]), F(n[2])];
    private static string S(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static double ReformatV(double k) => ((O.Count - 0.5) * O.MeanStep - O.AlongAt(k)) / (O.Count * O.MeanStep);

    /// <summary>Where voxel (i, j, k) lies on a view's picture, in picture pixels (origin top left), for the view's axis.</summary>
    private static (double X, double Y) Expected(int axis, (double I, double J, double K) v, double height) => axis switch
    {
        0 => (v.I + 0.5, ReformatV(v.K) * height),
        1 => (v.J + 0.5, ReformatV(v.K) * height),
        _ => (v.J + 0.5, v.I + 0.5),
    };

    /// <summary>The line each view shows for voxel (i, j, k): the slice, the column, the row line.</summary>
    private static int LineOf(int axis, (double I, double J, double K) v) => axis switch
    {
        0 => (int)Math.Round(v.J),
        1 => O.Rows - 1 - (int)Math.Round(v.I),
        _ => (int)Math.Round(v.K),
    };

    private static JsonNode View(JsonNode layout, string name) => layout["views"]!.AsArray().First(v => v!["name"]!.GetValue<string>() == name)!;

    /// <summary>Every view's crosshair on the target's voxel and every reference line on the other views' lines, within half a pixel.</summary>
    private static void Agree(JsonNode layout, string where)
    {
        var target = O.ToVoxel(P(layout["targetPatientMm"]));
        var lines = new Dictionary<int, int>();
        foreach (var name in new[] { "transverse", "coronal", "sagittal" }) lines[I(View(layout, name)["axis"])] = I(View(layout, name)["line"]);
        foreach (var name in new[] { "transverse", "coronal", "sagittal" })
        {
            var view = View(layout, name);
            int axis = I(view["axis"]);
            double h = F(view["displayPx"]![1]);
            var cross = view["crosshair"]!["picturePx"]!;
            var want = Expected(axis, target, h);
            Assert.True(Math.Abs(F(cross[0]) - want.X) <= 0.5 && Math.Abs(F(cross[1]) - want.Y) <= 0.5,
                $"{where}: {name} crosshair at {cross.ToJsonString()}, the target's voxel {target} is at ({want.X:0.###}, {want.Y:0.###})");
            // The point under the crosshair is the target, as far as the slice shown lies from it.
            if (view["crosshair"]!["onSlice"]!.GetValue<bool>())
            {
                var under = O.ToVoxel(P(view["crosshair"]!["patientMm"]));
                Assert.True(Math.Abs(under.I - target.I) <= 0.5 && Math.Abs(under.J - target.J) <= 0.5 && Math.Abs(under.K - target.K) <= 0.5,
                    $"{where}: {name} crosshair stands for voxel {under}, target {target}");
            }
            Assert.Equal(2, view["referenceLines"]!.AsArray().Count);
            foreach (var rl in view["referenceLines"]!.AsArray())
            {
                int other = I(rl!["axis"]);
                int line = lines[other];
                // The other view's plane, as a voxel place: its line on its own grid axis.
                var on = other switch
                {
                    0 => (I: target.I, J: (double)line, K: target.K),
                    1 => (I: (double)(O.Rows - 1 - line), J: target.J, K: target.K),
                    _ => (I: target.I, J: target.J, K: (double)line),
                };
                var at = Expected(axis, on, h);
                var from = rl["picturePx"]![0]!;
                bool vertical = rl["vertical"]!.GetValue<bool>();
                double got = vertical ? F(from[0]) : F(from[1]);
                double wanted = vertical ? at.X : at.Y;
                Assert.True(Math.Abs(got - wanted) <= 0.5, $"{where}: {name}'s line of {rl["view"]} at {got:0.###}, expected {wanted:0.###}");
            }
            var mm = view["mmPerPx"]!;
            Assert.InRange(F(mm["across"]) / F(mm["down"]), 0.99f, 1.01f);
        }
    }

    private static string Centre(JsonNode view, (double X, double Y) px)
    {
        var r = view["pictureRectPx"]!;
        var size = view["displayPx"]!;
        return $"{S(F(r[0]) + px.X / F(size[0]) * F(r[2]))} {S(F(r[1]) + px.Y / F(size[1]) * F(r[3]))}";
    }

    [Fact]
    public void CrosshairsAgreeATapMovesTheOtherViewsAndLeavingGivesBackTheModelLayout()
    {
        // From the model alone: the layout opens at the middle of the series (no target point yet).
        const string start = """
            resize 1280x800
            wait-until loaded
            state - layout camera list slices
            key g
            frames 3
            state - layout camera list slices
            """;
        var a = ScriptTests.Run(_cases, CaseFixture.Oblique, start);
        Assert.True(a.Code == 0, a.Log);
        var layout = a.State(1)["layout"]!;
        Assert.Equal("model", a.State(0)["layout"]!["name"]!.GetValue<string>());
        Assert.Equal("fourView", layout["name"]!.GetValue<string>());
        // The series is transverse: native, row and column reformat are transverse, coronal and sagittal.
        Assert.Equal([2, 1, 0], new[] { "transverse", "coronal", "sagittal" }.Select(n => I(View(layout, n)["axis"])));
        Agree(layout, "opened");
        // The ball (the case's one structure) is outlined on all three views through its middle.
        foreach (var n in new[] { "transverse", "coronal", "sagittal" })
            Assert.Contains(View(layout, n)["outlines"]!.AsArray(), o => o!["name"]!.GetValue<string>().StartsWith("球") && I(o["lines"]) >= 1);
        // The model is framed in its own place, the list is covered, the sphere shows the target.
        var modelRect = View(layout, "model")["rectPx"]!;
        var frame = a.State(1)["camera"]!["frameRectPx"]!;
        for (int c = 0; c < 4; c++) Assert.Equal(F(modelRect[c]), F(frame[c]), 1.0);
        Assert.False(a.State(1)["list"]!["open"]!.GetValue<bool>());
        Assert.True(a.State(1)["slices"]!["target"]!["sphereShown"]!.GetValue<bool>());

        // A tap on a known voxel of the coronal view, the wheel over the sagittal one, then back.
        var coronal = View(layout, "coronal");
        var target = O.ToVoxel(P(layout["targetPatientMm"]));
        var pressed = (I: (double)(O.Rows - 1 - I(coronal["line"])), J: Math.Round(target.J) + 7, K: Math.Round(target.K) - 4);
        var sagittal = View(layout, "sagittal");
        var m = View(layout, "model")["rectPx"]!;
        string mx = S(F(m[0]) + F(m[2]) / 2 - 50), my = S(F(m[1]) + F(m[3]) / 2), mx2 = S(F(m[0]) + F(m[2]) / 2 + 50);
        var b = ScriptTests.Run(_cases, CaseFixture.Oblique, start + $"""

            click {Centre(coronal, Expected(1, pressed, F(coronal["displayPx"]![1])))}
            frames 2
            state - layout slices
            wheel 2 {Centre(sagittal, (F(sagittal["displayPx"]![0]) / 2, F(sagittal["displayPx"]![1]) / 2))}
            frames 2
            state - layout
            drag {Centre(sagittal, (10, 10))} {Centre(sagittal, (30, 10))}
            frames 2
            state - layout slices camera
            drag {mx} {my} {mx2} {my}
            frames 2
            state - camera
            key g
            frames 3
            state - layout camera list slices
            """);
        Assert.True(b.Code == 0, b.Log);
        var tapped = b.State(2)["layout"]!;
        var now = O.ToVoxel(P(tapped["targetPatientMm"]));
        Assert.True(Math.Abs(now.I - pressed.I) <= 0.5 && Math.Abs(now.J - pressed.J) <= 0.5 && Math.Abs(now.K - pressed.K) <= 0.5,
            $"target at voxel {now}, pressed {pressed}");
        // The model's marker is the same point.
        var sphere = P(b.State(2)["slices"]!["target"]!["patientMm"]);
        Assert.True(sphere.Zip(P(tapped["targetPatientMm"]), (x, y) => Math.Abs(x - y)).Max() < 0.01);
        Assert.Equal(I(coronal["line"]), I(View(tapped, "coronal")["line"]));
        Assert.Equal(LineOf(2, pressed), I(View(tapped, "transverse")["line"]));
        Assert.Equal(LineOf(0, pressed), I(View(tapped, "sagittal")["line"]));
        Agree(tapped, "after the tap");

        var scrolled = b.State(3)["layout"]!;
        Assert.Equal(LineOf(0, pressed) + 2, I(View(scrolled, "sagittal")["line"]));
        Assert.False(View(scrolled, "sagittal")["crosshair"]!["onSlice"]!.GetValue<bool>());
        Assert.Equal(I(View(tapped, "transverse")["line"]), I(View(scrolled, "transverse")["line"]));
        Agree(scrolled, "after the wheel");

        // Back to the model alone: list, camera and its frame as they were, the sphere hidden again.
        // A left drag sets the one window of every view (and of the slice panel); the target stays.
        var windowed = b.State(4);
        Assert.True(I(windowed["layout"]!["window"]!["width"]) > I(scrolled["window"]!["width"]), windowed["layout"]!["window"]!.ToJsonString());
        Assert.Equal(I(windowed["layout"]!["window"]!["width"]), I(windowed["slices"]!["window"]!["width"]));
        Assert.Equal(P(scrolled["targetPatientMm"]), P(windowed["layout"]!["targetPatientMm"]));
        foreach (var n in new[] { "transverse", "coronal", "sagittal" })
            Assert.Contains($"W {I(windowed["layout"]!["window"]!["width"])} ", View(windowed["layout"]!, n)["window"]!.GetValue<string>());

        // The drag on a slice is the window's alone: the model does not turn.
        for (int c = 0; c < 4; c++) Assert.Equal(F(a.State(1)["camera"]!["rotation"]![c]), F(windowed["camera"]!["rotation"]![c]), 1e-4);

        // A drag in the model's place orbits the model.
        Assert.True(Enumerable.Range(0, 4).Any(c => Math.Abs(F(b.State(5)["camera"]!["rotation"]![c]) - F(windowed["camera"]!["rotation"]![c])) > 0.05),
            "the drag over the model did not turn it");

        var back = b.State(6);
        Assert.Equal("model", back["layout"]!["name"]!.GetValue<string>());
        Assert.Equal(a.State(0)["list"]!["open"]!.GetValue<bool>(), back["list"]!["open"]!.GetValue<bool>());
        for (int c = 0; c < 4; c++) Assert.Equal(F(a.State(0)["camera"]!["frameRectPx"]![c]), F(back["camera"]!["frameRectPx"]![c]), 0.5);
        for (int c = 0; c < 3; c++) Assert.Equal(F(a.State(0)["camera"]!["position"]![c]), F(back["camera"]!["position"]![c]), 0.01);
        Assert.False(back["slices"]!["target"]!["sphereShown"]!.GetValue<bool>());
    }

    [Fact]
    public void LeavingGivesBackTheSplitViewItsOrientationAndSlice()
    {
        var r = ScriptTests.Run(_cases, CaseFixture.Oblique, """
            resize 1280x800
            wait-until loaded
            click-object BadianBtn
            frames 3
            click-object QiehuanBtn
            frames 3
            key up
            key up
            frames 2
            state - layout slices toolbar
            click-object SishituBtn
            frames 3
            state - layout slices toolbar
            click-object SishituBtn
            frames 3
            state - layout slices toolbar
            key g
            frames 3
            click-object LiandongBtn
            frames 3
            state - layout slices toolbar
            key m
            frames 2
            key g
            frames 3
            state - layout panels toolbar
            key g
            frames 3
            state - layout panels toolbar
            """);
        Assert.True(r.Code == 0, r.Log);
        var before = r.State(0);
        Assert.Equal("split", before["layout"]!["name"]!.GetValue<string>());
        var inside = r.State(1)["layout"]!;
        Assert.Equal("fourView", inside["name"]!.GetValue<string>());
        Assert.Equal(0, I(inside["previous"]!["axis"]));
        Assert.False(r.State(1)["slices"]!["panelShown"]!.GetValue<bool>());
        // Entered with a target point: the views open on it.
        Agree(inside, "entered from the target-point split view");
        var after = r.State(2);
        Assert.Equal("split", after["layout"]!["name"]!.GetValue<string>());
        Assert.True(after["slices"]!["panelShown"]!.GetValue<bool>());
        Assert.Equal(0, I(after["slices"]!["axis"]));
        Assert.Equal(I(before["slices"]!["curindex"]), I(after["slices"]!["curindex"]));
        Assert.True(after["slices"]!["target"]!["focus"]!.GetValue<bool>());
        // An exclusive mode pressed in the grid leaves it first, into that mode.
        var linked = r.State(3);
        Assert.Equal("split", linked["layout"]!["name"]!.GetValue<string>());
        Assert.Equal("LiandongBtn", linked["toolbar"]!["mode"]!.GetValue<string>());
        Assert.True(linked["slices"]!["panelShown"]!.GetValue<bool>());
        Assert.False(linked["toolbar"]!["buttons"]!.AsArray().First(b => b!["name"]!.GetValue<string>() == "SishituBtn")!["pressed"]!.GetValue<bool>());
        // A mode whose panel the grid would cover (measuring) steps aside while it shows and comes back after.
        Assert.Equal("fourView", r.State(4)["layout"]!["name"]!.GetValue<string>());
        Assert.Null(r.State(4)["panels"]!["place"]?.GetValue<string>());
        Assert.Equal("measure", r.State(5)["panels"]!["place"]?.GetValue<string>());
        Assert.Equal("GongjuBtn", r.State(5)["toolbar"]!["mode"]?.GetValue<string>());
    }
}
