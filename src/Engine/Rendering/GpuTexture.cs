/*
 * Keeps a GL texture per Texture2D, cached in its GpuState; Get creates or refreshes it when
 * context generation, content version or size differs, and Dispose deletes it.
 */
namespace Vantorelle.Engine;

/// <summary>GPU copy of a CPU texture, re-uploaded after each Apply.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public uint Id;
    public int Version = -1, Width, Height;
    public readonly int Generation = GlBackend.Generation;
    private bool _disposed;

    ~GpuTexture()
    {
        // The finalizer thread has no current GL context, so deletion is queued until
        // GpuGarbage.Collect calls Dispose.
        if (!_disposed && Id != 0) GpuGarbage.Add(this);
    }

    public static uint Get(Texture2D t)
    {
        if (t.GpuState is not GpuTexture g || g.Generation != GlBackend.Generation)
        {
            g = new GpuTexture();
            t.GpuState = g;
        }
        if (g.Version != t.ContentVersion || g.Width != t.width || g.Height != t.height) g.Upload(t);
        return g.Id;
    }

    private void Upload(Texture2D t)
    {
        if (Id == 0)
        {
            uint id;
            Gl.GenTextures(1, &id);
            Id = id;
        }
        Gl.BindTexture(Gl.TEXTURE_2D, Id);
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
        fixed (Color32* p = t.Pixels)
        {
            // Width and Height start at 0, so the first upload allocates storage; new content at
            // an unchanged size only overwrites the texels.
            if (Width != t.width || Height != t.height)
                Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.RGBA8, t.width, t.height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            else
                Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, t.width, t.height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        }
        if (t.MipChain) Gl.GenerateMipmap(Gl.TEXTURE_2D);
        GlBackend.SetSampling(t, t.MipChain);
        Width = t.width; Height = t.height; Version = t.ContentVersion;
    }

    public void Dispose()
    {
        if (_disposed || Id == 0) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        // An id from an earlier context could name a different texture in the current one, so it
        // is dropped without a delete.
        if (Generation != GlBackend.Generation) return;
        uint id = Id;
        Gl.DeleteTextures(1, &id);
    }
}
