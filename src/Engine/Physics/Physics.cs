using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Colliders of one world, kept up to date from component registrations.</summary>
public sealed class PhysicsWorld : IWorldService
{
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Holds the same colliders as the list: it rejects duplicates on add and avoids a list search
    /// when an unknown collider is removed.
    /// </summary>
    private readonly HashSet<Collider> _set = new();

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Whether mesh colliders of this world are hit from behind.</summary>
    public bool HitBackfaces { get; set; }

    public void Attach(World world)
    {
        foreach (var go in world.AllObjects())
            foreach (var c in go.GetComponents<Collider>()) Add(c);
        world.ComponentRegistered += c => { if (c is Collider col) Add(col); };
        world.ComponentUnregistered += c => { if (c is Collider col && _set.Remove(col)) _colliders.Remove(col); };
    }

    private void Add(Collider c)
    {
        if (_set.Add(c)) _colliders.Add(c);
    }
}

/// <summary>Ray casts against the colliders of the current world.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit except bit 2, so objects on layer 2 are skipped unless a caller passes its own
    /// mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether mesh colliders of the current world are hit from behind (off by default).</summary>
    public static bool queriesHitBackfaces
    {
        get => World.CurrentOrNull?.TryGetService<PhysicsWorld>()?.HitBackfaces ?? false;
        set => Colliders.HitBackfaces = value;
    }

    private static PhysicsWorld Colliders => World.Current.GetService<PhysicsWorld>();

    /// <summary>The nearest hit over active, enabled colliders on layers in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0)) return false;
        bool found = false;
        float best = maxDistance;
        var list = Colliders.Colliders;
        PrepareAlong(list, ray, maxDistance, layerMask);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.CanBeHit || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.Raycast(ray, out var h, best) && h.distance <= best)
            {
                best = h.distance;
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>One hit per collider along the ray (its nearest), sorted nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0)) return [];
        var all = Colliders.Colliders.ToArray();
        PrepareAlong(all, ray, maxDistance, layerMask);
        foreach (var c in all)
        {
            if (!c.CanBeHit || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    /// <summary>
    /// Starts building the trees of the mesh colliders whose bounds the ray reaches, side by side, so
    /// that the first ray through a model waits for its slowest tree instead of for all of them in turn.
    /// </summary>
    private static void PrepareAlong(IReadOnlyList<Collider> colliders, Ray ray, float maxDistance, int layerMask)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not MeshCollider c || !c.CanBeHit || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.bounds.IntersectRay(ray, out var enter) && enter <= maxDistance) c.PrepareTree();
        }
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);
}
