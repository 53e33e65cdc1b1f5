/*
 * Creates the overlay canvas on the UI layer with its scaler and raycaster, and returns the
 * RectTransform under which screen regions are parented.
 */
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The screen-space canvas that holds every region of the screen layout.</summary>
internal static class ScreenCanvasBuilder
{
    public static RectTransform Build()
    {
        var go = new GameObject("Canvas") { layer = EventSystem.UILayer };
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        go.AddComponent<GraphicRaycaster>();
        // Adds a RectTransform only if none is there yet.
        return go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    }
}
