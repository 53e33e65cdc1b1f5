/*
 * Builds the notice band and wires it to a LoadNotice component, which receives the panel, the
 * text and the button. The text starts empty and the band hidden, and no click handler is attached
 * to the button here.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The notice band under the header naming what did not load, with its dismiss button "知道了".</summary>
internal static class LoadNoticeBuilder
{
    public static LoadNoticeParts Build(RectTransform canvas)
    {
        // The component sits on this holder and only the child panel is hidden, so LoadNotice
        // stays active while its band is not showing.
        var holder = SceneUi.Node("LoadNoticeHolder", canvas);
        SceneUi.Stretch(holder, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var notice = holder.gameObject.AddComponent<LoadNotice>();
        var panel = SceneUi.Panel("LoadNotice", holder, new Color(0.36f, 0.17f, 0.15f, 0.96f));
        // Anchor and pivot are both at the top centre, so the band hangs 8 units below the header
        // whatever its height.
        SceneUi.Place(panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -ViewerScene.HeaderHeight - 8), new Vector2(760, 38), new Vector2(0.5f, 1));
        var text = SceneUi.Label("LoadNoticeText", panel, "", 14, ViewerScene.TextColor, TextAnchor.MiddleLeft);
        SceneUi.Stretch(text.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero);
        text.rectTransform.offsetMin = new Vector2(14, 0);
        // The wider right margin is for the dismiss button's side.
        text.rectTransform.offsetMax = new Vector2(-96, 0);
        var close = SceneUi.Button("LoadNoticeClose", panel, "知道了", ViewerScene.PanelColor, ViewerScene.TextColor, 13);
        SceneUi.Place(close.GetComponent<RectTransform>()!, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-46, 0), new Vector2(76, 28));
        notice.panel = panel.gameObject;
        notice.text = text;
        notice.closebtn = close;
        panel.gameObject.SetActive(false);
        return new LoadNoticeParts(notice, panel, text, close);
    }
}

public sealed record LoadNoticeParts(LoadNotice Notice, RectTransform Panel, Text Text, Button Close);
