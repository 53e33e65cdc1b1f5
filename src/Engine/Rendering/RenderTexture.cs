namespace Vantorelle.Engine;

public enum RenderTextureFormat { ARGB32, ARGBHalf, ARGBFloat, RHalf, RFloat, R8, RGFloat, Default = ARGB32 }
public enum RenderTextureReadWrite { Default, Linear, sRGB }
/// <summary>Which surface of a render texture a shader samples.</summary>
public enum RenderTextureSubElement { Color, Depth }

/// <summary>The colour or depth surface of a render texture, for multiple-target rendering.</summary>
public readonly struct RenderBuffer
{
    public RenderTexture? Texture { get; }
    public bool IsDepth { get; }
    internal RenderBuffer(RenderTexture? texture, bool isDepth)
    {
        Texture = texture;
        IsDepth = isDepth;
    }
}

/// <summary>
/// A GPU render target: a colour texture of some format and an optional depth buffer (16 or 24
/// bits). The GPU surfaces are created when first drawn into, inside the render pass; headless,
/// a render texture is plain data. Temporary targets come from a pool keyed by size and format.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<(RenderTexture Rt, long FreedFrame)> Pool = new();
    private static readonly HashSet<RenderTexture> InUse = new();
    private static long _frame;
    private int _width, _height;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "Depth bits must be 0, 16, 24 or 32");
        _width = width; _height = height;
        this.depth = depth;
        this.format = format;
        this.readWrite = readWrite;
    }

    public override int width => _width;
    public override int height => _height;
    public int depth { get; }
    public RenderTextureFormat format { get; }
    public RenderTextureReadWrite readWrite { get; }
    public bool IsTemporary { get; private set; }
    /// <summary>Bumped when the GPU surfaces must be rebuilt (size change, release).</summary>
    public int SurfaceVersion { get; private set; } = 1;

    private RenderTextureDepth? _depthView;

    /// <summary>The depth surface as a texture a shader can sample (depth 0..1 in the red channel; white without depth bits).</summary>
    internal RenderTextureDepth DepthView => _depthView ??= new RenderTextureDepth(this);

    /// <summary>The colour texture itself, or its depth surface as a texture.</summary>
    internal Texture SubElement(RenderTextureSubElement element) => element == RenderTextureSubElement.Depth ? DepthView : this;

    public RenderBuffer colorBuffer => new(this, false);
    public RenderBuffer depthBuffer => new(this, true);

    /// <summary>Where blits and <see cref="Texture2D.ReadPixels"/> read and write when no target is given; null = the screen.</summary>
    public static RenderTexture? active { get; set; }

    public bool IsCreated() => GpuState is not null;
    /// <summary>GPU surfaces are created lazily; this only confirms the texture is usable.</summary>
    public bool Create() => true;

    /// <summary>Frees the GPU surfaces (they are made again when drawn into).</summary>
    public void Release()
    {
        if (GpuState is IDisposable d) GpuGarbage.Add(d);
        GpuState = null;
        SurfaceVersion++;
    }

    public void Resize(int width, int height)
    {
        if (width == _width && height == _height) return;
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size");
        Release();
        _width = width; _height = height;
    }

    /// <summary>A pooled target; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
    {
        lock (Pool)
        {
            for (int i = 0; i < Pool.Count; i++)
            {
                var rt = Pool[i].Rt;
                if (rt.width == width && rt.height == height && rt.depth == depthBuffer && rt.format == format && rt.readWrite == readWrite)
                {
                    Pool.RemoveAt(i);
                    InUse.Add(rt);
                    return rt;
                }
            }
            var made = new RenderTexture(width, height, depthBuffer, format, readWrite) { IsTemporary = true, name = "TempBuffer" };
            InUse.Add(made);
            return made;
        }
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null) return;
        lock (Pool)
        {
            if (!InUse.Remove(rt)) return;
            Pool.Add((rt, _frame));
        }
    }

    /// <summary>Number of pooled targets handed out and not yet returned.</summary>
    public static int TemporaryInUse { get { lock (Pool) return InUse.Count; } }

    /// <summary>Called once per rendered frame: frees pooled targets unused for a few frames.</summary>
    internal static void EndFrame()
    {
        lock (Pool)
        {
            _frame++;
            for (int i = Pool.Count - 1; i >= 0; i--)
                if (_frame - Pool[i].FreedFrame > 8)
                {
                    Pool[i].Rt.Release();
                    Pool.RemoveAt(i);
                }
        }
    }
}

/// <summary>The depth surface of a render texture, seen as a texture (never drawn into).</summary>
internal sealed class RenderTextureDepth(RenderTexture owner) : Texture
{
    public RenderTexture Owner { get; } = owner;
    public override int width => Owner.width;
    public override int height => Owner.height;
}

/// <summary>GPU objects released from any thread, deleted in the next render pass on the GL thread.</summary>
internal static class GpuGarbage
{
    private static readonly List<IDisposable> Items = new();
    public static void Add(IDisposable d) { lock (Items) Items.Add(d); }
    public static void Collect()
    {
        IDisposable[] items;
        lock (Items) { items = Items.ToArray(); Items.Clear(); }
        foreach (var d in items) d.Dispose();
    }

    /// <summary>Drops what is pending without deleting it (its context is gone).</summary>
    public static void Discard() { lock (Items) Items.Clear(); }
}
