using System.Text.Json;

namespace Vantorelle.Viewer;

/// <summary>
/// Connection used when the viewer scene opens without the portal's hand-over: the case id, the
/// access token and the case service's base address. Nothing is built in; the values come from the
/// settings file, the environment or the command line (later sources override earlier ones).
/// A service of the world the viewer runs in (<c>world.SetService(settings)</c>, given by the host);
/// a world without it has empty settings.
/// </summary>
public sealed class ViewerSettings
{
    public const string BaseUrlVariable = "VANTORELLE_BASE_URL";
    public const string CaseVariable = "VANTORELLE_CASE";
    public const string TokenFileVariable = "VANTORELLE_TOKEN_FILE";
    public const string SettingsFileVariable = "VANTORELLE_VIEWER_SETTINGS";
    public const string PortalUrlVariable = "VANTORELLE_PORTAL_URL";
    public const string TransparencyVariable = "VANTORELLE_TRANSPARENCY";

    public string CaseId { get; init; } = "";
    /// <summary>The access token itself (without "Bearer "); never logged.</summary>
    public string AccessToken { get; init; } = "";
    public string BaseUrl { get; init; } = "";
    /// <summary>The portal page, when configured (otherwise the portal's default).</summary>
    public string PortalUrl { get; init; } = "";
    /// <summary>Where the token was read from, for messages (never the token).</summary>
    public string? TokenSource { get; init; }

    /// <summary>How the model's transparent structures are drawn ("sorted", "peeling" or "blended"; D switches at run time).</summary>
    public Render.TransparencyMode Transparency { get; init; } = Render.TransparencyMode.Sorted;

    public bool IsComplete => CaseId.Length > 0 && AccessToken.Length > 0 && BaseUrl.Length > 0;

    /// <summary>Default settings file: $XDG_CONFIG_HOME/vantorelle/viewer.json (or ~/.config/...).</summary>
    public static string DefaultSettingsFile
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, "vantorelle", "viewer.json");
        }
    }

    /// <summary>
    /// Reads the settings file ({"baseUrl", "caseId", "tokenFile", "portalUrl", "transparency"}; a relative token file is taken
    /// from the settings file's folder), then the environment, then the given command-line values.
    /// </summary>
    public static ViewerSettings Load(string? baseUrl = null, string? caseId = null, string? tokenFile = null,
        string? settingsFile = null, Func<string, string?>? environment = null, string? portalUrl = null, string? transparency = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? fileBase = null, fileCase = null, fileToken = null, filePortal = null, fileTransparency = null;
        var path = settingsFile ?? environment(SettingsFileVariable) ?? DefaultSettingsFile;
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var root = doc.RootElement;
                fileBase = Str(root, "baseUrl");
                fileCase = Str(root, "caseId");
                fileToken = Str(root, "tokenFile");
                filePortal = Str(root, "portalUrl");
                fileTransparency = Str(root, "transparency");
                if (!string.IsNullOrEmpty(fileToken) && !Path.IsPathRooted(fileToken))
                    fileToken = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, fileToken);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"settings file {path} is not valid JSON: {e.Message}", e);
            }
        }
        var b = First(baseUrl, environment(BaseUrlVariable), fileBase);
        var c = First(caseId, environment(CaseVariable), fileCase);
        var t = First(tokenFile, environment(TokenFileVariable), fileToken);
        var token = "";
        if (t.Length > 0)
        {
            if (!File.Exists(t)) throw new FileNotFoundException($"token file not found: {t}", t);
            token = File.ReadAllText(t).Trim();
            if (token.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = token[7..].Trim();
        }
        var portal = First(portalUrl, environment(PortalUrlVariable), filePortal);
        var mode = First(transparency, environment(TransparencyVariable), fileTransparency);
        var m = Render.TransparencyMode.Sorted;
        if (mode.Length > 0 && !Render.ModelTransparency.TryParse(mode, out m))
            throw new InvalidDataException($"transparency must be sorted, peeling or blended (got \"{mode}\")");
        return new ViewerSettings { BaseUrl = b, CaseId = c, AccessToken = token, TokenSource = t.Length > 0 ? t : null, PortalUrl = portal, Transparency = m };
    }

    private static string? Str(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string First(params string?[] values)
    {
        foreach (var v in values)
            if (!string.IsNullOrWhiteSpace(v)) return v.Trim();
        return "";
    }
}
