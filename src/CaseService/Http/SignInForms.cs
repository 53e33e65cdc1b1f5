using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// Login CSRF defence of the portal's forms. A posted form must come from one of our own pages
/// (an Origin or Referer of another site is refused) and carry the anti-forgery field: a digest,
/// keyed by the signing key, of a random nonce kept in an HttpOnly, SameSite=Strict cookie. A
/// foreign page can neither read our nonce nor set the cookie in the victim's browser. Service
/// instances sharing the signing key accept each other's forms.
/// </summary>
public sealed class SignInForms(CaseTokens tokens, PublicAddress address)
{
    public const string NonceCookie = "vantorelle_form";
    public const string Field = "csrf";
    private const string Purpose = "portal-form";

    /// <summary>The anti-forgery value for a form on this response (sets the nonce cookie when the request has none).</summary>
    public string TokenFor(HttpContext ctx)
    {
        var nonce = ctx.Items[NonceCookie] as string ?? ctx.Request.Cookies[NonceCookie];
        if (!IsNonce(nonce))
        {
            nonce = System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(18));
            ctx.Items[NonceCookie] = nonce;
            ctx.Response.Cookies.Append(NonceCookie, nonce, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = ctx.Request.IsHttps,
                Path = "/",
            });
        }
        return tokens.Mac(Purpose, nonce!);
    }

    /// <summary>Null when the posted form may be acted on; otherwise why not (for the log).</summary>
    public string? Refusal(HttpContext ctx, IFormCollection form)
    {
        if (!FromOurPage(ctx)) return "the form was posted from another site";
        var nonce = ctx.Request.Cookies[NonceCookie];
        var field = form[Field].ToString();
        if (!IsNonce(nonce) || field.Length == 0) return "the form has no anti-forgery token";
        var expected = System.Text.Encoding.ASCII.GetBytes(tokens.Mac(Purpose, nonce!));
        var given = System.Text.Encoding.UTF8.GetBytes(field);
        return CryptographicOperations.FixedTimeEquals(expected, given) ? null : "the form's anti-forgery token does not match";
    }

    /// <summary>
    /// True unless the request names a page of another origin: Origin first; a missing or opaque
    /// ("null", as sent under a no-referrer policy) Origin falls back to the Referer; neither
    /// leaves the decision to the anti-forgery token.
    /// </summary>
    public bool FromOurPage(HttpContext ctx)
    {
        var origin = ctx.Request.Headers.Origin.ToString();
        if (origin.Length > 0 && origin != "null") return IsOurs(ctx, origin);
        var referer = ctx.Request.Headers.Referer.ToString();
        return referer.Length == 0 || IsOurs(ctx, referer);
    }

    private bool IsOurs(HttpContext ctx, string url)
    {
        var theirs = OriginOf(url);
        if (theirs is null) return false;
        return theirs == OriginOf($"{ctx.Request.Scheme}://{ctx.Request.Host}") || (address.Base is { } b && theirs == OriginOf(b));
    }

    private static string? OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"
            ? $"{u.Scheme}://{u.IdnHost.ToLowerInvariant()}:{u.Port}"
            : null;

    private static bool IsNonce(string? s) =>
        s is { Length: 24 } && s.All(c => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_');
}
