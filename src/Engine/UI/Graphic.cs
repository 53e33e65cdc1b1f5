using System.Numerics;
using Vantorelle.Engine.Typography;

namespace Vantorelle.Engine;

/// <summary>A textured, coloured quad in an element's local frame; corners counter-clockwise from the lower left.</summary>
internal struct UIQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public Color Color;
    /// <summary>A <see cref="Vantorelle.Engine.Texture"/>, a <see cref="GlyphAtlas"/>, or null for plain colour.</summary>
    public object? Texture;

    public static UIQuad FromRect(Rect r, Rect uv, Color c, object? tex) => new()
    {
        P0 = new(r.xMin, r.yMin), P1 = new(r.xMin, r.yMax), P2 = new(r.xMax, r.yMax), P3 = new(r.xMax, r.yMin),
        T0 = new(uv.xMin, uv.yMin), T1 = new(uv.xMin, uv.yMax), T2 = new(uv.xMax, uv.yMax), T3 = new(uv.xMax, uv.yMin),
        Color = c, Texture = tex,
    };
}

/// <summary>
/// Base of everything a canvas draws and hit-tests: a colour, a switch for taking the pointer,
/// and the element's rectangle. Subclasses emit quads in the element's local frame.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;
    /// <summary>Whether the element takes the pointer (is found by hit tests).</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>Colour multiplied in by a selectable's state (hover, pressed, disabled).</summary>
    internal Color TintColor = Color.white;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>()?.rootCanvas;

    /// <summary>Hierarchy index of this element among everything its canvas draws (set at each draw/hit test).</summary>
    public int depth { get; internal set; } = -1;

    internal abstract void Populate(List<UIQuad> quads, float pixelsPerUnit);

    /// <summary>Hit test of the element's own shape (rectangle by default), in local coordinates.</summary>
    internal virtual bool ContainsLocal(Vector2 local) => rectTransform.rect.Contains(local);

    public virtual void SetNativeSize() { }

    protected internal override void Awake()
    {
        _ = rectTransform;
    }

    private protected override void OnCloned()
    {
        base.OnCloned();
        TintColor = Color.white;
    }
}

/// <summary>Base of graphics that can be clipped by masks (all canvas graphics here).</summary>
public abstract class MaskableGraphic : Graphic
{
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>An image: a colour, optionally a sprite; keeps the sprite's aspect or fills part of its rectangle.</summary>
public class Image : MaskableGraphic
{
    public Sprite? sprite { get; set; }
    public Sprite? overrideSprite { get; set; }
    public bool preserveAspect { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 = from the left (horizontal) or bottom (vertical), 1 = from the right or top.</summary>
    public int fillOrigin { get; set; }
    private float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.Z, s.rect.W);
    }

    /// <summary>The part of the rectangle the picture covers (after keeping the aspect ratio).</summary>
    internal Rect DrawRect()
    {
        var r = rectTransform.rect;
        var s = activeSprite;
        if (!preserveAspect || s is null || s.rect.W <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.Z / s.rect.W;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (rectRatio > spriteRatio)
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        else
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        return r;
    }

    internal override void Populate(List<UIQuad> quads, float ppu)
    {
        var s = activeSprite;
        var r = DrawRect();
        var uv = new Rect(0, 0, 1, 1);
        object? tex = null;
        if (s is not null)
        {
            tex = s.texture;
            float tw = s.texture.width, th = s.texture.height;
            uv = new Rect(s.rect.X / tw, s.rect.Y / th, s.rect.Z / tw, s.rect.W / th);
        }
        if (type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            bool vertical = fillMethod == FillMethod.Vertical;
            if (!vertical)
            {
                float w = r.width * _fillAmount, uw = uv.width * _fillAmount;
                if (fillOrigin == 1) { r.x += r.width - w; uv.x += uv.width - uw; }
                r.width = w; uv.width = uw;
            }
            else
            {
                float h = r.height * _fillAmount, uh = uv.height * _fillAmount;
                if (fillOrigin == 1) { r.y += r.height - h; uv.y += uv.height - uh; }
                r.height = h; uv.height = uh;
            }
        }
        quads.Add(UIQuad.FromRect(r, uv, color * TintColor, tex));
    }
}

/// <summary>An image that shows any texture (also a render target) through a rectangle of normalised texture coordinates.</summary>
public class RawImage : MaskableGraphic
{
    public Texture? texture { get; set; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        if (texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    internal override void Populate(List<UIQuad> quads, float ppu) =>
        quads.Add(UIQuad.FromRect(rectTransform.rect, uvRect, color * TintColor, texture));
}
