using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Render;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// State of the toolbar and what it opens: the buttons and the current mode, the measurements, the
/// report, the message board and the camera backdrop.
/// </summary>
internal sealed class ToolsScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        r.AddState("toolbar", Toolbar);
        r.AddState("report", Report);
        r.AddState("messages", Messages);
        r.AddState("backdrop", Backdrop);
        r.AddBusy("report pages rendering", ctx => BaogaoBtn.Instance?.pdfView is { Rendering: true } v && v.isActiveAndEnabled);
        r.AddBusy("message sending", ctx => FindBoard(ctx) is { Sending: true });
        r.AddWaitCondition("report-shown", ctx =>
            BaogaoBtn.Instance?.pdfView is { } v && v.isActiveAndEnabled && v.PageCount > 0 && !v.Rendering && v.PagesHeld > 0 ? WaitCheck.Met
            : BaogaoBtn.Instance?.pdfView?.Error is { } e ? WaitCheck.Failed("the report could not be opened: " + e) : WaitCheck.Pending);
        // Met once the service answered (or the send gave up); `state` says whether it was stored.
        r.AddWaitCondition("message-sent", ctx => WaitCheck.When(FindBoard(ctx) is { Sending: false }));
        // Met once no page of the message list is on its way (the newest one read, or the read given up: `state` says which).
        r.AddBusy("messages listing", ctx => FindBoard(ctx) is { Listing: true });
        r.AddWaitCondition("messages-listed", ctx => WaitCheck.When(FindBoard(ctx) is { Listed: true, Listing: false }));
    }

    private static JsonNode? Toolbar(ScriptContext ctx)
    {
        var infos = ctx.World.AllObjects().Select(g => g.GetComponent<ToolbarButtonInfo>()).OfType<ToolbarButtonInfo>().ToList();
        if (infos.Count == 0) return null;
        var current = BtnCtl.Find()?.CurrentBtn;
        var buttons = new JsonArray();
        foreach (var i in infos.OrderBy(i => i.gameObject.GetComponent<ToolbarOrder>()?.order ?? 0))
        {
            buttons.Add(new JsonObject
            {
                ["name"] = i.gameObject.name,
                ["label"] = i.label,
                ["tooltip"] = i.tooltip,
                ["shortcut"] = i.shortcut.Length > 0 ? i.shortcut : null,
                ["pressed"] = i.button?.IsPressed ?? false,
                ["ready"] = i.IsReady,
                // Why it is not available: what it needs failed to load (null while it is ready or still loading).
                ["unavailable"] = i.Unavailable,
                ["visible"] = i.gameObject.activeInHierarchy,
                ["rectPx"] = i.gameObject.GetComponent<RectTransform>() is { } rt ? StateJson.WindowRect(ctx, rt) : null,
            });
        }
        return new JsonObject { ["mode"] = current?.name, ["buttons"] = buttons };
    }

    private static JsonNode? Report(ScriptContext ctx)
    {
        var b = BaogaoBtn.Instance;
        if (b is null || b.gameObject.World != ctx.World) return null;
        var v = b.pdfView;
        return new JsonObject
        {
            ["received"] = b.pdfDone,
            ["open"] = b.reportPnl?.activeInHierarchy ?? false,
            ["pages"] = v?.PageCount ?? 0,
            ["page"] = v?.CurrentPage ?? 0,
            ["indicator"] = v?.PageIndicator,
            ["zoom"] = v is null ? null : MathF.Round(v.Zoom, 4),
            ["scrollPx"] = v is null ? null : MathF.Round(v.ScrollY, 1),
            ["pagesHeld"] = v?.PagesHeld ?? 0,
            ["rendering"] = v?.Rendering ?? false,
            ["error"] = v?.Error,
        };
    }

    private static MessageCtl? FindBoard(ScriptContext ctx) =>
        ctx.World.AllObjects().Select(g => g.GetComponent<MessageCtl>()).OfType<MessageCtl>().FirstOrDefault();

    private static JsonNode? Messages(ScriptContext ctx)
    {
        var b = FindBoard(ctx);
        if (b is null) return null;
        return new JsonObject
        {
            ["open"] = b.gameObject.activeInHierarchy,
            ["listed"] = b.Listed,
            ["rows"] = new JsonArray(b.Rows().Select(r => (JsonNode)new JsonObject { ["text"] = r.text, ["time"] = r.time }).ToArray()),
            // Pages read of the list, whether older messages remain to be read, and the row objects that exist (those in view).
            ["pages"] = b.PagesRead,
            ["older"] = b.HasOlder,
            ["rowsShown"] = b.msgList.Count,
            ["listError"] = b.ListError,
            ["notice"] = b.listNotice is { } n && n.gameObject.activeSelf ? n.text : null,
            ["input"] = b.input?.text,
            ["sending"] = b.Sending,
            ["error"] = b.LastError,
            ["status"] = b.status is { } s && s.gameObject.activeSelf ? s.text : null,
        };
    }

    private static JsonNode? Backdrop(ScriptContext ctx)
    {
        var c = CameraCtl.Instance;
        if (c is null || c.gameObject.World != ctx.World) return null;
        return new JsonObject
        {
            ["open"] = c.cameraIsOpen,
            ["device"] = c.deviceName.Length > 0 ? c.deviceName : null,
            ["devices"] = new JsonArray(WebCamTexture.devices.Select(d => (JsonNode)d.name).ToArray()),
            ["frame"] = c.camTexture is { } t && c.cameraIsOpen ? new JsonArray(t.width, t.height) : null,
            ["imagePx"] = c.useCameraImg is { } img && img.gameObject.activeInHierarchy ? StateJson.WindowRect(ctx, img.rectTransform) : null,
            ["notice"] = c.NoticeShown ? c.notice?.text : null,
        };
    }
}
