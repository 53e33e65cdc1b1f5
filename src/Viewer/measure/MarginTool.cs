using System.Globalization;
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Geometry;
using Vantorelle.Viewer.History;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// The margin mode of the measurement tool: the first structure tapped is the one measured from (a
/// lesion, say); every structure tapped after it, or all shown structures at once, gets its shortest
/// distance to it, surface to surface, computed from the full meshes on worker threads. Each margin
/// becomes a measurement of the list: a line between the two closest points with the label
/// "肺静脉 4.2 mm" ("相交" where the surfaces cross or touch), undoable like any other.
/// </summary>
public class MarginTool : MonoBehaviour
{
    public MeasureTool? tool;
    /// <summary>The line under the modes that says what the mode waits for, and the computing notice.</summary>
    public Text? notice;
    /// <summary>The button "全部结构" (margins to every shown structure), shown in margin mode once there is an origin.</summary>
    public GameObject? allButton;
    /// <summary>The measurement panel: labels keep clear of it.</summary>
    public RectTransform? panel;

    public const float HeaderBand = 62f, ToolbarBand = 64f;

    public const string ComputingText = "正在计算边距…";
    public const string IntersectingText = "相交";

    /// <summary>The structure margins are measured from, or none yet.</summary>
    public GameObject? From { get; private set; }

    /// <summary>True while margins are being computed.</summary>
    public bool Computing { get; private set; }

    /// <summary>The last computation's failure, if any.</summary>
    public string? Error { get; private set; }

    /// <summary>How long the last computation took (ms).</summary>
    public double LastMilliseconds { get; private set; }

    public static MarginTool? Instance { get => WorldInstance<MarginTool>.Get(); private set => WorldInstance<MarginTool>.Set(value); }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private bool _wasOn;

    protected override void Update()
    {
        bool on = tool is { type: MeasureTool.Margin };
        if (on && !_wasOn) PrepareTrees();
        _wasOn = on;
        if (!on && From is not null) From = null;
        if (allButton is not null && allButton.activeSelf != (on && From is not null)) allButton.SetActive(on && From is not null);
        if (notice is not null)
        {
            string text = !on ? "" : Computing ? ComputingText : Error is { } e ? "边距计算失败：" + e
                : From is null ? "" : "起点：" + StructureName(From) + "；点击其他结构，或点“全部结构”";
            if (notice.text != text) notice.text = text;
        }
    }

    /// <summary>
    /// Makes the shown structures' distance trees on worker threads as the mode opens, so that the first
    /// margin does not wait for them.
    /// </summary>
    private void PrepareTrees()
    {
        var meshes = ShownStructures().Select(g => g.GetComponent<MeshFilter>()!.sharedMesh!).ToList();
        _ = Task.Run(() => Parallel.ForEach(meshes, m => MarginCalculator.TreeOf(m)));
    }

    protected override void LateUpdate()
    {
        LayOutLabels();
        FollowSelection();
    }

    private MeasureObj? _followed;

    /// <summary>
    /// A margin chosen in the list (or by its label) takes the slices to it: the target point goes to the
    /// middle of its two closest points, and the slice view turns to show it.
    /// </summary>
    private void FollowSelection()
    {
        var selected = tool?.Selected;
        if (selected == _followed) return;
        _followed = selected;
        if (selected?.margin is null || selected.lv1.Count < 2) return;
        var dicom = (tool?.modelRoot?.gameObject.GetComponent<ModelControll>()
            ?? gameObject.World?.Find("ModelRoot")?.GetComponent<ModelControll>())?.dicomCtl;
        if (dicom?.Geometry is null) return;
        var mid = (selected.lv1[0] + selected.lv1[1]) * 0.5f;
        dicom.ShowTarget(dicom.WorldToModel(mid));
    }

    /// <summary>
    /// Margin labels that would cover one another (margins to all structures start at one lesion) or the
    /// measurement panel are moved up or down to the nearest free place, so each can be read and tapped.
    /// </summary>
    private void LayOutLabels()
    {
        if (tool is null) return;
        // The header band along the top and the toolbar along the bottom are no place for a label either.
        var blocked = new List<Rect> { new(0, -1000, Screen.width, 1000 + HeaderBand), new(0, Screen.height - ToolbarBand, Screen.width, 1000) };
        if (panel is { } pr && pr.gameObject.activeInHierarchy)
        {
            var r = pr.GetScreenRect();
            blocked.Add(new Rect(r.xMin, Screen.height - r.yMax, r.width, r.height));
        }
        var items = new List<(MeasureObj M, Rect R)>();
        foreach (var m in tool.Measurements)
        {
            if (m.margin is null) continue;
            m.labelNudge = Vector2.Zero;
            foreach (var (r, _) in m.Labels()) items.Add((m, r));
        }
        foreach (var (m, r0) in items.OrderBy(i => i.R.y).ThenBy(i => i.R.x))
        {
            var r = r0;
            float step = r0.height + 2;
            for (int k = 1; k < 80 && blocked.Any(b => b.Overlaps(r)); k++)
            {
                // 0, up one, down one, up two, … (GUI frame: y down).
                float dy = (k + 1) / 2 * step * (k % 2 == 1 ? -1 : 1);
                r = new Rect(r0.x, r0.y + dy, r0.width, r0.height);
            }
            m.labelNudge = new Vector2(0, r.y - r0.y);
            blocked.Add(r);
        }
    }

    /// <summary>Names as the list shows them (without the file extension).</summary>
    public static string StructureName(GameObject s) => DisplayName(s.name);

    public static string DisplayName(string name) =>
        name.EndsWith(".stl", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;

    /// <summary>A tap on a structure in margin mode: the first is the origin, each other one is measured to it.</summary>
    public void TapStructure(GameObject? structure)
    {
        if (structure is null || Computing) return;
        if (From is null || From.IsDestroyed || From == structure)
        {
            From = structure;
            Error = null;
            return;
        }
        _ = Measure(From, [structure]);
    }

    /// <summary>Margins from the origin to every structure shown now.</summary>
    public void MeasureAllShown()
    {
        if (From is null || Computing) return;
        _ = Measure(From, ShownStructures().Where(s => s != From).ToList());
    }

    /// <summary>The structures of the model that are drawn now, in the model's order.</summary>
    public IEnumerable<GameObject> ShownStructures() =>
        Structures().Where(g => StructurePick.DrawnOpacity(g) > 0 && g.GetComponent<MeshFilter>()?.sharedMesh is { vertexCount: > 0 });

    /// <summary>Every structure of the model, shown or not, in the model's order.</summary>
    public IEnumerable<GameObject> Structures() =>
        (tool?.modelRoot is { } root ? root.gameObject.GetComponentsInChildren<MeshFilter>(true) : [])
            .Select(f => f.gameObject)
            .Where(StructurePick.IsStructure);

    /// <summary>Starts from <paramref name="from"/> (the mode's origin from now on) and measures to each of <paramref name="to"/>.</summary>
    public Task Measure(GameObject from, IReadOnlyList<GameObject> to)
    {
        From = from;
        return MeasureAsync(from, to);
    }

    private async Task MeasureAsync(GameObject from, IReadOnlyList<GameObject> to)
    {
        if (Computing || to.Count == 0 || from.GetComponent<MeshFilter>()?.sharedMesh is not { } fromMesh) return;
        var targets = to.Select(g => (Go: g, Mesh: g.GetComponent<MeshFilter>()?.sharedMesh)).Where(t => t.Mesh is { vertexCount: > 0 }).ToList();
        if (targets.Count == 0) return;
        Computing = true;
        Error = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        IReadOnlyList<MarginPair> pairs;
        try
        {
            pairs = await MarginCalculator.ComputeAsync((from.name, fromMesh), targets.Select(t => (t.Go.name, t.Mesh!)).ToList());
        }
        catch (Exception ex)
        {
            Error = ex.Message;
            Debug.LogWarning($"margins from {from.name}: {ex.GetType().Name}: {ex.Message}");
            return;
        }
        finally
        {
            Computing = false;
            LastMilliseconds = clock.Elapsed.TotalMilliseconds;
        }
        if (this.IsDestroyed || tool is null || from.IsDestroyed) return;
        var added = new List<MeasureObj>();
        foreach (var p in pairs)
        {
            var target = targets[p.Index].Go;
            if (target.IsDestroyed) continue;
            // The meshes are in their structures' own frames; the measurement's points are world points.
            var a = from.transform.TransformPoint(p.Result.OnFirst.ToVector3());
            var b = target.transform.TransformPoint(p.Result.OnSecond.ToVector3());
            if (tool.AddMargin(a, from.name, b, target.name, LabelFor(p), p) is { } m) added.Add(m);
        }
        Debug.Log(FormattableString.Invariant($"margins from {from.name}: {pairs.Count} structures in {LastMilliseconds:0} ms"));
        if (added.Count > 0) EditHistory.Record(new MarginsEdit(tool, added));
    }

    /// <summary>The label of a margin: the other structure and the distance, or that they cross.</summary>
    public static string LabelFor(MarginPair p) =>
        DisplayName(p.To) + " " + (p.Intersecting ? IntersectingText : p.Distance.ToString("0.0", CultureInfo.InvariantCulture) + " mm");
}

/// <summary>Margins added together (one tap, or all shown structures at once): undone and redone as one edit.</summary>
public sealed class MarginsEdit(MeasureTool tool, IReadOnlyList<MeasureObj> added) : IEdit
{
    private readonly List<(MeasureObj M, int Index)> _items = added.Select(m => (m, tool.lines.IndexOf(m.gameObject))).ToList();

    public string Kind => "marginsAdded";

    public string Text => string.Join("; ", _items.Select(i => i.M.LabelText));

    public void Undo()
    {
        for (int i = _items.Count - 1; i >= 0; i--) tool.Detach(_items[i].M);
    }

    public void Redo()
    {
        foreach (var (m, index) in _items) tool.Attach(m, index);
    }

    public void Forget()
    {
        foreach (var (m, _) in _items)
            if (!m.IsDestroyed && !tool.lines.Contains(m.gameObject)) GameObject.Destroy(m.gameObject);
    }
}
