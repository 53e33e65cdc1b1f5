using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// The measurement tool: turns presses on the model into distance (two points), angle (three points)
/// and note (one point) measurements, keeps the finished ones, and deletes one picked by its label
/// in delete mode. Points are world positions of the model scene, i.e. millimetres.
/// </summary>
public class MeasureTool : MonoBehaviour
{
    public const int None = -1, Distance = 1, AngleMode = 2, Note = 3, Delete = 4;

    /// <summary>UI objects with this name (the note pins) are not measuring presses.</summary>
    public const string TipsName = "Tips";

    /// <summary>The live instance of the current world.</summary>
    public static MeasureTool? Instance { get => WorldInstance<MeasureTool>.Get(); private set => WorldInstance<MeasureTool>.Set(value); }

    public Camera? _camera;
    public List<GameObject> lineBtn = new(), angleBtn = new(), labelBtn = new(), deleteBtn = new();
    public GameObject? aim;
    public GameObject? LineObj;
    public Transform? modelRoot;
    public List<Vector3> lv = new();
    public List<GameObject> lines = new();
    public int type = None;
    public GameObject? tempLine;
    public MeasureObj? curTip;

    private readonly List<RaycastResult> _uiHits = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowMeasure()
    {
        foreach (var l in lines) l.GetComponent<MeasureObj>()?.Show();
        MeasureLine();
    }

    public void StopMeasure()
    {
        type = None;
        foreach (var l in lines) l.GetComponent<MeasureObj>()?.Hide();
        SetLook(lineBtn, false);
        SetLook(angleBtn, false);
        SetLook(labelBtn, false);
    }

    public void MeasureLine() => EnterMode(Distance);
    public void MeasureAngle() => EnterMode(AngleMode);
    public void MeasureLabel() => EnterMode(Note);
    public void MeasureDelete() => EnterMode(Delete);

    private void EnterMode(int mode)
    {
        if (type == mode) return;
        type = mode;
        foreach (var l in lines)
            if (l.GetComponent<MeasureObj>() is { } m) m.isDelete = mode == Delete;
        ClearLines();
        SetLook(lineBtn, mode == Distance);
        SetLook(angleBtn, mode == AngleMode);
        SetLook(labelBtn, mode == Note);
        SetLook(deleteBtn, mode == Delete);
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
        foreach (var l in lines) l.GetComponent<MeasureObj>()?.UpdatePoint();
    }

    /// <summary>True only when the first UI element under the screen point is a note pin.</summary>
    public bool IsPointerOverUI(float x, float y)
    {
        var es = EventSystem.current;
        var data = new PointerEventData(es) { position = new Vector2(x, y), pressPosition = new Vector2(x, y) };
        _uiHits.Clear();
        es.RaycastAll(data, _uiHits);
        return _uiHits.Count > 0 && _uiHits[0].gameObject?.name == TipsName;
    }

    protected override void Update()
    {
        if (type == Delete)
        {
            for (int i = 0; i < lines.Count; i++)
            {
                if (lines[i].GetComponent<MeasureObj>() is { isSlect: true })
                {
                    var gone = lines[i];
                    lines.RemoveAt(i);
                    if (curTip is not null && curTip.gameObject == gone) curTip = null;
                    Destroy(gone);
                    break;
                }
            }
        }

        if (!PrimaryPress(out var p)) return;
        if (IsPointerOverUI(p.X, p.Y) || type == None) return;
        if (!Pick(p, out var point)) return;
        AddPress(point);
    }

    /// <summary>A measuring press at a world point that lies on the model (what a pick found).</summary>
    public void AddPress(Vector3 point)
    {
        switch (type)
        {
            case Distance:
            case AngleMode:
                int n = type == Distance ? 2 : 3;
                if (lv.Count == 0) tempLine = NewMeasurement();
                lv.Add(point);
                tempLine?.GetComponent<MeasureObj>()?.AddPoint(point);
                if (lv.Count < n) return;
                lv.Clear();
                Finish();
                break;
            case Note:
                tempLine = NewMeasurement();
                tempLine?.GetComponent<MeasureObj>()?.AddPoint(point);
                Finish();
                break;
        }
    }

    private void Finish()
    {
        if (tempLine is not null) lines.Add(tempLine);
        tempLine = null;
    }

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

    private static bool PrimaryPress(out Vector2 position)
    {
        if (Input.GetMouseButtonDown(0))
        {
            position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            return true;
        }
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            position = Input.GetTouch(0).position;
            return true;
        }
        position = default;
        return false;
    }

    /// <summary>
    /// The structure surface under the screen point (<see cref="StructurePick"/>): markers, plane
    /// markers, the target sphere and other measurements are not anatomy and would give wrong distances.
    /// </summary>
    public bool Pick(Vector2 screen, out Vector3 point)
    {
        point = default;
        var cam = _camera ?? Camera.main;
        if (cam is null || !StructurePick.Pick(cam, screen, out var hit)) return false;
        point = hit.point;
        return true;
    }
}
