using System.Collections;

namespace Vantorelle.Engine;

/// <summary>
/// A component with a life cycle: Awake and OnEnable when it becomes active, Start before its first
/// Update, then Update / LateUpdate / OnGUI each frame while enabled and active in the hierarchy,
/// OnDisable when it stops being so, OnDestroy when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal List<Coroutine> Routines = new();

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.World?.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy && Awoken;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var world = gameObject.World ?? throw new InvalidOperationException("Coroutines need an object in a scene");
        if (!gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{gameObject.name}' is inactive");
        return world.Scheduler.Start(this, routine);
    }

    public void StopAllCoroutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    private protected override void OnCloned()
    {
        Awoken = Started = EnabledCalled = false;
        // The copy must not share the original's routine list.
        Routines = new List<Coroutine>();
    }
}

/// <summary>Base class of scripted behaviours.</summary>
public abstract class MonoBehaviour : Behaviour
{
    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
    public static void DontDestroyOnLoad(GameObject obj) => obj.World?.Scenes.DontDestroyOnLoad(obj);
    public static T Instantiate<T>(T original, Transform? parent = null) where T : class => GameObject.Instantiate(original, parent);
}
