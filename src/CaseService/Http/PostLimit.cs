namespace Vantorelle.CaseService.Http;

/// <summary>
/// How often messages may be posted: a bucket of <c>perMinute</c> posts per key, refilled evenly
/// over a minute (so a burst of that many, then one every 60/perMinute seconds). A post names
/// several keys (its token and its case) and is let through only when every one of them has a post
/// left; it then takes one from each, in the same step. Full buckets are forgotten once the table
/// grows large. Each service instance counts by itself.
/// </summary>
public sealed class PostLimit
{
    private const int MaxKeys = 100_000;
    private readonly TimeProvider _time;
    private readonly double _perSecond;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    private struct Bucket
    {
        public double Left;
        public DateTimeOffset At;
    }

    /// <param name="perMinute">Posts a key may make in a minute; 0 or less lifts the limit.</param>
    public PostLimit(int perMinute, TimeProvider? time = null)
    {
        PerMinute = perMinute;
        _perSecond = perMinute / 60.0;
        _time = time ?? TimeProvider.System;
    }

    public int PerMinute { get; }

    /// <summary>Zero when the post may go ahead (and is counted against every key); otherwise how long until it may.</summary>
    public TimeSpan TryTake(params ReadOnlySpan<string> keys)
    {
        if (PerMinute <= 0) return TimeSpan.Zero;
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (_buckets.Count > MaxKeys) Prune(now);
            var lacking = 0.0;
            foreach (var key in keys) lacking = Math.Max(lacking, 1 - Left(key, now));
            if (lacking > 0) return TimeSpan.FromSeconds(Math.Max(lacking / _perSecond, 0.001));
            foreach (var key in keys) _buckets[key] = new Bucket { Left = Left(key, now) - 1, At = now };
            return TimeSpan.Zero;
        }
    }

    private double Left(string key, DateTimeOffset now) =>
        _buckets.TryGetValue(key, out var b)
            ? Math.Min(PerMinute, b.Left + Math.Max(0, (now - b.At).TotalSeconds) * _perSecond)
            : PerMinute;

    private void Prune(DateTimeOffset now)
    {
        foreach (var key in _buckets.Keys.ToList())
            if (Left(key, now) >= PerMinute) _buckets.Remove(key);
    }
}
