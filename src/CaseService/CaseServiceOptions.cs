using Microsoft.Extensions.Logging;

namespace Vantorelle.CaseService;

/// <summary>Settings of one case service instance.</summary>
public sealed class CaseServiceOptions
{
    /// <summary>Environment variable that may hold the token signing key (base64, or text of at least 32 bytes).</summary>
    public const string SigningKeyVariable = "VANTORELLE_JWT_KEY";

    /// <summary>Folder with one sub-folder per case, and optionally users.json.</summary>
    public required string CasesDir { get; init; }

    /// <summary>Folder for the message database and the signing key file; <see cref="DefaultDataDir"/> when unset.</summary>
    public string? DataDir { get; init; }

    /// <summary>Addresses to listen on (semicolon separated). Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>
    /// Base address that clients reach the service by; used for payload addresses in case records and
    /// for the portal's hand-over. When unset, the bound address is used (or the request's host when
    /// bound to a wildcard address).
    /// </summary>
    public string? PublicBase { get; init; }

    /// <summary>Signing key text; when unset, <see cref="SigningKeyVariable"/>, then the key file in the data folder.</summary>
    public string? SigningKey { get; init; }

    /// <summary>Lifetime of tokens issued at portal sign-in.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>Longest message text accepted, in characters.</summary>
    public int MaxMessageLength { get; init; } = 2000;

    /// <summary>Write one log line per request.</summary>
    public bool RequestLog { get; init; } = true;

    /// <summary>Replaces the default console logging when set.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Per-user data folder used when no data folder is given.</summary>
    public static string DefaultDataDir
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "vantorelle", "service");
        }
    }

    internal string ResolvedDataDir => Path.GetFullPath(string.IsNullOrWhiteSpace(DataDir) ? DefaultDataDir : DataDir);
}
