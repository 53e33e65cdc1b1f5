using System.Net;
using System.Net.Sockets;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// Failed sign-ins per client address (strong) and per user name (mild). Each key holds a count of
/// recent failures that drains by itself (one failure forgotten every <see cref="Policy.ForgetOneEvery"/>:
/// 10 minutes for an address, 30 seconds for a user name);
/// past a few free failures every further one holds the key back for a time that doubles, up to a
/// cap: minutes for an address, half a minute for a user name, so a guesser spread over many
/// addresses is slowed without locking the real user out for long.
/// <para>
/// <see cref="Begin"/> checks and counts in one step: an attempt it lets through is counted as a
/// failure at once, so tries racing in parallel cannot all get past the check before any of them
/// is counted. A success then clears the user name's count and gives the address back its
/// attempt; an attempt whose password was never checked gives both back.
/// </para>
/// </summary>
public sealed class SignInThrottle(TimeProvider? time = null)
{
    /// <summary>How one kind of key is held back.</summary>
    public sealed record Policy(int FreeFailures, TimeSpan FirstHold, TimeSpan LongestHold, TimeSpan ForgetOneEvery);

    public static readonly Policy PerAddress = new(20, TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(10));
    public static readonly Policy PerUser = new(5, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30));
    private const int MaxKeys = 100_000;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset At;
        public DateTimeOffset HeldUntil;
    }

    /// <summary>
    /// Zero when the attempt may check its password (it is counted as a failure from now on);
    /// otherwise how long the caller must wait, and nothing is counted.
    /// </summary>
    public TimeSpan Begin(string user, string address)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (_entries.Count > MaxKeys) Prune(now);
            var keys = Keys(user, address);
            var wait = TimeSpan.Zero;
            foreach (var (key, policy) in keys)
                if (_entries.TryGetValue(key, out var e) && e.HeldUntil - now > wait)
                    wait = e.HeldUntil - now;
            if (wait > TimeSpan.Zero) return wait;
            foreach (var (key, policy) in keys)
            {
                if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry { At = now };
                Drain(e, policy, now);
                e.Failures += 1;
                if (e.Failures >= policy.FreeFailures) e.HeldUntil = now + Hold(policy, e.Failures);
            }
            return TimeSpan.Zero;
        }
    }

    /// <summary>The attempt let in by <see cref="Begin"/> signed in: the user's count is cleared, the address gets its attempt back.</summary>
    public void Succeeded(string user, string address)
    {
        lock (_gate)
        {
            _entries.Remove(UserKey(user));
            GiveBack(AddressKey(address), PerAddress);
        }
    }

    /// <summary>The attempt let in by <see cref="Begin"/> never checked its password (the service could not): nothing counts.</summary>
    public void NotChecked(string user, string address)
    {
        lock (_gate)
        {
            GiveBack(UserKey(user), PerUser);
            GiveBack(AddressKey(address), PerAddress);
        }
    }

    /// <summary>
    /// The key of a client address: IPv4 (also when mapped into IPv6) as it is, IPv6 by its /64
    /// network, the smallest block one client is usually given.
    /// </summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address is null) return "-";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private void GiveBack(string key, Policy policy)
    {
        if (!_entries.TryGetValue(key, out var e)) return;
        e.Failures = Math.Max(0, e.Failures - 1);
        if (e.Failures < policy.FreeFailures) e.HeldUntil = DateTimeOffset.MinValue;
    }

    private static TimeSpan Hold(Policy policy, int failures)
    {
        var doublings = Math.Clamp(failures - policy.FreeFailures, 0, 30);
        return TimeSpan.FromTicks(Math.Min(policy.LongestHold.Ticks, policy.FirstHold.Ticks * (1L << doublings)));
    }

    /// <summary>One failure forgotten for every whole <see cref="Policy.ForgetOneEvery"/> since the last one was.</summary>
    private static void Drain(Entry e, Policy policy, DateTimeOffset now)
    {
        if (e.Failures <= 0 || now < e.At)
        {
            e.At = now;
            return;
        }
        var steps = (now - e.At).Ticks / policy.ForgetOneEvery.Ticks;
        if (steps >= e.Failures)
        {
            e.Failures = 0;
            e.At = now;
        }
        else
        {
            e.Failures -= (int)steps;
            e.At += policy.ForgetOneEvery * steps;
        }
    }

    /// <summary>A long name is kept as its digest, so a table full of typed-in novels stays small.</summary>
    private static string UserKey(string user) =>
        "u:" + (user.Length <= 128 ? user : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(user))));
    private static string AddressKey(string address) => "a:" + address;

    private static (string Key, Policy Policy)[] Keys(string user, string address) =>
        [(UserKey(user), PerUser), (AddressKey(address), PerAddress)];

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, e) in _entries.ToList())
        {
            Drain(e, key.StartsWith("u:", StringComparison.Ordinal) ? PerUser : PerAddress, now);
            if (e.Failures <= 0 && e.HeldUntil <= now) _entries.Remove(key);
        }
    }
}
