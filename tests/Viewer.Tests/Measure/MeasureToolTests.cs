using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.History;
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
        Host.World.SetService(History);
        Host.Step();
    }

    public EditHistory History { get; } = new();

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

    /// <summary>A press at a point of the face, moved by (dx, dy) pixels over a few frames, then released.</summary>
    public void Drag(float x, float y, float dx, float dy) => DragPx(Pixel(x, y), dx, dy);

    public void DragPx(Vector2 p, float dx, float dy)
    {
        Host.SetMouse(p.X, p.Y);
        Host.Input.SetMouseButton(0, true);
        Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            Host.SetMouse(p.X + dx * i / 4, p.Y + dy * i / 4);
            Host.Step();
        }
        Host.Input.SetMouseButton(0, false);
        Host.Step();
    }

    /// <summary>Types into whatever field has the keyboard.</summary>
    public void Type(string text)
    {
        Host.Input.AddText(text);
        Host.Step();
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
    public void EachModeFinishesAtItsPointCountAndTheNextTapStartsANewOne(int mode, int points)
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        if (mode == MeasureTool.AngleMode) rig.Tool.MeasureAngle();
        for (int i = 0; i < points; i++) rig.Tap(-10 + 5 * i, 5 * (i % 2));
        Assert.Single(rig.Tool.lines);
        Assert.Null(rig.Tool.tempLine);
        var m = rig.Obj(0);
        Assert.Equal(mode, m.type);
        Assert.Equal(points, m.lv.Count);
        Assert.Equal(points, m.aims.Count);
        Assert.All(m.structures, s => Assert.Equal("Box", s));
        // Markers hang under the model root, so they move with it.
        Assert.All(m.aims, a => Assert.Same(rig.Root.transform, a.transform.parent));
        rig.Tap(12, -12);
        Assert.Single(rig.Tool.lines);
        Assert.Single(rig.Tool.lv);
    }

    [Fact]
    public void DistanceIsInModelMillimetresAndItsLabelIsTheWholeClickArea()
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
        Assert.Equal(MeasureKinds.Distance.Text(m.Value), text);
        // The plate stands centred just above the middle of the line and holds the text.
        var mid = rig.Cam.WorldToScreenPoint((m.lv[0] + m.lv[1]) / 2);
        Assert.Equal(mid.X, rect.center.X, 1);
        Assert.InRange(600 - mid.Y - rect.yMax, 0, 12);
        Assert.True(rect.width >= new GUIStyle { fontSize = m.size }.CalcSize(text).X, "the plate is as wide as its text");

        // A tap on any part of the plate, its far end too, highlights it (and adds no point), and
        // deletes it in delete mode.
        var corner = new Vector2(rect.xMax - 3, rect.yMax - 3);
        rig.Host.Click(corner.X, 600 - corner.Y);
        Assert.Same(m, rig.Tool.Selected);
        Assert.True(m.selected);
        Assert.Empty(rig.Tool.lv);
        rig.Tool.MeasureDelete();
        rig.Host.Click(corner.X, 600 - corner.Y);
        Assert.Empty(rig.Tool.lines);
    }

    [Theory]
    [InlineData(MeasureTool.Distance, 97.61, "97.6 mm")]
    [InlineData(MeasureTool.Distance, 0.04, "0.0 mm")]
    [InlineData(MeasureTool.Distance, 124.616, "124.6 mm")]
    [InlineData(MeasureTool.AngleMode, 111.49, "111.5°")]
    [InlineData(MeasureTool.AngleMode, double.NaN, "—")]
    public void LabelsHaveOneDecimalAndTheirUnit(int type, double value, string text) =>
        Assert.Equal(text, MeasureKinds.Of(type)!.Text(value));

    [Fact]
    public void AngleIsMeasuredAtTheMiddlePoint()
    {
        Assert.Equal(90, MeasureObj.Angle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY), 9);
        Assert.Equal(180, MeasureObj.Angle(Vector3.Zero, Vector3.UnitX, -Vector3.UnitX), 9);
        Assert.Equal(45, MeasureObj.Angle(Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0)), 5);
        Assert.True(double.IsNaN(MeasureObj.Angle(Vector3.Zero, Vector3.Zero, Vector3.UnitY)));
    }

    [Theory]
    [InlineData(MeasureTool.Distance)]
    [InlineData(MeasureTool.AngleMode)]
    [InlineData(MeasureTool.Note)]
    [InlineData(MeasureTool.Delete)]
    public void APressThatMovesMoreThanTenPixelsAddsNothing(int mode)
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Tap(-15, 0);
        rig.Tap(15, 0);
        var label = rig.Obj(0).Labels().Single().rect;
        switch (mode)
        {
            case MeasureTool.AngleMode: rig.Tool.MeasureAngle(); break;
            case MeasureTool.Note: rig.Tool.MeasureLabel(); break;
            case MeasureTool.Delete: rig.Tool.MeasureDelete(); break;
        }
        rig.Drag(-5, 5, 30, 0);
        rig.Drag(5, -5, 0, -11);
        // A drag that starts on a label does not delete it either.
        rig.DragPx(new Vector2(label.center.X, 600 - label.center.Y), 25, 0);
        Assert.Empty(rig.Tool.lv);
        Assert.Single(rig.Tool.lines);
        Assert.Null(rig.Tool.tempLine);
        // Within the slop it is still a tap.
        if (mode is MeasureTool.Distance or MeasureTool.AngleMode)
        {
            rig.Drag(-10, -10, 6, 6);
            Assert.Single(rig.Tool.lv);
        }
    }

    [Fact]
    public void APressOnAControlDoesNotMeasureThroughIt()
    {
        using var rig = new MeasureRig();
        var canvas = new GameObject("Canvas") { layer = EventSystem.UILayer };
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = DefaultControls.CreateButton("MeasureAngleBtn", canvas.transform, "测角", new Vector2(200, 200));
        button.gameObject.layer = EventSystem.UILayer;
        var at = rig.Pixel(0, 0);
        DefaultControls.Place(button.rectTransform, Vector2.Zero, at - new Vector2(100, 100), new Vector2(200, 200));
        rig.Host.Step();
        rig.Tool.ShowMeasure();
        rig.Tap(0, 0);
        Assert.Empty(rig.Tool.lv);
    }

    [Fact]
    public void SwitchingOrLeavingAModeDiscardsTheHalfMadeMeasurementAndItsMarker()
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

        rig.Tap(0, 0);
        rig.Tap(5, 5);
        rig.Tool.LeaveMode();
        Assert.Equal(MeasureTool.None, rig.Tool.type);
        Assert.Empty(rig.Tool.lv);
        rig.Tap(0, 0);
        Assert.Empty(rig.Tool.lv);
        Assert.Empty(rig.History.Done);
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
    public void DeletingAndAddingAreUndoneAndRedone()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        for (int i = 0; i < 3; i++)
        {
            rig.Tap(-15, -10 + 10 * i);
            rig.Tap(15, -10 + 10 * i);
        }
        Assert.Equal(3, rig.Tool.lines.Count);
        Assert.Equal(3, rig.History.Done.Count);
        rig.Tool.MeasureDelete();
        Assert.All(rig.Tool.Measurements, m => Assert.True(m.isDelete));
        var (first, second) = (rig.Obj(0), rig.Obj(2));
        var markers = first.aims.ToList();
        second.isSlect = true;
        first.isSlect = true;
        rig.Host.Step();
        // At most one per frame, the first picked in creation order; its markers go with it.
        Assert.Equal(2, rig.Tool.lines.Count);
        Assert.False(first.gameObject.activeSelf);
        Assert.All(markers, a => Assert.False(a.activeSelf));
        rig.Host.Step();
        Assert.Single(rig.Tool.lines);
        Assert.Equal(["measurementAdded", "measurementAdded", "measurementAdded", "measurementDeleted", "measurementDeleted"],
            rig.History.Done.Select(e => e.Kind));

        rig.History.Undo();
        rig.History.Undo();
        Assert.Equal(3, rig.Tool.lines.Count);
        Assert.Same(first.gameObject, rig.Tool.lines[0]);
        Assert.All(markers, a => Assert.True(a.activeSelf));
        var third = rig.Obj(2);
        rig.History.Undo(); // the third distance's adding
        Assert.Equal(2, rig.Tool.lines.Count);
        rig.History.Redo();
        Assert.Same(third.gameObject, rig.Tool.lines[2]);
        // A new edit drops what could be redone: a measurement that can never come back is destroyed.
        rig.History.Undo();
        rig.Tool.MeasureLine();
        rig.Tap(-18, 17);
        rig.Tap(18, 17);
        Assert.False(rig.History.CanRedo);
        rig.Host.Step();
        Assert.True(third.gameObject.IsDestroyed);
        Assert.Equal(3, rig.Tool.lines.Count);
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
        rig.Type("x");
        rig.Obj(1).AddTip();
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
    public void ANoteTakesTypingAtOnceAndAnEmptyOneLeavesNothing()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Tool.MeasureLabel();
        // A first tap that is left empty (another tap elsewhere) leaves no box behind.
        rig.Tap(-10, -10);
        var empty = rig.Obj(0);
        Assert.True(empty.NoteOpen);
        Assert.False(empty.tipBtn!.gameObject.activeSelf);
        rig.Tap(0, 0);
        Assert.True(empty.gameObject.IsDestroyed);
        var note = rig.Obj(0);
        Assert.Single(rig.Tool.lines);

        // Typing goes into the new note without a click into its field.
        rig.Type("病灶边缘 2 cm");
        Assert.Equal("病灶边缘 2 cm", note.NoteText);
        rig.Host.Step();
        Assert.True(note.tipBtn!.gameObject.activeSelf);
        var at = rig.Pixel(0, 0);
        Assert.InRange(note.tipBtn.anchoredPosition.X, at.X - 1, at.X + 1);
        Assert.Empty(rig.History.Done);
        rig.Host.Input.PressKey(KeyCode.Return);
        rig.Host.Step();
        Assert.False(note.NoteOpen);
        Assert.Equal("measurementAdded", Assert.Single(rig.History.Done).Kind);

        // A tap on the pin is not a measuring press: it opens the note's editor again.
        rig.Host.Click(at.X + 5, at.Y + 5);
        Assert.Single(rig.Tool.lines);
        Assert.True(note.NoteOpen);
        Assert.Same(note, rig.Tool.curTip);
        // Editing it again is an edit of its own; emptying it deletes it, and an undo brings the text back.
        rig.Type("，复查");
        note.AddTip();
        Assert.Equal("noteText", rig.History.Done[^1].Kind);
        rig.History.Undo();
        Assert.Equal("病灶边缘 2 cm", note.NoteText);
        note.OpenPnl();
        note.Field!.text = "";
        note.AddTip();
        Assert.Empty(rig.Tool.lines);
        Assert.Equal("measurementDeleted", rig.History.Done[^1].Kind);
        rig.History.Undo();
        Assert.Equal("病灶边缘 2 cm", Assert.Single(rig.Tool.Measurements).NoteText);
        // A drag along the pin is no click on it, not even in delete mode.
        rig.Tool.MeasureDelete();
        rig.DragPx(new Vector2(at.X + 5, at.Y + 5), 40, 0);
        rig.Host.Step();
        Assert.Single(rig.Tool.lines);
        rig.Host.Click(at.X + 5, at.Y + 5);
        rig.Host.Step();
        Assert.Empty(rig.Tool.lines);
    }

    [Fact]
    public void ALongNoteShowsFourLinesAndAnEllipsisAndTheWholeTextOnHover()
    {
        using var rig = new MeasureRig();
        rig.Tool.ShowMeasure();
        rig.Tool.MeasureLabel();
        rig.Tap(0, 0);
        var note = rig.Obj(0);
        string text = string.Concat(Enumerable.Repeat("右肺上叶后段结节距胸膜 12 mm，边缘分叶。", 6));
        rig.Type(text);
        rig.Host.SetMouse(5, 5); // off the pin, which stands where the tap was
        rig.Host.Step(2);
        var label = note.tipBtn!.gameObject.GetComponentInChildren<Text>(true)!;
        Assert.EndsWith("…", note.PinText);
        Assert.StartsWith(note.PinText[..^1], text);
        Assert.Equal(MeasureObj.NoteLines, label.lineCount);
        var pin = note.tipBtn.GetScreenRect();
        rig.Host.SetMouse(pin.center.X, pin.center.Y);
        rig.Host.Step();
        Assert.Equal(text, note.PinText);
        Assert.True(note.tipBtn.sizeDelta.Y > label.fontSize * 1.3f * MeasureObj.NoteLines);
        rig.Host.SetMouse(5, 5);
        rig.Host.Step();
        Assert.EndsWith("…", note.PinText);

        // A short note is shown whole on one line.
        note.Field!.text = "短";
        rig.Host.Step();
        Assert.Equal("短", note.PinText);
    }

    [Fact]
    public void EscapeUndoesTheTypingOfANewNoteThenLeavesTheMode()
    {
        using var rig = new MeasureRig();
        new GameObject("UICtl").AddComponent<Vantorelle.Viewer.Ui.EscapeKey>();
        void Escape()
        {
            rig.Host.Input.PressKey(KeyCode.Escape);
            rig.Host.Step(2);
        }
        rig.Tool.ShowMeasure();
        rig.Tool.MeasureLabel();
        rig.Tap(0, 0);
        rig.Type("半句");
        Escape();
        // The field took the Escape (its text back to empty), so the new note goes; the mode stays.
        Assert.Empty(rig.Tool.lines);
        Assert.Equal(MeasureTool.Note, rig.Tool.type);
        Assert.Empty(rig.History.Done);

        rig.Tool.MeasureLine();
        rig.Tap(-10, -10);
        Assert.Single(rig.Tool.lv);
        Escape();
        Assert.Empty(rig.Tool.lv);
        Assert.Equal(MeasureTool.None, rig.Tool.type);
        Assert.True(rig.Tool.Shown);
    }
}
