namespace Vantorelle.Viewer.Geometry;

/// <summary>A 2-D point (image pixels or plane millimetres); empty exactly when X = 0 and Y = 0.</summary>
public readonly record struct PointF(float X, float Y)
{
    public static readonly PointF Empty = default;

    public bool IsEmpty => X == 0 && Y == 0;
}

/// <summary>A 2-D size in floats.</summary>
public readonly record struct SizeF(float Width, float Height);
