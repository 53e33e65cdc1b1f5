
/*
 * Script commands that pass time or hold a script until something is true. Each registered handler
 * first checks its arguments and then returns a function that starts an iterator for the given
 * context; every yield in that iterator lets a frame go by. The iterators measure against
 * ctx.Elapsed and set ctx.Limit themselves, since the time a command may need depends on its
 * arguments. WaitUntil polls a named condition from the registry, and WaitObject polls the lookup
 * of a UI object.
 */
namespace Vantorelle.Viewer.Scripting;

/// <summary>Timing commands: wait, frames, wait-until and waiting for a UI object to be shown or hidden.</summary>
internal static class WaitCommands
{
    /// <summary>Frames in a row without anything busy before the viewer counts as idle.</summary>
    public const int IdleFrames = 3;

    public static void Register(ScriptRegistry r)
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
            // Null means no time-out was given; the context's default is then read when the
            // command runs, not here.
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
    }

    private static IEnumerable<object?> Wait(ScriptContext ctx, TimeSpan span)
    {
        // The limit has to exceed the wait itself: "wait 60" gets 90 s.
        ctx.Limit = span + TimeSpan.FromSeconds(30);
        while (ctx.Elapsed < span) yield return null;
    }

    private static IEnumerable<object?> Frames(ScriptContext ctx, int n)
    {
        // A slow window may draw only a few frames a second.
        ctx.Limit = TimeSpan.FromSeconds(Math.Max(ctx.Limit.TotalSeconds, n * 0.5 + 30));
        // With n = 0 the loop yields nothing and the command ends at once. For n = 1000 the limit
        // above is at least 530 s, and a larger one already set is kept.
        for (int i = 0; i < n; i++) yield return null;
    }

    private static IEnumerable<object?> WaitUntil(ScriptContext ctx, string name, TimeSpan? timeout)
    {
        // As this is an iterator, the lookup happens at the first step of the enumeration, not
        // when WaitUntil is called.
        if (!ctx.Registry.Conditions.TryGetValue(name, out var check))
            throw ctx.Fail($"unknown condition \"{name}\" (one of: {string.Join(", ", ctx.Registry.Conditions.Keys)})");
        var limit = timeout ?? ctx.DefaultTimeout;
        // The extra 30 s keep ctx.Limit above the command's own time-out, whose message names the
        // condition and its reason.
        ctx.Limit = limit + TimeSpan.FromSeconds(30);
        while (true)
        {
            // Checked before the first yield, so a condition that already holds costs no frame.
            var c = check(ctx);
            if (c.Status == WaitStatus.Met) yield break;
            // A failed condition ends the wait at once with its own exit code instead of running
            // into the time-out.
            if (c.Status == WaitStatus.Failed)
                throw new ScriptException(ScriptRunner.ExitLoadFailed, $"wait-until {name}: {c.Reason}");
            // Tested after the status, so a condition met on a late frame still succeeds.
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
            // A null result counts as not shown whatever the cause, so wait-hidden also ends for
            // an object that is gone. whyNot keeps the cause for the time-out message.
            bool isShown = ScriptUi.Find(ctx.World, name, out var whyNot) is not null;
            if (isShown == shown) yield break;
            if (ctx.Elapsed > limit)
                throw ctx.TimedOut($"\"{name}\" was {(shown ? "not shown" : "still shown")} after {limit.TotalSeconds:0.#} s" + (whyNot is null ? "" : $" ({whyNot})"));
            yield return null;
        }
    }
}
