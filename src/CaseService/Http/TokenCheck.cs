using Microsoft.AspNetCore.Http;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// Whether a bearer or session token is accepted: signed by us and current, its user still in
/// users.json (and the list readable), and its portal session not signed out.
/// </summary>
public sealed class TokenCheck(CaseTokens tokens, PortalUsers users, IMessageStore store)
{
    /// <summary>The identity, or the refusal to answer with.</summary>
    internal async Task<(TokenIdentity? Who, IResult? Refusal)> CheckAsync(string? token, CancellationToken ct = default)
    {
        var who = await tokens.ValidateAsync(token).ConfigureAwait(false);
        if (who is null) return (null, ServiceResults.Unauthorized(token is not null));
        if (!users.Available)
            return (null, ServiceResults.Error(StatusCodes.Status503ServiceUnavailable, "the portal's user list cannot be read; try again later"));
        if (users.Find(who.User) is null) return (null, ServiceResults.Unauthorized(true, "the user of this token is not a portal user"));
        if (who.SessionId is { } sid && await Task.Run(() => store.IsSessionRevokedAsync(sid, ct), ct).ConfigureAwait(false))
            return (null, ServiceResults.Unauthorized(true, "this portal session was signed out"));
        return (who, null);
    }
}
