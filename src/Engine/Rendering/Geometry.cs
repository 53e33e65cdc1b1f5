/*
 * Gives the engine its plain value types for boxes, rays and layer sets. Bounds stores centre and
 * half sizes and works out min, max and size from them on each read, so the forms cannot disagree.
 * Its ray test reads Ray's direction, which Ray normalises on every assignment so that distances
 * come out in world units. LayerMask is a bare 32-bit value, while the names of its layers sit in
 * one static table guarded by a lock.
 */
using System.Globalization;
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>An axis-aligned box given by its centre and half sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Centre and half sizes are both rebuilt from the corners; min (1,1,1) and max (3,5,1) give
    /// extents (1,2,0) and centre (2,3,1). Extents must be set first because the centre is derived
    /// from them.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// Taking in the two opposite corners is enough, since an axis-aligned box holds everything
    /// between them.
    /// </summary>
    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>
    /// The amount is added to the full size, half on each side: size 2 expanded by 1 becomes 3.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>Distance along the ray to the box (0 when the origin is inside); false if missed.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        var lo = min; var hi = max;
        // A zero component gives an infinite inverse, which makes that axis span from minus to
        // plus infinity when the origin lies between its two planes.
        var inv = new Vector3(1f / ray.direction.X, 1f / ray.direction.Y, 1f / ray.direction.Z);
        var t0 = (lo - ray.origin) * inv;
        var t1 = (hi - ray.origin) * inv;
        // A negative direction swaps the near and far plane, so the pairs are sorted per axis.
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        // The ray is inside the box from the last entry to the first exit. For a box of size 2 at
        // the origin and a ray from (0,0,-5) along +Z, X and Y set no limit, Z gives 4 and 6, and
        // the distance is 4.
        float enter = MathF.Max(MathF.Max(Nz(tmin.X, float.NegativeInfinity), Nz(tmin.Y, float.NegativeInfinity)), Nz(tmin.Z, float.NegativeInfinity));
        float exit = MathF.Min(MathF.Min(Nz(tmax.X, float.PositiveInfinity), Nz(tmax.Y, float.PositiveInfinity)), Nz(tmax.Z, float.PositiveInfinity));
        // Clamping the entry to 0 also rejects boxes wholly behind the origin, whose exit is
        // negative.
        if (exit < MathF.Max(enter, 0f)) return false;
        distance = MathF.Max(enter, 0f);
        return true;

        // An origin exactly on a plane it runs parallel to gives 0 times infinity, which is NaN;
        // the fallback makes that axis set no limit.
        static float Nz(float v, float fallback) => float.IsNaN(v) ? fallback : v;
    }

    /// <summary>The axis-aligned box around this box transformed by a (row-vector) matrix.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute matrix terms give the furthest reach on each axis, so extents (2,1,1) turned 90
        // degrees about Z become (1,2,1). Translation moves only the centre.
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        // Fields are set directly because the constructor takes a full size and would halve these
        // extents.
        return new Bounds { center = c, extents = e };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Center: {center}, Extents: {extents}");
}

/// <summary>A half line: an origin and a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;
    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalize(direction);
    }

    public Vector3 direction { readonly get => _direction; set => _direction = Normalize(value); }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    /// <summary>
    /// Vectors shorter than about 1e-15 become zero instead of NaN, and GetPoint then returns the
    /// origin for any distance.
    /// </summary>
    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 1e-30f ? Vector3.Normalize(v) : Vector3.Zero;
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {_direction}");
}

/// <summary>
/// A set of layers as a bit mask. Layer names are a process-wide table: the built-in ones
/// ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5) plus names given with
/// <see cref="SetLayerName"/> (8..31 are free for the application).
/// </summary>
public struct LayerMask
{
    /// <summary>
    /// A null entry is a layer without a name. Reads and writes after the static constructor hold
    /// Gate.
    /// </summary>
    private static readonly string[] Names = new string[32];
    private static readonly object Gate = new();

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    /// <summary>
    /// The integer is taken as bits, not as a layer index: 5 means layers 0 and 2.
    /// </summary>
    public static implicit operator LayerMask(int v) => new(v);

    public static void SetLayerName(int layer, string name)
    {
        // The cast turns negative numbers into huge ones, so one comparison checks both ends of
        // the range.
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31");
        lock (Gate) Names[layer] = name;
    }

    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // The scan runs upwards, so a name given to two layers yields the lower index.
        lock (Gate)
            for (int i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// The range check matters because C# shifts an int by the count modulo 32; without it layer 32
    /// would test bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;
}
