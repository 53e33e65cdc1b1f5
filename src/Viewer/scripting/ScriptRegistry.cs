using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// A parsed command, ready to run: an iterator the runner steps once per frame, after the frame
/// ran; each <c>yield return</c> ends the command's share of that frame (input posted before it reaches
/// the next frame). Throw <see cref="ScriptException"/> (see <see cref="ScriptContext.Fail"/>) to stop the script.
/// </summary>
public delegate IEnumerable<object?> ScriptAction(ScriptContext ctx);

/// <summary>Answer of a <c>wait-until</c> condition for the current frame.</summary>
public readonly record struct WaitCheck(WaitStatus Status, string? Reason = null)
{
    public static WaitCheck Met => new(WaitStatus.Met);
    public static WaitCheck Pending => new(WaitStatus.Pending);
    public static WaitCheck Failed(string reason) => new(WaitStatus.Failed, reason);
    public static WaitCheck When(bool met) => met ? Met : Pending;
}

public enum WaitStatus { Pending, Met, Failed }

/// <summary>One command of the script language.</summary>
public sealed record ScriptCommandInfo(string Name, string Usage, string Help, Func<ScriptLine, ScriptAction> Parse);

/// <summary>
/// A feature's contribution to the script interface. Every non-abstract class of the viewer
/// assembly that implements it (with a parameterless constructor) is found and registered once, in
/// <see cref="Order"/> then type-name order.
/// </summary>
/// <remarks>
/// How a feature adds itself (one new file under <c>scripting/</c> or next to the feature, no other edits):
/// <code>
/// internal sealed class SliceScript : IScriptModule
/// {
///     public void Register(ScriptRegistry r)
///     {
///         // A command: the parser checks the arguments (line.Count/Int/Float/... throw a bad-line error,
///         // exit 4); the returned action runs in the viewer, stepped once per frame.
///         r.AddCommand("slice", "slice &lt;index&gt;", "shows slice index in the slice view", line =>
///         {
///             line.Count(1, 1, "a slice index");
///             int index = line.Int(0, "index", 0);
///             return ctx => ScrollTo(ctx, index);   // an iterator: yield return null = next frame
///         });
///         // Its part of `state`: one key, one JSON value (state them in their frame: "screenPx", "model", "patientMm").
///         r.AddState("slices", ctx => new JsonObject { ["index"] = ..., ["count"] = ... });
///         // Optional: a `wait-until` condition, and what keeps the viewer from being `idle`.
///         r.AddWaitCondition("slice-shown", ctx => WaitCheck.When(...));
///         r.AddBusy("slice view animating", ctx => ...);
///     }
/// }
/// </code>
/// Input commands must go through <see cref="ScriptContext.Input"/> (the host's input queue, window
/// pixels with the origin top left), never call a controller, so that the script does what a person does.
/// Document every command and state key in the README's "Scripting" section.
/// </remarks>
public interface IScriptModule
{
    /// <summary>Lower registers first (its state keys come first); the core module is 0, features default to 100.</summary>
    int Order => 100;
    void Register(ScriptRegistry registry);
}

/// <summary>The commands, <c>state</c> parts, <c>wait-until</c> conditions and busy checks of the script interface.</summary>
public sealed class ScriptRegistry
{
    private readonly Dictionary<string, ScriptCommandInfo> _commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(string Key, Func<ScriptContext, JsonNode?> Part)> _state = new();
    private readonly Dictionary<string, Func<ScriptContext, WaitCheck>> _conditions = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(string What, Func<ScriptContext, bool> Busy)> _busy = new();

    private static readonly Lazy<ScriptRegistry> DefaultRegistry = new(Discover);

    /// <summary>The registry with every module of the viewer assembly.</summary>
    public static ScriptRegistry Default => DefaultRegistry.Value;

    public IReadOnlyDictionary<string, ScriptCommandInfo> Commands => _commands;
    public IReadOnlyList<(string Key, Func<ScriptContext, JsonNode?> Part)> StateParts => _state;
    public IReadOnlyDictionary<string, Func<ScriptContext, WaitCheck>> Conditions => _conditions;
    public IReadOnlyList<(string What, Func<ScriptContext, bool> Busy)> BusyChecks => _busy;

    public void AddCommand(string name, string usage, string help, Func<ScriptLine, ScriptAction> parse)
    {
        if (!_commands.TryAdd(name, new ScriptCommandInfo(name, usage, help, parse)))
            throw new InvalidOperationException($"script command \"{name}\" is registered twice");
    }

    public void AddState(string key, Func<ScriptContext, JsonNode?> part)
    {
        if (_state.Any(s => s.Key == key)) throw new InvalidOperationException($"state key \"{key}\" is registered twice");
        _state.Add((key, part));
    }

    public void AddWaitCondition(string name, Func<ScriptContext, WaitCheck> check)
    {
        if (!_conditions.TryAdd(name, check)) throw new InvalidOperationException($"wait-until condition \"{name}\" is registered twice");
    }

    public void AddBusy(string what, Func<ScriptContext, bool> busy) => _busy.Add((what, busy));

    /// <summary>A registry of the given modules only (tests).</summary>
    public static ScriptRegistry Of(params IScriptModule[] modules)
    {
        var r = new ScriptRegistry();
        foreach (var m in modules.OrderBy(m => m.Order).ThenBy(m => m.GetType().FullName, StringComparer.Ordinal)) m.Register(r);
        return r;
    }

    private static ScriptRegistry Discover()
    {
        var modules = typeof(ScriptRegistry).Assembly.GetTypes()
            .Where(t => typeof(IScriptModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IScriptModule)Activator.CreateInstance(t)!)
            .ToArray();
        return Of(modules);
    }

    /// <summary>Parses one line into its action; a bad line throws <see cref="ScriptException"/> with exit code 4.</summary>
    public ScriptAction Parse(ScriptLine line)
    {
        if (!_commands.TryGetValue(line.Command, out var info))
            throw line.Bad($"unknown command \"{line.Command}\"");
        return info.Parse(line);
    }

    /// <summary>The state object: every registered part (or those of <paramref name="keys"/>) under its key, in registration order.</summary>
    public JsonObject State(ScriptContext ctx, IReadOnlyCollection<string>? keys = null)
    {
        var o = new JsonObject();
        foreach (var (key, part) in _state)
        {
            if (keys is not null && !keys.Contains(key)) continue;
            JsonNode? value;
            try { value = part(ctx); }
            catch (Exception ex) when (ex is not ScriptException)
            {
                value = new JsonObject { ["error"] = ex.GetType().Name + ": " + ex.Message };
            }
            o[key] = value;
        }
        return o;
    }
}
