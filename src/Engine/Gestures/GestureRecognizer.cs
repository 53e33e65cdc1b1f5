using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>
/// Turns touches (or, on a desktop, the mouse) into per-frame gesture events, raised at the start
/// of each frame before behaviours update:
/// <list type="bullet">
/// <item>one finger: <see cref="TouchStart"/>, <see cref="TouchDown"/> each held frame, then either
/// <see cref="SwipeStart"/>/<see cref="Swipe"/> (every frame it moves, with dx, dy since the last
/// frame)/<see cref="SwipeEnd"/> (with the eight-way direction), or — when automatic selection picked an object
/// at the touch — <see cref="DragStart"/>/<see cref="Drag"/>/<see cref="DragEnd"/>; a touch that
/// never moved <see cref="swipeThreshold"/> pixels is a <see cref="SimpleTap"/>; then <see cref="TouchUp"/>;</item>
/// <item>two fingers: <see cref="Swipe2Fingers"/> while they move together (midpoint motion) and
/// <see cref="Pinch"/> (plus <see cref="PinchIn"/>/<see cref="PinchOut"/>) while their distance changes,
/// each with its start/end events.</item>
/// </list>
/// Desktop pointer: left drag = one-finger swipe, right or middle drag = two-finger swipe, the wheel
/// (<see cref="wheelPinchPixels"/> per notch, positive = fingers apart) and Ctrl + left drag
/// (vertical motion) = pinch. Reported touches take precedence over the mouse.
/// </summary>
public sealed class GestureRecognizer : IWorldService
{
    public event Action<Gesture>? TouchStart, TouchDown, TouchUp, SimpleTap;
    public event Action<Gesture>? SwipeStart, Swipe, SwipeEnd;
    public event Action<Gesture>? DragStart, Drag, DragEnd;
    public event Action<Gesture>? Swipe2FingersStart, Swipe2Fingers, Swipe2FingersEnd;
    public event Action<Gesture>? Pinch, PinchIn, PinchOut, PinchEnd;

    /// <summary>
    /// Read once per frame by Process, so switching it off takes effect on the next frame: a
    /// running gesture is then closed at its last position, with its end events.
    /// </summary>
    public bool enabled { get; set; } = true;
    /// <summary>Pick the scene object under a new touch (<see cref="Gesture.pickedObject"/>); picked objects are dragged instead of swiped.</summary>
    public bool autoSelect { get; set; }
    /// <summary>Pixels a finger must move before a touch becomes a swipe or a drag.</summary>
    public float swipeThreshold { get; set; } = 3f;
    /// <summary>Pinch change (pixels) reported per wheel notch.</summary>
    public float wheelPinchPixels { get; set; } = 20f;
    /// <summary>
    /// When off, right and middle drags are ignored, but the wheel and Ctrl + left drag still
    /// pinch.
    /// </summary>
    public bool enableTwoFingers { get; set; } = true;
    /// <summary>
    /// Finds the scene object under a screen point; by default a physics ray cast from the main
    /// camera against <see cref="pickableLayers"/>.
    /// </summary>
    public Func<Vector2, GameObject?>? ObjectPicker { get; set; } = DefaultPick;
    /// <summary>Layers the default picker can hit (all but "Ignore Raycast" by default).</summary>
    public static int pickableLayers { get; set; } = ~(1 << 2);
    /// <summary>
    /// The world point under a screen point on the plane through a reference point facing the
    /// camera (the main camera by default); used to drag picked objects with the finger.
    /// </summary>
    public Func<Vector2, Vector3, Vector3?>? ScreenToWorldPlane { get; set; } = DefaultPlanePoint;

    private static GameObject? DefaultPick(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, pickableLayers) ? hit.gameObject : null;
    }

    /// <summary>
    /// Intersects the pointer ray with the plane: t is the reference's distance along the plane
    /// normal divided by how fast the ray advances along it. With the origin at 0, normal (0,0,1),
    /// reference z = 10 and ray direction (0.6,0,0.8), denom is 0.8, t is 12.5 and the point is
    /// (7.5,0,10).
    /// </summary>
    private static Vector3? DefaultPlanePoint(Vector2 screen, Vector3 reference)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screen);
        var n = cam.transform.forward;
        float denom = Vector3.Dot(ray.direction, n);
        // A ray almost parallel to the plane has no usable hit, and dividing would give a huge or
        // infinite t. On null, DragBehaviour refuses to start a drag, or leaves the object where
        // it is for that frame.
        if (MathF.Abs(denom) < 1e-8f) return null;
        float t = Vector3.Dot(reference - ray.origin, n) / denom;
        return ray.GetPoint(t);
    }

    /// <summary>The object picked by the current touch, if any.</summary>
    public GameObject? pickedObject => _picked;

    private World? _world;
    /// <summary>
    /// MousePinch is Ctrl + left drag. The wheel has no mode, because it has no press or release.
    /// </summary>
    private enum Mode { None, One, Two, MousePinch }
    private Mode _mode;
    /// <summary>
    /// _start stays fixed for the whole gesture, while _last follows each frame's position; with
    /// two touches both hold midpoints.
    /// </summary>
    private Vector2 _start, _last;
    private float _startTime;
    /// <summary>
    /// _moving latches once the threshold is crossed, so coming back to the start does not turn the
    /// touch into a tap again. _dragging is only set together with it.
    /// </summary>
    private bool _moving, _dragging;
    private GameObject? _picked;
    private GameObject? _startUi;
    private List<RaycastResult> _startHits = new();
    private bool _fromMouse;
    private int _finger;
    private float _lastDist;
    /// <summary>
    /// The first two record what the current gesture has raised, so that EndCurrent sends only the
    /// matching end events.
    /// </summary>
    private bool _swiped2, _pinched, _wheelPinching;
    /// <summary>
    /// Notification loops walk a ToArray copy of these lists, since a handler may enable or disable
    /// a component and so change the list in mid-loop.
    /// </summary>
    private readonly List<SwipeRecognizer> _swipers = new();
    private readonly List<PinchRecognizer> _pinchers = new();
    private readonly List<DragBehaviour> _draggers = new();

    public static GestureRecognizer current => World.Current.GetService<GestureRecognizer>();

    /// <summary>
    /// World.GetService calls this once, when it creates the service. A second call would subscribe
    /// Process twice and handle each frame's input double.
    /// </summary>
    public void Attach(World world)
    {
        _world = world;
        world.EarlyUpdate += Process;
    }

    /// <summary>
    /// OnEnable may run many times; the Contains check keeps a component from being notified twice
    /// per gesture.
    /// </summary>
    internal void Register(SwipeRecognizer s) { if (!_swipers.Contains(s)) _swipers.Add(s); }
    internal void Unregister(SwipeRecognizer s) => _swipers.Remove(s);
    internal void Register(PinchRecognizer s) { if (!_pinchers.Contains(s)) _pinchers.Add(s); }
    internal void Unregister(PinchRecognizer s) => _pinchers.Remove(s);
    internal void Register(DragBehaviour s) { if (!_draggers.Contains(s)) _draggers.Add(s); }
    internal void Unregister(DragBehaviour s) => _draggers.Remove(s);

    private float Now => (float)(_world?.Time.timeAsDouble ?? 0);
    private float Dt => _world?.Time.deltaTime ?? 0;

    /// <summary>
    /// Uses TryGetService so that looking for UI does not create an EventSystem; without one there
    /// are simply no hits.
    /// </summary>
    private List<RaycastResult> UiHits(Vector2 p) =>
        _world?.TryGetService<EventSystem>() is { } es ? es.RaycastAll(p) : new List<RaycastResult>();

    /// <summary>
    /// Fills a gesture from the current state fields. It leaves the UI element and swipe direction
    /// unset, and gives touchCount 1 outside Mode.Two, so mouse pinches, the wheel and EndCurrent
    /// overwrite that count.
    /// </summary>
    private Gesture Make(GestureType t, Vector2 pos, Vector2 delta) => new()
    {
        type = t,
        fingerIndex = _finger,
        position = pos,
        startPosition = _start,
        deltaPosition = delta,
        deltaTime = Dt,
        actionTime = Now - _startTime,
        pickedObject = _picked,
        fromMouse = _fromMouse,
        touchCount = _mode == Mode.Two ? 2 : 1,
    };

    private void Raise(Action<Gesture>? e, Gesture g)
    {
        if (e is null) return;
        // Handlers are called one by one because a plain delegate call would stop at the first
        // exception and skip the rest. They all receive the same Gesture object.
        foreach (var h in e.GetInvocationList().Cast<Action<Gesture>>())
        {
            try { h(g); }
            catch (Exception ex) { Debug.LogError($"Gesture handler for {g.type} failed: {ex}"); }
        }
    }

    private void Process()
    {
        var input = _world?.Input;
        if (input is null) return;
        if (!enabled) { EndCurrent(_last); EndWheel(); return; }

        if (input.touchCount > 0) ProcessTouches(input);
        else ProcessMouse(input);

        // The wheel pinches independently of the buttons.
        if (input.touchCount == 0 && input.mouseScroll != 0)
        {
            var p = input.mousePosition;
            // Must be set before RaisePinch, which reads it to test the UI under the cursor now
            // instead of the hits stored by Begin.
            if (!_wheelPinching) { _wheelPinching = true; }
            var g = Make(GestureType.Pinch, p, Vector2.Zero);
            g.fromMouse = true;
            g.touchCount = 2;
            g.startPosition = p;
            // At the default 20 pixels, two notches forward give +40 and a PinchOut, one notch
            // back gives -20 and a PinchIn.
            g.deltaPinch = input.mouseScroll * wheelPinchPixels;
            g.pickedUIElement = UiHits(p).FirstOrDefault().gameObject;
            RaisePinch(g, p);
        }
        else EndWheel();
    }

    /// <summary>
    /// Closes a wheel pinch on the first frame without scrolling, so a run of consecutive scroll
    /// frames yields one PinchEnd.
    /// </summary>
    private void EndWheel()
    {
        if (!_wheelPinching) return;
        _wheelPinching = false;
        var p = _world!.Input.mousePosition;
        var g = Make(GestureType.PinchEnd, p, Vector2.Zero);
        g.fromMouse = true;
        g.startPosition = p;
        Raise(PinchEnd, g);
        foreach (var pr in _pinchers.ToArray()) pr.NotifyEnd(g, UiHits(p), null);
    }

    private void ProcessMouse(InputState input)
    {
        var p = input.mousePosition;
        // The down flag is included so that a press released within the same frame is still seen.
        bool left = input.GetMouseButton(0) || input.GetMouseButtonDown(0);
        bool two = input.GetMouseButton(1) || input.GetMouseButton(2) || input.GetMouseButtonDown(1) || input.GetMouseButtonDown(2);
        bool ctrl = input.control;
        // Left wins over the other buttons. Pressing or letting go of Ctrl during a left drag
        // changes the wanted mode, which ends the gesture and begins another at the same point.
        Mode want = left ? (ctrl ? Mode.MousePinch : Mode.One) : two ? Mode.Two : Mode.None;
        if (!enableTwoFingers && want == Mode.Two) want = Mode.None;
        // Catches a release followed by a new press within one frame, where the wanted mode alone
        // would look unchanged and two gestures would merge.
        bool released = (_mode is Mode.One or Mode.MousePinch) && input.GetMouseButtonUp(0)
            || _mode == Mode.Two && (input.GetMouseButtonUp(1) || input.GetMouseButtonUp(2));
        if (_mode != Mode.None && (want != _mode || released)) EndCurrent(p);
        if (_mode == Mode.None && want != Mode.None)
        {
            Begin(want, p, fromMouse: true, finger: 0, distance: 0);
            // The button whose release is checked next: left for both left-button modes, otherwise
            // the one just pressed. Ending here gives a tap and TouchUp in Mode.One, but no events
            // in the other modes, as nothing has been raised yet.
            int b = want == Mode.Two ? (input.GetMouseButtonDown(1) ? 1 : 2) : 0;
            if (input.GetMouseButtonUp(b) && !input.GetMouseButton(b))
            {
                // Pressed and released within one frame: a tap.
                EndCurrent(p);
                return;
            }
        }
        if (_mode == Mode.None) return;
        switch (_mode)
        {
            case Mode.One: OneFinger(p); break;
            case Mode.Two: TwoFingers(p, input.mouseDelta, 0, sameDirection: true); break;
            case Mode.MousePinch:
                if (input.mouseDelta.Y != 0)
                {
                    var g = Make(GestureType.Pinch, p, Vector2.Zero);
                    g.touchCount = 2;
                    // Moving up counts as fingers apart: 5 pixels up gives +5 and a PinchOut.
                    // Sideways motion is ignored.
                    g.deltaPinch = input.mouseDelta.Y;
                    g.pickedUIElement = UiHits(p).FirstOrDefault().gameObject;
                    _pinched = true;
                    RaisePinch(g, p);
                }
                break;
        }
    }

    private void ProcessTouches(InputState input)
    {
        var active = input.touches.Where(t => t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)).ToList();
        var lifted = input.touches.Where(t => t.phase is TouchPhase.Ended or TouchPhase.Canceled).ToList();
        Mode want = active.Count >= 2 && enableTwoFingers ? Mode.Two : active.Count >= 1 ? Mode.One : Mode.None;
        Vector2 pos = active.Count >= 2 ? (active[0].position + active[1].position) / 2
            : active.Count == 1 ? active[0].position
            : lifted.Count > 0 ? lifted[0].position : _last;
        int finger = active.Count > 0 ? active[0].fingerId : 0;
        float dist = active.Count >= 2 ? Vector2.Distance(active[0].position, active[1].position) : 0;
        // If another finger becomes the first active one, its distance from the old finger would
        // be taken for motion, so the gesture is restarted.
        bool restart = _mode == Mode.One && want == Mode.One && finger != _finger;
        if (want != _mode || restart)
        {
            // A lifted finger closes a one-finger gesture where it left the screen. Other changes
            // use the last known position, because pos may already be a midpoint or belong to
            // another finger.
            EndCurrent(_mode == Mode.One && lifted.Count > 0 ? lifted[0].position : _last);
            if (want != Mode.None) Begin(want, pos, fromMouse: false, finger, dist);
        }
        if (_mode == Mode.One) OneFinger(pos);
        else if (_mode == Mode.Two)
        {
            var d0 = active[0].deltaPosition;
            var d1 = active[1].deltaPosition;
            // A positive dot product means the fingers move less than 90° apart; a resting finger
            // does not block the swipe. Deltas (5,0) and (-5,0) give -25, so only the pinch is
            // reported. Right after Begin both differences are zero.
            TwoFingers(pos, pos - _last, dist - _lastDist, Vector2.Dot(d0, d1) > 0 || d0 == Vector2.Zero || d1 == Vector2.Zero);
            _lastDist = dist;
        }
    }

    private void Begin(Mode mode, Vector2 p, bool fromMouse, int finger, float distance)
    {
        _mode = mode;
        _fromMouse = fromMouse;
        _finger = finger;
        _start = _last = p;
        _startTime = Now;
        _moving = _dragging = _swiped2 = _pinched = false;
        _lastDist = distance;
        // Kept for the whole gesture, so components limited to their own object are judged by
        // where it started, not by where the fingers are now.
        _startHits = UiHits(p);
        _startUi = _startHits.FirstOrDefault().gameObject;
        _picked = null;
        // Two-finger modes pick nothing and announce nothing here; their first event comes with
        // the first motion.
        if (mode != Mode.One) return;
        if (autoSelect && ObjectPicker is not null)
        {
            // The picker can be replaced by the host; if it throws, nothing is picked and the
            // touch carries on as a swipe or tap.
            try
            {
                var hit = ObjectPicker(p);
                // Touches over the UI pick only objects whose drag behaviour allows it.
                if (hit is not null && _startUi is not null && hit.GetComponent<DragBehaviour>() is not { allowOverUI: true }) hit = null;
                _picked = hit;
            }
            catch (Exception ex) { Debug.LogError($"Picking under the touch failed: {ex}"); }
        }
        var g = Make(GestureType.TouchStart, p, Vector2.Zero);
        g.pickedUIElement = _startUi;
        Raise(TouchStart, g);
        foreach (var s in _swipers.ToArray()) s.NotifyTouchStart(g, _startHits, _picked);
    }

    private void OneFinger(Vector2 p)
    {
        var delta = p - _last;
        var g = Make(GestureType.TouchDown, p, delta);
        g.pickedUIElement = _startUi;
        Raise(TouchDown, g);
        // Measured from the start, not per frame, so slow motion adds up: at 1 pixel per frame the
        // default threshold of 3 is reached on the third frame.
        if (!_moving && (p - _start).Length() >= swipeThreshold)
        {
            _moving = true;
            if (_picked is not null)
            {
                _dragging = true;
                Raise(DragStart, g.Copy(GestureType.DragStart));
                foreach (var d in _draggers.ToArray()) d.NotifyStart(g, this);
            }
            else Raise(SwipeStart, g.Copy(GestureType.SwipeStart));
        }
        // Also runs in the frame that raised the start event, so the first Drag or Swipe follows
        // it at once. Frames held still raise only TouchDown.
        if (_moving && delta != Vector2.Zero)
        {
            if (_dragging)
            {
                Raise(Drag, g.Copy(GestureType.Drag));
                foreach (var d in _draggers.ToArray()) d.NotifyMove(g, this);
            }
            else
            {
                var sg = g.Copy(GestureType.Swipe);
                // Direction of the whole motion, not of this frame's: 30 pixels right and then 5
                // up is about 9°, still Right.
                sg.swipe = Gesture.DirectionOf(p - _start, swipeThreshold);
                Raise(Swipe, sg);
            }
        }
        _last = p;
    }

    private void TwoFingers(Vector2 mid, Vector2 midDelta, float distDelta, bool sameDirection)
    {
        var g = Make(GestureType.Swipe2Fingers, mid, midDelta);
        g.touchCount = 2;
        g.pickedUIElement = UiHits(mid).FirstOrDefault().gameObject;
        // Swipe and pinch are tested separately, so one frame can raise both, for example when one
        // finger rests and the other moves away.
        if (midDelta != Vector2.Zero && sameDirection)
        {
            if (!_swiped2) Raise(Swipe2FingersStart, g.Copy(GestureType.Swipe2FingersStart));
            _swiped2 = true;
            g.swipe = Gesture.DirectionOf(mid - _start, swipeThreshold);
            Raise(Swipe2Fingers, g);
        }
        if (distDelta != 0)
        {
            var pg = g.Copy(GestureType.Pinch);
            pg.deltaPinch = distDelta;
            pg.deltaPosition = midDelta;
            _pinched = true;
            RaisePinch(pg, mid);
        }
        _last = mid;
    }

    /// <summary>
    /// Callers pass a non-zero deltaPinch, as zero would be typed PinchIn. Components receive only
    /// the typed copy, not the general Pinch.
    /// </summary>
    private void RaisePinch(Gesture g, Vector2 p)
    {
        Raise(Pinch, g);
        var typed = g.Copy(g.deltaPinch > 0 ? GestureType.PinchOut : GestureType.PinchIn);
        Raise(g.deltaPinch > 0 ? PinchOut : PinchIn, typed);
        var hits = _mode == Mode.None || _wheelPinching ? UiHits(p) : _startHits;
        foreach (var pr in _pinchers.ToArray()) pr.NotifyPinch(typed, hits, _picked);
    }

    private void EndCurrent(Vector2 p)
    {
        var mode = _mode;
        if (mode == Mode.None) return;
        // Cleared before Make, hence the count set from the saved mode below.
        _mode = Mode.None;
        var delta = p - _last;
        var g = Make(GestureType.TouchUp, p, delta);
        g.pickedUIElement = UiHits(p).FirstOrDefault().gameObject;
        g.swipe = Gesture.DirectionOf(p - _start, swipeThreshold);
        g.touchCount = mode == Mode.One ? 1 : 2;
        switch (mode)
        {
            case Mode.One:
                // A one-finger gesture ends in exactly one of DragEnd, SwipeEnd or SimpleTap,
                // followed by TouchUp.
                if (_dragging)
                {
                    Raise(DragEnd, g.Copy(GestureType.DragEnd));
                    foreach (var d in _draggers.ToArray()) d.NotifyEnd(g);
                }
                else if (_moving)
                {
                    var e = g.Copy(GestureType.SwipeEnd);
                    Raise(SwipeEnd, e);
                    // SwipeRecognizer applies its own minimum length: with the defaults a 6 pixel
                    // swipe raises SwipeEnd but not onSwipe.
                    foreach (var s in _swipers.ToArray()) s.NotifySwipeEnd(e, _startHits, _picked);
                }
                else Raise(SimpleTap, g.Copy(GestureType.SimpleTap));
                Raise(TouchUp, g);
                break;
            case Mode.Two:
            case Mode.MousePinch:
                if (_swiped2) Raise(Swipe2FingersEnd, g.Copy(GestureType.Swipe2FingersEnd));
                if (_pinched)
                {
                    var e = g.Copy(GestureType.PinchEnd);
                    Raise(PinchEnd, e);
                    foreach (var pr in _pinchers.ToArray()) pr.NotifyEnd(e, _startHits, _picked);
                }
                break;
        }
        // Cleared only after the handlers have run, so they can still read pickedObject.
        _picked = null;
        _moving = _dragging = _swiped2 = _pinched = false;
    }
}
