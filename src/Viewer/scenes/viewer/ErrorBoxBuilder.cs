using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The error box over everything: a dimmed screen and a centred box with two buttons that both close it; it stops the loading indicator.</summary>
internal static class ErrorBoxBuilder
{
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
        SceneUi.Place(dialog, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 200));
        var title = SceneUi.Label("Caption", dialog, "提示", 16, ViewerScene.Danger, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Place(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), new Vector2(-48, 28));
        var msg = SceneUi.Label("msg", dialog, "", 17, ViewerScene.TextColor, TextAnchor.MiddleCenter);
        SceneUi.Place(msg.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 12), new Vector2(-48, 60));
        var ok = SceneUi.Button("onbtn", dialog, "确定", ViewerScene.Accent, Color.white, 15);
        SceneUi.Place(ok.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(70, 36), new Vector2(120, 38));
        var cancel = SceneUi.Button("clebtn", dialog, "取消", ViewerScene.LineColor, ViewerScene.TextColor, 15);
        SceneUi.Place(cancel.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-70, 36), new Vector2(120, 38));
        box.msg = msg;
        box.msgpnl = msgpnl.gameObject;
        box.onbtn = ok;
        box.clebtn = cancel;
        box.loadpnl = indicator;
        msgpnl.gameObject.SetActive(false);
        return new ErrorBoxParts(box, msgpnl, msg, ok, cancel);
    }
}

public sealed record ErrorBoxParts(ErrorMsgBox Box, RectTransform Panel, Text Message, Button Ok, Button Cancel);
