using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Vantorelle.Engine;

/// <summary>
/// Draws CPU textures into screen rectangles (pixels, origin top left) during the render pass,
/// uploading each texture when first drawn and again whenever its content version changes.
/// Only call with a GL context (<see cref="World.HasGraphics"/>).
/// </summary>
public static class ScreenTextureDraw
{
    private sealed class Uploaded
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public int Width, Height;
    }

    private static readonly ConditionalWeakTable<Texture2D, Uploaded> Textures = new();

    public static unsafe void Draw(Texture2D texture, float x, float y, float width, float height, float alpha = 1f)
    {
        if (!Textures.TryGetValue(texture, out var up))
        {
            up = new Uploaded();
            Textures.Add(texture, up);
        }
        if (up.Gpu.Id == 0 || up.Width != texture.width || up.Height != texture.height)
        {
            if (up.Gpu.Id != 0) Raylib.UnloadTexture(up.Gpu);
            fixed (Color32* p = texture.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                up.Gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(up.Gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            up.Width = texture.width;
            up.Height = texture.height;
            up.Version = texture.ContentVersion;
        }
        else if (up.Version != texture.ContentVersion)
        {
            Raylib.UpdateTexture(up.Gpu, texture.Pixels);
            up.Version = texture.ContentVersion;
        }
        // Rows are stored bottom first; a negative source height draws them the right way up.
        var source = new Raylib_cs.Rectangle(0, 0, texture.width, -texture.height);
        var dest = new Raylib_cs.Rectangle(x, y, width, height);
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        Raylib.DrawTexturePro(up.Gpu, source, dest, System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
    }

    public static void FillRect(float x, float y, float width, float height, Color32 color, float alpha = 1f)
    {
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * color.a), 0, 255);
        Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, width, height), new Raylib_cs.Color(color.r, color.g, color.b, a));
    }

    /// <summary>Frees the GPU copy of a texture.</summary>
    public static void Release(Texture2D texture)
    {
        // After the window has closed its GL context is gone, and the textures with it.
        if (Textures.TryGetValue(texture, out var up) && up.Gpu.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(up.Gpu);
            up.Gpu = default;
        }
        Textures.Remove(texture);
    }
}
