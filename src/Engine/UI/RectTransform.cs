using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// The rectangle of a UI element, kept beside the object's <see cref="Transform"/>. The rectangle
/// is placed in its parent's rectangle by anchors (normalised points of the parent rectangle), a
/// pivot (normalised point of its own rectangle), <see cref="anchoredPosition"/> (pivot relative to
/// the anchor reference point) and <see cref="sizeDelta"/> (size beyond the anchors' span). y is up.
/// The transform's local position always equals the pivot's position in the parent's frame, so
/// <c>transform.position</c> of an element on a screen-space canvas is its pivot in screen pixels;
/// writing <c>transform.localPosition</c> directly moves the element like writing
/// <see cref="anchoredPosition"/>. Scale and rotation are those of the transform.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector3 _written;
    private bool _hasWritten;

    /// <summary>Raised when the rectangle's size may have changed (layout and text refresh).</summary>
    internal int SizeVersion { get; private set; }

    public Vector2 anchorMin { get { Pull(); return _anchorMin; } set { Pull(); _anchorMin = value; ApplyTree(); } }
    public Vector2 anchorMax { get { Pull(); return _anchorMax; } set { Pull(); _anchorMax = value; ApplyTree(); } }
    public Vector2 pivot { get { Pull(); return _pivot; } set { Pull(); _pivot = value; ApplyTree(); } }
    public Vector2 sizeDelta { get { Pull(); return _sizeDelta; } set { Pull(); _sizeDelta = value; ApplyTree(); } }

    public Vector2 anchoredPosition
    {
        get { Pull(); return _anchoredPosition; }
        set { Pull(); _anchoredPosition = value; Apply(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Pull(); return new Vector3(_anchoredPosition, transform.localPosition.Z); }
        set
        {
            Pull();
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(lp.X, lp.Y, value.Z);
            _written = transform.localPosition;
            Apply();
        }
    }

    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }
    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    public Vector3 position { get { Pull(); return transform.position; } set => transform.position = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Pull(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            ApplyTree();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Pull(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            ApplyTree();
        }
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in the element's own frame (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ParentSize()
    {
        var p = parentRect;
        return p is null ? Vector2.Zero : p.Size();
    }

    private Vector2 Size() => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Resizes along one axis keeping the anchors (the size beyond their span changes).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Pull();
        var ps = ParentSize();
        int i = (int)axis;
        if (i == 0) _sizeDelta.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        ApplyTree();
    }

    /// <summary>The four corners in world space (for a screen-space canvas: screen pixels), counter-clockwise from the lower left.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        Pull();
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The element's rectangle in screen pixels (bounding box of its corners).</summary>
    public Rect GetScreenRect()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        float x0 = c.Min(v => v.X), x1 = c.Max(v => v.X), y0 = c.Min(v => v.Y), y1 = c.Max(v => v.Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Converts a screen point (pixels, origin bottom left) to the element's local frame.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Pull();
        var m = transform.worldToLocalMatrix;
        var p = Vector3.Transform(new Vector3(screen, 0), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => rect.Contains(ScreenToLocal(screen));

    /// <summary>The anchor reference point in the parent's frame: where the pivot sits at anchoredPosition 0.</summary>
    private Vector2 AnchorReference()
    {
        var p = parentRect;
        if (p is null) return Vector2.Zero;
        var pr = p.rect;
        var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
    }

    /// <summary>Takes over a position written straight into the transform.</summary>
    private void Pull()
    {
        if (!_hasWritten) return;
        var lp = transform.localPosition;
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            var reference = AnchorReference();
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        }
        _written = lp;
    }

    /// <summary>Writes the pivot position into the transform.</summary>
    internal void Apply()
    {
        if (_hasWritten) Pull();
        var reference = AnchorReference();
        var z = transform.localPosition.Z;
        var lp = new Vector3(reference + _anchoredPosition, z);
        if (transform.localPosition != lp) transform.localPosition = lp;
        _written = lp;
        _hasWritten = true;
    }

    /// <summary>Re-places this element and every element below it (after a size or anchor change).</summary>
    internal void ApplyTree()
    {
        SizeVersion++;
        Apply();
        foreach (var c in transform.Children)
            c.gameObject.GetComponent<RectTransform>()?.ApplyTree();
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    public void ForceUpdateRectTransforms() => ApplyTree();
}

/// <summary>Access to the rectangle of any component's object.</summary>
public static class RectTransformAccess
{
    extension(Component c)
    {
        /// <summary>The object's rectangle (added when missing, as UI objects always have one).</summary>
        public RectTransform rectTransform => c.gameObject.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>();
    }

    extension(GameObject go)
    {
        public RectTransform rectTransform => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    }
}

/// <summary>Conversions between screen points (pixels, origin bottom left) and UI rectangles of screen-space canvases.</summary>
public static class RectTransformUtility
{

    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
