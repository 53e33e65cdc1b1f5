using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Vantorelle.CaseService;

/// <summary>Who a valid bearer token belongs to and which cases it opens.</summary>
/// <remarks><see cref="SessionId"/> is set for tokens handed out by a portal session; signing out revokes them.</remarks>
public sealed record TokenIdentity(string User, IReadOnlySet<string> Cases, DateTimeOffset Expires, string? SessionId = null)
{
    public bool MayOpen(string caseId) => Cases.Contains(caseId);
}

/// <summary>Issues and validates the service's bearer tokens (JWT, HS256).</summary>
public sealed class CaseTokens
{
    public const string Issuer = "vantorelle-case-service";
    public const string Audience = "vantorelle-viewer";
    public const string CasesClaim = "cases";
    public const string SessionClaim = "sid";

    private readonly SymmetricSecurityKey _key;
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };
    private readonly TokenValidationParameters _validation;
    private readonly TimeProvider _time;

    public CaseTokens(byte[] key, TimeProvider? time = null)
    {
        if (key.Length < SigningKey.MinBytes) throw new ArgumentException($"signing key must be at least {SigningKey.MinBytes} bytes", nameof(key));
        _key = new SymmetricSecurityKey(key);
        _time = time ?? TimeProvider.System;
        // Must agree with what Issue writes: the same issuer, audience, key and algorithm. A
        // change on one side only makes newly issued tokens fail validation.
        _validation = new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateIssuer = true,
            ValidateAudience = true,
            ValidateLifetime = true,
            ValidateIssuerSigningKey = true,
            ClockSkew = TimeSpan.FromSeconds(30),
            LifetimeValidator = (nbf, exp, _, p) =>
            {
                // This delegate takes the place of the library's own lifetime check, so the
                // injected clock decides. A missing expiry fails and a missing start passes. Both
                // ends get the 30 second skew: a token that expires at 12:00:00 is accepted up to
                // 12:00:30.
                var now = _time.GetUtcNow().UtcDateTime;
                return exp is { } e && now <= e + p.ClockSkew && (nbf is not { } b || now + p.ClockSkew >= b);
            },
        };
    }

    /// <summary>Key from the options (setting, environment or key file in the data folder).</summary>
    public static CaseTokens FromOptions(CaseServiceOptions options, Microsoft.Extensions.Logging.ILogger? log = null) =>
        new(SigningKey.Resolve(options.SigningKey, options.ResolvedDataDir, log));

    /// <summary>A token for <paramref name="user"/> that opens <paramref name="caseIds"/>; a lifetime of zero or less gives an expired token.</summary>
    public string Issue(string user, IEnumerable<string> caseIds, TimeSpan lifetime, string? sessionId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(user);
        var now = _time.GetUtcNow().UtcDateTime;
        var expires = now + lifetime;
        var notBefore = lifetime > TimeSpan.Zero ? now : expires - TimeSpan.FromMinutes(1);
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = notBefore,
            NotBefore = notBefore,
            Expires = expires,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, user)]),
            Claims = sessionId is null
                ? new Dictionary<string, object> { [CasesClaim] = caseIds.Distinct(StringComparer.Ordinal).ToArray() }
                : new Dictionary<string, object> { [CasesClaim] = caseIds.Distinct(StringComparer.Ordinal).ToArray(), [SessionClaim] = sessionId },
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        };
        return _handler.CreateToken(descriptor);
    }

    /// <summary>The identity of a valid token; null for a missing, malformed, wrongly signed or expired token.</summary>
    public async Task<TokenIdentity?> ValidateAsync(string? token)
    {
        if (string.IsNullOrWhiteSpace(token) || token.Length > 8192 || !IsCanonical(token)) return null;
        TokenValidationResult result;
        try
        {
            result = await _handler.ValidateTokenAsync(token, _validation).ConfigureAwait(false);
        }
        catch (Exception)
        {
            return null;
        }
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return null;
        var user = jwt.Subject;
        if (string.IsNullOrEmpty(user)) return null;
        var cases = jwt.Claims.Where(c => c.Type == CasesClaim).Select(c => c.Value).ToHashSet(StringComparer.Ordinal);
        var sid = jwt.TryGetPayloadValue<string>(SessionClaim, out var s) && !string.IsNullOrEmpty(s) ? s : null;
        return new TokenIdentity(user, cases, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero), sid);
    }

    /// <summary>
    /// Three parts, each in canonical base64url: no padding, no other characters, no stray bits
    /// (so "sig=" or a last character with non-zero unused bits is not a second spelling of a signature).
    /// </summary>
    private static bool IsCanonical(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return false;
        foreach (var part in parts)
        {
            if (part.Length == 0 || part.Length % 4 == 1) return false;
            foreach (var c in part)
                if (c is not ((>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_')) return false;
            try
            {
                if (System.Buffers.Text.Base64Url.EncodeToString(System.Buffers.Text.Base64Url.DecodeFromChars(part)) != part) return false;
            }
            catch (FormatException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A keyed digest of <paramref name="value"/> for <paramref name="purpose"/> (base64url), derived from the signing key.</summary>
    public string Mac(string purpose, string value)
    {
        var key = System.Security.Cryptography.HMACSHA256.HashData(_key.Key, System.Text.Encoding.UTF8.GetBytes("vantorelle/" + purpose));
        return System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.HMACSHA256.HashData(key, System.Text.Encoding.UTF8.GetBytes(value)));
    }
}
