using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Ui;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// Measuring on the slice picture: in distance mode a press–drag–release measures from the press to the
/// release, in angle mode three clicks make an angle at the second. Points are taken in the picture's
/// plane with the series' own geometry (pixel spacing, slice positions) and become measurements of the
/// measurement tool like those on the model (in its list, undoable); on the picture they are drawn with
/// their label wherever that picture is shown again.
/// </summary>
public class SliceMeasure : MonoBehaviour
{
    public DICOMCtl? dicom;
    /// <summary>Where the labels go (the picture viewport; labels are not turned with the pictures).</summary>
    public RectTransform? labelParent;

    /// <summary>True while the measurement tool is in distance or angle mode: a left drag on the picture measures.</summary>
    public static bool Measuring => MeasureTool.Instance is { type: MeasureTool.Distance or MeasureTool.AngleMode };

    /// <summary>One measurement made on a picture: where (view and line), its places and patient points.</summary>
    public sealed record Mark(MeasureObj Measurement, int Axis, int Line, Vector2[] Places, Vector3[] PatientMm)
    {
        /// <summary>Distance (mm) or angle (degrees at the second point).</summary>
        public double Value => Places.Length == 2
            ? Vector3.Distance(PatientMm[0], PatientMm[1])
            : MeasureObj.Angle(PatientMm[1], PatientMm[0], PatientMm[2]);

        public string Label => (Places.Length == 2 ? MeasureKinds.Distance : MeasureKinds.Angle).Text(Value);
    }

    private readonly List<Mark> _marks = new();
    /// <summary>Every measurement made on a picture (those undone too; see <see cref="Live"/>).</summary>
    public IReadOnlyList<Mark> Marks => _marks;

    /// <summary>The marks whose measurement is in the tool's list now.</summary>
    public IEnumerable<Mark> Live => _marks.Where(m => MeasureTool.Instance is { } t && !m.Measurement.IsDestroyed && t.lines.Contains(m.Measurement.gameObject));

    // The press in progress (distance) or the clicks so far (angle).
    private readonly List<(Vector2 Place, Vector3 Patient)> _pending = new();
    private (int Axis, int Line)? _pendingOn;
    private bool _pressing;
    private Vector2 _pressAt;
    private Vector2? _dragTo;

    /// <summary>The panel's "测距" and "角度" switches (lit while their mode is on).</summary>
    public Button? distanceButton, angleButton;
    private bool _shownByPanel;

    /// <summary>The panel's switch for a mode: on (showing the measurements when the tool was closed), or off again.</summary>
    public void ToggleMode(int mode)
    {
        if (MeasureTool.Instance is not { } tool) return;
        if (tool.type == mode)
        {
            tool.LeaveMode();
            return;
        }
        if (!tool.Shown)
        {
            tool.ShowMeasure();
            _shownByPanel = true;
        }
        if (mode == MeasureTool.AngleMode) tool.MeasureAngle();
        else tool.MeasureLine();
    }

    private static readonly Color ButtonOn = new(0.16f, 0.45f, 0.78f, 0.85f);
    private static readonly Color ButtonOff = new(0, 0, 0, 0.6f);

    private void Looks(MeasureTool? tool)
    {
        if (distanceButton?.targetGraphic is { } a) a.color = tool?.type == MeasureTool.Distance ? ButtonOn : ButtonOff;
        if (angleButton?.targetGraphic is { } b) b.color = tool?.type == MeasureTool.AngleMode ? ButtonOn : ButtonOff;
    }

    protected override void OnDisable()
    {
        // The panel closed: a mode its switches opened goes with it (the toolbar's measuring keeps its own).
        if (_shownByPanel && MeasureTool.Instance is { } tool && BtnCtl.Find()?.CurrentBtn?.GetComponent<GongjuBtn>() is null) tool.StopMeasure();
        _shownByPanel = false;
    }

    private readonly Dictionary<RectTransform, UILines> _graphics = new();
    private readonly List<Text> _labels = new();
    private static readonly Color LineColour = new(0.35f, 0.85f, 1f, 1f);

    protected override void Update()
    {
        var d = dicom;
        var tool = MeasureTool.Instance;
        Looks(tool);
        if (d?.Geometry is null || tool is null || !Measuring || !gameObject.activeInHierarchy || Input.touchCount > 0)
        {
            _pending.Clear();
            _pressing = false;
            _dragTo = null;
            return;
        }
        // A new picture (or a point picked on the model) starts over.
        if (_pendingOn is { } on && (on.Axis != d.axis || on.Line != d.curindex || tool.lv.Count != _pending.Count)) _pending.Clear();
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0) && d.OverPicture(p) && tool.lv.Count == _pending.Count)
        {
            _pressing = true;
            _pressAt = p;
        }
        if (!_pressing) return;
        if (Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
        {
            _dragTo = tool.type == MeasureTool.Distance && Vector2.Distance(p, _pressAt) >= DICOMCtl.TapDistance ? p : null;
            return;
        }
        _pressing = false;
        _dragTo = null;
        bool drag = Vector2.Distance(p, _pressAt) >= DICOMCtl.TapDistance;
        if (tool.type == MeasureTool.Distance)
        {
            if (!drag) return;
            _pending.Clear();
            if (PointAt(_pressAt) is { } a && PointAt(p) is { } b) Add(tool, [a, b]);
        }
        else if (!drag && PointAt(p) is { } c)
        {
            _pending.Add(c);
            _pendingOn = (d.axis, d.curindex);
            if (_pending.Count == 3)
            {
                var pts = _pending.ToArray();
                _pending.Clear();
                Add(tool, pts, alreadyPressed: 2);
            }
            else tool.AddPress(World(c), null);
        }
    }

    /// <summary>The place and patient point at a screen point on the picture shown; none off the picture.</summary>
    private (Vector2 Place, Vector3 Patient)? PointAt(Vector2 screen)
    {
        var d = dicom!;
        if (d.Geometry is not { } g || d.PlaceAt(screen) is not { } uv || uv.X is < 0 or > 1 || uv.Y is < 0 or > 1) return null;
        return g.PictureToPatient(d.axis, d.curindex, uv.X, uv.Y) is { } patient ? (uv, patient) : null;
    }

    private Vector3 World((Vector2 Place, Vector3 Patient) p) => dicom!.ModelToWorld(SliceGeometry.PatientToModel(p.Patient));

    private void Add(MeasureTool tool, (Vector2 Place, Vector3 Patient)[] pts, int alreadyPressed = 0)
    {
        var d = dicom!;
        int before = tool.lines.Count;
        for (int k = alreadyPressed; k < pts.Length; k++) tool.AddPress(World(pts[k]), null);
        if (tool.lines.Count <= before || tool.lines[^1].GetComponent<MeasureObj>() is not { } m) return;
        _marks.Add(new Mark(m, d.axis, d.curindex, pts.Select(x => x.Place).ToArray(), pts.Select(x => x.Patient).ToArray()));
    }

    protected override void LateUpdate()
    {
        var d = dicom;
        if (d?.Geometry is null) return;
        var control = d.PictureControl(d.axis);
        foreach (var g in _graphics.Values) g.lines = new();
        int used = 0;
        if (control is not null)
        {
            var size = control.rect.size;
            var sign = DICOMCtl.MarkerSign(d.axis);
            Vector2 Local(Vector2 uv) => new Vector2((uv.X - 0.5f) * size.X, (0.5f - uv.Y) * size.Y) * sign;
            var lines = new List<UILines.Line>();
            foreach (var m in Live)
            {
                if (m.Axis != d.axis || m.Line != d.curindex) continue;
                var colour = m.Measurement.selected ? new Color(1f, 0.8f, 0.3f, 1f) : LineColour;
                lines.Add(new UILines.Line(m.Places.Select(Local).ToArray(), false, colour));
                var at = m.Places.Length == 2 ? (m.Places[0] + m.Places[1]) / 2 : m.Places[1];
                Label(used++, control, Local(at), m.Label);
            }
            // What is being drawn now: the drag, or the angle's clicks so far.
            var preview = _pending.Select(x => x.Place).ToList();
            if (_dragTo is { } to && d.PlaceAt(to) is { } end && PointAt(_pressAt) is { } start && PointAt(to) is { } stop)
            {
                lines.Add(new UILines.Line([Local(start.Place), Local(end)], false, LineColour));
                Label(used++, control, Local((start.Place + end) / 2), MeasureKinds.Distance.Text(Vector3.Distance(start.Patient, stop.Patient)));
            }
            else if (preview.Count >= 2) lines.Add(new UILines.Line(preview.Select(Local).ToArray(), false, LineColour));
            Graphic(control).lines = lines;
        }
        for (int k = used; k < _labels.Count; k++) _labels[k].gameObject.SetActive(false);
    }

    /// <summary>Shows label k at a point of the picture control (in the control's local frame).</summary>
    private void Label(int k, RectTransform control, Vector2 local, string text)
    {
        if (labelParent is null) return;
        while (_labels.Count <= k)
        {
            var back = Scenes.SceneUi.Panel("SliceMeasureLabel", labelParent, MeasureObj.PlateColor);
            back.anchorMin = back.anchorMax = new Vector2(0.5f, 0.5f);
            back.pivot = new Vector2(0.5f, 0f);
            back.sizeDelta = new Vector2(120, 22);
            back.GetComponent<Image>()!.raycastTarget = false;
            var t = Scenes.SceneUi.Label("Text", back, "", 14, MeasureObj.LabelTextColor, TextAnchor.MiddleCenter);
            Scenes.SceneUi.Stretch(t.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
            t.raycastTarget = false;
            _labels.Add(t);
        }
        var label = _labels[k];
        label.text = text;
        var holder = label.transform.parent!;
        holder.gameObject.SetActive(true);
        if (holder.gameObject.GetComponent<RectTransform>() is { } hr) hr.sizeDelta = new Vector2(MathF.Max(60, label.preferredWidth + 14), 22);
        var world = control.transform.TransformPoint(new Vector3(local, 0));
        // A little above the point, so that the label does not cover the line's end.
        holder.position = world + new Vector3(0, 6, 0);
    }

    /// <summary>The screen rectangle's centre of each label shown (for the script state), in order of <see cref="Live"/> marks on the picture.</summary>
    public IEnumerable<(string Text, RectTransform Rect)> ShownLabels =>
        _labels.Where(l => l.transform.parent!.gameObject.activeSelf).Select(l => (l.text, l.transform.parent!.gameObject.GetComponent<RectTransform>()!));

    private UILines Graphic(RectTransform control)
    {
        if (_graphics.TryGetValue(control, out var g) && !g.IsDestroyed) return g;
        g = SliceOutlines.LinesOver(control, "SliceMeasures", 2f);
        _graphics[control] = g;
        return g;
    }
}
