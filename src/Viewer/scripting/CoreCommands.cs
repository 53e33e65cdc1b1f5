using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// The commands every run has: timing (wait, frames, wait-until), input as a person gives it (move,
/// down, up, click, drag, wheel, key, key-down, key-up, text, click-object), the window (resize,
/// screenshot), reading the viewer (state, project) and quit. Input goes through the host's input
/// queue in window pixels with the origin at the top left.
/// </summary>
internal sealed class CoreCommands : IScriptModule
{
    public int Order => 0;

    /// <summary>Frames in a row without anything busy before the viewer counts as idle.</summary>
    public const int IdleFrames = 3;

    public void Register(ScriptRegistry r)
    {
        r.AddCommand("wait", "wait <seconds>", "waits that many seconds of wall-clock time, frames running", line =>
        {
            line.Count(1, 1, "a number of seconds");
            var span = line.Seconds(0, "seconds");
            return ctx => Wait(ctx, span);
        });
        r.AddCommand("frames", "frames <n>", "lets n frames run", line =>
        {
            line.Count(1, 1, "a number of frames");
            int n = line.Int(0, "frames", 0, 1_000_000);
            return ctx => Frames(ctx, n);
        });
        r.AddCommand("wait-until", "wait-until <condition> [timeout-seconds]", "waits until the condition holds (loaded, slices, report, idle, ...)", line =>
        {
            line.Count(1, 2, "a condition and an optional time-out in seconds");
            var name = line.Args[0];
            TimeSpan? timeout = line.Has(1) ? line.Seconds(1, "timeout") : null;
            // Conditions are checked by name when the line runs, so features may add their own.
            return ctx => WaitUntil(ctx, name, timeout);
        });

        r.AddCommand("wait-shown", "wait-shown <name> [timeout-seconds]", "waits until a UI object (as click-object finds it) is shown on the screen", line =>
        {
            line.Count(1, 2, "an object name and an optional time-out in seconds");
            var name = line.Args[0];
            TimeSpan? timeout = line.Has(1) ? line.Seconds(1, "timeout") : null;
            return ctx => WaitObject(ctx, name, shown: true, timeout);
        });
        r.AddCommand("wait-hidden", "wait-hidden <name> [timeout-seconds]", "waits until a UI object is hidden, off the screen or gone", line =>
        {
            line.Count(1, 2, "an object name and an optional time-out in seconds");
            var name = line.Args[0];
            TimeSpan? timeout = line.Has(1) ? line.Seconds(1, "timeout") : null;
            return ctx => WaitObject(ctx, name, shown: false, timeout);
        });

        r.AddCommand("move", "move <x> <y>", "moves the pointer to window pixel (x, y)", line =>
        {
            line.Count(2, 2, "x and y in window pixels");
            var p = Point(line, 0);
            return ctx => Post(ctx, q => q.MoveTo(p.X, p.Y));
        });
        r.AddCommand("down", "down [left|right|middle]", "presses a mouse button", line =>
        {
            line.Count(0, 1, "an optional button");
            int b = line.Button(0);
            return ctx => Post(ctx, q => q.Button(b, true));
        });
        r.AddCommand("up", "up [left|right|middle]", "releases a mouse button", line =>
        {
            line.Count(0, 1, "an optional button");
            int b = line.Button(0);
            return ctx => Post(ctx, q => q.Button(b, false));
        });
        r.AddCommand("click", "click <x> <y> [button]", "moves there, presses and releases", line =>
        {
            line.Count(2, 3, "x, y and an optional button");
            var p = Point(line, 0);
            int b = line.Button(2);
            return ctx => Click(ctx, p, b);
        });
        r.AddCommand("drag", "drag <x1> <y1> <x2> <y2> [button] [steps]", "presses at the start, moves in steps (default 10, one per frame) to the end, releases", line =>
        {
            line.Count(4, 6, "x1 y1 x2 y2, an optional button and an optional number of steps");
            var a = Point(line, 0);
            var b = Point(line, 2);
            int button = 0, steps = 10;
            if (line.Has(4))
            {
                if (line.IsButton(4))
                {
                    button = line.Button(4);
                    if (line.Has(5)) steps = line.Int(5, "steps", 1, 10000);
                }
                else if (line.Has(5)) throw line.Bad("drag expects the button before the steps");
                else steps = line.Int(4, "steps", 1, 10000);
            }
            return ctx => Drag(ctx, a, b, button, steps);
        });
        r.AddCommand("wheel", "wheel <notches> [x y]", "turns the wheel, one notch per frame (positive: away from you, zooms in; fractions as a touchpad gives them); moves first when x y are given", line =>
        {
            if (line.Args.Count is not (1 or 3)) throw line.Bad("wheel expects a number of notches and an optional x y");
            var n = line.Num(0, "notches");
            if (Math.Abs(n) > 1000) throw line.Bad("notches must be between -1000 and 1000");
            Vector2? at = line.Has(1) ? Point(line, 1) : null;
            return ctx => Wheel(ctx, (float)n, at);
        });
        r.AddCommand("key", "key <name>[+<name>...]", "presses and releases a key (modifiers first: ctrl+a)", line =>
        {
            line.Count(1, 1, "a key name");
            var keys = line.Keys(0);
            return ctx => Key(ctx, keys);
        });
        r.AddCommand("key-down", "key-down <name>", "holds a key down", line =>
        {
            line.Count(1, 1, "a key name");
            var keys = line.Keys(0);
            return ctx => Post(ctx, q => { foreach (var k in keys) q.Key(k, true); });
        });
        r.AddCommand("key-up", "key-up <name>", "releases a held key", line =>
        {
            line.Count(1, 1, "a key name");
            var keys = line.Keys(0);
            return ctx => Post(ctx, q => { foreach (var k in keys.Reverse()) q.Key(k, false); });
        });
        r.AddCommand("text", "text <utf-8 text>", "types the rest of the line (or one quoted argument with escapes)", line =>
        {
            var text = line.Rest.TrimStart().StartsWith('"') && line.Args.Count == 1 ? line.Args[0] : line.Rest;
            if (text.Length == 0) throw line.Bad("text expects the text to type");
            return ctx => Post(ctx, q => q.Text(text));
        });
        r.AddCommand("click-object", "click-object <name> [button]", "clicks the centre of a UI object, found by object name, path or button caption", line =>
        {
            line.Count(1, 2, "an object name and an optional button");
            var name = line.Args[0];
            int b = line.Button(1);
            return ctx => ClickObject(ctx, name, b);
        });

        r.AddCommand("resize", "resize <W>x<H>", "resizes the window (the screen when headless)", line =>
        {
            line.Count(1, 1, "a size WIDTHxHEIGHT");
            var (w, h) = line.Size(0);
            return ctx => Resize(ctx, w, h);
        });
        r.AddCommand("frame-time", "frame-time <seconds|real>", "steps every frame by a fixed time (gestures scale with it), or the host's own again", line =>
        {
            line.Count(1, 1, "seconds per frame or real");
            float? dt = line.Args[0].Equals("real", StringComparison.OrdinalIgnoreCase) ? null : (float)line.Num(0, "seconds per frame");
            if (dt is <= 0 or > 1) throw line.Bad("seconds per frame must be above 0 and at most 1");
            return ctx => FrameTime(ctx, dt);
        });
        r.AddCommand("screenshot", "screenshot <file.png>", "writes the next drawn frame to a PNG (needs a window)", line =>
        {
            line.Count(1, 1, "a PNG file name");
            var path = line.Args[0];
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw line.Bad("screenshot writes a .png file");
            return ctx => Screenshot(ctx, path);
        });
        r.AddCommand("state", "state <file.json|-> [key...]", "writes the viewer's state as one JSON object (\"-\": one line on standard output); keys pick parts", line =>
        {
            if (line.Args.Count < 1) throw line.Bad("state expects a JSON file name or - for standard output, then optional keys");
            var path = line.Args[0];
            var keys = line.Args.Skip(1).ToArray();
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
        r.AddCommand("quit", "quit [code]", "ends the script and the viewer with the exit code (default 0)", line =>
        {
            line.Count(0, 1, "an optional exit code");
            int code = line.Has(0) ? line.Int(0, "exit code", 0, 255) : 0;
            return ctx => Quit(ctx, code);
        });

        CoreState.Register(r);
    }

    private static Vector2 Point(ScriptLine line, int i) => new(line.Float(i, "x"), line.Float(i + 1, "y"));

    // ---- actions ----

    private static IEnumerable<object?> Wait(ScriptContext ctx, TimeSpan span)
    {
        ctx.Limit = span + TimeSpan.FromSeconds(30);
        while (ctx.Elapsed < span) yield return null;
    }

    private static IEnumerable<object?> Frames(ScriptContext ctx, int n)
    {
        // A slow window may draw only a few frames a second.
        ctx.Limit = TimeSpan.FromSeconds(Math.Max(ctx.Limit.TotalSeconds, n * 0.5 + 30));
        for (int i = 0; i < n; i++) yield return null;
    }

    private static IEnumerable<object?> WaitUntil(ScriptContext ctx, string name, TimeSpan? timeout)
    {
        if (!ctx.Registry.Conditions.TryGetValue(name, out var check))
            throw ctx.Fail($"unknown condition \"{name}\" (one of: {string.Join(", ", ctx.Registry.Conditions.Keys)})");
        var limit = timeout ?? ctx.DefaultTimeout;
        ctx.Limit = limit + TimeSpan.FromSeconds(30);
        while (true)
        {
            var c = check(ctx);
            if (c.Status == WaitStatus.Met) yield break;
            if (c.Status == WaitStatus.Failed)
                throw new ScriptException(ScriptRunner.ExitLoadFailed, $"wait-until {name}: {c.Reason}");
            if (ctx.Elapsed > limit)
                throw ctx.TimedOut($"wait-until {name} timed out after {limit.TotalSeconds:0.#} s" + (c.Reason is { } why ? $" ({why})" : ""));
            yield return null;
        }
    }

    private static IEnumerable<object?> WaitObject(ScriptContext ctx, string name, bool shown, TimeSpan? timeout)
    {
        var limit = timeout ?? ctx.DefaultTimeout;
        ctx.Limit = limit + TimeSpan.FromSeconds(30);
        while (true)
        {
            bool isShown = ScriptUi.Find(ctx.World, name, out var whyNot) is not null;
            if (isShown == shown) yield break;
            if (ctx.Elapsed > limit)
                throw ctx.TimedOut($"\"{name}\" was {(shown ? "not shown" : "still shown")} after {limit.TotalSeconds:0.#} s" + (whyNot is null ? "" : $" ({whyNot})"));
            yield return null;
        }
    }

    private static IEnumerable<object?> Post(ScriptContext ctx, Action<InputQueue> post)
    {
        post(ctx.Input);
        yield return null;
    }

    private static IEnumerable<object?> Click(ScriptContext ctx, Vector2 p, int button)
    {
        ctx.Input.MoveTo(p.X, p.Y);
        yield return null;
        ctx.Input.Button(button, true);
        yield return null;
        ctx.Input.Button(button, false);
        yield return null;
    }

    private static IEnumerable<object?> Drag(ScriptContext ctx, Vector2 a, Vector2 b, int button, int steps)
    {
        ctx.Input.MoveTo(a.X, a.Y);
        yield return null;
        ctx.Input.Button(button, true);
        yield return null;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            ctx.Input.MoveTo(p.X, p.Y);
            yield return null;
        }
        ctx.Input.Button(button, false);
        yield return null;
    }

    private static IEnumerable<object?> Wheel(ScriptContext ctx, float notches, Vector2? at)
    {
        if (at is { } p)
        {
            ctx.Input.MoveTo(p.X, p.Y);
            yield return null;
        }
        for (float left = MathF.Abs(notches); left > 1e-4f; left -= 1f)
        {
            ctx.Input.Wheel(MathF.Sign(notches) * MathF.Min(1f, left));
            yield return null;
        }
        // One quiet frame, so the gesture ends as when a person stops turning.
        yield return null;
    }

    private static IEnumerable<object?> Key(ScriptContext ctx, KeyCode[] keys)
    {
        foreach (var k in keys) ctx.Input.Key(k, true);
        yield return null;
        foreach (var k in keys.Reverse()) ctx.Input.Key(k, false);
        yield return null;
    }

    private static IEnumerable<object?> ClickObject(ScriptContext ctx, string name, int button)
    {
        var rt = ScriptUi.Find(ctx.World, name, out var whyNot) ?? throw ctx.Fail($"click-object: {whyNot}");
        var r = ScriptUi.WindowRect(ctx.World, rt);
        foreach (var step in Click(ctx, new Vector2(r.x + r.width / 2, r.y + r.height / 2), button)) yield return step;
    }

    private static IEnumerable<object?> Resize(ScriptContext ctx, int w, int h)
    {
        ctx.Host.Resize(w, h);
        var limit = TimeSpan.FromSeconds(10);
        while (ctx.ScreenWidth != w || ctx.ScreenHeight != h)
        {
            if (ctx.Elapsed > limit) throw ctx.TimedOut($"the window did not take the size {w}x{h} within {limit.TotalSeconds:0} s (it is {ctx.ScreenWidth}x{ctx.ScreenHeight})");
            yield return null;
        }
        // Let the layout follow the new size.
        yield return null;
    }

    private static IEnumerable<object?> FrameTime(ScriptContext ctx, float? dt)
    {
        ctx.Host.FrameTime = dt;
        yield return null;
    }

    private static IEnumerable<object?> Screenshot(ScriptContext ctx, string path)
    {
        if (!ctx.Host.Windowed) throw ctx.Fail("screenshot needs a window (run without --headless)");
        bool? written = null;
        ctx.Host.Screenshot(path, ok => written = ok);
        var limit = TimeSpan.FromSeconds(15);
        while (written is null)
        {
            if (ctx.Elapsed > limit) throw ctx.TimedOut($"screenshot: no frame was drawn within {limit.TotalSeconds:0} s");
            yield return null;
        }
        if (written == false) throw ctx.Fail($"screenshot: could not write {path}");
        ctx.Log.WriteLine($"script: screenshot written to {path}");
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static IEnumerable<object?> Help(ScriptContext ctx)
    {
        foreach (var c in ctx.Registry.Commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
            ctx.Log.WriteLine($"  {c.Usage,-48} {c.Help}");
        ctx.Log.WriteLine("  wait-until conditions: " + string.Join(", ", ctx.Registry.Conditions.Keys));
        ctx.Log.WriteLine("  state keys: " + string.Join(", ", ctx.Registry.StateParts.Select(p => p.Key)));
        yield break;
    }

    private static IEnumerable<object?> State(ScriptContext ctx, string path, string[] keys)
    {
        var unknown = keys.Where(k => ctx.Registry.StateParts.All(p => p.Key != k)).ToList();
        if (unknown.Count > 0) throw ctx.Fail($"state: unknown key \"{unknown[0]}\" (one of: {string.Join(", ", ctx.Registry.StateParts.Select(p => p.Key))})");
        var state = ctx.Registry.State(ctx, keys.Length == 0 ? null : keys);
        if (path == "-")
        {
            ctx.Out.WriteLine(state.ToJsonString(Compact));
            ctx.Out.Flush();
        }
        else
        {
            try
            {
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
        var hit = ScriptUi.Project(ctx.World, ctx.Model, patientMm)
            ?? throw ctx.Fail(ctx.Model?.camera is null ? "project: no model view is open" : "project: the point is behind the camera");
        var (w, depth) = hit;
        string F(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);
        ctx.Vars["x"] = F(w.X);
        ctx.Vars["y"] = F(w.Y);
        ctx.Vars["depth"] = F(depth);
        var o = new JsonObject
        {
            ["project"] = new JsonObject
            {
                ["patientMm"] = CoreState.Vec(patientMm),
                ["screenPx"] = new JsonArray(MathF.Round(w.X, 1), MathF.Round(w.Y, 1)),
                ["depthModel"] = MathF.Round(depth, 2),
                ["onScreen"] = w.X >= 0 && w.Y >= 0 && w.X < ctx.ScreenWidth && w.Y < ctx.ScreenHeight,
            },
        };
        ctx.Out.WriteLine(o.ToJsonString(Compact));
        ctx.Out.Flush();
        yield break;
    }

    private static IEnumerable<object?> Quit(ScriptContext ctx, int code)
    {
        ctx.Quit(code);
        yield break;
    }
}
