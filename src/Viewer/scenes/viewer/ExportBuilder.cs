using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// Export: the toolbar's 导出 button (Ctrl+S), the date stamp under the header's title shown in the
/// exported picture, and the notice naming the written files, at the top of the model view.
/// </summary>
internal static class ExportBuilder
{
    public static CaseExport Build(ToolbarButtonsBuilder.Kit kit, int order, RectTransform canvas, HeaderParts header, ModelControll model)
    {
        var export = header.Panel.gameObject.AddComponent<CaseExport>();
        export.model = model;

        var stamp = SceneUi.Label("ExportStamp", header.Panel, "", 11, ViewerScene.MutedText, TextAnchor.LowerLeft);
        SceneUi.Place(stamp.rectTransform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(161, 3), new Vector2(170, 14), new Vector2(0, 0));
        stamp.raycastTarget = false;
        stamp.gameObject.SetActive(false);
        export.stamp = stamp;

        var notice = SceneUi.Panel("ExportNotice", canvas, new Color(0.06f, 0.07f, 0.09f, 0.94f));
        SceneUi.Place(notice, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -ViewerScene.HeaderHeight - 12), new Vector2(640, 52), new Vector2(0.5f, 1));
        notice.GetComponent<Image>()!.raycastTarget = false;
        var text = SceneUi.Label("ExportNoticeText", notice, "", 13, ViewerScene.TextColor, TextAnchor.MiddleCenter);
        SceneUi.Stretch(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20, -8));
        notice.gameObject.SetActive(false);
        export.notice = notice.gameObject;
        export.noticeText = text;

        ToolbarButtonsBuilder.Add<DaochuBtn>(kit, order, "\ue2c4", "导出", "导出截图（PNG）和测量表（CSV）", null, withLooks: false);
        // Ctrl+S is the export's own key (the toolbar's keys are plain letters).
        var info = kit.Strip.transform.Children.Select(c => c.gameObject.GetComponent<ToolbarButtonInfo>()).Last(i => i?.button is DaochuBtn)!;
        info.shortcut = "Ctrl+S";
        return export;
    }
}
