/*
 * Prepares the measurement tool and builds the hidden panel that drives it. Build first gives the
 * tool its camera, model root and templates, then makes the mode buttons, whose two looks go into
 * lists the tool owns. After that come the list view, which is given the tool, and the margin
 * parts, which are added to the tool's own object. The tool and MarginTool hold each other through
 * fields set here.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The measurement tool's set-up (camera, model root, templates) and its panel above the toolbar:
/// the modes distance, angle, note and delete, each with a normal and a pressed look, a line saying
/// what a tap does, and the measurements list.
/// </summary>
internal static class MeasurePanelBuilder
{
    /// <summary>
    /// The list has room for three rows with 2 units each and 4 over; the 62 above it matches the
    /// list's top offset in Build, so change both together. A RowHeight of 20 would give a
    /// ListHeight of 70 and a Height of 138.
    /// </summary>
    public const float Width = 660f, ListHeight = 3 * (MeasureListView.RowHeight + 2) + 4, Height = 62 + ListHeight + 6;

    public static MeasurePanelParts Build(RectTransform canvas, MeasureTool tool, Camera camera, Transform modelRoot)
    {
        tool._camera = camera;
        tool.modelRoot = modelRoot;
        tool.aim = MeasureTemplates.CreateAim();
        tool.LineObj = MeasureTemplates.CreateLineObj(EventSystem.UILayer);

        var panel = SceneUi.Panel("measurePnl", canvas, ViewerScene.PanelColor);
        // High enough above the toolbar that a button's tooltip does not cover the modes; the
        // measurements list below the modes.
        SceneUi.Place(panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, ViewerScene.ToolbarHeight + 40), new Vector2(Width, Height), new Vector2(0.5f, 0));
        (string name, string label, Action press, List<GameObject> looks)[] modes =
        [
            ("MeasureLineBtn", "测距", tool.MeasureLine, tool.lineBtn),
            ("MeasureAngleBtn", "测角", tool.MeasureAngle, tool.angleBtn),
            ("MeasureLabelBtn", "标注", tool.MeasureLabel, tool.labelBtn),
            ("MeasureDeleteBtn", "删除", tool.MeasureDelete, tool.deleteBtn),
            ("MeasureMarginBtn", "边距", tool.MeasureMargin, tool.marginBtn),
        ];
        for (int i = 0; i < modes.Length; i++)
        {
            var (name, label, press, looks) = modes[i];
            var holder = SceneUi.Node(name, panel);
            // A step of 76 for 72 wide buttons leaves 4 between them; the fifth spans 310 to 382.
            SceneUi.Place(holder, new Vector2(0, 1), new Vector2(0, 1), new Vector2(6 + i * 76, -5), new Vector2(72, 34), new Vector2(0, 1));
            var normal = SceneUi.Button("Normal", holder, label, ViewerScene.BarColor, ViewerScene.TextColor, 14);
            var pressed = SceneUi.Button("Pressed", holder, label, ViewerScene.Accent, Color.white, 14);
            // Both looks fill the same holder and run the same action, so a mode reacts to a press
            // whichever look is showing.
            foreach (var b in new[] { normal, pressed })
            {
                SceneUi.Stretch(b.GetComponent<RectTransform>()!, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
                b.onClick.AddListener(press);
            }
            pressed.gameObject.SetActive(false);
            // This is the tool's own list, refilled in place: normal look at index 0, pressed at
            // index 1. Swapping the two lines would swap the looks for code that goes by index.
            looks.Clear();
            looks.Add(normal.gameObject);
            looks.Add(pressed.gameObject);
        }

        var view = panel.gameObject.AddComponent<MeasureListView>();
        view.tool = tool;
        view.hint = SceneUi.Label("MeasureHint", panel, "", 13, ViewerScene.MutedText, TextAnchor.MiddleLeft);
        // The hint takes what the modes leave: with five it starts at 394 and is 254 wide, ending
        // 12 before the panel's edge. A further mode shortens it by 76.
        SceneUi.Place(view.hint.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(6 + modes.Length * 76 + 8, -5), new Vector2(Width - modes.Length * 76 - 26, 34), new Vector2(0, 1));
        var header = SceneUi.Label("MeasureListHeader", panel, "测量列表（点击一行突出显示）", 12, ViewerScene.MutedText, TextAnchor.MiddleLeft);
        SceneUi.Place(header.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -42), new Vector2(Width - 20, 18), new Vector2(0, 1));
        var scroll = DefaultControls.CreateScrollView("MeasureList", panel.transform, horizontal: false, vertical: true, size: new Vector2(Width - 12, ListHeight));
        scroll.gameObject.layer = EventSystem.UILayer;
        // The true includes inactive children, so parts of the scroll view that start hidden get
        // the UI layer too.
        foreach (var t in scroll.gameObject.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = EventSystem.UILayer;
        if (scroll.gameObject.GetComponent<Image>() is { } sbg) sbg.color = new Color(0.08f, 0.09f, 0.11f, 1f);
        SceneUi.Place(scroll.gameObject.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -62), new Vector2(Width - 12, ListHeight), new Vector2(0, 1));
        scroll.scrollSensitivity = MeasureListView.RowHeight;
        view.content = scroll.content;

        // Margin mode: the origin and what a tap does next, and margins to every shown structure at once.
        var margins = tool.gameObject.AddComponent<MarginTool>();
        // These parts live on the tool's object, not on the panel, so hiding the panel does not
        // deactivate them.
        margins.tool = tool;
        margins.panel = panel;
        tool.margins = margins;
        margins.notice = SceneUi.Label("MarginNotice", panel, "", 12, ViewerScene.TextColor, TextAnchor.MiddleRight);
        // Shares its line with the list's heading, which is aligned left while this is aligned
        // right. It ends at 550, just before the button that begins at 552.
        SceneUi.Place(margins.notice.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(230, -42), new Vector2(Width - 230 - 110, 18), new Vector2(0, 1));
        var all = SceneUi.Button("MarginAllBtn", panel, "全部结构", ViewerScene.Accent, Color.white, 12);
        SceneUi.Place(all.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-8, -40), new Vector2(100, 20), new Vector2(1, 1));
        all.onClick.AddListener(margins.MeasureAllShown);
        // Starts hidden; MarginTool holds the object as allButton.
        all.gameObject.SetActive(false);
        margins.allButton = all.gameObject;
        tool.gameObject.AddComponent<MarginSliceMarks>().tool = tool;
        // Hangs on the scroll view, not on its content, so it does not move with the rows.
        view.emptyText = SceneUi.Label("MeasureListEmpty", scroll.gameObject.GetComponent<RectTransform>()!, "暂无测量：选择测距、测角或标注后点击模型", 13, ViewerScene.MutedText, TextAnchor.MiddleCenter);
        SceneUi.Stretch(view.emptyText.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);

        panel.gameObject.SetActive(false);
        return new MeasurePanelParts(panel, tool);
    }
}

public sealed record MeasurePanelParts(RectTransform Panel, MeasureTool Tool);
