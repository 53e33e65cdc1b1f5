using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// Level of detail while the view moves. Once the model is complete a coarse level of every
/// structure is made in the background (vertex clustering at <see cref="cellMm"/>); from then on,
/// every frame in which the camera or a structure moved — a drag, the wheel, auto-rotation, a
/// camera flight — draws the coarse levels, and once nothing has moved for
/// <see cref="stillSeconds"/> the full meshes are drawn again (one frame is asked for at that time;
/// nothing more). Only drawing changes: bounds, picks and measurements keep the full meshes. Once
/// the levels are made, the full meshes' normals (and, once uploaded, the levels' own) are kept on the GPU only. On the model root, next to the model's controller.
/// </summary>
public sealed class ViewDetail : MonoBehaviour
{
    /// <summary>Cell size of the coarse levels, in millimetres (the model's units).</summary>
    public const float DefaultCellMm = 2f;
    /// <summary>Environment switch: "full" draws the full meshes always (no coarse levels are made); a number sets the cell size in millimetres.</summary>
    public const string EnvironmentSwitch = "VANTORELLE_DETAIL";

    public float cellMm = CellFromEnvironment() ?? DefaultCellMm;
    /// <summary>How long the view must stay still before the full meshes come back.</summary>
    public float stillSeconds = 0.3f;
    /// <summary>Camera whose movement counts (the main camera when unset).</summary>
    public Camera? viewCamera;

    private readonly List<(MeshRenderer Renderer, Mesh Coarse)> _levels = new();
    private IDisposable? _step;
    private Matrix4x4[] _last = [];
    private float _lastFov = float.NaN, _lastOrtho = float.NaN;
    private double _movedAt = double.NegativeInfinity;
    private int _generation;
    private bool _uploaded;

    /// <summary>True while the coarse levels are drawn.</summary>
    public bool Coarse { get; private set; }
    /// <summary>True once the coarse levels of the current model are made (or none are wanted).</summary>
    public bool Ready { get; private set; }
    /// <summary>Structures that have a coarse level.</summary>
    public int Levels => _levels.Count;
    /// <summary>Triangles of the coarse levels and of the meshes they stand for (diagnostics).</summary>
    public (long Coarse, long Full) Triangles { get; private set; }

    private static float? CellFromEnvironment() =>
        float.TryParse(Environment.GetEnvironmentVariable(EnvironmentSwitch), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var mm) && mm > 0 && mm < 100 ? mm : null;

    public static bool Wanted => !string.Equals(Environment.GetEnvironmentVariable(EnvironmentSwitch), "full", StringComparison.OrdinalIgnoreCase);

    protected override void OnEnable()
    {
        _step ??= gameObject.World?.AddRenderStep(-100, Choose);
    }

    protected override void OnDisable()
    {
        _step?.Dispose();
        _step = null;
        ShowFull();
    }

    /// <summary>Starts making the coarse levels of <paramref name="structures"/> (replacing any earlier ones) off the main thread.</summary>
    public void Build(IEnumerable<MeshRenderer> structures)
    {
        ShowFull();
        _levels.Clear();
        Triangles = default;
        int generation = ++_generation;
        Ready = false;
        var items = structures.Select(r => (Renderer: r, Mesh: r.Mesh)).Where(e => e.Mesh is { vertexCount: > 0 }).ToList();
        if (!Wanted || items.Count == 0)
        {
            foreach (var (_, mesh) in items) mesh!.ReleaseNormalsAfterUpload();
            Ready = true;
            return;
        }
        float cell = cellMm;
        var main = gameObject.World?.SyncContext;
        Task.Run(() =>
        {
            var result = new Mesh?[items.Count];
            // One structure after another over the same working tables: making the levels leaves only
            // the levels behind (they are not waited for, so the time a single worker takes is no cost).
            var clustering = new VertexClustering();
            for (int i = 0; i < items.Count; i++) result[i] = clustering.Make(items[i].Mesh!, cell);
            return result;
        }).ContinueWith(t =>
        {
            if (t.IsFaulted) Debug.LogWarning($"coarse levels not made ({t.Exception?.GetBaseException().Message}); the full meshes are drawn always");
            var made = t.IsCompletedSuccessfully ? t.Result : new Mesh?[items.Count];
            // The levels are taken up on the main thread, between frames.
            if (main is null) Take(items!, made, generation);
            else main.Post(_ => Take(items!, made, generation), null);
        }, TaskScheduler.Default);
    }

    private void Take(List<(MeshRenderer Renderer, Mesh Mesh)> items, Mesh?[] made, int generation)
    {
        if (this.IsDestroyed || generation != _generation) return;
        long coarse = 0, full = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (made[i] is not { } m || items[i].Renderer.IsDestroyed) continue;
            _levels.Add((items[i].Renderer, m));
            coarse += m.TriangleCount;
            full += items[i].Mesh.TriangleCount;
        }
        Triangles = (coarse, full);
        _uploaded = false;
        // The coarse levels were made from the full meshes' normals; from now on only the GPU needs them.
        foreach (var (_, mesh) in items) mesh.ReleaseNormalsAfterUpload();
        _last = [];
        Ready = true;
    }

    /// <summary>Before the cameras draw: coarse while anything moved recently, full once it has been still long enough.</summary>
    private void Choose()
    {
        if (_levels.Count == 0) return;
        var world = gameObject.World;
        if (world is null) return;
        if (!_uploaded && world.HasGraphics)
        {
            // Ahead of the first movement, so that its first frame does not upload them all; like the
            // full meshes' normals, the levels' normals are needed on the GPU only.
            foreach (var (_, m) in _levels)
            {
                Graphics.Upload(m);
                m.ReleaseNormalsAfterUpload();
            }
            _uploaded = true;
        }
        double now = world.Time.timeAsDouble;
        if (Moved()) _movedAt = now;
        bool moving = now - _movedAt < stillSeconds;
        if (moving)
        {
            if (!Coarse)
            {
                foreach (var (r, m) in _levels)
                    if (!r.IsDestroyed && r.Mesh is not null) r.standIn = m;
                Coarse = true;
            }
            // The frame that brings the full meshes back, in case nothing else asks for one.
            world.Frames.RequestAt(_movedAt + stillSeconds);
        }
        else
        {
            ShowFull();
        }
    }

    private void ShowFull()
    {
        if (!Coarse) return;
        foreach (var (r, _) in _levels)
            if (!r.IsDestroyed) r.standIn = null;
        Coarse = false;
    }

    /// <summary>Whether the camera (pose, field of view) or a structure moved since the last check.</summary>
    private bool Moved()
    {
        var cam = viewCamera is not null && !viewCamera.IsDestroyed ? viewCamera : Camera.main;
        int n = _levels.Count + 2;
        bool first = _last.Length != n;
        if (first) _last = new Matrix4x4[n];
        bool moved = false;
        void Check(int i, Matrix4x4 m)
        {
            if (_last[i] != m) moved = true;
            _last[i] = m;
        }
        Check(0, cam is null ? default : cam.transform.localToWorldMatrix);
        Check(1, transform.localToWorldMatrix);
        for (int i = 0; i < _levels.Count; i++)
            Check(i + 2, _levels[i].Renderer.IsDestroyed ? default : _levels[i].Renderer.transform.localToWorldMatrix);
        float fov = cam?.fieldOfView ?? 0, ortho = cam?.orthographicSize ?? 0;
        if (fov != _lastFov || ortho != _lastOrtho) moved = true;
        (_lastFov, _lastOrtho) = (fov, ortho);
        return moved && !first;
    }

    protected override void OnDestroy()
    {
        _step?.Dispose();
        _step = null;
        _generation++;
    }
}
