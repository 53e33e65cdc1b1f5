using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// Polylines in an element's local frame, each in its own colour, drawn as quads of a fixed width in
/// screen pixels (so they stay readable at any zoom of the element). Never taken by the pointer.
/// </summary>
public sealed class UILines : MaskableGraphic
{
    /// <summary>One polyline: its points in the element's local frame, closed when the last joins the first.</summary>
    public readonly record struct Line(Vector2[] Points, bool Closed, Color Color);

    /// <summary>The lines drawn; replace the list (or change it and keep it) at any time.</summary>
    public List<Line> lines { get; set; } = new();
    /// <summary>Line width in screen pixels.</summary>
    public float widthPx { get; set; } = 2f;

    protected internal override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    internal override bool ContainsLocal(Vector2 local) => false;

    internal override void Populate(List<UIQuad> quads, float pixelsPerUnit)
    {
        float half = 0.5f * widthPx / (pixelsPerUnit > 0 ? pixelsPerUnit : 1);
        var tint = color * TintColor;
        foreach (var line in lines)
        {
            var p = line.Points;
            if (p is null || p.Length < 2) continue;
            var c = line.Color * tint;
            int segments = line.Closed ? p.Length : p.Length - 1;
            for (int i = 0; i < segments; i++) Segment(quads, p[i], p[(i + 1) % p.Length], half, c);
        }
    }

    /// <summary>A quad along a–b, as wide as the line and reaching half a width beyond both ends, so joints have no gaps.</summary>
    private static void Segment(List<UIQuad> quads, Vector2 a, Vector2 b, float half, Color c)
    {
        var d = b - a;
        float len = d.Length();
        if (!(len > 0) || !float.IsFinite(len)) return;
        var along = d / len * half;
        var across = new Vector2(-along.Y, along.X);
        a -= along;
        b += along;
        quads.Add(new UIQuad
        {
            P0 = a - across, P1 = a + across, P2 = b + across, P3 = b - across,
            Color = c,
        });
    }
}
