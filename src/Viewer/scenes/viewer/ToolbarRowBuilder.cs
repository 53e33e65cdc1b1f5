/*
 * Lays out the bottom toolbar as a panel of fixed height holding a button strip and a
 * right-aligned mouse hint, and returns all three so that buttons and shortcuts can be attached to
 * them later.
 */
using System.Numerics;
using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The toolbar row along the bottom: the strip its buttons are added to, and the mouse hint at its right end.</summary>
internal static class ToolbarRowBuilder
{
    public static ToolbarRowParts Build(RectTransform canvas)
    {
        var toolbar = SceneUi.Panel("Toolbar", canvas, ViewerScene.BarColor);
        SceneUi.Stretch(toolbar, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, ViewerScene.ToolbarHeight));
        SceneUi.Line(toolbar, ViewerScene.LineColor, top: true);
        var buttons = SceneUi.Panel("ToolbarButtons", toolbar, Color.clear);
        SceneUi.Stretch(buttons, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Ends the strip 300 units before the panel's right edge, the same width the hint gets
        // below; change both together.
        buttons.offsetMax = new Vector2(-300, 0);
        var hint = SceneUi.Label("MouseHint", toolbar, "左键拖动 旋转 · 右键拖动 平移 · 滚轮 缩放", 13, ViewerScene.MutedText, TextAnchor.MiddleRight);
        SceneUi.Stretch(hint.rectTransform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(300, 0));
        // The hint's pivot is on its right edge, so -16 leaves a margin there.
        hint.rectTransform.anchoredPosition = new Vector2(-16, 0);
        return new ToolbarRowParts(toolbar, buttons, hint);
    }
}

public sealed record ToolbarRowParts(RectTransform Panel, RectTransform Buttons, Text Hint);
