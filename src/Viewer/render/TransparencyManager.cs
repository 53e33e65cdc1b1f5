using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// What the order-independent transparency managers share: on the camera they sit on, they hide
/// its own geometry while they work (<see cref="OnPreRender"/>), and in its image step a hidden
/// auxiliary camera "OITCamera" renders the opaque scene with depth (<see cref="RenderOpaque"/>),
/// then the "Transparent" layer with the managers' own shaders into targets cleared first
/// (<see cref="Clear"/>, <see cref="DrawTransparent"/>), tested against the opaque depth.
/// </summary>
public abstract class TransparencyManager : MonoBehaviour, IPreRenderHandler, IRenderImageHandler
{
    public const string AuxiliaryCameraName = "OITCamera";

    public Camera? m_camera;
    public Camera? m_transparentCamera;
    public GameObject? m_transparentCameraObj;
    public Material? m_blendMat;
    public RenderTexture? m_opaqueTex;

    /// <summary>The layers the camera draws when this manager leaves it alone (its own mask when the manager took over).</summary>
    protected int _ownMask = -1;

    /// <summary>True while the manager leaves the camera to draw as usual (its mode is the plain render queues).</summary>
    protected abstract bool Idle { get; }

    /// <summary>How the auxiliary camera clears when it renders the opaque scene's first target.</summary>
    protected abstract CameraClearFlags AuxiliaryClear { get; }

    /// <summary>Finds the manager's shaders and makes its blend material (after the camera is known).</summary>
    protected abstract Material CreateBlendMaterial();

    protected override void Start()
    {
        m_camera = GetComponent<Camera>() ?? throw new InvalidOperationException(GetType().Name + " needs a camera on its object");
        _ownMask = m_camera.cullingMask;
        m_blendMat = CreateBlendMaterial();
        m_transparentCameraObj = OitCameras.Create(this, m_camera, AuxiliaryClear, out var aux);
        m_transparentCamera = aux;
    }

    protected override void OnDisable()
    {
        if (m_camera is not null) m_camera.cullingMask = _ownMask;
    }

    protected override void OnDestroy()
    {
        if (m_transparentCameraObj is not null) Destroy(m_transparentCameraObj);
        m_transparentCameraObj = null;
        m_transparentCamera = null;
    }

    public void OnPreRender()
    {
        if (m_camera is null) return;
        _ownMask = OitCameras.TrackOwnMask(m_camera, _ownMask, Idle);
    }

    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>The opaque scene (the camera's own layers but the transparent one) with depth into <paramref name="opaque"/>, its depth then bound as the global opaque depth.</summary>
    protected void RenderOpaque(Camera aux, RenderTexture opaque)
    {
        aux.targetTexture = opaque;
        aux.backgroundColor = m_camera!.backgroundColor;
        aux.clearFlags = m_camera.clearFlags;
        aux.cullingMask = _ownMask & ~TransparentLayer.Mask;
        aux.Render();
        aux.targetTexture = null;
        Shader.SetGlobalTexture(OitShaders.OpaqueDepthTexture, opaque, RenderTextureSubElement.Depth);
    }

    /// <summary>Clears a target (or only the pixels of <paramref name="within"/>) to a colour with the auxiliary camera, drawing nothing.</summary>
    protected static void Clear(Camera aux, RenderTexture target, Color to, Rect? within = null)
    {
        aux.cullingMask = 0;
        aux.clearFlags = CameraClearFlags.SolidColor;
        aux.targetTexture = target;
        aux.backgroundColor = to;
        if (within is { } r) aux.rect = new Rect(r.x / target.width, r.y / target.height, r.width / target.width, r.height / target.height);
        try { aux.Render(); }
        finally
        {
            aux.rect = new Rect(0, 0, 1, 1);
            aux.targetTexture = null;
        }
    }

    /// <summary>
    /// The pixels of a <paramref name="w"/> × <paramref name="h"/> target that the shown renderers of the
    /// "Transparent" layer can cover as <paramref name="aux"/> sees them (their projected bounds, a
    /// couple of pixels to spare, on whole pixels); null when they may cover all of it (a bound reaching
    /// behind the camera). Passes that only matter where transparent surfaces are keep to it.
    /// </summary>
    protected static Rect? TransparentScreenRect(Camera aux, int w, int h) => TransparentScreenRect(aux, w, h, out _);

    /// <summary>
    /// <see cref="TransparentScreenRect(Camera, int, int)"/>, and the window depths (0 near plane, 1 far plane)
    /// that the same renderers' bounds span, as <paramref name="depths"/> (null when a bound reaches
    /// behind the camera or there is nothing to draw). A surface inside a bound lies at a depth between those of
    /// its corners, since window depth grows with the distance along the view axis.
    /// </summary>
    protected static Rect? TransparentScreenRect(Camera aux, int w, int h, out (float Near, float Far)? depths)
    {
        depths = null;
        if (aux.gameObject.World?.TryGetService<RenderWorld>() is not { } scene) return null;
        var vp = aux.worldToCameraMatrix * aux.projectionMatrix;
        int mask = TransparentLayer.Mask;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var r in scene.Renderers)
        {
            if (!r.isVisible || (mask & (1 << r.gameObject.layer)) == 0) continue;
            var b = r.bounds;
            var min = b.min;
            var max = b.max;
            for (int c = 0; c < 8; c++)
            {
                var p = new System.Numerics.Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(p, 1), vp);
                if (!(clip.W > 1e-6f)) return null;
                float nx = clip.X / clip.W, ny = clip.Y / clip.W, nz = clip.Z / clip.W;
                z0 = MathF.Min(z0, nz); z1 = MathF.Max(z1, nz);
                x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
                // Either way up, so that a target drawn upside down is covered as well.
                y0 = MathF.Min(y0, MathF.Min(ny, -ny)); y1 = MathF.Max(y1, MathF.Max(ny, -ny));
            }
        }
        if (x0 > x1) return new Rect(0, 0, 0, 0);
        depths = (z0 * 0.5f + 0.5f, z1 * 0.5f + 0.5f);
        const float spare = 2;
        float px0 = MathF.Floor(Math.Clamp((x0 * 0.5f + 0.5f) * w - spare, 0, w));
        float px1 = MathF.Ceiling(Math.Clamp((x1 * 0.5f + 0.5f) * w + spare, 0, w));
        float py0 = MathF.Floor(Math.Clamp((y0 * 0.5f + 0.5f) * h - spare, 0, h));
        float py1 = MathF.Ceiling(Math.Clamp((y1 * 0.5f + 0.5f) * h + spare, 0, h));
        return new Rect(px0, py0, px1 - px0, py1 - py0);
    }

    /// <summary>Draws the transparent layer with <paramref name="shader"/> into the colour targets, tested against <paramref name="depth"/>'s depth buffer (nothing cleared).</summary>
    protected static void DrawTransparent(Camera aux, RenderBuffer[] colors, RenderTexture depth, Shader shader)
    {
        aux.SetTargetBuffers(colors, depth.depthBuffer);
        aux.clearFlags = CameraClearFlags.Nothing;
        aux.cullingMask = TransparentLayer.Mask;
        aux.RenderWithShader(shader, "");
        aux.ResetTargetBuffers();
    }

    /// <summary>Leaves the auxiliary camera without targets and the global opaque depth unbound (after every image step).</summary>
    protected static void Unbind(Camera aux)
    {
        aux.ResetTargetBuffers();
        aux.targetTexture = null;
        Shader.SetGlobalTexture(OitShaders.OpaqueDepthTexture, null);
    }
}
