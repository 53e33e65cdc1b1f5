using System.Numerics;
using Vantorelle.Viewer.Geometry;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Tests.Slices;

public class SliceGeometryTests
{
    /// <summary>A series: rows × cols × n, row cosines r, column cosines c, stack step along r × c (or given).</summary>
    internal static SliceGeometry Series(int rows, int cols, int n, float rowSp, float colSp, float dist,
        Vector3? r = null, Vector3? c = null, Vector3? origin = null, Vector3? step = null)
    {
        var rr = r ?? Vector3.UnitX;
        var cc = c ?? Vector3.UnitY;
        var o = origin ?? new Vector3(-100, -120, 30);
        var normal = Vector3.Normalize(Vector3.Cross(rr, cc));
        var helper = new ImagePlaneHelper(new ImagePositionPatient(o.X, o.Y, o.Z),
            new ImageOrientationPatient(rr.X, rr.Y, rr.Z, cc.X, cc.Y, cc.Z), new PixelSpacing(rowSp, colSp), rows, cols);
        return SliceGeometry.Even(rows, cols, n, rowSp, colSp, helper, step ?? normal * dist);
    }

    [Theory]
    [InlineData(100, 0.5f, 1f, 200)]   // each slice fills two picture rows
    [InlineData(5, 2f, 1f, 2)]         // 2.5 rounds to even
    [InlineData(7, 2f, 1f, 4)]         // 3.5 rounds to even
    [InlineData(240, 0.7f, 1.25f, 429)]
    [InlineData(10, 0.5f, 0f, 0)]      // no slice distance: no reformat
    [InlineData(10, 0f, 1f, 0)]
    public void ReformatHeights(int n, float inPlane, float dist, int expected) =>
        Assert.Equal(expected, SliceGeometry.ReformatHeight(n, inPlane, dist));

    [Fact]
    public void SliderSelectsUniformSlotsAndEverySlotHasAValue()
    {
        const int n = 40;
        Assert.Equal(0, SliceGeometry.IndexFor(0f, n));
        Assert.Equal(n - 1, SliceGeometry.IndexFor(1f, n));
        // Just below 2/n: slot 1 — the picture and the plane use this same slot.
        Assert.Equal(1, SliceGeometry.IndexFor(MathF.BitDecrement(2f / n), n));
        for (int k = 0; k < n; k++) Assert.Equal(k, SliceGeometry.IndexFor(SliceGeometry.ValueFor(k, n), n));
    }

    [Fact]
    public void PicturesSizesPerOrientation()
    {
        var g = Series(rows: 384, cols: 512, n: 100, rowSp: 0.5f, colSp: 0.8f, dist: 1f);
        Assert.Equal((384, 512), g.TextureSize(2));
        Assert.Equal((512, 384), g.DisplaySize(2));
        Assert.Equal((384, 200), g.TextureSize(0));
        Assert.Equal((512, 125), g.TextureSize(1));
        Assert.Equal((512, 384, 100), (g.LineCount(0), g.LineCount(1), g.LineCount(2)));
        var flat = Series(rows: 8, cols: 8, n: 5, rowSp: 1, colSp: 1, dist: 0);
        Assert.True(flat.CanShow(2));
        Assert.False(flat.CanShow(0) || flat.CanShow(1));
    }

    public static TheoryData<string, SliceGeometry> Geometries => new()
    {
        { "square", Series(16, 16, 12, 0.7f, 0.7f, 1.5f) },
        { "non-square 384 x 512", Series(384, 512, 30, 0.6f, 0.9f, 2f) },
        { "non-square 192 x 256", Series(192, 256, 25, 1f, 1f, 1.25f) },
        { "feet first (z falls)", Series(20, 30, 10, 1f, 1f, 1f, step: new Vector3(0, 0, -2)) },
        { "oblique", Series(24, 40, 15, 0.8f, 0.6f, 1.1f,
            r: Vector3.Normalize(new Vector3(0.9f, 0.3f, 0.2f)),
            c: Vector3.Normalize(Vector3.Cross(Vector3.Normalize(new Vector3(0.1f, -0.2f, 0.97f)), Vector3.Normalize(new Vector3(0.9f, 0.3f, 0.2f))))) },
        { "tilted stack", Series(20, 28, 12, 1f, 1f, 1f, step: new Vector3(0, 0.4f, 1.2f)) },
    };

    [Theory]
    [MemberData(nameof(Geometries))]
    public void ModelToSliceAndBackAreInverses(string name, SliceGeometry g)
    {
        _ = name;
        var rnd = new Random(7);
        for (int axis = 0; axis < 3; axis++)
            for (int trial = 0; trial < 200; trial++)
            {
                // A point inside the series volume.
                float px = (float)rnd.NextDouble() * (g.Cols - 1), py = (float)rnd.NextDouble() * (g.Rows - 1), t = (float)rnd.NextDouble() * (g.Count - 1);
                var model = SliceGeometry.PatientToModel(g.PixelToPatient(px, py, t)!.Value);

                var place = g.ToSlice(model, axis, 0)!.Value;
                var back = g.ToModel(axis, place.Index, place.U, place.V)!.Value;
                var (bx, by, bt) = g.PatientToPixel(SliceGeometry.ModelToPatient(back))!.Value;
                // Only the coordinate the picture is taken at is rounded, to the nearest slice or line.
                var (dx, dy, dt) = (MathF.Abs(bx - px), MathF.Abs(by - py), MathF.Abs(bt!.Value - t));
                var rounded = axis switch { 0 => dx, 1 => dy, _ => dt };
                Assert.InRange(rounded, 0f, 0.5001f);
                Assert.True(dx + dy + dt - rounded < 2e-3f, $"axis {axis}: {(dx, dy, dt)}");

                // And from the picture to the model and back is exact.
                var again = g.ToSlice(back, axis, 0)!.Value;
                Assert.Equal(place.Index, again.Index);
                Assert.Equal(place.U, again.U, 1e-4f);
                Assert.Equal(place.V, again.V, 1e-4f);
                Assert.Equal(place.Index, SliceGeometry.IndexFor(place.SliderValue, g.LineCount(axis)));
            }
    }

    [Fact]
    public void PointsOutsideTheSeriesClampToItsEnds()
    {
        var g = Series(10, 10, 20, 1, 1, 2);
        // 10 mm below the first slice: the first slice, not the one 10 mm above it.
        var below = SliceGeometry.PatientToModel(g.PixelToPatient(5, 5, -5)!.Value);
        Assert.Equal(0, g.ToSlice(below, 2, 7)!.Value.Index);
        var above = SliceGeometry.PatientToModel(g.PixelToPatient(5, 5, 40)!.Value);
        Assert.Equal(19, g.ToSlice(above, 2, 7)!.Value.Index);
        // Without a slice distance the native view keeps its slice.
        var flat = Series(10, 10, 20, 1, 1, 0);
        Assert.Equal(7, flat.ToSlice(below, 2, 7)!.Value.Index);
    }

    [Fact]
    public void MarkerPlacesOnTheNativePicture()
    {
        var g = Series(rows: 4, cols: 6, n: 3, rowSp: 1, colSp: 1, dist: 1);
        // The centre of pixel (column 0, row 0) is half a pixel in from the top-left corner.
        var p = g.ToSlice(SliceGeometry.PatientToModel(g.PixelToPatient(0, 0, 1)!.Value), 2, 0)!.Value;
        Assert.Equal((1, 0.5f / 6, 0.5f / 4), (p.Index, p.U, p.V));
        // The picture's centre is between the middle pixels.
        var centre = SliceGeometry.ModelToPatient(g.ToModel(2, 1, 0.5f, 0.5f)!.Value);
        var (cx, cy, _) = g.PatientToPixel(centre)!.Value;
        Assert.Equal((2.5f, 1.5f), (cx, cy));
    }

    [Fact]
    public void PlaneSitsAtTheSliceShown()
    {
        var g = Series(rows: 8, cols: 10, n: 5, rowSp: 0.5f, colSp: 0.5f, dist: 2f, origin: new Vector3(-10, -20, 100));
        Assert.Equal([100f, 102f, 104f, 106f, 108f], Enumerable.Range(0, 5).Select(k => g.PlanePosition(2, k)!.Value));
        // Column k lies at patient x = −10 + 0.5 k, model x is its mirror.
        Assert.Equal(10f - 0.5f * 3, g.PlanePosition(0, 3)!.Value, 1e-4f);
        // Row line k shows row rows − 1 − k: patient y = −20 + 0.5 (7 − k).
        Assert.Equal(-20f + 0.5f * 5, g.PlanePosition(1, 2)!.Value, 1e-4f);
        Assert.Equal(('Z', 104f), g.SlicePosition(2, 2)!.Value);
    }

    [Fact]
    public void DirectionLettersFollowTheSeriesGeometry()
    {
        var axial = Series(8, 8, 8, 1, 1, 1);
        Assert.Equal(("R", "L", "A", "P"), axial.EdgeLetters(2));
        Assert.Equal(("A", "P", "S", "I"), axial.EdgeLetters(0));
        Assert.Equal(("R", "L", "S", "I"), axial.EdgeLetters(1));
        // Feet-first ordering of the store does not turn the reformats upside down: superior stays on top.
        var ffs = Series(8, 8, 8, 1, 1, 1, step: new Vector3(0, 0, -1));
        Assert.Equal(("R", "L", "I", "S"), ffs.EdgeLetters(1));
        Assert.Equal("LA", SliceGeometry.Letters(new Vector3(0.8f, -0.6f, 0)));
        Assert.Equal("S", SliceGeometry.Letters(new Vector3(0.1f, 0.2f, 0.97f)));
    }

    [Theory]
    [InlineData(1f, 800f, 600f, 40f, 600f, 600f)]     // wide enough: fills the height
    [InlineData(1f, 500f, 600f, 40f, 460f, 460f)]     // narrow: fills the width left of the slider
    [InlineData(0.75f, 1000f, 600f, 40f, 800f, 600f)]
    [InlineData(2f, 700f, 600f, 40f, 300f, 600f)]
    public void LayoutFitsBesideTheSlider(float aspect, float width, float height, float slider, float w, float h)
    {
        var (fw, fh) = SliceGeometry.Fit(aspect, width, height, slider);
        Assert.Equal((w, h), (fw, fh));
    }
}
