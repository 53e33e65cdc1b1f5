/*
 * Checks that Ellipsis.Fit shortens a name to a pixel width by keeping its longest fitting start
 * and adding "…". The tests measure with the same label they pass to Fit, so expected widths
 * follow the font in use and no pixel counts are hard-coded.
 */
using System.Diagnostics;
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Xunit.Abstractions;

namespace Vantorelle.Viewer.Tests.Model;

public class EllipsisTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    public void Dispose() => _host.Dispose();

    private static Text Label() =>
        DefaultControls.CreateText("T", DefaultControls.CreateCanvas("Canvas").transform, "", 20, Color.white, size: new Vector2(200, 30));

    private static float Width(Text label, string s)
    {
        // Measuring overwrites the label's text, so a label holds whatever string was measured
        // last.
        label.text = s;
        return label.preferredWidth;
    }

    [Theory]
    [InlineData("右肺上叶", 1000f)]                 // fits: unchanged
    [InlineData("右肺上叶尖段支气管动脉分支", 90f)]
    [InlineData("Arteria pulmonalis dextra", 120f)]
    [InlineData("肝👍🏽静脉e\u0301e\u0301e\u0301e\u0301", 70f)] // pairs and combining marks stay whole
    [InlineData("肝静脉", 1f)]                     // nothing fits: the mark alone
    public void TheLongestStartThatFitsIsKept(string name, float width)
    {
        var label = Label();
        string fit = Ellipsis.Fit(label, name, width);
        if (Width(label, name) <= width)
        {
            Assert.Equal(name, fit);
            return;
        }
        Assert.EndsWith("…", fit);
        string kept = fit[..^1];
        Assert.StartsWith(kept, name);
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(name);
        // The cut must fall where a text element begins. The emoji with its skin tone takes four
        // UTF-16 units after "肝", so elements start at 0, 1, 5 and so on, and a kept length of 3
        // would split it.
        Assert.True(kept.Length == 0 || starts.Contains(kept.Length), "cut inside a text element");
        // With nothing kept, the mark alone may be wider than the limit, as in the 1-pixel case.
        if (kept.Length > 0) Assert.True(Width(label, fit) <= width);
        // One more element would not fit.
        int next = starts.FirstOrDefault(s => s > kept.Length, name.Length);
        Assert.True(Width(label, name[..next] + "…") > width);
    }

    [Fact]
    public void AVeryLongNameIsCutWithoutMeasuringEveryLength()
    {
        var label = Label();
        // 100,000 / 6 + 1 gives 16,667 repeats, or 100,002 characters, which the range then trims
        // to exactly 100,000.
        string name = string.Concat(Enumerable.Repeat("右肺上叶尖段", 100_000 / 6 + 1))[..100_000];
        Ellipsis.Fit(label, "右肺上叶尖段右肺上叶尖段", 150f); // the font's first use apart
        var t = Stopwatch.StartNew();
        string fit = Ellipsis.Fit(label, name, 150f);
        // The time is only written to the test output; the assertions below look at the result
        // alone.
        output.WriteLine($"100,000 characters cut to {fit.Length} in {t.Elapsed.TotalMilliseconds:F1} ms");
        Assert.EndsWith("…", fit);
        Assert.True(Width(label, fit) <= 150f);
        Assert.True(fit.Length is > 1 and < 20);
    }
}
