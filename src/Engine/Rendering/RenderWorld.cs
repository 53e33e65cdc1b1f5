using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>One draw of a sorted camera pass: a renderer's sub-mesh with one material.</summary>
public readonly record struct DrawItem(Renderer Renderer, Material Material, int SubMesh, int Queue, float Distance);

/// <summary>
/// Cameras and renderers of one world. In the render pass (order 0) every enabled camera draws,
/// those with a target texture first, each group in ascending depth. Drawing needs a GL context;
/// headless, the pass does nothing, but draw lists can still be built and inspected.
/// </summary>
public sealed class RenderWorld : IWorldService
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly HashSet<Renderer> _rendererSet = new();
    private World? _world;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;
    /// <summary>Set by the GL back end while a window host draws.</summary>
    internal IRenderBackend? Backend { get; set; }
    /// <summary>Number of draw calls issued in the last rendered frame.</summary>
    public int LastFrameDrawCalls { get; internal set; }

    public void Attach(World world)
    {
        _world = world;
        foreach (var go in world.AllObjects())
            foreach (var r in go.GetComponents<Renderer>()) AddRenderer(r);
        world.ComponentRegistered += c => { if (c is Renderer r) AddRenderer(r); };
        world.ComponentUnregistered += c =>
        {
            if (c is Renderer r && _rendererSet.Remove(r)) _renderers.Remove(r);
            if (c is Camera cam) _cameras.Remove(cam);
        };
        world.AddRenderStep(0, RenderFrame);
        // UI images can show render textures (camera pictures, off-screen passes).
        UIRenderer.ExternalTextureResolver ??= t => GlBackend.TextureId(t);
    }

    private void AddRenderer(Renderer r)
    {
        if (_rendererSet.Add(r)) _renderers.Add(r);
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Enabled cameras in drawing order: off-screen targets first, then by depth (stable).</summary>
    public IReadOnlyList<Camera> CamerasInRenderOrder() =>
        _cameras.Where(c => c.isActiveAndEnabled)
            .Select((c, i) => (c, i))
            .OrderBy(p => p.c.targetTexture is null && p.c.TargetColors is null ? 1 : 0)
            .ThenBy(p => p.c.depth)
            .ThenBy(p => p.i)
            .Select(p => p.c)
            .ToList();

    /// <summary>
    /// What a camera draws, in order: queues below 2500 front to back, then the others by queue,
    /// back to front within a queue. Hidden, culled-by-layer and off-screen renderers are left out.
    /// </summary>
    public List<DrawItem> BuildDrawList(Camera cam)
    {
        var items = new List<(DrawItem Item, int Seq)>();
        var pos = cam.transform.position;
        var fwd = cam.transform.forward;
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var planes = FrustumPlanes(vp);
        int seq = 0;
        foreach (var r in _renderers)
        {
            if (!r.isVisible || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var slots = r.MaterialSlots;
            if (slots.Length == 0) continue;
            var b = r.bounds;
            if (!Visible(planes, b)) continue;
            float dist = cam.orthographic ? Vector3.Dot(b.center - pos, fwd) : Vector3.Distance(b.center, pos);
            int subCount = r is MeshRenderer mr && mr.Mesh is { } mesh ? mesh.subMeshCount : 1;
            for (int i = 0; i < slots.Length; i++)
            {
                var m = slots[i];
                if (m is null) continue;
                int q = m.renderQueue;
                items.Add((new DrawItem(r, m, Math.Min(i, subCount - 1), q, dist), seq++));
            }
        }
        items.Sort((x, y) =>
        {
            var a = x.Item; var b = y.Item;
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
            if (c != 0) return c;
            c = a.Queue < RenderQueue.TransparentThreshold ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : x.Seq.CompareTo(y.Seq);
        });
        return items.Select(p => p.Item).ToList();
    }

    private static Vector4[] FrustumPlanes(Matrix4x4 m)
    {
        // Row-vector convention: clip = p * m, so the planes come from the matrix columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
    }

    private static bool Visible(Vector4[] planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = MathF.Abs(n.X) * b.extents.X + MathF.Abs(n.Y) * b.extents.Y + MathF.Abs(n.Z) * b.extents.Z;
            if (Vector3.Dot(n, b.center) + p.W + r < 0) return false;
        }
        return true;
    }

    private void RenderFrame()
    {
        if (_world is null || !_world.HasGraphics) return;
        var backend = Backend ??= GlBackend.Create();
        if (backend is null) return;
        backend.BeginFrame(_world);
        try
        {
            foreach (var cam in CamerasInRenderOrder()) backend.RenderCamera(this, cam, null);
        }
        finally
        {
            backend.EndFrame();
            RenderTexture.EndFrame();
        }
    }

    internal void RenderCameraNow(Camera cam, Shader? replacement)
    {
        if (_world is null || !_world.HasGraphics) return;
        var backend = Backend ??= GlBackend.Create();
        backend?.RenderCamera(this, cam, replacement);
    }
}

/// <summary>What the GPU side of rendering offers; the GL implementation exists only in a window.</summary>
internal interface IRenderBackend
{
    void BeginFrame(World world);
    void RenderCamera(RenderWorld scene, Camera cam, Shader? replacement);
    void EndFrame();
    void Blit(Texture? source, RenderTexture? dest, Material? mat, int pass, Rect? scissor);
    void SetRenderTarget(RenderBuffer[] colors, RenderBuffer? depth);
    void Clear(bool depth, bool color, Color background);
    void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass);
    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);
}
