using System.Numerics;

namespace Vantorelle.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }
public enum TextureFormat { RGBA32, RGB24, Alpha8, R8 }

/// <summary>Anything a material or UI image can sample: a CPU texture or a render target.</summary>
public abstract class Texture
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public string name { get; set; } = "";
    /// <summary>GPU-side state owned by the renderer (created lazily in the render pass).</summary>
    public object? GpuState { get; set; }

    /// <summary>
    /// The OpenGL texture name of this texture's colour surface, uploading or creating it first;
    /// 0 when no window with graphics exists. Call it only on the window's thread (render pass).
    /// Texel row 0 is the bottom row, as GL samples it at t = 0.
    /// </summary>
    public IntPtr GetNativeTexturePtr() => (IntPtr)GlBackend.TextureId(this);
}

/// <summary>
/// A texture with CPU-side pixels (RGBA, 8 bits per channel). Pixel (0, 0) is the bottom-left
/// corner and rows run upwards. Writes take effect on the GPU after <see cref="Apply"/>, uploaded
/// lazily the next time the texture is drawn.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        _width = width;
        _height = height;
        format_ = format;
        _pixels = new Color32[width * height];
        MipChain = mipChain;
    }

    private TextureFormat format_;
    public TextureFormat format => format_;
    public bool MipChain { get; }
    public override int width => _width;
    public override int height => _height;
    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int ContentVersion { get; private set; } = 1;
    /// <summary>Direct access to the pixel store (row 0 at the bottom); call Apply after writing.</summary>
    public Color32[] Pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = c;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return _pixels[y * _width + x];
    }

    public Color32 GetPixel32(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Fills from raw RGBA bytes (row 0 at the bottom).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length * 4) throw new ArgumentException($"Expected {_pixels.Length * 4} bytes, got {rgba.Length}");
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba).CopyTo(_pixels);
    }

    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        ContentVersion++;
    }

    public void Apply() => ContentVersion++;

    /// <summary>
    /// Copies pixels of the active render target (<see cref="RenderTexture.active"/>, or the
    /// screen) from <paramref name="source"/> (pixels, origin bottom left) into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>). Needs graphics; headless it does nothing.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var w = World.CurrentOrNull;
        if (w is null || !w.HasGraphics) return;
        var backend = w.GetService<RenderWorld>().Backend ??= GlBackend.Create();
        if (backend is null) return;
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        if (sw <= 0 || sh <= 0) return;
        var px = backend.ReadPixels(RenderTexture.active, sx, sy, sw, sh);
        for (int y = 0; y < sh; y++)
        {
            int ty = destY + y;
            if ((uint)ty >= (uint)_height) continue;
            for (int x = 0; x < sw; x++)
            {
                int tx = destX + x;
                if ((uint)tx < (uint)_width) _pixels[ty * _width + tx] = px[y * sw + x];
            }
        }
    }
}

/// <summary>A rectangle of a texture with a pivot, for UI images.</summary>
public sealed class Sprite
{
    public Texture texture { get; }
    /// <summary>Pixel rectangle in the texture (x, y from the bottom left, width, height).</summary>
    public Vector4 rect { get; }
    /// <summary>Pivot in pixels relative to the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; } = "";

    private Sprite(Texture texture, Vector4 rect, Vector2 pivot, float ppu)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        pixelsPerUnit = ppu;
    }

    /// <summary>A sprite over <paramref name="rect"/> (x, y, w, h in pixels) with a normalised pivot.</summary>
    public static Sprite Create(Texture texture, Vector4 rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, new Vector2(normalizedPivot.X * rect.Z, normalizedPivot.Y * rect.W), pixelsPerUnit);

    public static Sprite Create(Texture texture) =>
        Create(texture, new Vector4(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}
