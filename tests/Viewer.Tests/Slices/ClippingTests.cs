/*
 * Checks, on a scene rig with one box structure, how the slice sliders and the axis choice behave
 * with linkage (liandong) off and on. The first test reads the clip values from the structure's
 * own material, the second reads which plane markers are active and where the camera stands. Both
 * run in sequence on one rig, so later assertions rely on values left by earlier calls.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Render;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.Slices;

public class ClippingTests
{
    [Fact]
    public void SlidersClipBetweenTheBoundsAndLinkageMovesTheMarkerInstead()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        var s = rig.AddStructure("S", SceneRig.Box(new(-100, -20, 0), new(50, 20, 300)));
        rig.Host.Step();
        var mat = s.GetComponent<MeshRenderer>()!.materials[0]!;

        rig.Model.SliceX(0.5f);
        // The slider runs from the upper bound at 0 to the lower bound at 1: x spans -100 to 50,
        // so 0.5 gives 50 - 0.5 * 150 = -25.
        Assert.Equal(-25f, mat.GetFloat(StructureShaders.ClipX));
        rig.Model.SliceZ(0f);
        Assert.Equal(300f, mat.GetFloat(StructureShaders.ClipZ));
        rig.Model.SliceY(1f);
        Assert.Equal(-20f, mat.GetFloat(StructureShaders.ClipY));
        // Axis texts are exact.
        rig.Model.SliceModel(rig.Model.gameObject, 7f, "x");
        // The capital-less "x" matches no axis, so the 7 is dropped and the earlier -25 remains.
        Assert.Equal(-25f, mat.GetFloat(StructureShaders.ClipX));

        rig.Model.liandong = true;
        var zp = rig.Model.Zplane!.transform;
        var before = zp.localPosition;
        rig.Model.SliceZ(120f);
        // With linkage on, the argument is a local coordinate, not a 0 to 1 fraction, and only the
        // marker's z changes.
        Assert.Equal(new Vector3(before.X, before.Y, 120f), zp.localPosition);
        // Still the 300 set by SliceZ(0) before linkage was switched on.
        Assert.Equal(300f, mat.GetFloat(StructureShaders.ClipZ));
        rig.Model.SliceX(-7f);
        Assert.Equal(-7f, rig.Model.Xplane!.transform.localPosition.X);
    }

    [Fact]
    public void OrientationShowsItsMarkerOnlyWithLinkageAndTurnsTheCamera()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        rig.AddStructure("S", SceneRig.Box(new(-10, -10, -10), new(10, 10, 10)));
        rig.Host.Step();
        var m = rig.Model;
        (bool, bool, bool) Shown() => (m.Xplane!.activeSelf, m.Yplane!.activeSelf, m.Zplane!.activeSelf);

        m.ChangeAxis(0);
        Assert.Equal((false, false, false), Shown());
        m.liandong = true;
        m.ChangeAxis(0);
        Assert.Equal((true, false, false), Shown());
        m.ChangeAxis(1);
        Assert.Equal((false, true, false), Shown());
        m.HidePlane();
        Assert.Equal((false, false, false), Shown());

        // Each orientation looks at the pivot from its own side; Y is the home view after loading.
        var cam = m.camera!.transform;
        var pivot = m.RootModel.transform.position;
        var dirs = new Dictionary<int, Vector3>();
        foreach (var axis in new[] { 0, 1, 2 })
        {
            m.ChangeAxis(axis);
            Assert.Equal(1100f, Vector3.Distance(cam.position, pivot), 1);
            dirs[axis] = Vector3.Normalize(pivot - cam.position);
        }
        // Abs accepts a view from either side; 0.99 allows about 8 degrees off the axis.
        Assert.True(MathF.Abs(dirs[0].X) > 0.99f, $"X looks along x: {dirs[0]}");
        Assert.True(MathF.Abs(dirs[1].Y) > 0.99f, $"Y looks along y: {dirs[1]}");
        Assert.True(MathF.Abs(dirs[2].Z) > 0.99f, $"Z looks along z: {dirs[2]}");

        // The preset turns of the pivot and the figure.
        m.axis = 0;
        // Without an argument, the orientation comes from the axis field set just before.
        m.ChangeAxis();
        Assert.True(MathX.Angle(MathX.Euler(new Vector3(-90, 90, 0)), m.RootModel.transform.rotation) < 0.01f);
        Assert.True(MathX.Angle(MathX.Euler(new Vector3(-90, 90, 0)), m.man!.transform.rotation) < 0.01f);
    }
}
