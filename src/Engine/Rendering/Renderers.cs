using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Holds the mesh that a mesh renderer draws and a mesh collider may use.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh; it is shared, not copied, by instantiation.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>
/// Anything drawn by cameras: a list of materials (one per sub-mesh), an enabled switch and world
/// bounds. <see cref="material"/>/<see cref="materials"/> give this renderer its own copies on
/// first use; <see cref="sharedMaterial"/>/<see cref="sharedMaterials"/> never copy.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];
    private bool[] _owned = [];
    // Copies this renderer made: handing one back keeps it this renderer's own (no new copy).
    private HashSet<Material> _madeHere = new(ReferenceEqualityComparer.Instance);

    public bool enabled { get; set; } = true;
    /// <summary>Drawn only while enabled and its object is active.</summary>
    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;
    /// <summary>Orders renderers of the same queue before distance sorting (lower first).</summary>
    public int sortingOrder { get; set; }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _owned = new bool[_materials.Length];
            for (int i = 0; i < _materials.Length; i++) _owned[i] = _materials[i] is { } m && _madeHere.Contains(m);
        }
    }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _owned = new bool[1]; }
            _materials[0] = value;
            _owned[0] = value is not null && _madeHere.Contains(value);
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first access.</summary>
    public Material? material
    {
        get
        {
            if (_materials.Length == 0 || _materials[0] is null) return null;
            MakeOwn(0);
            return _materials[0];
        }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) MakeOwn(i);
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    private void MakeOwn(int i)
    {
        if (_owned[i] || _materials[i] is null) return;
        var m = new Material(_materials[i]!);
        m.name = _materials[i]!.name + " (Instance)";
        _materials[i] = m;
        _owned[i] = true;
        _madeHere.Add(m);
    }

    internal Material?[] MaterialSlots => _materials;

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds bounds { get; }
    /// <summary>Bounds in the object's own frame.</summary>
    public abstract Bounds localBounds { get; }

    private protected override void OnCloned()
    {
        _materials = (Material?[])_materials.Clone();
        _owned = new bool[_materials.Length];
        _madeHere = new HashSet<Material>(ReferenceEqualityComparer.Instance);
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => gameObject.GetComponent<MeshFilter>()?.sharedMesh;
    /// <summary>
    /// A mesh drawn in place of the filter's while set (a coarser level of the same surface while
    /// the view moves); bounds, colliders and everything else keep using the filter's mesh.
    /// </summary>
    public Mesh? standIn { get; set; }
    /// <summary>The mesh the renderer draws: the stand-in while there is one, else the filter's.</summary>
    public Mesh? DrawnMesh => standIn ?? Mesh;
    public override Bounds localBounds => Mesh?.bounds ?? default;
    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            if (m is null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

/// <summary>
/// A polyline drawn as a camera-facing ribbon, with widths and colours interpolated from start
/// to end. Points are world positions unless <see cref="useWorldSpace"/> is false.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static Material? _default;
    private Vector3[] _points = [];

    /// <summary>Unlit, coloured by the line's start and end colours; shared by lines without a material of their own.</summary>
    public static Material DefaultMaterial => _default ??= new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { name = "Default-Line" };

    public LineRenderer() => sharedMaterial = DefaultMaterial;

    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>Mesh rebuilt for the camera that draws it (renderer-owned).</summary>
    internal Mesh Scratch { get; private set; } = new();

    public int positionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is outside 0..{_points.Length - 1}");
        _points[index] = p;
    }

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPoints()
    {
        if (useWorldSpace) return (Vector3[])_points.Clone();
        var m = transform.localToWorldMatrix;
        return _points.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    public override Bounds localBounds => bounds;

    public override Bounds bounds
    {
        get
        {
            var pts = WorldPoints();
            if (pts.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(pts[0], Vector3.Zero);
            foreach (var p in pts) b.Encapsulate(p);
            b.Expand(MathF.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }

    /// <summary>Builds the ribbon facing a viewer at <paramref name="eye"/> (or along <paramref name="viewDir"/> when orthographic).</summary>
    internal Mesh BuildRibbon(Vector3 eye, Vector3 viewDir, bool orthographic)
    {
        var pts = WorldPoints().ToList();
        if (loop && pts.Count > 2) pts.Add(pts[0]);
        int n = pts.Count;
        var mesh = Scratch;
        if (n < 2) { mesh.Clear(); return mesh; }
        var verts = new Vector3[n * 2];
        var cols = new Color[n * 2];
        var tris = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0 : i / (float)(n - 1);
            var dir = i == 0 ? pts[1] - pts[0] : i == n - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
            var toEye = orthographic ? -viewDir : eye - pts[i];
            var side = Vector3.Cross(dir, toEye);
            side = side.LengthSquared() > 1e-20f ? Vector3.Normalize(side) : Vector3.UnitX;
            float w = (startWidth + (endWidth - startWidth) * t) * widthMultiplier * 0.5f;
            verts[2 * i] = pts[i] - side * w;
            verts[2 * i + 1] = pts[i] + side * w;
            cols[2 * i] = cols[2 * i + 1] = Color.Lerp(startColor, endColor, t);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            tris[6 * i] = a; tris[6 * i + 1] = c; tris[6 * i + 2] = b;
            tris[6 * i + 3] = b; tris[6 * i + 4] = c; tris[6 * i + 5] = d;
        }
        mesh.Clear();
        mesh.vertices = verts;
        mesh.colors = cols;
        mesh.triangles = tris;
        return mesh;
    }

    private protected override void OnCloned()
    {
        base.OnCloned();
        _points = (Vector3[])_points.Clone();
        Scratch = new Mesh();
    }
}
