using System.Text.RegularExpressions;
using Vantorelle.Engine;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// Runs a script in the viewer, one step per frame, once the case has been handed over to the
/// viewer scene. Commands come from <see cref="ScriptRegistry"/>; input commands post to the host's
/// input queue, which owns the pointer and keyboard while the script runs. The end of the script
/// quits with 0; a bad line quits with 4, a time-out with 3 (see the constants), each with
/// <c>script: line N: reason</c> on the log.
/// </summary>
public sealed partial class ScriptRunner
{
    public const int ExitLoadFailed = 2;
    public const int ExitTimeout = 3;
    public const int ExitBadLine = 4;
    public const int ExitInternal = 1;

    private readonly ScriptSource _source;
    private readonly ScriptContext _ctx;
    private readonly Dictionary<int, ScriptAction> _checked = new();
    private IEnumerator<object?>? _current;
    private ScriptLine? _currentLine;
    private readonly System.Diagnostics.Stopwatch _waitingToStart = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Longest wait for the case to be handed over before the script starts.</summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>When the script may start; by default once the viewer scene has taken over the case.</summary>
    public Func<World, bool> Ready { get; init; } = CaseHandedOver;
    public bool Started { get; private set; }
    /// <summary>Set once the script has ended (quit, end of script, error).</summary>
    public int? ExitCode { get; private set; }
    public ScriptContext Context => _ctx;

    public ScriptRunner(ScriptSource source, ScriptContext ctx)
    {
        _source = source;
        _ctx = ctx;
        _ctx.Ending = End;
        if (source.Complete) CheckAll();
    }

    /// <summary>True once the viewer scene is active and its model controller has read the connection.</summary>
    public static bool CaseHandedOver(World world) =>
        world.Scenes.ActiveSceneIndex == VantorelleScenes.Viewer && ViewerApp.Model(world) is { moderroot: not null };

    /// <summary>
    /// Checks every line of a complete source before anything runs; throws the first bad line's
    /// <see cref="ScriptException"/> (already numbered: "line N: reason").
    /// </summary>
    private void CheckAll()
    {
        foreach (var (number, text) in _source.Peek())
        {
            try
            {
                var line = ScriptLine.Parse(number, text);
                if (line is null || UsesVars(line)) continue;
                _checked[number] = _ctx.Registry.Parse(line);
            }
            catch (ScriptException e)
            {
                throw new ScriptException(e.ExitCode, $"line {number}: {e.Message}");
            }
        }
    }

    [GeneratedRegex(@"\$[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex VarPattern();

    private static bool UsesVars(ScriptLine line) => line.Args.Any(a => VarPattern().IsMatch(a));

    private ScriptLine Substitute(ScriptLine line)
    {
        var text = VarPattern().Replace(line.Text, m =>
            _ctx.Vars.TryGetValue(m.Value[1..], out var v) ? v : throw line.Bad($"{m.Value} is not set (project sets $x, $y and $depth)"));
        return ScriptLine.Parse(line.Number, text)!;
    }

    /// <summary>Runs the script's share of this frame; call once per frame after the world stepped.</summary>
    public void Frame()
    {
        if (ExitCode is not null) return;
        // A running script polls its commands and waits once a frame: keep the frames coming.
        _ctx.World.Frames.Request();
        if (!Started)
        {
            if (!Ready(_ctx.World))
            {
                if (_waitingToStart.Elapsed > StartTimeout)
                    End(ExitTimeout, $"script: the case was not handed over to the viewer within {StartTimeout.TotalSeconds:0} s");
                return;
            }
            Started = true;
            _ctx.Input.Exclusive = true;
        }
        try
        {
            // Commands that finish without waiting for a frame run back to back.
            for (int guard = 0; guard < 10000; guard++)
            {
                if (_current is null && !Next()) return;
                if (_current!.MoveNext())
                {
                    if (_ctx.Elapsed > _ctx.Limit)
                        throw _ctx.TimedOut($"{_currentLine!.Command} did not finish within {_ctx.Limit.TotalSeconds:0} s");
                    return;
                }
                _current.Dispose();
                _current = null;
                if (ExitCode is not null) return;
            }
        }
        catch (ScriptException e)
        {
            End(e.ExitCode, $"script: line {_currentLine?.Number}: {e.Message}");
        }
        catch (Exception e)
        {
            End(ExitInternal, $"script: line {_currentLine?.Number}: {_currentLine?.Command} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Takes the next line and starts its action; false when none is ready (or the script ended).</summary>
    private bool Next()
    {
        while (_source.TryTake(out var raw))
        {
            ScriptLine? line;
            try
            {
                line = ScriptLine.Parse(raw.Number, raw.Text);
            }
            catch (ScriptException e)
            {
                End(e.ExitCode, $"script: line {raw.Number}: {e.Message}");
                return false;
            }
            if (line is null) continue;
            _currentLine = line;
            _ctx.StartCommand(line);
            var action = _checked.TryGetValue(line.Number, out var a) ? a : _ctx.Registry.Parse(UsesVars(line) ? Substitute(line) : line);
            _current = action(_ctx).GetEnumerator();
            return true;
        }
        if (_source.Exhausted) End(0, null);
        return false;
    }

    /// <summary>Ends the script with <paramref name="code"/>: the host quits after this frame.</summary>
    public void End(int code, string? message)
    {
        if (ExitCode is not null) return;
        ExitCode = code;
        if (message is not null) _ctx.Log.WriteLine(message);
        _ctx.Out.Flush();
        _ctx.Input.Exclusive = false;
        _ctx.Host.Quit(code);
    }
}
