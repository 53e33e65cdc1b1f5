using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>Cuts a text to a width with "…", measured with the label's own font and size.</summary>
public static class Ellipsis
{
    public static string Fit(Text label, string text, float width)
    {
        if (width <= 0 || Measure(label, text) <= width) return text;
        var chars = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        for (int n = chars.Length - 1; n > 0; n--)
        {
            var cut = text[..chars[n]] + "…";
            if (Measure(label, cut) <= width) return cut;
        }
        return "…";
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
