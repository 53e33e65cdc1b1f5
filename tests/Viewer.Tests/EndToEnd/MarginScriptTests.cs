using System.Numerics;
using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>
/// Margins between structures, driven only by scripts on the generated case of nested boxes
/// (<see cref="ShellCase"/>): the gaps between the boxes' faces are known from their corners.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class MarginScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public MarginScriptTests(CaseFixture cases) => _cases = cases;

    private ScriptTests.Result Run(string script) => ScriptTests.Run(_cases, CaseFixture.Shell, script);

    private static JsonArray Margins(JsonObject s) => s["margins"]!["margins"]!.AsArray();

    // The smallest gap between the faces of box a inside box b.
    private static float Gap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        new[] { a.Min.X - b.Min.X, b.Max.X - a.Max.X, a.Min.Y - b.Min.Y, b.Max.Y - a.Max.Y, a.Min.Z - b.Min.Z, b.Max.Z - a.Max.Z }.Min();

    private static bool OnFace((Vector3 Min, Vector3 Max) b, Vector3 p, float tol)
    {
        bool inside = p.X >= b.Min.X - tol && p.X <= b.Max.X + tol && p.Y >= b.Min.Y - tol && p.Y <= b.Max.Y + tol && p.Z >= b.Min.Z - tol && p.Z <= b.Max.Z + tol;
        float face = new[] { p.X - b.Min.X, b.Max.X - p.X, p.Y - b.Min.Y, b.Max.Y - p.Y, p.Z - b.Min.Z, b.Max.Z - p.Z }.Select(MathF.Abs).Min();
        return inside && face <= tol;
    }

    [Fact]
    public void MarginsToEveryShownStructureAreTheGapsBetweenTheirSurfacesAndUndoAsOne()
    {
        var r = Run($"""
            wait-until loaded
            click-object GongjuBtn
            click-object MeasureMarginBtn
            margin {ShellCase.CoreName} all
            state -
            key ctrl+z
            state -
            key ctrl+y
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var (done, undone, redone) = (r.State(0), r.State(1), r.State(2));

        var rows = Margins(done);
        Assert.Equal(2, rows.Count);
        foreach (var (name, box) in new[] { (ShellCase.CoverName, ShellCase.Cover), (ShellCase.ShellName, ShellCase.Shell) })
        {
            var row = rows.Single(x => x!["to"]!.GetValue<string>() == name)!;
            float truth = Gap(ShellCase.Core, box);
            // Draco stores the corners quantised: a few hundredths of a millimetre.
            Assert.Equal(truth, row["distanceMm"]!.GetValue<float>(), 0.15f);
            Assert.Equal("inside", row["relation"]!.GetValue<string>());
            Assert.Equal($"{name} {truth:0.0} mm", row["label"]!.GetValue<string>());
            var a = ScriptTests.V(row["pointsPatientMm"]![0]);
            var b = ScriptTests.V(row["pointsPatientMm"]![1]);
            Assert.True(OnFace(ShellCase.Core, a, 0.15f), $"{a} is not on the core's surface");
            Assert.True(OnFace(box, b, 0.15f), $"{b} is not on the {name}'s surface");
            Assert.Equal(truth, Vector3.Distance(a, b), 0.15f);
        }
        // They are measurements like the others: in the list with both names, one edit of the history.
        var list = done["measure"]!["list"]!["rows"]!.AsArray();
        Assert.Equal(2, list.Count);
        Assert.All(list, row => Assert.Equal("边距", row!["kind"]!.GetValue<string>()));
        Assert.Contains(list, row => row!["structures"]!.GetValue<string>().Contains(ShellCase.CoverName) && row["structures"]!.GetValue<string>().Contains(ShellCase.CoreName));
        Assert.Equal("marginsAdded", done["history"]!["undo"]![0]!["kind"]!.GetValue<string>());
        Assert.Empty(Margins(undone));
        Assert.Equal(2, Margins(redone).Count);
    }

    [Fact]
    public void ATapChoosesTheOriginThroughFaintStructuresAndTheButtonMeasuresToAllShown()
    {
        float y = ShellCase.CoreFrontY;
        var r = Run($"""
            wait-until loaded
            click-object GongjuBtn
            click-object MeasureMarginBtn
            project 5 {y} 5
            click $x $y
            state -
            click-object MarginAllBtn
            wait-until idle
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var (chosen, measured) = (r.State(0), r.State(1));
        Assert.Equal(ShellCase.CoreName, chosen["margins"]!["from"]!.GetValue<string>());
        Assert.True(chosen["margins"]!["allButton"]!.GetValue<bool>());
        Assert.Equal(new[] { ShellCase.ShellName, ShellCase.CoverName }.Order(), Margins(measured).Select(m => m!["to"]!.GetValue<string>()).Order());
    }

    [Fact]
    public void AMarginChosenInTheListTakesTheSlicesAndTheTargetToItsClosestPoints()
    {
        var r = Run($"""
            wait-until loaded
            wait-until slices
            click-object GongjuBtn
            click-object MeasureMarginBtn
            margin {ShellCase.CoreName} {ShellCase.CoverName}
            click-object "MeasureRow 1"
            click-object LiandongBtn
            wait-until idle
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var s = r.State(0);
        var row = Margins(s).Single()!;
        Assert.True(row["selected"]!.GetValue<bool>());
        var mid = (ScriptTests.V(row["pointsPatientMm"]![0]) + ScriptTests.V(row["pointsPatientMm"]![1])) / 2;
        var target = ScriptTests.V(s["slices"]!["target"]!["patientMm"]);
        Assert.True(Vector3.Distance(mid, target) < 0.05f, $"target {target}, margin's middle {mid}");
        // Both closest points lie in the volume and are marked where the picture shows them: the gap is
        // 15 mm along the slices' normal, more than half a 6 mm slice from the middle, so neither is in it.
        var marks = s["margins"]!["sliceMarks"]!.AsArray();
        Assert.All(marks, m => Assert.False(m!["inSlice"]!.GetValue<bool>()));
        // In the plane both lie where the target marker stands (the gap runs along the normal only).
        var markerPx = s["slices"]!["marker"]!["picturePx"]!;
        var size = s["slices"]!["picture"]!["displayPx"]!;
        foreach (var m in marks)
        {
            Assert.Equal(markerPx[0]!.GetValue<float>() / size[0]!.GetValue<float>(), m!["uv"]![0]!.GetValue<float>(), 2);
            Assert.Equal(markerPx[1]!.GetValue<float>() / size[1]!.GetValue<float>(), m["uv"]![1]!.GetValue<float>(), 2);
        }
    }
}
