/*
 * Holds a colour as four floats (Color) or four bytes (Color32), with implicit conversions both
 * ways, so either can be passed where the other is expected. Float channels are not clamped by the
 * constructor or the multiply operators, so they may leave 0..1; the limit is applied only on the
 * way to bytes. A byte colour survives a round trip through floats unchanged. TryParseHtmlString
 * tries colour names first and then hex digits.
 */
using System.Globalization;
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Linear RGBA colour with components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// Equals the byte colour (255, 235, 4), which differs from the pure (1, 1, 0) that
    /// TryParseHtmlString gives for the text "yellow".
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);

    public Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Without the clamp a t outside 0..1 would extrapolate; t = 1.5 gives exactly y.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (and the colour names of rich text).</summary>
    public static bool TryParseHtmlString(string text, out Color color)
    {
        // Set before any check, so a caller that ignores a false result gets white.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        // Names match in any letter case. Text "green" is the half-bright (0, 0.5, 0), while
        // "lime" gives the full green of the property.
        var named = text.ToLowerInvariant() switch
        {
            "white" => white, "black" => black, "red" => red, "green" => new Color(0, 0.5f, 0, 1), "blue" => blue,
            "yellow" => new Color(1, 1, 0, 1), "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f, 1), "cyan" or "aqua" => cyan,
            "magenta" => magenta, "orange" => new Color(1, 0.647f, 0, 1), "lime" => green, "clear" => clear,
            _ => (Color?)null,
        };
        if (named is { } n) { color = n; return true; }
        if (text[0] != '#') return false;
        var hex = text[1..];
        if (hex.Length is not (6 or 8 or 3 or 4)) return false;
        // Short forms double each digit, so "f80" becomes "ff8800".
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits leave the alpha out, so the value moves up one byte and gets opaque alpha:
        // FF8000 becomes FF8000FF, read below as r = 1, g = 128/255, b = 0, a = 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>RGBA colour with byte components.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Rounds first and clamps after, so out-of-range channels saturate instead of wrapping: 0.5
    /// gives 127.5 and then 128, while 2.0 gives 510 and then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
