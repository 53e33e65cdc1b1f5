using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.Model;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>The window as on desktop viewers: proportional drag, presets by key and menu, the caption.</summary>
public class WindowTests
{
    [Theory]
    [InlineData(400, 40, 500f, 0f, 500f, 4000f, 4400, 40)]     // across the whole picture: the whole value range wider
    [InlineData(400, 40, -25f, 0f, 500f, 4000f, 200, 40)]      // proportional, both ways
    [InlineData(400, 40, 0f, 125f, 500f, 4000f, 400, 1040)]    // up raises the centre at the same rate
    [InlineData(400, 40, 0f, -50f, 250f, 1200f, 400, -200)]
    [InlineData(400, 40, -1000f, 0f, 500f, 4000f, 1, 40)]      // the width stops at 1
    [InlineData(400, 40, 30f, 30f, 0f, 4000f, 400, 40)]        // no picture: no change
    public void DragIsProportional(int w0, int c0, float dx, float dy, float width, float range, int w, int c) =>
        Assert.Equal((w, c), DICOMCtl.DragWindow(w0, c0, dx, dy, width, range));

    [Fact]
    public void PresetsByKeyAndMenuForCtAndOnlyFullRangeAndAutoOtherwise()
    {
        using var rig = new SceneRig();
        var (ctl, parts) = new SeriesFixture { Window = 300, Centre = 70 }.Load(rig);
        var overlay = parts.Overlay;
        // A CT series (the default without a modality) offers the five CT presets, then full range and auto.
        Assert.Equal(["soft tissue", "lung", "bone", "brain", "mediastinum", "full range", "auto"], ctl.Presets.Select(p => p.Name));
        Assert.Equal("auto", ctl.presetName);
        Press(rig, KeyCode.Alpha2);
        Assert.Equal((1500, -600, "lung"), (ctl.w, ctl.c, ctl.presetName));
        Assert.All(ctl.DicomList, r => Assert.Equal((1500, -600), (r.windowWith, r.windowCenter)));
        Assert.Equal("W 1500  C -600  lung", overlay.windowText!.text);
        // Full range: the samples stand for 0 … 255 here.
        Press(rig, KeyCode.Alpha6);
        Assert.Equal((255, 128, "full range"), (ctl.w, ctl.c, ctl.presetName));
        // The menu: opened by its button, a choice sets the window and closes it.
        var menu = parts.Panel.gameObject.GetComponent<WindowPresetMenu>()!;
        void ClickOn(RectTransform rt) { var c = rt.GetScreenRect().center; rig.Host.Click(c.X, c.Y); }
        ClickOn(parts.Viewport.transform.Find("PresetMenuButton")!.gameObject.GetComponent<RectTransform>()!);
        Assert.True(menu.IsOpen);
        ClickOn(menu.items["bone"].GetComponent<RectTransform>()!);
        Assert.Equal((1800, 400, "bone"), (ctl.w, ctl.c, ctl.presetName));
        Assert.False(menu.IsOpen);
        // Opened again, a press outside it closes it and chooses nothing.
        ClickOn(parts.Viewport.transform.Find("PresetMenuButton")!.gameObject.GetComponent<RectTransform>()!);
        Assert.True(menu.IsOpen);
        rig.Host.Click(5, 5);
        Assert.False(menu.IsOpen);
        Assert.Equal("bone", ctl.presetName);
        // Auto: the window the series came with; a drag by hand drops the name.
        Press(rig, KeyCode.Alpha7);
        Assert.Equal((300, 70, "auto"), (ctl.w, ctl.c, ctl.presetName));
        var centre = ctl.dicomImgUIhold!.GetScreenRect().center;
        SliceViewTests.Drag(rig, centre, centre + new Vector2(40, 0));
        Assert.Null(ctl.presetName);
        Assert.True(ctl.w > 300);
        Assert.Equal($"W {ctl.w}  C {ctl.c}", overlay.windowText!.text);

        // An MR series: only full range and auto; the CT keys do nothing, its values are named raw.
        using var mrRig = new SceneRig();
        var (mr, mrParts) = new SeriesFixture { Modality = "MR" }.Load(mrRig);
        Assert.Equal(["full range", "auto"], mr.Presets.Select(p => p.Name));
        Press(mrRig, KeyCode.Alpha2);
        Assert.Equal((400, 40), (mr.w, mr.c));
        Assert.False(mr.ApplyPreset("lung"));
        var mrMenu = mrParts.Panel.gameObject.GetComponent<WindowPresetMenu>()!;
        mrMenu.SetOpen(true);
        Assert.False(mrMenu.items["lung"].gameObject.activeSelf);
        Assert.True(mrMenu.items["auto"].gameObject.activeSelf);
    }

    [Fact]
    public void HomeAndEndAndThePointerCaption()
    {
        using var rig = new SceneRig();
        var (ctl, parts) = new SeriesFixture { Modality = "MR" }.Load(rig);
        Press(rig, KeyCode.End);
        Assert.Equal(4, ctl.curindex);
        Press(rig, KeyCode.Home);
        Assert.Equal(0, ctl.curindex);
        // The pointer over pixel (row 2, column 1) of slice 0: the sample is k·40 + i·6 + j = 13, a raw value for MR.
        var r = ctl.dicomImgUIhold!.GetScreenRect();
        rig.Host.SetMouse(r.xMin + (1 + 0.5f) / 4 * r.width, r.yMax - (2 + 0.5f) / 6 * r.height);
        rig.Host.Step(2);
        Assert.Equal(13, ctl.Probe!.Value.Value);
        Assert.StartsWith("raw 13  (", parts.Overlay.positionText!.text);
        // Patient position: origin (−100, −120, 30) + column 1 × 1 mm along x + row 2 × 1 mm along y.
        Assert.True(Vector3.Distance(new Vector3(-99, -118, 30), ctl.Probe.Value.PatientMm) < 0.01f);
        // Off the picture: the slice position again.
        rig.Host.SetMouse(5, 5);
        rig.Host.Step(2);
        Assert.Null(ctl.Probe);
        Assert.StartsWith("Z ", parts.Overlay.positionText!.text);
    }

    private static void Press(SceneRig rig, KeyCode key)
    {
        rig.Host.Input.SetKey(key, true);
        rig.Host.Step();
        rig.Host.Input.SetKey(key, false);
        rig.Host.Step();
    }
}
