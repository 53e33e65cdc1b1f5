using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// What a tap or click on the 3D view picks, for every feature that picks there (the structure
/// list's selection, the target point of the slice linkage, measurement): the nearest surface of a
/// structure along the pointer's ray, within <see cref="Distance"/>, over colliders on layers outside
/// <see cref="IgnoredLayer"/>. Anything that is not a structure (markers, plane markers, the target
/// sphere, measurements) is looked through: it is not anatomy.
/// </summary>
public static class StructurePick
{
    /// <summary>The tag of a structure's object (the model root's children made from the case's meshes).</summary>
    public const string Tag = "Player";
    /// <summary>Physics layer the pick ignores.</summary>
    public const int IgnoredLayer = 6;
    public const int LayerMask = ~(1 << IgnoredLayer);
    /// <summary>Farthest pick along the ray, in millimetres.</summary>
    public const float Distance = 2500f;

    /// <summary>True for the object of a structure.</summary>
    public static bool IsStructure(GameObject? go) => go is not null && go.CompareTag(Tag);

    /// <summary>The pick under a screen point (pixels, origin bottom left) seen by <paramref name="camera"/>.</summary>
    public static bool Pick(Camera camera, Vector2 screen, out RaycastHit hit) => Pick(camera.ScreenPointToRay(screen), out hit);

    /// <summary>The nearest structure surface along <paramref name="ray"/>.</summary>
    public static bool Pick(Ray ray, out RaycastHit hit)
    {
        // The nearest hit is nearly always a structure; only past something else are all hits needed.
        if (!Physics.Raycast(ray, out hit, Distance, LayerMask)) return false;
        if (IsStructure(hit.gameObject)) return true;
        foreach (var h in Physics.RaycastAll(ray, Distance, LayerMask))
        {
            if (!IsStructure(h.gameObject)) continue;
            hit = h;
            return true;
        }
        hit = default;
        return false;
    }
}
