namespace Vantorelle.Engine;

public enum StatusBarState { Visible, VisibleOverContent, Hidden }

/// <summary>
/// The phone status bar above the app. A desktop window has none: the operations are kept and
/// logged so callers behave the same everywhere.
/// </summary>
public static class StatusBar
{
    public static bool Dimmed { get; private set; }
    /// <summary>Colour as an ARGB integer.</summary>
    public static int ColorArgb { get; private set; } = unchecked((int)0xFF000000);
    public static StatusBarState State { get; private set; } = StatusBarState.Visible;

    public static void SetDimmed(bool dimmed)
    {
        Dimmed = dimmed;
        Debug.Log($"Status bar: dimmed {dimmed} (no status bar on a desktop)");
    }

    public static void SetColor(Color color)
    {
        ColorArgb = ToArgb(color);
        Debug.Log($"Status bar: colour 0x{ColorArgb:X8} (no status bar on a desktop)");
    }

    public static void SetState(StatusBarState state)
    {
        State = state;
        Debug.Log($"Status bar: {state} (no status bar on a desktop)");
    }

    /// <summary>An RGBA colour (0..1 channels) as the platform's ARGB integer.</summary>
    public static int ToArgb(Color c)
    {
        static int Ch(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return unchecked((Ch(c.a) << 24) | (Ch(c.r) << 16) | (Ch(c.g) << 8) | Ch(c.b));
    }
}
