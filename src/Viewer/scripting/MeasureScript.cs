/*
 * Reports measurements, edit history and recent picks as three separate JSON states, changing
 * nothing in the viewer. Measure reads the shared MeasureTool.Instance, while History and Picks
 * ask the context's world for their services. Points are given in world coordinates and, through
 * Patient, in patient millimetres. When its source is missing, Measure or History gives null,
 * whereas Picks gives an empty object.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.History;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// State of the measurement tool (mode, pending points, the measurements with their labels and the
/// structures they lie on, the measurements list), of the edit history, and of the last pick of
/// each kind (selection, target point, measuring point).
/// </summary>
internal sealed class MeasureScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        r.AddState("measure", Measure);
        r.AddState("history", History);
        r.AddState("picks", Picks);
    }

    /// <summary>
    /// Goes from world to the model's local frame, then to the patient frame. Without an open model
    /// the world point is taken as already being in the model's frame.
    /// </summary>
    private static JsonArray Patient(ScriptContext ctx, Vector3 world) =>
        StateJson.Vec(Slices.SliceGeometry.ModelToPatient(ctx.Model is { } mc ? mc.transform.InverseTransformPoint(world) : world));

    /// <summary>
    /// Delete is tested before the kinds are looked up; a type that has no kind reads "none".
    /// </summary>
    private static string ModeName(int type) => type == MeasureTool.Delete ? "delete" : MeasureKinds.Of(type)?.Name ?? "none";

    private static JsonNode? Measure(ScriptContext ctx)
    {
        var tool = MeasureTool.Instance;
        if (tool is null || tool.gameObject.World != ctx.World) return null;
        // The camera is needed only to place notes that have no label rectangle; the main camera
        // stands in when the tool holds none.
        var cam = tool._camera ?? Engine.Camera.main;
        var list = new JsonArray();
        int index = 0;
        foreach (var m in tool.Measurements)
        {
            index++;
            // The cast to a nullable Rect matters: without it, a measurement with no labels would
            // give a zero rectangle instead of null.
            var label = m.Labels().Select(l => (Rect?)l.rect).FirstOrDefault();
            var value = m.Value;
            // An inactive pin gives no rectangle. The label's own rectangle takes precedence over
            // the pin's when both exist.
            JsonArray? pinRect = m.tipBtn is { } pin && pin.gameObject.activeInHierarchy ? StateJson.WindowRect(ctx, pin) : null;
            var labelRect = label is { } lr ? StateJson.Rect(lr) : pinRect;
            // NaN becomes null because JSON has no such number. A note without a label rectangle
            // takes its first point's screen position, if that lies in front of the camera (Z
            // above 0), with y turned to count from the top: on a screen 1080 high, 300 becomes
            // 780.
            list.Add(new JsonObject
            {
                ["index"] = index,
                ["kind"] = m.Kind?.Name ?? "none",
                ["pointsWorld"] = new JsonArray(m.lv1.Select(p => (JsonNode)StateJson.Vec(p)).ToArray()),
                ["pointsPatientMm"] = new JsonArray(m.lv1.Select(p => (JsonNode)Patient(ctx, p)).ToArray()),
                ["structures"] = new JsonArray(m.structures.Select(s => (JsonNode?)(s.Length > 0 ? s : null)).ToArray()),
                ["value"] = double.IsNaN(value) ? null : Math.Round(value, 4),
                ["unit"] = m.Kind?.Unit,
                ["label"] = m.LabelText,
                ["labelPx"] = label is { } c ? new JsonArray(MathF.Round(c.center.X, 1), MathF.Round(c.center.Y, 1))
                    : m.type == MeasureTool.Note && cam is not null && m.lv1.Count > 0 && cam.WorldToScreenPoint(m.lv1[0]) is { Z: > 0 } s
                        ? new JsonArray(MathF.Round(s.X, 1), MathF.Round(ctx.ScreenHeight - s.Y, 1)) : null,
                ["labelRectPx"] = labelRect,
                ["pinText"] = m.type == MeasureTool.Note ? m.PinText : null,
                ["shown"] = m.gameObject.activeInHierarchy,
                ["noteOpen"] = m.NoteOpen,
                ["noteFocused"] = m.Field is { isFocused: true },
                ["selected"] = m.selected,
            });
        }
        // The list view is found by searching the world's objects and the first one wins; with
        // none, "list" is null, which differs from a list whose "shown" is false.
        var view = tool.gameObject.World?.AllObjects().Select(g => g.GetComponent<MeasureListView>()).OfType<MeasureListView>().FirstOrDefault();
        // "selected" is a 1-based position in the tool's lines, or null when nothing is selected;
        // "pending" counts the points placed for a measurement not yet finished.
        return new JsonObject
        {
            ["mode"] = ModeName(tool.type),
            ["pending"] = tool.lv.Count,
            ["pendingPointsWorld"] = new JsonArray(tool.lv.Select(p => (JsonNode)StateJson.Vec(p)).ToArray()),
            ["selected"] = tool.Selected is { } sel ? tool.lines.IndexOf(sel.gameObject) + 1 : null,
            ["measurements"] = list,
            ["list"] = view is null ? null : new JsonObject
            {
                ["shown"] = view.isActiveAndEnabled,
                ["hint"] = view.hint?.text,
                ["rows"] = new JsonArray(view.RowTexts.Select(t => (JsonNode)new JsonObject
                {
                    ["kind"] = t.Kind, ["value"] = t.Value, ["structures"] = t.Structures,
                }).ToArray()),
                ["rectPx"] = view.gameObject.GetComponent<RectTransform>() is { } rt ? StateJson.WindowRect(ctx, rt) : null,
            },
        };
    }

    private static JsonNode? History(ScriptContext ctx)
    {
        var h = ctx.World.TryGetService<EditHistory>();
        if (h is null) return null;
        // Turns edits into kind and text pairs in the order given. Both callers pass a reversed
        // sequence, which leaves the history's own collections untouched.
        JsonArray Steps(IEnumerable<IEdit> edits) =>
            new(edits.Select(e => (JsonNode)new JsonObject { ["kind"] = e.Kind, ["text"] = e.Text }).ToArray());
        return new JsonObject
        {
            ["capacity"] = EditHistory.Capacity,
            ["canUndo"] = h.CanUndo,
            ["canRedo"] = h.CanRedo,
            ["undo"] = Steps(h.Done.Reverse()),
            ["redo"] = Steps(h.Undone.Reverse()),
        };
    }

    private static JsonNode? Picks(ScriptContext ctx)
    {
        if (ctx.World.TryGetService<PickLog>() is not { } log) return new JsonObject();
        var o = new JsonObject();
        // The purpose is the key, so there is one entry for each. A pick without a point or an
        // opacity keeps its entry, with null in those fields.
        foreach (var (purpose, e) in log.Last)
        {
            o[purpose] = new JsonObject
            {
                ["structure"] = e.Structure,
                ["world"] = e.Point is { } p ? StateJson.Vec(p) : null,
                ["patientMm"] = e.Point is { } q ? Patient(ctx, q) : null,
                ["opacity"] = e.Opacity is { } a ? MathF.Round(a, 3) : null,
                ["frame"] = e.Frame,
            };
        }
        return o;
    }
}
