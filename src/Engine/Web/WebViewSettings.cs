namespace Vantorelle.Engine;

/// <summary>
/// Per-world settings of the embedded web view, given by the application: which backend to run,
/// the URL scheme whose navigations are messages to the application, and which hosts besides
/// loopback pages may reach.
/// </summary>
public sealed class WebViewSettings
{
    /// <summary>Makes the backend of a web view; without one a web view reports itself unavailable.</summary>
    public Func<IWebViewBackend>? BackendFactory { get; set; }
    /// <summary>The scheme (with its ":") whose navigations are delivered as messages instead of being followed; empty: none.</summary>
    public string MessageScheme { get; set; } = "";
    /// <summary>Extra host names or addresses reachable besides loopback and the view's start URL host.</summary>
    public List<string> ExtraAllowedHosts { get; } = new();

    internal IWebViewBackend CreateBackend() =>
        BackendFactory?.Invoke() ?? throw new InvalidOperationException("no web view backend is set up");
}
