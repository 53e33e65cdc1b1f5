using Vantorelle.Engine.Typography;

namespace Vantorelle.Engine;

/// <summary>
/// A font for UI text: a primary font file and fallback files, tried in order for each code point,
/// with glyphs rasterised on demand at the pixel sizes actually drawn into one shared glyph atlas.
/// The atlas grows when new code points appear and is rebuilt from scratch when it is full, so any
/// text (Chinese names included) can be drawn. Layout and measurement need no graphics context.
/// </summary>
public sealed class Font
{
    /// <summary>Default primary font (covers Chinese) unless the application sets <see cref="DefaultPath"/>.</summary>
    public const string DroidFallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static string? _defaultPath;
    private static Font? _default;
    private static readonly object Gate = new();

    /// <summary>Path of the primary font file of <see cref="Default"/>; setting it replaces the default font.</summary>
    public static string DefaultPath
    {
        get => _defaultPath ?? DroidFallbackPath;
        set
        {
            lock (Gate)
            {
                _defaultPath = value;
                _default = null;
            }
        }
    }

    /// <summary>Told with the error when no font file can be read: how to get one (the application's own words).</summary>
    public static string? MissingHint { get; set; }

    /// <summary>Files tried after the primary one for code points it lacks (Latin text in a CJK-only font).</summary>
    public static List<string> FallbackPaths { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    /// <summary>The font used by texts and the immediate-mode GUI unless they name another.</summary>
    public static Font Default
    {
        get
        {
            lock (Gate)
            {
                if (_default is not null) return _default;
                try { _default = CreateFromFiles(new[] { DefaultPath }.Concat(FallbackPaths)); }
                catch (FileNotFoundException ex)
                {
                    // Without any font file texts are laid out empty rather than failing every frame.
                    Debug.LogError($"UI text cannot be drawn: {ex.Message}." + (MissingHint is { Length: > 0 } hint ? " " + hint : ""));
                    _default = new Font("none", new List<FontFile>());
                }
                return _default;
            }
        }
    }

    internal readonly List<FontFile> Files = new();
    internal GlyphAtlas Atlas { get; }
    public string name { get; }

    private Font(string name, List<FontFile> files)
    {
        this.name = name;
        Files = files;
        Atlas = new GlyphAtlas(this);
    }

    /// <summary>Loads a font from existing files among <paramref name="paths"/> (missing ones are skipped; at least one must load).</summary>
    public static Font CreateFromFiles(IEnumerable<string> paths)
    {
        var files = new List<FontFile>();
        var errors = new List<string>();
        foreach (var p in paths)
        {
            if (!File.Exists(p)) { errors.Add($"{p}: not found"); continue; }
            try { files.Add(new FontFile(p)); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                errors.Add($"{p}: {ex.Message}");
            }
        }
        if (files.Count == 0)
            throw new FileNotFoundException("No usable font file: " + string.Join("; ", errors));
        if (errors.Count > 0 && !File.Exists(paths.First()))
            Debug.LogWarning($"Primary font missing, using {files[0].Path}: {string.Join("; ", errors)}");
        return new Font(System.IO.Path.GetFileNameWithoutExtension(files[0].Path), files);
    }

    public static Font CreateFromFile(string path) => CreateFromFiles([path]);

    /// <summary>False for the stand-in used when no font file could be loaded.</summary>
    public bool isUsable => Files.Count > 0;

    /// <summary>True when some file of this font has a glyph for the code point.</summary>
    public bool HasCharacter(int codepoint) => Files.Any(f => f.HasGlyph(codepoint));

    internal int FileFor(int codepoint)
    {
        for (int i = 0; i < Files.Count; i++)
            if (Files[i].HasGlyph(codepoint)) return i;
        return 0;
    }

    /// <summary>
    /// Distance from the top of the rasteriser's glyph box to the baseline for glyphs of one em =
    /// <paramref name="emPixels"/> pixels (the box is the font's ascender-to-descender height).
    /// </summary>
    internal float BaselineOffset(int file, float emPixels)
    {
        if (Files.Count == 0) return emPixels * 0.8f;
        var f = Files[file];
        return emPixels * f.Ascender / f.UnitsPerEm;
    }

    /// <summary>Line height of the primary file relative to the em size.</summary>
    internal float LineHeightRatio
    {
        get
        {
            if (Files.Count == 0) return 1.2f;
            var f = Files[0];
            return Math.Clamp((float)(f.Ascender - f.Descender) / f.UnitsPerEm, 1f, 1.6f);
        }
    }

    public override string ToString() => name;
}
