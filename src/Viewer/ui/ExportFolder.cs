using System.Globalization;
using System.Text;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Where exports go: <c>VANTORELLE_EXPORT_DIR</c> when set, else the user's pictures folder as the
/// desktop names it — XDG_PICTURES_DIR from <c>$XDG_CONFIG_HOME/user-dirs.dirs</c> (default
/// <c>~/.config</c>), else the environment's XDG_PICTURES_DIR, else <c>~/Pictures</c>; and the export's
/// file names.
/// </summary>
public static class ExportFolder
{
    public const string OverrideVariable = "VANTORELLE_EXPORT_DIR";

    /// <summary>The folder for exports (not created here).</summary>
    public static string Resolve(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (env(OverrideVariable) is { Length: > 0 } forced) return Path.GetFullPath(forced);
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(file))
        {
            try
            {
                if (FromUserDirs(File.ReadAllLines(file), home) is { } fromFile) return fromFile;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (env("XDG_PICTURES_DIR") is { Length: > 0 } e && Path.IsPathRooted(e)) return e;
        return Path.Combine(home, "Pictures");
    }

    /// <summary>
    /// XDG_PICTURES_DIR of a user-dirs.dirs file: <c>XDG_PICTURES_DIR="$HOME/Pictures"</c> — a quoted path,
    /// absolute or starting with $HOME; a value equal to $HOME itself means the folder is not set (as the
    /// desktop reads it). Null when the line is missing or not of that form.
    /// </summary>
    public static string? FromUserDirs(IEnumerable<string> lines, string home)
    {
        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var v = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (v.Length < 2 || v[0] != '"' || v[^1] != '"') continue;
            v = v[1..^1].Replace("\\\"", "\"");
            if (v.StartsWith("$HOME", StringComparison.Ordinal)) v = home + v["$HOME".Length..];
            else if (!v.StartsWith('/')) continue;
            found = v;
        }
        if (found is null) return null;
        var full = Path.TrimEndingDirectorySeparator(found);
        return full == Path.TrimEndingDirectorySeparator(home) ? null : full;
    }

    /// <summary>
    /// The export's base file name: "<c>vantorelle-&lt;case&gt;-&lt;yyyyMMdd-HHmmss&gt;</c>", the case id kept to
    /// letters, digits, '-' and '_' (it comes from outside, so it never makes a path of its own).
    /// </summary>
    public static string BaseName(string? caseId, DateTime at)
    {
        var sb = new StringBuilder();
        foreach (var ch in caseId ?? "")
            sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_');
        var id = sb.Length == 0 ? "case" : sb.Length > 64 ? sb.ToString(0, 64) : sb.ToString();
        return $"vantorelle-{id}-{at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
    }
}
