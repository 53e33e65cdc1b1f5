using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The measurement tool's set-up (camera, model root, templates) and its mode panel above the
/// toolbar: distance, angle, note and delete, each with a normal and a pressed look.
/// </summary>
internal static class MeasurePanelBuilder
{
    public static MeasurePanelParts Build(RectTransform canvas, MeasureTool tool, Camera camera, Transform modelRoot)
    {
        tool._camera = camera;
        tool.modelRoot = modelRoot;
        tool.aim = MeasureTemplates.CreateAim();
        tool.LineObj = MeasureTemplates.CreateLineObj(EventSystem.UILayer);

        var panel = SceneUi.Panel("measurePnl", canvas, ViewerScene.PanelColor);
        // High enough above the toolbar that a button's tooltip does not cover the modes.
        SceneUi.Place(panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, ViewerScene.ToolbarHeight + 40), new Vector2(4 * 76 + 10, 44), new Vector2(0.5f, 0));
        (string name, string label, Action press, List<GameObject> looks)[] modes =
        [
            ("MeasureLineBtn", "测距", tool.MeasureLine, tool.lineBtn),
            ("MeasureAngleBtn", "测角", tool.MeasureAngle, tool.angleBtn),
            ("MeasureLabelBtn", "标注", tool.MeasureLabel, tool.labelBtn),
            ("MeasureDeleteBtn", "删除", tool.MeasureDelete, tool.deleteBtn),
        ];
        for (int i = 0; i < modes.Length; i++)
        {
            var (name, label, press, looks) = modes[i];
            var holder = SceneUi.Node(name, panel);
            SceneUi.Place(holder, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6 + i * 76, 0), new Vector2(72, 34));
            var normal = SceneUi.Button("Normal", holder, label, ViewerScene.BarColor, ViewerScene.TextColor, 14);
            var pressed = SceneUi.Button("Pressed", holder, label, ViewerScene.Accent, Color.white, 14);
            foreach (var b in new[] { normal, pressed })
            {
                SceneUi.Stretch(b.GetComponent<RectTransform>()!, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
                b.onClick.AddListener(press);
            }
            pressed.gameObject.SetActive(false);
            looks.Clear();
            looks.Add(normal.gameObject);
            looks.Add(pressed.gameObject);
        }
        panel.gameObject.SetActive(false);
        return new MeasurePanelParts(panel, tool);
    }
}

public sealed record MeasurePanelParts(RectTransform Panel, MeasureTool Tool);
