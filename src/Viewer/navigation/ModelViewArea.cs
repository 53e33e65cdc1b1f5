using Vantorelle.Engine;

namespace Vantorelle.Viewer.Navigation;

/// <summary>
/// The part of the window the model is framed in: below the header and above the structure list
/// (with its tab) or the measurement panel while one is shown, else above the toolbar. The model camera measures its
/// field of view there and centres the model in it, so the list does not cover the model; the
/// picture still fills the window around it. A panel standing at the right edge over the model (the
/// message board) narrows the area to its left.
/// </summary>
public static class ModelViewArea
{
    /// <summary>Frames <paramref name="camera"/> in the free part between <paramref name="top"/> and the highest of <paramref name="below"/> that is shown.</summary>
    public static void Attach(Camera camera, RectTransform? top, RectTransform?[] below, params RectTransform?[] right)
    {
        camera.frame = () => Normalised(camera, Pixels(camera, top, below, right));
    }

    /// <summary>The free area in screen pixels (origin bottom left) of the camera's target.</summary>
    public static Rect Pixels(Camera camera, RectTransform? top, RectTransform?[] below, RectTransform?[]? right = null)
    {
        var size = camera.TargetSize;
        float yMax = size.Y, yMin = 0, xMax = size.X;
        foreach (var r in right ?? [])
            if (r is { gameObject.activeInHierarchy: true }) xMax = MathF.Min(xMax, r.GetScreenRect().xMin);
        if (xMax < size.X / 3) xMax = size.X;
        if (top is { gameObject.activeInHierarchy: true }) yMax = MathF.Min(yMax, top.GetScreenRect().yMin);
        foreach (var b in below)
            if (b is { gameObject.activeInHierarchy: true }) yMin = MathF.Max(yMin, b.GetScreenRect().yMax);
        // A window too small for the panels keeps at least a third of its height for the model.
        if (yMax - yMin < size.Y / 3) return new Rect(0, 0, size.X, size.Y);
        return new Rect(0, yMin, xMax, yMax - yMin);
    }

    private static Rect Normalised(Camera camera, Rect px)
    {
        var size = camera.TargetSize;
        if (size.X <= 0 || size.Y <= 0) return new Rect(0, 0, 1, 1);
        return new Rect(px.x / size.X, px.y / size.Y, px.width / size.X, px.height / size.Y);
    }
}
