/*
 * Presses toolbar buttons in a SceneRig and checks which mode BtnCtl holds, how each button looks
 * and what it opens or hides. Button from ToolbarFixture makes the buttons with their two looks,
 * and Panels supplies the objects the slice buttons switch. The order matters: build the buttons,
 * assign their fields, call Host.Step, and only then press. CountingBtn pins when one exclusive
 * button releases another; the slice buttons are then run first without dcmDone and later with it
 * set.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Tests.Model;
using Vantorelle.Viewer.Ui;
using static Vantorelle.Viewer.Tests.Ui.ToolbarFixture;

namespace Vantorelle.Viewer.Tests.Ui;

public class ToolbarButtonTests
{
    /// <summary>
    /// The panel, slider and hide control start inactive and the three items active, the opposite
    /// of the opened view, so a press has to switch all of them for the later assertions to pass.
    /// </summary>
    private static (GameObject Panel, GameObject Slider, GameObject Hide, GameObject[] Items) Panels()
    {
        var panel = new GameObject("dcmimgTest");
        var slider = new GameObject("sliderPnlTest");
        var hide = new GameObject("hidebtnTest");
        panel.SetActive(false); slider.SetActive(false); hide.SetActive(false);
        return (panel, slider, hide, [new GameObject("item0"), new GameObject("item1"), new GameObject("item2")]);
    }

    [Fact]
    public void ExclusiveButtonsReleaseTheCurrentModeAndKeepIt()
    {
        using var rig = new SceneRig();
        var a = Button<CountingBtn>("A");
        var b = Button<CountingBtn>("B");
        rig.Host.Step();
        var ctl = GameObject.Find("UICtl")!.GetComponent<BtnCtl>()!;
        Assert.Null(ctl.CurrentBtn);

        a.DownClick();
        Assert.Same(a.gameObject, ctl.CurrentBtn);
        Assert.True(a.IsPressed);
        Assert.False(a.Btnup!.activeSelf);

        // Released by its own control and pressed again: no release runs first.
        a.UpClick();
        Assert.False(a.IsPressed);
        a.DownClick();
        // Two presses but one release: the only UpClick so far is the explicit one above. Although
        // A is still CurrentBtn, its second press adds no release, so Ups stays at 1.
        Assert.Equal((2, 1), (a.Downs, a.Ups));

        // Another exclusive button releases it (its own override runs) and becomes current.
        b.DownClick();
        Assert.Equal(2, a.Ups);
        Assert.False(a.IsPressed);
        Assert.True(b.IsPressed);
        Assert.Same(b.gameObject, ctl.CurrentBtn);

        // The entry survives B's own release, so pressing A runs B's release once more.
        b.UpClick();
        a.DownClick();
        // One release is B's own UpClick, the second comes from A's press, because a release
        // leaves CurrentBtn in place. An UpClick override must therefore tolerate running twice
        // for one press.
        Assert.Equal(2, b.Ups);
    }

    [Fact]
    public void SliceButtonsRefuseUntilTheSlicesAreLoaded()
    {
        using var rig = new SceneRig();
        var other = Button<CountingBtn>("Other");
        var ld = Button<LiandongBtn>("LiandongBtn");
        var bd = Button<BadianBtn>("BadianBtn");
        var qh = Button<QiehuanBtn>("QiehuanBtn");
        var (panel, slider, hide, items) = Panels();
        ld.dcmimg = panel; ld.sliderPnl = slider; ld.hidebtn = hide; ld.HideObj = [.. items];
        rig.Host.Step();
        other.DownClick();
        var box = ErrorMsgBox.Instance!;

        foreach (var press in new Action[] { ld.DownClick, bd.DownClick, qh.DownClick })
        {
            // Dismisses the box left by the previous button, so the visible box below belongs to
            // this press alone.
            box.OKClick();
            press();
            Assert.True(box.msgpnl!.activeSelf);
            Assert.Equal("DICOM图像未加载完成", box.msg!.text);
        }
        // Nothing else changed: the other mode is still current and pressed, no look moved, no panel opened.
        Assert.Same(other.gameObject, GameObject.Find("UICtl")!.GetComponent<BtnCtl>()!.CurrentBtn);
        Assert.Equal((1, 0), (other.Downs, other.Ups));
        Assert.True(other.IsPressed);
        Assert.False(ld.IsPressed || bd.IsPressed);
        Assert.False(panel.activeSelf);
        // 2 is the value before any accepted press; an accepted one would have moved it on.
        Assert.Equal(2, qh.axis);
        Assert.False(rig.Model.liandong);
    }

    [Fact]
    public void LinkageAndTargetPointOpenAndCloseTheSplitView()
    {
        using var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        rig.AddStructure("S", SceneRig.Box(new(-50, -40, -30), new(50, 40, 30)));
        rig.Host.Step();
        var dicom = GameObject.Find("Manager")!.GetComponent<DICOMCtl>()!;
        var ld = Button<LiandongBtn>("LiandongBtn");
        var bd = Button<BadianBtn>("BadianBtn");
        var (panel, slider, hide, items) = Panels();
        // Both buttons drive the same objects, so the handover is tested on shared state:
        // releasing linkage after the target point has opened the view must not leave the panel
        // closed.
        ld.dcmimg = bd.dcmimg = panel; ld.sliderPnl = bd.sliderPnl = slider; ld.hidebtn = bd.hidebtn = hide;
        ld.HideObj = [.. items]; bd.HideObj = [.. items];
        // Set by hand in place of a finished load; without it these presses end in the refusal
        // tested above.
        ld.dcmDone = bd.dcmDone = true;
        rig.Host.Step();
        var cam = rig.Model.camera!.transform;
        var home = cam.position;

        ld.DownClick();
        Assert.True(rig.Model.liandong && rig.Model.fenping);
        Assert.True(panel.activeSelf && slider.activeSelf && hide.activeSelf);
        Assert.All(items, i => Assert.False(i.activeSelf));
        Assert.True(rig.Model.Zplane!.activeSelf);
        Assert.True(Vector3.Distance(home, cam.position) > 1f, "the camera shifts for the split view");

        // The two hidden items come back through the hide control, and go again.
        ld.ShowBtn();
        // ShowBtn flips only the first two items while the split view stays open; the third stays
        // hidden until the mode is released.
        Assert.True(items[0].activeSelf && items[1].activeSelf && !items[2].activeSelf);
        ld.ShowBtn();
        Assert.False(items[0].activeSelf || items[1].activeSelf);

        // The target point takes the focus before linkage is released, so the camera is not sent home.
        bd.DownClick();
        Assert.True(dicom.isBadianFocus);
        Assert.False(rig.Model.liandong);
        Assert.False(rig.Model.Zplane.activeSelf);
        Assert.True(rig.Model.fenping);
        Assert.True(Vector3.Distance(home, cam.position) > 1f);
        Assert.True(panel.activeSelf && !ld.IsPressed && bd.IsPressed);

        bd.UpClick();
        Assert.False(dicom.isBadianFocus || rig.Model.fenping);
        Assert.False(panel.activeSelf || slider.activeSelf || hide.activeSelf);
        Assert.All(items, i => Assert.True(i.activeSelf));
        Assert.True(Vector3.Distance(home, cam.position) < 1e-2f, "home view again");
    }

    [Fact]
    public void OrientationSwitchCyclesFromXAndShowsOneIndicator()
    {
        using var rig = new SceneRig();
        var qh = Button<QiehuanBtn>("QiehuanBtn");
        qh.axisX = new GameObject("axisX"); qh.axisY = new GameObject("axisY"); qh.axisZ = new GameObject("axisZ");
        qh.dcmDone = true;
        rig.Host.Step();
        var seen = new List<(int, bool, bool, bool)>();
        // Four presses cover the three orientations and the wrap: the axis goes to 0, 1, 2 and
        // back to 0, with the one matching indicator active each time.
        for (int i = 0; i < 4; i++)
        {
            qh.DownClick();
            seen.Add((rig.Model.axis, qh.axisX.activeSelf, qh.axisY.activeSelf, qh.axisZ.activeSelf));
        }
        Assert.Equal([(0, true, false, false), (1, false, true, false), (2, false, false, true), (0, true, false, false)], seen);
        // Not exclusive: it never becomes the current mode and keeps its look.
        Assert.Null(GameObject.Find("UICtl")!.GetComponent<BtnCtl>()!.CurrentBtn);
        Assert.False(qh.IsPressed);
    }
}
