using System.Globalization;

namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// An immutable single-precision 3-vector (patient or plane millimetres). Every operation that
/// yields a vector returns a new object; <see cref="Null"/> is the shared zero vector that the
/// plane geometry returns as "no result", to be tested with <see cref="IsNull"/>.
/// </summary>
public sealed class Vector3D : IEquatable<Vector3D>
{
    public static readonly Vector3D Null = new(0, 0, 0);
    public static readonly Vector3D xUnit = new(1, 0, 0);
    public static readonly Vector3D yUnit = new(0, 1, 0);
    public static readonly Vector3D zUnit = new(0, 0, 1);

    private const float Pi = 3.1415927f;
    private const float HalfPi = 1.5707964f;

    private readonly float _x;
    private readonly float _y;
    private readonly float _z;

    public Vector3D(float x, float y, float z)
    {
        _x = x;
        _y = y;
        _z = z;
    }

    /// <summary>From elements 0, 1 and 2 of an array of at least three.</summary>
    public Vector3D(float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length < 3)
            throw new IndexOutOfRangeException("A vector needs an array of at least 3 values.");
        _x = values[0];
        _y = values[1];
        _z = values[2];
    }

    public Vector3D(Vector3D src)
    {
        ArgumentNullException.ThrowIfNull(src);
        _x = src._x;
        _y = src._y;
        _z = src._z;
    }

    public float X => _x;
    public float Y => _y;
    public float Z => _z;

    /// <summary>0 gives X, 1 gives Y, every other index gives Z.</summary>
    public float this[int index] => index switch
    {
        0 => _x,
        1 => _y,
        _ => _z,
    };

    public bool IsNull => _x == 0 && _y == 0 && _z == 0;

    public float Magnitude => MathF.Sqrt(_x * _x + _y * _y + _z * _z);

    /// <summary>This vector divided by its magnitude (NaN components for a zero vector).</summary>
    public Vector3D Normalize() => this / Magnitude;

    public float Dot(Vector3D right) => _x * right._x + _y * right._y + _z * right._z;

    public Vector3D Cross(Vector3D right) =>
        new(_y * right._z - _z * right._y, _z * right._x - _x * right._z, _x * right._y - _y * right._x);

    /// <summary>Angle in radians, [0, π], between the two directions.</summary>
    public float GetAngleBetween(Vector3D other)
    {
        float d = Normalize().Dot(other.Normalize());
        d = Math.Clamp(d, -1f, 1f);
        return (float)Math.Abs(Math.Acos(d));
    }

    /// <summary>Same or opposite direction within the given absolute angle tolerance.</summary>
    public bool IsParallelTo(Vector3D other, float angleToleranceRadians)
    {
        float t = Math.Abs(angleToleranceRadians);
        float a = GetAngleBetween(other);
        return FloatComparer.AreEqual(a, 0f, t) || FloatComparer.AreEqual(a, Pi, t);
    }

    public bool IsOrthogonalTo(Vector3D other, float angleToleranceRadians) =>
        FloatComparer.AreEqual(GetAngleBetween(other), HalfPi, Math.Abs(angleToleranceRadians));

    public float[] ToArray() => [_x, _y, _z];

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", _x, _y, _z);

    public static Vector3D operator *(Vector3D vector, float scale) => new(vector._x * scale, vector._y * scale, vector._z * scale);

    public static Vector3D operator *(float scale, Vector3D vector) => vector * scale;

    public static Vector3D operator /(Vector3D vector, float scale) => new(vector._x / scale, vector._y / scale, vector._z / scale);

    /// <summary>Divides each component by the scale, like <c>vector / scale</c> (not a reciprocal).</summary>
    public static Vector3D operator /(float scale, Vector3D vector) => vector / scale;

    public static Vector3D operator +(Vector3D left, Vector3D right) => new(left._x + right._x, left._y + right._y, left._z + right._z);

    public static Vector3D operator -(Vector3D left, Vector3D right) => new(left._x - right._x, left._y - right._y, left._z - right._z);

    public static Vector3D operator -(Vector3D vector) => -1f * vector;

    /// <summary>Both absent, or every component pair with |a − b| &lt; tolerance.</summary>
    public static bool AreEqual(Vector3D? left, Vector3D? right, float tolerance)
    {
        if (left is null || right is null)
            return left is null && right is null;
        return FloatComparer.AreEqual(left._x, right._x, tolerance)
            && FloatComparer.AreEqual(left._y, right._y, tolerance)
            && FloatComparer.AreEqual(left._z, right._z, tolerance);
    }

    /// <summary>Both absent, or every component pair within 100 ULPs.</summary>
    public static bool AreEqual(Vector3D? left, Vector3D? right)
    {
        if (left is null || right is null)
            return left is null && right is null;
        return FloatComparer.AreEqual(left._x, right._x)
            && FloatComparer.AreEqual(left._y, right._y)
            && FloatComparer.AreEqual(left._z, right._z);
    }

    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj))
            return true;
        return obj is Vector3D other && Exact(other);
    }

    public bool Equals(Vector3D? other) => other is not null && Exact(other);

    private bool Exact(Vector3D other) => _x == other._x && _y == other._y && _z == other._z;

    public override int GetHashCode() => Hash(_x) ^ Hash(_y) ^ Hash(_z) ^ unchecked((int)0x89F09055);

    private static int Hash(float f)
    {
        if (f == 0)
            return 0;
        if (float.IsNaN(f))
            return 0x7F800000;
        return BitConverter.SingleToInt32Bits(f);
    }

    /// <summary>
    /// Where the line through the two points meets the plane (normal and one point), or null when
    /// the normal is zero, the line runs parallel to the plane, or — for a segment — the meeting
    /// point lies beyond either end (the end points themselves count).
    /// </summary>
    public static Vector3D? GetLinePlaneIntersection(Vector3D planeNormal, Vector3D pointInPlane,
        Vector3D linePoint1, Vector3D linePoint2, bool isLineSegment)
    {
        if (planeNormal is null || AreEqual(planeNormal, Null))
            return null;
        Vector3D line = linePoint2 - linePoint1;
        Vector3D planeToLine = pointInPlane - linePoint1;
        float denominator = planeNormal.Dot(line);
        if (FloatComparer.AreEqual(denominator, 0f))
            return null;
        float t = planeNormal.Dot(planeToLine) / denominator;
        if (isLineSegment && (t < 0 || t > 1))
            return null;
        return linePoint1 + t * line;
    }
}
