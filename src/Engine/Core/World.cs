using System.Collections;

namespace Vantorelle.Engine;

/// <summary>
/// One running engine instance: its scenes, behaviours, coroutines, clock, input and services.
/// A host (headless or windowed) drives it frame by frame with <see cref="Step"/>. The static
/// facades (Time, Input, GameObject.Find, ...) read <see cref="Current"/>, the world of the calling
/// thread: each world runs on its own main thread, so several worlds (tests) can run side by side.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    public static World Current => _current ?? throw new InvalidOperationException("No engine world is running");
    public static World? CurrentOrNull => _current;

    public TimeState Time { get; } = new();
    public SceneManagerState Scenes { get; }
    public CoroutineScheduler Scheduler { get; } = new();
    public InputState Input { get; } = new();
    public MainThreadContext SyncContext { get; } = new();
    /// <summary>Whether another frame is needed (for hosts that draw on demand).</summary>
    public FrameDemand Frames { get; } = new();
    public ScreenState Screen { get; } = new();
    /// <summary>Engine services keyed by type (renderer registries, physics, UI, ...), added by engine modules.</summary>
    public Dictionary<Type, object> Services { get; } = new();
    public int MainThreadId { get; private set; }

    /// <summary>Raised after LateUpdate, when a host draws (the render pass); runs after the ordered render steps.</summary>
    public event Action? RenderPass;

    private readonly List<(int Order, int Seq, Action Step)> _renderSteps = new();
    private int _renderSeq;

    /// <summary>
    /// Adds a drawing step to the render pass. Steps run in ascending <paramref name="order"/>
    /// (cameras 0, screen-space UI 1000, overlays 2000), then the <see cref="RenderPass"/> event.
    /// Headless hosts run them too, so steps must not require a GL context unless one is present.
    /// </summary>
    public IDisposable AddRenderStep(int order, Action step)
    {
        var entry = (order, _renderSeq++, step);
        _renderSteps.Add(entry);
        _renderSteps.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        return new Unsubscriber(() => _renderSteps.Remove(entry));
    }

    private sealed class Unsubscriber(Action a) : IDisposable
    {
        public void Dispose() => a();
    }

    /// <summary>True while a host with a GL context is drawing this frame.</summary>
    public bool HasGraphics { get; set; }
    /// <summary>Raised for each component that joins or leaves a scene.</summary>
    public event Action<Component>? ComponentRegistered;
    public event Action<Component>? ComponentUnregistered;
    /// <summary>Raised at the start of each frame, before behaviours update (input modules, gesture recognisers).</summary>
    public event Action? EarlyUpdate;
    /// <summary>Raised after coroutines, before LateUpdate.</summary>
    public event Action? PreLateUpdate;

    private readonly List<Behaviour> _active = new();
    private readonly HashSet<Behaviour> _activeSet = new(ReferenceEqualityComparer.Instance);
    // Frames iterate a snapshot (behaviours may be added or removed while they run); it is rebuilt
    // only after the list changed, not every frame.
    private Behaviour[]? _activeSnapshot;
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<object> _destroyQueue = new();
    private bool _disposed;

    public World()
    {
        Scenes = new SceneManagerState(this);
        // Work posted to the main thread runs in a frame, so posting asks for one.
        SyncContext.Posted = Frames.Request;
        MakeCurrent();
    }

    public void MakeCurrent()
    {
        _current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
    }

    public T GetService<T>() where T : class, new()
    {
        if (!Services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            Services[typeof(T)] = s;
            if (s is IWorldService ws) ws.Attach(this);
        }
        return (T)s;
    }

    public T? TryGetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Puts <paramref name="service"/> in place of this world's service of its type (settings given by the host).</summary>
    public void SetService<T>(T service) where T : class
    {
        Services[typeof(T)] = service;
        if (service is IWorldService ws) ws.Attach(this);
    }

    /// <summary>Log lines written on this world's main thread (bounded; tests and the UI read it).</summary>
    public LogHistory Log { get; } = new();

    /// <summary>Runs one frame: input, posted continuations, Start, Update, coroutines, LateUpdate, render, GUI, destroys.</summary>
    /// <param name="deltaTime">The frame time animations advance by.</param>
    /// <param name="elapsed">
    /// Time since the previous frame when it differs from <paramref name="deltaTime"/>: a host that
    /// slept between frames advances the clock by the time slept, so that timers stay in real time,
    /// while animations resume with an ordinary frame time.
    /// </param>
    public void Step(float deltaTime, double? elapsed = null)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        MakeCurrent();
        Time.deltaTime = deltaTime;
        if (Time.frameCount > 0 || Time.timeAsDouble > 0) Time.timeAsDouble += elapsed ?? deltaTime;
        Time.frameCount++;
        if (Services.TryGetValue(typeof(InputQueue), out var queued)) ((InputQueue)queued).Drain(Input, Screen.height);
        Input.BeginFrame();
        Scenes.ProcessPendingLoads();
        SyncContext.Drain();
        EarlyUpdate?.Invoke();
        RunStarts();
        foreach (var b in ActiveSnapshot())
            if (b.isActiveAndEnabled && b.Started) SafeUpdate(b);
        Scheduler.Tick(this);
        Scheduler.RequestFrames(this);
        PreLateUpdate?.Invoke();
        foreach (var b in ActiveSnapshot())
            if (b.isActiveAndEnabled && b.Started) SafeLateUpdate(b);
        foreach (var (_, _, step) in _renderSteps.ToArray())
        {
            try { step(); }
            catch (Exception ex) { Debug.LogError($"Render step failed: {ex}"); }
        }
        RenderPass?.Invoke();
        ProcessDestroys();
    }

    /// <summary>Called by a host inside its GUI drawing phase.</summary>
    public void RunGui()
    {
        foreach (var b in ActiveSnapshot())
            if (b.isActiveAndEnabled && b.Started) SafeOnGUI(b);
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                if (b.Started || b.IsDestroyed) continue;
                if (!b.isActiveAndEnabled) continue; // re-queued when enabled again
                b.Started = true;
                Safe(b, b.Start);
            }
        }
    }

    internal static void Safe(Behaviour b, Action a)
    {
        try { a(); }
        catch (Exception ex) { Debug.LogError($"{b}: {ex}"); }
    }

    // The per-frame calls, without a delegate per behaviour and frame.
    private static void SafeUpdate(Behaviour b)
    {
        try { b.Update(); }
        catch (Exception ex) { Debug.LogError($"{b}: {ex}"); }
    }

    private static void SafeLateUpdate(Behaviour b)
    {
        try { b.LateUpdate(); }
        catch (Exception ex) { Debug.LogError($"{b}: {ex}"); }
    }

    private static void SafeOnGUI(Behaviour b)
    {
        try { b.OnGUI(); }
        catch (Exception ex) { Debug.LogError($"{b}: {ex}"); }
    }

    internal void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Track(b);
            Safe(b, b.Awake);
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        Track(b);
        if (b.enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Safe(b, b.OnEnable);
            if (!b.Started && !_startQueue.Contains(b))
            {
                _startQueue.Add(b);
                Frames.Request(); // Start runs in the next frame
            }
        }
    }

    private void Track(Behaviour b)
    {
        if (!_activeSet.Add(b)) return;
        _active.Add(b);
        _activeSnapshot = null;
    }

    private Behaviour[] ActiveSnapshot() => _activeSnapshot ??= _active.ToArray();

    internal void Deactivate(Behaviour b, bool destroying = false)
    {
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Safe(b, b.OnDisable);
        }
        // Routines stop when their object goes inactive or is destroyed.
        b.StopAllCoroutines();
        if (destroying)
        {
            if (b.Awoken) Safe(b, b.OnDestroy);
            b.IsDestroyed = true;
            if (_activeSet.Remove(b))
            {
                _active.Remove(b);
                _activeSnapshot = null;
            }
            _startQueue.Remove(b);
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy || !b.Awoken) return;
        if (b.enabled) Activate(b);
        else if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Safe(b, b.OnDisable);
        }
    }

    internal void ComponentAdded(Component c) => ComponentRegistered?.Invoke(c);
    internal void ComponentRemoved(Component c) => ComponentUnregistered?.Invoke(c);

    internal void QueueDestroy(object o)
    {
        if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.DestroySequence();
        var parent = go.transform.parent;
        if (parent is not null) parent.RemoveChildInternal(go.transform);
        else Scenes.RemoveRoot(go);
    }

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o is GameObject g) DestroyNow(g);
                else if (o is Component c && !c.IsDestroyed) c.gameObject.DestroyComponentNow(c);
            }
        }
    }

    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        foreach (var r in Scenes.Roots.Reverse()) stack.Push(r.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.gameObject.IsDestroyed) continue;
            yield return t.gameObject;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Finds an active object by name; a name with "/" is a path from a root object.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            var first = path.Split('/')[0];
            foreach (var r in Scenes.Roots)
            {
                if (r.name != first || !r.activeInHierarchy) continue;
                var rest = path.Length > first.Length ? path[(first.Length + 1)..] : "";
                var t = rest.Length == 0 ? r.transform : r.transform.Find(rest);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var g in AllObjects())
            if (g.name == name && g.activeInHierarchy) return g;
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var r in Scenes.Roots.ToArray()) DestroyNow(r);
        _disposed = true;
        if (_current == this) _current = null;
        // Work posted to a dead world would never run: blocking waits on this thread must not find it.
        if (SynchronizationContext.Current == SyncContext) SynchronizationContext.SetSynchronizationContext(null);
    }
}

/// <summary>A service object that wants to know the world it belongs to.</summary>
public interface IWorldService
{
    void Attach(World world);
}

/// <summary>Window size in pixels, as the host reports it.</summary>
public sealed class ScreenState
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 900;
    public float dpi { get; set; } = 96;
}

public static class Screen
{
    public static int width => World.Current.Screen.width;
    public static int height => World.Current.Screen.height;
    public static float dpi => World.Current.Screen.dpi;
}
