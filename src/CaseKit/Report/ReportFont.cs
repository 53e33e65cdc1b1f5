using PdfSharp.Fonts;

namespace Vantorelle.CaseKit.Report;

/// <summary>
/// Supplies the report's one font family, a CJK-capable TrueType file (Debian's
/// fonts-droid-fallback by default), to PDFsharp; bold and italic are simulated.
/// </summary>
public sealed class ReportFont : IFontResolver
{
    public const string Family = "ReportSans";
    public const string DefaultPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static readonly Lock Gate = new();
    private static bool _installed;
    private readonly string _path;
    private byte[]? _data;

    private ReportFont(string path) => _path = path;

    /// <summary>Installs the resolver once per process; later calls keep the first font file.</summary>
    public static void Install(string? path = null)
    {
        lock (Gate)
        {
            if (_installed) return;
            string file = path ?? Environment.GetEnvironmentVariable("VANTORELLE_REPORT_FONT") ?? DefaultPath;
            if (!File.Exists(file))
                throw new InvalidOperationException($"report font {file} not found; install the Debian package \"fonts-droid-fallback\"");
            GlobalFontSettings.FontResolver = new ReportFont(file);
            _installed = true;
        }
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool isBold, bool isItalic) =>
        new(Family, isBold, isItalic);

    public byte[]? GetFont(string faceName)
    {
        lock (Gate) return _data ??= File.ReadAllBytes(_path);
    }
}
