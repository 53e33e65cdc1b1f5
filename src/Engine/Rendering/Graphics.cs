using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// Immediate GPU operations: blits, render-target selection, clears and mesh draws. They act only
/// inside the render pass of a host with graphics (for example from an image handler of a
/// camera); headless they do nothing.
/// </summary>
public static class Graphics
{
    private static IRenderBackend? Backend
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w is null || !w.HasGraphics) return null;
            var rw = w.GetService<RenderWorld>();
            return rw.Backend ??= GlBackend.Create();
        }
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (null = the screen).</summary>
    public static void Blit(Texture? source, RenderTexture? dest) => Backend?.Blit(source, dest, null, -1);

    /// <summary>
    /// Draws a full-target quad into <paramref name="dest"/> with <paramref name="mat"/>, the source
    /// bound as "_MainTex"; <paramref name="pass"/> -1 runs every pass in order.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material mat, int pass = -1) => Backend?.Blit(source, dest, mat, pass);

    public static void SetRenderTarget(RenderTexture? rt)
    {
        RenderTexture.active = rt;
        Backend?.SetRenderTarget(rt is null ? [] : [rt.colorBuffer], rt?.depth > 0 ? rt.depthBuffer : null);
    }

    /// <summary>Draws into several colour targets at once, with the depth of <paramref name="depth"/>.</summary>
    public static void SetRenderTarget(RenderBuffer[] colors, RenderBuffer depth)
    {
        RenderTexture.active = colors.Length > 0 ? colors[0].Texture : null;
        Backend?.SetRenderTarget(colors, depth);
    }

    public static void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) => Backend?.Clear(clearDepth, clearColor, backgroundColor);

    /// <summary>Draws a mesh now into the current target with one pass of a material.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass = 0) => Backend?.DrawMeshNow(mesh, matrix, material, pass);

    /// <summary>Blocks until the GPU has finished all submitted work (for timing); no-op without graphics.</summary>
    /// <summary>
    /// Uploads the mesh to the GPU now, while a host draws with a GL context (in a render step), so
    /// that its first draw does not pay for it; does nothing otherwise.
    /// </summary>
    public static void Upload(Mesh mesh)
    {
        if (Gl.Loaded && Available && mesh.vertexCount > 0) GpuMesh.Get(mesh);
    }

    public static void WaitForGpu()
    {
        if (Gl.Loaded) unsafe { Gl.Finish(); }
    }

    /// <summary>
    /// Tells the renderer that the GL context it drew with is gone (its window closed) or that a new
    /// one is current: GPU copies of meshes, textures, targets and programs are made again on next use.
    /// Hosts that close a window and open another in the same process call it in between.
    /// </summary>
    public static void ResetDeviceObjects() => GlBackend.ContextReset();

    /// <summary>True while a GPU is available to the current world (inside a window host).</summary>
    public static bool Available => World.CurrentOrNull?.HasGraphics == true;
}
