/*
 * Builds the band across the top of the canvas and connects it to the model controller. Build
 * makes the band, the return button with its scene manager, and the title, then calls CaseField
 * for each captioned case value. The value labels are stored in the model controller's fields and
 * also returned in HeaderParts, so both refer to the same objects.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Portal;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The header band: the return control to the portal, the product name and the four case labels of the model controller.</summary>
internal static class HeaderBuilder
{
    public static HeaderParts Build(RectTransform canvas, ModelControll model)
    {
        var header = SceneUi.Panel("Header", canvas, ViewerScene.BarColor);
        SceneUi.Stretch(header, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, ViewerScene.HeaderHeight));
        SceneUi.Line(header, ViewerScene.LineColor, top: false);
        var back = SceneUi.Button("ReturnBtn", header, "‹ 病例列表", ViewerScene.PanelColor, ViewerScene.TextColor, 15);
        SceneUi.Place(back.GetComponent<RectTransform>()!, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(128, 36));
        // The scene manager sits on the button itself, so its handler exists as long as the button
        // does.
        var sceneMgr = back.gameObject.AddComponent<AppSceneMgr>();
        back.onClick.AddListener(sceneMgr.ReturnStartScene);
        var title = SceneUi.Label("Title", header, "Vantorelle", 20, ViewerScene.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(title.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(150, 36));

        var fields = SceneUi.Panel("CaseInfo", header, Color.clear);
        SceneUi.Stretch(fields, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero);
        // The case fields begin right of the return button and the title, which are placed from
        // the left edge; moving or widening those means changing this inset too.
        fields.offsetMin = new Vector2(330, 0);
        fields.offsetMax = new Vector2(-16, 0);
        // The last two numbers are the field's start and end as shares of the width. Each end is
        // the next start, so the fields tile 0 to 1 as 34, 28, 18 and 20 percent.
        model.HospitalName = CaseField(fields, "HospitalName", "医院", 0f, 0.34f);
        model.ProjectTypeName = CaseField(fields, "ProjectTypeName", "项目", 0.34f, 0.62f);
        model.PatientName = CaseField(fields, "PatientName", "患者", 0.62f, 0.80f);
        model.CheckNum = CaseField(fields, "CheckNum", "住院号", 0.80f, 1f);
        return new HeaderParts(header, back, model.HospitalName, model.ProjectTypeName, model.PatientName, model.CheckNum);
    }

    private static Text CaseField(RectTransform parent, string name, string caption, float from, float to)
    {
        var cell = SceneUi.Panel(name + "Cell", parent, Color.clear);
        SceneUi.Stretch(cell, new Vector2(from, 0), new Vector2(to, 1), new Vector2(0, 0.5f), Vector2.Zero);
        var cap = SceneUi.Label(name + "Caption", cell, caption, 12, ViewerScene.MutedText, TextAnchor.LowerLeft);
        // The caption sits at the bottom of the upper half and the value at the top of the lower
        // half, so the two meet at the cell's middle.
        SceneUi.Stretch(cap.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0), Vector2.Zero);
        cap.rectTransform.offsetMin = new Vector2(8, 2);
        var value = SceneUi.Label(name, cell, "—", 16, ViewerScene.TextColor, TextAnchor.UpperLeft);
        SceneUi.Stretch(value.rectTransform, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0), Vector2.Zero);
        value.rectTransform.offsetMin = new Vector2(8, 0);
        value.rectTransform.offsetMax = new Vector2(-8, -2);
        // A long value is not wrapped at the cell's width; it runs on to the right instead.
        value.horizontalOverflow = HorizontalWrapMode.Overflow;
        return value;
    }
}

public sealed record HeaderParts(RectTransform Panel, Button ReturnButton, Text HospitalName, Text ProjectTypeName, Text PatientName, Text CheckNum);
