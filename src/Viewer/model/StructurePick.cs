using Vantorelle.Engine;
using Vantorelle.Viewer.Render;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// What a tap on the model lands on, for every pick of the viewer (selection, the target point,
/// measuring points): the structures (tag "Player") along the ray from the camera, up to
/// <see cref="Distance"/> units, on every layer but <see cref="IgnoredLayer"/>. Of those it takes what
/// the user sees: the nearest surface of a structure drawn at <see cref="SolidOpacity"/> or more, so
/// that a faint shell (the skin at 15 %) is looked through; only when nothing that solid lies on the
/// ray, the nearest fainter one. Hidden structures and the parts the clipping planes cut away are never hit.
/// </summary>
public static class StructurePick
{
    public const string Tag = "Player";
    public const int IgnoredLayer = 6;
    public const int LayerMask = ~(1 << IgnoredLayer);
    public const float Distance = 2500f;
    /// <summary>Structures drawn at least this opaque stop a pick; fainter ones are looked through.</summary>
    public const float SolidOpacity = 0.5f;

    /// <summary>The structure surface the user sees along the ray, if any.</summary>
    public static bool Cast(Ray ray, out RaycastHit hit) => Cast(ray, Distance, LayerMask, Tag, out hit);

    /// <summary>A pick for <paramref name="purpose"/> ("select", "target", "measure"): the world's <see cref="PickLog"/> keeps what it hit.</summary>
    public static bool Cast(Ray ray, string purpose, out RaycastHit hit) => Cast(ray, Distance, LayerMask, Tag, purpose, out hit);

    public static bool Cast(Ray ray, float maxDistance, int layerMask, string tag, string purpose, out RaycastHit hit)
    {
        bool found = Cast(ray, maxDistance, layerMask, tag, out hit);
        World.CurrentOrNull?.GetService<PickLog>().Record(purpose, found ? hit : null);
        return found;
    }

    public static bool Cast(Ray ray, float maxDistance, int layerMask, string tag, out RaycastHit hit)
    {
        hit = default;
        bool faint = false;
        foreach (var h in Physics.RaycastAll(ray, maxDistance, layerMask))
        {
            var go = h.gameObject;
            if (go is null || go.tag != tag) continue;
            float opacity = DrawnOpacity(go);
            if (opacity <= 0 || IsCut(go, h.point)) continue;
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
    public static bool IsCut(GameObject structure, System.Numerics.Vector3 point)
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

/// <summary>The last pick of each purpose in a world: which structure it hit and where (or that it hit nothing).</summary>
public sealed class PickLog
{
    public sealed record Entry(string Purpose, string? Structure, System.Numerics.Vector3? Point, float? Opacity, int Frame);

    private readonly Dictionary<string, Entry> _last = new();

    public IReadOnlyDictionary<string, Entry> Last => _last;

    public void Record(string purpose, RaycastHit? hit)
    {
        var go = hit?.gameObject;
        _last[purpose] = new Entry(purpose, go?.name, hit?.point, go is null ? null : StructurePick.DrawnOpacity(go), Time.frameCount);
    }
}
