using Raylib_cs;

namespace Vantorelle.Engine;

/// <summary>
/// Draws CPU textures into screen rectangles (pixels, origin top left) during the render pass.
/// The texture's GPU copy is the renderer's (uploaded when first drawn and again whenever its
/// content version changes). Only call with a GL context (<see cref="World.HasGraphics"/>).
/// </summary>
public static class ScreenTextureDraw
{
    public static void Draw(Texture2D texture, float x, float y, float width, float height, float alpha = 1f)
    {
        uint id = GlBackend.TextureId(texture);
        if (id == 0) return;
        var gpu = new Raylib_cs.Texture2D
        {
            Id = id,
            Width = texture.width,
            Height = texture.height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Rows are stored bottom first; a negative source height draws them the right way up.
        var source = new Raylib_cs.Rectangle(0, 0, texture.width, -texture.height);
        var dest = new Raylib_cs.Rectangle(x, y, width, height);
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        Raylib.DrawTexturePro(gpu, source, dest, System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
    }

    public static void FillRect(float x, float y, float width, float height, Color32 color, float alpha = 1f)
    {
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * color.a), 0, 255);
        Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, width, height), new Raylib_cs.Color(color.r, color.g, color.b, a));
    }

    /// <summary>Frees the GPU copy of a texture now (while the window, and its GL context, is open).</summary>
    public static void Release(Texture2D texture)
    {
        if (texture.GpuState is IDisposable gpu && Raylib.IsWindowReady())
        {
            gpu.Dispose();
            texture.GpuState = null;
        }
    }
}
