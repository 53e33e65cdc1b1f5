namespace Vantorelle.Engine;

/// <summary>
/// A message from the page: a navigation to the application's own URL scheme
/// ("scheme:path?key=value&amp;...", the scheme from <see cref="WebViewSettings.MessageScheme"/>),
/// turned into a path and its query arguments instead of being followed. Arguments are kept exactly as they appear in the URL (no percent-decoding):
/// the receiver decides which values to unescape.
/// </summary>
public sealed class WebViewMessage
{
    public string Path { get; }
    public Dictionary<string, string> Args { get; }
    public string RawUrl { get; }

    public WebViewMessage(string path, Dictionary<string, string> args, string rawUrl = "")
    {
        Path = path;
        Args = args;
        RawUrl = rawUrl;
    }

    /// <summary>True when <paramref name="url"/> is a navigation to <paramref name="scheme"/> (never for an empty scheme).</summary>
    public static bool IsMessageUrl(string? url, string scheme) =>
        url is not null && scheme.Length > 0 && url.TrimStart().StartsWith(scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Parses "scheme:path?query" (also "scheme://path/?query"). The parsing is done by
    /// hand so that the path keeps its case. The first occurrence of a key wins; a key without
    /// "=" maps to "". A fragment is dropped.
    /// </summary>
    public static bool TryParse(string? url, string scheme, out WebViewMessage message)
    {
        message = null!;
        if (!IsMessageUrl(url, scheme)) return false;
        var raw = url!.Trim();
        var rest = raw[scheme.Length..];
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        string path, query;
        int q = rest.IndexOf('?');
        if (q >= 0) { path = rest[..q]; query = rest[(q + 1)..]; }
        else { path = rest; query = ""; }
        if (path.StartsWith("//", StringComparison.Ordinal)) path = path[2..];
        path = path.TrimEnd('/');
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.Split('&'))
        {
            if (part.Length == 0) continue;
            int eq = part.IndexOf('=');
            var key = eq >= 0 ? part[..eq] : part;
            var value = eq >= 0 ? part[(eq + 1)..] : "";
            if (key.Length == 0) continue;
            args.TryAdd(key, value);
        }
        message = new WebViewMessage(path, args, raw);
        return true;
    }

    public override string ToString() => $"{Path} ({Args.Count} argument(s))";
}
