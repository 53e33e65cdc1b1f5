/*
 * Stores a corner and a size, and derives edges, centre and tests from them. Width and height may
 * be negative: the edge getters sort the two ends, and Contains and Overlaps rely on those
 * getters.
 */
using System.Globalization;
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// An axis-aligned rectangle: position of its minimum corner and its size. Used for UI rectangles
/// (y up), normalised camera viewports and immediate-mode GUI rectangles (y down, origin top left).
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect zero => new(0, 0, 0, 0);

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    /// <summary>
    /// Setting the centre moves the rectangle and keeps its size, unlike min and max, which move
    /// edges.
    /// </summary>
    public Vector2 center { readonly get => new(x + width / 2, y + height / 2); set { x = value.X - width / 2; y = value.Y - height / 2; } }
    public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.X; yMin = value.Y; } }
    public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.X; yMax = value.Y; } }

    /// <summary>
    /// Setting this edge keeps the opposite one, so xMax is read before x changes. With x 2 and
    /// width 5, setting 4 gives width 3 and leaves xMax at 7.
    /// </summary>
    public float xMin { readonly get => MathF.Min(x, x + width); set { var xm = xMax; x = value; width = xm - x; } }
    public float yMin { readonly get => MathF.Min(y, y + height); set { var ym = yMax; y = value; height = ym - y; } }
    /// <summary>
    /// The setter leaves x alone and changes only the width.
    /// </summary>
    public float xMax { readonly get => MathF.Max(x, x + width); set => width = value - x; }
    public float yMax { readonly get => MathF.Max(y, y + height); set => height = value - y; }

    /// <summary>True when the point lies inside (minimum edges inclusive, maximum edges exclusive).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;

    /// <summary>
    /// Ignores Z.
    /// </summary>
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: 0 to 10 and 10 to
    /// 20 give false.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>
    /// Compares the stored fields exactly, not the covered area: x 7 with width -5 spans the same
    /// range as x 2 with width 5 but is not equal to it.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
