using System.Collections.Concurrent;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// Failed sign-ins per user name and per client address. After a few free failures a key is
/// locked for a time that doubles with every further failure (capped); while either the user or
/// the address is locked, sign-ins are refused before any password is checked, the right password
/// included. A success clears the user's count (not the address's). Keys are forgotten a while
/// after their last failure.
/// </summary>
public sealed class SignInThrottle(TimeProvider? time = null)
{
    public const int FreeFailuresPerUser = 5;
    public const int FreeFailuresPerAddress = 20;
    public static readonly TimeSpan FirstLock = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LongestLock = TimeSpan.FromMinutes(15);
    private static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(1);
    private const int MaxKeys = 100_000;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset LockedUntil;
    }

    /// <summary>How long the caller must wait before trying again; zero when it may try now.</summary>
    public TimeSpan RetryAfter(string user, string address)
    {
        var now = _time.GetUtcNow();
        var wait = TimeSpan.Zero;
        foreach (var key in Keys(user, address))
        {
            if (!_entries.TryGetValue(key, out var e)) continue;
            lock (e)
                if (e.LockedUntil > now && e.LockedUntil - now > wait) wait = e.LockedUntil - now;
        }
        return wait;
    }

    public void Failed(string user, string address)
    {
        var now = _time.GetUtcNow();
        if (_entries.Count > MaxKeys) Prune(now);
        var keys = Keys(user, address);
        for (var i = 0; i < keys.Length; i++)
        {
            var e = _entries.GetOrAdd(keys[i], _ => new Entry());
            var free = i == 0 ? FreeFailuresPerUser : FreeFailuresPerAddress;
            lock (e)
            {
                if (now - e.LastFailure > ForgetAfter) e.Failures = 0;
                e.Failures++;
                e.LastFailure = now;
                if (e.Failures >= free)
                {
                    var doublings = Math.Min(e.Failures - free, 20);
                    var lockFor = TimeSpan.FromTicks(Math.Min(LongestLock.Ticks, FirstLock.Ticks << doublings));
                    e.LockedUntil = now + lockFor;
                }
            }
        }
    }

    public void Succeeded(string user) => _entries.TryRemove("u:" + user, out _);

    private static string[] Keys(string user, string address) => ["u:" + user, "a:" + address];

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, e) in _entries)
            if (now - e.LastFailure > ForgetAfter || (e.LockedUntil < now && e.Failures < FreeFailuresPerUser)) _entries.TryRemove(key, out _);
    }
}
