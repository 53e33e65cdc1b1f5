/*
 * Renders one camera, either straight to its target or through a chain of image effects.
 * RenderCamera runs the pre-render hooks, then has DrawCamera fill a temporary texture that the
 * effects pass along until the last one writes to the camera's real target. DrawCamera binds and
 * clears the target, stores the camera in fields that the uniform code reads later, and submits
 * the draw list mesh by mesh. BindTarget also records the target's size for shaders.
 */
using System.Numerics;
using Raylib_cs;

namespace Vantorelle.Engine;

/// <summary>Camera passes: pre-render hooks, image effects and the sorted draw list.</summary>
internal sealed unsafe partial class GlBackend
{
    public void RenderCamera(RenderWorld scene, Camera cam, Shader? replacement)
    {
        // Outside a running frame this call must set the world and put Raylib's state back itself;
        // within one, the frame does that.
        bool own = !_inFrame;
        // Raylib queues its own draws, so they are flushed before raw GL calls change the state
        // they rely on.
        if (own) { _world = cam.gameObject.World ?? _world; Rlgl.DrawRenderBatchActive(); }
        try
        {
            // Hooks run before the effects are collected, so a hook can still switch an effect on
            // or off for this render. Handlers that are not Behaviours have no enabled state and
            // are always called.
            foreach (var pre in cam.gameObject.GetComponents<IPreRenderHandler>())
                if (pre is not Behaviour b || b.isActiveAndEnabled) pre.OnPreRender();
            var effects = cam.gameObject.GetComponents<IRenderImageHandler>()
                .Where(e => e is not Behaviour b || b.isActiveAndEnabled).ToList();
            if (effects.Count == 0)
            {
                DrawCamera(scene, cam, replacement, null);
                return;
            }
            int w = Math.Max(1, cam.pixelWidth), h = Math.Max(1, cam.pixelHeight);
            var src = RenderTexture.GetTemporary(w, h, 24);
            try
            {
                DrawCamera(scene, cam, replacement, src);
                for (int i = 0; i < effects.Count; i++)
                {
                    bool last = i == effects.Count - 1;
                    // With three effects the images go A to B, B to C, then C to the camera's
                    // target; a null target is the window.
                    var dst = last ? cam.targetTexture : RenderTexture.GetTemporary(w, h, 24);
                    _screenViewport = dst is null ? cam.pixelRect : null;
                    effects[i].OnRenderImage(src, dst);
                    _screenViewport = null;
                    if (!last)
                    {
                        RenderTexture.ReleaseTemporary(src);
                        // The source is released and replaced by the new image, so src always
                        // names the one temporary left for the finally block to release.
                        src = dst!;
                    }
                }
            }
            finally
            {
                RenderTexture.ReleaseTemporary(src);
            }
        }
        finally
        {
            if (own) RestoreRaylibState();
        }
    }

    /// <summary>Draws the camera's view into <paramref name="into"/> (whole texture) or its own target and viewport.</summary>
    private void DrawCamera(RenderWorld scene, Camera cam, Shader? replacement, RenderTexture? into)
    {
        Rect vp;
        // The first match wins: an explicit texture, then the camera's buffer set, its target
        // texture, and last the window.
        if (into is not null)
        {
            BindTarget([into.colorBuffer], into.depthBuffer);
            vp = new Rect(0, 0, into.width, into.height);
        }
        else if (cam.TargetColors is { Length: > 0 } colors)
        {
            BindTarget(colors, cam.TargetDepth);
            vp = cam.pixelRect;
        }
        else if (cam.targetTexture is { } tt)
        {
            BindTarget([tt.colorBuffer], tt.depth > 0 ? tt.depthBuffer : null);
            vp = cam.pixelRect;
        }
        else
        {
            BindTarget([], null);
            vp = cam.pixelRect;
        }
        int x = (int)MathF.Round(vp.x), y = (int)MathF.Round(vp.y), w = (int)MathF.Round(vp.width), h = (int)MathF.Round(vp.height);
        if (w <= 0 || h <= 0) return;
        Gl.Viewport(x, y, w, h);
        // Clear ignores the viewport but obeys the scissor box, so this keeps a split-screen
        // camera from wiping its neighbours.
        Gl.Scissor(x, y, w, h);
        Gl.Enable(Gl.SCISSOR_TEST);
        int mask = cam.clearFlags switch
        {
            CameraClearFlags.Skybox or CameraClearFlags.SolidColor => Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT,
            CameraClearFlags.Depth => Gl.DEPTH_BUFFER_BIT,
            _ => 0,
        };
        if (mask != 0)
        {
            var c = cam.backgroundColor;
            Gl.ClearColor(c.r, c.g, c.b, c.a);
            Gl.ClearDepth(1.0);
            // A previous material may have left colour or depth writes off, which would make the
            // clear do nothing.
            Gl.ColorMask(1, 1, 1, 1);
            Gl.DepthMask(1);
            Gl.Clear(mask);
        }
        Gl.Disable(Gl.SCISSOR_TEST);
        // SetUniforms reads these fields on every draw, so they must be set before the loop.
        _view = cam.worldToCameraMatrix;
        _proj = cam.projectionMatrix;
        _camPos = cam.transform.position;
        _camFwd = cam.transform.forward;
        _camOrtho = cam.orthographic;
        foreach (var item in scene.BuildDrawList(cam))
        {
            Mesh? mesh = item.Renderer switch
            {
                MeshRenderer mr => mr.DrawnMesh,
                LineRenderer lr => lr.BuildRibbon(_camPos, _camFwd, _camOrtho),
                _ => null,
            };
            if (mesh is null || mesh.vertexCount == 0) continue;
            // Ribbons are built for this camera with vertices already in world space, so the
            // renderer's transform must not be applied again.
            var model = item.Renderer is LineRenderer ? Matrix4x4.Identity : item.Renderer.transform.localToWorldMatrix;
            DrawMesh(mesh, item.SubMesh, item.Material, model, -1, replacement, item.Renderer is LineRenderer);
        }
    }

    private void BindTarget(RenderBuffer[] colors, RenderBuffer? depth)
    {
        if (colors.Length == 0)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            _targetSize = new Vector2(ScreenWidth, ScreenHeight);
            return;
        }
        // Id 0 stands for a slot without a texture, but the first colour buffer must have one
        // because the target size is taken from it.
        var ids = new uint[colors.Length];
        for (int i = 0; i < colors.Length; i++)
            ids[i] = colors[i].Texture is { } t ? GpuRenderTarget.Get(t).Color : 0;
        // Depth is attached only if the texture was made with depth bits; otherwise 0 means none.
        uint d = depth is { Texture: { depth: > 0 } dt } ? GpuRenderTarget.Get(dt).Depth : 0;
        var fbo = Framebuffer(ids, d);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        var first = colors[0].Texture!;
        _targetSize = new Vector2(first.width, first.height);
    }
}
