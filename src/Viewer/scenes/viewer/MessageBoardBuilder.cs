using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// The message board "LiuyanPnl" on the right: the case's messages in a scrolling list (newest at
/// the bottom), the input with its send control, and a status line for sending and failures.
/// </summary>
internal static class MessageBoardBuilder
{
    public const float Width = 420f;

    public static MessageBoardParts Build(RectTransform canvas, ModelControll model)
    {
        var panel = SceneUi.Panel("LiuyanPnl", canvas, ViewerScene.PanelColor);
        SceneUi.Stretch(panel, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(Width, 0));
        panel.offsetMin = new Vector2(-Width, ViewerScene.ToolbarHeight);
        panel.offsetMax = new Vector2(0, -ViewerScene.HeaderHeight);
        var title = SceneUi.Label("LiuyanTitle", panel, "留言", 16, ViewerScene.TextColor, TextAnchor.MiddleLeft, FontStyle.Bold);
        SceneUi.Stretch(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-28, 40));
        title.rectTransform.anchoredPosition = new Vector2(14, 0);

        // The list: a viewport over a content column as tall as all its rows; the board places the
        // rows in view itself (only those exist), so the column has no layout of its own.
        var viewport = SceneUi.Panel("MsgViewport", panel, new Color(0.10f, 0.11f, 0.13f, 1f));
        SceneUi.Stretch(viewport, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        viewport.offsetMin = new Vector2(10, 110);
        viewport.offsetMax = new Vector2(-10, -44);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = SceneUi.Node("MsgPnl", viewport);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.vertical = true;

        // The row template.
        var row = SceneUi.Panel("MsgObj", viewport, ViewerScene.BarColor);
        row.anchorMin = row.anchorMax = new Vector2(0, 1);
        row.pivot = new Vector2(0, 1);
        row.sizeDelta = new Vector2(Width - 20, 154);
        var time = SceneUi.Label("updateTime", row, "", 12, ViewerScene.MutedText, TextAnchor.UpperLeft);
        SceneUi.Stretch(time.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-24, 20));
        time.rectTransform.anchoredPosition = new Vector2(12, -10);
        // The text's middle sits 50 px under the row's top: from under the time down to 70 px; a longer
        // message grows it downwards as its row grows (MessageObj.ResetSize).
        var text = SceneUi.Label("msgtext", row, "", 15, ViewerScene.TextColor, TextAnchor.UpperLeft);
        SceneUi.Stretch(text.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(-24, 40));
        text.rectTransform.anchoredPosition = new Vector2(12, -50);
        var obj = row.gameObject.AddComponent<MessageObj>();
        obj.msgtext = text;
        obj.updateTime = time;
        row.gameObject.SetActive(false);

        // Why the list could not be read, over its top (hidden otherwise).
        var notice = SceneUi.Label("MsgListNotice", viewport, "", 13, ViewerScene.Danger, TextAnchor.MiddleCenter);
        SceneUi.Stretch(notice.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-20, 28));
        notice.gameObject.SetActive(false);

        // Input, send, status.
        var inputPnl = SceneUi.Panel("InputPnl", panel, Color.clear);
        SceneUi.Stretch(inputPnl, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 100));
        var input = DefaultControls.CreateInputField("MsgInput", inputPnl.transform, "写下对本病例的留言…", new Vector2(Width - 110, 44), 15);
        SceneUi.Place(input.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -8), new Vector2(Width - 110, 44), new Vector2(0, 1));
        var send = SceneUi.Button("SendBtn", inputPnl, "发送", ViewerScene.Accent, Color.white, 15);
        SceneUi.Place(send.GetComponent<RectTransform>()!, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -8), new Vector2(80, 44), new Vector2(1, 1));
        var status = SceneUi.Label("MsgStatus", inputPnl, "", 13, ViewerScene.Danger, TextAnchor.MiddleLeft);
        SceneUi.Place(status.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -60), new Vector2(Width - 24, 24), new Vector2(0, 1));

        var ctl = panel.gameObject.AddComponent<MessageCtl>();
        ctl.MsgObj = row.gameObject;
        ctl.MsgPnl = content.gameObject;
        ctl.input = input;
        ctl.inputtxt = input.textComponent;
        ctl.modelctl = model;
        ctl.status = status;
        ctl.scroll = scroll;
        ctl.listNotice = notice;
        send.onClick.AddListener(ctl.UpDateMsg);
        input.onEndEdit.AddListener(_ =>
        {
            if (Input.GetKeyDown(KeyCode.Return)) ctl.UpDateMsg();
        });
        var keyboard = panel.gameObject.AddComponent<KeyBoardCtl>();
        keyboard.inputpnl = inputPnl;
        panel.gameObject.SetActive(false);
        return new MessageBoardParts(panel, ctl, input, send);
    }
}

public sealed record MessageBoardParts(RectTransform Panel, MessageCtl Board, InputField Input, Button Send);
