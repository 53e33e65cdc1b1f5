using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Tests.Model;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Tests.Slices;

public class FourViewGeometryTests
{
    /// <summary>
    /// Which orientation shows the transverse, coronal and sagittal plane, for series taken in each of the
    /// three planes (row and column directions as the scanner writes them) and a tilted transverse one.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, new[] { 2, 1, 0 })]       // transverse: native, row and column reformat
    [InlineData(1, 0, 0, 0, 0, -1, new[] { 1, 2, 0 })]      // coronal: the row reformat is transverse
    [InlineData(0, 1, 0, 0, 0, -1, new[] { 1, 0, 2 })]      // sagittal: the column reformat is coronal
    [InlineData(0.96f, 0.28f, 0, -0.27f, 0.93f, 0.25f, new[] { 2, 1, 0 })]
    public void EachPlaneGoesToItsView(float rx, float ry, float rz, float cx, float cy, float cz, int[] expected)
    {
        var r = Vector3.Normalize(new Vector3(rx, ry, rz));
        var c = new Vector3(cx, cy, cz);
        c = Vector3.Normalize(c - Vector3.Dot(c, r) * r);
        var g = SliceGeometryTests.Series(48, 64, 30, 0.9f, 0.8f, 2.5f, r, c);
        Assert.Equal(expected, FourViewGeometry.Assign(g));
    }

    [Fact]
    public void ASeriesWithoutSliceDistanceDoesNotOpenTheFourViews()
    {
        using var rig = new SceneRig();
        var (ctl, _) = new SeriesFixture { Distance = 0f }.Load(rig);
        var four = new GameObject("FourViewPnl").AddComponent<FourView>();
        four.dicom = ctl;
        Assert.False(four.CanOpen);
        Assert.False(four.Enter());
        Assert.False(four.IsOn);
        Assert.Null(ctl.Sphere);
    }
}
