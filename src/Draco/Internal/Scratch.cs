using System.Buffers;

namespace Vantorelle.Draco.Internal;

/// <summary>
/// Working arrays of one decode, taken from the shared pools and given back when the decode ends, so
/// repeated and concurrent decodes reuse memory instead of faulting in fresh pages. Rented arrays may be
/// longer than asked for and hold old contents: callers initialise the part they use. Arrays that end up
/// in the decoded mesh are never taken from here.
/// </summary>
internal sealed class Scratch : IDisposable
{
    private readonly List<int[]> _ints = [];
    private readonly List<uint[]> _uints = [];
    private readonly List<bool[]> _bools = [];
    private readonly List<long[]> _longs = [];

    public long[] Longs(int n)
    {
        var a = ArrayPool<long>.Shared.Rent(Math.Max(1, n));
        _longs.Add(a);
        a.AsSpan(0, n).Clear();
        return a;
    }

    public int[] Ints(int n)
    {
        var a = ArrayPool<int>.Shared.Rent(Math.Max(1, n));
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
        var a = ArrayPool<uint>.Shared.Rent(Math.Max(1, n));
        _uints.Add(a);
        return a;
    }

    public bool[] Bools(int n, bool fill = false)
    {
        var a = ArrayPool<bool>.Shared.Rent(Math.Max(1, n));
        _bools.Add(a);
        a.AsSpan(0, n).Fill(fill);
        return a;
    }

    public void Dispose()
    {
        foreach (var a in _ints) ArrayPool<int>.Shared.Return(a);
        foreach (var a in _uints) ArrayPool<uint>.Shared.Return(a);
        foreach (var a in _bools) ArrayPool<bool>.Shared.Return(a);
        foreach (var a in _longs) ArrayPool<long>.Shared.Return(a);
        _longs.Clear();
        _ints.Clear();
        _uints.Clear();
        _bools.Clear();
    }
}
