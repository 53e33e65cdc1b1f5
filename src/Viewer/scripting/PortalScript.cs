using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// The portal's part of the script interface: its <c>portal</c> state (web view status, the page shown
/// without its query, the splash) and the <c>portal-ready</c> condition (the page is shown and can be used).
/// </summary>
internal sealed class PortalScript : IScriptModule
{
    public int Order => 10;

    public void Register(ScriptRegistry r)
    {
        r.AddState("portal", ctx => Portal(ctx) is not { } p ? null : new JsonObject
        {
            ["webView"] = p.webView?.State.ToString().ToLowerInvariant(),
            ["visible"] = p.webView?.Visible ?? false,
            ["page"] = WithoutQuery(p.webView?.CurrentUrl),
            ["pageLoaded"] = !p.InitMessageLoad,
            ["splashShown"] = p.splash is { activeInHierarchy: true },
            ["unavailableReason"] = p.webView is { State: WebViewState.Unavailable } v ? v.UnavailableReason : null,
        });
        r.AddWaitCondition("portal-ready", ctx => Portal(ctx) switch
        {
            null => new WaitCheck(WaitStatus.Pending, "the portal is not shown"),
            { webView: { State: WebViewState.Unavailable } v } => WaitCheck.Failed("the portal page is unavailable: " + v.UnavailableReason),
            { webView: { State: WebViewState.Ready, Visible: true }, InitMessageLoad: false } => WaitCheck.Met,
            _ => new WaitCheck(WaitStatus.Pending, "the portal page is loading"),
        });
    }

    private static UniConnect? Portal(ScriptContext ctx) =>
        ctx.World.Scenes.ActiveSceneIndex == VantorelleScenes.Portal
            ? ctx.World.AllObjects().Select(g => g.GetComponent<UniConnect>()).FirstOrDefault(c => c is not null && c.gameObject.activeInHierarchy)
            : null;

    /// <summary>The page address without query or fragment, which may carry session values.</summary>
    private static string? WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
