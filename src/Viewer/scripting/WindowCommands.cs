
/*
 * Script commands that act on the window through ctx.Host: its size, the time step per frame and
 * saving a frame as PNG. Arguments are checked in the handlers, before the iterator that does the
 * work is created. Resize and Screenshot make their request once and then yield frame by frame
 * until the result shows or their own time limit passes.
 */
namespace Vantorelle.Viewer.Scripting;

/// <summary>The window: resize, frame-time and screenshot.</summary>
internal static class WindowCommands
{
    public static void Register(ScriptRegistry r)
    {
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
            // Null, meaning "real", matches neither comparison and passes. 0 is refused and 1 is
            // accepted.
            if (dt is <= 0 or > 1) throw line.Bad("seconds per frame must be above 0 and at most 1");
            return ctx => FrameTime(ctx, dt);
        });
        r.AddCommand("screenshot", "screenshot <file.png>", "writes the next drawn frame to a PNG (needs a window)", line =>
        {
            line.Count(1, 1, "a PNG file name");
            var path = line.Args[0];
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw line.Bad("screenshot writes a .png file");
            // An unusable path is reported here, before any frame is requested.
            if (OutputPath.Problem(path) is { } why) throw line.Bad($"screenshot: cannot write {path}: {why}");
            return ctx => Screenshot(ctx, path);
        });
    }

    private static IEnumerable<object?> Resize(ScriptContext ctx, int w, int h)
    {
        ctx.Host.Resize(w, h);
        var limit = TimeSpan.FromSeconds(10);
        // The request may take effect only later, so the size is compared each frame; both
        // dimensions must match exactly.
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
        // A null value hands timing back to the host.
        ctx.Host.FrameTime = dt;
        yield return null;
    }

    private static IEnumerable<object?> Screenshot(ScriptContext ctx, string path)
    {
        if (!ctx.Host.Windowed) throw ctx.Fail("screenshot needs a window (run without --headless)");
        // Three states: null until the callback has run, then true or false for the outcome. The
        // lambda captures this variable, which is how the loop below sees the answer.
        bool? written = null;
        ctx.Host.Screenshot(path, ok => written = ok);
        var limit = TimeSpan.FromSeconds(15);
        while (written is null)
        {
            if (ctx.Elapsed > limit) throw ctx.TimedOut($"screenshot: no frame was drawn within {limit.TotalSeconds:0} s");
            yield return null;
        }
        // Reached only once the callback has answered, so a failed write is reported apart from a
        // frame that was never drawn.
        if (written == false) throw ctx.Fail($"screenshot: could not write {path}");
        ctx.Log.WriteLine($"script: screenshot written to {path}");
    }
}
