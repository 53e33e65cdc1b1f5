using System.Text.Json.Nodes;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The structure outlines' part of <c>state</c>: whether they show and, per view drawn, each structure's
/// lines in picture pixels (origin at the displayed picture's top left) and in patient mm. They are
/// switched as a person does: <c>key k</c> or <c>click-object OutlineButton</c>.
/// </summary>
internal sealed class OutlineScript : IScriptModule
{
    public void Register(ScriptRegistry r) => r.AddState("outlines", Outlines);

    private static JsonNode? Outlines(ScriptContext ctx)
    {
        var d = ctx.World.Find("Manager")?.GetComponent<DICOMCtl>();
        var o = d?.DicomPnl?.GetComponent<SliceOutlines>();
        if (d is null || o is null) return null;
        var g = d.Geometry;
        var views = new JsonObject();
        // What is drawn: nothing while the slice panel is closed.
        if (g is not null && d.DicomPnl is { activeInHierarchy: true })
        {
            foreach (var (axis, drawn) in o.Drawn)
            {
                var (w, h) = g.DisplaySize(axis);
                views[ViewName(axis)] = new JsonObject
                {
                    ["axis"] = axis,
                    ["line"] = drawn.Line,
                    ["displayPx"] = new JsonArray(w, h),
                    ["structures"] = new JsonArray(drawn.Structures.Select(s => (JsonNode?)new JsonObject
                    {
                        ["name"] = s.Name,
                        ["color"] = new JsonArray(MathF.Round(s.Color.r, 4), MathF.Round(s.Color.g, 4), MathF.Round(s.Color.b, 4)),
                        ["lines"] = new JsonArray(s.Lines.Select(l => (JsonNode?)new JsonObject
                        {
                            ["closed"] = l.Closed,
                            ["picturePx"] = new JsonArray(l.Places.Select(p => (JsonNode?)new JsonArray(MathF.Round(p.X * w, 3), MathF.Round(p.Y * h, 3))).ToArray()),
                            ["patientMm"] = new JsonArray(l.PatientMm.Select(p => (JsonNode?)StateJson.Vec(p)).ToArray()),
                        }).ToArray()),
                    }).ToArray()),
                };
            }
        }
        return new JsonObject
        {
            ["shown"] = o.Shown,
            ["key"] = "K",
            ["lineWidthPx"] = SliceOutlines.LineWidthPx,
            ["views"] = views,
        };
    }

    internal static string ViewName(int axis) => axis switch { 0 => "columnReformat", 1 => "rowReformat", _ => "native" };
}
