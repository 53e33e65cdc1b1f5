using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The three toolbar buttons that open the slice half of the case: target point (靶点), linkage
/// (联动) and the orientation switch (切换, with the orientation shown as X, Y or Z), at the right end
/// of the toolbar strip. Each has two looks of the same size on top of each other; a click on the
/// normal look presses, on the pressed look releases. The switch has no pressed look.
/// </summary>
internal static class SliceButtonsBuilder
{
    public const float ButtonWidth = 64f;

    public static SliceButtonsParts Build(ToolbarRowParts row, SlicePanelParts panel, ModelControll model, DICOMCtl slices)
    {
        model.splitPanels.Add(panel.Panel);
        var group = SceneUi.Node("SliceButtons", row.Panel);
        SceneUi.Place(group, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-316, 0), new Vector2(ButtonWidth * 3 + 8, ViewerScene.ToolbarHeight - 8), new Vector2(1, 0.5f));

        var badian = Add<BadianBtn>(group, 0, "靶点");
        badian.dcmimg = panel.Panel.gameObject;
        badian.sliderPnl = panel.SliderPanel.gameObject;
        badian.model = model.gameObject;
        badian.modelctl = model;
        badian.dicomCtl = slices;

        var liandong = Add<LiandongBtn>(group, 1, "联动");
        liandong.dcmimg = panel.Panel.gameObject;
        liandong.sliderPnl = panel.SliderPanel.gameObject;
        liandong.model = model;

        var qiehuan = Add<QiehuanBtn>(group, 2, "切换", withDownLook: false);
        qiehuan.modelControll = model;
        qiehuan.dicomctl = slices;
        var up = qiehuan.Btnup!.GetComponent<RectTransform>()!;
        qiehuan.axisX = Indicator(up, "axisX", "X");
        qiehuan.axisY = Indicator(up, "axisY", "Y");
        qiehuan.axisZ = Indicator(up, "axisZ", "Z");
        qiehuan.axisX.SetActive(false);
        qiehuan.axisY.SetActive(false);
        return new SliceButtonsParts(group, badian, liandong, qiehuan);
    }

    private static T Add<T>(RectTransform group, int slot, string label, bool withDownLook = true) where T : BtnClick, new()
    {
        var node = SceneUi.Node(typeof(T).Name, group);
        SceneUi.Place(node, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4 + slot * ButtonWidth, 0), new Vector2(ButtonWidth - 4, ViewerScene.ToolbarHeight - 10), new Vector2(0, 0.5f));
        var btn = node.gameObject.AddComponent<T>();
        var up = Look(node, "Up", label, pressed: false);
        btn.Btnup = up.gameObject;
        if (withDownLook)
        {
            var down = Look(node, "Down", label, pressed: true);
            btn.Btndown = down.gameObject;
            down.gameObject.SetActive(false);
            btn.BindLooks();
        }
        else up.onClick.AddListener(btn.DownClick);
        return btn;
    }

    private static Button Look(RectTransform parent, string name, string label, bool pressed)
    {
        var rt = SceneUi.Panel(name, parent, pressed ? ViewerScene.Accent : new Color(1, 1, 1, 0.06f));
        SceneUi.Stretch(rt, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = rt.gameObject.GetComponent<Image>();
        var text = SceneUi.Label("Label", rt, label, 15, pressed ? Color.white : ViewerScene.TextColor, TextAnchor.MiddleCenter);
        SceneUi.Stretch(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        return b;
    }

    private static GameObject Indicator(RectTransform look, string name, string letter)
    {
        var label = look.transform.Find("Label")?.gameObject.GetComponent<Text>();
        if (label is not null)
        {
            label.rectTransform.anchorMin = new Vector2(0, 0.38f);
            label.alignment = TextAnchor.MiddleCenter;
        }
        var t = SceneUi.Label(name, look, letter, 13, ViewerScene.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        SceneUi.Stretch(t.rectTransform, new Vector2(0, 0), new Vector2(1, 0.42f), new Vector2(0.5f, 0), Vector2.Zero);
        return t.gameObject;
    }
}

public sealed record SliceButtonsParts(RectTransform Group, BadianBtn Badian, LiandongBtn Liandong, QiehuanBtn Qiehuan);
