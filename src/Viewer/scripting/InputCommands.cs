/*
 * Turns script lines into mouse and keyboard events on the host's input queue. Each command checks
 * its arguments when the line is parsed and returns a function that makes the steps to run later,
 * so a badly written line is reported before its input is sent. The steps are iterators in which
 * each yield hands over to the next frame, which spreads a gesture over time as a person would.
 * Post serves the commands that need a single frame; Click, Drag, Wheel and Key send several
 * events in order.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// Input as a person gives it (move, down, up, click, drag, wheel, key, key-down, key-up, text,
/// click-object), posted to the host's input queue in window pixels with the origin at the top left.
/// </summary>
internal static class InputCommands
{
    public static void Register(ScriptRegistry r)
    {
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
            // The fifth argument may be a button or the step count. "0 0 90 0 right 20" and "0 0
            // 90 0 20" are both accepted, while "0 0 90 0 20 right" is rejected.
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
            // Two arguments are refused because an x without a y gives no position.
            if (line.Args.Count is not (1 or 3)) throw line.Bad("wheel expects a number of notches and an optional x y");
            var n = line.Num(0, "notches");
            // One notch is sent per frame, so this limit also bounds how long the command runs.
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
            // Releases in the opposite order to key-down, so for ctrl+a the modifier goes up last.
            return ctx => Post(ctx, q => { foreach (var k in keys.Reverse()) q.Key(k, false); });
        });
        r.AddCommand("text", "text <utf-8 text>", "types the rest of the line (or one quoted argument with escapes)", line =>
        {
            // Quotes are removed only when the whole line is one quoted argument. With anything
            // after the closing quote there is more than one argument, and the line is typed as it
            // stands, quotes included.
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
    }

    private static Vector2 Point(ScriptLine line, int i) => new(line.Float(i, "x"), line.Float(i + 1, "y"));

    /// <summary>
    /// Everything the callback posts goes into the queue together, followed by one frame for the
    /// viewer to react.
    /// </summary>
    private static IEnumerable<object?> Post(ScriptContext ctx, Action<InputQueue> post)
    {
        post(ctx.Input);
        yield return null;
    }

    /// <summary>
    /// Move, press and release each get their own frame, so the pointer is already in place when
    /// the button goes down and the press can be seen before the release.
    /// </summary>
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
        // Starts at 1 because the pointer is already at the start, and ends with a fraction of
        // exactly 1, at the end point. From x 0 to 100 in 4 steps it visits 25, 50, 75 and 100.
        // The whole drag takes steps + 3 frames.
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
        // Sends whole notches and then the remainder, with the sign put back: 2.5 gives 1, 1, 0.5
        // and -1.5 gives -1, -0.5. The small threshold keeps a rounding remainder from becoming an
        // extra turn; zero notches send none.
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
        // Pressed in the order written and released in reverse, so a modifier named first is down
        // for the whole time the other key is.
        foreach (var k in keys) ctx.Input.Key(k, true);
        yield return null;
        foreach (var k in keys.Reverse()) ctx.Input.Key(k, false);
        yield return null;
    }

    private static IEnumerable<object?> ClickObject(ScriptContext ctx, string name, int button)
    {
        // The object is looked up when the command runs, not when the line is parsed, so earlier
        // commands can bring it into being. If it is not found, the script fails with the reason.
        var rt = ScriptUi.Find(ctx.World, name, out var whyNot) ?? throw ctx.Fail($"click-object: {whyNot}");
        // The rectangle is read once, before the pointer moves; an object that shifts during the
        // click is not followed.
        var r = ScriptUi.WindowRect(ctx.World, rt);
        foreach (var step in Click(ctx, new Vector2(r.x + r.width / 2, r.y + r.height / 2), button)) yield return step;
    }
}
