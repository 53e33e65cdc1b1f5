using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Render;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// What a tap or click on the 3D view picks, for every feature that picks there (the structure
/// list's selection, the target point of the slice linkage, measurement, dragging in separate mode):
/// the structures along the pointer's ray, within <see cref="Distance"/>, over colliders on layers
/// outside <see cref="IgnoredLayer"/>. Anything that is not a structure (markers, plane markers, the
/// target sphere, measurements) is looked through: it is not anatomy. Of the structures it takes
/// what the user sees: the nearest surface of one drawn at <see cref="SolidOpacity"/> or more, so that
/// a faint shell (the skin at 15 %) is looked through; only when nothing that solid lies on the ray,
/// the nearest fainter one. Hidden structures and the parts the clipping planes cut away are never hit.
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
    /// <summary>Structures drawn at least this opaque stop a pick; fainter ones are looked through.</summary>
    public const float SolidOpacity = 0.5f;

    /// <summary>True for the object of a structure.</summary>
    public static bool IsStructure(GameObject? go) => go is not null && go.CompareTag(Tag);

    /// <summary>The pick under a screen point (pixels, origin bottom left) seen by <paramref name="camera"/>.</summary>
    public static bool Pick(Camera camera, Vector2 screen, out RaycastHit hit, string? purpose = null) =>
        Pick(camera.ScreenPointToRay(screen), out hit, purpose);

    /// <summary>
    /// The structure surface the user sees along <paramref name="ray"/>. With a <paramref name="purpose"/>
    /// ("select", "target", "measure") the world's <see cref="PickLog"/> keeps what it hit.
    /// </summary>
    public static bool Pick(Ray ray, out RaycastHit hit, string? purpose = null)
    {
        bool found = Seen(ray, out hit);
        if (purpose is not null) World.CurrentOrNull?.GetService<PickLog>().Record(purpose, found ? hit : null);
        return found;
    }

    private static bool Seen(Ray ray, out RaycastHit hit)
    {
        hit = default;
        bool faint = false;
        foreach (var h in Physics.RaycastAll(ray, Distance, LayerMask))
        {
            var go = h.gameObject;
            if (!IsStructure(go)) continue;
            float opacity = DrawnOpacity(go!);
            if (opacity <= 0 || IsCut(go!, h.point)) continue;
            if (opacity >= SolidOpacity)
            {
                hit = h;
                return true;
            }
            if (!faint)
            {
                hit = h;
                faint = true;
            }
        }
        return faint;
    }

    /// <summary>
    /// Whether the clipping planes cut the structure away at a world point: the clip positions of its
    /// material, in the structure's own frame (as the structure shader measures them).
    /// </summary>
    public static bool IsCut(GameObject structure, Vector3 point)
    {
        var m = structure.GetComponent<MeshRenderer>()?.sharedMaterial;
        if (m is null || !m.HasProperty(StructureShaders.ClipX)) return false;
        var p = structure.transform.InverseTransformPoint(point);
        return p.X > m.GetFloat(StructureShaders.ClipX) || p.Y > m.GetFloat(StructureShaders.ClipY) || p.Z > m.GetFloat(StructureShaders.ClipZ);
    }

    /// <summary>
    /// How opaque a structure is drawn, 0..1: 0 while it is hidden or has no renderer to draw it; 1 on
    /// an opaque material; else its material's opacity (the colour's alpha times "_AlphaScale", or
    /// "_AlphaScale" alone where the material takes its opacity from that), less the global
    /// transparency step "_Alpha".
    /// </summary>
    public static float DrawnOpacity(GameObject structure)
    {
        if (!structure.activeInHierarchy) return 0;
        var r = structure.GetComponent<MeshRenderer>();
        if (r is null || !r.enabled) return 0;
        var m = r.sharedMaterial;
        if (m is null) return 1;
        if (m.renderQueue < RenderQueue.TransparentThreshold) return 1;
        float scale = m.HasProperty("_AlphaScale") ? m.GetFloat("_AlphaScale") : 1f;
        float a = m.IsKeywordEnabled("ALPHA_FROM_SCALE") ? scale : m.color.a * scale;
        if (m.HasProperty("_Alpha")) a *= 1f - m.GetFloat("_Alpha");
        return Math.Clamp(a, 0f, 1f);
    }
}
