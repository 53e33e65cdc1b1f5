/*
 * Carries out rendering requests at once, on the target they name or the one already bound. Blit,
 * SetRenderTarget, DrawMeshNow and ReadPixels first flush Raylib's pending batch, so shapes queued
 * earlier land on the old target. Blit, DrawMeshNow and ReadPixels end with RestoreRaylibState
 * when no frame is open, while SetRenderTarget and Clear leave GL as they set it. Clear acts on
 * the framebuffer bound at that moment, so the target must be set before it.
 */
using System.Numerics;
using Raylib_cs;

namespace Vantorelle.Engine;

/// <summary>Immediate operations: blits, render-target selection, clears, mesh draws and read-back.</summary>
internal sealed unsafe partial class GlBackend
{
    public void Blit(Texture? source, RenderTexture? dest, Material? mat, int pass, Rect? scissor)
    {
        Rlgl.DrawRenderBatchActive();
        mat ??= _copy ??= new Material(Shader.Find(BuiltinShaders.BlitCopy)!);
        // The texture is written into the material itself and stays there after the call, for a
        // caller's material as well as for _copy.
        if (source is not null) mat.SetTexture("_MainTex", source);
        Rect vp;
        if (dest is null)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            _targetSize = new Vector2(ScreenWidth, ScreenHeight);
            vp = _screenViewport ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
        }
        else
        {
            BindTarget([dest.colorBuffer], null);
            vp = new Rect(0, 0, dest.width, dest.height);
        }
        Gl.Viewport((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);
        if (scissor is { } sc)
        {
            // The scissor is given in the destination's own pixels; on the screen it sits in the camera's viewport.
            Gl.Scissor((int)vp.x + (int)MathF.Floor(sc.x), (int)vp.y + (int)MathF.Floor(sc.y), (int)MathF.Ceiling(sc.width), (int)MathF.Ceiling(sc.height));
            Gl.Enable(Gl.SCISSOR_TEST);
        }
        _quad ??= FullScreenQuad();
        var saveView = _view; var saveProj = _proj;
        // The quad's corners already lie at -1 and 1 in clip space, so both matrices must be
        // identity; the previous ones return after the loop.
        _view = Matrix4x4.Identity; _proj = Matrix4x4.Identity;
        var gm = GpuMesh.Get(_quad);
        var shader = mat.shader;
        for (int p = 0; p < shader.Passes.Count; p++)
        {
            // A pass of 0 or more draws that pass alone, without its DrawWhen test; a negative one
            // draws the passes whose test, if any, accepts the material. With three passes, 1
            // draws only the second and 3 draws none.
            if (pass >= 0 && p != pass) continue;
            var sp = shader.Passes[p];
            if (pass < 0 && sp.DrawWhen is { } when && !when(mat)) continue;
            var prog = Program(sp, mat);
            if (prog.Failed) continue;
            var st = sp.State ?? mat.state;
            st.cull = CullMode.Off; st.zWrite = false; st.zTest = CompareFunction.Always;
            ApplyState(st, false);
            Gl.UseProgram(prog.Id);
            SetUniforms(prog, mat, shader, Matrix4x4.Identity);
            Gl.BindVertexArray(gm.Vao);
            gm.SetMissingAttributes();
            _drawCalls += gm.Draw(Gl.TRIANGLES, 0);
        }
        Gl.BindVertexArray(0);
        if (scissor is not null) Gl.Disable(Gl.SCISSOR_TEST);
        _view = saveView; _proj = saveProj;
        RenderTexture.active = dest;
        if (!_inFrame) RestoreRaylibState();
    }

    private static Mesh FullScreenQuad()
    {
        var m = new Mesh { name = "blit quad" };
        m.vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        m.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    public void SetRenderTarget(RenderBuffer[] colors, RenderBuffer? depth)
    {
        Rlgl.DrawRenderBatchActive();
        BindTarget(colors, depth);
        Gl.Viewport(0, 0, (int)_targetSize.X, (int)_targetSize.Y);
    }

    public void Clear(bool depth, bool color, Color background)
    {
        int mask = (depth ? Gl.DEPTH_BUFFER_BIT : 0) | (color ? Gl.COLOR_BUFFER_BIT : 0);
        if (mask == 0) return;
        Gl.ClearColor(background.r, background.g, background.b, background.a);
        Gl.ClearDepth(1.0);
        // A GL clear obeys the write masks, so a mask left off by an earlier draw would keep the
        // old values in the buffer.
        Gl.DepthMask(1);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Clear(mask);
    }

    public void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        for (int s = 0; s < mesh.subMeshCount; s++) DrawMesh(mesh, s, material, matrix, pass, null, false);
        if (!_inFrame) RestoreRaylibState();
    }

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (source is null) Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        else BindTarget([source.colorBuffer], null);
        // GL returns the bottom row first: in a 4 by 2 read, px[0] is pixel (x, y) and px[4] is
        // (x, y + 1). Color32 must stay four bytes in RGBA order, since GL writes straight into
        // the array.
        var px = new Color32[width * height];
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (Color32* p = px) Gl.ReadPixels(x, y, width, height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        if (!_inFrame) RestoreRaylibState();
        return px;
    }
}
