using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Tests.Measure;

/// <summary>
/// A camera 100 mm in front of a 40 mm box tagged as a structure (its front face at z = −20), a
/// measurement tool with the real templates, and presses injected as a person's clicks.
/// </summary>
internal sealed class MeasureRig : IDisposable
{
    public HeadlessHost Host { get; } = new(frameTime: 0.02f, width: 800, height: 600);
    public MeasureTool Tool { get; }
    public Camera Cam { get; }
    public GameObject Root { get; }

    public MeasureRig()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -100);
        Root = new GameObject("ModelRoot");
        var box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        box.name = "Box";
        box.tag = StructurePick.Tag;
        box.transform.localScale = new Vector3(40);
        box.transform.SetParent(Root.transform);
        Tool = new GameObject("MeasureTool").AddComponent<MeasureTool>();
        Tool._camera = Cam;
        Tool.modelRoot = Root.transform;
        Tool.aim = MeasureTemplates.CreateAim();
        Tool.LineObj = MeasureTemplates.CreateLineObj();
        Host.Step();
    }

    /// <summary>The window pixel (bottom-left origin) of a point on the box's front face.</summary>
    public Vector2 Pixel(float x, float y)
    {
        var s = Cam.WorldToScreenPoint(new Vector3(x, y, -20));
        return new Vector2(s.X, s.Y);
    }

    public void Tap(float x, float y)
    {
        var p = Pixel(x, y);
        Host.Click(p.X, p.Y);
    }

    public MeasureObj Obj(int i) => Tool.lines[i].GetComponent<MeasureObj>()!;

    public void Dispose() => Host.Dispose();
}

public class MeasureToolTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(MeasureTool.Distance, 2)]
    [InlineData(MeasureTool.AngleMode, 3)]
    [InlineData(MeasureTool.Note, 1)]
    public void EachModeFinishesAtItsPointCountAndTheNextTapStartsANewOne(int mode, int points)
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        if (mode == MeasureTool.AngleMode) rig.Tool.MeasureAngle();
        if (mode == MeasureTool.Note) rig.Tool.MeasureLabel();
        for (int i = 0; i < points; i++) rig.Tap(-10 + 5 * i, 5 * (i % 2));
        Assert.Single(rig.Tool.lines);
        Assert.Null(rig.Tool.tempLine);
        var m = rig.Obj(0);
        Assert.Equal(mode, m.type);
        Assert.Equal(points, m.lv.Count);
        Assert.Equal(mode == MeasureTool.Note ? 0 : points, m.aims.Count);
        // Markers hang under the model root, so they move with it.
        Assert.All(m.aims, a => Assert.Same(rig.Root.transform, a.transform.parent));
        rig.Tap(12, -12); // away from a note's pin, which takes presses itself
        Assert.Equal(mode == MeasureTool.Note ? 2 : 1, rig.Tool.lines.Count);
    }

    [Fact]
    public void DistanceIsInModelMillimetresAndPointsLieOnTheSurface()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Tap(-15, 0);
        rig.Tap(15, 0);
        var m = rig.Obj(0);
        Near(new Vector3(-15, 0, -20), m.lv[0], 0.2f);
        Near(new Vector3(15, 0, -20), m.lv[1], 0.2f);
        Assert.InRange(m.Value, 29.6, 30.4);
        var (rect, text) = Assert.Single(m.Labels());
        Assert.StartsWith("<color=red>", text);
        Assert.EndsWith("</color><color=blue>mm</color>", text);
        var mid = rig.Cam.WorldToScreenPoint((m.lv[0] + m.lv[1]) / 2);
        Assert.Equal(mid.X - m.size, rect.x, 3);
        Assert.Equal(600 - mid.Y, rect.y, 3);
    }

    [Theory]
    [InlineData(0.25, ".250")]
    [InlineData(12.3456, "12.346")]
    [InlineData(0.5, ".500")]
    [InlineData(90, "90.000")]
    public void LabelValuesHaveThreeDecimalsAndNoLeadingZero(double value, string text) =>
        Assert.Equal(text, MeasureObj.Format(value));

    [Fact]
    public void AngleIsMeasuredAtTheMiddlePoint()
    {
        Assert.Equal(90, MeasureObj.Angle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY), 9);
        Assert.Equal(180, MeasureObj.Angle(Vector3.Zero, Vector3.UnitX, -Vector3.UnitX), 9);
        Assert.Equal(45, MeasureObj.Angle(Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0)), 5);
        Assert.True(double.IsNaN(MeasureObj.Angle(Vector3.Zero, Vector3.Zero, Vector3.UnitY)));
    }

    [Fact]
    public void SwitchingModeDiscardsTheHalfMadeMeasurementAndItsMarker()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Tap(0, 0);
        var half = rig.Tool.tempLine!;
        var marker = half.GetComponent<MeasureObj>()!.aims[0];
        rig.Tool.MeasureAngle();
        rig.Host.Step();
        Assert.True(half.IsDestroyed);
        Assert.True(marker.IsDestroyed);
        Assert.Empty(rig.Tool.lv);
        Assert.Empty(rig.Tool.lines);
    }

    [Fact]
    public void MissesAndNonStructuresAddNothing()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Host.Click(2, 2); // beside the box
        Assert.Null(rig.Tool.tempLine);
        // An object that is not a structure (say a plane marker) in front of the box is looked through.
        var blocker = GameObject.CreatePrimitive(PrimitiveType.Cube);
        blocker.transform.position = new Vector3(0, 0, -50);
        blocker.transform.localScale = new Vector3(10);
        rig.Tap(0, 0);
        Near(new Vector3(0, 0, -20), rig.Tool.tempLine!.GetComponent<MeasureObj>()!.lv[0], 0.2f);
    }

    [Fact]
    public void DeleteModeRemovesAtMostOnePickedMeasurementPerFrameFirstInCreationOrder()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        for (int i = 0; i < 3; i++)
        {
            rig.Tap(-15, -10 + 10 * i);
            rig.Tap(15, -10 + 10 * i);
        }
        Assert.Equal(3, rig.Tool.lines.Count);
        rig.Tool.MeasureDelete();
        Assert.All(rig.Tool.lines, l => Assert.True(l.GetComponent<MeasureObj>()!.isDelete));
        var (first, second) = (rig.Obj(0), rig.Obj(2));
        var markers = first.aims.ToList();
        second.isSlect = true;
        first.isSlect = true;
        rig.Host.Step();
        Assert.Equal(2, rig.Tool.lines.Count);
        Assert.True(first.gameObject.IsDestroyed);
        Assert.All(markers, a => Assert.True(a.IsDestroyed));
        rig.Host.Step();
        Assert.Single(rig.Tool.lines);
        // Back in distance mode nothing is marked for deletion.
        rig.Tool.MeasureLine();
        Assert.False(rig.Obj(0).isDelete);
    }

    [Fact]
    public void UpdatePointFollowsMarkersWhenTheModelMovesButANoteKeepsItsPoint()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Tap(-15, 0);
        rig.Tap(15, 0);
        rig.Tool.MeasureLabel();
        rig.Tap(0, 10);
        var note = rig.Obj(1).lv1[0];
        rig.Root.transform.position = new Vector3(0, 30, 0);
        rig.Tool.UpdatePoint();
        var d = rig.Obj(0);
        Near(d.aims[0].transform.position, d.lv[0], 1e-4f);
        Assert.Equal(d.lv[1].Y, d.aims[1].transform.position.Y, 4);
        Assert.InRange(d.lv[0].Y, 29.9f, 30.1f);
        Assert.Equal(note, rig.Obj(1).lv1[0]);
    }

    [Fact]
    public void StopHidesFinishedMeasurementsAndShowBringsThemBack()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Tap(-15, 0);
        rig.Tap(15, 0);
        rig.Tool.StopMeasure();
        Assert.Equal(MeasureTool.None, rig.Tool.type);
        Assert.False(rig.Tool.lines[0].activeSelf);
        Assert.All(rig.Obj(0).aims, a => Assert.False(a.activeSelf));
        rig.Tap(0, 0);
        Assert.Null(rig.Tool.tempLine);
        rig.Tool.ShowMeasure();
        Assert.True(rig.Tool.lines[0].activeSelf);
        Assert.Equal(MeasureTool.Distance, rig.Tool.type);
    }

    [Fact]
    public void ANoteShowsItsPinAtThePointAndItsTextFollowsTheInput()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Tool.MeasureLabel();
        rig.Tap(0, 0);
        rig.Host.Step();
        var note = rig.Obj(0);
        Assert.True(note.tipBtn!.gameObject.activeSelf);
        var at = rig.Pixel(0, 0);
        Assert.InRange(note.tipBtn.anchoredPosition.X, at.X - 1, at.X + 1);
        // A tap on the pin is not a measuring press: it opens the note's input panel.
        rig.Host.Click(at.X + 5, at.Y + 5);
        Assert.Single(rig.Tool.lines);
        Assert.True(note.inputpnl!.gameObject.activeSelf);
        Assert.Same(note, rig.Tool.curTip);
        var field = note.inputpnl.gameObject.GetComponentInChildren<InputField>(true)!;
        field.text = "病灶边缘 2 cm";
        Assert.Equal("病灶边缘 2 cm", note.NoteText);
        note.AddTip();
        Assert.False(note.inputpnl.gameObject.activeSelf);
    }
}
