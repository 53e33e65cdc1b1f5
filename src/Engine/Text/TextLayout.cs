/*
 * Turns a string into glyphs placed in a box, together with the place of each character and line.
 * Parse strips the recognised tags and gives one styled entry per code point; the indices in the
 * result count these entries, not UTF-16 units. Layout then has the atlas rasterise the glyphs,
 * measures advances, breaks lines, sizes them, and finally aligns and places them. Atlas metrics
 * are in pixels and are divided by PixelsPerUnit to reach canvas units.
 */
using System.Globalization;
using System.Text;

namespace Vantorelle.Engine
{

/// <summary>
/// The order matters: Layout takes the column as value % 3 and the row as value / 3. LowerCenter is
/// 7, giving column 1 and row 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

}

namespace Vantorelle.Engine.Typography
{
    /// <summary>Style of one run of characters.</summary>
    internal readonly record struct CharStyle(float Size, Color Color, bool Bold, bool Italic);

    /// <summary>What to lay out and in which box.</summary>
    internal readonly record struct TextSettings(
        Font Font, float FontSize, Color Color, FontStyle Style, TextAnchor Alignment,
        HorizontalWrapMode HorizontalOverflow, VerticalWrapMode VerticalOverflow,
        bool RichText, float LineSpacing, float Width, float Height, float PixelsPerUnit);

    /// <summary>A glyph placed in the text box: position of its top-left corner from the box's top left, y down, in canvas units.</summary>
    internal readonly record struct PlacedGlyph(float X, float Y, float W, float H, Glyph Glyph, Color Color, bool Bold, bool Italic);

    /// <summary>
    /// One entry per parsed code point, in text order, including newlines and characters on
    /// truncated lines.
    /// </summary>
    internal readonly record struct CharPlace(int Codepoint, float X, float Advance, int Line);
    /// <summary>
    /// Start is inclusive and End exclusive. Width leaves out trailing spaces.
    /// </summary>
    internal readonly record struct LinePlace(int Start, int End, float Top, float Height, float Width);

    /// <summary>Result of a layout: placed glyphs, where each character went, and the text's size.</summary>
    internal sealed class TextLayoutResult
    {
        public List<PlacedGlyph> Glyphs { get; } = new();
        public List<CharPlace> Chars { get; } = new();
        public List<LinePlace> Lines { get; } = new();
        public float Width { get; set; }
        public float Height { get; set; }
        /// <summary>
        /// Atlas generation noted during layout. If the atlas has since moved on, the atlas places
        /// held in Glyphs may be stale.
        /// </summary>
        public int AtlasGeneration { get; set; }
    }

    /// <summary>
    /// Lays out text in a box: rich-text tags (<c>&lt;color=…&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
    /// <c>&lt;size=…&gt;</c>), line breaks, word wrapping (Chinese and Japanese text may break between
    /// any two characters), alignment and vertical truncation. Glyph metrics come from the font's atlas
    /// at the pixel size the text will be drawn at, so measuring works without a graphics context.
    /// </summary>
    internal static class TextLayout
    {

        /// <summary>
        /// A tag that TryTag refuses stays in the text as ordinary characters: "a&lt;b&gt;c" gives
        /// two entries, the second bold, while "a&lt;x&gt;c" gives five.
        /// </summary>
        public static List<(int Cp, CharStyle Style)> Parse(string text, bool rich, CharStyle baseStyle)
        {
            var result = new List<(int, CharStyle)>(text.Length);
            var stack = new List<(string Tag, CharStyle Style)>();
            var style = baseStyle;
            int i = 0;
            while (i < text.Length)
            {
                if (rich && text[i] == '<')
                {
                    int close = text.IndexOf('>', i + 1);
                    if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref style, stack, baseStyle))
                    {
                        i = close + 1;
                        continue;
                    }
                }
                var r = Rune.GetRuneAt(text, i);
                result.Add((r.Value, style));
                i += r.Utf16SequenceLength;
            }
            return result;
        }

        /// <summary>
        /// Returns true when the tag is consumed. On false, style and stack are unchanged, so the
        /// caller can treat the '&lt;' as text. The stack keeps the style that was in force before
        /// each open tag.
        /// </summary>
        private static bool TryTag(ReadOnlySpan<char> tag, ref CharStyle style, List<(string Tag, CharStyle Style)> stack, CharStyle baseStyle)
        {
            if (tag.Length == 0) return false;
            if (tag[0] == '/')
            {
                var name = tag[1..].ToString().Trim().ToLowerInvariant();
                if (name is not ("color" or "b" or "i" or "size")) return false;
                for (int k = stack.Count - 1; k >= 0; k--)
                {
                    if (stack[k].Tag != name) continue;
                    // Closing a tag also drops the tags opened after it: in "<b><i>x</b>y" the y
                    // is neither bold nor italic.
                    style = stack[k].Style;
                    stack.RemoveRange(k, stack.Count - k);
                    return true;
                }
                return true; // a stray closing tag is dropped
            }
            var s = tag.ToString();
            int eq = s.IndexOf('=');
            var key = (eq < 0 ? s : s[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? "" : s[(eq + 1)..].Trim().Trim('"', '\'');
            var next = style;
            switch (key)
            {
                case "b" when eq < 0: next = style with { Bold = true }; break;
                case "i" when eq < 0: next = style with { Italic = true }; break;
                case "color" when eq > 0:
                    if (!Color.TryParseHtmlString(value, out var c)) return false;
                    // Alpha is scaled by the base alpha, not the current one, so nested colours do
                    // not fade twice. A tag alpha of 0.5 on a base of 0.5 gives 0.25.
                    next = style with { Color = new Color(c.r, c.g, c.b, c.a * baseStyle.Color.a) };
                    break;
                case "size" when eq > 0:
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) || sz <= 0) return false;
                    next = style with { Size = sz };
                    break;
                default: return false;
            }
            stack.Add((key, style));
            style = next;
            return true;
        }

        /// <summary>Code points after which a line may break without a space (CJK scripts and full-width forms).</summary>
        private static bool IsIdeographic(int cp) =>
            (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
            (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF) || (cp >= 0x3000 && cp <= 0x303F);

        /// <summary>
        /// Part of the atlas key, so batching and later lookups must both round through here. Size
        /// 14 at 1.5 pixels per unit gives 21; tiny sizes give at least 1.
        /// </summary>
        public static int PixelSize(float size, float ppu) => Math.Max(1, (int)MathF.Round(size * ppu));

        public static TextLayoutResult Layout(string text, in TextSettings s)
        {
            var result = new TextLayoutResult();
            float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1;
            bool bold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
            bool italic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
            var chars = Parse(text ?? "", s.RichText, new CharStyle(s.FontSize, s.Color, bold, italic));
            var atlas = s.Font.Atlas;
            // Ensure takes a single size, hence one batch per pixel size. Control characters below
            // 32 get no glyph and no advance.
            foreach (var g in chars.Where(c => c.Cp >= 32).GroupBy(c => PixelSize(c.Style.Size, ppu)))
                atlas.Ensure(g.Select(c => c.Cp), g.Key);
            // Read before the Get calls below, which can still rasterise and reset the atlas; the
            // number then lags behind and shows it.
            result.AtlasGeneration = atlas.Generation;

            var adv = new float[chars.Count];
            for (int i = 0; i < chars.Count; i++)
            {
                var (cp, st) = chars[i];
                if (cp < 32) { adv[i] = 0; continue; }
                int px = PixelSize(st.Size, ppu);
                // Bold widens the advance by one pixel: 10 pixels at 2 pixels per unit gives 5, or
                // 5.5 when bold.
                adv[i] = atlas.Get(cp, px).Advance / ppu + (st.Bold ? 1f / ppu : 0);
            }

            // Break into lines.
            bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Width > 0;
            var lines = new List<(int Start, int End)>();
            // lastBreak is the index where the next line could start, or -1 if this line has
            // offered none.
            int lineStart = 0, lastBreak = -1;
            float x = 0;
            for (int i = 0; i < chars.Count; i++)
            {
                int cp = chars[i].Cp;
                if (cp == '\n')
                {
                    // The newline belongs to neither line, so "a\n" gives the ranges 0 to 1 and 2
                    // to 2, the second an empty line.
                    lines.Add((lineStart, i));
                    lineStart = i + 1; lastBreak = -1; x = 0;
                    continue;
                }
                if (IsIdeographic(cp) && i > lineStart) lastBreak = i;
                // Spaces never cause a wrap but hang over the edge. Requiring i > lineStart leaves
                // at least one character on a line, so one wider than the box cannot stall the
                // loop.
                if (wrap && x + adv[i] > s.Width + 0.01f && i > lineStart && cp != ' ')
                {
                    // Without a break opportunity the word is split at i. With advances of 10 and
                    // a width of 45, "ab cde" overflows at d and breaks at index 3, before c.
                    int breakAt = lastBreak > lineStart ? lastBreak : i;
                    lines.Add((lineStart, breakAt));
                    lineStart = breakAt;
                    // Spaces at the start of a wrapped line are dropped.
                    while (lineStart < i && chars[lineStart].Cp == ' ') lineStart++;
                    lastBreak = -1;
                    x = 0;
                    // Characters already passed move to the new line, so their width is counted
                    // again; in that example x restarts at 10 for the c.
                    for (int k = lineStart; k < i; k++) x += adv[k];
                }
                x += adv[i];
                if (cp == ' ' || IsIdeographic(cp)) lastBreak = i + 1;
            }
            // Added even for empty text, so there is at least one line and lines[^1] below is
            // valid.
            lines.Add((lineStart, chars.Count));

            float primaryAscent = s.Font.BaselineOffset(0, 1f);
            float LineGap = s.Font.LineHeightRatio;
            var lineH = new float[lines.Count];
            var lineW = new float[lines.Count];
            float total = 0, widest = 0;
            for (int l = 0; l < lines.Count; l++)
            {
                var (a, b) = lines[l];
                float maxSize = 0, w = 0, trimmed = 0;
                for (int i = a; i < b; i++)
                {
                    maxSize = MathF.Max(maxSize, chars[i].Style.Size);
                    w += adv[i];
                    // Width of the current run of spaces, reset by any other character. What is
                    // left at the end is the trailing part, which must not shift centred or
                    // right-aligned text.
                    trimmed = chars[i].Cp == ' ' ? trimmed + adv[i] : 0;
                }
                // An empty line takes its height from the character at its start, usually its
                // newline, or from the base size at the end of the text.
                if (maxSize == 0) maxSize = a < chars.Count && chars.Count > 0 ? chars[Math.Min(a, chars.Count - 1)].Style.Size : s.FontSize;
                // Spacing does not affect the first line: size 20, ratio 1.2 and spacing 1.5 give
                // 24, then 36.
                lineH[l] = maxSize * LineGap * (l == 0 ? 1 : s.LineSpacing);
                lineW[l] = w - trimmed;
                widest = MathF.Max(widest, lineW[l]);
                total += lineH[l];
            }

            int visibleLines = lines.Count;
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && s.Height > 0)
            {
                float acc = 0;
                visibleLines = 0;
                for (int l = 0; l < lines.Count; l++)
                {
                    // Only whole lines are shown, and the first one even if it is too tall. Three
                    // lines of 24 in a height of 60 show two, since 72 exceeds 60.5.
                    if (acc + lineH[l] > s.Height + 0.5f && l > 0) break;
                    acc += lineH[l];
                    visibleLines++;
                }
            }
            float shownHeight = 0;
            for (int l = 0; l < visibleLines; l++) shownHeight += lineH[l];

            int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
            // Aligned by the height of the visible lines only. Text taller than the box gets a
            // negative start: 24 in 20, centred, begins at -2.
            float y = row switch { 0 => 0, 1 => (s.Height - shownHeight) / 2, _ => s.Height - shownHeight };
            for (int l = 0; l < lines.Count; l++)
            {
                var (a, b) = lines[l];
                float xo = col switch { 0 => 0, 1 => (s.Width - lineW[l]) / 2, _ => s.Width - lineW[l] };
                bool visible = l < visibleLines;
                // Truncated lines are recorded too. As y stops advancing for them, they share the
                // bottom edge of the visible text.
                result.Lines.Add(new LinePlace(a, b, y, lineH[l], lineW[l]));
                // Undoes the factors used for lineH to recover the line's largest font size.
                float maxSize = lineH[l] / (LineGap * (l == 0 ? 1 : s.LineSpacing));
                // Extra spacing is split above and below: a 36 high line with a natural height of
                // 24 moves its baseline down by 6.
                float baseline = y + (lineH[l] - maxSize * LineGap) / 2 + maxSize * primaryAscent;
                float pen = xo;
                // Characters between lines (a break's newline, dropped spaces) still get a place for the caret.
                int prevEnd = l == 0 ? 0 : lines[l - 1].End;
                for (int i = prevEnd; i < a; i++) result.Chars.Add(new CharPlace(chars[i].Cp, xo, 0, Math.Max(0, l - 1)));
                for (int i = a; i < b; i++)
                {
                    var (cp, st) = chars[i];
                    result.Chars.Add(new CharPlace(cp, pen, adv[i], l));
                    if (visible && cp > 32)
                    {
                        int px = PixelSize(st.Size, ppu);
                        var g = atlas.Get(cp, px);
                        if (g.Width > 0)
                        {
                            int file = s.Font.FileFor(cp);
                            // OffsetY counts from the top of the rasteriser's box, so it is taken
                            // from that box's baseline distance. Using the file that supplied the
                            // glyph keeps fallback fonts on the same baseline. With distance 16,
                            // OffsetY 4 and 2 pixels per unit, the top lies 6 above the baseline.
                            float top = baseline - (s.Font.BaselineOffset(file, px) - g.OffsetY) / ppu;
                            result.Glyphs.Add(new PlacedGlyph(pen + g.OffsetX / ppu, top, g.Width / ppu, g.Height / ppu, g, st.Color, st.Bold, st.Italic));
                        }
                    }
                    pen += adv[i];
                }
                if (visible) y += lineH[l];
            }
            for (int i = lines[^1].End; i < chars.Count; i++) result.Chars.Add(new CharPlace(chars[i].Cp, 0, 0, lines.Count - 1));
            result.Width = widest;
            // Counts truncated lines too, so it is the height the whole text needs, not what is
            // shown.
            result.Height = total;
            return result;
        }
    }
}
