using System.Globalization;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Tests.EndToEnd;
using O = Vantorelle.Viewer.Tests.Slices.ObliqueSeries;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>
/// The generated oblique, non-square series with rounded positions, driven by scripts: a tap on the
/// model and presses on known voxels in every view, checked against voxel places computed from the
/// series' own positions.
/// </summary>
public sealed class ObliqueScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public ObliqueScriptTests(CaseFixture cases) => _cases = cases;

    private static float F(JsonNode? n) => n!.GetValue<float>();
    private static int I(JsonNode? n) => n!.GetValue<int>();
    private static double[] P(JsonNode? n) => [F(n![0]), F(n[1]), F(n[2])];
    private static string S(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The start both runs share: target-point mode on, then a tap on the ball's middle in the model.</summary>
    private static readonly string Start = $"""
        resize 1024x700
        wait-until loaded
        click-object BadianBtn
        frames 3
        project {S(O.BallCentre[0])} {S(O.BallCentre[1])} {S(O.BallCentre[2])}
        click $x $y
        frames 3
        state -
        """;

    /// <summary>Picture place v (0 top … 1 bottom) of fractional slice k on a reformat: the series' extent plus half a slice at each end, the last slice on top.</summary>
    private static double ReformatV(double k) => ((O.Count - 0.5) * O.MeanStep - O.AlongAt(k)) / (O.Count * O.MeanStep);

    /// <summary>The window point of voxel (i, j, k) on the picture shown (rectPx of the state), for the view's axis.</summary>
    private static string At(JsonNode slices, double i, double j, double k)
    {
        var r = slices["picture"]!["rectPx"]!;
        var (u, v) = I(slices["axis"]) switch
        {
            0 => ((i + 0.5) / O.Rows, ReformatV(k)),
            1 => ((j + 0.5) / O.Cols, ReformatV(k)),
            _ => ((j + 0.5) / O.Cols, (i + 0.5) / O.Rows),
        };
        return $"{S(F(r[0]) + u * F(r[2]))} {S(F(r[1]) + v * F(r[3]))}";
    }

    /// <summary>Asserts the slice shown and the marker stand at voxel (i, j, k) within half a voxel.</summary>
    private static void MarkerAt(JsonNode slices, (double I, double J, double K) voxel, string where)
    {
        int axis = I(slices["axis"]);
        var px = slices["marker"]!["picturePx"]!;
        var size = slices["picture"]!["displayPx"]!;
        float mx = F(px[0]), my = F(px[1]), h = F(size[1]);
        int index = I(slices["curindex"]);
        switch (axis)
        {
            case 2:
                Assert.True(Math.Abs(voxel.K - index) <= 0.5, $"{where}: slice {index} for k {voxel.K:0.###}");
                Assert.True(Math.Abs(mx - 0.5 - voxel.J) <= 0.5 && Math.Abs(my - 0.5 - voxel.I) <= 0.5, $"{where}: marker {mx}, {my} for {voxel}");
                break;
            case 0:
                Assert.True(Math.Abs(voxel.J - index) <= 0.5, $"{where}: column {index} for j {voxel.J:0.###}");
                Assert.True(Math.Abs(mx - 0.5 - voxel.I) <= 0.5, $"{where}: marker x {mx} for i {voxel.I:0.###}");
                Assert.True(Math.Abs(my / h - ReformatV(voxel.K)) * O.Count <= 0.5, $"{where}: marker y {my} of {h} for k {voxel.K:0.###}");
                break;
            case 1:
                Assert.True(Math.Abs(O.Rows - 1 - voxel.I - index) <= 0.5, $"{where}: row line {index} for i {voxel.I:0.###}");
                Assert.True(Math.Abs(mx - 0.5 - voxel.J) <= 0.5, $"{where}: marker x {mx} for j {voxel.J:0.###}");
                Assert.True(Math.Abs(my / h - ReformatV(voxel.K)) * O.Count <= 0.5, $"{where}: marker y {my} of {h} for k {voxel.K:0.###}");
                break;
        }
    }

    private static void Near((double I, double J, double K) got, (double I, double J, double K) want, string where) =>
        Assert.True(Math.Abs(got.I - want.I) <= 0.5 && Math.Abs(got.J - want.J) <= 0.5 && Math.Abs(got.K - want.K) <= 0.5,
            $"{where}: target at voxel ({got.I:0.###}, {got.J:0.###}, {got.K:0.###}), pressed ({want.I}, {want.J}, {want.K})");

    [Fact]
    public void TapOnTheModelAndPressesOnKnownVoxelsAgreeWithTheSeriesGeometry()
    {
        // Run 1: the tap on the model, then each view in turn (every one opens at the target's slice).
        var a = ScriptTests.Run(_cases, CaseFixture.Oblique, Start + """

            click-object QiehuanBtn
            frames 3
            state -
            click-object QiehuanBtn
            frames 3
            state -
            """);
        Assert.True(a.Code == 0, a.Log);
        var tapped = a.State(0)["slices"]!;
        var series = tapped["series"]!;
        // The store holds each slice's own position; the spacing is the real extent's.
        for (int k = 0; k < O.Count; k++)
            for (int c = 0; c < 3; c++) Assert.Equal(O.Positions[k][c], F(series["positionsMm"]![k]![c]), 1e-3);
        Assert.Equal(O.MeanStep, F(series["spacingMm"]![2]), 1e-3);
        Assert.NotNull(tapped["target"]!["patientMm"]);
        var t = O.ToVoxel(P(tapped["target"]!["patientMm"]));
        // The tap hit the ball's surface (within a voxel of its radius from the centre).
        var d = P(tapped["target"]!["patientMm"]).Zip(O.BallCentre, (x, y) => (x - y) * (x - y)).Sum();
        Assert.InRange(Math.Sqrt(d), O.BallRadius - 1.5, O.BallRadius + 1.5);
        MarkerAt(tapped, t, "native after the tap");
        MarkerAt(a.State(1)["slices"]!, t, "column reformat opened at the target");
        MarkerAt(a.State(2)["slices"]!, t, "row reformat opened at the target");
        // Every view at its true shape.
        foreach (int s in new[] { 0, 1, 2 })
        {
            var mm = a.State(s)["slices"]!["picture"]!["mmPerPx"]!;
            Assert.InRange(F(mm["across"]) / F(mm["down"]), 0.99f, 1.01f);
        }

        // Run 2: presses on known voxels near the target, one per view.
        var v0 = (I: Math.Round(t.I) + 4, J: Math.Round(t.J) - 5, K: Math.Round(t.K));
        var v1 = (I: v0.I - 3, J: v0.J, K: v0.K + 2);
        var v2 = (I: v1.I, J: v1.J + 6, K: v1.K - 3);
        var b = ScriptTests.Run(_cases, CaseFixture.Oblique, Start + $"""

            click {At(tapped, v0.I, v0.J, v0.K)}
            frames 2
            state -
            click-object QiehuanBtn
            frames 3
            click {At(a.State(1)["slices"]!, v1.I, v1.J, v1.K)}
            frames 2
            state -
            click-object QiehuanBtn
            frames 3
            click {At(a.State(2)["slices"]!, v2.I, v2.J, v2.K)}
            frames 2
            state -
            """);
        Assert.True(b.Code == 0, b.Log);
        var s1 = b.State(1)["slices"]!;
        Near(O.ToVoxel(P(s1["target"]!["patientMm"])), v0, "native press");
        MarkerAt(s1, v0, "native press");
        // The pointer rests on the pressed voxel: its value (HU) and patient position are in the caption.
        var pointer = s1["pointer"]!;
        Assert.Equal("HU", pointer["unit"]!.GetValue<string>());
        var voxelMm = O.ToPatient(v0.I, v0.J, v0.K);
        Assert.True(P(pointer["patientMm"]).Zip(voxelMm, (x, y) => Math.Abs(x - y)).Max() < 0.6, $"pointer at {pointer.ToJsonString()}");
        Assert.Contains($"HU {I(pointer["value"])}", s1["captions"]!["position"]!["text"]!.GetValue<string>());
        Near(O.ToVoxel(P(b.State(2)["slices"]!["target"]!["patientMm"])), v1, "column reformat press");
        Near(O.ToVoxel(P(b.State(3)["slices"]!["target"]!["patientMm"])), v2, "row reformat press");
    }
}
