using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The three toolbar buttons that open the slice half of the case: target point (靶点), linkage
/// (联动) and the orientation switch (切换, with the orientation shown as X, Y or Z), at the right end
/// of the toolbar strip. Each has two looks of the same size on top of each other; a click on the
/// normal look presses, on the pressed look releases. The switch has no pressed look.
/// </summary>
internal static class SliceButtonsBuilder
{
    public static SliceButtonsParts Build(ToolbarButtonsBuilder.Kit kit, SlicePanelParts panel, ModelControll model, DICOMCtl slices)
    {
        model.splitPanels.Add(panel.Panel);

        // Once the slices failed to load, the buttons say why instead of waiting.
        var badian = ToolbarButtonsBuilder.Add<BadianBtn>(kit, ToolbarBuilder.SliceGroup, "\ue1b3", "靶点", "靶点：在模型或切片上点选，两边同步定位", KeyCode.T,
            b => b.dcmDone, LoadPart.Slices);
        badian.dcmimg = panel.Panel.gameObject;
        badian.sliderPnl = panel.SliderPanel.gameObject;
        badian.model = model.gameObject;
        badian.modelctl = model;
        badian.dicomCtl = slices;

        var liandong = ToolbarButtonsBuilder.Add<LiandongBtn>(kit, ToolbarBuilder.SliceGroup + 10, "\ue157", "联动", "联动：切片与模型上的切面同步", KeyCode.L,
            b => b.dcmDone, LoadPart.Slices);
        liandong.dcmimg = panel.Panel.gameObject;
        liandong.sliderPnl = panel.SliderPanel.gameObject;
        liandong.model = model;

        var qiehuan = ToolbarButtonsBuilder.Add<QiehuanBtn>(kit, ToolbarBuilder.SliceGroup + 20, "\ue8d4", "切换", "切换切片方向（X / Y / Z）", KeyCode.O,
            b => b.dcmDone, LoadPart.Slices, withLooks: false);
        qiehuan.modelControll = model;
        qiehuan.dicomctl = slices;
        var up = qiehuan.Btnup!.GetComponent<RectTransform>()!;
        qiehuan.axisX = Indicator(up, "axisX", "X");
        qiehuan.axisY = Indicator(up, "axisY", "Y");
        qiehuan.axisZ = Indicator(up, "axisZ", "Z");
        qiehuan.axisX.SetActive(false);
        qiehuan.axisY.SetActive(false);
        return new SliceButtonsParts(kit.Strip, badian, liandong, qiehuan);
    }

    /// <summary>The current slice orientation as a small letter in the button's top right corner.</summary>
    private static GameObject Indicator(RectTransform look, string name, string letter)
    {
        var t = SceneUi.Label(name, look, letter, 12, ViewerScene.Accent, TextAnchor.UpperRight, FontStyle.Bold);
        SceneUi.Stretch(t.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-6, -4));
        return t.gameObject;
    }
}

public sealed record SliceButtonsParts(RectTransform Group, BadianBtn Badian, LiandongBtn Liandong, QiehuanBtn Qiehuan);
