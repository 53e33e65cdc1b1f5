using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// Payload addresses that only a checked token can have. The viewer fetches payloads with a plain
/// GET and no Authorization header, from the absolute addresses of the case record; so the record
/// (which is served only to a token that opens the case) writes into each address a grant: the
/// token's user, portal session and end, and a digest keyed by the signing key over them, the case
/// and the file. A payload is sent only for a grant that is genuine, current, for that very case
/// and file, of a user still in users.json and of a session not signed out.
/// </summary>
public sealed class PayloadGrants(CaseTokens tokens, PortalUsers users, IMessageStore store, TimeProvider? time = null)
{
    private const string Purpose = "payload-grant";
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    /// <summary>The grant of <paramref name="who"/> for one file of a case (URL-safe text).</summary>
    public string Issue(TokenIdentity who, string caseId, string fileName)
    {
        var body = System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(
            $"{who.Expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)}\n{who.User}\n{who.SessionId}"));
        return body + "." + tokens.Mac(Purpose, Signed(caseId, fileName, body));
    }

    /// <summary>Null when <paramref name="grant"/> lets the file be sent; otherwise the status to answer and why.</summary>
    public async Task<(int Status, string Reason)?> RefusalAsync(string? grant, string caseId, string fileName, CancellationToken ct)
    {
        var reason = await ReasonAsync(grant, caseId, fileName, ct).ConfigureAwait(false);
        if (reason is null) return null;
        // While users.json cannot be read no grant can be judged (as no token can): try again later.
        return users.Available ? (403, reason) : (503, "the portal's user list cannot be read; try again later");
    }

    private async Task<string?> ReasonAsync(string? grant, string caseId, string fileName, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(grant) || grant.Length > 4096) return "the payload address has no grant (take it from the case record)";
        var dot = grant.IndexOf('.');
        if (dot <= 0) return "the payload address's grant is damaged";
        var body = grant[..dot];
        var expected = Encoding.ASCII.GetBytes(tokens.Mac(Purpose, Signed(caseId, fileName, body)));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(grant[(dot + 1)..])))
            return "the payload address's grant is not for this file";
        string[] parts;
        try
        {
            parts = Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(body)).Split('\n');
        }
        catch (FormatException)
        {
            return "the payload address's grant is damaged";
        }
        if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var end))
            return "the payload address's grant is damaged";
        if (_time.GetUtcNow().ToUnixTimeSeconds() > end) return "the payload address's grant has expired (fetch the case record again)";
        if (users.Find(parts[1]) is null) return "the payload address's grant is of a user who is no longer a portal user";
        if (parts[2].Length > 0 && await Task.Run(() => store.IsSessionRevokedAsync(parts[2], ct), ct).ConfigureAwait(false))
            return "the payload address's grant is of a portal session that was signed out";
        return null;
    }

    private static string Signed(string caseId, string fileName, string body) => $"{caseId}\n{fileName}\n{body}";
}
