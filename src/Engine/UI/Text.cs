using System.Numerics;
using Vantorelle.Engine.Typography;

namespace Vantorelle.Engine;

/// <summary>
/// A text element: any Unicode text in the element's rectangle with a font size (canvas units),
/// colour, alignment, wrapping and overflow, and the rich-text tags <c>&lt;color=…&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=…&gt;</c> when <see cref="supportRichText"/> is on.
/// </summary>
public class Text : MaskableGraphic
{
    private string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public Font? font { get; set; }
    public int fontSize { get; set; } = 14;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool supportRichText { get; set; } = true;
    public float lineSpacing { get; set; } = 1f;

    public Font activeFont => font ?? Font.Default;

    private TextLayoutResult? _cache;
    private TextSettings _cacheSettings;
    private string? _cacheText;

    /// <summary>Canvas units to pixels for this text (its canvas's scale).</summary>
    internal float PixelsPerUnit() => MathF.Max(0.01f, MathF.Abs(transform.lossyScale.X));

    internal TextSettings Settings(float width, float height, float ppu, HorizontalWrapMode? h = null, VerticalWrapMode? v = null) =>
        new(activeFont, fontSize, color * TintColor, fontStyle, alignment, h ?? horizontalOverflow, v ?? verticalOverflow,
            supportRichText, lineSpacing, width, height, ppu);

    internal TextLayoutResult GetLayout()
    {
        var r = rectTransform.rect;
        var s = Settings(r.width, r.height, PixelsPerUnit());
        if (_cache is not null && _cacheText == _text && _cacheSettings == s && _cache.AtlasGeneration == activeFont.Atlas.Generation)
            return _cache;
        _cache = TextLayout.Layout(_text, s);
        _cacheSettings = s;
        _cacheText = _text;
        return _cache;
    }

    private (string Text, TextSettings Settings, int Generation, TextLayoutResult Layout)? _measureW, _measureH;

    private TextLayoutResult Measure(ref (string, TextSettings, int, TextLayoutResult)? cache, TextSettings s)
    {
        int gen = activeFont.Atlas.Generation;
        if (cache is { } c && c.Item1 == _text && c.Item2 == s && c.Item3 == gen) return c.Item4;
        var l = TextLayout.Layout(_text, s);
        cache = (_text, s, gen, l);
        return l;
    }

    /// <summary>Width the text needs on one line (or its widest line), in canvas units.</summary>
    public float preferredWidth =>
        Measure(ref _measureW, Settings(0, 0, PixelsPerUnit(), HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow)).Width;

    /// <summary>Height the text needs when wrapped at the element's current width, in canvas units.</summary>
    public float preferredHeight =>
        Measure(ref _measureH, Settings(rectTransform.rect.width, 0, PixelsPerUnit(), null, VerticalWrapMode.Overflow)).Height;

    /// <summary>Number of lines the text takes at the current size.</summary>
    public int lineCount => GetLayout().Lines.Count;

    internal override void Populate(List<UIQuad> quads, float ppu)
    {
        if (_text.Length == 0) return;
        var layout = GetLayout();
        var r = rectTransform.rect;
        var atlas = activeFont.Atlas;
        float aw = atlas.Width;
        foreach (var g in layout.Glyphs)
        {
            // Layout is top-down from the rectangle's top left; the element's frame is y up.
            float x0 = r.xMin + g.X, y1 = r.yMax - g.Y, x1 = x0 + g.W, y0 = y1 - g.H;
            float u0 = g.Glyph.AtlasX / aw, u1 = (g.Glyph.AtlasX + g.Glyph.Width) / aw;
            float ah = atlas.Height;
            // Atlas rows run top-down; texture row 0 is its top.
            float vTop = g.Glyph.AtlasY / ah, vBottom = (g.Glyph.AtlasY + g.Glyph.Height) / ah;
            float slant = g.Italic ? g.H * 0.2f : 0;
            var q = new UIQuad
            {
                P0 = new(x0, y0), P1 = new(x0 + slant, y1), P2 = new(x1 + slant, y1), P3 = new(x1, y0),
                T0 = new(u0, vBottom), T1 = new(u0, vTop), T2 = new(u1, vTop), T3 = new(u1, vBottom),
                Color = g.Color, Texture = atlas,
            };
            quads.Add(q);
            if (g.Bold)
            {
                float d = 0.6f / ppu;
                q.P0.X += d; q.P1.X += d; q.P2.X += d; q.P3.X += d;
                quads.Add(q);
            }
        }
    }

    /// <summary>The caret position (local frame) before character <paramref name="index"/> of the laid-out text: x, line top, line height.</summary>
    internal (float X, float Top, float Height) CaretPlace(int index)
    {
        var layout = GetLayout();
        var r = rectTransform.rect;
        if (layout.Lines.Count == 0) return (r.xMin, r.yMax, fontSize * 1.15f);
        LinePlace line;
        float x;
        if (index < layout.Chars.Count)
        {
            var c = layout.Chars[index];
            line = layout.Lines[c.Line];
            x = c.X;
        }
        else if (layout.Chars.Count > 0)
        {
            var c = layout.Chars[^1];
            line = layout.Lines[c.Codepoint == '\n' ? Math.Min(c.Line + 1, layout.Lines.Count - 1) : c.Line];
            x = c.Codepoint == '\n' ? LineStartX(layout, line, r.width) : c.X + c.Advance;
        }
        else
        {
            line = layout.Lines[0];
            x = LineStartX(layout, line, r.width);
        }
        return (r.xMin + x, r.yMax - line.Top, line.Height);
    }

    private float LineStartX(TextLayoutResult layout, LinePlace line, float width)
    {
        int col = (int)alignment % 3;
        return col switch { 0 => 0, 1 => (width - line.Width) / 2, _ => width - line.Width };
    }

    /// <summary>Index of the character boundary nearest to a local point.</summary>
    internal int IndexAt(Vector2 local)
    {
        var layout = GetLayout();
        var r = rectTransform.rect;
        float yDown = r.yMax - local.Y, xr = local.X - r.xMin;
        if (layout.Chars.Count == 0) return 0;
        int line = 0;
        for (int l = 0; l < layout.Lines.Count; l++)
            if (yDown >= layout.Lines[l].Top) line = l;
        int best = -1;
        for (int i = 0; i < layout.Chars.Count; i++)
        {
            var c = layout.Chars[i];
            if (c.Line != line || c.Codepoint == '\n') continue;
            if (xr < c.X + c.Advance / 2) return i;
            best = i + 1;
        }
        return best < 0 ? layout.Lines[line].Start : best;
    }
}
