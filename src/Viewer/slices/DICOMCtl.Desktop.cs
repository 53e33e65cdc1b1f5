using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// Desktop habits on the slice panel: the wheel steps one slice per notch (Ctrl + wheel zooms),
/// Up/Down step one slice, PageUp/PageDown ten, Home/End go to the first and last; a right or
/// middle drag pans the picture at pointer speed; a left drag sets the window (see the window
/// part); the number keys 1–7 choose a window preset.
/// </summary>
public partial class DICOMCtl
{
    /// <summary>Zoom per wheel notch with Ctrl held.</summary>
    public float wheelZoomStep = 0.25f;
    /// <summary>Slices per PageUp/PageDown.</summary>
    public int pageStep = 10;

    private bool _panning;

    private bool PanelShown => DicomPnl is { activeInHierarchy: true } && Geometry is not null;

    /// <summary>True when the topmost UI element under the screen point belongs to the slice panel.</summary>
    public bool IsOverPanel(Vector2 screen)
    {
        if (!PanelShown) return false;
        var hits = EventSystem.current.RaycastAll(screen);
        return hits.Count > 0 && hits[0].gameObject is { } top && top.transform.IsChildOf(DicomPnl!.transform);
    }

    private static Vector2 Pointer => new(Input.mousePosition.X, Input.mousePosition.Y);

    private bool WheelHandledByPanel() =>
        Input.touchCount == 0 && Input.mouseScrollDelta.Y != 0 && IsOverPanel(Pointer);

    private bool PanHandledByPanel() => _panning && Input.touchCount == 0;

    private void DesktopInput()
    {
        if (!PanelShown)
        {
            _panning = false;
            _pressOnPicture = false;
            Probe = null;
            return;
        }
        var input = World.Current.Input;
        TouchTap();
        if (Input.touchCount == 0)
        {
            WindowDrag(Pointer);
            UpdateProbe(Pointer);
            if ((Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)) && IsOverPanel(Pointer)) _panning = true;
            if (_panning && !Input.GetMouseButton(1) && !Input.GetMouseButton(2)) _panning = false;
            if (_panning && input.mouseDelta != Vector2.Zero)
            {
                float scale = DicomPnl!.transform.lossyScale.X;
                var d = input.mouseDelta / (scale > 0 ? scale : 1);
                Pan(d.X, d.Y);
            }
            float wheel = Input.mouseScrollDelta.Y;
            if (wheel != 0 && IsOverPanel(Pointer))
            {
                if (input.control) Zoom(wheel * wheelZoomStep);
                else Step((int)MathF.Round(wheel) is var n and not 0 ? n : Math.Sign(wheel));
            }
        }
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is not null) return;
        if (Input.GetKeyDown(KeyCode.UpArrow)) Step(1);
        if (Input.GetKeyDown(KeyCode.DownArrow)) Step(-1);
        if (Input.GetKeyDown(KeyCode.PageUp)) Step(pageStep);
        if (Input.GetKeyDown(KeyCode.PageDown)) Step(-pageStep);
        if (Input.GetKeyDown(KeyCode.Home)) StepTo(0);
        if (Input.GetKeyDown(KeyCode.End)) StepTo(int.MaxValue);
        for (int key = 1; key <= 7; key++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha0 + key)) continue;
            var name = key <= CtPresets.Length ? CtPresets[key - 1].Name : key == 6 ? FullRangePreset : AutoPreset;
            ApplyPreset(name);
        }
    }

    /// <summary>A single touch: a tap (release within the tap distance) on the picture in target-point mode moves the target.</summary>
    private void TouchTap()
    {
        if (Input.touchCount != 1) return;
        var t = Input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
        {
            _touchOnPicture = OverPicture(t.position);
            _touchAt = t.position;
        }
        else if (t.phase == TouchPhase.Ended && _touchOnPicture)
        {
            _touchOnPicture = false;
            if (isBadianFocus && Vector2.Distance(t.position, _touchAt) < TapDistance) TapTarget(t.position);
        }
    }

    private bool _touchOnPicture;
    private Vector2 _touchAt;

    /// <summary>Moves the slider to a slice (line in a reformat), clamped to the series.</summary>
    public void StepTo(int index)
    {
        var g = Geometry;
        if (g is null) return;
        int lines = g.LineCount(axis);
        Step(Math.Clamp(index, 0, lines - 1) - SliceGeometry.IndexFor(slidevalue, lines));
    }

    /// <summary>Moves the slider by whole slices (lines in a reformat), as a drag of it would.</summary>
    public void Step(int slices)
    {
        var g = Geometry;
        if (g is null || slices == 0) return;
        int lines = g.LineCount(axis);
        int index = Math.Clamp(SliceGeometry.IndexFor(slidevalue, lines) + slices, 0, lines - 1);
        isSliderHandle = false;
        float value = SliceGeometry.ValueFor(index, lines);
        if (slider is not null) slider.value = value;
        else
        {
            slidevalue = value;
            ChangeIndex(null);
        }
    }
}
