using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The structures' outlines on the slice picture: where each shown structure's surface crosses the plane
/// of the picture, in the structure's colour, over the native slice and both reformats, as lines of a
/// fixed screen width (readable at any zoom). On by default; the K key and the panel's "轮廓" button
/// switch them. Hidden structures are not drawn. Recomputed when the picture, the structures shown, their
/// colours or places change.
/// </summary>
public class SliceOutlines : MonoBehaviour
{
    public const KeyCode ToggleKey = KeyCode.K;
    /// <summary>Line width in screen pixels.</summary>
    public const float LineWidthPx = 2f;

    public DICOMCtl? dicom;
    /// <summary>The panel's switch; lit while the outlines show.</summary>
    public Button? button;
    /// <summary>Where the model's structures live ("ModelRoot"); found by name when not set.</summary>
    public ModelControll? model;

    public bool Shown { get; private set; } = true;

    /// <summary>The outlines drawn now, per view axis (only the view shown).</summary>
    public IReadOnlyDictionary<int, DrawnOutlines> Drawn => _drawn;

    /// <summary>The outlines of one view: the line whose picture they lie on and one entry per structure crossed.</summary>
    public sealed record DrawnOutlines(int Axis, int Line, IReadOnlyList<StructureOutline> Structures);

    private readonly StructureOutlines _outlines = new();
    private readonly Dictionary<int, DrawnOutlines> _drawn = new();
    private readonly Dictionary<RectTransform, UILines> _graphics = new();
    private string _key = "";
    private static readonly Color ButtonOn = new(0.16f, 0.45f, 0.78f, 0.85f);
    private static readonly Color ButtonOff = new(0, 0, 0, 0.6f);

    public void Toggle() => SetShown(!Shown);

    public void SetShown(bool on)
    {
        Shown = on;
        if (button?.targetGraphic is { } g) g.color = on ? ButtonOn : ButtonOff;
    }

    protected override void Start() => SetShown(Shown);

    protected override void Update()
    {
        if (dicom is null || !gameObject.activeInHierarchy) return;
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        if (Input.GetKeyDown(ToggleKey) && !World.Current.Input.control) Toggle();
    }

    protected override void LateUpdate()
    {
        var g = dicom?.Geometry;
        if (dicom is null || g is null) return;
        int axis = dicom.axis;
        var control = dicom.PictureControl(axis);
        var sources = Shown ? Sources() : [];
        var size = control?.rect.size ?? Vector2.Zero;
        string key = string.Join('|', axis, dicom.curindex, Shown, size.X, size.Y, Signature(sources));
        if (key == _key) return;
        _key = key;
        _drawn.Clear();
        foreach (var lines in _graphics.Values) lines.lines = new();
        if (!Shown || control is null || sources.Count == 0) return;
        var found = _outlines.Cut(sources, g, axis, dicom.curindex);
        _drawn[axis] = new DrawnOutlines(axis, dicom.curindex, found);
        var graphic = GraphicOn(control);
        var sign = DICOMCtl.MarkerSign(axis);
        var drawn = new List<UILines.Line>();
        foreach (var s in found)
        {
            var colour = new Color(s.Color.r, s.Color.g, s.Color.b, 1f);
            foreach (var l in s.Lines)
            {
                var pts = new Vector2[l.Places.Length];
                for (int k = 0; k < pts.Length; k++)
                    pts[k] = new Vector2((l.Places[k].X - 0.5f) * size.X, (0.5f - l.Places[k].Y) * size.Y) * sign;
                drawn.Add(new UILines.Line(pts, l.Closed, colour));
            }
        }
        graphic.lines = drawn;
    }

    /// <summary>The line graphic over a picture control (made the first time), stretched over it and under the marker.</summary>
    private UILines GraphicOn(RectTransform control)
    {
        if (_graphics.TryGetValue(control, out var g) && !g.IsDestroyed) return g;
        g = LinesOver(control, "SliceOutlines", LineWidthPx);
        // Above the picture (the native holder's first child), below the target-point marker.
        if (dicom?.dicomImgUIhold == control) g.transform.SetSiblingIndex(1);
        _graphics[control] = g;
        return g;
    }

    /// <summary>A new line graphic stretched over <paramref name="parent"/>, lines <paramref name="widthPx"/> screen pixels wide.</summary>
    internal static UILines LinesOver(RectTransform parent, string name, float widthPx)
    {
        var node = new GameObject(name) { layer = EventSystem.UILayer };
        var rt = node.AddComponent<RectTransform>();
        rt.transform.SetParent(parent.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        var lines = node.AddComponent<UILines>();
        lines.widthPx = widthPx;
        return lines;
    }

    private ModelControll? Model() =>
        model is { IsDestroyed: false } ? model : model = GameObject.Find("ModelRoot")?.GetComponent<ModelControll>() ?? GameObject.FindObjectOfType<ModelControll>();

    /// <summary>Every shown structure of the model with its mesh, its transform to the model frame and its colour, in the model's order.</summary>
    public List<OutlineSource> Sources()
    {
        var list = new List<OutlineSource>();
        var m = Model();
        if (m is null) return list;
        var toRoot = m.transform.worldToLocalMatrix;
        foreach (var child in m.transform.Children)
        {
            var go = child.gameObject;
            if (!go.activeInHierarchy || !go.CompareTag(StructurePick.Tag)) continue;
            var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mesh.vertexCount == 0) continue;
            // The shared material: reading must not give the structure a copy of its own.
            var colour = go.GetComponent<MeshRenderer>()?.sharedMaterial is { } mat ? mat.color : Color.white;
            list.Add(new OutlineSource(go.name, mesh.vertices, mesh.triangles, child.localToWorldMatrix * toRoot, colour));
        }
        return list;
    }

    /// <summary>What the outlines depend on: every source's name, mesh, place and colour.</summary>
    internal static int Signature(List<OutlineSource> sources)
    {
        var h = new HashCode();
        foreach (var s in sources)
        {
            h.Add(s.Name);
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s.Vertices));
            h.Add(s.ToModel);
            h.Add(s.Color.r); h.Add(s.Color.g); h.Add(s.Color.b);
        }
        return h.ToHashCode();
    }
}
