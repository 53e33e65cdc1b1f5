/*
 * Lets the user pick a colour by hue, saturation, value and alpha and hands it to the ModelInfo of
 * a target object. The state all of it shares is currentColorHSV: the control handlers write to
 * it, then redraw the textures, handle and preview that depend on what changed. ScrollRectClick
 * turns a pointer position into a centre-relative point and raises it as an event, which OnEnable
 * connects to OnSaturationChanged. The target is set with SetClickObj and is not recoloured until
 * Apply runs.
 */
using System.Numerics;
using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// An HSV colour picker: a saturation/value square with a draggable handle, a hue bar and an alpha
/// bar, a preview, and an apply button that recolours the target row's structure.
/// </summary>
public class ColorPick : MonoBehaviour
{
    public RawImage? paint;
    public RawImage? saturation, hue, alpha;
    public Button? paintBtn;
    public ScrollRectClick? scrollRectSaturation;
    public Scrollbar? scrollbarHue, scrollbarAlpha;
    public GameObject? clickObj;
    /// <summary>(h, s, v, a), each 0..1.</summary>
    public Vector4 currentColorHSV = new(0, 1, 1, 1);
    public float piexlWidth = 256, piexlHeight = 256;
    public float huePiexWidth = 50;
    public Texture2D? saturationTexture2D, hueTexture2D, alphaTexture2D;
    public bool isShowPanel = true;

    /// <summary>
    /// Keeps a second enable from adding the listeners again, which would run each handler twice
    /// per event. It stays false while all four controls are null, so a later enable tries again.
    /// </summary>
    private bool _wired;

    protected override void OnEnable()
    {
        // Wired on the first enable that has its controls: a picker added to a shown object is
        // enabled before its builder has given it them.
        if (!_wired && (paintBtn is not null || scrollRectSaturation is not null || scrollbarHue is not null || scrollbarAlpha is not null))
        {
            _wired = true;
            paintBtn?.onClick.AddListener(Apply);
            scrollRectSaturation?.onValueChanged.AddListener(OnSaturationChanged);
            scrollbarHue?.onValueChanged.AddListener(OnHueChanged);
            scrollbarAlpha?.onValueChanged.AddListener(OnAlphaChanged);
        }
        int w = (int)piexlWidth, h = (int)piexlHeight, hw = (int)huePiexWidth;
        // Created once and reused on later enables, so changing the size fields afterwards does
        // not resize an existing texture.
        saturationTexture2D ??= new Texture2D(w, h) { name = "saturation" };
        hueTexture2D ??= new Texture2D(hw, h) { name = "hue" };
        alphaTexture2D ??= new Texture2D(hw, h) { name = "alpha" };
        if (saturation is not null) saturation.texture = saturationTexture2D;
        if (hue is not null) hue.texture = hueTexture2D;
        if (alpha is not null) alpha.texture = alphaTexture2D;
        // The hue bar runs against the hue: hue 0 puts it at 1. Setting it without notification
        // keeps the handlers from running here; the calls below do the full redraw.
        scrollbarHue?.SetValueWithoutNotify(1 - currentColorHSV.X);
        scrollbarAlpha?.SetValueWithoutNotify(currentColorHSV.W);
        DrawSquare();
        DrawHue();
        DrawAlpha();
        PlaceHandle();
        UpdatePreview();
    }

    public void SetClickObj(GameObject obj) => clickObj = obj;

    /// <summary>HSV (each 0..1) to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps any hue into one turn, negatives included, then scales it to six sectors: -0.25
        // becomes 0.75, then 4.5, which is sector 4 with f = 0.5. Hue 1 gives the same colour as
        // hue 0.
        h = ((h % 1f) + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h), p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        var (r, g, b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return new Color(r, g, b, 1);
    }

    /// <summary>A colour's hue, saturation and value (each 0..1; grey has hue 0).</summary>
    public static Vector3 ToHSV(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        float h = 0;
        if (d > 0)
        {
            // The largest channel picks the sector base (0, 2 or 4) and the other two give the
            // offset from it. With red largest and blue above green the result is negative: (1, 0,
            // 0.5) gives -0.5, then -0.083 after the division, and the added turn makes it 0.917.
            if (max == c.r) h = (c.g - c.b) / d % 6;
            else if (max == c.g) h = (c.b - c.r) / d + 2;
            else h = (c.r - c.g) / d + 4;
            h /= 6;
            if (h < 0) h += 1;
        }
        // Black has max 0, so its saturation is set to 0 instead of dividing by zero.
        return new Vector3(h, max == 0 ? 0 : d / max, max);
    }

    private void DrawSquare()
    {
        var t = saturationTexture2D;
        if (t is null) return;
        var px = t.Pixels;
        // Columns carry saturation and rows value, both rising from 0. At size 256 the last step
        // is 255/256, just short of 1.
        for (int i = 0; i < t.height; i++)
            for (int j = 0; j < t.width; j++)
                px[i * t.width + j] = HSVToRGB(currentColorHSV.X, j / piexlWidth, i / piexlHeight);
        t.Apply();
    }

    /// <summary>
    /// Called from OnEnable alone, so the strip is drawn with the saturation and value held at that
    /// moment.
    /// </summary>
    private void DrawHue()
    {
        var t = hueTexture2D;
        if (t is null) return;
        var px = t.Pixels;
        for (int i = 0; i < t.height; i++)
        {
            Color32 c = HSVToRGB(i / piexlHeight, currentColorHSV.Y, currentColorHSV.Z);
            for (int j = 0; j < t.width; j++) px[i * t.width + j] = c;
        }
        t.Apply();
    }

    private void DrawAlpha()
    {
        var t = alphaTexture2D;
        if (t is null) return;
        var px = t.Pixels;
        var c = HSVToRGB(currentColorHSV.X, currentColorHSV.Y, currentColorHSV.Z);
        for (int i = 0; i < t.height; i++)
        {
            // Rows are filled in reverse: at height 256, row 255 gets alpha 0 and row 0 gets
            // 255/256.
            int row = t.height - 1 - i;
            Color32 cc = new Color(c.r, c.g, c.b, i / piexlHeight);
            for (int j = 0; j < t.width; j++) px[row * t.width + j] = cc;
        }
        t.Apply();
    }

    /// <summary>
    /// Handle positions are measured in the square's laid-out size, which may differ from the
    /// texture's; the texture size serves only when there is no image.
    /// </summary>
    private Vector2 SquareSize => saturation?.rectTransform.rect.size ?? new Vector2(piexlWidth, piexlHeight);

    private void PlaceHandle()
    {
        var handle = scrollRectSaturation?.content;
        if (handle is null) return;
        var size = SquareSize;
        // The inverse of the mapping in OnSaturationChanged; the two must change together.
        // Saturation and value of 0.5 put the handle at the centre.
        handle.anchoredPosition = new Vector2((currentColorHSV.Y - 0.5f) * size.X, (currentColorHSV.Z - 0.5f) * size.Y);
    }

    /// <summary>The picked colour with its alpha.</summary>
    public Color PickedColor
    {
        get
        {
            var c = HSVToRGB(currentColorHSV.X, currentColorHSV.Y, currentColorHSV.Z);
            return new Color(c.r, c.g, c.b, currentColorHSV.W);
        }
    }

    private void UpdatePreview()
    {
        if (paint is not null) paint.color = PickedColor;
    }

    public void OnSaturationChanged(Vector2 pos)
    {
        var size = SquareSize;
        // Positions count from the centre, hence the added half: 64 in a square 256 wide gives
        // 0.25 + 0.5 = 0.75.
        currentColorHSV.Y = Math.Clamp(pos.X / size.X + 0.5f, 0, 1);
        currentColorHSV.Z = Math.Clamp(pos.Y / size.Y + 0.5f, 0, 1);
        PlaceHandle();
        UpdatePreview();
        DrawAlpha();
    }

    public void OnHueChanged(float b)
    {
        currentColorHSV.X = 1 - b;
        PlaceHandle();
        UpdatePreview();
        // Both textures are tinted with the current hue, so they must follow it.
        DrawSquare();
        DrawAlpha();
    }

    public void OnAlphaChanged(float b)
    {
        currentColorHSV.W = b;
        PlaceHandle();
        UpdatePreview();
    }

    public void Apply()
    {
        gameObject.SetActive(false);
        // The alpha goes along with the colour. Without a target, or with one that has no
        // ModelInfo, the picker just closes.
        clickObj?.GetComponent<ModelInfo>()?.SetColor(PickedColor);
    }

    /// <summary>Starts from a colour: its hue (the bar), full value, and the colour's saturation.</summary>
    public void RGBToHSV(Color color)
    {
        var hsv = ToHSV(color);
        // The alpha in W is left as it was; the given colour's alpha is not read.
        currentColorHSV.Y = hsv.Y;
        currentColorHSV.Z = 1;
        float bar = 1 - hsv.X;
        scrollbarHue?.SetValueWithoutNotify(bar);
        // The bar was set without notification, so the handler is called directly; it stores the
        // hue and refreshes the handle, preview, square and alpha strip, which also brings in the
        // new saturation and value.
        OnHueChanged(bar);
    }
}

/// <summary>
/// The picker square's handle area: a press or drag puts the handle at the pointer, clamped to the
/// area, and reports the handle's position (relative to the area's centre).
/// </summary>
public class ScrollRectClick : Selectable, IDragHandler
{
    public Camera? m_camera;
    public RectTransform? content;
    public Vector3 contentPoint;
    /// <summary>
    /// Limits about the centre, in the order min x, max x, min y, max y: an area of 200 by 100
    /// gives (-100, 100, -50, 50). They are taken on enable, not on each move.
    /// </summary>
    public Vector4 limitBounds;
    private UIEvent<Vector2>? _onValueChanged;
    /// <summary>
    /// Created on first use because a field initialiser cannot refer to this.
    /// </summary>
    public UIEvent<Vector2> onValueChanged => _onValueChanged ??= new(this);
    public bool isScreenSpace = true;
    public RectTransform? rect;
    public Vector3 screenPoint;

    protected override void OnEnable()
    {
        base.OnEnable();
        rect = gameObject.GetComponent<RectTransform>();
        if (rect is null) return;
        var r = rect.rect;
        limitBounds = new Vector4(-r.width / 2, r.width / 2, -r.height / 2, r.height / 2);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Move(eventData.position);
    }

    public void OnDrag(PointerEventData eventData) => Move(eventData.position);

    private void Move(Vector2 screen)
    {
        rect ??= gameObject.GetComponent<RectTransform>();
        if (rect is null) return;
        screenPoint = new Vector3(screen, 0);
        // The area's local frame has its origin at the pivot; the limits are about the centre.
        var local = rect.ScreenToLocal(screen) - rect.rect.center;
        var p = new Vector2(Math.Clamp(local.X, limitBounds.X, limitBounds.Y), Math.Clamp(local.Y, limitBounds.Z, limitBounds.W));
        contentPoint = new Vector3(p, 0);
        if (content is not null) content.anchoredPosition = p;
        // Raised with the clamped point, after the handle has moved, on every press and drag step,
        // even if the point is unchanged.
        onValueChanged.Invoke(p);
    }
}
