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

    /// <summary>Clears a target to a colour with the auxiliary camera, drawing nothing.</summary>
    protected static void Clear(Camera aux, RenderTexture target, Color to)
    {
        aux.cullingMask = 0;
        aux.clearFlags = CameraClearFlags.SolidColor;
        aux.targetTexture = target;
        aux.backgroundColor = to;
        aux.Render();
        aux.targetTexture = null;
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
