using Microsoft.AspNetCore.Http;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// The base address written into case records and hand-overs (no trailing slash): the configured
/// one, else the concrete address the service is bound to, else (bound to a wildcard) the
/// request's own scheme and host.
/// </summary>
public sealed class PublicAddress(string? configured)
{
    private readonly string? _configured = string.IsNullOrWhiteSpace(configured) ? null : configured.TrimEnd('/');

    /// <summary>Null until known from a request when bound to a wildcard address.</summary>
    public string? Base => _configured ?? Bound;

    internal string? Bound { get; set; }

    public string For(HttpContext ctx) => Base ?? $"{ctx.Request.Scheme}://{ctx.Request.Host}";

    /// <summary>A listening address usable by clients, or null for a wildcard address.</summary>
    internal static string? Concrete(string address)
    {
        if (!Uri.TryCreate(address.Replace("://+", "://wildcard", StringComparison.Ordinal).Replace("://*", "://wildcard", StringComparison.Ordinal), UriKind.Absolute, out var u))
            return null;
        if (u.Host is "wildcard" || u.Host == "0.0.0.0" || u.Host == "[::]") return null;
        return address.TrimEnd('/');
    }
}
