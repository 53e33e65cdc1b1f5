using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The error box over everything: a dimmed screen and a centred box with the fixed text as its title,
/// below it what failed and what to do, and its buttons — "重试" (load failures only), "取消" and "确定",
/// the last two both closing it; it stops the loading indicator.
/// </summary>
internal static class ErrorBoxBuilder
{
    public const float Width = 500, Height = 250;

    public static ErrorBoxParts Build(RectTransform canvas, LoadingCtl indicator)
    {
        var holder = new GameObject("ErrorMsgBox") { layer = EventSystem.UILayer };
        var holderRect = holder.AddComponent<RectTransform>();
        holder.transform.SetParent(canvas.transform, false);
        SceneUi.Stretch(holderRect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var box = holder.AddComponent<ErrorMsgBox>();
        var msgpnl = SceneUi.Panel("msgpnl", holderRect, new Color(0, 0, 0, 0.55f));
        SceneUi.Stretch(msgpnl, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var dialog = SceneUi.Panel("Dialog", msgpnl, ViewerScene.PanelColor);
        SceneUi.Place(dialog, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        // The fixed text is the title; what failed and what to do stand below it.
        var msg = SceneUi.Label("msg", dialog, "", 18, ViewerScene.Danger, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(msg.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -22), new Vector2(-48, 30));
        var detail = SceneUi.Label("detail", dialog, "", 15, ViewerScene.TextColor, TextAnchor.UpperLeft);
        SceneUi.Place(detail.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -66), new Vector2(-48, 110), new Vector2(0.5f, 1));
        detail.lineSpacing = 1.2f;
        detail.gameObject.SetActive(false);
        var ok = SceneUi.Button("onbtn", dialog, "确定", ViewerScene.Accent, Color.white, 15);
        SceneUi.Place(ok.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 22), new Vector2(120, 38));
        var cancel = SceneUi.Button("clebtn", dialog, "取消", ViewerScene.LineColor, ViewerScene.TextColor, 15);
        SceneUi.Place(cancel.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-156, 22), new Vector2(120, 38));
        var retry = SceneUi.Button("retrybtn", dialog, "重试", ViewerScene.LineColor, ViewerScene.TextColor, 15);
        SceneUi.Place(retry.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 22), new Vector2(120, 38));
        retry.gameObject.SetActive(false);
        box.msg = msg;
        box.detail = detail;
        box.msgpnl = msgpnl.gameObject;
        box.onbtn = ok;
        box.clebtn = cancel;
        box.retrybtn = retry;
        box.loadpnl = indicator;
        msgpnl.gameObject.SetActive(false);
        return new ErrorBoxParts(box, msgpnl, msg, detail, ok, cancel, retry);
    }
}

public sealed record ErrorBoxParts(ErrorMsgBox Box, RectTransform Panel, Text Message, Text Detail, Button Ok, Button Cancel, Button Retry);
