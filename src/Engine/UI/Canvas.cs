using System.Numerics;

namespace Vantorelle.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a tree of UI elements drawn over the scene. A root canvas covers the screen: its
/// rectangle is the screen size divided by <see cref="scaleFactor"/>, its transform scales by the
/// factor and sits at the screen centre, so every element's world position is in screen pixels
/// (origin bottom left). Canvases draw in ascending <see cref="sortingOrder"/>; within a canvas
/// elements draw in hierarchy order (later siblings on top).
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }
    /// <summary>
    /// A root canvas drawn before the scene's cameras instead of over them (a backdrop). Cameras that
    /// should show it must not clear the colour buffer.
    /// </summary>
    public bool drawBehindScene { get; set; }
    /// <summary>Canvas units to screen pixels; set by a <see cref="CanvasScaler"/> when present.</summary>
    public float scaleFactor { get; set; } = 1f;

    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } pc) c = pc;
            return c;
        }
    }

    private int _lastW = -1, _lastH = -1;
    private float _lastScale = -1;

    protected internal override void OnEnable()
    {
        EnsureRect();
        gameObject.World?.GetService<EventSystem>().RegisterCanvas(this);
        UpdateRootRect();
    }

    protected internal override void OnDisable() => gameObject.World?.GetService<EventSystem>().UnregisterCanvas(this);

    internal RectTransform EnsureRect() => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Fits a root canvas to the screen (called each frame before input and drawing).</summary>
    internal void UpdateRootRect()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var world = gameObject.World;
        if (world is null) return;
        gameObject.GetComponent<CanvasScaler>()?.UpdateScale(this, world.Screen.width, world.Screen.height);
        int w = world.Screen.width, h = world.Screen.height;
        float s = scaleFactor <= 0 ? 1 : scaleFactor;
        var rt = EnsureRect();
        var expectedPos = new Vector3(w / 2f, h / 2f, 0);
        bool moved = transform.position != expectedPos || transform.localScale != new Vector3(s, s, 1);
        if (w == _lastW && h == _lastH && s == _lastScale && !moved) return;
        _lastW = w; _lastH = h; _lastScale = s;
        transform.localScale = new Vector3(s, s, 1);
        transform.rotation = Quaternion.Identity;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w / s, h / s);
        transform.position = expectedPos;
        rt.ForceUpdateRectTransforms();
    }
}

/// <summary>How a <see cref="CanvasScaler"/> chooses the canvas scale.</summary>
public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a root canvas: constant pixel size, or with the screen against a reference resolution,
/// blending between fitting the width and fitting the height by <see cref="matchWidthOrHeight"/>
/// (0 = width, 1 = height) in logarithmic space.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(800, 600);
    public float matchWidthOrHeight { get; set; }
    /// <summary>Scale in constant pixel size mode.</summary>
    public float scaleFactor { get; set; } = 1f;

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X);
        float lh = MathF.Log2(screen.Y / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    internal void UpdateScale(Canvas canvas, int w, int h)
    {
        if (!enabled) return;
        canvas.scaleFactor = uiScaleMode == ScaleMode.ConstantPixelSize
            ? scaleFactor
            : ComputeScale(new Vector2(w, h), referenceResolution, matchWidthOrHeight);
    }
}

/// <summary>Marks a canvas as hit-testable; switching it off makes the canvas ignore the pointer.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

/// <summary>Fades a subtree and controls whether it takes the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips its children to its rectangle, for drawing and for hit tests.</summary>
public class RectMask2D : Behaviour
{
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>()!;
}

/// <summary>A mask shaped by its object's graphic; here it clips to the rectangle like <see cref="RectMask2D"/>.</summary>
public sealed class Mask : RectMask2D
{
}
