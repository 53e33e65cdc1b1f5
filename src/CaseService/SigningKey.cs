using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Vantorelle.CaseService;

/// <summary>
/// Finds the token signing key: an explicit setting, the environment variable, or a key file in the
/// data folder that is created with random content (owner-only) on first use. The key is never logged.
/// </summary>
public static class SigningKey
{
    public const string FileName = "token-signing.key";
    public const int MinBytes = 32;

    public static byte[] Resolve(string? setting, string dataDir, ILogger? log = null) =>
        Resolve(setting, Environment.GetEnvironmentVariable(CaseServiceOptions.SigningKeyVariable), dataDir, log);

    internal static byte[] Resolve(string? setting, string? environment, string dataDir, ILogger? log)
    {
        var text = !string.IsNullOrEmpty(setting) ? setting : environment;
        if (!string.IsNullOrEmpty(text))
        {
            log?.LogInformation("Token signing key taken from the configured setting");
            return FromText(text, "the configured signing key");
        }

        OwnerOnly.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            var fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));
            if (OwnerOnly.WriteFile(path, Encoding.ASCII.GetBytes(fresh + "\n"), overwrite: false))
                log?.LogInformation("Created a new token signing key file {Path}", path);
        }
        if (OwnerOnly.IsShared(path))
            log?.LogWarning("Token signing key file {Path} is readable by other users; restrict it to its owner", path);
        return FromText(File.ReadAllText(path).Trim(), $"the key file {path}");
    }

    /// <summary>Base64 text of at least 32 bytes, otherwise the UTF-8 bytes of the text, which must be at least 32 bytes.</summary>
    internal static byte[] FromText(string text, string source)
    {
        text = text.Trim();
        var buffer = new byte[text.Length];
        if (Convert.TryFromBase64String(text, buffer, out var n) && n >= MinBytes) return buffer[..n];
        var raw = Encoding.UTF8.GetBytes(text);
        if (raw.Length >= MinBytes) return raw;
        throw new InvalidOperationException($"The token signing key from {source} is too short: it needs at least {MinBytes} bytes.");
    }
}
