namespace Vantorelle.Engine;

/// <summary>Progress of an asynchronous scene load; yield it from a routine to wait for it.</summary>
public sealed class AsyncOperation : ISignalingYieldInstruction
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0f;
    public bool KeepWaiting => !isDone;
    public event Action<AsyncOperation>? completed;
    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes of one world. Scenes are built by code: a builder registered for an index creates the
/// scene's objects. Loading replaces every root object except those marked to survive loads.
/// </summary>
public sealed class SceneManagerState
{
    private readonly World _world;
    private readonly List<GameObject> _roots = new();
    private readonly HashSet<GameObject> _survivors = new();
    private readonly Dictionary<int, (string Name, Action<World> Build)> _builders = new();
    private readonly List<(int Index, AsyncOperation Op)> _pending = new();

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => ActiveSceneIndex >= 0 && _builders.TryGetValue(ActiveSceneIndex, out var b) ? b.Name : "";
    public event Action<int>? SceneLoaded;

    internal SceneManagerState(World world) => _world = world;

    public IReadOnlyList<GameObject> Roots => _roots;

    public void Register(int index, string name, Action<World> build) => _builders[index] = (name, build);

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        _survivors.Add(root);
    }

    /// <summary>Replaces the current scene now.</summary>
    public void LoadScene(int index)
    {
        if (!_builders.TryGetValue(index, out var b)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered");
        foreach (var r in _roots.ToArray())
            if (!_survivors.Contains(r)) _world.DestroyNow(r);
        _survivors.RemoveWhere(g => g.IsDestroyed);
        ActiveSceneIndex = index;
        b.Build(_world);
        SceneLoaded?.Invoke(index);
    }

    /// <summary>Replaces the current scene at the start of the next frame.</summary>
    public AsyncOperation LoadSceneAsync(int index)
    {
        if (!_builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered");
        var op = new AsyncOperation();
        _pending.Add((index, op));
        _world.Frames.Request();
        return op;
    }

    internal void ProcessPendingLoads()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (index, op) in batch)
        {
            LoadScene(index);
            op.Complete();
        }
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        _survivors.Remove(go);
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void ParentChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot) { _roots.Remove(go); }
        else if (!wasRoot && isRoot) AddRoot(go);
    }
}

/// <summary>Static facade over the current world's scenes.</summary>
public static class SceneManager
{
    public static void LoadScene(int index) => World.Current.Scenes.LoadScene(index);
    public static AsyncOperation LoadSceneAsync(int index) => World.Current.Scenes.LoadSceneAsync(index);
    public static int ActiveSceneIndex => World.Current.Scenes.ActiveSceneIndex;
}

/// <summary>Templates and assets registered by name and loaded by name.</summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Items = new(StringComparer.Ordinal);

    public static void Register(string path, object asset)
    {
        lock (Items) Items[path] = asset;
    }

    public static T? Load<T>(string path) where T : class
    {
        lock (Items) return Items.TryGetValue(path, out var o) ? o as T : null;
    }
}
