/*
 * Implements the commands that read the viewer: state, help and project. Each is registered with a
 * function that checks the line's arguments and returns an iterator to run later. State and
 * project write JSON to the context's output or, for state, to a file, while help writes to the
 * log. Project also leaves its results in the script's variables for later lines.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Scripting;

/// <summary>Reading the viewer: state, help and project.</summary>
internal static class ReadCommands
{
    public static void Register(ScriptRegistry r)
    {
        r.AddCommand("state", "state <file.json|-> [key...]", "writes the viewer's state as one JSON object (\"-\": one line on standard output); keys pick parts", line =>
        {
            if (line.Args.Count < 1) throw line.Bad("state expects a JSON file name or - for standard output, then optional keys");
            var path = line.Args[0];
            var keys = line.Args.Skip(1).ToArray();
            // An unwritable path is reported while the line is being read, before any state is
            // gathered; "-" is exempt because it names standard output.
            if (path != "-" && OutputPath.Problem(path) is { } why) throw line.Bad($"state: cannot write {path}: {why}");
            return ctx => State(ctx, path, keys);
        });
        r.AddCommand("help", "help", "lists the commands, wait-until conditions and state keys on the log", line =>
        {
            line.Count(0, 0, "nothing");
            return Help;
        });
        r.AddCommand("project", "project <x> <y> <z>", "prints the window pixel of a point in patient millimetres; sets $x, $y, $depth", line =>
        {
            line.Count(3, 3, "x y z in patient millimetres");
            var p = new Vector3(line.Float(0, "x"), line.Float(1, "y"), line.Float(2, "z"));
            return ctx => Project(ctx, p);
        });
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Without indentation a result stays on one line, which keeps the output at one JSON object
    /// per line.
    /// </summary>
    private static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static IEnumerable<object?> Help(ScriptContext ctx)
    {
        foreach (var c in ctx.Registry.Commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
            ctx.Log.WriteLine($"  {c.Usage,-48} {c.Help}");
        ctx.Log.WriteLine("  wait-until conditions: " + string.Join(", ", ctx.Registry.Conditions.Keys));
        ctx.Log.WriteLine("  state keys: " + string.Join(", ", ctx.Registry.StateParts.Select(p => p.Key)));
        // Makes the method an iterator although it has nothing to wait for; the same holds for the
        // other two commands.
        yield break;
    }

    private static IEnumerable<object?> State(ScriptContext ctx, string path, string[] keys)
    {
        // Keys must match exactly, letter case included. Checking them first means a mistyped key
        // leaves an existing file untouched.
        var unknown = keys.Where(k => ctx.Registry.StateParts.All(p => p.Key != k)).ToList();
        if (unknown.Count > 0) throw ctx.Fail($"state: unknown key \"{unknown[0]}\" (one of: {string.Join(", ", ctx.Registry.StateParts.Select(p => p.Key))})");
        var state = ctx.Registry.State(ctx, keys.Length == 0 ? null : keys);
        if (path == "-")
        {
            ctx.Out.WriteLine(state.ToJsonString(Compact));
            // Flushed at once so that a program reading the output gets the line while the viewer
            // is still running.
            ctx.Out.Flush();
        }
        else
        {
            try
            {
                // The path check accepts folders that do not exist yet, so they are created here
                // before the write.
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(path, state.ToJsonString(Indented) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw ctx.Fail($"state: could not write {path}: {e.Message}");
            }
        }
        yield break;
    }

    private static IEnumerable<object?> Project(ScriptContext ctx, Vector3 patientMm)
    {
        // A null result has two causes, told apart for the message by whether the model has a
        // camera.
        var hit = ScriptUi.Project(ctx.World, ctx.Model, patientMm)
            ?? throw ctx.Fail(ctx.Model?.camera is null ? "project: no model view is open" : "project: the point is behind the camera");
        var (w, depth) = hit;
        // One decimal at most, with a point in any locale, so later lines can use the value as a
        // number: 412.46 becomes "412.5" and 412.04 becomes "412".
        string F(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);
        ctx.Vars["x"] = F(w.X);
        ctx.Vars["y"] = F(w.Y);
        ctx.Vars["depth"] = F(depth);
        // The on-screen test uses the unrounded pixel and excludes the far edges: at a width of
        // 1920, x = 0 is on screen and x = 1920 is not, while 1919.97 counts as on screen although
        // it prints as 1920.
        var o = new JsonObject
        {
            ["project"] = new JsonObject
            {
                ["patientMm"] = StateJson.Vec(patientMm),
                ["screenPx"] = new JsonArray(MathF.Round(w.X, 1), MathF.Round(w.Y, 1)),
                ["depthModel"] = MathF.Round(depth, 2),
                ["onScreen"] = w.X >= 0 && w.Y >= 0 && w.X < ctx.ScreenWidth && w.Y < ctx.ScreenHeight,
            },
        };
        ctx.Out.WriteLine(o.ToJsonString(Compact));
        ctx.Out.Flush();
        yield break;
    }
}
