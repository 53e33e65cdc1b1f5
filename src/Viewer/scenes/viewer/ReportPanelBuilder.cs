/*
 * Assembles the report UI once and hands its ends to two components: the PdfView gets the texts it
 * can write to, and the BaogaoBtn gets the panel and the view. Both zoom buttons act on the view
 * directly, while closing and pinching go through the report button, so its pressed state stays
 * part of that path. The finished panel is left inactive.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Engine.Pdf;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The report panel on the right half: a title bar with the page indicator, zoom steps and close,
/// the PDF view below it, and the message shown when the report cannot be opened. A pinch over the
/// panel steps the zoom through the report button.
/// </summary>
internal static class ReportPanelBuilder
{
    /// <summary>
    /// The button must exist before this call, because its methods are hooked up and its panel and
    /// view references are set here. A second call would add another panel and point the button at
    /// that one.
    /// </summary>
    public static ReportPanelParts Build(RectTransform canvas, BaogaoBtn button)
    {
        var panel = SceneUi.Panel("ReportPnl", canvas, ViewerScene.PanelColor);
        SceneUi.Stretch(panel, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero);
        // The anchors cover the right half at full height; these offsets then inset the panel by
        // the toolbar at the bottom and the header at the top. The top offset is negative because
        // offsets count upwards from the anchor.
        panel.offsetMin = new Vector2(0, ViewerScene.ToolbarHeight);
        panel.offsetMax = new Vector2(0, -ViewerScene.HeaderHeight);

        var bar = SceneUi.Panel("ReportBar", panel, ViewerScene.BarColor);
        SceneUi.Stretch(bar, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 44));
        var title = SceneUi.Label("ReportTitle", bar, "手术规划报告", 16, ViewerScene.TextColor, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(title.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(200, 32));
        var indicator = SceneUi.Label("ReportPage", bar, "", 14, ViewerScene.MutedText, TextAnchor.MiddleCenter);
        SceneUi.Place(indicator.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 32), new Vector2(0.5f, 0.5f));
        var zoomOut = SceneUi.Button("ReportZoomOut", bar, "−", ViewerScene.PanelColor, ViewerScene.TextColor, 18);
        // The three right-hand buttons are placed by fixed distances from the bar's right edge
        // (-124, -84, -10), so a change to one width means shifting its neighbours.
        SceneUi.Place(zoomOut.GetComponent<RectTransform>()!, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-124, 0), new Vector2(34, 30));
        var zoomIn = SceneUi.Button("ReportZoomIn", bar, "+", ViewerScene.PanelColor, ViewerScene.TextColor, 18);
        SceneUi.Place(zoomIn.GetComponent<RectTransform>()!, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-84, 0), new Vector2(34, 30));
        var close = SceneUi.Button("ReportClose", bar, "关闭", ViewerScene.PanelColor, ViewerScene.TextColor, 14);
        SceneUi.Place(close.GetComponent<RectTransform>()!, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(64, 30));

        var viewRt = SceneUi.Panel("ReportView", panel, new Color(0.32f, 0.34f, 0.38f, 1f));
        SceneUi.Stretch(viewRt, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Leaves room for the 44 high title bar; the two numbers must change together.
        viewRt.offsetMax = new Vector2(0, -44);
        var view = viewRt.gameObject.AddComponent<PdfView>();
        view.indicator = indicator;
        var message = SceneUi.Label("ReportMessage", viewRt, "", 16, ViewerScene.TextColor, TextAnchor.MiddleCenter);
        // With full stretch and a centred pivot, a size of -40 leaves a margin of 20 on each side.
        SceneUi.Stretch(message.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-40, -40));
        message.gameObject.SetActive(false);
        view.message = message;
        view.messagePrefix = "报告无法打开：";
        // A strip along the view's bottom for a page too large for one picture (hidden otherwise).
        var notice = SceneUi.Label("ReportNotice", viewRt, "", 14, ViewerScene.Danger, TextAnchor.MiddleCenter, FontStyle.Bold);
        SceneUi.Stretch(notice.rectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 26));
        notice.gameObject.SetActive(false);
        view.notice = notice;
        // The {0} marks the place of the page number in the sentence and must survive any
        // rewording.
        view.scaledNotice = "第{0}页过大，已按上限缩小显示";

        zoomIn.onClick.AddListener(view.ZoomIn);
        zoomOut.onClick.AddListener(view.ZoomOut);
        // Closing the panel is releasing the report button.
        close.onClick.AddListener(() =>
        {
            // A click while the button is already released does nothing, so UpClick runs only as
            // the counterpart of a press.
            if (button.IsPressed) button.UpClick();
        });
        // The recognizer sits on the view's object, not on the panel that also holds the title
        // bar.
        viewRt.gameObject.AddComponent<PinchRecognizer>().onPinch.AddListener(button.OnPinch);

        button.reportPnl = panel.gameObject;
        button.pdfView = view;
        panel.gameObject.SetActive(false);
        return new ReportPanelParts(panel, view, indicator);
    }
}

/// <summary>
/// PageIndicator is the same Text that the view holds as its indicator.
/// </summary>
public sealed record ReportPanelParts(RectTransform Panel, PdfView View, Text PageIndicator);
