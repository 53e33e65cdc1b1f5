/*
 * Holds the state that travels with UI events, the interfaces that receive them, and the
 * dispatcher that finds and calls the receivers. EventSystem keeps a PointerEventData per pointer,
 * updates it as the pointer moves, presses and releases, and passes it to ExecuteEvents.
 * GetEventHandler climbs from the hit object to the nearest one that can take the event, and
 * Execute then calls the matching components on that single object. The delegates at the end tie
 * each handler interface to its method, so the generic dispatch code needs no case per event type.
 */
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// The numbers matter: the event system casts its mouse button index to this enum and derives the
/// pointer id as -1 minus the same index, so Right = 1 belongs to pointer -2.
/// </summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;
    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    /// <summary>
    /// Only raises the flag; Execute does not look at it, so the remaining handlers on the object
    /// are still called. The event system lowers it again each time it processes the pointer.
    /// </summary>
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>One UI hit: the element's object (name, layer), its graphic and its drawing order.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public float distance;
    /// <summary>Drawing order within its canvas; higher is on top.</summary>
    public int depth;
    public int sortingOrder;
    /// <summary>Position of this hit in the ordered result list (0 = topmost).</summary>
    public int index;
    public Vector2 screenPosition;
    /// <summary>
    /// A default-initialised result has no object and therefore stands for "nothing hit"; name and
    /// layer then fall back to "" and 0.
    /// </summary>
    public readonly bool isValid => gameObject is not null;
    public readonly string name => gameObject?.name ?? "";
    public readonly int layer => gameObject?.layer ?? 0;
    public override readonly string ToString() => isValid ? $"{name} (layer {layer}, depth {depth})" : "(none)";
}

/// <summary>The state of one pointer (mouse button or finger) as the UI sees it.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    /// <summary>
    /// Movement since the pointer was last processed; zero when the pointer is first seen and in
    /// the step where it is pressed.
    /// </summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }
    /// <summary>
    /// Time of the latest press, not of the release; the next press is compared with it to detect
    /// multiple clicks.
    /// </summary>
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    /// <summary>
    /// Set back to true at each press before any press handler runs, so a handler that wants drags
    /// to begin without the threshold must turn it off anew for each press, for example in
    /// OnInitializePotentialDrag.
    /// </summary>
    public bool useDragThreshold { get; set; } = true;
    public GameObject? pointerEnter { get; set; }
    /// <summary>
    /// The object whose handler took the press, which may be an ancestor of the object hit;
    /// rawPointerPress keeps the hit object itself.
    /// </summary>
    public GameObject? pointerPress { get; set; }
    public GameObject? rawPointerPress { get; set; }
    /// <summary>
    /// Copied from pointerPress at release, so it is null after a drag that cancelled the press;
    /// such a drag therefore breaks a run of clicks.
    /// </summary>
    public GameObject? lastPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>
    /// Objects that have been sent an enter but no exit yet: the hovered object and its ancestors,
    /// outermost first when entered together.
    /// </summary>
    public List<GameObject> hovered { get; } = new();
    public override string ToString() => $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"}";
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Sends UI events to the handler components of an object or of its nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Components that are not a Behaviour have no enabled state to test and so count as usable.
    /// </summary>
    private static bool Usable(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.activeInHierarchy) return false;
        bool any = false;
        // Iterates over a copy because a handler may add or remove components; IsDestroyed is
        // tested per component since an earlier handler may have destroyed a later one.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || c.IsDestroyed || !Usable(c)) continue;
            // Set before the call, so a handler that throws still counts as having been there; its
            // error is logged and the next handler runs.
            any = true;
            try { call(h, data); }
            catch (Exception ex) { Debug.LogError($"UI event handler {c} failed: {ex}"); }
        }
        return any;
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> with a handler; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // The target is chosen once. The event does not climb further after that object's handlers
        // ran, whatever they did with it.
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// Tests the components only; whether the object is active in the hierarchy is left to the
    /// caller, as GetEventHandler does.
    /// </summary>
    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler =>
        go.Components.Any(c => c is T && !c.IsDestroyed && Usable(c));

    /// <summary>
    /// Starts with the root object itself and climbs through its parents; null if root is null or
    /// nothing on the way up qualifies.
    /// </summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
            if (t.gameObject.activeInHierarchy && CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// The pointer delegates cast the data, so they must be sent with a PointerEventData; with a
    /// plain BaseEventData the cast throws inside Execute, which logs it.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// Selection events pass the data uncast, because a selection made from code carries a plain
    /// BaseEventData while one caused by a press carries the pointer.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
}
