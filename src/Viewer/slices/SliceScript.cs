/*
 * Lets a script work the slice view through simulated input and read back what it shows.
 * Registration supplies two commands and two state readers; a command's text is checked when its
 * line is parsed, and the function returned then plays the gesture over several frames, each yield
 * handing control back so that the viewer can react to the input. The commands move the pointer
 * and press keys instead of setting values, so the viewer's own handlers do the work. The readers
 * change nothing: they gather values from the slice controller and the model into JSON, with null
 * or a missing key for what is not there.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Render;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The slice view's part of the script interface: the <c>slider</c> command (drags a slider's
/// handle as a person would), the <c>preset</c> command (presses the preset's number key), and the
/// <c>slices</c> and <c>clipping</c> parts of <c>state</c>.
/// </summary>
internal sealed class SliceScript : IScriptModule
{
    /// <summary>
    /// Mistakes that show in the text alone are thrown here, through the parsed line; those that
    /// depend on the scene are thrown later, through the context. DragSlider and PressPreset are
    /// iterators, so even their first checks wait until the returned sequence is stepped.
    /// </summary>
    public void Register(ScriptRegistry r)
    {
        r.AddCommand("slider", "slider <object> <0..1> [steps]",
            "drags the handle of the slider (or scroll bar) named <object> to the value (a press on the handle, moves in steps frames, default 10, release)", line =>
            {
                line.Count(2, 3, "slider <object> <0..1> [steps]");
                var name = line.Args[0];
                float value = line.Float(1, "value");
                if (value is < 0 or > 1) throw line.Bad("slider value must be between 0 and 1");
                int steps = line.Has(2) ? line.Int(2, "steps", 1, 1000) : 10;
                return ctx => DragSlider(ctx, name, value, steps);
            });
        r.AddCommand("preset", "preset <name>",
            "chooses a window preset by pressing its number key over the slice panel (soft tissue, lung, bone, brain, mediastinum for CT; full range, auto)", line =>
            {
                if (line.Args.Count == 0) throw line.Bad("usage: preset <name>");
                // Joining the arguments lets a name of two words, such as soft tissue, be typed
                // without quotes. Lower case is needed because PressPreset compares the name
                // exactly with the series' preset names.
                var name = string.Join(' ', line.Args).Trim().ToLowerInvariant();
                int key = DICOMCtl.KeyOf(name);
                // Only names without a key are refused here. Whether the loaded series offers the
                // preset can be known only at run time, so PressPreset checks that.
                if (key <= 0) throw line.Bad($"unknown preset \"{name}\" (one of: {string.Join(", ", DICOMCtl.CtPresets.Select(p => p.Name).Append(DICOMCtl.FullRangePreset).Append(DICOMCtl.AutoPreset))})");
                return ctx => PressPreset(ctx, name, key);
            });
        r.AddState("slices", Slices);
        r.AddState("clipping", Clipping);
    }

    /// <summary>
    /// Looked up afresh on each call, so no reference is kept between commands. Null when there is
    /// no Manager object or it has no DICOMCtl; callers must handle both as one case.
    /// </summary>
    private static DICOMCtl? Ctl(ScriptContext ctx) => ctx.World.Find("Manager")?.GetComponent<DICOMCtl>();

    // ---- slider ----

    private static IEnumerable<object?> DragSlider(ScriptContext ctx, string name, float value, int steps)
    {
        var rt = ScriptUi.Find(ctx.World, name, out var whyNot) ?? throw ctx.Fail($"slider: {whyNot}");
        // The named object's own component wins over one in its children, so a script may name
        // either the control or an object that holds it.
        var slider = rt.gameObject.GetComponent<Slider>() ?? rt.gameObject.GetComponentInChildren<Slider>();
        // A scroll bar (the colour picker's hue and alpha bars) is dragged by its handle the same way.
        var bar = slider is null ? rt.gameObject.GetComponent<Scrollbar>() ?? rt.gameObject.GetComponentInChildren<Scrollbar>() : null;
        // Past this check exactly one of slider and bar is set, because bar is searched for only
        // when slider is null. The bar! uses below rest on that.
        if (slider is null && bar is null) throw ctx.Fail($"slider: \"{name}\" is not a slider");
        var handle = (slider is not null ? slider.handleRect : bar!.handleRect) ?? throw ctx.Fail($"slider: \"{name}\" has no handle");
        var area = handle.parentRect ?? throw ctx.Fail($"slider: \"{name}\" has no handle area");
        // From the handle's middle to where its middle stands at the value, along the slider.
        var from = handle.GetScreenRect().center;
        var ar = area.rect;
        // Positions in the handle's area are measured from xMin or yMin, so directions that start
        // at the other end need the value turned round.
        bool reversed = slider is not null
            ? slider.direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom
            : bar!.direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;
        bool vertical = slider is not null
            ? slider.direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom
            : bar!.direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        // For example, value 0.25 on a reversed slider lies at 0.75 of the area. On a reversed bar
        // of size 0.2 the next step turns that into 0.1 + 0.75 · 0.8 = 0.7.
        float t = reversed ? 1 - value : value;
        // A bar's handle covers `size` of its track: its middle runs from size/2 to 1 − size/2.
        if (bar is not null) t = bar.size / 2 + t * (1 - bar.size);
        // The target is worked out in the area's own frame, where the track runs along x or y.
        // Only that coordinate changes; the other stays at the handle's middle, so the pointer
        // keeps to the track.
        var localFrom = area.ScreenToLocal(from);
        var localTo = vertical ? new Vector2(localFrom.X, ar.yMin + t * ar.height) : new Vector2(ar.xMin + t * ar.width, localFrom.Y);
        var w = area.transform.TransformPoint(new Vector3(localTo, 0));
        var to = new Vector2(w.X, w.Y);
        // Both ends are fixed before the first input, so the handle's movement during the drag
        // cannot shift the path. The simulated pointer takes window coordinates, hence the
        // conversion from screen ones.
        var a = ctx.ToWindow(from);
        var b = ctx.ToWindow(to);
        // The pointer gets a frame of its own over the handle before the button goes down, so the
        // press meets a pointer already in place. With the press and the release, a drag yields
        // steps + 3 times, 13 by default.
        ctx.Input.MoveTo(a.X, a.Y);
        yield return null;
        ctx.Input.Button(0, true);
        yield return null;
        for (int i = 1; i <= steps; i++)
        {
            // Starting at i = 1 skips the place already pressed, and i = steps gives a fraction of
            // exactly 1, so the last move lands on the target. Without the cast, the integer
            // division would give 0 until the last step.
            var p = Vector2.Lerp(a, b, i / (float)steps);
            ctx.Input.MoveTo(p.X, p.Y);
            yield return null;
        }
        // Released only after the last move has had its frame, so the final value is reached while
        // the handle is still held.
        ctx.Input.Button(0, false);
        yield return null;
    }

    /// <summary>
    /// Checks that the slices are loaded, that the panel is active and that this series has the
    /// preset, then holds the key down for one yield. A failed check throws before any input is
    /// sent.
    /// </summary>
    private static IEnumerable<object?> PressPreset(ScriptContext ctx, string name, int key)
    {
        var d = Ctl(ctx);
        if (d?.Geometry is null) throw ctx.Fail("preset: the slices are not loaded");
        if (d.DicomPnl is not { activeInHierarchy: true }) throw ctx.Fail("preset: the slice panel is not shown");
        if (d.Presets.All(p => p.Name != name)) throw ctx.Fail($"preset: this {d.Modality} series has no preset \"{name}\" (it has: {string.Join(", ", d.Presets.Select(p => p.Name))})");
        // The preset's number is an offset from Alpha0, so key 3 presses the third key code after
        // it. The same sum must be used for the release, or the key would stay down.
        ctx.Input.Key(KeyCode.Alpha0 + key, true);
        yield return null;
        ctx.Input.Key(KeyCode.Alpha0 + key, false);
        yield return null;
    }

    // ---- state ----

    private static JsonArray V2(Vector2 v, int digits = 2) => new(MathF.Round(v.X, digits), MathF.Round(v.Y, digits));

    /// <summary>
    /// Gives null without a controller and only loaded = false before there is a geometry, so a
    /// script should test loaded before reading further.
    /// </summary>
    private static JsonNode? Slices(ScriptContext ctx)
    {
        var d = Ctl(ctx);
        if (d is null) return null;
        var g = d.Geometry;
        if (g is null) return new JsonObject { ["loaded"] = false };
        int axis = d.axis;
        var (tw, th) = g.TextureSize(axis);
        // The display size turns places given as fractions of the picture into picture pixels: on
        // a 512 x 200 display, (0.5, 0.25) becomes (256, 50). The texture size is reported beside
        // it and takes no part in that.
        var (dw, dh) = g.DisplaySize(axis);
        int lines = g.LineCount(axis);
        // Each view has its own control; zoom, pan and screen rectangle must come from the one for
        // the current axis. When it is null, zoom and pan are null and the rectangle keys are left
        // out.
        var control = axis switch { 0 => d.dicomImgUIX?.rectTransform, 1 => d.dicomImgUIY?.rectTransform, _ => d.dicomImgUIhold };
        var o = new JsonObject
        {
            ["loaded"] = true,
            ["panelShown"] = d.DicomPnl is { activeInHierarchy: true },
            ["axis"] = axis,
            ["view"] = axis switch { 0 => "columnReformat", 1 => "rowReformat", _ => "native" },
            ["curindex"] = d.curindex,
            ["count"] = lines,
            ["sliceNumber"] = $"{d.curindex + 1} / {lines}",
            ["slider"] = d.slider is { } s ? new JsonObject
            {
                ["value"] = MathF.Round(s.value, 5),
                ["shown"] = s.gameObject.activeInHierarchy,
                ["handlePx"] = s.handleRect is { } h ? V2(ctx.ToWindow(h.GetScreenRect().center), 1) : null,
            } : null,
            ["slidevalue"] = MathF.Round(d.slidevalue, 5),
            ["window"] = new JsonObject
            {
                ["width"] = d.w,
                ["centre"] = d.c,
                ["preset"] = d.presetName,
                ["valueRange"] = new JsonArray(d.ValueRange.Min, d.ValueRange.Max),
                ["presets"] = new JsonArray(d.Presets.Select(p => (JsonNode?)new JsonObject { ["name"] = p.Name, ["key"] = DICOMCtl.KeyOf(p.Name), ["width"] = p.Width, ["centre"] = p.Centre }).ToArray()),
                ["menuOpen"] = d.DicomPnl?.GetComponent<WindowPresetMenu>()?.IsOpen,
            },
            ["modality"] = d.Modality,
        };
        // What lies under the pointer while it is over the picture: the value (HU for CT, raw otherwise) and its patient position.
        o["pointer"] = d.Probe is { } probe ? new JsonObject
        {
            ["value"] = probe.Value,
            ["unit"] = d.IsCt ? "HU" : "raw",
            ["patientMm"] = StateJson.Vec(probe.PatientMm),
            ["picturePx"] = V2(new Vector2(probe.U * dw, probe.V * dh), 3),
        } : null;
        // The key is missing, not null, when the geometry gives no position for this slice.
        if (g.SlicePosition(axis, d.curindex) is var (coord, mm))
            o["slicePosition"] = new JsonObject { ["coordinate"] = coord.ToString(), ["patientMm"] = MathF.Round(mm, 3) };
        var (l, r, t, b) = g.EdgeLetters(axis);
        o["letters"] = new JsonObject { ["left"] = l, ["right"] = r, ["top"] = t, ["bottom"] = b };
        var picture = new JsonObject
        {
            ["texturePx"] = new JsonArray(tw, th),
            ["displayPx"] = new JsonArray(dw, dh),
            ["fitted"] = V2(new Vector2(d.dicomWidth, d.dicomHeight)),
            ["zoom"] = control is null ? null : MathF.Round(control.localScale.X, 4),
            ["sizeMm"] = V2(new Vector2(g.DisplayMm(axis).Width, g.DisplayMm(axis).Height), 3),
            ["pan"] = control is null ? null : V2(control.anchoredPosition),
        };
        if (control is not null)
        {
            // The displayed picture on screen: its control's rectangle (turned, zoomed, panned).
            var sr = control.GetScreenRect();
            picture["rectPx"] = StateJson.WindowRect(ctx, control);
            // The pixel aspect as drawn: millimetres per window pixel across and down.
            var (wMm, hMm) = g.DisplayMm(axis);
            // An empty rectangle would make the divisions give infinity or NaN, which JSON numbers
            // cannot hold. A picture 250 mm wide over 500 pixels gives 0.5 across; unequal values
            // across and down mean the picture is drawn stretched.
            picture["mmPerPx"] = sr.width > 0 && sr.height > 0 ? new JsonObject
            {
                ["across"] = MathF.Round(wMm / sr.width, 5),
                ["down"] = MathF.Round(hMm / sr.height, 5),
            } : null;
        }
        o["picture"] = picture;
        // May be null when the marker has no place on this picture; shown is read from the marker
        // object itself, so the two are reported independently.
        var place = d.MarkerPlace();
        o["marker"] = new JsonObject
        {
            ["shown"] = d.green is { gameObject.activeInHierarchy: true },
            // Place on the displayed picture in picture pixels, origin at its top-left corner.
            ["picturePx"] = place is { } uv ? V2(new Vector2(uv.X * dw, uv.Y * dh), 3) : null,
            ["screenPx"] = d.green is { } gr ? V2(ctx.ToWindow(new Vector2(gr.transform.position.X, gr.transform.position.Y)), 1) : null,
        };
        // The same point is given in both frames: as held, in the model frame, and converted to
        // patient mm. Both are null when there is no target.
        var target = d.TargetPoint;
        o["target"] = new JsonObject
        {
            ["focus"] = d.isBadianFocus,
            ["model"] = target is { } m ? StateJson.Vec(m) : null,
            ["patientMm"] = target is { } m2 ? StateJson.Vec(SliceGeometry.ModelToPatient(m2)) : null,
            ["sphereShown"] = d.Sphere is { activeInHierarchy: true },
        };
        o["panelRectPx"] = d.DicomPnl?.GetComponent<RectTransform>() is { } panel ? StateJson.WindowRect(ctx, panel) : null;
        // Read from the text objects themselves, so the state reports what the captions hold and
        // not a fresh calculation. The half unit of tolerance lets a text 100.4 wide pass in a box
        // 100 wide.
        if (d.DicomPnl?.GetComponent<SliceOverlay>() is { } overlay)
        {
            // The captions as drawn: text, where, the font size in window pixels, and whether the text fits its box on one line.
            JsonNode? Caption(Text? t) => t is null ? null : new JsonObject
            {
                ["text"] = t.text,
                ["shown"] = t.gameObject.activeInHierarchy,
                ["rectPx"] = StateJson.WindowRect(ctx, t.rectTransform),
                ["fontPx"] = MathF.Round(t.fontSize * t.transform.lossyScale.Y, 2),
                ["fits"] = t.preferredWidth <= t.rectTransform.rect.width + 0.5f && t.lineCount <= 1,
            };
            o["captions"] = new JsonObject
            {
                ["sliceNumber"] = Caption(overlay.indexText),
                ["position"] = Caption(overlay.positionText),
                ["window"] = Caption(overlay.windowText),
                ["left"] = Caption(overlay.leftLetter),
                ["right"] = Caption(overlay.rightLetter),
                ["top"] = Caption(overlay.topLetter),
                ["bottom"] = Caption(overlay.bottomLetter),
            };
        }
        // A notice that is present but inactive counts as none, so old text left in it is not
        // reported.
        o["notice"] = d.noticeText is { gameObject.activeInHierarchy: true } n ? n.text : null;
        var origin = g.Plane.ImagePositionPatientVector;
        var rowDir = g.Plane.ImageRowOrientationPatientVector;
        var colDir = g.Plane.ImageColumnOrientationPatientVector;
        o["series"] = new JsonObject
        {
            ["rows"] = g.Rows,
            ["cols"] = g.Cols,
            ["count"] = g.Count,
            ["spacingMm"] = new JsonArray(MathF.Round(g.PixSpace.X, 4), MathF.Round(g.PixSpace.Y, 4), MathF.Round(g.PixSpace.Z, 4)),
            ["firstPositionMm"] = StateJson.Vec(new Vector3(origin.X, origin.Y, origin.Z)),
            ["stepMm"] = StateJson.Vec(g.Step),
            // Each slice's own Image Position, in store order.
            ["positionsMm"] = new JsonArray(d.DicomList.Select(e => (JsonNode?)new JsonArray(
                Math.Round(e.top_left_corner[0], 4), Math.Round(e.top_left_corner[1], 4), Math.Round(e.top_left_corner[2], 4))).ToArray()),
            ["rowDirection"] = StateJson.Vec(new Vector3(rowDir.X, rowDir.Y, rowDir.Z)),
            ["columnDirection"] = StateJson.Vec(new Vector3(colDir.X, colDir.Y, colDir.Z)),
        };
        return o;
    }

    /// <summary>
    /// Null without a model. All values are in the model frame, whereas the slice state gives most
    /// positions in patient mm.
    /// </summary>
    private static JsonNode? Clipping(ScriptContext ctx)
    {
        var mc = ctx.Model;
        if (mc is null) return null;
        var clip = new JsonObject();
        // Inactive sub-models are included, so the values can still be read while structures are
        // hidden. Only the first renderer's first material is sampled; the others are not compared
        // with it.
        var first = mc.gameObject.GetComponentsInChildren<SubModel>(true).Select(s => s.gameObject.GetComponent<MeshRenderer>()).FirstOrDefault(r => r is not null);
        // With no renderer or material, clip stays empty and is written as null below, which keeps
        // a missing reading apart from a clip at 0.
        if (first?.materials is { Length: > 0 } mats && mats[0] is { } mat)
        {
            clip["x"] = MathF.Round(mat.GetFloat(StructureShaders.ClipX), 3);
            clip["y"] = MathF.Round(mat.GetFloat(StructureShaders.ClipY), 3);
            clip["z"] = MathF.Round(mat.GetFloat(StructureShaders.ClipZ), 3);
        }
        JsonNode? Plane(GameObject? p, int axis) => p is null ? null : new JsonObject
        {
            ["shown"] = p.activeInHierarchy,
            // Position along its own axis in the model frame; for the y and z planes the same as patient mm, for x its mirror.
            ["model"] = MathF.Round(axis switch { 0 => p.transform.localPosition.X, 1 => p.transform.localPosition.Y, _ => p.transform.localPosition.Z }, 3),
        };
        // Bounds are null while firstcheck is set. Each pair is written with the vector's Y before
        // its X, an order that readers of the state depend on.
        return new JsonObject
        {
            ["frame"] = "model",
            ["clip"] = clip.Count > 0 ? clip : null,
            ["bounds"] = mc.firstcheck ? null : new JsonObject
            {
                ["x"] = new JsonArray(mc.xmm.Y, mc.xmm.X),
                ["y"] = new JsonArray(mc.ymm.Y, mc.ymm.X),
                ["z"] = new JsonArray(mc.zmm.Y, mc.zmm.X),
            },
            ["axis"] = mc.axis,
            ["planes"] = new JsonObject { ["x"] = Plane(mc.Xplane, 0), ["y"] = Plane(mc.Yplane, 1), ["z"] = Plane(mc.Zplane, 2) },
        };
    }
}
