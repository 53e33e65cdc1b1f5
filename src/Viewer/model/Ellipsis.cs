using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>Cuts a text to a width with "…", measured with the label's own font and size.</summary>
public static class Ellipsis
{
    /// <summary>
    /// The longest start of <paramref name="text"/> (whole text elements, so no pair or combining
    /// mark is split) that fits <paramref name="width"/> with "…" after it; the text itself when it fits.
    /// The cut is found by a binary search over the text elements after doubling up to it, so only
    /// starts up to about twice the cut are laid out, however long the text.
    /// </summary>
    public static string Fit(Text label, string text, float width)
    {
        if (width <= 0 || text.Length == 0) return text;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        int count = starts.Length;
        int End(int n) => n < count ? starts[n] : text.Length;

        // Doubling: the first start of 2^k elements that is wider than the width on its own, or the
        // whole text, which then fits and is shown as it is.
        int hi = 1;
        while (hi < count && Measure(label, text[..End(hi)]) <= width) hi *= 2;
        if (hi >= count && Measure(label, text) <= width) return text;
        hi = Math.Min(hi, count);

        // A start of n elements is shown as text[..End(n)] + "…", and widths grow with n.
        // Invariant: n = lo fits (n = 0 is "…" alone, the shortest shown); n = hi does not (the
        // start of hi elements is too wide even without the mark).
        int lo = 0;
        while (hi - lo > 1)
        {
            int mid = lo + (hi - lo) / 2;
            if (Measure(label, text[..End(mid)] + "…") <= width) lo = mid;
            else hi = mid;
        }
        return text[..End(lo)] + "…";
    }

    private static float Measure(Text label, string text)
    {
        var saved = label.text;
        label.text = text;
        float w = label.preferredWidth;
        label.text = saved;
        return w;
    }
}
