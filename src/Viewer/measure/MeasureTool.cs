using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.History;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// The measurement tool: turns taps on the model into distance (two points), angle (three points)
/// and note (one point) measurements, keeps the finished ones, and deletes one picked by its label
/// in delete mode. Points are world positions of the model scene, i.e. millimetres.
/// <para>
/// A point is placed by a tap: a press released within <see cref="TapSlop"/> pixels of where it went
/// down. A press that moves further turns or pans the model and adds nothing, in every mode. Presses
/// on controls (anything on screen but the structure list's backdrop) do not measure either. Adding
/// and deleting measurements are edits of the case's history.
/// </para>
/// </summary>
public class MeasureTool : MonoBehaviour, IMeasurementSource
{
    public const int None = -1, Distance = 1, AngleMode = 2, Note = 3, Delete = 4, Margin = 5;

    /// <summary>UI objects with this name (the note pins) are not measuring presses.</summary>
    public const string TipsName = "Tips";

    /// <summary>A press that moves further than this (pixels) before its release is a drag, not a tap.</summary>
    public const float TapSlop = 10f;

    /// <summary>The live instance of the current world.</summary>
    public static MeasureTool? Instance { get => WorldInstance<MeasureTool>.Get(); private set => WorldInstance<MeasureTool>.Set(value); }

    public Camera? _camera;
    public List<GameObject> lineBtn = new(), angleBtn = new(), labelBtn = new(), deleteBtn = new(), marginBtn = new();
    /// <summary>The margin mode: shortest distances between structures.</summary>
    public MarginTool? margins;
    public GameObject? aim;
    public GameObject? LineObj;
    public Transform? modelRoot;
    public List<Vector3> lv = new();
    public List<GameObject> lines = new();
    public int type = None;
    public GameObject? tempLine;
    public MeasureObj? curTip;

    /// <summary>The measurement picked in the list or by its label, or none.</summary>
    public MeasureObj? Selected { get; private set; }

    /// <summary>Counts every change of the finished measurements (added, deleted, selected, a note's text).</summary>
    public int Version { get; private set; }

    /// <summary>Whether the finished measurements are on screen (the tool is open).</summary>
    public bool Shown { get; private set; }

    private readonly List<RaycastResult> _uiHits = new();
    private bool _pressing, _armed;
    private Vector2 _pressAt;
    private float _moved;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public IEnumerable<MeasureObj> Measurements => lines.Select(l => l.GetComponent<MeasureObj>()).OfType<MeasureObj>();

    /// <summary>The finished measurements as the list shows them (a note once it has text).</summary>
    public IEnumerable<IMeasurementEntry> Entries =>
        Measurements.Where(m => m.type != Note || m.kept).Select(m => (IMeasurementEntry)new Entry(this, m));

    private sealed record Entry(MeasureTool Tool, MeasureObj M) : IMeasurementEntry
    {
        public string Caption => M.Kind?.Caption ?? "";
        public string ValueText => M.ValueText ?? "";
        public string StructuresText => string.Join("、", M.structures.Where(s => s.Length > 0).Distinct());
        public bool Selected => M.selected;
        public void ToggleSelected() => Tool.Select(Tool.Selected == M ? null : M);
        public void Delete() => Tool.Remove(M);
    }

    public void ShowMeasure()
    {
        Shown = true;
        foreach (var m in Measurements) m.Show();
        MeasureLine();
    }

    public void StopMeasure()
    {
        CloseNote();
        type = None;
        Shown = false;
        foreach (var m in Measurements) m.Hide();
        SetLooks(None);
        Changed();
    }

    /// <summary>Cancels the points picked so far and leaves the current mode; the measurements stay shown.</summary>
    public void LeaveMode()
    {
        if (type == None) return;
        CloseNote();
        ClearLines();
        type = None;
        foreach (var m in Measurements) m.isDelete = false;
        SetLooks(None);
        Changed();
    }

    public void MeasureLine() => EnterMode(Distance);
    public void MeasureAngle() => EnterMode(AngleMode);
    public void MeasureLabel() => EnterMode(Note);
    public void MeasureDelete() => EnterMode(Delete);
    public void MeasureMargin() => EnterMode(Margin);

    private void EnterMode(int mode)
    {
        if (type == mode) return;
        CloseNote();
        type = mode;
        foreach (var m in Measurements) m.isDelete = mode == Delete;
        ClearLines();
        SetLooks(mode);
        Changed();
    }

    /// <summary>Each mode button pressed when its mode is <paramref name="mode"/>, the others released.</summary>
    private void SetLooks(int mode)
    {
        SetLook(lineBtn, mode == Distance);
        SetLook(angleBtn, mode == AngleMode);
        SetLook(labelBtn, mode == Note);
        SetLook(deleteBtn, mode == Delete);
        SetLook(marginBtn, mode == Margin);
    }

    private static void SetLook(List<GameObject> looks, bool pressed)
    {
        if (looks.Count > 0) looks[0].SetActive(!pressed);
        if (looks.Count > 1) looks[1].SetActive(pressed);
    }

    public void ClearLines()
    {
        lv.Clear();
        if (tempLine is not null) Destroy(tempLine);
        tempLine = null;
    }

    public void UpdatePoint()
    {
        foreach (var m in Measurements) m.UpdatePoint();
    }

    /// <summary>True only when the first UI element under the screen point is a note pin.</summary>
    public bool IsPointerOverUI(float x, float y) => FirstUiHit(x, y) == TipsName;

    /// <summary>True when a control is under the screen point: anything on screen but the structure list's backdrop "bk".</summary>
    public bool IsPointerOverControl(float x, float y) => FirstUiHit(x, y) is { } n && n != "bk";

    private string? FirstUiHit(float x, float y)
    {
        var es = EventSystem.current;
        var data = new PointerEventData(es) { position = new Vector2(x, y), pressPosition = new Vector2(x, y) };
        _uiHits.Clear();
        es.RaycastAll(data, _uiHits);
        return _uiHits.Count > 0 ? _uiHits[0].gameObject?.name : null;
    }

    protected override void Update()
    {
        if (type == Delete)
        {
            // A note's pin tapped in delete mode marks its note.
            foreach (var m in Measurements)
            {
                if (!m.isSlect) continue;
                m.isSlect = false;
                Remove(m);
                break;
            }
        }

        if (!Pointer(out var p, out bool down, out bool held, out bool up)) return;
        if (down)
        {
            _pressing = true;
            _pressAt = p;
            _moved = 0;
            _armed = type != None && !IsPointerOverControl(p.X, p.Y);
        }
        if (!_pressing) return;
        _moved = MathF.Max(_moved, Vector2.Distance(p, _pressAt));
        if (held && !up) return;
        _pressing = false;
        if (_armed && _moved <= TapSlop) Tap(_pressAt);
    }

    /// <summary>
    /// True while the press being released has moved further than <see cref="TapSlop"/>: a drag, not a
    /// click. Read by the note pins, whose click comes before this tool's update in the frame.
    /// </summary>
    public bool PressIsDrag =>
        _pressing && Pointer(out var p, out _, out _, out _) && MathF.Max(_moved, Vector2.Distance(p, _pressAt)) > TapSlop;

    /// <summary>The primary pointer (mouse button or first touch): where it is and what it did this frame.</summary>
    private static bool Pointer(out Vector2 position, out bool down, out bool held, out bool up)
    {
        down = Input.GetMouseButtonDown(0);
        up = Input.GetMouseButtonUp(0);
        held = Input.GetMouseButton(0);
        position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (down || up || held) return true;
        if (Input.touchCount == 0) return false;
        var t = Input.GetTouch(0);
        position = t.position;
        down = t.phase == TouchPhase.Began;
        up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
        held = !up;
        return true;
    }

    /// <summary>
    /// A tap at a screen point (origin bottom left): on a label it deletes that measurement (delete mode)
    /// or selects it; elsewhere it measures on the structure under it.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        var gui = new Vector2(screen.X, Screen.height - screen.Y);
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].GetComponent<MeasureObj>() is not { } m || !m.gameObject.activeInHierarchy || !m.LabelContains(gui)) continue;
            if (type == Delete) Remove(m);
            else Select(Selected == m ? null : m);
            return;
        }
        if (type is None or Delete) return;
        if (!Pick(screen, out var point, out var structure)) return;
        if (type == Margin)
        {
            margins?.TapStructure(structure);
            return;
        }
        AddPress(point, structure?.name);
    }

    /// <summary>A measuring press at a world point that lies on the model (what a pick found).</summary>
    public void AddPress(Vector3 point) => AddPress(point, null);

    /// <summary>A measuring press at a world point on the structure named <paramref name="structure"/>.</summary>
    public void AddPress(Vector3 point, string? structure)
    {
        switch (type)
        {
            case Distance:
            case AngleMode:
                int n = type == Distance ? 2 : 3;
                if (lv.Count == 0) tempLine = NewMeasurement();
                lv.Add(point);
                tempLine?.GetComponent<MeasureObj>()?.AddPoint(point, structure);
                if (lv.Count < n) return;
                lv.Clear();
                var done = tempLine?.GetComponent<MeasureObj>();
                Finish();
                if (done is not null) EditHistory.Record(new MeasurementEdit(this, done, added: true, lines.Count - 1));
                break;
            case Note:
                CloseNote();
                tempLine = NewMeasurement();
                var note = tempLine?.GetComponent<MeasureObj>();
                note?.AddPoint(point, structure);
                Finish();
                // Typing goes straight into the new note; it is kept once it has text.
                note?.OpenPnl();
                break;
        }
    }

    /// <summary>
    /// A margin as a finished measurement: the line between the closest points <paramref name="a"/> (on
    /// <paramref name="fromStructure"/>) and <paramref name="b"/>, labelled <paramref name="label"/>. Not yet an
    /// edit: the margin tool records the margins it adds together.
    /// </summary>
    public MeasureObj? AddMargin(Vector3 a, string fromStructure, Vector3 b, string toStructure, string label, MarginPair pair)
    {
        int saved = type;
        type = Margin;
        var go = NewMeasurement();
        type = saved;
        if (go?.GetComponent<MeasureObj>() is not { } m) return null;
        m.labelOverride = label;
        m.margin = pair;
        m.AddPoint(a, fromStructure);
        m.AddPoint(b, toStructure);
        if (!Shown) m.Hide();
        lines.Add(go);
        Changed();
        return m;
    }

    private void Finish()
    {
        if (tempLine is not null) lines.Add(tempLine);
        tempLine = null;
        Changed();
    }

    /// <summary>Closes the note being edited, if any (an empty new note goes with it).</summary>
    public void CloseNote()
    {
        if (curTip is { IsDestroyed: false } tip) tip.ClosePnl();
    }

    /// <summary>A note's editor closed: a note left empty is taken away, one with text kept (an edit, the first time).</summary>
    public void NoteClosed(MeasureObj note)
    {
        if (curTip == note) curTip = null;
        if (!lines.Contains(note.gameObject)) return;
        if (note.NoteText.Length == 0)
        {
            if (note.kept)
            {
                // Emptying a kept note deletes it; an undo brings it back with its text.
                note.SetNoteText(note.TextAtOpen);
                Remove(note);
            }
            else
            {
                lines.Remove(note.gameObject);
                if (Selected == note) Selected = null;
                Destroy(note.gameObject);
            }
        }
        else if (!note.kept)
        {
            note.kept = true;
            EditHistory.Record(new MeasurementEdit(this, note, added: true, lines.IndexOf(note.gameObject)));
        }
        else if (note.NoteText != note.TextAtOpen) EditHistory.Record(new NoteTextEdit(note, note.TextAtOpen, note.NoteText));
        Changed();
    }

    /// <summary>Deletes a finished measurement (an edit that can be undone).</summary>
    public void Remove(MeasureObj m)
    {
        int index = lines.IndexOf(m.gameObject);
        if (index < 0) return;
        Detach(m);
        EditHistory.Record(new MeasurementEdit(this, m, added: false, index));
    }

    /// <summary>Takes a measurement off the list and the screen, keeping it for a redo or an undo.</summary>
    internal void Detach(MeasureObj m)
    {
        if (curTip == m)
        {
            curTip = null;
            m.inputpnl?.gameObject.SetActive(false);
        }
        lines.Remove(m.gameObject);
        if (Selected == m) Selected = null;
        m.SetSelected(false);
        m.Hide();
        Changed();
    }

    /// <summary>Puts a detached measurement back at its place in the list.</summary>
    internal void Attach(MeasureObj m, int index)
    {
        if (lines.Contains(m.gameObject)) return;
        lines.Insert(Math.Clamp(index, 0, lines.Count), m.gameObject);
        m.isDelete = type == Delete;
        m.isSlect = false;
        if (Shown) m.Show();
        else m.Hide();
        Changed();
    }

    /// <summary>Highlights one measurement (its line, markers and label), or none.</summary>
    public void Select(MeasureObj? m)
    {
        Selected = m;
        foreach (var x in Measurements) x.SetSelected(x == m);
        Changed();
    }

    /// <summary>Something the measurements list shows has changed.</summary>
    internal void Changed() => Version++;

    private GameObject? NewMeasurement()
    {
        if (LineObj is null) return null;
        var go = GameObject.Instantiate(LineObj, Vector3.Zero, MathX.Euler(90, 0, 0));
        go.SetActive(true);
        if (go.GetComponent<MeasureObj>() is { } m)
        {
            m.type = type;
            m.modelRoot = modelRoot;
            m.aim = aim;
            m.SetMeasureCtl(this);
        }
        return go;
    }

    public bool Pick(Vector2 screen, out Vector3 point) => Pick(screen, out point, out _);

    /// <summary>
    /// The structure surface a person sees under the screen point, and that structure
    /// (<see cref="StructurePick"/>): markers, plane markers, the target sphere and other measurements
    /// are not anatomy and would give wrong distances.
    /// </summary>
    public bool Pick(Vector2 screen, out Vector3 point, out GameObject? structure)
    {
        point = default;
        structure = null;
        var cam = _camera ?? Camera.main;
        if (cam is null || !StructurePick.Pick(cam, screen, out var hit, "measure")) return false;
        point = hit.point;
        structure = hit.gameObject;
        return true;
    }
}
