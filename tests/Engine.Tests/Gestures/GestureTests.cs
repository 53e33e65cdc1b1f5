/*
 * Drives the gesture recognizer through simulated mouse, wheel, key and touch input in a headless
 * 800 by 600 world. The constructor routes the recognizer's events into one shared log, tests feed
 * input and step frames, and the asserts read the log through Of and Types. Input is set first and
 * takes effect in the next Step, so the number and order of steps are part of each scenario. Later
 * tests add components to scene objects and check that they filter or use the same gestures.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests.Gestures;

public class GestureTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world is there when the
    /// constructor asks it for the recognizer.
    /// </summary>
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    private readonly GestureRecognizer _g;
    /// <summary>
    /// Holds gestures in the order they were raised; tests with several strokes clear it in
    /// between.
    /// </summary>
    private readonly List<Gesture> _log = new();

    public GestureTests()
    {
        _g = _host.World.GetService<GestureRecognizer>();
        // An event can't be passed as a value, so each one is wrapped in a lambda that takes the
        // handler to attach. PinchIn and PinchOut are left out of the log; a test that needs them
        // subscribes itself.
        foreach (var (name, add) in new (string, Action<Action<Gesture>>)[]
        {
            ("TouchStart", h => _g.TouchStart += h), ("TouchUp", h => _g.TouchUp += h), ("SimpleTap", h => _g.SimpleTap += h),
            ("SwipeStart", h => _g.SwipeStart += h), ("Swipe", h => _g.Swipe += h), ("SwipeEnd", h => _g.SwipeEnd += h),
            ("DragStart", h => _g.DragStart += h), ("Drag", h => _g.Drag += h), ("DragEnd", h => _g.DragEnd += h),
            ("Swipe2Fingers", h => _g.Swipe2Fingers += h), ("Swipe2FingersEnd", h => _g.Swipe2FingersEnd += h),
            ("Pinch", h => _g.Pinch += h), ("PinchEnd", h => _g.PinchEnd += h),
        })
            add(_log.Add);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// This query is lazy and reads the log when enumerated, whereas Types copies the log's state
    /// at the time of the call.
    /// </summary>
    private IEnumerable<Gesture> Of(GestureType t) => _log.Where(g => g.type == t);
    private List<GestureType> Types() => _log.Select(g => g.type).ToList();

    /// <summary>Presses a mouse button at the first point, moves through the others one per frame, releases.</summary>
    private void MouseStroke(int button, params Vector2[] points)
    {
        // The pointer is placed and a frame run before the press, so the jump to the first point
        // does not count as movement of the stroke.
        _host.SetMouse(points[0].X, points[0].Y);
        _host.Step();
        _host.Input.SetMouseButton(button, true);
        _host.Step();
        // One step per point makes each reported delta the difference between neighbouring points.
        // A stroke of n points takes n + 2 frames.
        foreach (var p in points.Skip(1)) { _host.SetMouse(p.X, p.Y); _host.Step(); }
        _host.Input.SetMouseButton(button, false);
        _host.Step();
    }

    [Fact]
    public void LeftDragIsAOneFingerSwipeWithPerFrameDeltasAndADirection()
    {
        MouseStroke(0, new(100, 100), new(110, 104), new(130, 110), new(160, 111));
        Assert.Equal([GestureType.TouchStart, GestureType.SwipeStart, GestureType.Swipe, GestureType.Swipe, GestureType.Swipe,
            GestureType.SwipeEnd, GestureType.TouchUp], Types());
        Assert.Equal([new Vector2(10, 4), new Vector2(20, 6), new Vector2(30, 1)], Of(GestureType.Swipe).Select(g => g.deltaPosition));
        // The end event carries the whole stroke: 10 + 20 + 30 = 60 across and 4 + 6 + 1 = 11 up.
        var end = Of(GestureType.SwipeEnd).Single();
        Assert.Equal(SwipeDirection.Right, end.swipe);
        Assert.Equal(new Vector2(60, 11), end.swipeVector);
        Assert.True(end.fromMouse);

        // A press without movement after the swipe must be a tap, which shows that nothing of the
        // finished stroke is carried over.
        _log.Clear();
        _host.Click(300, 300);
        Assert.Equal([GestureType.TouchStart, GestureType.SimpleTap, GestureType.TouchUp], Types());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(2, -1)]
    public void RightAndMiddleDragAreTwoFingerSwipes(int button, int sign)
    {
        // The sign mirrors the horizontal part. With sign -1 the x values run 400, 395, 388,
        // giving deltas of -5 and -7 next to 10 and 20 vertically.
        MouseStroke(button, new(400, 300), new(400 + 5 * sign, 310), new(400 + 12 * sign, 330));
        Assert.Equal([new Vector2(5 * sign, 10), new Vector2(7 * sign, 20)], Of(GestureType.Swipe2Fingers).Select(g => g.deltaPosition));
        Assert.All(Of(GestureType.Swipe2Fingers), g => Assert.Equal(2, g.touchCount));
        Assert.Single(Of(GestureType.Swipe2FingersEnd));
        Assert.Empty(Of(GestureType.Swipe));
        Assert.Empty(Of(GestureType.Pinch));
    }

    [Fact]
    public void WheelAndCtrlDragArePinchesWithSignedPixelChanges()
    {
        var outs = new List<float>();
        var ins = new List<float>();
        // The log holds the general Pinch events, so the two directional events are collected here
        // to check their signs.
        _g.PinchOut += g => outs.Add(g.deltaPinch);
        _g.PinchIn += g => ins.Add(g.deltaPinch);
        _host.SetMouse(400, 300);
        _host.Input.AddWheel(1);
        _host.Step();
        _host.Input.AddWheel(-0.5f);
        _host.Step();
        // A frame without wheel input is what ends the pinch; without this step the log would lack
        // PinchEnd. One wheel unit counts as 20 pixels, hence -10 for half a unit back.
        _host.Step();
        Assert.Equal([GestureType.Pinch, GestureType.Pinch, GestureType.PinchEnd], Types());
        Assert.Equal([20f], outs);
        Assert.Equal([-10f], ins);

        // Ctrl + left drag: moving up pinches out by the vertical motion (4 px is inside a 5 px dead band, 6 px is not).
        _log.Clear();
        _host.Input.SetKey(KeyCode.LeftControl, true);
        // The heights 300, 304, 310, 300 give changes of 4, 6 and -10. The one pixel of sideways
        // motion adds nothing, and the first 4 pixels are reported too.
        MouseStroke(0, new(400, 300), new(400, 304), new(401, 310), new(401, 300));
        _host.Input.SetKey(KeyCode.LeftControl, false);
        Assert.Equal([4f, 6f, -10f], Of(GestureType.Pinch).Select(g => g.deltaPinch));
        Assert.Single(Of(GestureType.PinchEnd));
        Assert.Empty(Of(GestureType.Swipe));
    }

    /// <summary>
    /// Eight sectors of 45 degrees are centred on the axes and diagonals, so the border between
    /// right and up-right is at 22.5 degrees. The rows with y 4 and 4.2 sit on either side of it.
    /// Positive y is up. The last row, about 0.28 long, is too short to have a direction.
    /// </summary>
    [Theory]
    [InlineData(10, 0, SwipeDirection.Right)]
    [InlineData(-10, 0, SwipeDirection.Left)]
    [InlineData(0, 10, SwipeDirection.Up)]
    [InlineData(0, -10, SwipeDirection.Down)]
    [InlineData(10, 10, SwipeDirection.UpRight)]
    [InlineData(-10, 10, SwipeDirection.UpLeft)]
    [InlineData(-10, -10, SwipeDirection.DownLeft)]
    [InlineData(10, -10, SwipeDirection.DownRight)]
    [InlineData(10, 4, SwipeDirection.Right)]   // 21.8°: still right
    [InlineData(10, 4.2f, SwipeDirection.UpRight)] // 22.8°: up-right
    [InlineData(0.2f, 0.2f, SwipeDirection.None)]
    public void SwipeDirectionsInEightSectors(float x, float y, SwipeDirection expected) =>
        Assert.Equal(expected, Gesture.DirectionOf(new Vector2(x, y)));

    /// <summary>
    /// The delta is not worked out from positions, so callers must pass one that fits the move; it
    /// defaults to zero for fingers that begin or end.
    /// </summary>
    private static Touch T(int id, float x, float y, TouchPhase phase, Vector2 delta = default) =>
        new() { fingerId = id, position = new Vector2(x, y), phase = phase, deltaPosition = delta };

    [Fact]
    public void TwoTouchesPinchAndSwipeAndALiftedFingerEndsThem()
    {
        _host.Input.SetTouches([T(0, 300, 300, TouchPhase.Began), T(1, 400, 300, TouchPhase.Began)]);
        _host.Step();
        // Apart by 10 px: a pinch, no two-finger swipe (the fingers move against each other).
        _host.Input.SetTouches([T(0, 295, 300, TouchPhase.Moved, new(-5, 0)), T(1, 405, 300, TouchPhase.Moved, new(5, 0))]);
        _host.Step();
        // Together upwards: a two-finger swipe.
        _host.Input.SetTouches([T(0, 295, 320, TouchPhase.Moved, new(0, 20)), T(1, 405, 320, TouchPhase.Moved, new(0, 20))]);
        _host.Step();
        // The finger distance grows from 100 to 110, a pinch of 10. In the next frame both move up
        // by 20 and the distance stays 110, so no second pinch is expected.
        Assert.Equal([10f], Of(GestureType.Pinch).Select(g => g.deltaPinch));
        Assert.Equal([new Vector2(0, 20)], Of(GestureType.Swipe2Fingers).Select(g => g.deltaPosition));
        Assert.False(Of(GestureType.Pinch).Single().fromMouse);

        // One finger lifts, the other keeps moving: the two-finger gesture ends, a one-finger one begins.
        _host.Input.SetTouches([T(0, 295, 320, TouchPhase.Ended), T(1, 415, 320, TouchPhase.Moved, new(10, 0))]);
        _host.Step();
        _host.Input.SetTouches([T(1, 435, 320, TouchPhase.Moved, new(20, 0))]);
        _host.Step();
        _host.Input.SetTouches([T(1, 435, 320, TouchPhase.Ended)]);
        _host.Step();
        var types = Types();
        // IndexOf finds the first match, so no TouchStart may come before the pinch has ended: two
        // fingers that land together must not raise one.
        Assert.True(types.IndexOf(GestureType.PinchEnd) < types.IndexOf(GestureType.TouchStart));
        Assert.Contains(GestureType.Swipe2FingersEnd, types);
        // The 10 pixels moved in the frame of the lift are not reported as a swipe; one-finger
        // swiping is counted from the following frame.
        Assert.Equal([new Vector2(20, 0)], Of(GestureType.Swipe).Select(g => g.deltaPosition));
        Assert.Equal(SwipeDirection.Right, Of(GestureType.SwipeEnd).Single().swipe);
    }

    [Fact]
    public void SwipeRecognizerHonoursItsSwitchAndArea()
    {
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var panel = DefaultControls.CreateImage("DicomPnl", canvas.transform, size: new Vector2(200, 200));
        // The strokes below rely on the panel covering (100, 100) but not (500, 100).
        DefaultControls.Place(panel.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        var rec = panel.gameObject.AddComponent<SwipeRecognizer>();
        rec.area = GestureArea.OverThisObject;
        var swipes = new List<SwipeDirection>();
        int touches = 0;
        rec.onSwipe.AddListener(g => swipes.Add(g.swipe));
        rec.onTouchStart.AddListener(_ => touches++);

        MouseStroke(0, new(100, 100), new(80, 120), new(60, 140)); // starts on the panel: up-left
        MouseStroke(0, new(500, 100), new(520, 100), new(540, 100)); // starts elsewhere
        // The disabled component must ignore a stroke that starts on its panel.
        rec.enabled = false;
        MouseStroke(0, new(100, 100), new(100, 80), new(100, 60));
        // The first stroke has two moves but gives one entry, so onSwipe reports once for it. The
        // touch count of 1 shows that the area and the switch also filter touch starts.
        Assert.Equal([SwipeDirection.UpLeft], swipes);
        Assert.Equal(1, touches);
    }

    [Fact]
    public void PinchRecognizerReportsPinchInAndOutOverItsObject()
    {
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var report = DefaultControls.CreateImage("Report", canvas.transform, size: new Vector2(200, 200));
        var pinch = report.gameObject.AddComponent<PinchRecognizer>();
        var seen = new List<GestureType>();
        pinch.onPinch.AddListener(g => seen.Add(g.type));
        // The image is expected under the centre of the 800 by 600 screen and not under (10, 10),
        // so the third wheel turn must leave no entry.
        _host.SetMouse(400, 300);
        _host.Input.AddWheel(1); _host.Step();
        _host.Input.AddWheel(-1); _host.Step();
        _host.SetMouse(10, 10);
        _host.Input.AddWheel(1); _host.Step();
        // The listener receives gestures typed by direction, PinchOut or PinchIn, rather than the
        // general Pinch seen in the log.
        Assert.Equal([GestureType.PinchOut, GestureType.PinchIn], seen);
    }

    [Fact]
    public void PickedObjectsAreDraggedOnTheirAxesInsteadOfSwiped()
    {
        var box = new GameObject("Lobe");
        box.transform.position = new Vector3(10, 20, 30);
        var drag = box.AddComponent<DragBehaviour>();
        drag.axes = DragAxes.X;
        _g.ObjectPicker = p => p.X < 200 ? box : null;
        _g.ScreenToWorldPlane = (p, reference) => new Vector3(p.X, p.Y, reference.Z);

        MouseStroke(0, new(100, 100), new(120, 110), new(150, 130));
        Assert.Equal(new Vector3(10, 20, 30), box.transform.position); // automatic selection is off: a swipe
        Assert.Equal(2, Of(GestureType.Swipe).Count());

        _log.Clear();
        _g.autoSelect = true;
        MouseStroke(0, new(100, 100), new(120, 110), new(150, 130));
        // The pointer moved 50 across, so x goes from 10 to 60. It also moved 30 up, but the axis
        // setting holds y at 20.
        Assert.Equal(new Vector3(60, 20, 30), box.transform.position);
        Assert.Empty(Of(GestureType.Swipe));
        Assert.Equal(2, Of(GestureType.Drag).Count());
        Assert.All(Of(GestureType.Drag), g => Assert.Same(box, g.pickedObject));

        drag.dragEnabled = false;
        MouseStroke(0, new(100, 100), new(150, 100));
        Assert.Equal(new Vector3(60, 20, 30), box.transform.position);

        // Touches over the UI pick only objects whose drag behaviour allows it.
        drag.dragEnabled = true;
        // The panel is added this late because it has to lie over the stroke; earlier it would
        // have got in the way of the drags above.
        var canvas = DefaultControls.CreateCanvas("Canvas");
        DefaultControls.CreatePanel("bk", canvas.transform);
        MouseStroke(0, new(100, 100), new(150, 100));
        Assert.Equal(new Vector3(60, 20, 30), box.transform.position);
        // The same stroke now passes through the panel and adds another 50, from 60 to 110.
        drag.allowOverUI = true;
        MouseStroke(0, new(100, 100), new(150, 100));
        Assert.Equal(new Vector3(110, 20, 30), box.transform.position);
    }
}
