using System.Globalization;
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The four-view layout: the transverse, coronal and sagittal slices and the 3D model in a 2 × 2 grid
/// between header and toolbar. Each slice shows the target point's crosshair and the other two views'
/// planes as reference lines in their colours. A tap on a slice puts the target point there (the model's
/// marker follows) and turns the other two views to it; the wheel, Up/Down, PageUp/PageDown and Home/End
/// step the view under the pointer; a left drag sets the window, which all three share (with the slice
/// panel), as do the preset keys 1–7. Leaving gives back the layout it was entered from: the slice panel
/// shown or not, its orientation and slice, the model's view and the panels it covered.
/// </summary>
public class FourView : MonoBehaviour
{
    /// <summary>The key that switches the layout on and off (its toolbar button's shortcut).</summary>
    public const KeyCode ToggleKey = KeyCode.G;
    /// <summary>Height of each view's caption bar, canvas units.</summary>
    public const float CaptionHeight = 24f;

    /// <summary>The colours of the transverse, coronal and sagittal view: their captions and their reference lines in the others.</summary>
    public static readonly Color[] ViewColors = [new(0.96f, 0.38f, 0.38f, 1f), new(0.36f, 0.62f, 1f, 1f), new(1f, 0.80f, 0.30f, 1f)];
    public static readonly Color TargetColor = new(0.25f, 0.95f, 0.45f, 1f);

    /// <summary>One slice view of the grid: its objects and what it shows.</summary>
    public sealed class View
    {
        public string Name = "";
        public RectTransform? Cell;
        /// <summary>The area under the caption that the picture is fitted into.</summary>
        public RectTransform? Area;
        /// <summary>The displayed picture's rectangle (not turned): its size is the fitted picture's.</summary>
        public RectTransform? Frame;
        public Image? Picture;
        public UILines? ReferenceLines;
        /// <summary>The shown structures' outlines on the picture (the slice panel's switch, K, holds for them too).</summary>
        public UILines? Outlines;
        public IReadOnlyList<StructureOutline> Cut = [];
        public string CutKey = "";
        public UILines? Crosshair;
        public Text? Caption, Position, Window;
        public Text? Left, Right, Top, Bottom;
        public Color Color;

        public int Axis = -1;
        public int Line;
        public Texture2D? Texture;
        public int[]? ReformatRows;
        public Vector2 Fitted;
    }

    public DICOMCtl? dicom;
    public ModelControll? model;
    public Camera? modelCamera;
    /// <summary>The transverse, coronal and sagittal view.</summary>
    public View[] views = [new(), new(), new()];
    /// <summary>The grid's fourth place, where the model shows through.</summary>
    public RectTransform? modelCell;
    /// <summary>Panels the layout covers (the structure list and its tab): hidden while it is on, given back as they were.</summary>
    public List<GameObject> hideWhileOn = new();
    /// <summary>The toolbar button (its look follows the layout).</summary>
    public BtnClick? button;
    /// <summary>The orientation figure's corner view and its caption (with the letters): moved into the model's place while the layout shows.</summary>
    public CornerViewportPlace? corner;
    /// <summary>Zoom per wheel notch with Ctrl held.</summary>
    public float wheelZoomStep = 0.25f;

    public bool IsOn { get; private set; }

    /// <summary>The notice when the series cannot be shown in three planes.</summary>
    public const string CannotOpenText = "层间距为 0，无法显示四视图";

    /// <summary>Whether the loaded series can be shown in three planes (it needs a slice distance and its plane attributes).</summary>
    public bool CanOpen => dicom?.Geometry is { } g && g.CanConvert && g.StepAlongNormal != 0 && g.CanShow(0) && g.CanShow(1);
    /// <summary>The target point (patient mm) the crosshairs show.</summary>
    public Vector3? Target { get; private set; }

    /// <summary>What leaving gives back.</summary>
    public sealed record Previous(bool SlicePanelShown, int Axis, float SliderValue, int Index, Vector3 CameraPosition, Quaternion CameraRotation,
        Func<Rect>? CameraFrame, Dictionary<GameObject, bool> Hidden, BtnClick? ReleasedMode);

    public Previous? Before { get; private set; }

    private readonly StructureOutlines _outlines = new();
    private Vector3? _targetModel;
    private (int W, int C) _drawnWindow;
    private bool _dirty;
    private string _layoutKey = "";
    private BtnCtl? _tracker;

    // ---- entering and leaving ----

    /// <summary>Switches the layout on (false when the slices are not loaded yet).</summary>
    public bool Enter()
    {
        if (IsOn) return true;
        var d = dicom;
        var g = d?.Geometry;
        if (d is null || g is null || !CanOpen) return false;
        if (_tracker is null && BtnCtl.Find() is { } tracker)
        {
            _tracker = tracker;
            tracker.ModeTaking += OnModeTaking;
        }
        // A mode whose panel the grid would cover (measuring, messages, clipping) steps aside, and comes back on leaving.
        var released = _tracker?.CurrentBtn?.GetComponent<BtnClick>() is { IsPressed: true } mode && mode is GongjuBtn or LiuyanBtn or SanweiBtn ? mode : null;
        released?.UpClick();
        var cam = modelCamera ?? Camera.main;
        var hidden = new Dictionary<GameObject, bool>();
        foreach (var o in hideWhileOn.Append(d.DicomPnl!))
        {
            if (o is null || hidden.ContainsKey(o)) continue;
            hidden[o] = o.activeSelf;
            o.SetActive(false);
        }
        Before = new Previous(d.DicomPnl is { } pnl && hidden.TryGetValue(pnl, out var shown) && shown, d.axis, d.slidevalue, d.curindex,
            cam?.transform.position ?? Vector3.Zero, cam?.transform.rotation ?? Quaternion.Identity, cam?.frame, hidden, released);

        var axes = FourViewGeometry.Assign(g);
        for (int k = 0; k < 3; k++) views[k].Axis = axes[k];
        // The crosshairs need a target point: the one there is, else the middle of the series.
        var target = d.TargetPoint is { } m ? SliceGeometry.ModelToPatient(m)
            : g.PictureToPatient(2, (g.Count - 1) / 2f, 0.5f, 0.5f) ?? Vector3.Zero;
        if (d.TargetPoint is null) d.PlaceSphere(SliceGeometry.PatientToModel(target));
        d.Sphere?.SetActive(true);
        gameObject.SetActive(true);
        IsOn = true;
        d.coveredByLayout = true;
        foreach (var v in views)
        {
            if (v.Frame is null) continue;
            v.Frame.localScale = Vector3.One;
            v.Frame.anchoredPosition = Vector2.Zero;
        }
        SetTarget(target, null);

        if (cam is not null)
        {
            // The model is framed in its own place of the grid, with the orbit centre in its middle.
            cam.frame = ModelFrame;
            var pivot = model?.transform.parent?.position ?? model?.transform.position;
            if (pivot is { } p)
            {
                var local = cam.transform.InverseTransformPoint(p);
                cam.transform.position += cam.transform.right * local.X + cam.transform.up * local.Y;
            }
        }
        DrawAll();
        return true;
    }

    /// <summary>Switches the layout off and gives back the one it was entered from.</summary>
    public void Leave() => Leave(forAnotherMode: false);

    private void Leave(bool forAnotherMode)
    {
        if (!IsOn) return;
        IsOn = false;
        gameObject.SetActive(false);
        var before = Before;
        Before = null;
        var d = dicom;
        if (d is not null) d.coveredByLayout = false;
        corner?.Restore();
        var cam = modelCamera ?? Camera.main;
        if (before is not null)
        {
            foreach (var (o, wasShown) in before.Hidden)
                if (!o.IsDestroyed) o.SetActive(wasShown);
            if (cam is not null)
            {
                cam.frame = before.CameraFrame;
                cam.transform.position = before.CameraPosition;
                cam.transform.rotation = before.CameraRotation;
            }
            if (d is not null) RestoreSlice(d, before, forAnotherMode);
        }
        if (d?.Sphere is { IsDestroyed: false } s) s.SetActive(d.isBadianFocus);
        if (button is { IsPressed: true }) button.UpClick();
        if (!forAnotherMode && before?.ReleasedMode is { IsDestroyed: false } mode && !mode.IsPressed) mode.DownClick();
    }

    /// <summary>The slice panel back at the orientation and slice it showed; in target-point mode its marker on the target.</summary>
    private static void RestoreSlice(DICOMCtl d, Previous before, bool forAnotherMode)
    {
        if (d.Geometry is null) return;
        if (d.axis != before.Axis) d.ChangeAxis(before.Axis);
        d.isSliderHandle = false;
        d.slider?.SetValueWithoutNotify(before.SliderValue);
        d.slidevalue = before.SliderValue;
        d.ChangeIndex(null);
        if (!d.isBadianFocus || d.TargetPoint is not { } target) return;
        // Another mode taking over (target point, say) shows the target where it now is.
        if (forAnotherMode) d.ShowOnSlices(target);
        else if (d.Geometry.PatientToPicture(d.axis, SliceGeometry.ModelToPatient(target)) is { } p) d.SetMarkerPlace(p.U, p.V);
    }

    /// <summary>The model's place of the grid, normalised within the camera's target.</summary>
    private Rect ModelFrame()
    {
        var cam = modelCamera ?? Camera.main;
        if (modelCell is null || cam is null) return new Rect(0, 0, 1, 1);
        var size = cam.TargetSize;
        var r = modelCell.GetScreenRect();
        if (size.X <= 0 || size.Y <= 0 || r.width <= 0 || r.height <= 0) return new Rect(0, 0, 1, 1);
        return new Rect(r.x / size.X, r.y / size.Y, r.width / size.X, r.height / size.Y);
    }

    protected override void OnDestroy()
    {
        if (_tracker is not null) _tracker.ModeTaking -= OnModeTaking;
    }

    /// <summary>An exclusive toolbar mode is being pressed: the layout it was entered from comes back first, then that mode takes over.</summary>
    private void OnModeTaking(BtnClick taking)
    {
        if (IsOn) Leave(forAnotherMode: true);
    }

    // ---- the target point ----

    /// <summary>
    /// Puts the target point at a patient point (the model's marker with it) and turns every view but
    /// <paramref name="keep"/> to the line through it.
    /// </summary>
    public void SetTarget(Vector3 patient, View? keep)
    {
        var g = dicom?.Geometry;
        if (g is null) return;
        Target = patient;
        _targetModel = SliceGeometry.PatientToModel(patient);
        dicom!.PlaceSphere(_targetModel.Value);
        foreach (var v in views)
        {
            if (v == keep || v.Axis < 0) continue;
            if (FourViewGeometry.LineAt(g, v.Axis, patient) is { } line && line != v.Line)
            {
                v.Line = line;
                Draw(v);
            }
        }
        _dirty = true;
    }

    /// <summary>A tap on a view's picture: the target point to that place of the slice shown.</summary>
    public void TapAt(View v, Vector2 screen)
    {
        var g = dicom?.Geometry;
        if (g is null || PlaceOn(v, screen) is not { } uv || uv.X is < 0 or > 1 || uv.Y is < 0 or > 1) return;
        if (g.PictureToPatient(v.Axis, v.Line, uv.X, uv.Y) is not { } p) return;
        SetTarget(p, v);
    }

    /// <summary>The place (u, v) of a screen point on a view's displayed picture, 0..1 from its left and top.</summary>
    public static Vector2? PlaceOn(View v, Vector2 screen)
    {
        if (v.Frame is null || !(v.Fitted.X > 0) || !(v.Fitted.Y > 0)) return null;
        var local = v.Frame.ScreenToLocal(screen);
        return new Vector2(local.X / v.Fitted.X + 0.5f, 0.5f - local.Y / v.Fitted.Y);
    }

    /// <summary>Moves a view by whole slices (lines), clamped to the series.</summary>
    public void Step(View v, int lines)
    {
        var g = dicom?.Geometry;
        if (g is null || v.Axis < 0 || lines == 0) return;
        int line = Math.Clamp(v.Line + lines, 0, g.LineCount(v.Axis) - 1);
        if (line == v.Line) return;
        v.Line = line;
        Draw(v);
        _dirty = true;
    }

    // ---- drawing ----

    private void DrawAll()
    {
        foreach (var v in views) Draw(v);
        _dirty = true;
    }

    /// <summary>Draws a view's picture at its line under the shared window.</summary>
    private void Draw(View v)
    {
        var d = dicom;
        var g = d?.Geometry;
        if (d is null || g is null || v.Axis < 0 || v.Picture is null) return;
        int axis = g.CanShow(v.Axis) ? v.Axis : 2;
        var (tw, th) = g.TextureSize(axis);
        if (v.Texture is null || v.Texture.width != tw || v.Texture.height != th)
            v.Texture = new Texture2D(tw, th) { name = "FourView " + v.Name };
        if (axis is 0 or 1)
        {
            if (v.ReformatRows is null || v.ReformatRows.Length != th) v.ReformatRows = g.ReformatRows(th);
            if (axis == 0) SlicePictures.DrawColumnReformat(d.DicomList, v.Line, v.ReformatRows, v.Texture);
            else SlicePictures.DrawRowReformat(d.DicomList, v.Line, v.ReformatRows, v.Texture);
        }
        else
        {
            var r = d.DicomList[Math.Clamp(v.Line, 0, d.DicomList.Count - 1)];
            r.ChangeCenterwidth(d.c, d.w);
            SlicePictures.DrawNative(r, v.Texture);
        }
        v.Picture.sprite = Sprite.Create(v.Texture, new Vector4(0, 0, tw, th), new Vector2(0.5f, 0.5f));
        v.Picture.preserveAspect = false;
        v.Picture.rectTransform.localRotation = axis switch
        {
            0 => DICOMCtl.ColumnReformatTurn,
            1 => DICOMCtl.RowReformatTurn,
            _ => DICOMCtl.NativeTurn,
        };
        _drawnWindow = (d.w, d.c);
    }

    /// <summary>Fits each picture into its view at its true shape (millimetres), centred under the caption.</summary>
    private void Fit()
    {
        var g = dicom?.Geometry;
        if (g is null) return;
        foreach (var v in views)
        {
            if (v.Area is null || v.Frame is null || v.Picture is null || v.Axis < 0) continue;
            var area = v.Area.rect;
            v.Fitted = new Vector2(0, 0);
            var (fw, fh) = SliceGeometry.Fit(g.DisplayAspect(v.Axis), area.width, area.height, 0);
            v.Fitted = new Vector2(fw, fh);
            v.Frame.sizeDelta = v.Fitted;
            // The native picture is turned a quarter: its own width runs down the screen.
            v.Picture.rectTransform.sizeDelta = v.Axis == 2 ? new Vector2(fh, fw) : new Vector2(fw, fh);
        }
    }

    /// <summary>Where the crosshair stands on a view's picture, (u, v); null when the target cannot be placed.</summary>
    public PicturePoint? CrosshairOf(View v) =>
        Target is { } t && dicom?.Geometry is { } g && v.Axis >= 0 ? g.PatientToPicture(v.Axis, t) : null;

    /// <summary>The reference lines on a view: for each other view, its index and the fixed place (u for a vertical line, v for a horizontal one).</summary>
    public IEnumerable<(View Other, bool Vertical, float Place)> ReferenceLinesOf(View v)
    {
        var g = dicom?.Geometry;
        if (g is null || v.Axis < 0) yield break;
        foreach (var o in views)
        {
            if (o == v || o.Axis < 0) continue;
            if (FourViewGeometry.ReferencePlace(g, v.Axis, v.Line, o.Axis, o.Line) is { } place)
                yield return (o, FourViewGeometry.Vertical(v.Axis, o.Axis), place);
        }
    }

    private Vector2 Local(View v, float u, float w) => new((u - 0.5f) * v.Fitted.X, (0.5f - w) * v.Fitted.Y);

    /// <summary>The crosshair, reference lines and captions of every view.</summary>
    private void Overlay()
    {
        var d = dicom;
        var g = d?.Geometry;
        if (d is null || g is null) return;
        var inv = CultureInfo.InvariantCulture;
        foreach (var v in views)
        {
            if (v.Axis < 0) continue;
            var cross = CrosshairOf(v);
            const float gap = 9f, arm = 16f;
            var refs = new List<UILines.Line>();
            foreach (var (o, vertical, place) in ReferenceLinesOf(v))
            {
                if (place is < 0 or > 1) continue;
                var colour = o.Color with { a = 0.85f };
                var a = vertical ? Local(v, place, 0) : Local(v, 0, place);
                var b = vertical ? Local(v, place, 1) : Local(v, 1, place);
                // The line leaves a gap round the crosshair, so the target stays visible.
                if (cross is { } c && Local(v, c.U, c.V) is var at && (vertical ? MathF.Abs(at.X - a.X) : MathF.Abs(at.Y - a.Y)) < 1f)
                {
                    var m1 = vertical ? new Vector2(a.X, at.Y + gap) : new Vector2(at.X - gap, a.Y);
                    var m2 = vertical ? new Vector2(a.X, at.Y - gap) : new Vector2(at.X + gap, a.Y);
                    if (vertical ? a.Y > m1.Y : a.X < m1.X) refs.Add(new UILines.Line([a, m1], false, colour));
                    if (vertical ? b.Y < m2.Y : b.X > m2.X) refs.Add(new UILines.Line([m2, b], false, colour));
                }
                else refs.Add(new UILines.Line([a, b], false, colour));
            }
            if (v.ReferenceLines is not null) v.ReferenceLines.lines = refs;
            var marks = new List<UILines.Line>();
            if (cross is { } p && p.U is >= 0 and <= 1 && p.V is >= 0 and <= 1)
            {
                var at = Local(v, p.U, p.V);
                // Off the slice shown (the view was scrolled away) the crosshair is drawn faint.
                bool onSlice = MathF.Abs(p.Line - v.Line) <= 0.5f;
                var colour = TargetColor with { a = onSlice ? 1f : 0.45f };
                foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
                    marks.Add(new UILines.Line([at + dir * 3f, at + dir * arm], false, colour));
            }
            if (v.Crosshair is not null) v.Crosshair.lines = marks;

            int lines = g.LineCount(v.Axis);
            Set(v.Caption, $"{Label(v.Name)}  {v.Line + 1} / {lines}");
            Set(v.Position, g.SlicePosition(v.Axis, v.Line) is var (coord, mm) ? string.Format(inv, "{0} {1:0.0} mm", coord, mm) : "");
            Set(v.Window, SliceOverlay.WindowText(d.w, d.c, d.presetName));
            var letters = g.EdgeLetters(v.Axis);
            Set(v.Left, letters.Left);
            Set(v.Right, letters.Right);
            Set(v.Top, letters.Top);
            Set(v.Bottom, letters.Bottom);
        }
    }

    /// <summary>The panel's outline switch; the outlines show in the four views while it is on.</summary>
    private SliceOutlines? OutlineSwitch => dicom?.DicomPnl?.GetComponent<SliceOutlines>();

    /// <summary>Where the shown structures cross each view's plane, cut again when the view, its size or the structures change.</summary>
    private void DrawOutlines()
    {
        var g = dicom?.Geometry;
        var sw = OutlineSwitch;
        if (g is null) return;
        bool shown = sw?.Shown == true;
        var sources = shown ? sw!.Sources() : [];
        int signature = SliceOutlines.Signature(sources);
        foreach (var v in views)
        {
            if (v.Axis < 0 || v.Outlines is null) continue;
            string key = string.Join('|', v.Axis, v.Line, shown, v.Fitted.X, v.Fitted.Y, signature);
            if (key == v.CutKey) continue;
            v.CutKey = key;
            v.Cut = shown && sources.Count > 0 ? _outlines.Cut(sources, g, v.Axis, v.Line) : [];
            var drawn = new List<UILines.Line>();
            foreach (var o in v.Cut)
            {
                var colour = new Color(o.Color.r, o.Color.g, o.Color.b, 1f);
                foreach (var l in o.Lines)
                    drawn.Add(new UILines.Line(l.Places.Select(p => Local(v, p.X, p.Y)).ToArray(), l.Closed, colour));
            }
            v.Outlines.lines = drawn;
        }
    }

    /// <summary>The caption name of a view.</summary>
    public static string Label(string view) => view switch
    {
        "transverse" => "横断",
        "coronal" => "冠状",
        "sagittal" => "矢状",
        _ => view,
    };

    private static void Set(Text? t, string s)
    {
        if (t is not null && t.text != s) t.text = s;
    }

    // ---- each frame ----

    private View? _pressed;
    private Vector2 _pressAt;
    private bool _windowDragging;
    private (int W, int C) _dragFrom;

    /// <summary>The view whose cell is the topmost thing under a screen point, or none.</summary>
    public View? ViewAt(Vector2 screen)
    {
        var hits = EventSystem.current.RaycastAll(screen);
        if (hits.Count == 0 || hits[0].gameObject is not { } top) return null;
        foreach (var v in views)
            if (v.Cell is not null && (top == v.Cell.gameObject || top.transform.IsChildOf(v.Cell.transform))) return v;
        return null;
    }

    protected override void Update()
    {
        if (!IsOn || dicom?.Geometry is null) return;
        var d = dicom;
        // The target moved elsewhere (a tap on the model in target-point mode, a measurement chosen): follow it.
        if (d.TargetPoint is { } m && _targetModel is { } known && Vector3.DistanceSquared(m, known) > 1e-6f)
            SetTarget(SliceGeometry.ModelToPatient(m), null);
        if (Input.touchCount == 0) Mouse(d);
        else Touch();
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is not null) return;
        var under = ViewAt(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
        if (under is not null)
        {
            var g = d.Geometry!;
            if (Input.GetKeyDown(KeyCode.UpArrow)) Step(under, 1);
            if (Input.GetKeyDown(KeyCode.DownArrow)) Step(under, -1);
            if (Input.GetKeyDown(KeyCode.PageUp)) Step(under, d.pageStep);
            if (Input.GetKeyDown(KeyCode.PageDown)) Step(under, -d.pageStep);
            if (Input.GetKeyDown(KeyCode.Home)) Step(under, -under.Line);
            if (Input.GetKeyDown(KeyCode.End)) Step(under, g.LineCount(under.Axis) - 1 - under.Line);
        }
        if (Input.GetKeyDown(SliceOutlines.ToggleKey) && !World.Current.Input.control) OutlineSwitch?.Toggle();
        for (int key = 1; key <= 7; key++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha0 + key)) continue;
            if (d.Presets.FirstOrDefault(p => DICOMCtl.KeyOf(p.Name) == key) is { } preset) d.ApplyPreset(preset.Name);
        }
    }

    private void Mouse(DICOMCtl d)
    {
        var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = ViewAt(pointer);
            _pressAt = pointer;
            _windowDragging = false;
            _dragFrom = (d.w, d.c);
        }
        if (_pressed is { } v)
        {
            var delta = pointer - _pressAt;
            if (Input.GetMouseButton(0) && !_windowDragging && delta.Length() >= DICOMCtl.TapDistance) _windowDragging = true;
            if (_windowDragging && Input.GetMouseButton(0))
            {
                var width = v.Frame?.GetScreenRect().width ?? 0;
                var (lo, hi) = d.ValueRange;
                var (nw, nc) = DICOMCtl.DragWindow(_dragFrom.W, _dragFrom.C, delta.X, delta.Y, width, hi - lo);
                if (nw != d.w || nc != d.c) d.SetWindow(nw, nc);
            }
            if (Input.GetMouseButtonUp(0))
            {
                if (!_windowDragging && delta.Length() < DICOMCtl.TapDistance) TapAt(v, pointer);
                _pressed = null;
                _windowDragging = false;
            }
        }
        float wheel = Input.mouseScrollDelta.Y;
        Pan(pointer);
        if (wheel != 0 && ViewAt(pointer) is { } under)
        {
            if (World.Current.Input.control) Zoom(under, wheel * wheelZoomStep);
            else Step(under, (int)MathF.Round(wheel) is var n and not 0 ? n : Math.Sign(wheel));
        }
    }

    private View? _panning;

    /// <summary>Right or middle drag pans the view under the pointer.</summary>
    private void Pan(Vector2 pointer)
    {
        var input = World.Current.Input;
        if (Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)) _panning = ViewAt(pointer);
        if (_panning is not null && !Input.GetMouseButton(1) && !Input.GetMouseButton(2)) _panning = null;
        if (_panning?.Frame is { } f && input.mouseDelta != Vector2.Zero)
        {
            float scale = transform.lossyScale.X;
            f.anchoredPosition += input.mouseDelta / (scale > 0 ? scale : 1);
        }
    }

    /// <summary>Zooms a view's picture by <paramref name="delta"/> (scale at least 1); its lines keep their width.</summary>
    public static void Zoom(View v, float delta)
    {
        if (v.Frame is null) return;
        float sx = MathF.Max(1f, v.Frame.localScale.X + delta);
        v.Frame.localScale = new Vector3(sx, sx, 1);
    }

    private View? _touched;
    private Vector2 _touchAt;

    /// <summary>A single touch: a tap on a picture moves the target point.</summary>
    private void Touch()
    {
        if (Input.touchCount != 1) return;
        var t = Input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
        {
            _touched = ViewAt(t.position);
            _touchAt = t.position;
        }
        else if (t.phase == TouchPhase.Ended && _touched is { } v)
        {
            _touched = null;
            if (Vector2.Distance(t.position, _touchAt) < DICOMCtl.TapDistance) TapAt(v, t.position);
        }
    }

    protected override void LateUpdate()
    {
        if (!IsOn || dicom?.Geometry is null) return;
        if (modelCell is not null) corner?.MoveTo(modelCell.GetScreenRect());
        // The window may have been resized: fit again.
        var key = string.Join('|', views.Select(v => v.Area is null ? "" : $"{v.Area.rect.width}x{v.Area.rect.height}"));
        if (key != _layoutKey)
        {
            _layoutKey = key;
            Fit();
            _dirty = true;
        }
        // The shared window changed (a drag, a preset): every picture again.
        if ((dicom.w, dicom.c) != _drawnWindow) DrawAll();
        if (_dirty)
        {
            _dirty = false;
            Overlay();
        }
        DrawOutlines();
    }
}
