using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// The level of detail in scripts: state key "detail" and the condition <c>wait-until detail</c>
/// (the coarse levels drawn while the view moves are made).
/// </summary>
internal sealed class DetailScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        r.AddState("detail", ctx => Find(ctx) is { } d
            ? new JsonObject
            {
                ["ready"] = d.Ready,
                ["coarse"] = d.Coarse,
                ["levels"] = d.Levels,
                ["cellMm"] = d.cellMm,
                ["coarseTriangles"] = d.Triangles.Coarse,
                ["fullTriangles"] = d.Triangles.Full,
            }
            : null);
        r.AddWaitCondition("detail", ctx => WaitCheck.When(Find(ctx) is { Ready: true }));
    }

    private static ViewDetail? Find(ScriptContext ctx) => ctx.Model?.GetComponent<ViewDetail>();
}
