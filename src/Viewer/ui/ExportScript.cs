/*
 * Drives an export through simulated key presses, then polls the exporter's latest result to learn
 * how it ended. Register checks the arguments and returns a routine that advances from one yield
 * to the next. That routine and the state query both read CaseExport.Instance, but only the
 * routine changes anything.
 */
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Export's part of the script interface: <c>export [dir]</c> presses Ctrl+S as a person would (into
/// <c>dir</c> instead of the pictures folder when given) and waits until the files are written; the
/// <c>export</c> state names the folder, the last export's files and rows, and the notice.
/// </summary>
internal sealed class ExportScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        r.AddCommand("export", "export [dir]",
            "presses Ctrl+S: a PNG of the window and the measurements as CSV into the pictures folder (or dir); waits until written", line =>
            {
                line.Count(0, 1, "an optional folder");
                // Made absolute while the line is parsed, so a relative folder depends on the
                // working directory at that moment, not when the export runs.
                string? dir = line.Has(0) ? Path.GetFullPath(line.Args[0]) : null;
                return ctx => Export(ctx, dir);
            });
        r.AddState("export", State);
    }

    private static IEnumerable<object?> Export(ScriptContext ctx, string? dir)
    {
        var export = CaseExport.Instance ?? throw ctx.Fail("export: the viewer is not open");
        // Taken before the keys go down: a new export is recognised only by Last becoming a
        // different object.
        var before = export.Last;
        // Also assigned when null, which clears a folder set earlier.
        export.folderOnce = dir;
        ctx.Input.Key(KeyCode.LeftControl, true);
        yield return null;
        ctx.Input.Key(KeyCode.S, true);
        yield return null;
        ctx.Input.Key(KeyCode.S, false);
        ctx.Input.Key(KeyCode.LeftControl, false);
        yield return null;
        var limit = TimeSpan.FromSeconds(15);
        // On a first export both references are null, so this keeps waiting; a new result must
        // also be Done.
        while (ReferenceEquals(export.Last, before) || export.Last is { Done: false })
        {
            if (ctx.Elapsed > limit) throw ctx.TimedOut($"export: nothing was written within {limit.TotalSeconds:0} s");
            yield return null;
        }
        var r = export.Last!;
        if (r.Error is not null) throw ctx.Fail($"export: {r.Error}");
        ctx.Log.WriteLine($"script: exported {r.Png} and {r.Csv}");
    }

    private static JsonNode? State(ScriptContext ctx)
    {
        var export = CaseExport.Instance;
        // An exporter belonging to another world counts as none.
        if (export is null || export.gameObject.World != ctx.World) return null;
        var r = export.Last;
        return new JsonObject
        {
            ["folder"] = ExportFolder.Resolve(),
            ["last"] = r is null ? null : new JsonObject
            {
                ["folder"] = r.Folder,
                ["png"] = r.Png,
                ["csv"] = r.Csv,
                ["done"] = r.Done,
                ["error"] = r.Error,
                ["rows"] = new JsonArray(r.Rows.Select(row => (JsonNode?)new JsonObject
                {
                    // Cells are matched to keys by position, so a change to the column order must
                    // be repeated here.
                    ["kind"] = row[0], ["value"] = row[1], ["unit"] = row[2], ["label"] = row[3], ["structures"] = row[4], ["pointsPatientMm"] = row[5],
                }).ToArray()),
            },
            ["notice"] = export.notice is { activeInHierarchy: true } && export.noticeText is { } t ? t.text : null,
        };
    }
}
