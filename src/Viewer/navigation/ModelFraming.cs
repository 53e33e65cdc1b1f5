using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Navigation;

/// <summary>
/// Frames the shown model, or one structure, in the view: the camera keeps its direction and moves
/// along it until the bounding sphere just fits the narrower field of view.
/// </summary>
public static class ModelFraming
{
    public const float Margin = 1.1f;

    /// <summary>World bounds of the shown structures under the model (or of <paramref name="only"/>); null when nothing is shown.</summary>
    public static Bounds? ShownBounds(ModelControll model, GameObject? only = null)
    {
        Bounds? b = null;
        var objs = only is not null ? [only] : model.gameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.gameObject).ToArray();
        foreach (var go in objs)
        {
            if (!go.activeInHierarchy || !StructurePick.IsStructure(go)) continue;
            var r = go.GetComponent<MeshRenderer>();
            if (r is null || !r.enabled) continue;
            var rb = r.bounds;
            if (rb.size == Vector3.Zero) continue;
            if (b is { } acc)
            {
                acc.Encapsulate(rb);
                b = acc;
            }
            else b = rb;
        }
        return b;
    }

    /// <summary>Moves <paramref name="cam"/> so that the model (or one structure) fills the view; false when there is nothing to frame.</summary>
    public static bool Frame(ModelControll model, Camera cam, GameObject? only = null)
    {
        if (ShownBounds(model, only) is not { } b) return false;
        float radius = b.extents.Length();
        float vfov = cam.fieldOfView * MathF.PI / 180f;
        float hfov = 2f * MathF.Atan(MathF.Tan(vfov / 2f) * cam.aspect);
        float half = MathF.Min(vfov, hfov) / 2f;
        float distance = radius / MathF.Sin(half) * Margin;
        var t = cam.transform;
        t.position = b.center - t.forward * distance;
        model.measureTool?.UpdatePoint();
        return true;
    }
}
