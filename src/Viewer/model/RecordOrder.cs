namespace Vantorelle.Viewer.Model;

/// <summary>
/// Runs steps that become ready in any order in the order of their places 0, 1, 2, …: a step
/// waits until every place before it has run or was skipped. A step without a place (-1) runs at
/// once. Used on the main thread only.
/// </summary>
internal sealed class RecordOrder
{
    private readonly Dictionary<int, Action?> _ready = new();
    private int _next;

    /// <summary>The next place whose step is awaited.</summary>
    public int Next => _next;

    /// <summary>Starts over at place 0 (a new record); steps still waiting are dropped.</summary>
    public void Reset()
    {
        _ready.Clear();
        _next = 0;
    }

    /// <summary>The step of <paramref name="place"/> is ready: runs it and every waiting one after it, once their turn came.</summary>
    public void Ready(int place, Action step)
    {
        if (place < 0)
        {
            step();
            return;
        }
        Put(place, step);
    }

    /// <summary>The place will have no step (its structure failed): the ones after it need not wait for it.</summary>
    public void Skip(int place)
    {
        if (place >= 0) Put(place, null);
    }

    private void Put(int place, Action? step)
    {
        if (place < _next || !_ready.TryAdd(place, step)) return;
        while (_ready.Remove(_next, out var run))
        {
            _next++;
            run?.Invoke();
        }
    }
}
