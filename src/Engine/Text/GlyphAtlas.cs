using Raylib_cs;

namespace Vantorelle.Engine.Typography;

/// <summary>A rasterised glyph: metrics in pixels at its size, and its place in the atlas.</summary>
internal readonly record struct Glyph(int Codepoint, int Size, float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY, int Generation);

/// <summary>
/// Single-channel coverage atlas of a font's glyphs (row 0 at the top), packed in shelves. New
/// glyphs are rasterised in batches; the atlas doubles its height when full (existing glyphs keep
/// their places) and starts over when it has reached the largest size. <see cref="Version"/> tells
/// the renderer when to upload again; <see cref="Generation"/> when places have been reset.
/// </summary>
internal sealed unsafe class GlyphAtlas
{
    public const int AtlasWidth = 1024;
    public const int MaxHeight = 4096;
    private const int Padding = 1;

    private readonly Font _font;
    private readonly Dictionary<(int Cp, int Size), Glyph> _glyphs = new();
    private int _shelfX, _shelfY, _shelfH;

    public int Width => AtlasWidth;
    public int Height { get; private set; } = 256;
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; } = 1;
    public int Generation { get; private set; }
    public int GlyphCount { get { lock (_gate) return _glyphs.Count; } }
    /// <summary>Rows written since the renderer last took them (<see cref="TakeDirtyRows"/>); empty when min &gt; max.</summary>
    private int _dirtyMin = int.MaxValue, _dirtyMax = -1;

    /// <summary>The band of rows changed since the last call, or null when nothing changed.</summary>
    public (int Y0, int Y1)? TakeDirtyRows()
    {
        lock (_gate)
        {
            if (_dirtyMin > _dirtyMax) return null;
            var r = (_dirtyMin, _dirtyMax + 1);
            _dirtyMin = int.MaxValue;
            _dirtyMax = -1;
            return r;
        }
    }

    /// <summary>
    /// Fonts (and so their atlas) are shared by every world of the process, and worlds may run on
    /// several threads (tests side by side): glyph look-ups and rasterising take this lock.
    /// </summary>
    private readonly object _gate = new();

    private void MarkDirty(int y0, int y1)
    {
        _dirtyMin = Math.Min(_dirtyMin, y0);
        _dirtyMax = Math.Max(_dirtyMax, y1 - 1);
    }
    /// <summary>GPU texture of the atlas, owned by the UI renderer.</summary>
    public object? GpuState { get; set; }

    public GlyphAtlas(Font font)
    {
        _font = font;
        Pixels = new byte[AtlasWidth * Height];
    }

    public Glyph Get(int codepoint, int size)
    {
        lock (_gate)
        {
            if (_glyphs.TryGetValue((codepoint, size), out var g)) return g;
            if (_font.Files.Count == 0) return new Glyph(codepoint, size, size / 2f, 0, 0, 0, 0, 0, 0, Generation);
            Ensure([codepoint], size);
            return _glyphs[(codepoint, size)];
        }
    }

    public bool TryGet(int codepoint, int size, out Glyph g)
    {
        lock (_gate) return _glyphs.TryGetValue((codepoint, size), out g);
    }

    /// <summary>Rasterises every code point of the set that is not in the atlas yet, in one batch per font file.</summary>
    public void Ensure(IEnumerable<int> codepoints, int size)
    {
        if (_font.Files.Count == 0) return;
        size = Math.Clamp(size, 1, 512);
        lock (_gate)
        {
            var missing = codepoints.Distinct().Where(c => !_glyphs.ContainsKey((c, size))).ToList();
            if (missing.Count == 0) return;
            foreach (var group in missing.GroupBy(_font.FileFor))
                Rasterise(group.Key, group.ToArray(), size);
        }
    }

    private void Rasterise(int fileIndex, int[] cps, int size)
    {
        var file = _font.Files[fileIndex];
        GlyphInfo* infos;
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(file.Data, file.Length, file.RasterSize(size), cp, cps.Length, FontType.Default);
        if (infos is null)
        {
            foreach (var c in cps) _glyphs[(c, size)] = new Glyph(c, size, size / 2f, 0, 0, 0, 0, 0, 0, Generation);
            return;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                int w = info.Image.Width, h = info.Image.Height;
                bool blank = cps[i] == ' ' || info.Image.Data is null || w <= 0 || h <= 0;
                if (blank)
                {
                    _glyphs[(cps[i], size)] = new Glyph(cps[i], size, info.AdvanceX, info.OffsetX, info.OffsetY, 0, 0, 0, 0, Generation);
                    continue;
                }
                if (!Place(w, h, out int ax, out int ay))
                {
                    // Full at the largest size: start over with only what is needed now.
                    Reset();
                    Rasterise(fileIndex, cps, size);
                    return;
                }
                var src = (byte*)info.Image.Data;
                for (int y = 0; y < h; y++)
                    new ReadOnlySpan<byte>(src + y * w, w).CopyTo(Pixels.AsSpan((ay + y) * AtlasWidth + ax, w));
                MarkDirty(ay, ay + h);
                _glyphs[(cps[i], size)] = new Glyph(cps[i], size, info.AdvanceX, info.OffsetX, info.OffsetY, w, h, ax, ay, Generation);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        Version++;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > AtlasWidth) return false;
        if (_shelfX + w + Padding > AtlasWidth)
        {
            _shelfY += _shelfH;
            _shelfX = 0;
            _shelfH = 0;
        }
        while (_shelfY + h + Padding > Height)
        {
            if (Height >= MaxHeight) return false;
            var bigger = new byte[AtlasWidth * Height * 2];
            Pixels.CopyTo(bigger, 0);
            Pixels = bigger;
            Height *= 2;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfH = Math.Max(_shelfH, h + Padding);
        return true;
    }

    private void Reset()
    {
        _glyphs.Clear();
        Array.Clear(Pixels);
        _shelfX = _shelfY = _shelfH = 0;
        MarkDirty(0, Height);
        Generation++;
        Version++;
    }
}
