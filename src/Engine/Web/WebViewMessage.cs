namespace Vantorelle.Engine;

/// <summary>
/// A message from the page: a navigation to the application's own URL scheme
/// ("vantorelle:path?key=value&amp;..."), turned into a path and its query arguments instead of
/// being followed. Arguments are kept exactly as they appear in the URL (no percent-decoding):
/// the receiver decides which values to unescape.
/// </summary>
public sealed class WebViewMessage
{
    /// <summary>The scheme that turns a navigation into a message.</summary>
    public const string Scheme = "vantorelle:";

    public string Path { get; }
    public Dictionary<string, string> Args { get; }
    public string RawUrl { get; }

    public WebViewMessage(string path, Dictionary<string, string> args, string rawUrl = "")
    {
        Path = path;
        Args = args;
        RawUrl = rawUrl;
    }

    public static bool IsMessageUrl(string? url) =>
        url is not null && url.TrimStart().StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Parses "vantorelle:path?query" (also "vantorelle://path/?query"). The parsing is done by
    /// hand so that the path keeps its case. The first occurrence of a key wins; a key without
    /// "=" maps to "". A fragment is dropped.
    /// </summary>
    public static bool TryParse(string? url, out WebViewMessage message)
    {
        message = null!;
        if (!IsMessageUrl(url)) return false;
        var raw = url!.Trim();
        var rest = raw[Scheme.Length..];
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
