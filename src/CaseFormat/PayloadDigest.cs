using System.Security.Cryptography;

namespace Vantorelle.CaseFormat;

/// <summary>How a downloaded payload compares with the digest its record entry gives.</summary>
public enum DigestCheck
{
    /// <summary>The entry gives no digest (records written by other services): the payload cannot be checked.</summary>
    NotGiven,
    /// <summary>The payload is byte for byte the one the record was written for.</summary>
    Matches,
    /// <summary>The payload differs (damaged, truncated or replaced).</summary>
    Differs,
    /// <summary>The entry's digest is not 64 hexadecimal digits.</summary>
    Malformed,
}

/// <summary>
/// The integrity digest of a payload: SHA-256 of the encrypted bytes exactly as served, written as
/// 64 lower-case hexadecimal digits beside the file's address ("msiDrcSha256", "mftSha256"). The
/// cipher itself has no integrity (AES/ECB), so a damaged block would otherwise decrypt to plausible
/// data; the digest is checked before anything is decrypted. Upper-case digits are accepted on reading.
/// </summary>
public static class PayloadDigest
{
    public const int HexLength = 64;

    /// <summary>The digest text of a payload body.</summary>
    public static string Of(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(SHA256.HashData(body));

    /// <summary>Compares <paramref name="body"/> with <paramref name="digest"/> (null or empty: not given).</summary>
    public static DigestCheck Check(ReadOnlySpan<byte> body, string? digest)
    {
        if (string.IsNullOrEmpty(digest)) return DigestCheck.NotGiven;
        if (!TryParse(digest, out var expected)) return DigestCheck.Malformed;
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(body, actual);
        return CryptographicOperations.FixedTimeEquals(actual, expected) ? DigestCheck.Matches : DigestCheck.Differs;
    }

    /// <summary>As <see cref="Check"/>, for a body whose SHA-256 was computed as it streamed by.</summary>
    public static DigestCheck CheckHash(ReadOnlySpan<byte> sha256, string? digest)
    {
        if (string.IsNullOrEmpty(digest)) return DigestCheck.NotGiven;
        if (!TryParse(digest, out var expected)) return DigestCheck.Malformed;
        return sha256.Length == SHA256.HashSizeInBytes && CryptographicOperations.FixedTimeEquals(sha256, expected) ? DigestCheck.Matches : DigestCheck.Differs;
    }

    /// <summary>True when <paramref name="digest"/> is 64 hexadecimal digits.</summary>
    public static bool IsWellFormed(string? digest) => digest is not null && TryParse(digest, out _);

    private static bool TryParse(string digest, out byte[] bytes)
    {
        bytes = [];
        if (digest.Length != HexLength || !digest.All(Uri.IsHexDigit)) return false;
        bytes = Convert.FromHexString(digest);
        return true;
    }
}
