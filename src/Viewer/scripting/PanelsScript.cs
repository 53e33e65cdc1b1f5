/*
 * Describes the viewer's panels and its shortcut overlay as JSON, for scripts that check the
 * layout. Both states start from the scene parts of the context's world and give null when these
 * are absent or their canvas is destroyed. Panels collects the rectangles of visible panels
 * through Add, and uses Order to tell whether the camera notice is drawn over the panels.
 */
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Scripting;

/// <summary>State of the viewer's panels: which one holds the shared place, and where every shown panel stands.</summary>
internal sealed class PanelsScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        r.AddState("panels", Panels);
        r.AddState("shortcuts", Shortcuts);
    }

    private static JsonNode? Shortcuts(ScriptContext ctx)
    {
        var parts = ViewerSceneParts.Of(ctx.World);
        if (parts is null || parts.Canvas.IsDestroyed || parts.Canvas.gameObject.GetComponent<ShortcutOverlay>() is not { } overlay) return null;
        // May be null when the overlay has no root or box yet; the rectangle is then null, as it
        // is while the overlay is closed.
        var box = overlay.root?.transform.Find("ShortcutBox")?.gameObject.GetComponent<RectTransform>();
        return new JsonObject
        {
            ["open"] = overlay.IsOpen,
            ["keys"] = new JsonArray("F1", "?"),
            ["rectPx"] = overlay.IsOpen && box is not null ? StateJson.WindowRect(ctx, box) : null,
            ["rows"] = new JsonArray(overlay.Rows().Select(r => (JsonNode?)new JsonObject { ["group"] = r.Group, ["keys"] = r.Keys, ["action"] = r.Action }).ToArray()),
            // Lines cut with "…" to fit the box (none should be).
            ["cut"] = overlay.IsOpen ? overlay.root!.GetComponentsInChildren<Text>().Count(t => t.text.EndsWith('…')) : 0,
        };
    }

    private static JsonNode? Panels(ScriptContext ctx)
    {
        var parts = ViewerSceneParts.Of(ctx.World);
        if (parts is null || parts.Canvas.IsDestroyed) return null;
        // The shared place is found as the parent of the structure list's panel. If it is missing,
        // the occupants count as none and the remaining panels are still reported.
        var place = parts.StructureList.Panel.gameObject.transform.parent?.gameObject.GetComponent<PanelPlace>();
        var shown = new JsonArray();
        // Skips a panel that is null, inactive in the hierarchy or without a RectTransform, so
        // callers can pass the result of a failed Find directly.
        void Add(string name, GameObject? panel)
        {
            if (panel is null || !panel.activeInHierarchy || panel.GetComponent<RectTransform>() is not { } rt) return;
            shown.Add(new JsonObject { ["name"] = name, ["rectPx"] = StateJson.WindowRect(ctx, rt) });
        }
        foreach (var o in place?.occupants ?? []) Add(o.name, o.panel);
        Add("colour", parts.StructureList.ColourPanel.gameObject);
        Add("picker", parts.StructureList.Picker.gameObject);
        Add("report", parts.Tools.Report.Panel.gameObject);
        Add("slices", parts.SlicePanel.Panel.gameObject);
        // The list's tab and filter stay at their rest while the list gives way: they must not be covered either.
        Add("listTab", parts.StructureList.Bottom.gameObject.transform.Find("StructListBtn")?.gameObject);
        Add("listFilter", parts.StructureList.Bottom.gameObject.transform.Find("ListFilter")?.gameObject);
        // A notice is drawn above every panel when it comes later among the canvas's children.
        int Order(GameObject g)
        {
            // Climbs to the ancestor directly under the canvas, since sibling indexes compare only
            // among children of one parent. A notice under child 7 is above a panel under child 4,
            // however deeply either is nested.
            var t = g.transform;
            while (t.parent is not null && t.parent != parts.Canvas.transform) t = t.parent;
            return t.GetSiblingIndex();
        }
        // Hidden panels stay in this list, unlike in "shown", so "abovePanels" does not depend on
        // which panels happen to be open. OfType drops occupants that have no panel.
        var panelObjects = (place?.occupants.Select(o => o.panel) ?? []).Append(parts.StructureList.ColourPanel.gameObject)
            .Append(parts.StructureList.Picker.gameObject).Append(parts.Tools.Report.Panel.gameObject).Append(parts.SlicePanel.Panel.gameObject)
            .OfType<GameObject>().ToList();
        var notices = new JsonArray();
        if (parts.Tools.Backdrop.Controller.noticeRoot is { activeInHierarchy: true } camNotice)
            notices.Add(new JsonObject
            {
                ["name"] = "camera",
                ["text"] = parts.Tools.Backdrop.Controller.notice?.text,
                ["abovePanels"] = panelObjects.All(p => Order(camNotice) > Order(p)),
            });
        return new JsonObject
        {
            ["place"] = place?.Current?.name,
            ["notices"] = notices,
            ["waiting"] = new JsonArray((place?.occupants ?? []).Where(o => o.Waiting).Select(o => (JsonNode?)o.name).ToArray()),
            ["shown"] = shown,
        };
    }
}
