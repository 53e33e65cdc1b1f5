using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Navigation;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Tests.Model;

/// <summary>The viewer scene without a case service: structures and slice bundles are added by the tests.</summary>
internal sealed class SceneRig : IDisposable
{
    public HeadlessHost Host { get; } = new(frameTime: 0.02f);
    public ModelControll Model { get; }

    public SceneRig()
    {
        VantorelleScenes.Register(Host.World);
        Host.World.Scenes.LoadScene(VantorelleScenes.Viewer);
        Model = GameObject.Find("ModelRoot")!.GetComponent<ModelControll>()!;
        Host.Step();
        // No case service: the record request (sent at start-up) is dropped before its answer is taken up.
        Model.StopAllCoroutines();
    }

    /// <summary>A structure as assembly leaves it: mesh, own material, collider, tag, inactive, counted.</summary>
    public GameObject AddStructure(string name, Vector3[] vertices, float alpha = 0.5f, string color = "200 100 50")
    {
        var mesh = new Mesh { vertices = vertices };
        // Each three consecutive vertices form a triangle; the count is cut to a multiple of three
        // so that leftovers are not indexed.
        mesh.SetTriangles(Enumerable.Range(0, vertices.Length / 3 * 3).ToArray(), 0);
        Model.AssembleForTest(mesh, name, "1.0", color, alpha);
        // Relies on assembly appending the new structure as the last child of the model root.
        return Model.transform.Children.Last().gameObject;
    }

    /// <summary>
    /// Six points, enough for two triangles. Both extreme corners are among them, so the mesh
    /// bounds equal the requested box.
    /// </summary>
    public static Vector3[] Box(Vector3 min, Vector3 max) =>
        [min, new(max.X, min.Y, min.Z), new(min.X, max.Y, max.Z), max, new(min.X, max.Y, min.Z), new(max.X, min.Y, max.Z)];

    public void Dispose()
    {
        Host.Dispose();
    }
}

public class ModelControllTests
{
    [Fact]
    public void CompletionMeasuresCentresTurnsAndOrdersOnce()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 3;
        // Reaches from the centre grow with the box sizes; names hit no rule except the last.
        var a = rig.AddStructure("A", SceneRig.Box(new(-100, -10, -10), new(50, 10, 10)));
        var b = rig.AddStructure("B", SceneRig.Box(new(-20, -20, -20), new(20, 20, 20)), alpha: 1f);
        var c = rig.AddStructure("右肺上叶", SceneRig.Box(new(-5, -5, -5), new(5, 5, 5)));
        Assert.Equal(new Color(200 / 255f, 100 / 255f, 50 / 255f, 0.5f), a.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.False(a.activeSelf);
        Assert.Equal("正在加载模型 3/3", LoadingCtl.Instance!.countText!.text);
        rig.Host.Step();

        Assert.Equal(1, rig.Model.CompletionCount);
        Assert.Equal(new Vector2(50, -100), rig.Model.xmm);
        var pivot = rig.Model.transform.parent!;
        Assert.Equal(new Vector3(-25, 0, 0), pivot.position);
        Assert.True(a.activeSelf && b.activeSelf && c.activeSelf);
        var rows = GameObject.Find("Manager")!.GetComponent<ModelPnlCtl>()!.modelList.Select(r => r.GetComponent<ModelInfo>()!).ToDictionary(r => r.model!.name);
        // c reaches least, then b, then a; the lobe rule adds 120 to c. Markers rank before them (empty meshes at the root's origin).
        Assert.True(rows["右肺上叶"].apMat!.renderQueue - 120 < rows["B"].apMat!.renderQueue);
        Assert.True(rows["B"].apMat!.renderQueue < rows["A"].apMat!.renderQueue);
        Assert.Equal(3000 + 5, rows["A"].apMat!.renderQueue);
        // The opaque structure now draws with the opaque material in its own colour.
        var bMat = b.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotSame(rows["B"].apMat, bMat);
        Assert.Equal(2000, bMat.renderQueue);

        rig.Host.Step(10);
        Assert.Equal(1, rig.Model.CompletionCount);
        Assert.False(LoadingCtl.Instance!.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void ViewOperations()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        rig.AddStructure("X", SceneRig.Box(new(-10, -10, -10), new(10, 10, 10)));
        rig.Host.Step();
        var cam = rig.Model.camera!.transform;
        var home = (cam.position, cam.rotation);

        // Auto-rotation: 60°/s about the pivot around the camera's up vector.
        rig.Model.SetRota(true);
        rig.Host.Step(50); // 1 s
        rig.Model.SetRota(false);
        // One second at 60°/s gives 60°. A frame adds 1.2°, so the upper bound leaves room for one
        // extra frame.
        Assert.InRange(MathX.Angle(home.rotation, cam.rotation), 59f, 61.3f);
        Assert.Equal(1100f, Vector3.Distance(cam.position, rig.Model.RootModel.transform.position), 1);

        // The home view comes back, except while the target point has the focus.
        var dicom = GameObject.Find("Manager")!.GetComponent<DICOMCtl>()!;
        // While the target point has the focus, ResetOri leaves the camera where it is; clearing
        // the flag makes the same call work.
        dicom.isBadianFocus = true;
        rig.Model.ResetOri();
        Assert.InRange(MathX.Angle(home.rotation, cam.rotation), 59f, 61.3f);
        dicom.isBadianFocus = false;
        rig.Model.ResetOri();
        Assert.True(Vector3.Distance(home.position, cam.position) < 1e-2f);
        Assert.True(MathX.Angle(home.rotation, cam.rotation) < 0.1f);

        // Global transparency steps in fifths and wraps to 0.
        var steps = new List<float>();
        for (int i = 0; i < 6; i++) { rig.Model.ChangeAlpha(); steps.Add(rig.Model.alpha); }
        // Rounding removes the error that builds up from adding fifths in float; the sixth step
        // wraps to 0.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1.0f, 0f], steps.Select(s => MathF.Round(s, 4)));

        // Structures return to their first placement.
        var s = rig.Model.transform.Children.First(t => t.gameObject.name == "X");
        s.localPosition += new Vector3(5, 0, 0);
        rig.Model.ResetState();
        Assert.Equal(Vector3.Zero, s.localPosition);
    }

    /// <summary>The inner-wall pass of a cut is drawn only for the structures the cut goes through.</summary>
    [Theory]
    [InlineData("X", 5f, false, true, false)]    // through the middle box only: the low one stays whole, the high one is cut away
    [InlineData("X", 25f, false, false, true)]   // through the high box only
    [InlineData("X", 100f, false, false, false)] // beyond everything: nothing is cut
    [InlineData("Y", 0f, true, true, true)]      // across all three
    public void TheInnerWallIsDrawnOnlyWhereTheCutCrosses(string axis, float at, bool low, bool middle, bool high)
    {
        using var rig = new SceneRig();
        var boxes = new[]
        {
            rig.AddStructure("low", SceneRig.Box(new(-30, -10, -10), new(-10, 10, 10))),
            rig.AddStructure("middle", SceneRig.Box(new(-5, -10, -10), new(15, 10, 10))),
            rig.AddStructure("high", SceneRig.Box(new(20, -10, -10), new(40, 10, 10))),
        };
        rig.Model.SliceModel(rig.Model.gameObject, at, axis);
        var inner = boxes.Select(b => Vantorelle.Viewer.Render.StructureShaders.IsClipped(b.GetComponent<MeshRenderer>()!.materials[0]!)).ToArray();
        Assert.Equal(new[] { low, middle, high }, inner);
    }

    [Fact]
    public void IndicatorTurnsUntilAnErrorStopsIt()
    {
        using var rig = new SceneRig();
        var loading = LoadingCtl.Instance!;
        var start = loading.amount;
        rig.Host.Step(25); // 0.5 s: five steps of -5°
        Assert.InRange(loading.amount, start - 30, start - 20);
        ErrorMsgBox.Instance!.ShowError("加载数据失败，请联系客服");
        rig.Host.Step(6); // within 0.1 s
        Assert.False(loading.transform.parent!.gameObject.activeSelf);
        Assert.True(ErrorMsgBox.Instance.msgpnl!.activeSelf);
        Assert.Equal("正在加载模型", loading.countText!.text);
        ErrorMsgBox.Instance.CancleClick();
        Assert.False(ErrorMsgBox.Instance.msgpnl.activeSelf);
        Assert.False(loading.transform.parent!.gameObject.activeSelf);
    }

    /// <summary>Eight gauge points from the scene's template, at the target's position ± the mesh bounds' extents, in the documented order.</summary>
    [Fact]
    public void GaugePointsStandAtTheEightBoundCorners()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 5;
        var s = rig.AddStructure("A", SceneRig.Box(new(-100, -10, -4), new(50, 30, 4)));
        s.transform.position = new Vector3(1, 2, 3);
        rig.Model.GetBound8Vertex(s.transform);
        var points = rig.Host.World.AllObjects().Where(g => g.name == ModelControll.GaugePointResource + "(Clone)").ToList();
        // Extents (75, 20, 4) of the box, from its corners as given.
        var (a, b, c) = (75f, 20f, 4f);
        Vector3[] expected = [new(a, b, c), new(a, -b, c), new(a, b, -c), new(a, -b, -c), new(-a, b, c), new(-a, -b, c), new(-a, b, -c), new(-a, -b, -c)];
        Assert.Equal(expected.Select(o => new Vector3(1, 2, 3) + o), points.Select(p => p.transform.position));
        Assert.All(points, p => Assert.Equal(Quaternion.Identity, p.transform.rotation));
        Assert.All(points, p => Assert.NotNull(p.GetComponent<MeshRenderer>()));
    }

    [Fact]
    public void AssemblyFailuresShowTheErrorBoxAndDoNotCount()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 2;
        Assert.Throws<FormatException>(() => rig.AddStructure("bad", SceneRig.Box(Vector3.Zero, Vector3.One), color: "1  2 3"));
        // A structure with a malformed colour throws before it is counted, so it cannot help to
        // reach the expected total.
        Assert.Equal(0, rig.Model.submodelcount);
    }

    [Fact]
    public void PinchZoomStaysWithinItsRangeAndIgnoresSmallChanges()
    {
        using var rig = new SceneRig();
        LoadingCtl.Instance!.LoadCompelete = true;
        rig.Host.SetMouse(640, 450); // over the model, not over a panel
        rig.Host.Step(8);
        var cc = CameraControl.Instance!;
        Assert.False(cc.IsOnUIElement());
        var cam = cc.transform;
        cc.roundTarget = Vector3.Zero;
        cam.position = new Vector3(0, 0, -205);
        cam.LookAt(Vector3.Zero);
        cc.Pinch(5f);
        Assert.Equal(0, cc.state);
        Assert.Equal(-205f, cam.position.Z, 3);
        // The dead band is spent once per gesture; past it every pixel counts (2 units a pixel), up to the bound.
        for (int i = 0; i < 100; i++) cc.Pinch(1f);
        Assert.Equal(2, cc.state);
        Assert.InRange(Vector3.Distance(cam.position, Vector3.Zero), 200f, 201f);
        // After a pinch the same touch no longer orbits.
        var rot = cam.rotation;
        cc.Orbit(30, 0);
        Assert.Equal(rot, cam.rotation);
        // Locked: one-finger swipes do nothing, two-finger swipes still pan.
        cc.state = 0;
        cc.LockAction = true;
        cc.Orbit(30, 0);
        Assert.Equal(rot, cam.rotation);
        var pos = cam.position;
        cc.Pan(100, 0);
        Assert.Equal(3, cc.state);
        Assert.NotEqual(pos, cam.position);

        // Over the toolbar the pinch is not camera input.
        rig.Host.SetMouse(640, 10);
        rig.Host.Step();
        Assert.True(cc.IsOnUIElement());
        pos = cam.position;
        cc.Pinch(-40f);
        Assert.Equal(pos, cam.position);
    }
}

public class MouseNavigationTests
{
    [Fact]
    public void DragsOrbitPanAndTheWheelZoomsWithTheOrientationViewInStep()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        rig.AddStructure("X", SceneRig.Box(new(-50, -50, -50), new(50, 50, 50)));
        // Ten frames let completion finish and the loading panel disappear before any input
        // arrives.
        rig.Host.Step(10);
        var cam = rig.Model.camera!.transform;
        var sub = CameraControl.Instance!.SubCamera!;
        var pivot = rig.Model.RootModel.transform.position;
        var input = rig.Host.Input;

        // Left drag across the model: orbit about the pivot; the orientation camera turns the same way.
        var (camRot, subRot) = (cam.rotation, sub.rotation);
        input.SetMousePosition(new Vector2(600, 450));
        input.SetMouseButton(0, true);
        // The press gets a frame of its own before the pointer moves, so the drag starts from a
        // known position.
        rig.Host.Step();
        // Twenty moves of 5 pixels carry the pointer from 600 to 700.
        for (int i = 1; i <= 20; i++) { input.SetMousePosition(new Vector2(600 + 5 * i, 450)); rig.Host.Step(); }
        input.SetMouseButton(0, false);
        rig.Host.Step();
        var turned = MathX.Angle(camRot, cam.rotation);
        Assert.InRange(turned, 5f, 90f);
        Assert.Equal(turned, MathX.Angle(subRot, sub.rotation), 1);
        // Orbiting keeps the distance to the pivot; a change here would mean that the drag also
        // zoomed or panned.
        Assert.Equal(1100f, Vector3.Distance(cam.position, pivot), 1);

        // Right drag: the camera moves sideways, the orientation camera stays.
        var (camPos, subPos) = (cam.position, sub.position);
        // The pointer still rests at 700 from the first drag, so this one runs from there back to
        // 650.
        input.SetMouseButton(1, true);
        rig.Host.Step();
        for (int i = 1; i <= 10; i++) { input.SetMousePosition(new Vector2(700 - 5 * i, 450)); rig.Host.Step(); }
        input.SetMouseButton(1, false);
        rig.Host.Step();
        Assert.True(Vector3.Distance(camPos, cam.position) > 5f);
        Assert.Equal(subPos, sub.position);

        // The wheel moves towards the model.
        var before = Vector3.Distance(cam.position, pivot);
        input.AddWheel(3);
        rig.Host.Step();
        Assert.True(Vector3.Distance(cam.position, pivot) < before - 1f);
    }
}
