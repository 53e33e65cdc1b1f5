/*
 * Builds, searches, switches on and off, destroys and copies the nodes of the scene graph. Each
 * node owns a component list that its transform joins first, and a cached activeInHierarchy flag
 * that combines its own switch with its parent's. A change of that flag runs down the tree and
 * tells the World which behaviours to activate or deactivate. Destruction in a world is handed to
 * the World, while objects without one are just flagged. Instantiate clones the whole tree first,
 * then redirects references through a map from source to copy, links the parent, and only then
 * registers and activates.
 */
using System.Collections;
using System.Reflection;

namespace Vantorelle.Engine;

/// <summary>
/// An object of the scene graph: a name, tag, layer, active flag, a transform and components.
/// Objects made with <c>new GameObject(name)</c> join the current world's active scene; templates
/// (<see cref="CreateTemplate"/>) live outside any scene until instantiated.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of own switch and parent's flag; it stays false for an object without a world,
    /// so queries test World as well before treating false as inactive.
    /// </summary>
    private bool _activeInHierarchy;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>The world this object lives in; null for templates.</summary>
    public World? World { get; private set; }
    public bool IsTemplate => World is null;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// With no current world this yields the same kind of object as CreateTemplate.
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, World.CurrentOrNull) { }

    private GameObject(string name, World? world)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        World = world;
        // A new object has no parent and its own switch is on, so having a world is enough to make
        // it active.
        _activeInHierarchy = world is not null;
        world?.Scenes.AddRoot(this);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        // The object has already joined the world here, so each component is attached and
        // activated in argument order before the next one is created.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>An object outside every scene, to be copied with <see cref="Instantiate{T}"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, default(World));

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type) => AddComponentInstance((Component)Activator.CreateInstance(type)!);

    /// <summary>
    /// Attach comes first because the component's gameObject getter throws until then, and the
    /// component is listed before its hook runs so that lookups from the hook can find it.
    /// </summary>
    private Component AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform");
        c.Attach(this);
        _components.Add(c);
        c.OnAddedToObject();
        // On an inactive object the behaviour is only stored; HierarchyActiveChanged activates it
        // when the object becomes active.
        if (c is Behaviour b && World is not null && _activeInHierarchy) World.Activate(b);
        World?.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the earliest added match. T may be an interface, and components already flagged as
    /// destroyed are passed over even while they are still listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null whenever this
        // returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are searched despite their false flag; in a world, an inactive object ends the
        // search of its whole branch. The order is depth first: own components, then the first
        // child's entire subtree, then the second child's.
        if (!includeInactive && !_activeInHierarchy && World is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go._activeInHierarchy && go.World is not null) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var c in go.transform.Children) Collect(c.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, then climbs to the root; active flags play no part.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A primitive (sphere, cube, cylinder, plane, quad, capsule) with a renderer and a collider.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type) => Primitives.Create(type);

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Changes only the object's own switch. Under an inactive parent, SetActive(true) is
    /// remembered but activates nothing until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        HierarchyActiveChanged();
    }

    internal void HierarchyActiveChanged()
    {
        if (World is null) return;
        var parent = transform.parent?.gameObject;
        bool now = _activeSelf && (parent is null || parent._activeInHierarchy) && !IsDestroyed;
        // Descendants depend on this object only through this flag, so if it is unchanged the
        // subtree needs no visit.
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            // Iterates over a snapshot, so components added or removed during activation cannot
            // break the loop.
            foreach (var c in _components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed) World.Activate(b);
        }
        else
        {
            foreach (var c in _components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed) World.Deactivate(b);
        }
        // Must follow the update of this object's flag, which the children read as their parent's.
        // With a parent switched on and a child whose own switch is off, the child computes false
        // again and its branch stops there.
        foreach (var child in transform.Children.ToArray()) child.gameObject.HierarchyActiveChanged();
    }

    /// <summary>Finds an active object of the current world by name (or a path "a/b").</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.AllObjects().Where(g => includeInactive || g.activeInHierarchy).Select(g => g.GetComponent<T>()).FirstOrDefault(c => c is not null);

    /// <summary>Destroys at the end of the current frame (children first, each with OnDisable/OnDestroy).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        // Without a world there is no queue to wait in, so the tree is flagged at once and no
        // behaviour is deactivated.
        if (obj.World is null) { obj.MarkDestroyedRecursive(); return; }
        obj.World.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("Destroying a transform is not allowed; destroy the object");
        var go = c.gameObject;
        // A template's component is flagged and unlisted immediately, for the same reason.
        if (go.World is null) { c.IsDestroyed = true; go._components.Remove(c); return; }
        go.World.QueueDestroy(c);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.World is null) { obj.MarkDestroyedRecursive(); return; }
        obj.World.DestroyNow(obj);
    }

    /// <summary>
    /// Sets flags only: components stay in their lists and the object stays linked to its parent.
    /// </summary>
    internal void MarkDestroyedRecursive()
    {
        foreach (var child in transform.Children.ToArray()) child.gameObject.MarkDestroyedRecursive();
        IsDestroyed = true;
        foreach (var c in _components) c.IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        // Deactivation runs while the component is still listed and not yet flagged, so its
        // shutdown code can still look it up.
        if (c is Behaviour b) World?.Deactivate(b, destroying: true);
        c.IsDestroyed = true;
        _components.Remove(c);
        World?.ComponentRemoved(c);
    }

    /// <summary>Runs the destroy sequence of this object and its children (children first).</summary>
    internal void DestroySequence()
    {
        foreach (var child in transform.Children.ToArray()) child.gameObject.DestroySequence();
        // Deactivates every behaviour before the second loop flags any component, so siblings can
        // still find one another with GetComponent during shutdown.
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b) World?.Deactivate(b, destroying: true);
        }
        IsDestroyed = true;
        _activeInHierarchy = false;
        foreach (var c in _components)
        {
            c.IsDestroyed = true;
            World?.ComponentRemoved(c);
        }
    }

    /// <summary>
    /// Deep copy of an object (with children and components) or of the object holding a component.
    /// References inside the copied hierarchy are redirected to the copies; other references are shared.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : class
    {
        GameObject src = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate {typeof(T).Name}"),
        };
        // The parent's world wins, then the source's. A template placed without a parent has
        // neither and goes to the current world.
        var world = parent?.gameObject.World ?? src.World ?? World.Current;
        // Keys are compared by identity, so a component type that overrides Equals cannot be
        // confused with another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(src, world, map);
        // Runs after the full tree is cloned, because a field may point to an object that is
        // copied later than its holder.
        foreach (var (from, to) in map.ToArray())
            if (to is Component comp && from is Component && comp is not Transform) RemapFields(comp, map);
        if (parent is not null)
        {
            // Both directions of the link are set, and before ActivateTree, which reads the parent
            // to compute the active flag and to decide whether the copy is a scene root.
            copy.transform.SetParentInternal(parent);
            parent.AddChildInternal(copy.transform);
        }
        // Only the root is renamed: "Door" with child "Handle" becomes "Door(Clone)" with child
        // "Handle".
        copy.name = src.name + "(Clone)";
        // Activation happens once the copy is complete and placed.
        copy.ActivateTree();
        // For a component, the caller gets the counterpart of that very component, even if the
        // object holds several of the same type.
        return original switch
        {
            GameObject => (T)(object)copy,
            _ => (T)map[original],
        };
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : class
    {
        var made = Instantiate(original, parent);
        var go = made as GameObject ?? ((Component)(object)made).gameObject;
        go.transform.SetPositionAndRotation(position, rotation);
        return made;
    }

    private static GameObject CloneTree(GameObject src, World world, Dictionary<object, object> map)
    {
        // The null world keeps the constructor from listing each cloned child as a scene root; the
        // real world is set just after.
        var go = new GameObject(src.name, default(World))
        {
            tag = src.tag,
            layer = src.layer,
            _activeSelf = src._activeSelf,
        };
        go.World = world;
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.CopyLocalFrom(src.transform);
        foreach (var c in src._components)
        {
            // The constructor already made the copy's transform, so only its local values are
            // taken over above.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.Attach(go);
            go._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.Children)
        {
            var cg = CloneTree(child.gameObject, world, map);
            cg.transform.SetParentInternal(go.transform);
            go.transform.AddChildInternal(cg.transform);
        }
        return go;
    }

    private void ActivateTree()
    {
        if (World is null) return;
        if (transform.parent is null) World.Scenes.AddRoot(this);
        // Registers the components of the whole tree before the first behaviour is activated.
        RegisterTree(this);
        _activeInHierarchy = false;
        HierarchyActiveChangedFromCopy();

        static void RegisterTree(GameObject g)
        {
            foreach (var c in g._components) g.World!.ComponentAdded(c);
            foreach (var ch in g.transform.Children) RegisterTree(ch.gameObject);
        }
    }

    /// <summary>
    /// Unlike HierarchyActiveChanged, it does not stop at an unchanged flag: a fresh copy starts
    /// out false everywhere, so the walk visits each descendant and sets its flag.
    /// </summary>
    private void HierarchyActiveChangedFromCopy()
    {
        var parent = transform.parent?.gameObject;
        bool now = _activeSelf && (parent is null || parent._activeInHierarchy);
        _activeInHierarchy = now;
        if (now)
            foreach (var c in _components.ToArray())
                if (c is Behaviour b) World!.Activate(b);
        foreach (var child in transform.Children.ToArray())
        {
            child.gameObject._activeInHierarchy = false;
            child.gameObject.HierarchyActiveChangedFromCopy();
        }
    }

    /// <summary>
    /// Reflection runs once per component type; the table is shared by all worlds, hence the lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// A shallow clone still holds the source's references. Those found in the map are swapped,
    /// scene references outside the copied tree are kept, and arrays and lists are handled below;
    /// other objects, such as a dictionary, stay shared with the source.
    /// </summary>
    private static void RemapFields(Component comp, Dictionary<object, object> map)
    {
        FieldInfo[] fields;
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(comp.GetType(), out fields!))
            {
                var list = new List<FieldInfo>();
                // GetFields omits private fields of base classes, so each level is read
                // separately. Stopping at Behaviour or Component leaves the engine's own fields
                // alone.
                for (var t = comp.GetType(); t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                    list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
                fields = list.Where(f => !f.FieldType.IsValueType || f.FieldType.IsGenericType).ToArray();
                FieldCache[comp.GetType()] = fields;
            }
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(comp);
            if (v is null) continue;
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(comp, mapped); continue; }
            if (v is GameObject or Component) continue;
            // Only arrays that can hold scene references are duplicated; a float[] stays shared.
            if (v is Array arr && IsSceneRefType(arr.GetType().GetElementType()!))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(comp, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // Lists are per-instance data: the copy gets its own list with remapped elements.
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                // Order and nulls are kept: with a inside the copied tree and x outside, [a, x,
                // null] becomes [copy of a, x, null].
                foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(comp, copy);
            }
        }
    }

    /// <summary>
    /// An object[] counts too, since its elements may be scene references.
    /// </summary>
    private static bool IsSceneRefType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    public override string ToString() => name;

    /// <summary>
    /// A destroyed object tests false although the reference itself is not null.
    /// </summary>
    public static implicit operator bool(GameObject? g) => g is not null && !g.IsDestroyed;
}
