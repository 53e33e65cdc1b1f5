using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// Scene handle on the world's gesture recogniser, for components that keep "the scene's gesture
/// recogniser" in a field: switches for the recogniser and its automatic selection of touched objects.
/// </summary>
public sealed class GestureInput : MonoBehaviour
{
    public GestureRecognizer recognizer => (gameObject.World ?? World.Current).GetService<GestureRecognizer>();
    public bool autoSelect { get => recognizer.autoSelect; set => recognizer.autoSelect = value; }
    public bool enableTwoFingers { get => recognizer.enableTwoFingers; set => recognizer.enableTwoFingers = value; }
}

/// <summary>Static access to the current world's gesture recogniser.</summary>
public static class Gestures
{
    private static GestureRecognizer R => World.Current.GetService<GestureRecognizer>();
    public static GestureRecognizer recognizer => R;
    public static bool autoSelect { get => R.autoSelect; set => R.autoSelect = value; }
    public static event Action<Gesture> TouchStart { add => R.TouchStart += value; remove => R.TouchStart -= value; }
    public static event Action<Gesture> TouchDown { add => R.TouchDown += value; remove => R.TouchDown -= value; }
    public static event Action<Gesture> TouchUp { add => R.TouchUp += value; remove => R.TouchUp -= value; }
    public static event Action<Gesture> SimpleTap { add => R.SimpleTap += value; remove => R.SimpleTap -= value; }
    public static event Action<Gesture> SwipeStart { add => R.SwipeStart += value; remove => R.SwipeStart -= value; }
    public static event Action<Gesture> Swipe { add => R.Swipe += value; remove => R.Swipe -= value; }
    public static event Action<Gesture> SwipeEnd { add => R.SwipeEnd += value; remove => R.SwipeEnd -= value; }
    public static event Action<Gesture> DragStart { add => R.DragStart += value; remove => R.DragStart -= value; }
    public static event Action<Gesture> Drag { add => R.Drag += value; remove => R.Drag -= value; }
    public static event Action<Gesture> DragEnd { add => R.DragEnd += value; remove => R.DragEnd -= value; }
    public static event Action<Gesture> Swipe2FingersStart { add => R.Swipe2FingersStart += value; remove => R.Swipe2FingersStart -= value; }
    public static event Action<Gesture> Swipe2Fingers { add => R.Swipe2Fingers += value; remove => R.Swipe2Fingers -= value; }
    public static event Action<Gesture> Swipe2FingersEnd { add => R.Swipe2FingersEnd += value; remove => R.Swipe2FingersEnd -= value; }
    public static event Action<Gesture> Pinch { add => R.Pinch += value; remove => R.Pinch -= value; }
    public static event Action<Gesture> PinchIn { add => R.PinchIn += value; remove => R.PinchIn -= value; }
    public static event Action<Gesture> PinchOut { add => R.PinchOut += value; remove => R.PinchOut -= value; }
    public static event Action<Gesture> PinchEnd { add => R.PinchEnd += value; remove => R.PinchEnd -= value; }
}

/// <summary>Whether a gesture component reacts anywhere on screen or only to gestures that start over its own object.</summary>
public enum GestureArea { Anywhere, OverThisObject }

internal static class GestureAreas
{
    /// <summary>True when the gesture started over the object: a UI hit at the start lies in its subtree, or it was the picked object.</summary>
    public static bool StartedOver(Component c, List<RaycastResult> startHits, GameObject? picked)
    {
        var t = c.transform;
        if (picked is not null && picked.transform.IsChildOf(t)) return true;
        foreach (var h in startHits)
            if (h.gameObject is { } go && go.transform.IsChildOf(t)) return true;
        return false;
    }
}

/// <summary>
/// A swipe recogniser that can be switched on and off (<see cref="Behaviour.enabled"/>): raises
/// <see cref="onSwipe"/> when a one-finger swipe ends, with its eight-way direction, and
/// <see cref="onTouchStart"/> when a touch begins. With <see cref="area"/> OverThisObject only
/// gestures that start over its object count.
/// </summary>
public sealed class SwipeRecognizer : MonoBehaviour
{
    public GestureArea area { get; set; } = GestureArea.Anywhere;
    /// <summary>Minimum swipe length in pixels.</summary>
    public float minSwipeLength { get; set; } = 10f;
    private UIEvent<Gesture>? _onSwipe;
    public UIEvent<Gesture> onSwipe { get => _onSwipe ??= new(this); set { _onSwipe = value; value.Owner ??= this; } }
    private UIEvent<Gesture>? _onTouchStart;
    public UIEvent<Gesture> onTouchStart { get => _onTouchStart ??= new(this); set { _onTouchStart = value; value.Owner ??= this; } }

    protected internal override void OnEnable() => gameObject.World?.GetService<GestureRecognizer>().Register(this);
    protected internal override void OnDisable() => gameObject.World?.GetService<GestureRecognizer>().Unregister(this);

    private bool Counts(List<RaycastResult> hits, GameObject? picked) =>
        isActiveAndEnabled && (area == GestureArea.Anywhere || GestureAreas.StartedOver(this, hits, picked));

    internal void NotifyTouchStart(Gesture g, List<RaycastResult> hits, GameObject? picked)
    {
        if (Counts(hits, picked)) onTouchStart.Invoke(g);
    }

    internal void NotifySwipeEnd(Gesture g, List<RaycastResult> hits, GameObject? picked)
    {
        if (g.swipeLength < minSwipeLength || g.swipe == SwipeDirection.None) return;
        if (Counts(hits, picked)) onSwipe.Invoke(g);
    }

    private protected override void OnCloned()
    {
        base.OnCloned();
        onSwipe = onSwipe.CopyFor<UIEvent<Gesture>>(this);
        onTouchStart = onTouchStart.CopyFor<UIEvent<Gesture>>(this);
    }
}

/// <summary>
/// A pinch recogniser: raises <see cref="onPinch"/> each frame of a pinch (gesture type PinchIn or
/// PinchOut) and <see cref="onPinchEnd"/> at its end, optionally only over its own object.
/// </summary>
public sealed class PinchRecognizer : MonoBehaviour
{
    public GestureArea area { get; set; } = GestureArea.OverThisObject;
    private UIEvent<Gesture>? _onPinch;
    public UIEvent<Gesture> onPinch { get => _onPinch ??= new(this); set { _onPinch = value; value.Owner ??= this; } }
    private UIEvent<Gesture>? _onPinchEnd;
    public UIEvent<Gesture> onPinchEnd { get => _onPinchEnd ??= new(this); set { _onPinchEnd = value; value.Owner ??= this; } }

    protected internal override void OnEnable() => gameObject.World?.GetService<GestureRecognizer>().Register(this);
    protected internal override void OnDisable() => gameObject.World?.GetService<GestureRecognizer>().Unregister(this);

    private bool Counts(List<RaycastResult> hits, GameObject? picked) =>
        isActiveAndEnabled && (area == GestureArea.Anywhere || GestureAreas.StartedOver(this, hits, picked));

    internal void NotifyPinch(Gesture g, List<RaycastResult> hits, GameObject? picked)
    {
        if (Counts(hits, picked)) onPinch.Invoke(g);
    }

    internal void NotifyEnd(Gesture g, List<RaycastResult> hits, GameObject? picked)
    {
        if (Counts(hits, picked)) onPinchEnd.Invoke(g);
    }

    private protected override void OnCloned()
    {
        base.OnCloned();
        onPinch = onPinch.CopyFor<UIEvent<Gesture>>(this);
        onPinchEnd = onPinchEnd.CopyFor<UIEvent<Gesture>>(this);
    }
}

[Flags]
public enum DragAxes { None = 0, X = 1, Y = 2, Z = 4, XY = X | Y, XZ = X | Z, YZ = Y | Z, All = X | Y | Z }

/// <summary>
/// Lets a finger drag its object when the recogniser's automatic selection picked it: the object
/// follows the finger on the plane through its position facing the camera, restricted to
/// <see cref="axes"/> (world axes). <see cref="dragEnabled"/> is the on-drag switch; with
/// <see cref="allowOverUI"/> the object can be picked through UI elements.
/// </summary>
public sealed class DragBehaviour : MonoBehaviour
{
    public bool dragEnabled { get; set; } = true;
    public bool allowOverUI { get; set; }
    public DragAxes axes { get; set; } = DragAxes.All;
    public bool isDragging { get; private set; }
    private UIEvent<Gesture>? _onDragStart;
    public UIEvent<Gesture> onDragStart { get => _onDragStart ??= new(this); set { _onDragStart = value; value.Owner ??= this; } }
    private UIEvent<Gesture>? _onDrag;
    public UIEvent<Gesture> onDrag { get => _onDrag ??= new(this); set { _onDrag = value; value.Owner ??= this; } }
    private UIEvent<Gesture>? _onDragEnd;
    public UIEvent<Gesture> onDragEnd { get => _onDragEnd ??= new(this); set { _onDragEnd = value; value.Owner ??= this; } }

    private Vector3 _startPos;
    private Vector3 _grab;

    protected internal override void OnEnable() => gameObject.World?.GetService<GestureRecognizer>().Register(this);
    protected internal override void OnDisable()
    {
        gameObject.World?.GetService<GestureRecognizer>().Unregister(this);
        isDragging = false;
    }

    private bool Mine(Gesture g) => g.pickedObject == gameObject && isActiveAndEnabled && dragEnabled;

    internal void NotifyStart(Gesture g, GestureRecognizer r)
    {
        if (!Mine(g)) return;
        _startPos = transform.position;
        var w = r.ScreenToWorldPlane?.Invoke(g.startPosition, _startPos);
        if (w is null) { Debug.LogWarning($"{name}: dragging needs a screen-to-world mapping on the gesture recogniser"); return; }
        _grab = w.Value;
        isDragging = true;
        onDragStart.Invoke(g);
    }

    internal void NotifyMove(Gesture g, GestureRecognizer r)
    {
        if (!isDragging || !Mine(g)) return;
        var w = r.ScreenToWorldPlane?.Invoke(g.position, _startPos);
        if (w is null) return;
        var d = w.Value - _grab;
        if (!axes.HasFlag(DragAxes.X)) d.X = 0;
        if (!axes.HasFlag(DragAxes.Y)) d.Y = 0;
        if (!axes.HasFlag(DragAxes.Z)) d.Z = 0;
        transform.position = _startPos + d;
        onDrag.Invoke(g);
    }

    internal void NotifyEnd(Gesture g)
    {
        if (!isDragging) return;
        isDragging = false;
        onDragEnd.Invoke(g);
    }

    private protected override void OnCloned()
    {
        base.OnCloned();
        isDragging = false;
        onDragStart = onDragStart.CopyFor<UIEvent<Gesture>>(this);
        onDrag = onDrag.CopyFor<UIEvent<Gesture>>(this);
        onDragEnd = onDragEnd.CopyFor<UIEvent<Gesture>>(this);
    }
}
