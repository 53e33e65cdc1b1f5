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

    /// <summary>
    /// Message database: unset for SQLite in the data folder, or postgres://user[:password]@host[:port]/database
    /// for PostgreSQL shared by several instances.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>Proxies (IP addresses) whose X-Forwarded-For/-Proto are believed; from no other address (loopback neither) are they.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>Signing key text; when unset, <see cref="SigningKeyVariable"/>, then the key file in the data folder.</summary>
    public string? SigningKey { get; init; }

    /// <summary>Lifetime of tokens issued at portal sign-in.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>Longest message text accepted, in characters.</summary>
    public int MaxMessageLength { get; init; } = 2000;

    /// <summary>
    /// Messages one token, and one case, may post in a minute (a burst of that many, then evenly
    /// spread); 0 lifts the limit. Counted in the message database, so instances sharing it share the limit.
    /// </summary>
    public int MessagePostsPerMinute { get; init; } = 30;

    /// <summary>Password checks that may run at once (each takes 100,000 hash rounds); 0 picks a quarter of the cores.</summary>
    public int MaxConcurrentSignIns { get; init; }

    /// <summary>Payload responses in progress at once (each buffers at most a few hundred KiB); others wait <see cref="PayloadSendWait"/> for a turn, then get 503.</summary>
    public int MaxPayloadSends { get; init; } = 1024;

    public TimeSpan PayloadSendWait { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a payload response waits for a client that takes none of its bytes before it cuts it (slower steady reading is waited for).</summary>
    public TimeSpan PayloadStallGrace { get; init; } = PipeFileBody.DefaultStallGrace;

    /// <summary>The slowest steady reading of a payload that is waited for beyond <see cref="PayloadStallGrace"/> (bytes a second).</summary>
    public int PayloadMinBytesPerSecond { get; init; } = PipeFileBody.DefaultMinBytesPerSecond;

    /// <summary>Open connections at once; more are refused by the server.</summary>
    public long MaxConnections { get; init; } = 20_000;

    /// <summary>The clock of the sign-in and posting limits (tests move it).</summary>
    internal TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Write one log line per request.</summary>
    public bool RequestLog { get; init; } = true;

    /// <summary>Also write the log to rolling files (see <see cref="LogDirectory"/>).</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Folder of the log files; "logs" in the data folder when unset.</summary>
    public string? LogDirectory { get; init; }

    /// <summary>Size at which a log file is closed and a new one started.</summary>
    public long LogFileBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Log files kept (the oldest is deleted); the log never takes more than this many times <see cref="LogFileBytes"/>.</summary>
    public int LogFiles { get; init; } = 8;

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

    internal string ResolvedLogDir => Path.GetFullPath(string.IsNullOrWhiteSpace(LogDirectory) ? Path.Combine(ResolvedDataDir, "logs") : LogDirectory);

    internal string ResolvedDataDir => Path.GetFullPath(string.IsNullOrWhiteSpace(DataDir) ? DefaultDataDir : DataDir);
}
