using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The loading indicator in the centre: its panel, the turning picture "loadimg" carrying <see cref="LoadingCtl"/>, caption with the count.</summary>
internal static class LoadingIndicatorBuilder
{
    public const string Caption = "正在加载模型";

    public static LoadingIndicatorParts Build(RectTransform canvas, GestureInput gestures)
    {
        var panel = SceneUi.Panel("LoadPnl", canvas, new Color(0.118f, 0.129f, 0.153f, 0.88f));
        SceneUi.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 190));
        var ring = SceneUi.Image("loadimg", panel, ViewerScene.Accent, SceneUi.RingSprite());
        SceneUi.Place(ring.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(72, 72), pivot: new Vector2(0.5f, 0.5f));
        var loading = ring.gameObject.AddComponent<LoadingCtl>();
        loading.gestureInput = gestures;
        // One line: the caption, and the count beside it once the first structure is assembled.
        var count = SceneUi.Label("countText", panel, Caption, 15, ViewerScene.TextColor, TextAnchor.MiddleCenter);
        SceneUi.Place(count.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(210, 24));
        loading.countText = count;
        loading.caption = Caption;
        return new LoadingIndicatorParts(panel, loading, count);
    }
}

public sealed record LoadingIndicatorParts(RectTransform Panel, LoadingCtl Indicator, Text Count);
