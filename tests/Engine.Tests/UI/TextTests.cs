/*
 * Checks text measuring, wrapping, rich text tags, the glyph atlas and font fallback without a
 * graphics context. Make creates a text, and GetLayout returns its lines, characters and placed
 * glyphs, from which the tests read sizes, colours and counts. Changing a property of a text must
 * show in the next GetLayout or lineCount, as several tests alter one after measuring it.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests.UI;

public class TextTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    private readonly Canvas _canvas;
    public TextTests() => _canvas = DefaultControls.CreateCanvas("Canvas");
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The height of 200 leaves room for the wrapped samples, so lines are dropped just where a
    /// test shrinks the rectangle itself.
    /// </summary>
    private Text Make(string s, float width = 400, int size = 20)
    {
        var t = DefaultControls.CreateText("T", _canvas.transform, s, size, Color.white, size: new Vector2(width, 200));
        return t;
    }

    [Fact]
    public void ChineseAndLatinTextMeasureWithoutAGraphicsContext()
    {
        var title = Make("结构列表");
        // Ideographs are about one em wide each.
        Assert.InRange(title.preferredWidth, 4 * 20 * 0.8f, 4 * 20 * 1.2f);
        var row = Make("右肺上叶 12.3 ml");
        Assert.True(row.preferredWidth > title.preferredWidth);
        // Every character (including the Latin ones, which come from a fallback file) has a glyph.
        var layout = row.GetLayout();
        // Spaces take up width but have no glyph, so the expected string is written without them.
        Assert.Equal("右肺上叶12.3ml".Length, layout.Glyphs.Count);
        Assert.True(Font.Default.HasCharacter('右') && Font.Default.HasCharacter('m'));
    }

    [Fact]
    public void WrapsAtSpacesAndBetweenIdeographs()
    {
        var latin = Make("alpha beta gamma delta", width: 70);
        Assert.True(latin.lineCount >= 3);
        var lines = latin.GetLayout().Lines;
        // Half a pixel of tolerance covers rounding in the summed widths.
        Assert.All(lines, l => Assert.True(l.Width <= 70.5f));
        var cjk = Make("左肺下叶背段支气管", width: 65);
        // Nine ideographs of about 20 px, three to a 65 px line, make three lines without a single
        // space to break at.
        Assert.Equal(3, cjk.lineCount);
        var overflow = Make("左肺下叶背段支气管", width: 65);
        overflow.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, overflow.lineCount);
        // Explicit line breaks always break; truncation drops lines that do not fit the height.
        var tall = Make("a\nb\nc\nd", width: 100);
        // Measured before shrinking, so that the new height of 2.5 lines follows the font's real
        // line height.
        float lineHeight = tall.GetLayout().Lines[0].Height;
        tall.rectTransform.sizeDelta = new Vector2(100, lineHeight * 2.5f);
        Assert.Equal(4, tall.lineCount);
        // lineCount still reports the four lines, but glyphs remain for the two that fit
        // completely.
        Assert.Equal(2, tall.GetLayout().Glyphs.Count);
    }

    [Fact]
    public void RichTextTagsColourAndSizeRunsAndUnknownTagsStayText()
    {
        var plain = Make("红色 ok");
        var rich = Make("<color=#ff0000>红</color>色 <b>ok</b>");
        var layout = rich.GetLayout();
        Assert.Equal(Color.red, layout.Glyphs[0].Color);
        Assert.Equal(Color.white, layout.Glyphs[1].Color);
        // Glyph 2 is the o, because the space before it has no glyph.
        Assert.True(layout.Glyphs[2].Bold);
        // Tags add no width themselves. Bold may widen the two letters slightly, hence the 2.1 px
        // allowed above the plain width.
        Assert.InRange(rich.preferredWidth, plain.preferredWidth - 0.01f, plain.preferredWidth + 2.1f);
        var sized = Make("<size=40>大</size>小");
        var g = sized.GetLayout().Glyphs;
        Assert.True(g[0].H > g[1].H * 1.5f);
        var literal = Make("<unknown>x");
        Assert.Equal("<unknown>x".Length, literal.GetLayout().Chars.Count);
        rich.supportRichText = false;
        // Chars includes spaces, unlike Glyphs. With rich text off the tags count too, so the
        // number equals the full string length.
        Assert.Equal("<color=#ff0000>红</color>色 <b>ok</b>".Length, rich.GetLayout().Chars.Count);
    }

    [Fact]
    public void NewCodepointsGrowTheGlyphAtlas()
    {
        // The atlas belongs to the shared default font, so the test compares with the state before
        // its change instead of with fixed counts.
        var atlas = Font.Default.Atlas;
        var t = Make("患者 张三");
        _ = t.GetLayout();
        int before = atlas.GlyphCount;
        int version = atlas.Version;
        t.text = "患者 李四 王五";
        _ = t.GetLayout();
        // 患 and 者 are already there, so the four new characters account for the growth.
        Assert.True(atlas.GlyphCount >= before + 4);
        Assert.True(atlas.Version > version);
        // Entries are looked up by character and pixel size, here the default 20 of Make.
        Assert.True(atlas.TryGet('李', 20, out var li) && li.Width > 0);
    }

    [Fact]
    public void MissingFontFilesFallBackOrFailClearly()
    {
        // A missing path in the list is skipped and the next file is used. That second file has to
        // be installed on the machine running the test.
        var f = Font.CreateFromFiles(["/nonexistent/font.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]);
        Assert.True(f.HasCharacter('A'));
        // A font made from explicit files does not borrow glyphs from the default font.
        Assert.False(f.HasCharacter('肺'));
        // With a single path there is nothing to fall back to, so it throws and names the file.
        var ex = Assert.Throws<FileNotFoundException>(() => Font.CreateFromFile("/nonexistent/font.ttf"));
        Assert.Contains("/nonexistent/font.ttf", ex.Message);
        // A text in a font without a glyph for a character still lays out (the missing glyph box).
        var t = Make("肺A");
        t.font = f;
        Assert.Equal(2, t.GetLayout().Chars.Count);
    }
}
