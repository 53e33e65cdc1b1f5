using System.Buffers;

namespace Vantorelle.Draco.Internal;

/// <summary>
/// The decoder's own pools of working arrays. Arrays kept for later decodes stay here (not in the
/// process-wide shared pools, which keep what they hold for good), so <see cref="Release"/> can give
/// them all up once a batch of decodes is over.
/// </summary>
internal sealed class ScratchPools
{
    // Large enough for the working arrays of a mesh of several million triangles.
    private const int MaxLength = 1 << 27, PerBucket = 32;

    public readonly ArrayPool<int> Ints = ArrayPool<int>.Create(MaxLength, PerBucket);
    public readonly ArrayPool<uint> UInts = ArrayPool<uint>.Create(MaxLength, PerBucket);
    public readonly ArrayPool<bool> Bools = ArrayPool<bool>.Create(MaxLength, PerBucket);
    public readonly ArrayPool<long> Longs = ArrayPool<long>.Create(MaxLength, PerBucket);

    private static ScratchPools _current = new();

    /// <summary>The pools new decodes take from; a decode gives back to the pools it took from.</summary>
    public static ScratchPools Current => Volatile.Read(ref _current);

    /// <summary>Drops every array kept for later decodes (decodes still running give theirs back to the dropped pools).</summary>
    public static void Release() => Volatile.Write(ref _current, new ScratchPools());
}

/// <summary>
/// Working arrays of one decode, taken from the decoder's pools and given back when the decode ends, so
/// repeated and concurrent decodes reuse memory instead of faulting in fresh pages. Rented arrays may be
/// longer than asked for and hold old contents: callers initialise the part they use. Arrays that end up
/// in the decoded mesh are never taken from here.
/// </summary>
internal sealed class Scratch : IDisposable
{
    private readonly ScratchPools _pools = ScratchPools.Current;
    private readonly List<int[]> _ints = [];
    private readonly List<uint[]> _uints = [];
    private readonly List<bool[]> _bools = [];
    private readonly List<long[]> _longs = [];

    public long[] Longs(int n)
    {
        var a = _pools.Longs.Rent(Math.Max(1, n));
        _longs.Add(a);
        a.AsSpan(0, n).Clear();
        return a;
    }

    public int[] Ints(int n)
    {
        var a = _pools.Ints.Rent(Math.Max(1, n));
        _ints.Add(a);
        return a;
    }

    public int[] Ints(int n, int fill)
    {
        var a = Ints(n);
        a.AsSpan(0, n).Fill(fill);
        return a;
    }

    public uint[] UInts(int n)
    {
        var a = _pools.UInts.Rent(Math.Max(1, n));
        _uints.Add(a);
        return a;
    }

    public bool[] Bools(int n, bool fill = false)
    {
        var a = _pools.Bools.Rent(Math.Max(1, n));
        _bools.Add(a);
        a.AsSpan(0, n).Fill(fill);
        return a;
    }

    public void Dispose()
    {
        foreach (var a in _ints) _pools.Ints.Return(a);
        foreach (var a in _uints) _pools.UInts.Return(a);
        foreach (var a in _bools) _pools.Bools.Return(a);
        foreach (var a in _longs) _pools.Longs.Return(a);
        _longs.Clear();
        _ints.Clear();
        _uints.Clear();
        _bools.Clear();
    }
}
