/*
 * Drives UI input, layout and drawing for one world. Attach hooks Process into the early update
 * and two drawing steps into the render pass; canvases add and remove themselves as they are
 * enabled and disabled. Each frame Process lays out the root canvases first, because hit tests
 * depend on current rectangles, and then feeds the touches or the three mouse buttons through
 * ProcessPointer. That method hit-tests the position and runs hover, press, drag and release in
 * this order on a PointerEventData kept between frames. Hit tests flatten a canvas into a list in
 * drawing order through Collect and read it backwards to get the topmost element first.
 */
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Something that arranges its children's rectangles before input and drawing (layout groups, fitters).</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>
/// The UI event system of a world: keeps the canvases, lays them out each frame, hit-tests screen
/// points (topmost element first) and routes the pointer to handler components — enter/exit,
/// down/up/click, drag (after <see cref="pixelDragThreshold"/> pixels) and scroll — to the nearest
/// handler at or above the topmost hit. Mouse buttons are pointers -1 (left), -2 (right) and -3
/// (middle); reported touches replace the mouse while there are any. Runs at the start of each
/// frame, before behaviours update, and draws the canvases in the render pass at order 1000.
/// </summary>
public sealed class EventSystem : IWorldService
{
    public const int RenderOrder = 1000;
    /// <summary>Render step of the canvases drawn behind the scene (before the cameras at 0).</summary>
    public const int BehindSceneRenderOrder = -500;
    public const int UILayer = 5;

    private World? _world;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private GameObject? _selected;
    private bool _selecting;
    /// <summary>
    /// Frame in which layout last ran; a hit test in a later frame runs layout first. The initial
    /// -1 matches no counted frame.
    /// </summary>
    private int _layoutFrame = -1;

    public static EventSystem current => World.Current.GetService<EventSystem>();

    public int pixelDragThreshold { get; set; } = 10;
    /// <summary>Off: the pointer is not routed (hit tests still answer).</summary>
    public bool enabled { get; set; } = true;
    /// <summary>
    /// A selected object that has since been destroyed reads as null, so callers need not check for
    /// it.
    /// </summary>
    public GameObject? currentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;
    public bool alreadySelecting => _selecting;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    internal UIRenderer Renderer { get; } = new();

    public void Attach(World world)
    {
        _world = world;
        world.EarlyUpdate += Process;
        world.AddRenderStep(RenderOrder, Draw);
        world.AddRenderStep(BehindSceneRenderOrder, DrawBehindScene);
    }

    internal void RegisterCanvas(Canvas c)
    {
        // Keeps a canvas from being listed, and so laid out and drawn, twice if it registers
        // again.
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Root canvases that are drawn, in drawing order (lowest sorting order first).</summary>
    internal List<Canvas> RootCanvases() =>
        _canvases.Where(c => !c.IsDestroyed && c.isActiveAndEnabled && c.isRootCanvas && c.renderMode != RenderMode.WorldSpace)
            .Select((c, i) => (c, i)).OrderBy(t => t.c.sortingOrder).ThenBy(t => t.i).Select(t => t.c).ToList();

    // ---------------- Layout ----------------

    /// <summary>Fits root canvases to the screen and runs layout controllers, parents before children.</summary>
    public void UpdateLayout()
    {
        // RootCanvases builds a new list, so a layout controller may enable or disable canvases
        // without disturbing this loop.
        foreach (var c in RootCanvases())
        {
            // The root must have its screen size before its children are arranged within it.
            c.UpdateRootRect();
            RunLayout(c.transform);
        }
        _layoutFrame = _world?.Time.frameCount ?? 0;
    }

    private static void RunLayout(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        bool any = false;
        var comps = t.gameObject.Components;
        // A cheap scan first: objects without a layout controller, which need no sorting or
        // copying, go straight on to their children.
        for (int i = 0; i < comps.Count; i++) any |= comps[i] is ILayoutController;
        // Fitters size an object before its own layout group places the children.
        if (any)
        foreach (var comp in t.gameObject.Components.OrderBy(c => c is ContentSizeFitter ? 0 : 1).ToArray())
            if (comp is ILayoutController lc && comp is Behaviour { isActiveAndEnabled: true })
            {
                // A failing controller is logged and skipped, so the rest of the tree is still
                // laid out.
                try { lc.SetLayout(); }
                catch (Exception ex) { Debug.LogError($"Layout of {comp} failed: {ex}"); }
            }
        // Children come after their parent's controllers, since those may set the child rectangles
        // that the children's own layout starts from.
        for (int i = 0; i < t.childCount; i++) RunLayout(t.GetChild(i));
    }

    // ---------------- Traversal shared by hit tests and drawing ----------------

    internal readonly record struct Visible(Graphic Graphic, Rect? Clip, float Alpha, bool BlocksRaycasts, bool Interactable);

    /// <summary>Every active graphic of a root canvas in drawing order, with its clip rectangle (screen pixels) and group alpha.</summary>
    internal List<Visible> Collect(Canvas root) => Collect(root, new List<Visible>());

    /// <summary>As <see cref="Collect(Canvas)"/>, into <paramref name="list"/> (cleared first).</summary>
    internal List<Visible> Collect(Canvas root, List<Visible> list)
    {
        list.Clear();
        Walk(root.transform, null, 1f, true, true, list);
        // Depth is the index in the collected list, so it is unique within the canvas and equals
        // the depth reported in a RaycastResult.
        for (int i = 0; i < list.Count; i++) list[i].Graphic.depth = i;
        return list;
    }

    /// <summary>Reused by hit tests, which run several times a frame.</summary>
    private readonly List<Visible> _hitScratch = new();

    /// <summary>
    /// Depth-first walk. Clip, alpha and the two flags are passed by value, so what an object
    /// changes reaches its descendants but not its siblings.
    /// </summary>
    private static void Walk(Transform t, Rect? clip, float alpha, bool blocks, bool interactable, List<Visible> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        // Groups are applied in a pass of their own before graphics are added, so a group also
        // affects graphics on its own object, whatever the component order.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { isActiveAndEnabled: true } g)
            {
                // A group that ignores its parents replaces the inherited values; otherwise alphas
                // multiply (0.5 inside 0.5 gives 0.25) and a flag stays true only if it is true at
                // both levels.
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; interactable = g.interactable; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; interactable &= g.interactable; }
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { isActiveAndEnabled: true } gr) into.Add(new Visible(gr, clip, alpha, blocks, interactable));
        // Comes after the object's own graphics were added, so a mask clips its descendants but
        // not the graphic on its own object. Nested masks narrow the clip to their overlap.
        if (go.GetComponent<RectMask2D>() is { isActiveAndEnabled: true } mask && go.GetComponent<RectTransform>() is { } mrt)
        {
            var r = mrt.GetScreenRect();
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), clip, alpha, blocks, interactable, into);
    }

    /// <summary>
    /// Rectangles that do not overlap give an empty one instead of a negative size: for x ranges
    /// 0..10 and 20..30, x0 is 20 and x1 is 10, so the upper edge is raised to 20 and the width is
    /// 0.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // ---------------- Hit tests ----------------

    /// <summary>All UI elements under a screen point (pixels, origin bottom left), topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> with the hits at the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.position, results);

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        // Lays out first if that has not happened in this frame, so that the test does not use the
        // rectangles of an earlier one.
        if (_world is not null && _layoutFrame != _world.Time.frameCount) UpdateLayout();
        var canvases = RootCanvases();
        // Canvases and their elements are both read from last drawn to first, which puts the
        // topmost hit at index 0.
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            // Only a disabled raycaster on the root canvas excludes it; a canvas without the
            // component is still tested.
            if (canvas.gameObject.GetComponent<GraphicRaycaster>() is { enabled: false }) continue;
            // The list is the shared scratch list and is overwritten by the next canvas, so
            // nothing may keep a reference to it.
            var visible = Collect(canvas, _hitScratch);
            for (int i = visible.Count - 1; i >= 0; i--)
            {
                var v = visible[i];
                // The flag and clip tests come before the conversion to local coordinates, so
                // elements they reject are spared that work.
                if (!v.Graphic.raycastTarget || !v.BlocksRaycasts) continue;
                if (v.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                var rt = v.Graphic.rectTransform;
                var local = rt.ScreenToLocal(screenPoint);
                if (!v.Graphic.ContainsLocal(local)) continue;
                results.Add(new RaycastResult
                {
                    gameObject = v.Graphic.gameObject,
                    graphic = v.Graphic,
                    depth = i,
                    sortingOrder = canvas.sortingOrder,
                    index = results.Count,
                    screenPosition = screenPoint,
                });
            }
        }
    }

    /// <summary>True when the mouse (pointer id below 0) or the given finger lies over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        var input = _world?.Input;
        if (input is null) return false;
        Vector2 p = input.mousePosition;
        // A finger that is not among the current touches is over nothing; negative ids use the
        // mouse position, whichever button they name.
        if (pointerId >= 0)
        {
            var found = input.touches.Where(t => t.fingerId == pointerId).ToArray();
            if (found.Length == 0) return false;
            p = found[0].position;
        }
        return RaycastAll(p).Count > 0;
    }

    // ---------------- Selection ----------------

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? selected, BaseEventData data)
    {
        // A select or deselect handler that tries to change the selection is ignored, which
        // prevents endless recursion between handlers.
        if (_selecting) return;
        if (selected == currentSelectedGameObject) return;
        _selecting = true;
        try
        {
            // The old object is told while it is still the current selection; the new one is told
            // after it has become so.
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    // ---------------- Pointer routing ----------------

    private void Process()
    {
        if (_world is null) return;
        // Layout runs even when pointer routing is switched off, since hit tests still rely on it.
        UpdateLayout();
        if (!enabled) return;
        var input = _world.Input;
        if (input.touchCount > 0)
        {
            var seen = new HashSet<int>();
            foreach (var t in input.touches)
            {
                seen.Add(t.fingerId);
                bool pressed = t.phase == TouchPhase.Began;
                bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                // The held argument is the opposite of released, so a touch in its Began phase
                // counts as both pressed and held.
                ProcessPointer(t.fingerId, InputButton.Left, t.position, pressed, released, !released, Vector2.Zero);
                // A lifted finger's state is dropped, so a later touch that reuses the id starts
                // afresh, with a zero delta.
                if (released) { _pointers.Remove(t.fingerId); _placed.Remove(t.fingerId); }
            }
            return;
        }
        var pos = input.mousePosition;
        var scroll = new Vector2(0, input.mouseScroll);
        for (int b = 0; b < 3; b++)
        {
            // Button index b becomes pointer -1 - b, so 0, 1, 2 give -1, -2, -3. The wheel goes
            // with the left button only; otherwise one turn would be sent three times.
            ProcessPointer(-1 - b, (InputButton)b, pos, input.GetMouseButtonDown(b), input.GetMouseButtonUp(b), input.GetMouseButton(b),
                b == 0 ? scroll : Vector2.Zero);
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { pointerId = id };
            _pointers[id] = p;
        }
        return p;
    }

    private readonly List<RaycastResult> _hits = new();
    /// <summary>
    /// Ids that already have a position from an earlier step; without this a new pointer's first
    /// delta would be measured from (0, 0).
    /// </summary>
    private readonly HashSet<int> _placed = new();
    /// <summary>
    /// Together with _hitsPos this is the key of the cached _hits: the three mouse pointers share a
    /// frame and position, so they normally cost one hit test.
    /// </summary>
    private int _hitsFrame = -1;
    private Vector2 _hitsPos;

    private void ProcessPointer(int id, InputButton button, Vector2 pos, bool pressed, bool released, bool held, Vector2 scroll)
    {
        var p = Pointer(id);
        p.Reset();
        p.button = button;
        // Must be worked out before position is overwritten: moving from (100, 50) to (104, 50)
        // gives (4, 0).
        p.delta = _placed.Add(id) ? Vector2.Zero : pos - p.position;
        p.position = pos;
        p.scrollDelta = scroll;
        if (_hitsFrame != _world!.Time.frameCount || _hitsPos != pos)
        {
            RaycastAll(pos, _hits);
            _hitsFrame = _world.Time.frameCount;
            _hitsPos = pos;
        }
        // With no hits the default result has a null object, which the steps below take as "over
        // nothing".
        var top = _hits.Count > 0 ? _hits[0] : default;
        p.pointerCurrentRaycast = top;
        var over = top.gameObject;

        // Hover applies to the primary mouse pointer and to fingers.
        if (button == InputButton.Left) HandleEnterExit(p, over);

        // The order lets a press and release reported in the same frame still produce a full
        // click. The drag step also runs on release, so movement in that last frame still reaches
        // the drag handler.
        if (pressed) Press(p, over, top);
        if (held || released) DragStep(p);
        if (released) Release(p, over);

        if (scroll != Vector2.Zero && over is not null)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.scrollHandler);
    }

    /// <summary>
    /// Compares the object under the pointer and all its ancestors with those already entered.
    /// Moving between two buttons of one panel sends an exit to the first and an enter to the
    /// second, while the panel, being in both chains, gets neither.
    /// </summary>
    private void HandleEnterExit(PointerEventData p, GameObject? over)
    {
        if (p.pointerEnter == over) return;
        var newChain = new List<GameObject>();
        for (var t = over?.transform; t is not null; t = t.parent) newChain.Add(t.gameObject);
        foreach (var old in p.hovered.ToArray())
        {
            if (newChain.Contains(old)) continue;
            ExecuteEvents.Execute(old, p, ExecuteEvents.pointerExitHandler);
            p.hovered.Remove(old);
        }
        // The chain was built from the object upwards, so reading it backwards enters ancestors
        // before their descendants.
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            var g = newChain[i];
            if (p.hovered.Contains(g)) continue;
            ExecuteEvents.Execute(g, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(g);
        }
        p.pointerEnter = over;
    }

    private void Press(PointerEventData p, GameObject? over, RaycastResult top)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = top;

        // Pressing elsewhere than the selected element's handler deselects it.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // A press over nothing, or over something without a select handler, yields null here and
        // so clears the selection. Pressing never selects by itself; that is left to the handlers.
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(null, p);

        // An object that handles clicks but not pointer-down still becomes the pressed object,
        // otherwise it could never be clicked.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = _world?.Time.realtimeSinceStartup ?? 0;
        // The gap is measured from the previous press on the same object: presses at 1.00, 1.20
        // and 1.45 s count 1, 2, 3, and one at 1.80 s starts again at 1. Pointer-down handlers
        // have already run by now and still see the previous count.
        if (pressed is not null && pressed == p.lastPress && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = over;
        // The drag handler is looked up separately, so a press can go to a button while the drag
        // belongs to an ancestor, such as a scrolling area around it.
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private void DragStep(PointerEventData p)
    {
        if (p.pointerDrag is null) return;
        if (!p.dragging)
        {
            // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 36
            // + 64 = 100 and just starts the drag. The distance is taken from the press position,
            // so slow movement adds up over frames.
            bool far = !p.useDragThreshold || (p.position - p.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!far) return;
            // Begin-drag handlers run while dragging is still false; it turns true only after
            // them.
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        // Dragging something other than the pressed element cancels its press and click.
        if (p.pointerPress is not null && p.pointerPress != p.pointerDrag)
        {
            // The pressed object gets its pointer-up now; clearing pointerPress keeps Release from
            // sending a second one or a click.
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        // No drag event is sent in frames without movement, though the drag stays active.
        if (p.delta != Vector2.Zero) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        // Goes to the object that took the press, wherever the pointer is now; with no pressed
        // object Execute does nothing.
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the nearest click handler under the pointer to be the pressed object
        // itself, so sliding off before releasing cancels it. A drop is sent only when no click
        // was.
        if (p.pointerPress is not null && p.pointerPress == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        else if (p.dragging && over is not null)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
        // Comes after the drop, so the drop target acts before the dragged object is told that the
        // drag ended.
        if (p.dragging && p.pointerDrag is not null)
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.eligibleForClick = false;
        // Must be saved before pointerPress is cleared, because the next press compares itself
        // with it to count clicks.
        p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.dragging = false;
        p.pointerDrag = null;
    }

    // ---------------- Drawing ----------------

    private void Draw()
    {
        if (_world is null || !_world.HasGraphics) return;
        // Lays out again although Process already did, because behaviours that ran in between may
        // have changed the elements.
        UpdateLayout();
        Renderer.Draw(this, _world, behindScene: false);
    }

    private void DrawBehindScene()
    {
        if (_world is null || !_world.HasGraphics) return;
        // Skips the additional layout and drawing pass when no enabled canvas asks to be drawn
        // behind the scene.
        if (!_canvases.Any(c => c.drawBehindScene && c.isActiveAndEnabled)) return;
        UpdateLayout();
        Renderer.Draw(this, _world, behindScene: true);
    }
}
