using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>A named window (width and centre, in the series' rescaled values).</summary>
public sealed record WindowPreset(string Name, int Width, int Centre);

/// <summary>
/// The window as a desktop viewer sets it: a left mouse drag over the picture changes the width
/// (horizontally) and the centre (vertically) in proportion to the drag, a drag across the
/// picture's width spanning the series' value range; named presets on the number keys and in the
/// panel's menu; and the value and patient position under the pointer.
/// </summary>
public partial class DICOMCtl
{
    /// <summary>Presets for CT series (Hounsfield units), keys 1 to 5 in this order.</summary>
    public static readonly WindowPreset[] CtPresets =
    [
        new("soft tissue", 400, 40),
        new("lung", 1500, -600),
        new("bone", 1800, 400),
        new("brain", 80, 40),
        new("mediastinum", 350, 50),
    ];

    /// <summary>The window spanning the series' whole value range (key 6).</summary>
    public const string FullRangePreset = "full range";
    /// <summary>The window the series came with (key 7).</summary>
    public const string AutoPreset = "auto";
    /// <summary>Press-to-release distance (window pixels) below which a press on the picture is a tap.</summary>
    public const float TapDistance = 10f;

    /// <summary>The preset whose window is in use, or none once the window was changed by hand.</summary>
    public string? presetName;
    /// <summary>The series' modality ("CT" unless the bundle names another); values are Hounsfield units only for CT.</summary>
    public string Modality => DicomList.Count > 0 && DicomList[0].Modality.Length > 0 ? DicomList[0].Modality : "CT";
    public bool IsCt => Modality == "CT";

    /// <summary>The window the series came with (store entry 0's, as loaded).</summary>
    private (int Width, int Centre) _seriesWindow;

    /// <summary>Presets this series offers, in key order: the CT ones (CT only), then "full range" and "auto".</summary>
    public IReadOnlyList<WindowPreset> Presets
    {
        get
        {
            var (lo, hi) = ValueRange;
            var list = new List<WindowPreset>();
            if (IsCt) list.AddRange(CtPresets);
            list.Add(new(FullRangePreset, Math.Max(1, (int)MathF.Round(hi - lo)), (int)MathF.Round((lo + hi) / 2)));
            list.Add(new(AutoPreset, _seriesWindow.Width, _seriesWindow.Centre));
            return list;
        }
    }

    /// <summary>The number key of a preset: 1–5 the CT presets, 6 "full range", 7 "auto".</summary>
    public static int KeyOf(string preset) =>
        preset == FullRangePreset ? 6 : preset == AutoPreset ? 7 : Array.FindIndex(CtPresets, p => p.Name == preset) + 1;

    /// <summary>Lowest and highest value the series' samples stand for (rescaled; store entry 0).</summary>
    public (float Min, float Max) ValueRange
    {
        get
        {
            if (DicomList.Count == 0) return (0, 0);
            var r = DicomList[0];
            float a = r.StoredValue(0), b = r.StoredValue(255);
            return (MathF.Min(a, b), MathF.Max(a, b));
        }
    }

    /// <summary>Uses a preset by name (case-insensitive); false when the series does not offer it.</summary>
    public bool ApplyPreset(string name)
    {
        var p = Presets.FirstOrDefault(x => string.Equals(x.Name, name.Trim(), StringComparison.OrdinalIgnoreCase));
        if (p is null) return false;
        SetWindow(p.Width, p.Centre, p.Name);
        return true;
    }

    /// <summary>Sets the window (width at least 1) on every record and redraws; <paramref name="preset"/> names it in the caption.</summary>
    public void SetWindow(int width, int centre, string? preset = null)
    {
        w = Math.Max(1, width);
        c = centre;
        presetName = preset;
        foreach (var r in DicomList) r.ChangeWadnC(c, w);
        GetCurrentImage();
    }

    /// <summary>
    /// Window after a drag of (dx, dy) window pixels from (w0, c0) over a picture <paramref name="pictureWidth"/>
    /// pixels wide: right widens, up raises the centre, both by the value range per picture width.
    /// </summary>
    public static (int Width, int Centre) DragWindow(int w0, int c0, float dx, float dy, float pictureWidth, float valueRange)
    {
        if (!(pictureWidth > 0)) return (w0, c0);
        float gain = valueRange / pictureWidth;
        return (Math.Max(1, (int)MathF.Round(w0 + dx * gain)), (int)MathF.Round(c0 + dy * gain));
    }

    // ---- the left drag ----

    private bool _pressOnPicture;
    private Vector2 _pressAt;
    private bool _windowDragging;
    private (int W, int C) _dragFrom;

    /// <summary>Left button on the picture: a drag beyond the tap distance sets the window; a tap in target-point mode moves the target.</summary>
    private void WindowDrag(Vector2 pointer)
    {
        // While measuring on the picture a left drag draws the measurement instead.
        if (SliceMeasure.Measuring)
        {
            _pressOnPicture = false;
            _windowDragging = false;
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            _pressOnPicture = OverPicture(pointer);
            _pressAt = pointer;
            _windowDragging = false;
            _dragFrom = (w, c);
        }
        if (!_pressOnPicture) return;
        var d = pointer - _pressAt;
        if (Input.GetMouseButton(0) && !_windowDragging && d.Length() >= TapDistance) _windowDragging = true;
        if (_windowDragging && Input.GetMouseButton(0))
        {
            var width = VisibleControl()?.GetScreenRect().width ?? 0;
            var (lo, hi) = ValueRange;
            var (nw, nc) = DragWindow(_dragFrom.W, _dragFrom.C, d.X, d.Y, width, hi - lo);
            if (nw != w || nc != c) SetWindow(nw, nc);
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (!_windowDragging && d.Length() < TapDistance && isBadianFocus) TapTarget(pointer);
            _pressOnPicture = false;
            _windowDragging = false;
        }
    }

    /// <summary>True when the topmost UI element under the point is the slice panel or one of its pictures (not the slider).</summary>
    internal bool OverPicture(Vector2 screen)
    {
        if (!PanelShown) return false;
        var hits = EventSystem.current.RaycastAll(screen);
        return hits.Count > 0 && hits[0].gameObject?.name is { } n && PanelNames.Contains(n);
    }

    /// <summary>A tap on the picture in target-point mode: the marker to the point, the target from the marker.</summary>
    private void TapTarget(Vector2 screen)
    {
        if (green is not null && greenParent is not null) green.anchoredPosition = greenParent.ScreenToLocal(screen);
        DicomToModel();
    }

    // ---- the value under the pointer ----

    /// <summary>What lies under the pointer on the picture: the value (rescaled; HU for CT) and the patient position.</summary>
    public readonly record struct PointerProbe(float U, float V, int Value, Vector3 PatientMm);

    /// <summary>The probe at the pointer while it is over the picture; none otherwise.</summary>
    public PointerProbe? Probe { get; private set; }

    private void UpdateProbe(Vector2 pointer) => Probe = OverPicture(pointer) ? ProbeAt(pointer) : null;

    /// <summary>The picture place (u, v) of a screen point, 0..1 from the displayed picture's left and top.</summary>
    public Vector2? PlaceAt(Vector2 screen)
    {
        if (greenParent is null || !(dicomWidth > 0) || !(dicomHeight > 0)) return null;
        var d = greenParent.ScreenToLocal(screen) * MarkerSign(axis);
        return new Vector2(d.X / dicomWidth + 0.5f, 0.5f - d.Y / dicomHeight);
    }

    /// <summary>The value and patient position at a screen point on the picture; none outside it.</summary>
    public PointerProbe? ProbeAt(Vector2 screen)
    {
        var g = Geometry;
        if (g is null || PlaceAt(screen) is not { } uv || uv.X is < 0 or > 1 || uv.Y is < 0 or > 1) return null;
        if (SampleAt(g, uv.X, uv.Y) is not { } value) return null;
        if (g.ToModel(axis, curindex, uv.X, uv.Y) is not { } model) return null;
        return new PointerProbe(uv.X, uv.Y, value, SliceGeometry.ModelToPatient(model));
    }

    /// <summary>The value of the sample drawn at place (u, v) of the current picture.</summary>
    private int? SampleAt(SliceGeometry g, float u, float v)
    {
        int k = curindex;
        int entry, i, j;
        switch (axis)
        {
            case 0:
                entry = ReformatEntryAt(g, v);
                i = (int)MathF.Floor(u * g.Rows); j = k;
                break;
            case 1:
                entry = ReformatEntryAt(g, v);
                i = g.Rows - 1 - k; j = (int)MathF.Floor(u * g.Cols);
                break;
            default:
                entry = k;
                i = (int)MathF.Floor(v * g.Rows); j = (int)MathF.Floor(u * g.Cols);
                break;
        }
        if (entry < 0 || entry >= DicomList.Count) return null;
        var r = DicomList[entry];
        if (i < 0 || j < 0 || i >= r.rows || j >= r.cols) return null;
        return r.StoredValue(r.pixValueList[i * r.cols + j]);
    }

    /// <summary>The store entry drawn at place v of the reformat on display (the row's own entry).</summary>
    private int ReformatEntryAt(SliceGeometry g, float v)
    {
        int h = g.TextureSize(axis).Height;
        var rows = _reformatRows is { } rr && rr.Length == h ? rr : g.ReformatRows(h);
        return rows.Length == 0 ? -1 : rows[Math.Clamp((int)(v * h), 0, h - 1)];
    }
}
