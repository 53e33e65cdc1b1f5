/*
 * Drives the margin measurement from a script and reports its results as JSON. The command is
 * checked when its line is read, which yields a step that later looks up the structures, starts
 * the computation on the shared MarginTool.Instance and yields until it has ended. The margins
 * state and the busy check read that same instance, so they also show margins started by hand. All
 * three first make sure that the tool belongs to the context's world.
 */
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Geometry;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// The margin mode through scripts: <c>margin &lt;structure&gt; &lt;structure…|all&gt;</c> does what a person
/// does in the open measurement panel (the 边距 mode, the origin, then the others or all shown ones) and
/// waits for the result; state <c>margins</c> says the origin, whether it computes, and every margin.
/// </summary>
internal sealed class MarginScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        r.AddCommand("margin", "margin <structure> <structure…|all>",
            "in the open measurement panel: margin mode, the first structure as origin, then its shortest surface distance to each other one (or to every shown structure); waits until computed", line =>
            {
                // A line needs an origin and at least one target, so a named target list is never
                // empty by the time Margin runs.
                if (line.Args.Count < 2) throw line.Bad("usage: margin <structure> <structure…|all>");
                var from = line.Args[0];
                var to = line.Args.Skip(1).ToList();
                // The word counts as "every shown structure" only when it stands alone, in any
                // letter case; in "margin A all B" it is looked up as a structure name. Null
                // carries the "all" choice on to Margin.
                bool all = to.Count == 1 && to[0].Equals("all", StringComparison.OrdinalIgnoreCase);
                return ctx => Margin(ctx, from, all ? null : to);
            });
        r.AddState("margins", Margins);
        r.AddBusy("margins computing", ctx => MarginTool.Instance is { Computing: true } t && t.gameObject.World == ctx.World);
    }

    /// <summary>
    /// A name matches either the object's own name or its StructureName, with exact letter case; if
    /// several structures match, the first in the tool's order wins.
    /// </summary>
    private static GameObject? Structure(MarginTool tool, string name) =>
        tool.Structures().FirstOrDefault(g => g.name == name || MarginTool.StructureName(g) == name);

    /// <summary>
    /// As an iterator, it runs nothing until it is enumerated, so its failures surface while the
    /// command runs, not when the line is read.
    /// </summary>
    private static IEnumerable<object?> Margin(ScriptContext ctx, string fromName, List<string>? toNames)
    {
        var tool = MarginTool.Instance;
        if (tool is null || tool.gameObject.World != ctx.World || tool.tool is not { } measure) throw ctx.Fail("margin: no model is open");
        if (!measure.Shown) throw ctx.Fail("margin: the measurement panel is not open (测量)");
        var from = Structure(tool, fromName) ?? throw ctx.Fail($"margin: no structure \"{fromName}\"");
        if (StructurePick.DrawnOpacity(from) <= 0) throw ctx.Fail($"margin: \"{fromName}\" is hidden");
        List<GameObject> to;
        if (toNames is null) to = tool.ShownStructures().Where(s => s != from).ToList();
        else
        {
            to = new();
            foreach (var n in toNames)
            {
                var s = Structure(tool, n) ?? throw ctx.Fail($"margin: no structure \"{n}\"");
                if (s == from) throw ctx.Fail($"margin: \"{n}\" is the origin itself");
                to.Add(s);
            }
        }
        // Only "all" can end up empty here, when the origin is the sole structure shown.
        if (to.Count == 0) throw ctx.Fail("margin: no other structure is shown");
        // The mode is switched only when another one is active; a margin mode that is already on
        // is left as it is.
        if (measure.type != MeasureTool.Margin) measure.MeasureMargin();
        // Must be read before Measure adds its lines: with 3 lines before and 5 afterwards, the
        // log reports 2 margins.
        int before = measure.lines.Count;
        var task = tool.Measure(from, to);
        var limit = TimeSpan.FromSeconds(120);
        var start = ctx.Elapsed;
        // Waits for both the task and the tool's own Computing flag, so the error and the timing
        // are read only once both have settled. Each yield hands control back to the caller
        // between two checks.
        while (!task.IsCompleted || tool.Computing)
        {
            if (ctx.Elapsed - start > limit) throw ctx.TimedOut($"margin: not computed within {limit.TotalSeconds:0} s");
            yield return null;
        }
        if (tool.Error is { } e) throw ctx.Fail("margin: " + e);
        ctx.Log.WriteLine($"script: {measure.lines.Count - before} margins from {from.name} in {tool.LastMilliseconds:0} ms");
    }

    private static JsonNode? Margins(ScriptContext ctx)
    {
        var tool = MarginTool.Instance;
        // The state is null without a tool, a measurement tool or a matching world, but a closed
        // panel does not make it null.
        if (tool is null || tool.gameObject.World != ctx.World || tool.tool is not { } measure) return null;
        var rows = new JsonArray();
        foreach (var m in measure.Measurements.Where(m => m.margin is not null))
        {
            var p = m.margin!;
            // The index is the 1-based position among all measurement lines, so it can skip
            // numbers where other kinds lie between. The relation is told from the first
            // structure's side: FirstInside gives "inside", SecondInside gives "contains".
            rows.Add(new JsonObject
            {
                ["index"] = measure.lines.IndexOf(m.gameObject) + 1,
                ["from"] = MarginTool.DisplayName(p.From),
                ["to"] = MarginTool.DisplayName(p.To),
                ["distanceMm"] = Math.Round(p.Distance, 4),
                ["relation"] = p.Result.Relation switch
                {
                    MarginRelation.Intersecting => "intersecting",
                    MarginRelation.FirstInside => "inside",
                    MarginRelation.SecondInside => "contains",
                    _ => "apart",
                },
                ["label"] = m.LabelText,
                // The closest points in the patient frame: the meshes' model frame mirrored in x.
                ["pointsPatientMm"] = new JsonArray(StateJson.Vec(Slices.SliceGeometry.ModelToPatient(p.Result.OnFirst.ToVector3())),
                    StateJson.Vec(Slices.SliceGeometry.ModelToPatient(p.Result.OnSecond.ToVector3()))),
                ["selected"] = m.selected,
            });
        }
        return new JsonObject
        {
            ["mode"] = measure.type == MeasureTool.Margin,
            ["from"] = tool.From is { } f ? MarginTool.StructureName(f) : null,
            ["computing"] = tool.Computing,
            ["error"] = tool.Error,
            ["lastMs"] = Math.Round(tool.LastMilliseconds, 1),
            ["notice"] = tool.notice?.text,
            ["allButton"] = tool.allButton?.activeInHierarchy ?? false,
            // The selected margin's closest points on the slice picture (u, v from its top left, 0..1; null outside the volume).
            ["sliceMarks"] = tool.gameObject.GetComponent<MarginSliceMarks>() is { } marks
                ? new JsonArray(marks.Shown.Select(p => (JsonNode?)(p is { } m ? new JsonObject
                {
                    ["uv"] = new JsonArray(MathF.Round(m.Place.X, 4), MathF.Round(m.Place.Y, 4)),
                    ["inSlice"] = m.InSlice,
                } : null)).ToArray())
                : null,
            ["margins"] = rows,
        };
    }
}
