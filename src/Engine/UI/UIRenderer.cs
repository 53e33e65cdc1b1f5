/*
 * Turns UI graphics into textured quads on screen and keeps the GPU copies of their textures
 * current. Draw lets the graphics of the matching canvases append local-space quads to one shared
 * list, notes the index range and clip of each graphic, then replays those ranges through
 * DrawQuad. DrawQuad moves the corners by the graphic's matrix and gets a texture id from
 * AtlasTexture or TextureId, which upload pixels when the recorded version no longer matches. The
 * quad list is reused between calls, while the table of uploaded textures is static, so it is
 * shared by all renderers. A current GL context is needed once there is something to draw.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vantorelle.Engine.Typography;

namespace Vantorelle.Engine;

/// <summary>
/// Draws root canvases with Raylib's immediate-mode quads: every graphic's quads are built first
/// (so glyph atlases are complete), atlases and textures are uploaded, then the quads are drawn in
/// canvas order with clipping by scissor rectangles. Converts the canvas's y-up screen pixels to
/// Raylib's y-down window coordinates.
/// </summary>
internal sealed class UIRenderer
{
    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Version = -1;
        public int Width, Height;
        /// <summary>
        /// Starts outside the named filters, so the first comparison in TextureId differs and sets
        /// the filter.
        /// </summary>
        public FilterMode Filter = (FilterMode)(-1);
    }

    /// <summary>
    /// Keys are held weakly: an entry here does not keep its engine texture alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Vantorelle.Engine.Texture, GpuTexture> TextureTable = new();

    /// <summary>Resolves the GL texture of textures the UI does not upload itself (render targets); 0 when unknown.</summary>
    public static Func<Vantorelle.Engine.Texture, uint>? ExternalTextureResolver { get; set; }

    private readonly List<UIQuad> _quads = new();


    /// <summary>
    /// Handles only canvases whose drawBehindScene equals the argument, so showing both kinds takes
    /// one call for each value.
    /// </summary>
    public void Draw(EventSystem es, World world, bool behindScene = false)
    {
        int screenH = world.Screen.height;
        var batches = new List<(Graphic G, Rect? Clip, int Start, int Count)>();
        _quads.Clear();
        foreach (var canvas in es.RootCanvases())
        {
            if (canvas.drawBehindScene != behindScene) continue;
            foreach (var v in es.Collect(canvas))
            {
                int start = _quads.Count;
                // The sign is dropped because a mirrored graphic has a negative scale: -2 still
                // gives 2 pixels per unit. Only the X scale counts.
                float ppu = MathF.Abs(v.Graphic.transform.lossyScale.X);
                try { v.Graphic.Populate(_quads, ppu); }
                catch (Exception ex) { Debug.LogError($"Drawing {v.Graphic} failed: {ex}"); }
                // Quads come out of the list as copies, so the faded one must be written back.
                // Quads added before Populate threw are still faded and drawn.
                for (int i = start; i < _quads.Count; i++)
                {
                    var q = _quads[i];
                    q.Color.a *= v.Alpha;
                    _quads[i] = q;
                }
                if (_quads.Count > start) batches.Add((v.Graphic, v.Clip, start, _quads.Count - start));
            }
        }
        if (batches.Count == 0) return;

        // Flushes geometry queued earlier, because depth and culling state apply when a batch is
        // flushed, not when its vertices are queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rect? currentClip = null;
        bool scissor = false;
        foreach (var (g, clip, start, count) in batches)
        {
            // Scissor changes flush the batch, so neighbouring graphics with an equal clip share
            // one scissor region.
            if (clip != currentClip)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = false;
                if (clip is { } c)
                {
                    // The top edge in y-down coordinates comes from yMax: on a 900 pixel high
                    // screen, a clip from y 100 to 300 starts at 600 and is 200 high.
                    Raylib.BeginScissorMode((int)MathF.Floor(c.xMin), (int)MathF.Floor(screenH - c.yMax), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                    scissor = true;
                }
                currentClip = clip;
            }
            var m = g.transform.localToWorldMatrix;
            for (int i = start; i < start + count; i++) DrawQuad(_quads[i], m, screenH);
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.SetTexture(0);
        // Must run before culling is enabled again, or the last quads would be drawn with it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector2 ToScreen(Vector2 local, in Matrix4x4 m, int screenH)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(w.X, screenH - w.Y);
    }

    internal static void DrawQuad(in UIQuad q, in Matrix4x4 m, int screenH)
    {
        if (q.Color.a <= 0) return;
        // A quad without a texture uses Raylib's default white texel, which leaves its plain
        // colour.
        uint tex = q.Texture switch
        {
            null => Rlgl.GetTextureIdDefault(),
            GlyphAtlas atlas => AtlasTexture(atlas),
            Vantorelle.Engine.Texture t => TextureId(t),
            _ => 0,
        };
        // An id of 0 means no texture could be resolved, and the quad is skipped.
        if (tex == 0) return;
        Color32 c = q.Color;
        var s0 = ToScreen(q.P0, m, screenH);
        var s1 = ToScreen(q.P1, m, screenH);
        var s2 = ToScreen(q.P2, m, screenH);
        var s3 = ToScreen(q.P3, m, screenH);
        if (q.Texture is GlyphAtlas)
        {
            // Glyphs were rasterised for whole pixels: put them on the pixel grid to keep them sharp.
            var d = new Vector2(MathF.Round(s1.X), MathF.Round(s1.Y)) - s1;
            // One shift for all four corners keeps the size: if s1 is (10.3, 20.6), each corner
            // moves by (-0.3, 0.4).
            s0 += d; s1 += d; s2 += d; s3 += d;
        }
        // Makes room for four vertices before the quad begins, so a full batch is not flushed
        // halfway through it.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Vertex(s0, q.T0);
        Vertex(s3, q.T3);
        Vertex(s2, q.T2);
        Vertex(s1, q.T1);
        Rlgl.End();
    }

    private static void Vertex(Vector2 s, Vector2 t)
    {
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    internal static unsafe uint AtlasTexture(GlyphAtlas atlas)
    {
        var gpu = atlas.GpuState as GpuTexture;
        if (gpu is not null && gpu.Version == atlas.Version) return gpu.Texture.Id;
        if (gpu is null || gpu.Width != atlas.Width || gpu.Height != atlas.Height)
        {
            // New or grown: upload the whole atlas.
            if (gpu is not null) Raylib.UnloadTexture(gpu.Texture);
            gpu = new GpuTexture { Width = atlas.Width, Height = atlas.Height };
            atlas.GpuState = gpu;
            // The result is dropped on purpose: the full upload below covers those rows, and
            // leaving them pending would send them again later.
            atlas.TakeDirtyRows();
            var rgba = ExpandCoverage(atlas.Pixels, 0, atlas.Height, atlas.Width);
            fixed (byte* p = rgba)
            {
                var img = new Raylib_cs.Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        }
        else if (atlas.TakeDirtyRows() is var (y0, y1))
        {
            // Only the band of rows that got new glyphs.
            var rgba = ExpandCoverage(atlas.Pixels, y0, y1, atlas.Width);
            // The buffer starts at row y0, not at the atlas's first row, and y1 is exclusive,
            // which matches the target rectangle.
            fixed (byte* p = rgba)
                Raylib.UpdateTextureRec(gpu.Texture, new Rectangle(0, y0, atlas.Width, y1 - y0), p);
        }
        gpu.Version = atlas.Version;
        return gpu.Texture.Id;
    }

    /// <summary>
    /// Makes white RGBA pixels with the coverage as alpha, so the vertex colour alone tints the
    /// glyph. With width 256 and rows 10 to 12, it reads 512 bytes from offset 2560 and returns
    /// 2048.
    /// </summary>
    private static byte[] ExpandCoverage(byte[] a, int y0, int y1, int width)
    {
        int start = y0 * width, n = (y1 - y0) * width;
        var rgba = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
            rgba[o + 3] = a[start + i];
        }
        return rgba;
    }

    /// <summary>
    /// GL texture of an engine texture: through the renderer's texture cache (CPU textures and
    /// render targets), or uploaded here with Raylib when the renderer's GL is not available.
    /// </summary>
    internal static unsafe uint TextureId(Vantorelle.Engine.Texture t)
    {
        if (GlBackend.Create() is not null)
        {
            uint id = GlBackend.TextureId(t);
            if (id != 0) return id;
        }
        // Without CPU pixels there is nothing to upload here, so the id comes from the resolver,
        // or is 0 if none is set.
        if (t is not Vantorelle.Engine.Texture2D cpu)
            return ExternalTextureResolver?.Invoke(t) ?? 0;
        var gpu = TextureTable.GetOrCreateValue(cpu);
        if (gpu.Version == cpu.ContentVersion && gpu.Texture.Id != 0 && gpu.Filter == cpu.filterMode) return gpu.Texture.Id;
        fixed (Color32* p = cpu.Pixels)
        {
            // A GL texture is replaced when the size changes; at an equal size its pixels are
            // overwritten in place and the id stays the same.
            if (gpu.Texture.Id == 0 || gpu.Width != cpu.width || gpu.Height != cpu.height)
            {
                if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
                var img = new Raylib_cs.Image { Data = p, Width = cpu.width, Height = cpu.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(img);
                gpu.Width = cpu.width;
                gpu.Height = cpu.height;
            }
            else Raylib.UpdateTexture(gpu.Texture, p);
        }
        if (gpu.Filter != cpu.filterMode)
        {
            Raylib.SetTextureFilter(gpu.Texture, cpu.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = cpu.filterMode;
        }
        gpu.Version = cpu.ContentVersion;
        return gpu.Texture.Id;
    }
}
