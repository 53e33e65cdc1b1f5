namespace Vantorelle.Engine;

/// <summary>
/// A list of listeners invoked in the order they were added. A listener added or removed while the
/// event runs takes effect from the next invocation; a failing listener is logged and the others
/// still run.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private List<TDelegate> _listeners = new();
    private List<Func<Component, TDelegate?>> _bound = new();

    /// <summary>The component that holds this event; bound listeners resolve their targets from its object.</summary>
    public Component? Owner { get; internal set; }

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>
    /// Adds a listener whose target is looked up at each invocation, from the owner's object
    /// upwards. Copies of the owner (instantiated templates) call their own copy's target.
    /// </summary>
    protected void AddBound(Func<Component, TDelegate?> resolve) => _bound.Add(resolve);

    /// <summary>A copy with its own listener list (used when a component holding the event is instantiated).</summary>
    internal TSelf CopyFor<TSelf>(Component? newOwner = null) where TSelf : UIEventBase<TDelegate>
    {
        var c = (TSelf)MemberwiseClone();
        c._listeners = new List<TDelegate>(_listeners);
        c._bound = new List<Func<Component, TDelegate?>>(_bound);
        c.Owner = newOwner;
        return c;
    }

    protected void InvokeEach(Action<TDelegate> call)
    {
        if (_listeners.Count == 0 && _bound.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { call(l); }
            catch (Exception ex) { Debug.LogError($"UI event listener failed: {ex}"); }
        }
        if (_bound.Count == 0) return;
        if (Owner is null || Owner.IsDestroyed) return;
        foreach (var resolve in _bound.ToArray())
        {
            try
            {
                var l = resolve(Owner);
                if (l is not null) call(l);
            }
            catch (Exception ex) { Debug.LogError($"UI event listener failed: {ex}"); }
        }
    }
}

public class UIEvent : UIEventBase<Action>
{
    public UIEvent() { }
    public UIEvent(Component owner) => Owner = owner;

    public void Invoke() => InvokeEach(l => l());

    /// <summary>Calls <paramref name="call"/> on the nearest <typeparamref name="TTarget"/> at or above the owner's object, found at each invocation.</summary>
    public void AddListenerInParent<TTarget>(Action<TTarget> call) where TTarget : class =>
        AddBound(o => o.gameObject.GetComponentInParent<TTarget>() is { } t ? () => call(t) : null);
}

public class UIEvent<T> : UIEventBase<Action<T>>
{
    public UIEvent() { }
    public UIEvent(Component owner) => Owner = owner;

    public void Invoke(T arg) => InvokeEach(l => l(arg));

    /// <summary>Calls <paramref name="call"/> on the nearest <typeparamref name="TTarget"/> at or above the owner's object, found at each invocation.</summary>
    public void AddListenerInParent<TTarget>(Action<TTarget, T> call) where TTarget : class =>
        AddBound(o => o.gameObject.GetComponentInParent<TTarget>() is { } t ? a => call(t, a) : null);
}

public class UIEvent<T1, T2> : UIEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b) => InvokeEach(l => l(a, b));
}
