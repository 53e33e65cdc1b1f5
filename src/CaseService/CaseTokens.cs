/*
 * Turns a user name and a list of case ids into a signed token, and turns such a token back into
 * an identity. Issue and ValidateAsync share the key, issuer, audience and clock held by the
 * instance, so a token validates only where the same signing key is in use. FromOptions builds an
 * instance from the resolved key and the system clock. MayOpen then answers for single cases from
 * the ids carried in the token, without looking anything up.
 */
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Vantorelle.CaseService;

/// <summary>Who a valid bearer token belongs to and which cases it opens.</summary>
public sealed record TokenIdentity(string User, IReadOnlySet<string> Cases, DateTimeOffset Expires)
{
    /// <summary>
    /// The set built by ValidateAsync compares ordinally, so letter case counts: a token for "A1"
    /// does not open "a1".
    /// </summary>
    public bool MayOpen(string caseId) => Cases.Contains(caseId);
}

/// <summary>Issues and validates the service's bearer tokens (JWT, HS256).</summary>
public sealed class CaseTokens
{
    public const string Issuer = "vantorelle-case-service";
    public const string Audience = "vantorelle-viewer";
    public const string CasesClaim = "cases";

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
    public string Issue(string user, IEnumerable<string> caseIds, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(user);
        var now = _time.GetUtcNow().UtcDateTime;
        var expires = now + lifetime;
        // Keeps the start before the expiry when the lifetime is zero or negative. At 12:00 with a
        // lifetime of minus 5 minutes, the expiry is 11:55 and the start 11:54.
        var notBefore = lifetime > TimeSpan.Zero ? now : expires - TimeSpan.FromMinutes(1);
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = notBefore,
            NotBefore = notBefore,
            Expires = expires,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, user)]),
            Claims = new Dictionary<string, object> { [CasesClaim] = caseIds.Distinct(StringComparer.Ordinal).ToArray() },
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        };
        return _handler.CreateToken(descriptor);
    }

    /// <summary>The identity of a valid token; null for a missing, malformed, wrongly signed or expired token.</summary>
    public async Task<TokenIdentity?> ValidateAsync(string? token)
    {
        // Input over 8192 characters is turned away before any parsing, which also caps how many
        // case ids a usable token can carry.
        if (string.IsNullOrWhiteSpace(token) || token.Length > 8192) return null;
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
        // The array written by Issue comes back as one claim per id, so the ids are gathered by
        // claim type.
        var cases = jwt.Claims.Where(c => c.Type == CasesClaim).Select(c => c.Value).ToHashSet(StringComparer.Ordinal);
        return new TokenIdentity(user, cases, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero));
    }
}
