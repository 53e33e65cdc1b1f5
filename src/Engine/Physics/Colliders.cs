using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Result of a ray cast: where, which surface normal, how far along the ray, which collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>Triangle index for mesh colliders, -1 otherwise.</summary>
    public int triangleIndex;
    public Vector3 barycentricCoordinate;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>
/// A shape that ray casts can hit, while enabled and its object is active. A ray that starts
/// inside a collider does not hit it.
/// </summary>
public abstract class Collider : Component
{
    public bool enabled { get; set; } = true;

    /// <summary>World-space bounds used to skip colliders that a ray misses.</summary>
    public abstract Bounds bounds { get; }

    internal bool CanBeHit => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Nearest hit of a world ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!CanBeHit) return false;
        if (!bounds.IntersectRay(ray, out var enter) || enter > maxDistance) return false;
        if (!RaycastShape(ray, maxDistance, out hit)) return false;
        hit.collider = this;
        return true;
    }

    internal abstract bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Casts in the object's local frame; hit distance and point are converted back to world.</summary>
    private protected bool LocalCast(Ray ray, float maxDistance, LocalCaster cast, out RaycastHit hit)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        // The ray parameter is preserved by an affine map, so local t is world distance.
        if (!cast(o, d, maxDistance, out float t, out var localNormal, out int tri, out var bary)) return false;
        // Normals transform by the inverse transpose: n_world = n_local * (M^-1)^T, i.e. toLocal transposed.
        var nWorld = new Vector3(
            localNormal.X * toLocal.M11 + localNormal.Y * toLocal.M12 + localNormal.Z * toLocal.M13,
            localNormal.X * toLocal.M21 + localNormal.Y * toLocal.M22 + localNormal.Z * toLocal.M23,
            localNormal.X * toLocal.M31 + localNormal.Y * toLocal.M32 + localNormal.Z * toLocal.M33);
        hit.point = ray.GetPoint(t);
        hit.distance = t;
        hit.normal = nWorld.LengthSquared() > 1e-30f ? Vector3.Normalize(nWorld) : Vector3.UnitY;
        hit.triangleIndex = tri;
        hit.barycentricCoordinate = bary;
        return true;
    }

    private protected delegate bool LocalCaster(Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal, out int tri, out Vector3 bary);
}

/// <summary>A sphere around <see cref="center"/> (local) with <see cref="radius"/> scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    private float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds bounds => new(transform.TransformPoint(center), new Vector3(WorldRadius * 2));

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = transform.TransformPoint(center);
        float r = WorldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float q = oc.LengthSquared() - r * r;
        float disc = b * b - q;
        if (disc < 0) return false;
        float s = MathF.Sqrt(disc);
        float t = -b - s;
        // A ray that starts inside does not hit the sphere (as with every collider here).
        if (q <= 0 || t < 0 || t > maxDistance) return false;
        hit.point = ray.GetPoint(t);
        hit.distance = t;
        hit.normal = Vector3.Normalize(hit.point - c);
        hit.triangleIndex = -1;
        return true;
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    public override Bounds bounds => new Bounds(center, size).Transformed(transform.localToWorldMatrix);

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit) =>
        LocalCast(ray, maxDistance, CastBox, out hit);

    private bool CastBox(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int tri, out Vector3 bary)
    {
        tri = -1; bary = default; normal = default; t = 0;
        var lo = center - size / 2;
        var hi = center + size / 2;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = 0; float enterSign = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float l = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float h = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(da) < 1e-20f)
            {
                if (oa < l || oa > h) return false;
                continue;
            }
            float t0 = (l - oa) / da, t1 = (h - oa) / da;
            float s0 = -1;
            if (t0 > t1) { (t0, t1) = (t1, t0); s0 = 1; }
            if (t0 > enter) { enter = t0; enterAxis = a; enterSign = s0; }
            if (t1 < exit) exit = t1;
        }
        // Missed, or started inside the box: no hit.
        if (exit < enter || enter < 0) return false;
        t = enter;
        if (t > maxT) return false;
        int axis = enterAxis;
        float sign = enterSign;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}

/// <summary>
/// Collides with the triangles of a mesh (its own, or the object's mesh filter mesh when none is
/// set). A bounding volume hierarchy is built once per mesh version, when a ray first reaches
/// the collider's bounds (large meshes on a worker thread, side by side with the other colliders that
/// ray reaches) or ahead of time with <see cref="PrepareTree"/>.
/// Like the usual engine default, back faces are not hit unless <see cref="Physics.queriesHitBackfaces"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? sharedMesh
    {
        get => _mesh ?? gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        set => _mesh = value;
    }

    public bool convex { get; set; }

    /// <summary>
    /// Starts building the mesh's picking tree in the background (large meshes) unless it is built
    /// already. Without it the tree is built by the first ray cast that reaches the collider.
    /// </summary>
    public void PrepareTree()
    {
        if (sharedMesh is { } m && m.TriangleCount > 0) MeshBvh.Prepare(m);
    }

    public override Bounds bounds
    {
        get
        {
            var m = sharedMesh;
            return m is null ? new Bounds(transform.position, Vector3.Zero) : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh is null || mesh.TriangleCount == 0) return false;
        var bvh = MeshBvh.Get(mesh);
        bool backfaces = Physics.queriesHitBackfaces;
        return LocalCast(ray, maxDistance, (Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n, out int tri, out Vector3 bary) =>
            bvh.Raycast(o, d, maxT, backfaces, out t, out n, out tri, out bary), out hit);
    }
}
