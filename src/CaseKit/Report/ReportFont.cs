using PdfSharp.Fonts;

namespace Vantorelle.CaseKit.Report;

/// <summary>
/// Supplies the report's fonts to PDFsharp: a CJK-capable TrueType file (Debian's fonts-droid-fallback)
/// for Chinese text, and DejaVu Sans (fonts-dejavu-core) for Latin letters, digits and symbols, which
/// the CJK fallback font does not carry.
/// </summary>
public sealed class ReportFont : IFontResolver
{
    public const string Cjk = "ReportCjk";
    public const string Latin = "ReportLatin";
    public const string CjkPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string LatinBoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly Lock Gate = new();
    private static bool _installed;
    private readonly Dictionary<string, string> _files;
    private readonly Dictionary<string, byte[]> _data = new();

    private ReportFont(Dictionary<string, string> files) => _files = files;

    /// <summary>Installs the resolver once per process.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            var files = new Dictionary<string, string>
            {
                ["cjk"] = Environment.GetEnvironmentVariable("VANTORELLE_REPORT_FONT") ?? CjkPath,
                ["latin"] = LatinPath,
                ["latin-bold"] = LatinBoldPath,
            };
            foreach (var (face, path) in files)
                if (!File.Exists(path))
                    throw new InvalidOperationException($"report font {path} not found; install the Debian package \"{(face == "cjk" ? "fonts-droid-fallback" : "fonts-dejavu-core")}\"");
            GlobalFontSettings.FontResolver = new ReportFont(files);
            _installed = true;
        }
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool isBold, bool isItalic) =>
        familyName == Latin
            ? new FontResolverInfo(isBold ? "latin-bold" : "latin", false, isItalic)
            : new FontResolverInfo("cjk", isBold, isItalic);

    public byte[]? GetFont(string faceName)
    {
        lock (Gate)
        {
            if (!_data.TryGetValue(faceName, out var bytes))
                _data[faceName] = bytes = File.ReadAllBytes(_files[faceName]);
            return bytes;
        }
    }

    /// <summary>True for characters drawn with the CJK font.</summary>
    public static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFFEF'
        || char.IsSurrogate(c);
}
