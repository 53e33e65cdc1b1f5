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

    public void Register(ScriptRegistry r)
    {
        WaitCommands.Register(r);
        InputCommands.Register(r);
        WindowCommands.Register(r);
        ReadCommands.Register(r);

        r.AddCommand("quit", "quit [code]", "ends the script and the viewer with the exit code (default 0)", line =>
        {
            line.Count(0, 1, "an optional exit code");
            int code = line.Has(0) ? line.Int(0, "exit code", 0, 255) : 0;
            return ctx => Quit(ctx, code);
        });

        CoreState.Register(r);
    }

    private static IEnumerable<object?> Quit(ScriptContext ctx, int code)
    {
        ctx.Quit(code);
        yield break;
    }
}
