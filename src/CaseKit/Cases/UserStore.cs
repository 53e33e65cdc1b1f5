/*
 * Stores and checks portal passwords. Upsert reads the whole users file, drops the old record of
 * that user, hashes the new password through HashPassword and swaps the rewritten file into place.
 * Verify repeats the derivation with the stored salt and the shared iteration count, which no
 * record holds.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantorelle.CaseKit.Cases;

/// <summary>
/// The portal's sign-in users in "users.json" of a cases directory: salted PBKDF2-HMAC-SHA256
/// (100,000 iterations, 32 bytes) and the case ids each user may open.
/// </summary>
public static class UserStore
{
    public const string FileName = "users.json";
    /// <summary>
    /// Not saved with a user, so after a change Verify rejects hashes made under the old count.
    /// </summary>
    public const int Iterations = 100_000;

    public static (string Salt, string Hash) HashPassword(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, 32);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// Malformed Base64 throws FormatException; a hash of another length just compares unequal.
    /// </summary>
    public static bool Verify(string password, string salt, string hash) =>
        CryptographicOperations.FixedTimeEquals(
            Rfc2898DeriveBytes.Pbkdf2(password, Convert.FromBase64String(salt), Iterations, HashAlgorithmName.SHA256, 32),
            Convert.FromBase64String(hash));

    /// <summary>Adds or replaces one user, keeping every other user of the file.</summary>
    public static void Upsert(string casesDir, string user, string password, string displayName, IEnumerable<string> cases)
    {
        string path = Path.Combine(casesDir, FileName);
        JsonObject root;
        if (File.Exists(path))
        {
            try { root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject(); }
            catch (JsonException e) { throw new InvalidDataException($"{path}: {e.Message}; fix or remove it", e); }
        }
        else root = new JsonObject();
        var users = root["users"] as JsonArray ?? [];
        root["users"] = users;
        // Runs backwards so that RemoveAt shifts only entries already visited; duplicates of the
        // name, matched case-sensitively, all go.
        for (int i = users.Count - 1; i >= 0; i--)
            if (users[i]?["user"]?.GetValue<string>() == user) users.RemoveAt(i);
        var (salt, hash) = HashPassword(password);
        users.Add(new JsonObject
        {
            ["user"] = user,
            ["salt"] = salt,
            ["hash"] = hash,
            ["displayName"] = displayName,
            ["cases"] = new JsonArray(cases.Select(c => (JsonNode)JsonValue.Create(c)!).ToArray()),
        });
        // Writing beside the target and then renaming means a failed write leaves the old users
        // file intact.
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, root.ToJsonString(CasePacker.RecordJson));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>A random password of letters and digits.</summary>
    public static string RandomPassword(int length = 16)
    {
        // Leaves out l, I, O, 0 and 1, which are easily misread; 57 characters remain.
        const string alphabet = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        return RandomNumberGenerator.GetString(alphabet, length);
    }
}
