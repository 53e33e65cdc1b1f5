/*
 * Creates UI objects in code and sets their anchors. Node is the base: Panel, Image and Label
 * start from it, and Button and Line start from Panel. Apart from Line, a new element comes back
 * unplaced, so the caller follows with Place for a fixed size or Stretch for one that spans its
 * anchors. The ring sprite is the only state kept between calls.
 */
using System.Numerics;
using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Scenes;

/// <summary>Small helpers for building screen layouts in code: panels, labels, buttons, pictures, anchoring.</summary>
internal static class SceneUi
{
    public static RectTransform Node(string name, RectTransform parent)
    {
        var go = new GameObject(name) { layer = EventSystem.UILayer };
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        return rt;
    }

    /// <summary>
    /// A colour with alpha 0 gives a bare container without an Image, so code that looks for the
    /// graphic must allow for none.
    /// </summary>
    public static RectTransform Panel(string name, RectTransform parent, Color color)
    {
        var rt = Node(name, parent);
        if (color.a > 0)
        {
            var img = rt.gameObject.AddComponent<Image>();
            img.color = color;
        }
        return rt;
    }

    public static Image Image(string name, RectTransform parent, Color color, Sprite? sprite)
    {
        var rt = Node(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(string name, RectTransform parent, string text, int size, Color color, TextAnchor align, FontStyle style = FontStyle.Normal)
    {
        var rt = Node(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = style;
        // Text takes no pointer hits, so a press on a button's caption reaches the button's Image
        // behind it.
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    public static Button Button(string name, RectTransform parent, string caption, Color background, Color textColor, int size)
    {
        var rt = Panel(name, parent, background);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = rt.gameObject.GetComponent<Image>();
        var label = Label("Text", rt, caption, size, textColor, TextAnchor.MiddleCenter);
        Stretch(label.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        return b;
    }

    /// <summary>A fixed-size element at <paramref name="pos"/> from its anchor.</summary>
    public static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // Where both anchors agree on an axis, the default pivot takes that value, so pos counts
        // from the matching edge; elsewhere it is 0.5. Anchors (0, 1) and (1, 1) give pivot (0.5,
        // 1).
        rt.pivot = pivot ?? new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        if (anchorMin.X == anchorMax.X && anchorMin.X is 0 or 1 && pivot is null) rt.pivot = new Vector2(anchorMin.X, rt.pivot.Y);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
    }

    /// <summary>An element spanning its anchors, grown by <paramref name="sizeDelta"/>.</summary>
    public static void Stretch(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A one-pixel separator along the top or bottom edge.</summary>
    public static void Line(RectTransform parent, Color color, bool top)
    {
        var l = Panel("Line", parent, color);
        // Delta (0, 1) keeps the parent's full width and makes the height one pixel; the pivot on
        // the same edge keeps the line inside the parent.
        Stretch(l, new Vector2(0, top ? 1 : 0), new Vector2(1, top ? 1 : 0), new Vector2(0.5f, top ? 1 : 0), new Vector2(0, 1));
        if (l.GetComponent<Image>() is { } img) img.raycastTarget = false;
    }

    /// <summary>
    /// Built on first use, then shared by every caller of RingSprite.
    /// </summary>
    private static Sprite? _ring;

    /// <summary>A ring with a fading three-quarter arc, for the turning indicator.</summary>
    public static Sprite RingSprite()
    {
        if (_ring is not null) return _ring;
        const int n = 96;
        var tex = new Texture2D(n, n) { name = "ring" };
        var px = new Color32[n * n];
        // For n = 96 the centre is 47.5, outer 47 and inner 38: a band 9 pixels wide.
        float c = (n - 1) / 2f, outer = n / 2f - 1, inner = outer - 9;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                // Coverage is 0.5 exactly on either radius and 0 half a pixel beyond, which
                // smooths both rims.
                float edge = Math.Clamp(MathF.Min(r - inner, outer - r) + 0.5f, 0f, 1f);
                // Atan2 covers -0.5 to 0.5 of a turn; adding 1 and taking the remainder turns
                // -0.25 into 0.75. Alpha then climbs from 0.15 towards 1 around the full circle.
                float ang = (MathF.Atan2(dy, dx) / (2 * MathF.PI) + 1f) % 1f;
                float a = edge * (0.15f + 0.85f * ang);
                px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        tex.SetPixels32(px);
        tex.Apply();
        _ring = Sprite.Create(tex);
        return _ring;
    }
}
