/*
 * Registers with the script registry the JSON snapshots of the viewer, the conditions a script can
 * wait for and the checks that tell whether the viewer is still busy. Snapshots are read from the
 * scene when asked; load, structures, pivot and mode are null while there is no model. A condition
 * answers met, pending or failed, and those for single load parts fail with the reasons the load
 * recorded. Idle builds on the busy checks: it counts quiet evaluations in the context's scratch
 * store, where the camera check also keeps the last pose.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Navigation;
using Vantorelle.Viewer.Scenes;
using Vantorelle.Viewer.Slices;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Scripting;

/// <summary>
/// The state parts, <c>wait-until</c> conditions and busy checks of what every viewer has: the
/// scene, the screen and pointer, the load, the structures, the model camera and its pivot, the mode.
/// Frames are named in the keys: <c>…Px</c> window pixels (origin top left), <c>world</c> the model
/// scene (millimetres, the model frame while the model is not moved), <c>patientMm</c> the patient frame.
/// </summary>
internal static class CoreState
{
    public static void Register(ScriptRegistry r)
    {
        r.AddState("scene", ctx => new JsonObject
        {
            ["index"] = ctx.World.Scenes.ActiveSceneIndex,
            ["name"] = ctx.World.Scenes.ActiveSceneName,
        });
        r.AddState("screen", Screen);
        r.AddState("time", ctx => new JsonObject
        {
            ["frame"] = ctx.World.Time.frameCount,
            ["seconds"] = Math.Round(ctx.World.Time.timeAsDouble, 4),
            ["frameTimeS"] = MathF.Round(ctx.World.Time.deltaTime, 5),
        });
        r.AddState("load", Load);
        r.AddState("structures", Structures);
        r.AddState("camera", Camera);
        r.AddState("pivot", Pivot);
        r.AddState("mode", Mode);

        // Outside the viewer scene LoadStatus answers Loading whatever the model holds, so this
        // stays pending there and a script may start waiting before the viewer opens.
        r.AddWaitCondition("loaded", ctx => LoadStatus(ctx) switch
        {
            // Loaded as a person sees it: everything listed arrived and the indicator has gone.
            ViewerApp.LoadState.Completed => WaitCheck.When(!IndicatorShown()),
            ViewerApp.LoadState.Failed => WaitCheck.Failed(FailureText(ctx.Model!.Load)),
            _ => new WaitCheck(WaitStatus.Pending, ctx.Model?.Load.ToString()),
        });
        // Settled: every part loaded or failed (the box, if any, is shown) and the indicator has gone; never fails, so a
        // script can look at a partial load.
        r.AddWaitCondition("settled", ctx => WaitCheck.When(ctx.World.Scenes.ActiveSceneIndex == VantorelleScenes.Viewer && ctx.Model is { Load.Settled: true }
            && !IndicatorShown()));
        r.AddWaitCondition("model", ctx => Part(ctx, l => l.Model, "model"));
        r.AddWaitCondition("slices", ctx => Part(ctx, l => l.Slices, "slice bundle"));
        r.AddWaitCondition("report", ctx => Part(ctx, l => l.Report, "report"));
        r.AddWaitCondition("idle", Idle);
        r.AddWaitCondition("portal", ctx => WaitCheck.When(ctx.World.Scenes.ActiveSceneIndex == VantorelleScenes.Portal));
        r.AddWaitCondition("viewer", ctx => WaitCheck.When(ctx.World.Scenes.ActiveSceneIndex == VantorelleScenes.Viewer));

        r.AddBusy("input queued", ctx => ctx.Input.Pending > 0);
        // A held button counts as busy, so after a "down" command the idle condition is not met
        // until the matching "up" has taken effect.
        r.AddBusy("mouse button held", ctx => ctx.World.Input.GetMouseButton(0) || ctx.World.Input.GetMouseButton(1) || ctx.World.Input.GetMouseButton(2));
        // A failed load is settled too and does not block idle. The pattern does not match a
        // missing model, so a viewer scene without one is not counted as loading.
        r.AddBusy("case loading", ctx => ctx.World.Scenes.ActiveSceneIndex == VantorelleScenes.Viewer && ctx.Model is { Load.Settled: false });
        r.AddBusy("camera moving", CameraMoved);
    }

    // ---- load ----

    private static ViewerApp.LoadState LoadStatus(ScriptContext ctx) =>
        ctx.World.Scenes.ActiveSceneIndex == VantorelleScenes.Viewer ? ViewerApp.Observe(ctx.World) : ViewerApp.LoadState.Loading;

    /// <summary>
    /// Joins the reasons of all recorded failures, then quotes the text the user sees, if the load
    /// has one.
    /// </summary>
    private static string FailureText(CaseLoadState load) =>
        $"loading failed ({string.Join("; ", load.Failures.Select(f => f.Reason))})" + (load.ErrorText is { } shown ? $"; the viewer shows \"{shown}\"" : "");

    /// <summary>One part of the load: met once loaded; failed when it failed, the record lists none, or the record itself failed.</summary>
    private static WaitCheck Part(ScriptContext ctx, Func<CaseLoadState, LoadStatus> status, string what)
    {
        // Checked before the load is read, so that waiting for a part outside the viewer is
        // pending and not an error.
        if (ctx.World.Scenes.ActiveSceneIndex != VantorelleScenes.Viewer || ctx.Model is not { } mc) return new WaitCheck(WaitStatus.Pending, "the viewer is not open");
        var load = mc.Load;
        // The part's own status is judged first, so a part that has loaded is met even if the
        // record is marked as failed. The record arm catches parts with no result of their own,
        // which would otherwise stay pending after the record failed. The enum is written with its
        // namespace because LoadStatus alone names the method of this class here.
        return status(load) switch
        {
            Model.LoadStatus.Loaded => WaitCheck.Met,
            Model.LoadStatus.Absent => WaitCheck.Failed($"the case record lists no {what}"),
            Model.LoadStatus.Failed => WaitCheck.Failed(FailureText(load)),
            _ when load.FailedPart is LoadPart.Record => WaitCheck.Failed(FailureText(load)),
            _ => new WaitCheck(WaitStatus.Pending, load.ToString()),
        };
    }

    /// <summary>
    /// Looks at the parent of the loading control, not the control itself. Comparing with true
    /// turns a missing instance or parent into "not shown".
    /// </summary>
    private static bool IndicatorShown() => LoadingCtl.Instance?.transform.parent?.gameObject.activeInHierarchy == true;

    /// <summary>
    /// Null means that no box is visible, while an empty string means a visible box without text.
    /// Callers therefore test for null, not for emptiness.
    /// </summary>
    private static string? ErrorBox() =>
        ErrorMsgBox.Instance?.msgpnl is { activeInHierarchy: true } ? ErrorMsgBox.Instance.msg?.text ?? "" : null;

    private static string Status(LoadStatus s) => s.ToString().ToLowerInvariant();

    private static DICOMCtl? Slices(ScriptContext ctx) => ctx.World.Find("Manager")?.GetComponent<DICOMCtl>();

    private static JsonNode? Load(ScriptContext ctx)
    {
        var mc = ctx.Model;
        if (mc is null) return null;
        var load = mc.Load;
        // The box's detail and retry flag are reported only while the box is visible, so values
        // left from a closed one do not appear. A negative structure total is written as null, and
        // the slice count is 0 when there is no slice control.
        return new JsonObject
        {
            ["status"] = LoadStatus(ctx).ToString().ToLowerInvariant(),
            ["model"] = Status(load.Model),
            ["modelShown"] = load.ModelShown,
            ["structures"] = new JsonObject
            {
                ["loaded"] = load.StructuresDone,
                ["failed"] = load.StructuresFailed,
                ["total"] = load.StructuresTotal >= 0 ? load.StructuresTotal : null,
            },
            ["slices"] = new JsonObject
            {
                ["status"] = Status(load.Slices),
                ["loaded"] = load.Slices == Model.LoadStatus.Loaded,
                ["count"] = Slices(ctx)?.DicomList.Count ?? 0,
            },
            ["report"] = new JsonObject
            {
                ["status"] = Status(load.Report),
                ["loaded"] = load.Report == Model.LoadStatus.Loaded,
            },
            ["indicatorShown"] = IndicatorShown(),
            ["errorBox"] = ErrorBox(),
            ["errorDetail"] = ErrorBox() is null ? null : ErrorMsgBox.Instance?.DetailText,
            ["retryOffered"] = ErrorBox() is not null && ErrorMsgBox.Instance?.RetryOffered == true,
            ["notice"] = LoadNotice.Instance?.Shown,
            ["failure"] = load.Failed ? new JsonObject { ["part"] = load.FailedPart.ToString()!.ToLowerInvariant(), ["reason"] = load.FailureReason } : null,
            ["failures"] = new JsonArray(load.Failures.Select(f => (JsonNode)new JsonObject
            {
                ["part"] = f.Part.ToString().ToLowerInvariant(),
                ["structure"] = f.Structure,
                ["kind"] = f.Kind.ToString().ToLowerInvariant(),
                ["reason"] = f.Reason,
                ["sentence"] = f.Sentence,
            }).ToArray()),
        };
    }

    // ---- structures ----

    private static IEnumerable<GameObject> StructureObjects(ModelControll mc) =>
        mc.transform.Children.Select(t => t.gameObject).Where(StructurePick.IsStructure);

    private static JsonNode? Structures(ScriptContext ctx)
    {
        var mc = ctx.Model;
        if (mc is null) return null;
        // Maps each model object to its row in the structure panel. Without a panel the map is
        // empty and the structures are still listed, from their materials alone. A model may
        // belong to one row at most, because ToDictionary throws on a repeated key.
        var rows = ctx.World.Find("Manager")?.GetComponent<ModelPnlCtl>()?.modelList
            .Select(r => r.GetComponent<ModelInfo>()).Where(r => r?.model is not null).ToDictionary(r => r!.model!, r => r!)
            ?? new Dictionary<GameObject, ModelInfo>();
        var list = new JsonArray();
        // Goes by the scene's objects, not the panel's rows, so a structure without a row appears
        // too. Its volume is then null. A row's volume is written as a number when it parses with
        // a decimal point ("12.5" gives 12.5), as the raw text when it does not, and as null when
        // empty.
        foreach (var s in StructureObjects(mc))
        {
            rows.TryGetValue(s, out var row);
            var mat = s.GetComponent<MeshRenderer>()?.sharedMaterial;
            // The row's alpha wins over the material's _AlphaScale; with neither, the structure
            // counts as fully opaque.
            float opacity = row?.alpha ?? (mat is not null && mat.HasProperty("_AlphaScale") ? mat.GetFloat("_AlphaScale") : 1f);
            var c = mat?.color ?? Color.white;
            list.Add(new JsonObject
            {
                ["name"] = s.name,
                ["visible"] = s.activeInHierarchy,
                ["opacity"] = MathF.Round(opacity, 3),
                ["colour"] = new JsonArray(R(c.r), R(c.g), R(c.b), R(c.a)),
                ["colourHex"] = "#" + Hex(c.r) + Hex(c.g) + Hex(c.b),
                ["renderQueue"] = mat?.renderQueue,
                // Where the structure stands in the model (0 0 0 until moved in separate mode).
                ["offsetModel"] = StateJson.Vec(s.transform.localPosition),
                ["volumeMl"] = row is null || row.volume.Length == 0 ? null
                    : double.TryParse(row.volume, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : row.volume,
            });
        }
        return list;

        static float R(float v) => MathF.Round(v, 4);
        // Clamping keeps every channel at two hex digits even if a colour lies outside 0 to 1. For
        // example 0.5 gives 127.5, which rounds to 128 and is written as "80".
        static string Hex(float v) => ((int)MathF.Round(Math.Clamp(v, 0, 1) * 255)).ToString("x2", CultureInfo.InvariantCulture);
    }

    // ---- camera, pivot, mode ----


    private static Engine.Camera? ModelCamera(ScriptContext ctx) => ctx.Model?.camera ?? Engine.Camera.main;

    /// <summary>
    /// Works without a model too, because ModelCamera falls back to the main camera. The distance
    /// to the pivot is null when there is no camera control.
    /// </summary>
    private static JsonNode? Camera(ScriptContext ctx)
    {
        var cam = ModelCamera(ctx);
        if (cam is null) return null;
        var t = cam.transform;
        var q = t.rotation;
        var cc = CameraControl.Instance;
        return new JsonObject
        {
            ["frame"] = "world",
            ["position"] = StateJson.Vec(t.position),
            ["rotation"] = new JsonArray(MathF.Round(q.X, 5), MathF.Round(q.Y, 5), MathF.Round(q.Z, 5), MathF.Round(q.W, 5)),
            ["eulerDeg"] = StateJson.Vec(t.eulerAngles),
            ["forward"] = StateJson.Vec(t.forward),
            ["up"] = StateJson.Vec(t.up),
            ["fovDeg"] = cam.fieldOfView,
            // Where the view is framed (the field of view spans its height, its centre is the view's centre).
            ["frameRectPx"] = FrameRectPx(ctx, cam),
            ["distanceToPivot"] = cc is null ? null : MathF.Round(Vector3.Distance(t.position, cc.roundTarget), 3),
        };
    }

    /// <summary>
    /// Turns the frame, given as fractions of the camera's pixel rectangle, into window pixels as
    /// x, top, width and height.
    /// </summary>
    private static JsonArray FrameRectPx(ScriptContext ctx, Camera cam)
    {
        var pr = cam.pixelRect;
        var f = cam.frameRect;
        float x = pr.x + f.x * pr.width, w = f.width * pr.width, h = f.height * pr.height;
        // The camera's rectangles count from the bottom, so the frame's upper edge is subtracted
        // from the screen height. With a height of 1000, a pixel rectangle at y 100 that is 800
        // high and a frame at 0.25 that is 0.5 high, the edge is at 100 + 0.75 * 800 = 700 and the
        // top becomes 300.
        float yTop = ctx.World.Screen.height - (pr.y + (f.y + f.height) * pr.height);
        return new JsonArray(MathF.Round(x, 1), MathF.Round(yTop, 1), MathF.Round(w, 1), MathF.Round(h, 1));
    }

    private static JsonNode? Pivot(ScriptContext ctx)
    {
        var cc = CameraControl.Instance;
        var mc = ctx.Model;
        if (cc is null || mc is null) return null;
        var p = cc.roundTarget;
        // The pivot is a world point, so it is first taken into the model's own frame; that undoes
        // any movement of the model before the conversion to patient millimetres.
        var model = mc.transform.InverseTransformPoint(p);
        // Z is the depth in front of the camera. With no camera, or a pivot not in front of it,
        // screenPx is null, since a projected position would mislead.
        var screen = ModelCamera(ctx)?.WorldToScreenPoint(p);
        return new JsonObject
        {
            ["world"] = StateJson.Vec(p),
            ["patientMm"] = StateJson.Vec(SliceGeometry.ModelToPatient(model)),
            ["screenPx"] = screen is { Z: > 0 } s ? new JsonArray(MathF.Round(s.X, 1), MathF.Round(ctx.ScreenHeight - s.Y, 1)) : null,
        };
    }

    private static JsonNode? Mode(ScriptContext ctx)
    {
        var mc = ctx.Model;
        if (mc is null) return null;
        // Linkage is tested first, so the name is "linkage" when both flags are set; the separate
        // flags below still show both.
        var name = mc.liandong ? "linkage" : mc.fenping ? "split" : "model";
        var pressed = ctx.World.Find(BtnCtl.ObjectName)?.GetComponent<BtnCtl>()?.CurrentBtn;
        return new JsonObject
        {
            ["name"] = name,
            // The exclusive toolbar mode pressed last (its button's object name), or null.
            ["tool"] = pressed?.name,
            ["flags"] = new JsonObject
            {
                ["splitScreen"] = mc.fenping,
                ["linkage"] = mc.liandong,
                ["autoRotate"] = mc.isRota,
                ["navigationLocked"] = CameraControl.Instance?.LockMove ?? false,
            },
        };
    }

    private static JsonNode? Screen(ScriptContext ctx)
    {
        var input = ctx.World.Input;
        // The engine's pointer position is converted to window pixels, the same frame the input
        // commands take, so a script can feed these numbers back into them.
        var p = ctx.ToWindow(input.mousePosition);
        return new JsonObject
        {
            ["widthPx"] = ctx.ScreenWidth,
            ["heightPx"] = ctx.ScreenHeight,
            ["pointerPx"] = new JsonArray(MathF.Round(p.X, 1), MathF.Round(p.Y, 1)),
            ["buttons"] = new JsonObject
            {
                ["left"] = input.GetMouseButton(0),
                ["right"] = input.GetMouseButton(1),
                ["middle"] = input.GetMouseButton(2),
            },
            ["windowed"] = ctx.Host.Windowed,
        };
    }

    // ---- idle ----

    private static bool CameraMoved(ScriptContext ctx)
    {
        var t = ModelCamera(ctx)?.transform;
        if (t is null) return false;
        var pose = (t.position, t.rotation);
        // The first call has nothing to compare with and answers false. After that the comparison
        // is exact, so even a tiny drift counts as movement.
        bool moved = ctx.Scratch.TryGetValue("core.cameraPose", out var last) && !last.Equals(pose);
        // Stored on every call that finds a camera, so the answer means "moved since the last
        // check". A second call in the same frame would see no movement.
        ctx.Scratch["core.cameraPose"] = pose;
        return moved;
    }

    private static WaitCheck Idle(ScriptContext ctx)
    {
        string? busy = null;
        // Runs all checks even after one is busy, because CameraMoved must renew its stored pose
        // each time; stopping early would make it compare with an old pose later. Only the first
        // busy name is kept for the message.
        foreach (var (what, check) in ctx.Registry.BusyChecks)
            if (check(ctx)) { busy ??= what; }
        // Counts consecutive quiet evaluations: busy, quiet, quiet gives 0, 1, 2. The very first
        // evaluation counts as 1 when quiet. One busy result starts the count over, so a short
        // pause between two movements does not pass for idle.
        int quiet = busy is null && ctx.Scratch.TryGetValue("core.quietFrames", out var q) ? (int)q + 1 : busy is null ? 1 : 0;
        ctx.Scratch["core.quietFrames"] = quiet;
        return quiet >= WaitCommands.IdleFrames ? WaitCheck.Met : new WaitCheck(WaitStatus.Pending, busy is null ? null : "busy: " + busy);
    }
}
