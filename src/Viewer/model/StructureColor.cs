using System.Globalization;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>Structure colours of the case record: "R G B" as decimal bytes separated by single blanks.</summary>
public static class StructureColor
{
    /// <summary>
    /// Trims the text, splits it at every single blank (an empty piece is an error), parses every
    /// piece as a byte 0..255 and returns pieces 0..2 divided by 255 with the given alpha. Further
    /// pieces must parse but are ignored; fewer than three pieces is an error.
    /// </summary>
    public static Color Parse(string text, float alpha)
    {
        var pieces = text.Trim().Split(' ');
        var values = new byte[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!byte.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
                throw new FormatException($"colour \"{text}\": piece {i} (\"{pieces[i]}\") is not a number 0..255");
        }
        if (values.Length < 3) throw new FormatException($"colour \"{text}\": three numbers expected");
        return new Color(values[0] / 255f, values[1] / 255f, values[2] / 255f, alpha);
    }
}
