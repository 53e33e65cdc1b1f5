/*
 * Creates a render texture's GL surfaces on first use and keeps them in its GpuState. Get returns
 * the stored set while surface version, size and GL context all match; otherwise it disposes the
 * old set and has Create build another. The framebuffer comes from GlBackend's cache, which is
 * keyed by texture names, so Dispose has the matching entries removed as well as deleting the
 * textures.
 */
namespace Vantorelle.Engine;

/// <summary>GPU surfaces of a render texture: a colour texture, an optional depth texture and a framebuffer.</summary>
internal sealed unsafe class GpuRenderTarget : IDisposable
{
    public uint Color, Depth, Fbo;
    public int Version, Width, Height;
    public readonly int Generation = GlBackend.Generation;
    private bool _disposed;

    /// <summary>
    /// Finalizers run on the runtime's own thread, where the GL context is not current, so the
    /// object is queued with GpuGarbage, which BeginFrame tells to collect.
    /// </summary>
    ~GpuRenderTarget()
    {
        if (!_disposed && Color != 0) GpuGarbage.Add(this);
    }

    public static GpuRenderTarget Get(RenderTexture rt)
    {
        if (rt.GpuState is GpuRenderTarget g && g.Version == rt.SurfaceVersion && g.Width == rt.width && g.Height == rt.height
            && g.Generation == GlBackend.Generation) return g;
        (rt.GpuState as IDisposable)?.Dispose();
        g = new GpuRenderTarget { Version = rt.SurfaceVersion, Width = rt.width, Height = rt.height };
        g.Create(rt);
        rt.GpuState = g;
        return g;
    }

    private void Create(RenderTexture rt)
    {
        uint id;
        Gl.GenTextures(1, &id);
        Color = id;
        Gl.BindTexture(Gl.TEXTURE_2D, Color);
        var (internalFormat, format, type) = rt.format switch
        {
            RenderTextureFormat.ARGBHalf => (Gl.RGBA16F, Gl.RGBA, Gl.HALF_FLOAT),
            RenderTextureFormat.ARGBFloat => (Gl.RGBA32F, Gl.RGBA, Gl.FLOAT),
            RenderTextureFormat.RHalf => (Gl.R16F, Gl.RED, Gl.HALF_FLOAT),
            RenderTextureFormat.RFloat => (Gl.R32F, Gl.RED, Gl.FLOAT),
            RenderTextureFormat.R8 => (Gl.R8, Gl.RED, Gl.UNSIGNED_BYTE),
            RenderTextureFormat.RGFloat => (Gl.RG32F, Gl.RG, Gl.FLOAT),
            _ => (Gl.RGBA8, Gl.RGBA, Gl.UNSIGNED_BYTE),
        };
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, internalFormat, rt.width, rt.height, 0, format, type, null);
        GlBackend.SetSampling(rt, false);
        if (rt.depth > 0)
        {
            Gl.GenTextures(1, &id);
            Depth = id;
            Gl.BindTexture(Gl.TEXTURE_2D, Depth);
            // A depth of 16 gives 16 bits; any other positive value, such as 32, gives 24.
            Gl.TexImage2D(Gl.TEXTURE_2D, 0, rt.depth == 16 ? Gl.DEPTH_COMPONENT16 : Gl.DEPTH_COMPONENT24, rt.width, rt.height, 0, Gl.DEPTH_COMPONENT, Gl.UNSIGNED_INT, null);
            // Only level 0 exists, and GL's default minifying filter expects mipmaps, so without
            // this the texture would be incomplete when sampled.
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.NEAREST);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.NEAREST);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        }
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Fbo = GlBackend.Framebuffer([Color], Depth);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        if (Generation != GlBackend.Generation) return;
        // GL may hand out a deleted name again, so a framebuffer left under a key such as "5|6"
        // could be returned for new, unrelated textures.
        GlBackend.ForgetFramebuffers(Color, Depth);
        uint c = Color, d = Depth;
        if (c != 0) Gl.DeleteTextures(1, &c);
        if (d != 0) Gl.DeleteTextures(1, &d);
    }
}
