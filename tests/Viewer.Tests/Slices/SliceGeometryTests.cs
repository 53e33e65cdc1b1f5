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

/// <summary>Slices at their own Image Positions: rounded and uneven steps, checked against the DICOM formula computed here.</summary>
public class SlicePositionTests
{
    // An oblique, non-square series: row and column cosines tilted off the patient axes.
    private static readonly double[] RowCos = Unit(0.96, 0.28, 0.0);
    private static readonly double[] ColCos = Unit(-0.0336, 0.1152, -0.9928);
    private const double RowSp = 0.9, ColSp = 0.8;
    private const int Rows = 24, Cols = 32;

    private static double[] Unit(double x, double y, double z) { double l = Math.Sqrt(x * x + y * y + z * z); return [x / l, y / l, z / l]; }
    private static double[] Normal => [RowCos[1] * ColCos[2] - RowCos[2] * ColCos[1], RowCos[2] * ColCos[0] - RowCos[0] * ColCos[2], RowCos[0] * ColCos[1] - RowCos[1] * ColCos[0]];

    /// <summary>Image Positions stepping along the normal by the given steps, each rounded to 0.1 mm as real files write them.</summary>
    public static double[][] Positions(double[] steps)
    {
        var n = Normal;
        double[] o = [-60.3, -45.2, 80.1];
        var list = new List<double[]> { o };
        double d = 0;
        foreach (var s in steps)
        {
            d += s;
            list.Add([Math.Round(o[0] + d * n[0], 1), Math.Round(o[1] + d * n[1], 1), Math.Round(o[2] + d * n[2], 1)]);
        }
        return list.ToArray();
    }

    /// <summary>Patient position of voxel (row i, column j) of slice e: position + j·column spacing·row cosines + i·row spacing·column cosines.</summary>
    private static Vector3 Voxel(double[][] pos, double i, double j, int e) => new(
        (float)(pos[e][0] + j * ColSp * RowCos[0] + i * RowSp * ColCos[0]),
        (float)(pos[e][1] + j * ColSp * RowCos[1] + i * RowSp * ColCos[1]),
        (float)(pos[e][2] + j * ColSp * RowCos[2] + i * RowSp * ColCos[2]));

    private static SliceGeometry Geometry(double[][] pos)
    {
        var helper = new ImagePlaneHelper(new ImagePositionPatient(pos[0][0], pos[0][1], pos[0][2]),
            new ImageOrientationPatient(RowCos[0], RowCos[1], RowCos[2], ColCos[0], ColCos[1], ColCos[2]), new PixelSpacing(RowSp, ColSp), Rows, Cols);
        var offsets = pos.Select(p => new Vector3((float)(p[0] - pos[0][0]), (float)(p[1] - pos[0][1]), (float)(p[2] - pos[0][2]))).ToArray();
        return new SliceGeometry(Rows, Cols, (float)RowSp, (float)ColSp, helper, offsets);
    }

    public static TheoryData<string, double[]> Steps => new()
    {
        { "alternating 6.9 / 7.0", Enumerable.Range(0, 19).Select(k => k % 2 == 0 ? 6.9 : 7.0).ToArray() },
        { "uneven within 10 %", [2.5, 2.6, 2.4, 2.5, 2.7, 2.5, 2.3, 2.5, 2.6, 2.5, 2.4] },
        { "even 1.25", Enumerable.Repeat(1.25, 30).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void EverySliceAtItsOwnPosition(string name, double[] steps)
    {
        _ = name;
        var pos = Positions(steps);
        var g = Geometry(pos);
        int n = pos.Length;
        var nrm = Normal;
        double Along(int e) => (pos[e][0] - pos[0][0]) * nrm[0] + (pos[e][1] - pos[0][1]) * nrm[1] + (pos[e][2] - pos[0][2]) * nrm[2];
        double mean = Along(n - 1) / (n - 1);
        // Spacing and reformat height from the real extent.
        Assert.Equal(mean, g.PixSpace.Z, 1e-3);
        Assert.Equal((int)Math.Round(n * mean / RowSp, MidpointRounding.ToEven), g.SagittalHeight);
        Assert.Equal((int)Math.Round(n * mean / ColSp, MidpointRounding.ToEven), g.CoronalHeight);
        var rnd = new Random(3);
        for (int trial = 0; trial < 100; trial++)
        {
            int e = rnd.Next(n);
            int i = rnd.Next(Rows), j = rnd.Next(Cols);
            var patient = Voxel(pos, i, j, e);
            var model = SliceGeometry.PatientToModel(patient);
            // pixel ↔ patient at the slice's own position
            Assert.True(Vector3.Distance(patient, g.PixelToPatient(j, i, e)!.Value) < 2e-3f);
            var (px, py, t) = g.PatientToPixel(patient)!.Value;
            Assert.Equal((j, i, e), ((int)MathF.Round(px), (int)MathF.Round(py), (int)MathF.Round(t!.Value)));
            Assert.True(MathF.Abs(px - j) < 0.01f && MathF.Abs(py - i) < 0.01f && MathF.Abs(t.Value - e) < 0.01f, $"{(px, py, t)} vs {(j, i, e)}");
            // Model → slice → model in every view returns the voxel within 0.01 voxel.
            foreach (int axis in new[] { 0, 1, 2 })
            {
                var place = g.ToSlice(model, axis, 0)!.Value;
                int expectIndex = axis switch { 0 => j, 1 => Rows - 1 - i, _ => e };
                Assert.Equal(expectIndex, place.Index);
                var back = g.ToModel(axis, place.Index, place.U, place.V)!.Value;
                var (bx, by, bt) = g.PatientToPixel(SliceGeometry.ModelToPatient(back))!.Value;
                Assert.True(MathF.Abs(bx - j) < 0.01f && MathF.Abs(by - i) < 0.01f && MathF.Abs(bt!.Value - e) < 0.01f, $"axis {axis}: {(bx, by, bt)} vs {(j, i, e)}");
            }
            // Patient mm ↔ picture per view, unrounded: the voxel's line and back to the same point.
            foreach (int axis in new[] { 0, 1, 2 })
            {
                var pp = g.PatientToPicture(axis, patient)!.Value;
                Assert.Equal(axis switch { 0 => j, 1 => Rows - 1 - i, _ => e }, pp.Line, 0.01f);
                Assert.True(Vector3.Distance(patient, g.PictureToPatient(axis, pp.Line, pp.U, pp.V)!.Value) < 5e-3f, $"axis {axis}");
            }
            // The plane marker and the cut of a native slice: its own position along z.
            var mid = Voxel(pos, (Rows - 1) / 2.0, (Cols - 1) / 2.0, e);
            Assert.Equal(mid.Z, g.PlanePosition(2, e)!.Value, 2e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void ReformatRowsPressAndMarkerAgree(string name, double[] steps)
    {
        _ = name;
        var g = Geometry(Positions(steps));
        foreach (int axis in new[] { 0, 1 })
        {
            int h = g.TextureSize(axis).Height;
            var rows = g.ReformatRows(h);
            for (int e = 0; e < g.Count; e++)
            {
                // The marker of slice e stands on a picture row that draws slice e ...
                float v = g.ReformatV(e);
                int y = Math.Clamp((int)(v * h), 0, h - 1);
                Assert.Equal(e, rows[y]);
                // ... and a press there maps back to slice e.
                Assert.Equal(e, g.ReformatEntry(v), 1e-3f);
            }
            // Every row draws the slice nearest to its centre.
            for (int y = 0; y < h; y++)
                Assert.InRange(MathF.Abs(g.ReformatEntry((y + 0.5f) / h) - rows[y]), 0f, 0.5001f);
            // The first slice's row is half a slice from the bottom edge, the last's half a slice from the top.
            Assert.Equal(1 - 0.5f / g.Count, g.ReformatV(0), 1e-4f);
            Assert.Equal(0.5f / g.Count, g.ReformatV(g.Count - 1), 1e-4f);
        }
    }
}
