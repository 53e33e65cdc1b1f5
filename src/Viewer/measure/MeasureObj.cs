using System.Globalization;
using System.Numerics;
using Vantorelle.Engine;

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
    public int size = 30;
    public Transform? modelRoot;
    public GameObject? aim;
    public MeasureTool? measureTool;
    public LineRenderer? lineRender;
    public Camera? _camera;
    public RectTransform? tipBtn;
    public RectTransform? inputpnl;
    public bool isDelete;
    public bool isSlect;

    public const string DistanceUnit = "</color><color=blue>mm</color>";
    public const string AngleUnit = "</color><color=blue>°</color>";

    private GUIStyle? _style;
    private bool _wired;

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
        if (inputpnl is not null)
        {
            var field = inputpnl.gameObject.GetComponentInChildren<InputField>(true);
            field?.onValueChanged.AddListener(TipsChange);
            foreach (var btn in inputpnl.gameObject.GetComponentsInChildren<Button>(true))
            {
                if (btn.gameObject.name == "AddTip") btn.onClick.AddListener(AddTip);
                else if (btn.gameObject.name == "ClosePnl") btn.onClick.AddListener(ClosePnl);
            }
        }
    }

    public void SetMeasureCtl(MeasureTool tool) => measureTool = tool;

    public void AddPoint(Vector3 pt)
    {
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

    /// <summary>A value as labels show it: three decimals, no leading zero below one (".500").</summary>
    public static string Format(double value) =>
        double.IsNaN(value) ? "-" : value.ToString(".000", CultureInfo.InvariantCulture);

    /// <summary>The measured value: distance of the first pair (mm), or the angle (degrees); NaN before it is complete.</summary>
    public double Value => type switch
    {
        MeasureTool.Distance when lv.Count >= 2 => Vector3.Distance(lv[0], lv[1]),
        MeasureTool.AngleMode when lv1.Count == 3 => Angle(lv1[1], lv1[0], lv1[2]),
        _ => double.NaN,
    };

    /// <summary>The labels this measurement draws now: screen rectangle (top-left origin) and text.</summary>
    public IEnumerable<(Rect rect, string text)> Labels()
    {
        var cam = _camera ?? Camera.main;
        if (cam is null || type == -1) yield break;
        float sh = Screen.height;
        if (type == MeasureTool.Distance && lv.Count >= 2)
        {
            for (int i = 0; i < lv.Count - 1; i += 2)
            {
                var s = cam.WorldToScreenPoint((lv[i] + lv[i + 1]) * 0.5f);
                float d = Vector3.Distance(lv[i], lv[i + 1]);
                yield return (new Rect(s.X - size, sh - s.Y, 100, 50), "<color=red>" + Format(d) + DistanceUnit);
            }
        }
        else if (type == MeasureTool.AngleMode && lv1.Count == 3)
        {
            var s = cam.WorldToScreenPoint(lv1[1]);
            yield return (new Rect(s.X, sh - s.Y, 100, 50), "<color=red>" + Format(Angle(lv1[1], lv1[0], lv1[2])) + AngleUnit);
        }
    }

    protected override void OnGUI()
    {
        if (type == -1) return;
        _style ??= new GUIStyle { fontSize = size, richText = true };
        GUI.color = Color.white;
        foreach (var (rect, text) in Labels())
        {
            if (GUI.Button(rect, text, _style) && isDelete) isSlect = true;
        }
    }

    protected override void LateUpdate()
    {
        if (type != MeasureTool.Note || lv1.Count != 1 || tipBtn is null) return;
        var cam = _camera ?? Camera.main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(lv1[0]);
        tipBtn.anchoredPosition = new Vector2(s.X, s.Y);
        if (!tipBtn.gameObject.activeSelf) tipBtn.gameObject.SetActive(true);
    }

    public void TipClick()
    {
        if (isDelete)
        {
            isSlect = true;
            return;
        }
        if (measureTool?.curTip is { } other && other != this) other.ClosePnl();
        if (inputpnl is not null) inputpnl.gameObject.SetActive(!inputpnl.gameObject.activeSelf);
        if (measureTool is not null) measureTool.curTip = this;
        if (inputpnl is not null && inputpnl.gameObject.activeSelf)
        {
            var cam = _camera ?? Camera.main;
            inputpnl.sizeDelta = new Vector2(cam?.pixelWidth ?? Screen.width, 200);
        }
    }

    /// <summary>The note's text, as its pin shows it.</summary>
    public string NoteText => tipBtn?.gameObject.GetComponentInChildren<Text>(true)?.text ?? "";

    public void TipsChange(string str)
    {
        var field = inputpnl?.gameObject.GetComponentInChildren<InputField>(true);
        var label = tipBtn?.gameObject.GetComponentInChildren<Text>(true);
        if (label is not null) label.text = field?.text ?? str;
    }

    public void AddTip() => inputpnl?.gameObject.SetActive(false);

    public void ClosePnl() => inputpnl?.gameObject.SetActive(false);

    protected override void OnDestroy()
    {
        foreach (var a in aims) Destroy(a);
    }
}
