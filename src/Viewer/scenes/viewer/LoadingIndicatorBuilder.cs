using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The loading indicator in the centre: its panel, the turning picture "loadimg" carrying <see cref="LoadingCtl"/>, caption and count.</summary>
internal static class LoadingIndicatorBuilder
{
    public static LoadingIndicatorParts Build(RectTransform canvas, GestureInput gestures)
    {
        var panel = SceneUi.Panel("LoadPnl", canvas, new Color(0.118f, 0.129f, 0.153f, 0.88f));
        SceneUi.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 190));
        var ring = SceneUi.Image("loadimg", panel, ViewerScene.Accent, SceneUi.RingSprite());
        SceneUi.Place(ring.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(72, 72), pivot: new Vector2(0.5f, 0.5f));
        var loading = ring.gameObject.AddComponent<LoadingCtl>();
        loading.gestureInput = gestures;
        var caption = SceneUi.Label("LoadCaption", panel, "正在加载模型", 15, ViewerScene.TextColor, TextAnchor.MiddleCenter);
        SceneUi.Place(caption.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(200, 24));
        var count = SceneUi.Label("countText", panel, "", 14, ViewerScene.MutedText, TextAnchor.MiddleCenter);
        SceneUi.Place(count.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(200, 22));
        loading.countText = count;
        return new LoadingIndicatorParts(panel, loading, caption, count);
    }
}

public sealed record LoadingIndicatorParts(RectTransform Panel, LoadingCtl Indicator, Text Caption, Text Count);
