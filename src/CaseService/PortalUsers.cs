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

/// <summary>What a sign-in came to.</summary>
public enum SignInOutcome { Accepted, Refused, Unavailable }

/// <summary>
/// The portal's users, read from users.json in the cases folder; re-read whenever its contents
/// change (within <see cref="RecheckEvery"/> when its time stamp and size stay as they were).
/// A file that cannot be read or holds a damaged entry fails closed: nobody signs in and no token
/// is accepted until it is repaired (logged once per change), and the list read before it is
/// never used again.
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
    private readonly SemaphoreSlim _hashing;
    private int _hashingNow, _hashingPeak, _checked;
    private readonly TimeProvider _time;
    private (DateTime Stamp, long Length)? _loadedStamp;
    private string? _loadedDigest;
    private DateTimeOffset _checkedAt;
    private Dictionary<string, PortalUser>? _users;

    /// <summary>How often the file's contents are compared again while its time stamp and size stay the same.</summary>
    public static readonly TimeSpan RecheckEvery = TimeSpan.FromSeconds(1);

    /// <param name="maxConcurrentHashes">Password checks that may run at once (each is 100,000 hash rounds); 0 picks a quarter of the cores.</param>
    /// <param name="time">The clock of <see cref="RecheckEvery"/> (tests move it).</param>
    public PortalUsers(string casesDir, ILogger? log = null, int maxConcurrentHashes = 0, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _path = Path.Combine(casesDir, FileName);
        _log = log;
        MaxConcurrentHashes = maxConcurrentHashes > 0 ? maxConcurrentHashes : Math.Max(1, Environment.ProcessorCount / 4);
        _hashing = new SemaphoreSlim(MaxConcurrentHashes);
    }

    public int MaxConcurrentHashes { get; }

    /// <summary>The most password checks seen running at once.</summary>
    internal int PeakConcurrentHashes => Volatile.Read(ref _hashingPeak);

    /// <summary>Passwords checked by <see cref="SignInAsync"/> so far.</summary>
    internal int PasswordsChecked => Volatile.Read(ref _checked);

    /// <summary>False while users.json cannot be read.</summary>
    public bool Available => Current() is not null;

    /// <summary>The user, or null when unknown or while the list cannot be read.</summary>
    public PortalUser? Find(string user)
    {
        var users = Current();
        return users is not null && users.TryGetValue(user, out var u) ? u : null;
    }

    /// <summary>
    /// Checks the password (the time taken does not reveal whether the user exists). At most
    /// <see cref="MaxConcurrentHashes"/> checks run at once; the others wait for a turn, for at
    /// most <paramref name="wait"/> (then the check counts as unavailable).
    /// </summary>
    public async Task<(SignInOutcome Outcome, PortalUser? User)> SignInAsync(string user, string password, TimeSpan wait, CancellationToken ct = default)
    {
        var users = Current();
        if (users is null) return (SignInOutcome.Unavailable, null);
        users.TryGetValue(user, out var found);
        if (!await _hashing.WaitAsync(wait, ct).ConfigureAwait(false)) return (SignInOutcome.Unavailable, null);
        bool ok;
        try
        {
            var now = Interlocked.Increment(ref _hashingNow);
            int peak;
            while (now > (peak = Volatile.Read(ref _hashingPeak)) && Interlocked.CompareExchange(ref _hashingPeak, now, peak) != peak) { }
            Interlocked.Increment(ref _checked);
            ok = await Task.Run(() => PasswordHash.Verify(found ?? Decoy, password), CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _hashingNow);
            _hashing.Release();
        }
        return ok && found is not null ? (SignInOutcome.Accepted, found) : (SignInOutcome.Refused, null);
    }

    /// <summary>The user when the password matches (no limit on concurrent checks; for tools).</summary>
    public PortalUser? SignIn(string user, string password)
    {
        var found = Find(user);
        var ok = PasswordHash.Verify(found ?? Decoy, password);
        // The null check is needed as well as the password result, because that result may come
        // from the decoy.
        return ok && found is not null ? found : null;
    }

    /// <summary>What the last look at the file found: its stamp, when its contents were compared, and the users read.</summary>
    private sealed record Look((DateTime Stamp, long Length) FileStamp, DateTimeOffset CheckedAt, Dictionary<string, PortalUser>? Users);

    private volatile Look? _look;

    private Dictionary<string, PortalUser>? Current()
    {
        // The file's stamp is looked at on every call; only a changed stamp, or the periodic
        // comparison of its contents, takes the lock.
        var info = new FileInfo(_path);
        var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
        if (_look is { } look && look.FileStamp == stamp && _time.GetUtcNow() - look.CheckedAt < RecheckEvery) return look.Users;
        lock (_gate)
        {
            var users = Reload(info, stamp);
            _look = _loadedStamp is { } loaded ? new Look(loaded, _checkedAt, users) : null;
            return users;
        }
    }

    /// <param name="info">The file as the caller just looked at it, with its <paramref name="stamp"/>.</param>
    private Dictionary<string, PortalUser>? Reload(FileInfo info, (DateTime, long) stamp)
    {
        // The time stamp and size are a cheap first look; the contents decide. A copy that keeps
        // both (cp -p, rsync -a, tar x) is found by the digest, looked at again every RecheckEvery.
        var now = _time.GetUtcNow();
        if (stamp == _loadedStamp && now - _checkedAt < RecheckEvery) return _users;
        _checkedAt = now;
        byte[]? bytes = null;
        string? failure = null;
        if (info.Exists)
        {
            try { bytes = File.ReadAllBytes(_path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e.Message; }
        }
        var digest = bytes is null ? null : Convert.ToHexString(SHA256.HashData(bytes));
        var unchanged = _loadedStamp is not null && failure is null && digest == _loadedDigest;
        _loadedStamp = stamp;
        if (unchanged) return _users;
        _loadedDigest = digest;
        _users = null;
        if (!info.Exists)
        {
            _log?.LogWarning("No {File} in the cases folder: nobody can sign in to the portal", FileName);
            _users = new(StringComparer.Ordinal);
            return _users;
        }
        try
        {
            if (failure is not null) throw new IOException(failure);
            var users = new Dictionary<string, PortalUser>(StringComparer.Ordinal);
            foreach (var u in Parse(bytes!))
                if (!users.TryAdd(u.User, u)) throw new InvalidDataException($"the user \"{u.User}\" is listed twice");
            _users = users;
            _log?.LogInformation("Read {Count} portal user(s) from {Path}", users.Count, _path);
        }
        catch (Exception e)
        {
            _log?.LogError("Cannot read {Path}: {Reason}. Nobody can sign in and no token is accepted until the file is repaired", _path, e.Message);
        }
        return _users;
    }

    /// <summary>Reads a users file (format: {"users":[{user, salt, hash, displayName, cases}]}); a damaged entry fails the whole file.</summary>
    public static List<PortalUser> Read(string path) => Parse(File.ReadAllBytes(path));

    private static List<PortalUser> Parse(byte[] bytes)
    {
        var root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new InvalidDataException("the root is not a JSON object");
        if (root["users"] is null) return [];
        if (root["users"] is not JsonArray entries) throw new InvalidDataException("\"users\" is not a list");
        var list = new List<PortalUser>();
        foreach (var (entry, i) in entries.Select((e, i) => (e, i)))
        {
            if (entry is not JsonObject) throw new InvalidDataException($"user entry {i} is not an object");
            var u = entry.Deserialize<PortalUser>() ?? throw new InvalidDataException($"user entry {i} is empty");
            if (string.IsNullOrEmpty(u.User)) throw new InvalidDataException($"user entry {i} has no \"user\"");
            if (string.IsNullOrEmpty(u.Salt) || string.IsNullOrEmpty(u.Hash)) throw new InvalidDataException($"the user \"{u.User}\" has no salt or hash");
            if (u.Cases is null || u.Cases.Any(string.IsNullOrEmpty)) throw new InvalidDataException($"the cases of the user \"{u.User}\" are not a list of case ids");
            list.Add(u);
        }
        return list;
    }

    /// <summary>The first user of a cases folder's users file who may open <paramref name="caseId"/>, or null (for tools that need a token).</summary>
    public static string? UserWithCase(string casesDir, string caseId)
    {
        var path = Path.Combine(casesDir, FileName);
        return File.Exists(path) ? Read(path).FirstOrDefault(u => u.Cases.Contains(caseId, StringComparer.Ordinal))?.User : null;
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
