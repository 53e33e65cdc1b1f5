/*
 * Reports the structure list, its colour panel and the clipping sliders as JSON for scripts.
 * Register hands one function per state name to the registry, and each builds a new object from
 * the live scene when it is called, so nothing is cached here. List and Colour both start from the
 * panel controller that Ctl finds, while Sliders reads a different component of the same Manager
 * object. A missing starting component makes the whole state null, whereas a missing optional part
 * only makes its own entries null or false.
 */
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Scripting;

/// <summary>State of the structure list, its colour panel and picker, and the clipping sliders.</summary>
internal sealed class StructureListScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        r.AddState("list", List);
        r.AddState("colour", Colour);
        r.AddState("clipSliders", Sliders);
    }

    /// <summary>
    /// Null when there is no Manager object or it lacks the component; both callers then return a
    /// null state.
    /// </summary>
    private static ModelPnlCtl? Ctl(ScriptContext ctx) => ctx.World.Find("Manager")?.GetComponent<ModelPnlCtl>();

    /// <summary>
    /// The order is red, green, blue, alpha; a channel of 128/255 comes out as 0.502.
    /// </summary>
    private static JsonArray Rgba(Color c) => new(MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4), MathF.Round(c.a, 4));

    private static JsonNode? List(ScriptContext ctx)
    {
        var ctl = Ctl(ctx);
        if (ctl is null) return null;
        var rows = new JsonArray();
        // OfType drops the nulls GetComponent gives, so an entry without a ModelInfo yields no
        // row. Rows follow the order of modelList, and a filtered-out structure keeps its row,
        // told apart only by its flag.
        foreach (var info in ctl.modelList.Select(r => r.GetComponent<ModelInfo>()).OfType<ModelInfo>())
        {
            var rt = info.gameObject.GetComponent<RectTransform>();
            // Also proves rt non-null for the rt! below. Only activity is tested, not the scroll
            // position, so a rectangle alone does not prove that the row is in view.
            bool onScreen = info.gameObject.activeInHierarchy && rt is not null;
            rows.Add(new JsonObject
            {
                ["name"] = info.StructureName,
                ["label"] = info.objname?.text,
                ["volumeText"] = info.volumetext?.text,
                ["colour"] = Rgba(info.color),
                ["opacityPercent"] = info.AlphaPercent,
                ["opacityText"] = info.alphatext?.text,
                ["shown"] = info.model?.activeSelf ?? false,
                ["hiddenByToggle"] = info.IsHidden,
                // The row's own mark for a hidden structure (by its toggle or at 0 %).
                ["hiddenMark"] = info.gameObject.transform.Find(StructureListView.HiddenMarkName)?.gameObject.activeSelf ?? false,
                // Left out of the list by the filter.
                ["filteredOut"] = !info.gameObject.activeSelf,
                ["selected"] = info.IsSelected,
                ["rowPx"] = onScreen ? StateJson.WindowRect(ctx, rt!) : null,
                // A structure that did not load keeps its row, marked "未加载"; the reason shows on hover.
                ["loaded"] = !info.IsUnloaded,
                ["unloadedReason"] = info.unloadedReason,
            });
        }
        // The bottom panel is looked up among all objects and the first one found is used. Without
        // one the rows are still reported, but "open" is false and "filter" and "scrollBar" are
        // null.
        var bottom = ctx.World.AllObjects().Select(g => g.GetComponent<BottomPnl>()).OfType<BottomPnl>().FirstOrDefault();
        var view = bottom?.bottomPnl?.GetComponent<StructureListView>();
        return new JsonObject
        {
            // Open and on screen: split views and the display button hide the whole panel.
            ["open"] = bottom is { isShow: true } && (bottom.bottomPnl?.activeInHierarchy ?? false),
            ["scrollX"] = ctl.modelpnlContent is { } c ? MathF.Round(c.transform.localPosition.X, 1) : null,
            ["selected"] = ctl.Selected?.name,
            ["rows"] = rows,
            ["filter"] = view is null ? null : new JsonObject
            {
                ["shown"] = view.FilterShown && view.filter!.gameObject.activeInHierarchy,
                ["text"] = view.FilterText,
            },
            ["scrollBar"] = view?.scrollbar is { } bar ? new JsonObject
            {
                ["shown"] = bar.gameObject.activeInHierarchy,
                ["size"] = MathF.Round(bar.size, 4),
                ["value"] = MathF.Round(bar.value, 4),
                ["rectPx"] = bar.gameObject.activeInHierarchy && bar.gameObject.GetComponent<RectTransform>() is { } brt ? StateJson.WindowRect(ctx, brt) : null,
            } : null,
        };
    }

    private static JsonNode? Colour(ScriptContext ctx)
    {
        var ctl = Ctl(ctx);
        var pnl = ctl?.colorpick?.GetComponent<ColorPnlCtl>();
        // The picker is optional: without it "pickerOpen" is false and the other picker entries
        // are null. Only a missing panel, tested next, makes the whole state null.
        var pick = pnl?.picker;
        if (pnl is null) return null;
        return new JsonObject
        {
            ["panelOpen"] = pnl.gameObject.activeInHierarchy,
            ["target"] = pnl.clickObj?.model?.name,
            ["current"] = pnl.curColor is { } c ? Rgba(c.color) : null,
            ["chosen"] = pnl.selectColor is { } s ? Rgba(s.color) : null,
            ["pickerOpen"] = pick?.gameObject.activeInHierarchy ?? false,
            ["pickerTarget"] = pick?.clickObj?.GetComponent<ModelInfo>()?.model?.name,
            ["pickerHsva"] = pick is null ? null : new JsonArray(MathF.Round(pick.currentColorHSV.X, 4), MathF.Round(pick.currentColorHSV.Y, 4), MathF.Round(pick.currentColorHSV.Z, 4), MathF.Round(pick.currentColorHSV.W, 4)),
            ["pickerColour"] = pick is null ? null : Rgba(pick.PickedColor),
        };
    }

    private static JsonNode? Sliders(ScriptContext ctx)
    {
        // "panelOpen" is judged by the x label alone. A missing label leaves a null in its place
        // in "texts", so the x, y, z positions hold.
        var s = ctx.World.Find("Manager")?.GetComponent<SliderCtl>();
        if (s is null) return null;
        return new JsonObject
        {
            ["panelOpen"] = s.xTips?.gameObject.activeInHierarchy ?? false,
            ["x"] = MathF.Round(s.sliceX, 4),
            ["y"] = MathF.Round(s.sliceY, 4),
            ["z"] = MathF.Round(s.sliceZ, 4),
            ["texts"] = new JsonArray(s.xTips?.text, s.yTips?.text, s.zTips?.text),
        };
    }
}
