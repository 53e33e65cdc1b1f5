namespace Vantorelle.Engine;

/// <summary>
/// A list of listeners invoked in the order they were added. A listener added or removed while the
/// event runs takes effect from the next invocation; a failing listener is logged and the others
/// still run.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private List<TDelegate> _listeners = new();

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(TDelegate listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>A copy with its own listener list (used when a component holding the event is instantiated).</summary>
    internal TSelf CopyFor<TSelf>() where TSelf : UIEventBase<TDelegate>
    {
        var c = (TSelf)MemberwiseClone();
        c._listeners = new List<TDelegate>(_listeners);
        return c;
    }

    protected void InvokeEach(Action<TDelegate> call)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { call(l); }
            catch (Exception ex) { Debug.LogError($"UI event listener failed: {ex}"); }
        }
    }
}

public class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(l => l());
}

public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T arg) => InvokeEach(l => l(arg));
}

public class UIEvent<T1, T2> : UIEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b) => InvokeEach(l => l(a, b));
}
