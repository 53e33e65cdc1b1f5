using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// Weighted blended transparency for the camera it sits on: the camera's own geometry is hidden;
/// in its image step a hidden auxiliary camera "OITCamera" renders the opaque scene with depth,
/// then every surface of the "Transparent" layer twice, in any order: once adding up weighted
/// premultiplied colour and coverage (a half-float target cleared to 0), once multiplying up the
/// light let through (a single-channel target cleared to 1). The resolve puts the average colour
/// over the opaque image by the coverage. The result does not depend on drawing order, but it is
/// an average: where surfaces overlap, their colours mix by weight instead of by order (with
/// <see cref="TransparentMode.BlendedAndWeighted"/>, nearer surfaces weigh more).
/// </summary>
public class WeightedBlendedManager : MonoBehaviour, IPreRenderHandler, IRenderImageHandler
{
    public enum TransparentMode { ODT = 0, Blended = 1, BlendedAndWeighted = 2 }
    public enum WeightFunction { Weight0 = 0, Weight1 = 1, Weight2 = 2 }

    public const string WeightedKeyword = "_WEIGHTED_ON";
    public static readonly string[] WeightKeywords = ["_WEIGHTED0", "_WEIGHTED1", "_WEIGHTED2"];

    public Shader? accumulateShader;
    public Shader? revealageShader;
    public Shader? blendShader;
    public TransparentMode transparentMode = TransparentMode.BlendedAndWeighted;
    public WeightFunction weightFunction = WeightFunction.Weight0;
    /// <summary>
    /// Draws the transparent layer once instead of twice (accumulation and revealage together, the
    /// weight sums in a second target), for the same picture at nearly half the geometry cost; off by
    /// default, which runs the accumulation and revealage passes one after the other.
    /// </summary>
    public bool singlePass;
    public Shader? accumulateRevealageShader;

    public Camera? m_camera;
    public Camera? m_transparentCamera;
    public GameObject? m_transparentCameraObj;
    public Material? m_blendMat;
    public RenderTexture? m_opaqueTex;
    public RenderTexture? m_accumTex;
    public RenderTexture? m_revealageTex;

    private int _ownMask = -1;

    protected override void Start()
    {
        m_camera = GetComponent<Camera>() ?? throw new InvalidOperationException("WeightedBlendedManager needs a camera on its object");
        _ownMask = m_camera.cullingMask;
        accumulateShader ??= OitShaders.Accumulate;
        revealageShader ??= OitShaders.Revealage;
        blendShader ??= OitShaders.WeightedBlend;
        accumulateRevealageShader ??= OitShaders.AccumulateRevealage;
        m_transparentCameraObj = OitCameras.Create(this, m_camera, CameraClearFlags.Nothing, out var aux);
        m_transparentCamera = aux;
        m_blendMat = new Material(blendShader) { name = "WeightedBlend" };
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
        _ownMask = OitCameras.TrackOwnMask(m_camera, _ownMask, transparentMode == TransparentMode.ODT);
    }

    /// <summary>Sets the global keywords of the mode and weight function (steps 1 and 2 of the image step).</summary>
    public void ApplyKeywords()
    {
        if (transparentMode == TransparentMode.BlendedAndWeighted) Shader.EnableKeyword(WeightedKeyword);
        else if (transparentMode == TransparentMode.Blended) Shader.DisableKeyword(WeightedKeyword);
        int n = (int)weightFunction;
        if (n is < 0 or > 2) return;
        for (int i = 0; i < WeightKeywords.Length; i++)
        {
            if (i == n) Shader.EnableKeyword(WeightKeywords[i]);
            else Shader.DisableKeyword(WeightKeywords[i]);
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var aux = m_transparentCamera;
        if (transparentMode == TransparentMode.ODT || aux is null || m_camera is null || m_blendMat is null
            || accumulateShader is null || revealageShader is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        ApplyKeywords();
        if (singlePass && accumulateRevealageShader is not null)
        {
            RenderSinglePass(aux, source.width, source.height, destination);
            return;
        }
        m_blendMat.DisableKeyword(OitShaders.SinglePassKeyword);
        int w = source.width, h = source.height;
        int transparent = TransparentLayer.Mask;
        OitCameras.Follow(aux, m_camera);
        var opaque = m_opaqueTex = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
        var accum = m_accumTex = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGBHalf, RenderTextureReadWrite.Linear);
        var revealage = m_revealageTex = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RHalf, RenderTextureReadWrite.Linear);
        try
        {
            aux.targetTexture = opaque;
            aux.backgroundColor = m_camera.backgroundColor;
            aux.clearFlags = m_camera.clearFlags;
            aux.cullingMask = _ownMask & ~transparent;
            aux.Render();
            Shader.SetGlobalTexture(OitShaders.OpaqueDepthTexture, opaque, RenderTextureSubElement.Depth);

            aux.targetTexture = accum;
            aux.backgroundColor = new Color(0, 0, 0, 0);
            aux.clearFlags = CameraClearFlags.SolidColor;
            aux.cullingMask = 0;
            aux.Render();
            aux.targetTexture = null;
            aux.SetTargetBuffers(accum.colorBuffer, opaque.depthBuffer);
            aux.clearFlags = CameraClearFlags.Nothing;
            aux.cullingMask = transparent;
            aux.RenderWithShader(accumulateShader, "");
            aux.ResetTargetBuffers();

            aux.targetTexture = revealage;
            aux.backgroundColor = new Color(1, 1, 1, 1);
            aux.clearFlags = CameraClearFlags.SolidColor;
            aux.cullingMask = 0;
            aux.Render();
            aux.targetTexture = null;
            aux.SetTargetBuffers(revealage.colorBuffer, opaque.depthBuffer);
            aux.clearFlags = CameraClearFlags.Nothing;
            aux.cullingMask = transparent;
            aux.RenderWithShader(revealageShader, "");
            aux.ResetTargetBuffers();

            m_blendMat.SetTexture("_AccumTex", accum);
            m_blendMat.SetTexture("_RevealageTex", revealage);
            Graphics.Blit(opaque, destination, m_blendMat);
        }
        finally
        {
            aux.ResetTargetBuffers();
            aux.targetTexture = null;
            Shader.SetGlobalTexture(OitShaders.OpaqueDepthTexture, null);
            m_blendMat.SetTexture("_AccumTex", null);
            m_blendMat.SetTexture("_RevealageTex", null);
            RenderTexture.ReleaseTemporary(opaque);
            RenderTexture.ReleaseTemporary(accum);
            RenderTexture.ReleaseTemporary(revealage);
            m_opaqueTex = m_accumTex = m_revealageTex = null;
        }
    }

    private void RenderSinglePass(Camera aux, int w, int h, RenderTexture? destination)
    {
        int transparent = TransparentLayer.Mask;
        OitCameras.Follow(aux, m_camera!);
        var opaque = m_opaqueTex = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
        var accum = m_accumTex = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGBHalf, RenderTextureReadWrite.Linear);
        var weights = m_revealageTex = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RHalf, RenderTextureReadWrite.Linear);
        try
        {
            aux.targetTexture = opaque;
            aux.backgroundColor = m_camera!.backgroundColor;
            aux.clearFlags = m_camera.clearFlags;
            aux.cullingMask = _ownMask & ~transparent;
            aux.Render();
            Shader.SetGlobalTexture(OitShaders.OpaqueDepthTexture, opaque, RenderTextureSubElement.Depth);

            // Colour sums from 0 and revealage from 1 in one target; weight sums from 0 in the other.
            aux.cullingMask = 0;
            aux.clearFlags = CameraClearFlags.SolidColor;
            aux.targetTexture = accum;
            aux.backgroundColor = new Color(0, 0, 0, 1);
            aux.Render();
            aux.targetTexture = weights;
            aux.backgroundColor = new Color(0, 0, 0, 0);
            aux.Render();
            aux.targetTexture = null;
            aux.SetTargetBuffers([accum.colorBuffer, weights.colorBuffer], opaque.depthBuffer);
            aux.clearFlags = CameraClearFlags.Nothing;
            aux.cullingMask = transparent;
            aux.RenderWithShader(accumulateRevealageShader!, "");
            aux.ResetTargetBuffers();

            m_blendMat!.EnableKeyword(OitShaders.SinglePassKeyword);
            m_blendMat.SetTexture("_AccumTex", accum);
            m_blendMat.SetTexture("_WeightTex", weights);
            Graphics.Blit(opaque, destination, m_blendMat);
        }
        finally
        {
            aux.ResetTargetBuffers();
            aux.targetTexture = null;
            Shader.SetGlobalTexture(OitShaders.OpaqueDepthTexture, null);
            m_blendMat!.SetTexture("_AccumTex", null);
            m_blendMat.SetTexture("_WeightTex", null);
            RenderTexture.ReleaseTemporary(opaque);
            RenderTexture.ReleaseTemporary(accum);
            RenderTexture.ReleaseTemporary(weights);
            m_opaqueTex = m_accumTex = m_revealageTex = null;
        }
    }
}
