/*
 * Keeps the portal's sign-in list in memory and checks passwords against it. SignIn calls Find,
 * which asks Current for the user table; Current reloads it through Read when the file's write
 * time or length has changed. The password then goes through PasswordHash.Verify, which repeats
 * the PBKDF2 derivation with the stored salt and compares the results. AddOrReplace is the writing
 * side: it works on the file alone, and an instance notices the change at its next lookup through
 * the new stamp.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;

namespace Vantorelle.CaseService;

/// <summary>One portal user from users.json.</summary>
public sealed class PortalUser
{
    [JsonPropertyName("user")] public string User { get; set; } = "";
    [JsonPropertyName("salt")] public string Salt { get; set; } = "";
    [JsonPropertyName("hash")] public string Hash { get; set; } = "";
    [JsonPropertyName("displayName")] public string? DisplayName { get; set; }
    [JsonPropertyName("cases")] public List<string> Cases { get; set; } = [];
}

/// <summary>Salted password hashes: PBKDF2-HMAC-SHA256, 100,000 iterations, 32 bytes, 16-byte salt.</summary>
public static class PasswordHash
{
    /// <summary>
    /// Records store neither the iteration count nor the algorithm, so changing this value makes
    /// Verify reject the hashes already written.
    /// </summary>
    public const int Iterations = 100_000;
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    public static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>A new user record with a fresh random salt.</summary>
    public static PortalUser Create(string user, string password, string? displayName, IEnumerable<string> cases)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PortalUser
        {
            User = user,
            Salt = Convert.ToBase64String(salt),
            Hash = Convert.ToBase64String(Derive(password, salt)),
            DisplayName = displayName,
            Cases = cases.Distinct(StringComparer.Ordinal).ToList(),
        };
    }

    /// <summary>Constant-time check of a password against a stored record.</summary>
    public static bool Verify(PortalUser user, string password)
    {
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(user.Salt);
            expected = Convert.FromBase64String(user.Hash);
        }
        catch (FormatException)
        {
            // Salt or hash text that is not Base64 counts as a wrong password, so one damaged
            // record does not throw out of SignIn.
            return false;
        }
        // A new PortalUser has empty strings here, which decode to zero bytes; such a record is
        // refused before any derivation.
        if (salt.Length == 0 || expected.Length != HashBytes) return false;
        return CryptographicOperations.FixedTimeEquals(Derive(password, salt), expected);
    }
}

/// <summary>
/// The portal's users, read from users.json in the cases folder; re-read whenever the file changes.
/// </summary>
public sealed class PortalUsers
{
    public const string FileName = "users.json";
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// A valid record with a random password, built once per process, which gives Verify a full
    /// derivation to do when the name is unknown.
    /// </summary>
    private static readonly PortalUser Decoy = PasswordHash.Create("decoy", Convert.ToBase64String(RandomNumberGenerator.GetBytes(12)), null, []);

    private readonly string _path;
    private readonly ILogger? _log;
    private readonly Lock _gate = new();
    /// <summary>
    /// Starts with length 0, while a missing file is stamped with length -1, so the first call
    /// still sees a difference and logs the warning once.
    /// </summary>
    private (DateTime Stamp, long Length) _loadedStamp;
    private Dictionary<string, PortalUser> _users = new(StringComparer.Ordinal);

    public PortalUsers(string casesDir, ILogger? log = null)
    {
        _path = Path.Combine(casesDir, FileName);
        _log = log;
    }

    public PortalUser? Find(string user)
    {
        var users = Current();
        return users.TryGetValue(user, out var u) ? u : null;
    }

    /// <summary>The user when the password matches; the time taken does not reveal whether the user exists.</summary>
    public PortalUser? SignIn(string user, string password)
    {
        var found = Find(user);
        var ok = PasswordHash.Verify(found ?? Decoy, password);
        // The null check is needed as well as the password result, because that result may come
        // from the decoy.
        return ok && found is not null ? found : null;
    }

    private Dictionary<string, PortalUser> Current()
    {
        lock (_gate)
        {
            var info = new FileInfo(_path);
            var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
            if (stamp == _loadedStamp) return _users;
            // Stored before the read, so a file that fails to load is logged once and not parsed
            // again until its time or length changes.
            _loadedStamp = stamp;
            if (!info.Exists)
            {
                _log?.LogWarning("No {File} in the cases folder: nobody can sign in to the portal", FileName);
                _users = new(StringComparer.Ordinal);
                return _users;
            }
            try
            {
                // A reload assigns a new dictionary and leaves the old one unchanged, which lets
                // Find search outside the lock. Two entries with the same name make ToDictionary
                // throw ArgumentException, and the whole file is then rejected.
                _users = Read(_path).ToDictionary(u => u.User, StringComparer.Ordinal);
                _log?.LogInformation("Read {Count} portal user(s) from {Path}", _users.Count, _path);
            }
            catch (Exception e) when (e is JsonException or IOException or ArgumentException or InvalidDataException)
            {
                _log?.LogError("Cannot read {Path}: {Reason}", _path, e.Message);
                // An unreadable file leaves an empty table, not the previous one, so nobody can
                // sign in until it changes.
                _users = new(StringComparer.Ordinal);
            }
            return _users;
        }
    }

    /// <summary>Reads a users file (format: {"users":[{user, salt, hash, displayName, cases}]}).</summary>
    public static List<PortalUser> Read(string path)
    {
        var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new InvalidDataException("the root is not a JSON object");
        var list = root["users"]?.Deserialize<List<PortalUser>>() ?? [];
        foreach (var u in list)
            if (string.IsNullOrEmpty(u.User)) throw new InvalidDataException("a user entry has no \"user\"");
        return list;
    }

    /// <summary>Adds or replaces one user in the users file of a cases folder (written owner-only, atomically).</summary>
    public static void AddOrReplace(string casesDir, PortalUser user)
    {
        var path = Path.Combine(casesDir, FileName);
        // Read throws on a malformed file, so its content is not overwritten; a missing file
        // starts an empty list.
        var users = File.Exists(path) ? Read(path) : [];
        users.RemoveAll(u => u.User == user.User);
        users.Add(user);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["users"] = JsonSerializer.SerializeToNode(users, Json) }, Json);
        OwnerOnly.WriteFile(path, bytes, overwrite: true);
    }
}
