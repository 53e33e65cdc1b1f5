using System.Globalization;
using System.Numerics;
using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// One measurement: its point markers (children of the model root, so they move with the model), the
/// line through its points, and the on-screen label drawn in the GUI pass (distance in mm, angle in
/// degrees) or, for a note, a pin button with the note's text and an input panel to edit it.
/// </summary>
public class MeasureObj : MonoBehaviour
{
    public int type = -1;
    public List<GameObject> aims = new();
    public List<Vector3> lv = new();
    public List<Vector3> lv1 = new();
    /// <summary>Label font size in pixels.</summary>
    public int size = 18;
    public Transform? modelRoot;
    public GameObject? aim;
    public MeasureTool? measureTool;
    public LineRenderer? lineRender;
    public Camera? _camera;
    public RectTransform? tipBtn;
    public RectTransform? inputpnl;
    public bool isDelete;
    public bool isSlect;
    /// <summary>The structure each point lies on (its name), in point order.</summary>
    public List<string> structures = new();
    /// <summary>Picked in the measurements list (or by a tap on its label): drawn highlighted.</summary>
    public bool selected;
    /// <summary>A note is kept (and its adding is an edit) once its editor closed with text in it.</summary>
    public bool kept;
    /// <summary>The label shown instead of the value ("肺静脉 4.2 mm" for a margin), or none.</summary>
    public string? labelOverride;
    /// <summary>For a margin: the two structures' shortest distance as computed from their meshes.</summary>
    public MarginPair? margin;
    /// <summary>Where the label is moved from its own place (GUI pixels), so that labels do not cover one another.</summary>
    public Vector2 labelNudge;

    /// <summary>Most lines a note's pin shows before it cuts the text with an ellipsis (the whole text shows on hover).</summary>
    public const int NoteLines = 4;
    public const float NoteWidth = 220f;

    public static readonly Color PlateColor = new(0.06f, 0.07f, 0.09f, 0.9f);
    public static readonly Color PlateEdge = new(1f, 1f, 1f, 0.35f);
    public static readonly Color SelectedPlate = new(0.13f, 0.36f, 0.66f, 0.95f);
    public static readonly Color DeletePlate = new(0.55f, 0.13f, 0.12f, 0.95f);
    public static readonly Color LabelTextColor = new(0.97f, 0.97f, 0.95f, 1f);

    private GUIStyle? _style;
    private bool _wired;
    private bool _hover;
    private string _shownText = "";
    private (string, bool, int)? _pinKey;

    public MeasureKind? Kind => MeasureKinds.Of(type);

    protected override void Start()
    {
        _camera = Camera.main;
        Wire();
    }

    /// <summary>Connects the note's pin button and input field to this measurement (once per copy).</summary>
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (tipBtn?.gameObject.GetComponent<Button>() is { } b) b.onClick.AddListener(TipClick);
        if (tipBtn?.gameObject.GetComponent<NotePin>() is { } pin) pin.note = this;
        if (Field is { } field)
        {
            field.onValueChanged.AddListener(TipsChange);
            field.onSubmit.AddListener(_ => AddTip());
        }
        if (inputpnl is not null)
        {
            foreach (var btn in inputpnl.gameObject.GetComponentsInChildren<Button>(true))
            {
                if (btn.gameObject.name == "AddTip") btn.onClick.AddListener(AddTip);
                else if (btn.gameObject.name == "ClosePnl") btn.onClick.AddListener(ClosePnl);
            }
        }
    }

    public InputField? Field => inputpnl?.gameObject.GetComponentInChildren<InputField>(true);

    public void SetMeasureCtl(MeasureTool tool) => measureTool = tool;

    public void AddPoint(Vector3 pt) => AddPoint(pt, null);

    /// <summary>Adds a measured point lying on the structure named <paramref name="structure"/> (null: not known).</summary>
    public void AddPoint(Vector3 pt, string? structure)
    {
        structures.Add(structure ?? "");
        if (type == MeasureTool.Note)
        {
            lv1.Add(pt);
            lv.Add(pt);
            return;
        }
        if (aim is not null)
        {
            var marker = GameObject.Instantiate(aim, pt, MathX.Euler(90, 0, 0));
            marker.SetActive(true);
            if (modelRoot is not null) marker.transform.SetParent(modelRoot, true);
            aims.Add(marker);
        }
        lv1.Add(pt);
        lv.Add(pt);
        lineRender ??= GetComponent<LineRenderer>();
        ApplyLine();
    }

    private void ApplyLine()
    {
        if (lineRender is null) return;
        lineRender.positionCount = lv.Count;
        for (int i = 0; i < lv.Count; i++) lineRender.SetPosition(i, lv[i]);
        float w = selected ? 1.6f : 0.8f;
        lineRender.startWidth = lineRender.endWidth = w;
    }

    public void Show()
    {
        foreach (var a in aims) a.SetActive(true);
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        foreach (var a in aims) a.SetActive(false);
        gameObject.SetActive(false);
    }

    public void SetSelected(bool on)
    {
        selected = on;
        ApplyLine();
        foreach (var a in aims) a.transform.localScale = new Vector3(MeasureTemplates.MarkerDiameter * (on ? 1.6f : 1f));
    }

    public void UpdatePoint()
    {
        for (int i = 0; i < aims.Count && i < lv.Count; i++)
        {
            var p = aims[i].transform.position;
            lv[i] = p;
            if (i < lv1.Count) lv1[i] = p;
        }
        ApplyLine();
    }

    /// <summary>The angle at <paramref name="cen"/> between the rays to the two other points, 0..180 degrees.</summary>
    public static double Angle(Vector3 cen, Vector3 first, Vector3 second)
    {
        var u = first - cen;
        var v = second - cen;
        double dot = (double)u.X * v.X + (double)u.Y * v.Y + (double)u.Z * v.Z;
        double lu = Math.Sqrt((double)u.X * u.X + (double)u.Y * u.Y + (double)u.Z * u.Z);
        double lw = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);
        double c = dot / (lu * lw);
        if (double.IsNaN(c)) return double.NaN;
        return Math.Acos(Math.Clamp(c, -1, 1)) * 180 / 3.141592653589793;
    }

    /// <summary>A value with one decimal, as labels show it ("97.6").</summary>
    public static string Format(double value) =>
        double.IsNaN(value) ? "—" : value.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The measured value (mm or degrees); NaN for a note or before the measurement is complete.</summary>
    public double Value => margin is { } mp ? mp.Distance : Kind is { } k && lv1.Count >= k.Points ? k.Value(lv1) : double.NaN;

    /// <summary>The label as shown: value and unit ("97.6 mm"), the note's text, or null before it is complete.</summary>
    public string? LabelText =>
        Kind is not { } k || lv1.Count < k.Points ? null : type == MeasureTool.Note ? NoteText : labelOverride ?? k.Text(Value);

    /// <summary>The value as the measurements list shows it: a margin without the other structure's name (the row names both).</summary>
    public string? ValueText => margin is { } mp
        ? (mp.Intersecting ? MarginTool.IntersectingText : Format(mp.Distance) + " mm")
        : LabelText;

    /// <summary>The label plates' looks (an edge around, then normal, selected or about to be deleted).</summary>
    private static class Plates
    {
        private static GUIStyle Fill(Color c) => new() { normal = new GUIStyleState { background = c } };
        public static readonly GUIStyle Edge = Fill(PlateEdge), Normal = Fill(PlateColor), Selected = Fill(SelectedPlate), Delete = Fill(DeletePlate);
    }

    private GUIStyle Style => _style ??= new GUIStyle
    {
        fontSize = size,
        richText = false,
        alignment = TextAnchor.MiddleCenter,
        padding = new Vector4(8, 4, 8, 4),
        normal = new GUIStyleState { textColor = LabelTextColor },
    };

    /// <summary>
    /// The labels this measurement draws now: screen rectangle (GUI frame: top-left origin, y down) and
    /// text. The rectangle is the plate around the text, and the plate is the label's click area.
    /// </summary>
    public IEnumerable<(Rect rect, string text)> Labels()
    {
        var cam = _camera ?? Camera.main;
        if (cam is null || type == MeasureTool.Note || Kind is not { } k || lv1.Count < k.Points) yield break;
        var s = cam.WorldToScreenPoint(k.Anchor(lv1));
        if (s.Z <= 0) yield break;
        string text = labelOverride ?? k.Text(Value);
        var sz = Style.CalcSize(text);
        float w = MathF.Ceiling(sz.X), h = MathF.Ceiling(MathF.Max(sz.Y, size + 8));
        float gx = s.X + labelNudge.X, gy = Screen.height - s.Y + labelNudge.Y;
        // A distance sits just above the middle of its line, an angle beside its vertex.
        var rect = type is MeasureTool.Distance or MeasureTool.Margin
            ? new Rect(gx - w / 2, gy - h - 6, w, h)
            : new Rect(gx + 10, gy - h / 2, w, h);
        yield return (rect, text);
    }

    /// <summary>Whether a GUI-frame point lies on one of this measurement's labels.</summary>
    public bool LabelContains(Vector2 gui)
    {
        foreach (var (rect, _) in Labels())
            if (rect.Contains(gui)) return true;
        return false;
    }

    protected override void OnGUI()
    {
        if (type == -1) return;
        var style = Style;
        var mouse = GUI.MousePosition;
        foreach (var (rect, text) in Labels())
        {
            bool hot = isDelete && rect.Contains(mouse);
            var saved = GUI.color;
            GUI.color = Color.white;
            GUI.Box(new Rect(rect.x - 1, rect.y - 1, rect.width + 2, rect.height + 2), "", Plates.Edge);
            GUI.Box(rect, "", hot ? Plates.Delete : selected ? Plates.Selected : Plates.Normal);
            GUI.Label(rect, text, style);
            GUI.color = saved;
        }
    }

    protected override void LateUpdate()
    {
        if (type != MeasureTool.Note || lv1.Count != 1 || tipBtn is null) return;
        var cam = _camera ?? Camera.main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(lv1[0]);
        tipBtn.anchoredPosition = new Vector2(s.X, s.Y);
        LayOutPin();
        if (inputpnl is { } p && p.gameObject.activeSelf)
        {
            // The editor opens right under its pin, kept on screen.
            float w = p.sizeDelta.X, h = p.sizeDelta.Y;
            float x = Math.Clamp(s.X, 4, MathF.Max(4, Screen.width - w - 4));
            float y = Math.Clamp(s.Y - h - 6, 4, MathF.Max(4, Screen.height - h - 4));
            p.anchoredPosition = new Vector2(x, y);
        }
        // A highlighted note shows it on its pin, as a distance or angle does on its label.
        if (tipBtn.gameObject.GetComponent<Image>() is { } pinPlate) pinPlate.color = selected ? SelectedPlate : PlateColor;
        // An empty note shows no pin: its editor stands in for it until it has text.
        bool pinShown = NoteText.Length > 0;
        if (tipBtn.gameObject.activeSelf != pinShown) tipBtn.gameObject.SetActive(pinShown);
    }

    /// <summary>The pin's text cut to four lines (the whole of it while hovered) and its height to fit.</summary>
    private void LayOutPin()
    {
        if (tipBtn is null || PinLabel is not { } label) return;
        string full = NoteText;
        // Laid out again only when the text, the hover or the font changed.
        var key = (full, _hover, label.fontSize);
        if (_pinKey == key) return;
        _pinKey = key;
        // Laid out at the full width; a note shorter than one line gets a pin just as wide as its text.
        tipBtn.sizeDelta = new Vector2(NoteWidth, tipBtn.sizeDelta.Y);
        string shown = _hover ? full : FitLines(label, full, NoteLines);
        if (shown != _shownText || label.text != shown)
        {
            _shownText = shown;
            label.text = shown;
        }
        float lineH = label.fontSize * 1.3f;
        int lines = Math.Max(1, label.lineCount);
        float width = lines == 1 ? MathF.Min(NoteWidth, MathF.Ceiling(label.preferredWidth) + 24) : NoteWidth;
        tipBtn.sizeDelta = new Vector2(MathF.Max(40, width), lines * lineH + 14);
    }

    /// <summary>The pin's caption (not the note's text: that is the input field's).</summary>
    private Text? PinLabel => tipBtn?.gameObject.GetComponentInChildren<Text>(true);

    /// <summary>
    /// The text as it fits into <paramref name="maxLines"/> lines of the label at its width: whole, or
    /// cut at a character boundary with "…" (the longest such cut that fits).
    /// </summary>
    public static string FitLines(Text label, string text, int maxLines)
    {
        var saved = label.text;
        try
        {
            label.text = text;
            if (text.Length == 0 || label.lineCount <= maxLines) return text;
            var starts = StringInfo.ParseCombiningCharacters(text);
            int lo = 0, hi = starts.Length - 1; // longest n with text[..starts[n]] + "…" fitting
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                label.text = text[..starts[mid]].TrimEnd() + "…";
                if (label.lineCount <= maxLines) lo = mid;
                else hi = mid - 1;
            }
            return text[..starts[lo]].TrimEnd() + "…";
        }
        finally { label.text = saved; }
    }

    /// <summary>The pin shows the whole text while the pointer rests on it.</summary>
    public void SetHover(bool on) => _hover = on;

    /// <summary>The pin's text as shown now (cut with "…" to four lines unless hovered).</summary>
    public string PinText => PinLabel?.text ?? "";

    public void TipClick()
    {
        // A drag that began on the pin turns the model; it is no click on the pin.
        if (measureTool is { PressIsDrag: true }) return;
        if (isDelete)
        {
            isSlect = true;
            return;
        }
        if (inputpnl is not null && inputpnl.gameObject.activeSelf) ClosePnl();
        else OpenPnl();
    }

    /// <summary>Opens this note's editor with the field focused, so typing goes straight into it.</summary>
    public void OpenPnl()
    {
        if (measureTool?.curTip is { } other && other != this && !other.IsDestroyed) other.ClosePnl();
        if (measureTool is not null) measureTool.curTip = this;
        if (inputpnl is null) return;
        if (!inputpnl.gameObject.activeSelf) TextAtOpen = NoteText;
        inputpnl.gameObject.SetActive(true);
        inputpnl.transform.parent?.gameObject.GetComponent<Canvas>()?.gameObject.transform.SetAsLastSibling();
        if (Field is { } f)
        {
            gameObject.World?.GetService<EventSystem>().SetSelectedGameObject(f.gameObject);
            f.ActivateInputField();
        }
    }

    /// <summary>The note's text, as its input field holds it.</summary>
    public string NoteText => Field?.text ?? "";

    /// <summary>The note's text when its editor was opened last.</summary>
    public string TextAtOpen { get; private set; } = "";

    /// <summary>Puts a text into the note (an undo or redo of its editing), as if typed.</summary>
    public void SetNoteText(string text)
    {
        if (Field is { } f) f.text = text;
        TipsChange(text);
    }

    public bool NoteOpen => inputpnl is { } p && p.gameObject.activeInHierarchy;

    public void TipsChange(string str)
    {
        _shownText = "";
        _pinKey = null;
        measureTool?.Changed();
    }

    public void AddTip() => ClosePnl();

    public void ClosePnl()
    {
        if (inputpnl is null || !inputpnl.gameObject.activeSelf) return;
        inputpnl.gameObject.SetActive(false);
        measureTool?.NoteClosed(this);
    }

    protected override void OnDestroy()
    {
        foreach (var a in aims) Destroy(a);
    }
}
