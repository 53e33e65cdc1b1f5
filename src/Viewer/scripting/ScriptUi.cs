using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Scripting;

/// <summary>Finding UI objects and places on screen for commands, in window pixels (origin top left).</summary>
public static class ScriptUi
{
    /// <summary>
    /// The UI object a person would see under <paramref name="name"/>: an object of that name (or a
    /// path from a root object, "a/b/c"), else a button whose caption is <paramref name="name"/>.
    /// Visible objects win over hidden ones of the same name.
    /// </summary>
    public static RectTransform? Find(World world, string name, out string? whyNot)
    {
        whyNot = null;
        var candidates = new List<GameObject>();
        if (name.Contains('/')) { if (FindPath(world, name) is { } byPath) candidates.Add(byPath); }
        else candidates.AddRange(world.AllObjects().Where(g => g.name == name));
        if (candidates.Count == 0)
        {
            // A button by its caption ("‹ 病例列表").
            candidates.AddRange(world.AllObjects()
                .Where(g => g.GetComponent<Button>() is not null && g.GetComponentsInChildren<Text>(true).Any(t => t.text == name)));
        }
        var withRect = candidates.Where(g => g.GetComponent<RectTransform>() is not null).ToList();
        if (withRect.Count == 0)
        {
            whyNot = candidates.Count == 0 ? $"no UI object named \"{name}\"" : $"\"{name}\" is not a UI object";
            return null;
        }
        var shown = withRect.FirstOrDefault(g => g.activeInHierarchy);
        if (shown is null)
        {
            whyNot = $"\"{name}\" is hidden";
            return null;
        }
        var rt = shown.GetComponent<RectTransform>()!;
        var r = rt.GetScreenRect();
        if (r.width <= 0 || r.height <= 0 || r.xMax <= 0 || r.yMax <= 0 || r.xMin >= world.Screen.width || r.yMin >= world.Screen.height)
        {
            whyNot = $"\"{name}\" is not on the screen";
            return null;
        }
        // Inside a scrolled list, only what its viewport shows can be clicked.
        for (var t = shown.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask2D>() is null || t.gameObject.GetComponent<RectTransform>() is not { } mask) continue;
            var m = mask.GetScreenRect();
            float cx = (r.xMin + r.xMax) / 2, cy = (r.yMin + r.yMax) / 2;
            if (cx < m.xMin || cx > m.xMax || cy < m.yMin || cy > m.yMax)
            {
                whyNot = $"\"{name}\" is scrolled out of view";
                return null;
            }
        }
        return rt;
    }

    /// <summary>"a/b/c": b/c below a root object named a, else below any object named a (shown ones first).</summary>
    private static GameObject? FindPath(World world, string path)
    {
        var parts = path.Trim('/').Split('/');
        string below = string.Join('/', parts.Skip(1));
        GameObject? Under(GameObject start) =>
            parts.Length == 1 ? start : start.transform.Find(below)?.gameObject;
        foreach (var root in world.Scenes.Roots)
            if (root.name == parts[0] && Under(root) is { } found) return found;
        GameObject? hidden = null;
        foreach (var g in world.AllObjects())
        {
            if (g.name != parts[0] || Under(g) is not { } found) continue;
            if (found.activeInHierarchy) return found;
            hidden ??= found;
        }
        return hidden;
    }

    /// <summary>An element's rectangle in window pixels (origin top left): x, y of the top left corner, width, height.</summary>
    public static Rect WindowRect(World world, RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return new Rect(r.xMin, world.Screen.height - r.yMax, r.width, r.height);
    }

    /// <summary>
    /// Window pixel (origin top left) and depth along the view of a point in patient millimetres, as
    /// the model camera shows it now; null when there is no model or the point is behind the camera.
    /// </summary>
    public static (Vector2 Window, float Depth)? Project(World world, ModelControll? mc, Vector3 patientMm)
    {
        var cam = mc?.camera;
        if (mc is null || cam is null) return null;
        var worldPoint = mc.transform.TransformPoint(SliceGeometry.PatientToModel(patientMm));
        var s = cam.WorldToScreenPoint(worldPoint);
        if (s.Z <= 0) return null;
        return (new Vector2(s.X, world.Screen.height - s.Y), s.Z);
    }
}
