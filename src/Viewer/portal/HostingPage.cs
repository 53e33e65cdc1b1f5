namespace Vantorelle.Viewer.Portal;

/// <summary>The web page a world runs in, for builds hosted in one: a service its host gives.</summary>
public sealed class HostingPage
{
    /// <summary>Calls a function of the page with one argument.</summary>
    public Action<string, string>? Call { get; init; }
}
