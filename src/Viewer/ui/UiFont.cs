using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>The viewer's font setting: <c>VANTORELLE_FONT</c> names the primary font file of all UI text.</summary>
public static class UiFont
{
    public const string Variable = "VANTORELLE_FONT";

    public const string InstallHint = "Install fonts-droid-fallback or set " + Variable + ".";

    /// <summary>Hands the setting to the engine's default font (before any text is drawn).</summary>
    public static void Configure()
    {
        Font.MissingHint = InstallHint;
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path && path != Font.DefaultPath) Font.DefaultPath = path;
    }
}
