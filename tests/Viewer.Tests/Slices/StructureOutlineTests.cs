using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Tests.EndToEnd;
using Vantorelle.Viewer.Geometry;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.Geometry;
using Color = Vantorelle.Engine.Color;
using O = Vantorelle.Viewer.Tests.Slices.ObliqueSeries;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>
/// Outlines of analytic shapes on the oblique, non-square series with rounded positions: every outline
/// point, taken from its place on the picture back to patient space with the DICOM formula of the series
/// (computed here), lies on the shape's true section within half a pixel.
/// </summary>
public class StructureOutlineTests
{
    private const double HalfPixel = 0.4; // half the smaller in-plane spacing (0.8 mm)

    private static SliceGeometry Geometry()
    {
        var p = O.Positions;
        var helper = new ImagePlaneHelper(new ImagePositionPatient(p[0][0], p[0][1], p[0][2]),
            new ImageOrientationPatient(O.RowCos[0], O.RowCos[1], O.RowCos[2], O.ColCos[0], O.ColCos[1], O.ColCos[2]),
            new PixelSpacing(O.RowSpacing, O.ColSpacing), O.Rows, O.Cols);
        var offsets = p.Select(q => new Vector3((float)(q[0] - p[0][0]), (float)(q[1] - p[0][1]), (float)(q[2] - p[0][2]))).ToArray();
        return new SliceGeometry(O.Rows, O.Cols, (float)O.RowSpacing, (float)O.ColSpacing, helper, offsets);
    }

    private static Vector3 V(double[] a) => new((float)a[0], (float)a[1], (float)a[2]);
    private static Vector3 Mirror(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>The fractional slice k whose reformat place is v (bisection on the series' own extent).</summary>
    private static double SliceAtV(double v)
    {
        double along = (O.Count - 0.5) * O.MeanStep - v * O.Count * O.MeanStep;
        double lo = -1, hi = O.Count;
        for (int it = 0; it < 60; it++)
        {
            double mid = (lo + hi) / 2;
            double a = mid <= 0 ? mid * O.MeanStep : mid >= O.Count - 1 ? O.AlongAt(O.Count - 1) + (mid - O.Count + 1) * O.MeanStep : O.AlongAt(mid);
            if (a < along) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2;
    }

    /// <summary>Patient position of place (u, v) on the picture of a view's line, by the DICOM formula.</summary>
    internal static Vector3 FromPicture(int axis, double line, Vector2 uv) => V(axis switch
    {
        2 => O.ToPatient(uv.Y * O.Rows - 0.5, uv.X * O.Cols - 0.5, line),
        0 => O.ToPatient(uv.X * O.Rows - 0.5, line, SliceAtV(uv.Y)),
        _ => O.ToPatient(O.Rows - 1 - line, uv.X * O.Cols - 0.5, SliceAtV(uv.Y)),
    });

    /// <summary>The line of each view through a patient point.</summary>
    private static double LineThrough(int axis, double[] p)
    {
        var (i, j, k) = O.ToVoxel(p);
        return axis switch { 2 => k, 0 => j, _ => O.Rows - 1 - i };
    }

    /// <summary>Each shape: its mesh in the model frame, the transform to the model frame, and its distance to the true surface (patient mm).</summary>
    public static TheoryData<string, int> Cases()
    {
        var d = new TheoryData<string, int>();
        foreach (var shape in new[] { "sphere", "moved sphere", "box", "tilted plane" })
            foreach (int axis in new[] { 2, 0, 1 }) d.Add(shape, axis);
        return d;
    }

    private static (OutlineSource Source, Func<Vector3, double> Off, bool Closed) Shape(string shape)
    {
        var c = V(O.BallCentre);
        const float r = (float)O.BallRadius;
        switch (shape)
        {
            case "sphere":
            {
                var (v, t) = SurfaceMarginTests.Sphere(Mirror(c), r, 144, 72);
                return (new OutlineSource(shape, v, t, Matrix4x4.Identity, Color.red), p => (p - c).Length() - r, true);
            }
            case "moved sphere":
            {
                // Made at the origin, placed by its transform (as a structure moved in separate mode).
                var (v, t) = SurfaceMarginTests.Sphere(Vector3.Zero, r, 144, 72);
                return (new OutlineSource(shape, v, t, Matrix4x4.CreateTranslation(Mirror(c)), Color.red), p => (p - c).Length() - r, true);
            }
            case "box":
            {
                var lo = c - new Vector3(9, 7, 5);
                var hi = c + new Vector3(6, 8, 10);
                var (v, t) = SurfaceMarginTests.Box(Mirror(hi) with { Y = lo.Y, Z = lo.Z }, Mirror(lo) with { Y = hi.Y, Z = hi.Z });
                return (new OutlineSource(shape, v, t, Matrix4x4.Identity, Color.red), p =>
                {
                    // Distance to the box's surface from a point on or near it.
                    var inside = Vector3.Min(p - lo, hi - p);
                    float m = MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z));
                    var outside = Vector3.Max(Vector3.Max(lo - p, p - hi), Vector3.Zero);
                    return outside.LengthSquared() > 0 ? outside.Length() : m;
                }, true);
            }
            default:
            {
                // A flat sheet through the centre, tilted against every axis of the series.
                var n = Vector3.Normalize(new Vector3(0.5f, -0.3f, 0.8f));
                var a = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX));
                var b = Vector3.Cross(n, a);
                Vector3[] v = [c - 60 * a - 60 * b, c + 60 * a - 60 * b, c + 60 * a + 60 * b, c - 60 * a + 60 * b];
                return (new OutlineSource(shape, v.Select(Mirror).ToArray(), [0, 1, 2, 0, 2, 3], Matrix4x4.Identity, Color.red),
                    p => Vector3.Dot(p - c, n), false);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void OutlineThroughTheCentreLiesOnTheTrueSectionWithinHalfAPixel(string shape, int axis)
    {
        var g = Geometry();
        var (source, off, closed) = Shape(shape);
        double line = LineThrough(axis, O.BallCentre);
        var outlines = new StructureOutlines().Cut([source], g, axis, (float)line);
        var outline = Assert.Single(outlines);
        var piece = Assert.Single(outline.Lines);
        Assert.Equal(closed, piece.Closed);
        Assert.True(piece.Places.Length >= (shape.Contains("sphere") ? 50 : 2), $"{piece.Places.Length} points");
        for (int k = 0; k < piece.Places.Length; k++)
        {
            var p = FromPicture(axis, line, piece.Places[k]);
            double d = off(p);
            Assert.True(Math.Abs(d) <= HalfPixel, $"{shape}, view {axis}: point {k} at {p} is {d:0.###} mm off the surface");
            Assert.True((p - piece.PatientMm[k]).Length() <= 0.1, $"{shape}, view {axis}: place of point {k} is {(p - piece.PatientMm[k]).Length():0.###} mm from its patient position");
        }
        if (shape.Contains("sphere"))
        {
            // The whole circle is there: it spans the diameter.
            double span = piece.PatientMm.Max(a => piece.PatientMm.Max(b => (a - b).Length()));
            Assert.InRange(span, 2 * O.BallRadius - 0.5, 2 * O.BallRadius + 0.1);
        }
    }

    [Fact]
    public void AShapeCrossingNoSliceDrawsNothing()
    {
        var g = Geometry();
        // A ball 200 mm beyond the series along its normal: its plane in the native view at every slice, and
        // the reformats (which reach only the series' extent in-plane but all depths) never meet it.
        var far = V(O.BallCentre) + 200 * V(O.Normal);
        var (v, t) = SurfaceMarginTests.Sphere(Mirror(far), 10);
        var outlines = new StructureOutlines();
        var source = new OutlineSource("far", v, t, Matrix4x4.Identity, Color.red);
        for (int k = 0; k < O.Count; k++) Assert.Empty(outlines.Cut([source], g, 2, k));
        // A ball beside the series in-plane is not crossed by any native slice plane beyond its reach either.
        var side = V(O.BallCentre) + 100 * V(O.RowCos);
        var (v2, t2) = SurfaceMarginTests.Sphere(Mirror(side), 10);
        var beside = new OutlineSource("beside", v2, t2, Matrix4x4.Identity, Color.red);
        Assert.Empty(outlines.Cut([beside], g, 0, 0));
        Assert.Empty(outlines.Cut([beside], g, 0, O.Cols - 1));
    }

    [Fact]
    public void OneEntryPerStructureCrossedInTheSourcesOrder()
    {
        var g = Geometry();
        var c = V(O.BallCentre);
        var (v, t) = SurfaceMarginTests.Sphere(Mirror(c), 5);
        var (fv, ft) = SurfaceMarginTests.Sphere(Mirror(c + 200 * V(O.Normal)), 5);
        var (bv, bt) = SurfaceMarginTests.Sphere(Mirror(c + 8 * V(O.RowCos)), 2);
        var found = new StructureOutlines().Cut(
            [new("a", v, t, Matrix4x4.Identity, Color.red), new("far", fv, ft, Matrix4x4.Identity, Color.green), new("b", bv, bt, Matrix4x4.Identity, Color.blue)],
            g, 2, (float)LineThrough(2, O.BallCentre));
        Assert.Equal(["a", "b"], found.Select(o => o.Name));
        Assert.Equal(Color.blue, found[1].Color);
    }
}

/// <summary>The outlines in the viewer, driven by a script on the generated oblique case with its ball.</summary>
public sealed class OutlineScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public OutlineScriptTests(CaseFixture cases) => _cases = cases;

    private static float F(JsonNode? n) => n!.GetValue<float>();

    [Fact]
    public void OutlinesOnAllThreeViewsInTheStructuresColourAndSwitchedOff()
    {
        var r = ScriptTests.Run(_cases, CaseFixture.Oblique, """
            resize 1024x700
            wait-until loaded
            click-object LiandongBtn
            frames 5
            state - outlines slices
            click-object QiehuanBtn
            frames 3
            state - outlines slices
            click-object QiehuanBtn
            frames 3
            state - outlines slices
            key k
            frames 2
            state - outlines
            click-object OutlineButton
            frames 2
            state - outlines
            click-object LiandongBtn
            frames 2
            click-object "ModelRow 球/showbtn"
            frames 2
            click-object LiandongBtn
            frames 3
            state - outlines
            """);
        Assert.True(r.Code == 0, r.Log);
        var c = new Vector3((float)O.BallCentre[0], (float)O.BallCentre[1], (float)O.BallCentre[2]);
        for (int s = 0; s < 3; s++)
        {
            var slices = r.State(s)["slices"]!;
            int axis = slices["axis"]!.GetValue<int>();
            var view = r.State(s)["outlines"]!["views"]![OutlineView(axis)]!;
            Assert.Equal(slices["curindex"]!.GetValue<int>(), view["line"]!.GetValue<int>());
            var ball = Assert.Single(view["structures"]!.AsArray())!;
            Assert.Equal("球", ball["name"]!.GetValue<string>());
            Assert.Equal([250 / 255f, 200 / 255f, 60 / 255f], ball["color"]!.AsArray().Select(F).ToArray(), (a, b) => Math.Abs(a - b) < 1e-3);
            float w = F(view["displayPx"]![0]), h = F(view["displayPx"]![1]);
            foreach (var line in ball["lines"]!.AsArray())
            {
                var px = line!["picturePx"]!.AsArray();
                var mm = line["patientMm"]!.AsArray();
                Assert.True(px.Count > 10);
                for (int k = 0; k < px.Count; k++)
                {
                    // The place drawn is the point's place by the series' own DICOM formula, and the point is on the ball's surface.
                    var p = StructureOutlineTests.FromPicture(axis, view["line"]!.GetValue<int>(), new Vector2(F(px[k]![0]) / w, F(px[k]![1]) / h));
                    var q = new Vector3(F(mm[k]![0]), F(mm[k]![1]), F(mm[k]![2]));
                    Assert.True((p - q).Length() < 0.1, $"view {axis}: drawn at {p}, point {q}");
                    Assert.InRange((q - c).Length(), O.BallRadius - 1.5, O.BallRadius + 1.5);
                }
            }
        }
        Assert.False(r.State(3)["outlines"]!["shown"]!.GetValue<bool>());
        Assert.Empty(r.State(3)["outlines"]!["views"]!.AsObject());
        Assert.True(r.State(4)["outlines"]!["shown"]!.GetValue<bool>());
        Assert.NotEmpty(r.State(4)["outlines"]!["views"]!.AsObject());
        // A hidden structure has no outline.
        Assert.Empty(r.State(5)["outlines"]!["views"]!.AsObject());
    }

    private static string OutlineView(int axis) => axis switch { 0 => "columnReformat", 1 => "rowReformat", _ => "native" };
}

/// <summary>Measuring on the slice picture of the oblique series, driven by scripts: known voxels, their true distance and angle.</summary>
public sealed class SliceMeasureScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public SliceMeasureScriptTests(CaseFixture cases) => _cases = cases;

    private static float F(JsonNode? n) => n!.GetValue<float>();
    private static string S(double v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The window point of voxel (i, j) of the native slice shown (rectPx of the state).</summary>
    private static string At(JsonNode slices, double i, double j)
    {
        var r = slices["picture"]!["rectPx"]!;
        return $"{S(F(r[0]) + (j + 0.5) / O.Cols * F(r[2]))} {S(F(r[1]) + (i + 0.5) / O.Rows * F(r[3]))}";
    }

    private static Vector3 V(double[] a) => new((float)a[0], (float)a[1], (float)a[2]);

    [Fact]
    public void ADragBetweenTwoVoxelsMeasuresTheirTrueDistanceAndThreeClicksTheirAngleBothUndoable()
    {
        const string open = """
            resize 1280x800
            wait-until loaded
            click-object LiandongBtn
            frames 3
            state - slices
            """;
        var first = ScriptTests.Run(_cases, CaseFixture.Oblique, open);
        Assert.True(first.Code == 0, first.Log);
        var slices = first.State(0)["slices"]!;
        int k = slices["curindex"]!.GetValue<int>();
        (double I, double J) a = (8, 10), b = (39, 51), c = (30, 20);
        var r = ScriptTests.Run(_cases, CaseFixture.Oblique, open + $"""

            click-object SliceDistanceButton
            drag {At(slices, a.I, a.J)} {At(slices, b.I, b.J)}
            frames 2
            click-object SliceAngleButton
            click {At(slices, a.I, a.J)}
            click {At(slices, c.I, c.J)}
            click {At(slices, b.I, b.J)}
            frames 2
            state - sliceMeasure measure slices
            key ctrl+z
            frames 2
            state - sliceMeasure measure
            """);
        Assert.True(r.Code == 0, r.Log);
        var s = r.State(1);
        float footprint = MathF.Max(F(s["slices"]!["picture"]!["mmPerPx"]!["across"]), F(s["slices"]!["picture"]!["mmPerPx"]!["down"]));
        Vector3 pa = V(O.ToPatient(a.I, a.J, k)), pb = V(O.ToPatient(b.I, b.J, k)), pc = V(O.ToPatient(c.I, c.J, k));
        var marks = s["sliceMeasure"]!["marks"]!.AsArray();
        Assert.Equal(2, marks.Count);
        var dist = marks[0]!;
        Assert.Equal(("distance", "native", k), (dist["kind"]!.GetValue<string>(), dist["view"]!.GetValue<string>(), dist["line"]!.GetValue<int>()));
        Assert.InRange(F(dist["value"]), Vector3.Distance(pa, pb) - footprint, Vector3.Distance(pa, pb) + footprint);
        // The measurements list holds both, with the values of the picture's points.
        var measured = s["measure"]!["measurements"]!.AsArray();
        Assert.Equal(["distance", "angle"], measured.Select(m => m!["kind"]!.GetValue<string>()));
        Assert.Equal(F(dist["value"]), F(measured[0]!["value"]), 2);
        double trueAngle = Math.Acos(Vector3.Dot(Vector3.Normalize(pa - pc), Vector3.Normalize(pb - pc))) * 180 / Math.PI;
        Assert.InRange(F(marks[1]!["value"]), trueAngle - 2, trueAngle + 2);
        Assert.Equal(F(marks[1]!["value"]), F(measured[1]!["value"]), 2);
        Assert.Equal([dist["label"]!.GetValue<string>(), marks[1]!["label"]!.GetValue<string>()],
            s["sliceMeasure"]!["labels"]!.AsArray().Select(l => l!["text"]!.GetValue<string>()));
        // Undo takes the angle back from the list and from the picture.
        var undone = r.State(2);
        Assert.Single(undone["sliceMeasure"]!["marks"]!.AsArray());
        Assert.Single(undone["measure"]!["measurements"]!.AsArray());
    }
}
