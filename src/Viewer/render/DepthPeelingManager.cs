using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// Depth peeling for the camera it sits on: the camera's own geometry is hidden; in its image step
/// a hidden auxiliary camera "OITCamera" renders the opaque scene with depth, then the nearest
/// <see cref="layers"/> surfaces of the "Transparent" layer one per pass (each pass keeps the
/// nearest surface behind the previous pass's, read from "_PrevDepthTex"), and the layers are put
/// over the opaque image from the farthest to the nearest. Surfaces beyond the last layer are not
/// drawn; up to <see cref="layers"/> overlapping surfaces the result is that of exact sorting per
/// pixel. With <see cref="dualPeeling"/> the layers are peeled from both ends, two per pass
/// (<see cref="captureLayers"/>).
/// </summary>
public class DepthPeelingManager : TransparencyManager
{
    public enum TransparentMode { ODT = 0, DepthPeeling = 1 }

    public Shader? initializationShader;
    public Shader? depthPeelingShader;
    public Shader? blendShader;
    public TransparentMode transparentMode = TransparentMode.DepthPeeling;
    public int layers = 4;
    /// <summary>
    /// Puts all peeled layers over the opaque image in one full-screen pass straight into the
    /// destination (up to <see cref="OitShaders.MaxLayersAtOnce"/> layers), instead of one pass per
    /// layer through pooled images: the same picture with fewer full-screen passes. Off by default.
    /// </summary>
    public bool compositeAtOnce;
    /// <summary>
    /// From three layers on, peels from both ends at once: a first pass finds each pixel's nearest
    /// and farthest surface depth, then every pass takes the surfaces at both ends and finds the
    /// range left between them, so that n layers take 1 + ⌈n/2⌉ passes over the transparent
    /// geometry instead of n. Up to <see cref="layers"/> surfaces per pixel the picture is the same;
    /// beyond that the middle surfaces are left out instead of the farthest. Off by default.
    /// </summary>
    public bool dualPeeling;
    public Shader? dualPeelingShader;
    /// <summary>
    /// With <see cref="dualPeeling"/> and <see cref="compositeAtOnce"/>: every pass takes the colours of
    /// the nearest and the farthest surface it draws together with their depths, so no pass is needed
    /// to find the depth range first and n layers take ⌈n/2⌉ passes over the transparent geometry
    /// instead of 1 + ⌈n/2⌉, with the same picture. Used while the transparent structures' depths fit
    /// its depth keys (they always do unless the structures reach close to the camera); otherwise
    /// the range is found first as before. On by default.
    /// </summary>
    public bool captureLayers = true;
    public Shader? capturedPeelingShader;

    public RenderTexture?[] m_depthTexs = [];
    // The pixels the dual peeling of this frame cleared and drew (null: all of them).
    private Rect? _covered;

    /// <summary>Number of peeling passes drawn in the last frame (the initialisation pass included).</summary>
    public int LastPasses { get; private set; }

    protected override bool Idle => transparentMode == TransparentMode.ODT;
    protected override CameraClearFlags AuxiliaryClear => CameraClearFlags.SolidColor;

    protected override Material CreateBlendMaterial()
    {
        initializationShader ??= OitShaders.Initialization;
        depthPeelingShader ??= OitShaders.Peeling;
        blendShader ??= OitShaders.PeelingBlend;
        dualPeelingShader ??= OitShaders.DualPeeling;
        capturedPeelingShader ??= OitShaders.CapturedPeeling;
        m_depthTexs = new RenderTexture?[2];
        return new Material(blendShader) { name = "DepthPeelingBlend" };
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var aux = m_transparentCamera;
        if (transparentMode == TransparentMode.ODT || aux is null || m_camera is null || m_blendMat is null
            || initializationShader is null || depthPeelingShader is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int w = source.width, h = source.height, n = Math.Max(1, layers);
        int transparent = TransparentLayer.Mask;
        OitCameras.Follow(aux, m_camera);

        // The opaque scene with depth.
        var opaque = m_opaqueTex = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
        var layerTexs = new RenderTexture?[n];
        var extra = new List<RenderTexture>();
        try
        {
            RenderOpaque(aux, opaque);

            _covered = null;
            if (dualPeeling && n >= 3 && captureLayers && compositeAtOnce && n <= 2 * CapturedPassesAtMost && capturedPeelingShader is not null)
            {
                var covered = TransparentScreenRect(aux, w, h, out var depths);
                if (CapturedDepthBase(depths) is { } depthBase)
                {
                    LastPasses = PeelCaptured(aux, w, h, n, covered, depthBase, opaque, extra, destination);
                    return;
                }
            }
            if (dualPeeling && n >= 3 && dualPeelingShader is not null)
                LastPasses = PeelFromBothEnds(aux, w, h, n, opaque, layerTexs, extra);
            else
            {
                // The nearest layer, then one more behind the previous for each further layer.
                m_depthTexs[0] = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
                m_depthTexs[1] = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
                // These passes find their nearest surface with a depth buffer of their own; the
                // opaque depth stays intact and is sampled for occlusion.
                var nearest = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
                extra.Add(nearest);
                aux.backgroundColor = new Color(1, 1, 1, 0);
                aux.clearFlags = CameraClearFlags.SolidColor;
                aux.cullingMask = transparent;
                for (int k = 0; k < n; k++)
                {
                    var layer = layerTexs[k] = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
                    aux.SetTargetBuffers([layer.colorBuffer, m_depthTexs[k % 2]!.colorBuffer], nearest.depthBuffer);
                    if (k == 0) aux.RenderWithShader(initializationShader, "");
                    else
                    {
                        Shader.SetGlobalTexture("_PrevDepthTex", m_depthTexs[(k - 1) % 2]);
                        aux.RenderWithShader(depthPeelingShader, "");
                    }
                }
                aux.ResetTargetBuffers();
                LastPasses = n;
            }

            if (compositeAtOnce && n <= OitShaders.MaxLayersAtOnce)
            {
                for (int j = 0; j < n; j++) m_blendMat.SetTexture("_LayerTex" + j, layerTexs[j]);
                m_blendMat.SetFloat("_LayerCount", n);
                // Where no transparent surface can be, the picture is the opaque one: the layers are
                // put over it only where they were drawn (and cleared).
                if (_covered is { } covered)
                {
                    Graphics.Blit(opaque, destination);
                    Graphics.Blit(opaque, destination, m_blendMat, 2, covered);
                }
                else Graphics.Blit(opaque, destination, m_blendMat, 2);
                return;
            }

            // Farthest layer first, each over what lies behind it.
            var current = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
            Graphics.Blit(opaque, current);
            for (int j = n - 1; j >= 0; j--)
            {
                var next = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
                m_blendMat.SetTexture("_LayerTex", layerTexs[j]!);
                Graphics.Blit(current, next, m_blendMat, 1);
                RenderTexture.ReleaseTemporary(current);
                current = next;
            }
            Graphics.Blit(current, destination);
            RenderTexture.ReleaseTemporary(current);
        }
        finally
        {
            Unbind(aux);
            Shader.SetGlobalTexture("_PrevDepthTex", null);
            m_blendMat.SetTexture("_LayerTex", null);
            for (int j = 0; j < OitShaders.MaxLayersAtOnce; j++) m_blendMat.SetTexture("_LayerTex" + j, null);
            for (int j = 0; j < CapturedPassesAtMost; j++)
            {
                m_blendMat.SetTexture("_NearTex" + j, null);
                m_blendMat.SetTexture("_FarTex" + j, null);
            }
            Shader.SetGlobalTexture("_PrevNearTex", null);
            Shader.SetGlobalTexture("_PrevFarTex", null);
            foreach (var t in layerTexs) if (t is not null) RenderTexture.ReleaseTemporary(t);
            foreach (var t in extra) RenderTexture.ReleaseTemporary(t);
            Shader.SetGlobalFloat(OitShaders.DualFirstPass, 0);
            Shader.SetGlobalFloat(OitShaders.DualLastPass, 0);
            RenderTexture.ReleaseTemporary(m_depthTexs[0]);
            RenderTexture.ReleaseTemporary(m_depthTexs[1]);
            RenderTexture.ReleaseTemporary(opaque);
            m_depthTexs[0] = m_depthTexs[1] = null;
            m_opaqueTex = null;
        }
    }

    /// <summary>Most passes of captured dual peeling (the layer targets its composite reads).</summary>
    private const int CapturedPassesAtMost = 4;

    /// <summary>
    /// The window depth that captured dual peeling counts its depth keys from, a little below the
    /// transparent structures' bounds' <paramref name="depths"/>; null when their depths may not all fit
    /// the keys (or the bounds reach behind the camera), so that the range has to be found in a pass of its own.
    /// </summary>
    private static float? CapturedDepthBase((float Near, float Far)? depths)
    {
        if (depths is not { } d) return null;
        // Room for rounding between the bounds' corners and the rasterised depths.
        const float spare = 1e-5f;
        float lo = MathF.Max(d.Near - spare, 0), hi = MathF.Min(d.Far + spare, 1);
        if (!(lo <= hi)) return null;
        long span = (long)BitConverter.SingleToUInt32Bits(hi) - BitConverter.SingleToUInt32Bits(lo);
        return span <= OitShaders.CapturedDepthSteps ? lo : null;
    }

    /// <summary>
    /// Captured dual peeling straight into <paramref name="destination"/>: ⌈n/2⌉ passes, each taking
    /// the nearest and farthest surfaces left with their colours (the first pass all surfaces, each
    /// later one those strictly between the previous pass's two), then all layers over the opaque image
    /// at once. Returns the number of geometry passes.
    /// </summary>
    private int PeelCaptured(Camera aux, int w, int h, int n, Rect? covered, float depthBase, RenderTexture opaque, List<RenderTexture> extra, RenderTexture? destination)
    {
        int passes = (n + 1) / 2;
        Shader.SetGlobalFloat(OitShaders.CapturedDepthBase, depthBase);
        RenderTexture? prevNear = null, prevFar = null;
        for (int k = 0; k < passes; k++)
        {
            var near = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGBFloat, RenderTextureReadWrite.Linear);
            extra.Add(near);
            var far = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGBFloat, RenderTextureReadWrite.Linear);
            extra.Add(far);
            Clear(aux, near, new Color(0, 0, 0, 0), covered);
            Clear(aux, far, new Color(0, 0, 0, 0), covered);
            Shader.SetGlobalFloat(OitShaders.DualFirstPass, k == 0 ? 1 : 0);
            Shader.SetGlobalTexture("_PrevNearTex", prevNear);
            Shader.SetGlobalTexture("_PrevFarTex", prevFar);
            DrawTransparent(aux, [near.colorBuffer, far.colorBuffer], opaque, capturedPeelingShader!);
            m_blendMat!.SetTexture("_NearTex" + k, near);
            m_blendMat.SetTexture("_FarTex" + k, far);
            prevNear = near;
            prevFar = far;
        }
        Shader.SetGlobalFloat(OitShaders.DualFirstPass, 0);
        m_blendMat!.SetFloat("_PassCount", passes);
        m_blendMat.SetFloat("_LayerCount", n);
        // Where no transparent surface can be, the picture is the opaque one.
        if (covered is { } r)
        {
            Graphics.Blit(opaque, destination);
            Graphics.Blit(opaque, destination, m_blendMat, 3, r);
        }
        else Graphics.Blit(opaque, destination, m_blendMat, 3);
        return passes;
    }

    /// <summary>
    /// Dual peeling into <paramref name="layerTexs"/> (nearest first): the nearest surfaces of the
    /// passes in order, then their farthest surfaces from the last pass back to the first (the last
    /// pass's farthest left out for an odd layer count). Returns the number of geometry passes.
    /// </summary>
    private int PeelFromBothEnds(Camera aux, int w, int h, int n, RenderTexture opaque, RenderTexture?[] layerTexs, List<RenderTexture> extra)
    {
        int passes = (n + 1) / 2;
        // Only the pixels the transparent structures can cover are cleared and composited.
        var covered = _covered = TransparentScreenRect(aux, w, h);
        // Every pass tests against the opaque depth buffer (never written, and cleared by no pass
        // here: the clears below go to targets without it).
        var ranges = new[]
        {
            RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RGFloat, RenderTextureReadWrite.Linear),
            RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.RGFloat, RenderTextureReadWrite.Linear),
        };
        extra.AddRange(ranges);
        Clear(aux, ranges[0], new Color(-1, -1, -1, -1), covered);
        Shader.SetGlobalFloat(OitShaders.DualFirstPass, 1);
        Shader.EnableKeyword(OitShaders.DepthOnlyKeyword);
        try { DrawTransparent(aux, [ranges[0].colorBuffer], opaque, dualPeelingShader!); }
        finally { Shader.DisableKeyword(OitShaders.DepthOnlyKeyword); }
        Shader.SetGlobalFloat(OitShaders.DualFirstPass, 0);
        for (int k = 0; k < passes; k++)
        {
            var prev = ranges[k % 2];
            var next = ranges[(k + 1) % 2];
            var front = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
            var back = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear);
            layerTexs[k] = front;
            int backIndex = n - 1 - k;
            if (backIndex > k) layerTexs[backIndex] = back;
            else extra.Add(back);
            Clear(aux, front, new Color(0, 0, 0, 0), covered);
            Clear(aux, back, new Color(0, 0, 0, 0), covered);
            // The last pass's range is not read again.
            if (k + 1 < passes) Clear(aux, next, new Color(-1, -1, -1, -1), covered);
            Shader.SetGlobalTexture("_PrevDepthTex", prev);
            Shader.SetGlobalFloat(OitShaders.DualLastPass, k + 1 == passes ? 1 : 0);
            DrawTransparent(aux, [next.colorBuffer, front.colorBuffer, back.colorBuffer], opaque, dualPeelingShader!);
        }
        Shader.SetGlobalFloat(OitShaders.DualLastPass, 0);
        return passes + 1;
    }
}
