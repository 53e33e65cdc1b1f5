using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scripting;

/// <summary>The JSON shapes the parts of <c>state</c> share, rounded as a person could read them off the screen.</summary>
public static class StateJson
{
    /// <summary>A point or direction: [x, y, z] to 3 decimals (millimetres: a micrometre).</summary>
    public static JsonArray Vec(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>A rectangle: [left, top, width, height] to a tenth of a pixel.</summary>
    public static JsonArray Rect(Rect r) => new(MathF.Round(r.x, 1), MathF.Round(r.y, 1), MathF.Round(r.width, 1), MathF.Round(r.height, 1));

    /// <summary>A UI element's rectangle in window pixels (origin top left): [left, top, width, height].</summary>
    public static JsonArray WindowRect(ScriptContext ctx, RectTransform rt) => Rect(ScriptUi.WindowRect(ctx.World, rt));
}
