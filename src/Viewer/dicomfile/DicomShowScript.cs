/*
 * Exposes the DICOM window to scripts as a state object and a wait condition. Both look the
 * controller up again on each evaluation, so they also work when it appears after registration.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.DicomFile;

/// <summary>The <c>dicom</c> part of the script state and the <c>dicom-shown</c> condition.</summary>
internal sealed class DicomShowScript : IScriptModule
{
    public void Register(ScriptRegistry r)
    {
        r.AddState("dicom", ctx => DicomShowScene.Find(ctx.World) is not { } ctl ? null : new JsonObject
        {
            ["file"] = ctl.path,
            ["shown"] = ctl.Shown,
            ["error"] = ctl.image.error,
            ["rows"] = ctl.image.reader.rows,
            ["cols"] = ctl.image.reader.cols,
            ["windowCenter"] = ctl.image.windowCenter,
            ["windowWidth"] = ctl.image.windowWith,
            ["orientation"] = ctl.orientation,
            ["slicePosition"] = ctl.slicePosition,
            ["title"] = ctl.title?.text,
            ["pictureRectPx"] = ctl.picture is { } p ? Rect(ctx, p.rectTransform) : null,
        });
        // An error fails the wait only once Shown is set; until then, or without a controller, the
        // wait goes on.
        r.AddWaitCondition("dicom-shown", ctx => DicomShowScene.Find(ctx.World) is { } ctl
            ? ctl.Shown && ctl.image.error is { } e ? WaitCheck.Failed(e) : WaitCheck.When(ctl.Shown)
            : WaitCheck.Pending);
    }

    /// <summary>The picture's rectangle in window pixels, origin top left: [x, y, width, height].</summary>
    private static JsonArray Rect(ScriptContext ctx, RectTransform rt)
    {
        // sizeDelta is the full size because the picture's anchors coincide, and centring gives
        // the origin. A 512×512 image with square pixels in a 1000×900 window is fitted to
        // 812×812, giving [94, 44, 812, 812].
        Vector2 size = rt.sizeDelta;
        float x = (ctx.ScreenWidth - size.X) / 2, y = (ctx.World.Screen.height - size.Y) / 2;
        return [MathF.Round(x), MathF.Round(y), MathF.Round(size.X), MathF.Round(size.Y)];
    }
}
