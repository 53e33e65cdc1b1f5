using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The screen layout's part of <c>state</c>: which layout shows (the model alone, split beside the slice
/// panel or the report, or the four views) and, in the four-view layout, each view's rectangle, orientation,
/// line, crosshair (picture pixels and patient mm) and reference lines. The layout is switched as a person
/// does: <c>key g</c> or <c>click-object SishituBtn</c>.
/// </summary>
internal sealed class FourViewScript : IScriptModule
{
    public void Register(ScriptRegistry r) => r.AddState("layout", Layout);

    private static JsonArray Px(float u, float v, int w, int h) => new(MathF.Round(u * w, 3), MathF.Round(v * h, 3));

    /// <summary>The layout's component (on "FourViewPnl" under the canvas, hidden while it is off).</summary>
    internal static FourView? Of(ScriptContext ctx) => ctx.World.Find("Canvas")?.transform.Find("FourViewPnl")?.gameObject.GetComponent<FourView>();

    private static JsonNode? Layout(ScriptContext ctx)
    {
        var four = Of(ctx);
        var mc = ctx.Model;
        if (four is null || mc is null) return null;
        var d = four.dicom;
        string name = four.IsOn ? "fourView"
            : d?.DicomPnl is { activeInHierarchy: true } ? "split"
            : mc.splitPanels.Any(p => p.gameObject.activeInHierarchy) ? "split" : "model";
        var o = new JsonObject
        {
            ["name"] = name,
            ["key"] = FourView.ToggleKey.ToString(),
            ["button"] = "SishituBtn",
        };
        if (four.Before is { } before)
            o["previous"] = new JsonObject
            {
                ["slicePanelShown"] = before.SlicePanelShown,
                ["axis"] = before.Axis,
                ["curindex"] = before.Index,
            };
        var g = d?.Geometry;
        if (!four.IsOn || g is null) return o;
        o["targetPatientMm"] = four.Target is { } t ? StateJson.Vec(t) : null;
        o["window"] = new JsonObject { ["width"] = d!.w, ["centre"] = d.c, ["preset"] = d.presetName };
        var views = new JsonArray();
        foreach (var v in four.views)
        {
            if (v.Axis < 0) continue;
            var (w, h) = g.DisplaySize(v.Axis);
            var view = new JsonObject
            {
                ["name"] = v.Name,
                ["object"] = v.Cell?.gameObject.name,
                ["axis"] = v.Axis,
                ["view"] = OutlineScript.ViewName(v.Axis),
                ["line"] = v.Line,
                ["count"] = g.LineCount(v.Axis),
                ["sliceNumber"] = v.Caption?.text,
                ["window"] = v.Window?.text,
                ["rectPx"] = v.Cell is null ? null : StateJson.WindowRect(ctx, v.Cell),
                ["pictureRectPx"] = v.Frame is null ? null : StateJson.WindowRect(ctx, v.Frame),
                ["displayPx"] = new JsonArray(w, h),
            };
            if (v.Frame is { } frame && frame.GetScreenRect() is { width: > 0, height: > 0 } sr)
            {
                var (wMm, hMm) = g.DisplayMm(v.Axis);
                view["mmPerPx"] = new JsonObject { ["across"] = MathF.Round(wMm / sr.width, 5), ["down"] = MathF.Round(hMm / sr.height, 5) };
            }
            if (four.CrosshairOf(v) is { } c)
                view["crosshair"] = new JsonObject
                {
                    ["picturePx"] = Px(c.U, c.V, w, h),
                    // The point under the crosshair on the slice shown (the target itself when the view is at its line).
                    ["patientMm"] = g.PictureToPatient(v.Axis, v.Line, c.U, c.V) is { } p ? StateJson.Vec(p) : null,
                    ["line"] = MathF.Round(c.Line, 4),
                    ["onSlice"] = MathF.Abs(c.Line - v.Line) <= 0.5f,
                };
            view["referenceLines"] = new JsonArray(four.ReferenceLinesOf(v).Select(rl => (JsonNode?)new JsonObject
            {
                ["view"] = rl.Other.Name,
                ["axis"] = rl.Other.Axis,
                ["line"] = rl.Other.Line,
                ["vertical"] = rl.Vertical,
                ["picturePx"] = new JsonArray(
                    rl.Vertical ? Px(rl.Place, 0, w, h) : Px(0, rl.Place, w, h),
                    rl.Vertical ? Px(rl.Place, 1, w, h) : Px(1, rl.Place, w, h)),
            }).ToArray());
            // The structures' outlines drawn on the view (their lines are in the outlines' own state for the slice panel).
            view["outlines"] = new JsonArray(v.Cut.Select(c => (JsonNode?)new JsonObject { ["name"] = c.Name, ["lines"] = c.Lines.Count }).ToArray());
            var letters = g.EdgeLetters(v.Axis);
            view["letters"] = new JsonObject { ["left"] = letters.Left, ["right"] = letters.Right, ["top"] = letters.Top, ["bottom"] = letters.Bottom };
            views.Add(view);
        }
        views.Add(new JsonObject
        {
            ["name"] = "model",
            ["object"] = four.modelCell?.gameObject.name,
            ["rectPx"] = four.modelCell is null ? null : StateJson.WindowRect(ctx, four.modelCell),
        });
        o["views"] = views;
        return o;
    }
}
