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
public class WeightedBlendedManager : TransparencyManager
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

    public RenderTexture? m_accumTex;
    public RenderTexture? m_revealageTex;

    protected override bool Idle => transparentMode == TransparentMode.ODT;
    protected override CameraClearFlags AuxiliaryClear => CameraClearFlags.Nothing;

    protected override Material CreateBlendMaterial()
    {
        accumulateShader ??= OitShaders.Accumulate;
        revealageShader ??= OitShaders.Revealage;
        blendShader ??= OitShaders.WeightedBlend;
        accumulateRevealageShader ??= OitShaders.AccumulateRevealage;
        return new Material(blendShader) { name = "WeightedBlend" };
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

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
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
        OitCameras.Follow(aux, m_camera);
        var opaque = m_opaqueTex = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
        var accum = m_accumTex = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGBHalf, RenderTextureReadWrite.Linear);
        var revealage = m_revealageTex = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RHalf, RenderTextureReadWrite.Linear);
        try
        {
            RenderOpaque(aux, opaque);
            Clear(aux, accum, new Color(0, 0, 0, 0));
            DrawTransparent(aux, [accum.colorBuffer], opaque, accumulateShader);
            Clear(aux, revealage, new Color(1, 1, 1, 1));
            DrawTransparent(aux, [revealage.colorBuffer], opaque, revealageShader);

            m_blendMat.SetTexture("_AccumTex", accum);
            m_blendMat.SetTexture("_RevealageTex", revealage);
            Graphics.Blit(opaque, destination, m_blendMat);
        }
        finally
        {
            Unbind(aux);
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
        OitCameras.Follow(aux, m_camera!);
        var opaque = m_opaqueTex = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
        var accum = m_accumTex = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGBHalf, RenderTextureReadWrite.Linear);
        var weights = m_revealageTex = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RHalf, RenderTextureReadWrite.Linear);
        try
        {
            RenderOpaque(aux, opaque);
            // Colour sums from 0 and revealage from 1 in one target; weight sums from 0 in the other.
            Clear(aux, accum, new Color(0, 0, 0, 1));
            Clear(aux, weights, new Color(0, 0, 0, 0));
            DrawTransparent(aux, [accum.colorBuffer, weights.colorBuffer], opaque, accumulateRevealageShader!);

            m_blendMat!.EnableKeyword(OitShaders.SinglePassKeyword);
            m_blendMat.SetTexture("_AccumTex", accum);
            m_blendMat.SetTexture("_WeightTex", weights);
            Graphics.Blit(opaque, destination, m_blendMat);
        }
        finally
        {
            Unbind(aux);
            m_blendMat!.SetTexture("_AccumTex", null);
            m_blendMat.SetTexture("_WeightTex", null);
            RenderTexture.ReleaseTemporary(opaque);
            RenderTexture.ReleaseTemporary(accum);
            RenderTexture.ReleaseTemporary(weights);
            m_opaqueTex = m_accumTex = m_revealageTex = null;
        }
    }
}
