using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// Measurements made on the slice pictures in <c>state</c> (<c>sliceMeasure</c>): each with the view and
/// line it was made on, its points in picture pixels and patient mm, its value and label, and whether it
/// is drawn now. They are made as a person makes them: <c>drag</c> on the picture in distance mode,
/// three <c>click</c>s in angle mode.
/// </summary>
internal sealed class SliceMeasureScript : IScriptModule
{
    public void Register(ScriptRegistry r) => r.AddState("sliceMeasure", State);

    private static JsonNode? State(ScriptContext ctx)
    {
        var d = ctx.World.Find("Manager")?.GetComponent<DICOMCtl>();
        var sm = d?.DicomPnl?.GetComponent<SliceMeasure>();
        if (d is null || sm is null) return null;
        var g = d.Geometry;
        var tool = MeasureTool.Instance;
        var marks = new JsonArray();
        foreach (var m in sm.Live)
        {
            var (w, h) = g?.DisplaySize(m.Axis) ?? (0, 0);
            bool shown = d.DicomPnl is { activeInHierarchy: true } && m.Axis == d.axis && m.Line == d.curindex;
            marks.Add(new JsonObject
            {
                ["index"] = tool is null ? null : tool.lines.IndexOf(m.Measurement.gameObject) + 1,
                ["kind"] = m.Places.Length == 2 ? "distance" : "angle",
                ["axis"] = m.Axis,
                ["view"] = OutlineScript.ViewName(m.Axis),
                ["line"] = m.Line,
                ["picturePx"] = new JsonArray(m.Places.Select(p => (JsonNode?)new JsonArray(MathF.Round(p.X * w, 3), MathF.Round(p.Y * h, 3))).ToArray()),
                ["patientMm"] = new JsonArray(m.PatientMm.Select(p => (JsonNode?)StateJson.Vec(p)).ToArray()),
                ["value"] = Math.Round(m.Value, 4),
                ["label"] = m.Label,
                ["shown"] = shown,
            });
        }
        return new JsonObject
        {
            ["measuring"] = SliceMeasure.Measuring,
            ["marks"] = marks,
            ["labels"] = new JsonArray(sm.ShownLabels.Select(l => (JsonNode?)new JsonObject
            {
                ["text"] = l.Text,
                ["rectPx"] = StateJson.WindowRect(ctx, l.Rect),
            }).ToArray()),
        };
    }
}
