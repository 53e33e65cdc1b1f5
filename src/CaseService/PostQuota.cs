namespace Vantorelle.CaseService;

/// <summary>
/// How often messages may be posted: a bucket of <see cref="PerMinute"/> posts per key, refilled
/// evenly over a minute (so a burst of that many, then one every 60/PerMinute seconds). A post names
/// several keys (its token and its case) and is stored only when every one of them has a post left;
/// it then takes one from each. The message store keeps the buckets beside the messages and checks,
/// counts and stores in one transaction, so instances sharing a database share the limit, and posts
/// racing each other cannot all pass the check before any is counted.
/// </summary>
public sealed record PostQuota(int PerMinute, DateTimeOffset Now, IReadOnlyList<string> Keys)
{
    private double PerMillisecond => PerMinute / 60_000.0;

    /// <summary>Posts left in a bucket last written at <paramref name="atMs"/> (Unix milliseconds) with <paramref name="left"/>; a new bucket is full.</summary>
    public double Left(double? left, long? atMs)
    {
        if (left is not { } l || atMs is not { } at) return PerMinute;
        return Math.Min(PerMinute, l + Math.Max(0, NowMs - at) * PerMillisecond);
    }

    /// <summary>How long until a bucket with <paramref name="left"/> posts has one: zero when it has one now.</summary>
    public TimeSpan Wait(double left) => left >= 1 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Max(1, Math.Ceiling((1 - left) / PerMillisecond)));

    public long NowMs => Now.ToUnixTimeMilliseconds();

    /// <summary>Buckets not written for this long are full again and may be forgotten.</summary>
    public long ForgetBeforeMs => NowMs - 60_000;
}
