/*
 * Lets scripts read and switch the transparency mode held by the ModelTransparency component on
 * "Main Camera". Register adds both entries; the command's parser checks its argument and returns
 * a delegate, which looks the component up only when it runs. Switch never writes the mode itself:
 * it sends key events, yields so they can take effect, and reads the mode back.
 */
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// The model's transparency mode in scripts: state key "transparency" and the command
/// <c>transparency sorted|peeling|blended</c>, which presses the switch key as a person would until
/// the mode is the one asked for.
/// </summary>
internal sealed class TransparencyScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        // The whole state is null while the component is not found.
        r.AddState("transparency", ctx => Find(ctx) is { } t
            ? new JsonObject
            {
                ["mode"] = ModelTransparency.NameOf(t.mode),
                ["key"] = ModelTransparency.SwitchKey.ToString(),
                ["peelingLayers"] = t.peeling?.layers,
                ["structuresOnTransparentLayer"] = t.modelRoot?.GetComponentsInChildren<MeshRenderer>(true)
                    .Count(r => StructurePick.IsStructure(r.gameObject) && r.gameObject.layer == TransparentLayer.Index),
            }
            : null);
        r.AddCommand("transparency", "transparency sorted|peeling|blended",
            "switches how the model's transparent structures are drawn (presses " + ModelTransparency.SwitchKey + " until the mode is reached)", line =>
            {
                line.Count(1, 1, "a mode: sorted, peeling or blended");
                // A misspelt mode fails here, during parsing, before any key is pressed.
                if (!ModelTransparency.TryParse(line.Args[0], out var want))
                    throw line.Bad($"transparency: unknown mode \"{line.Args[0]}\" (sorted, peeling or blended)");
                return ctx => Switch(ctx, want);
            });
    }

    private static ModelTransparency? Find(ScriptContext ctx) =>
        ctx.World.Find("Main Camera")?.GetComponent<ModelTransparency>();

    private static IEnumerable<object?> Switch(ScriptContext ctx, TransparencyMode want)
    {
        var t = Find(ctx) ?? throw ctx.Fail("transparency: the viewer scene is not shown");
        int modes = Enum.GetValues<TransparencyMode>().Length;
        // Sends no key if the mode already matches, and at most one press per enum value
        // otherwise.
        for (int i = 0; i < modes && t.mode != want; i++)
        {
            var before = t.mode;
            ctx.Input.Key(ModelTransparency.SwitchKey, true);
            // Yields with the key still down, so the press can be handled before the release.
            yield return null;
            ctx.Input.Key(ModelTransparency.SwitchKey, false);
            yield return null;
            // Stops at the first press without effect instead of repeating it.
            if (t.mode == before) throw ctx.Fail($"transparency: {ModelTransparency.SwitchKey} did not switch the mode (is a text field focused?)");
        }
        // Catches a loop that used up its presses.
        if (t.mode != want) throw ctx.Fail($"transparency: mode is {ModelTransparency.NameOf(t.mode)}, not {ModelTransparency.NameOf(want)}");
    }
}
