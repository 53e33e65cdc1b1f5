/*
 * Scrolls by changing the content's anchoredPosition, with limits and distances worked out in the
 * viewport's frame. Drag and wheel handlers turn input into a move, Offset tells how far that move
 * breaks the limits, and MoveContent applies the result. LateUpdate then runs spring-back and
 * inertia, measures velocity during a drag, and reports a changed position to the scroll bars and
 * onValueChanged. Scroll bar listeners lead back into SetNormalized, with _syncingBars keeping the
 * two directions from feeding each other.
 */
using System.Numerics;

namespace Vantorelle.Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: moves its <see cref="content"/> rectangle inside the <see cref="viewport"/> by
/// dragging and by the mouse wheel, horizontally and/or vertically. Clamped movement keeps the
/// content covering the viewport; elastic movement lets it overshoot while dragging and springs
/// back; inertia keeps it moving after a fling. <see cref="normalizedPosition"/> runs 0…1 (0 =
/// left/bottom). Scroll bars, when set, follow and drive the position.
/// </summary>
public class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smaller values spring back faster. LateUpdate removes the share 2 * dt / elasticity of the
    /// overshoot per frame: 40% at 0.1 with a frame of 0.02 s, and all of it from 0.05 s up.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>
    /// Share of the velocity left after one second of gliding, whatever the frame rate: 100 units
    /// per second fall to 13.5 at 0.135.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 30f;
    public Scrollbar? horizontalScrollbar { get; set; }
    public Scrollbar? verticalScrollbar { get; set; }
    private UIEvent<Vector2>? _onValueChanged;
    public UIEvent<Vector2> onValueChanged { get => _onValueChanged ??= new(this); set { _onValueChanged = value; value.Owner ??= this; } }
    /// <summary>
    /// Units of the viewport's frame per second, measured while dragging and used up by inertia
    /// after release.
    /// </summary>
    public Vector2 velocity { get; set; }

    private bool _dragging;
    /// <summary>
    /// Pointer and lower-left content corner at the start of a drag, both in the viewport's frame;
    /// OnDrag works from these and not from the previous event.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN equals nothing, so the first LateUpdate with content and a real position updates the
    /// bars and raises onValueChanged.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private bool _scrollbarsHooked;

    public RectTransform viewRect => viewport ?? gameObject.GetComponent<RectTransform>()!;

    protected internal override void OnEnable()
    {
        HookScrollbars();
    }

    private void HookScrollbars()
    {
        // Enabling again must not add the listeners twice. The flag stays false while neither bar
        // is set, so a later enable tries again; bars must be set before the enable that connects
        // them.
        if (_scrollbarsHooked) return;
        horizontalScrollbar?.onValueChanged.AddListener(v => { if (!_syncingBars) SetNormalized(0, v); });
        verticalScrollbar?.onValueChanged.AddListener(v => { if (!_syncingBars) SetNormalized(1, v); });
        _scrollbarsHooked = horizontalScrollbar is not null || verticalScrollbar is not null;
    }

    /// <summary>
    /// True while LateUpdate writes to the bars, so their listeners do not scroll the content in
    /// response.
    /// </summary>
    private bool _syncingBars;

    /// <summary>Content bounds in the viewport's frame.</summary>
    private Rect ContentBounds()
    {
        if (content is null) return default;
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        var vt = viewRect.transform;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // All corners are converted and enclosed, so the bounds also hold for content that is
        // rotated or scaled against the viewport.
        foreach (var c in corners)
        {
            var p = vt.InverseTransformPoint(c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move (viewport frame) to be back inside its limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var off = Vector2.Zero;
        if (movementType == MovementType.Unrestricted || content is null) return off;
        var v = viewRect.rect;
        var b = ContentBounds();
        var pivot = content.pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            // An axis that does not scroll has no limits and gets no correction.
            if (axis == 0 ? !horizontal : !vertical) continue;
            float cmin = (axis == 0 ? b.xMin : b.yMin) + (axis == 0 ? delta.X : delta.Y);
            float cmax = (axis == 0 ? b.xMax : b.yMax) + (axis == 0 ? delta.X : delta.Y);
            float vmin = axis == 0 ? v.xMin : v.yMin, vmax = axis == 0 ? v.xMax : v.yMax;
            float size = cmax - cmin, vsize = vmax - vmin;
            if (size < vsize)
            {
                // Smaller content stays where its pivot puts it inside the viewport.
                float p = axis == 0 ? pivot.X : pivot.Y;
                // The content's range is widened to the viewport's size around its pivot, so only
                // one place fits. In a viewport of 0 to 100, content at 10 to 50 with pivot 1
                // counts as -50 to 50, giving an offset of 50 and a rest at 60 to 100.
                float extra = vsize - size;
                cmin -= extra * p;
                cmax += extra * (1 - p);
            }
            float o = 0;
            // The sign points back inside. Content of 0 to 300 in a viewport of 0 to 100 gives -20
            // after a move by 20, and 50 after a move by -250.
            if (cmin > vmin) o = vmin - cmin;
            else if (cmax < vmax) o = vmax - cmax;
            if (axis == 0) off.X = o; else off.Y = o;
        }
        return off;
    }

    /// <summary>Moves the content by a vector of the viewport's frame.</summary>
    private void MoveContent(Vector2 deltaInView)
    {
        if (content is null || deltaInView == Vector2.Zero) return;
        var parent = content.transform.parent;
        var vt = viewRect.transform;
        // anchoredPosition is measured in the parent's frame. Converting two points and
        // subtracting them cancels translation and leaves only the change of rotation and scale.
        var w0 = vt.TransformPoint(Vector3.Zero);
        var w1 = vt.TransformPoint(new Vector3(deltaInView, 0));
        var d = parent is null ? w1 - w0 : parent.InverseTransformPoint(w1) - parent.InverseTransformPoint(w0);
        content.anchoredPosition += new Vector2(d.X, d.Y);
    }

    private Vector2 LocalPointer(PointerEventData e) => viewRect.ScreenToLocal(e.position);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // A press stops a gliding view even if no drag follows.
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || content is null) return;
        // Measured from the press, so the content stays under the finger from the first pixel.
        _pointerStart = viewRect.ScreenToLocal(eventData.pressPosition);
        _contentStart = ContentBounds().min;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || content is null) return;
        var d = LocalPointer(eventData) - _pointerStart;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        var now = ContentBounds().min;
        // The target comes from the whole pointer path since the press, so content held at a limit
        // follows again only once the pointer is back in range.
        var target = _contentStart + d;
        var move = target - now;
        var off = Offset(move);
        if (movementType == MovementType.Clamped) move += off;
        else if (movementType == MovementType.Elastic)
        {
            // Overshoot is resisted: the further out, the less it follows.
            var v = viewRect.rect.size;
            // Adding off brings the content to its limit, and Rubber then adds back a reduced part
            // of the overshoot.
            move += off + new Vector2(Rubber(-off.X, v.X), Rubber(-off.Y, v.Y));
        }
        MoveContent(move);
    }

    /// <summary>
    /// Grows ever more slowly and stays below viewSize, keeping the sign of the overshoot. In a
    /// view of 100, pulling 50 too far moves the content about 21.6; a view without size gives 0.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content is null) return;
        var raw = data.scrollDelta;
        float s = scrollSensitivity;
        // A wheel turned down shows what lies below (or, in a horizontal-only view, to the right).
        Vector2 move;
        // A view that scrolls one way uses whichever wheel axis moved more, so either wheel
        // direction works. A vertical delta of -1 at sensitivity 30 moves the content up by 30.
        if (vertical && !horizontal) move = new Vector2(0, -(MathF.Abs(raw.X) > MathF.Abs(raw.Y) ? raw.X : raw.Y) * s);
        else if (horizontal && !vertical) move = new Vector2((MathF.Abs(raw.Y) >= MathF.Abs(raw.X) ? raw.Y : -raw.X) * s, 0);
        else move = new Vector2(horizontal ? -raw.X * s : 0, vertical ? -raw.Y * s : 0);
        var off = Offset(move);
        // Elastic views are corrected here too, so the wheel stops at the limit and does not
        // overshoot.
        if (movementType != MovementType.Unrestricted) move += off;
        MoveContent(move);
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        float dt = gameObject.World?.Time.deltaTime ?? 0;
        var off = Offset(Vector2.Zero);
        if (!_dragging && dt > 0)
        {
            var move = Vector2.Zero;
            // Spring-back comes before inertia and clears the velocity, so a fling that passes the
            // limit is pulled back instead of gliding on.
            if (movementType == MovementType.Elastic && off != Vector2.Zero)
            {
                float k = Math.Clamp(dt / MathF.Max(0.001f, elasticity) * 2f, 0f, 1f);
                move = off * k;
                // Closer than half a unit it jumps to the limit; shrinking by a share alone would
                // only creep towards it.
                if (off.LengthSquared() < 0.25f) move = off;
                velocity = Vector2.Zero;
            }
            else if (inertia && velocity != Vector2.Zero)
            {
                velocity *= MathF.Pow(decelerationRate, dt);
                // Ends the glide below one unit per second, which also ends the frame requests
                // below.
                if (velocity.Length() < 1) velocity = Vector2.Zero;
                move = velocity * dt;
                if (!horizontal) move.X = 0;
                if (!vertical) move.Y = 0;
                // The limit is checked for the position after this step, so a clamped glide stops
                // at the edge.
                if (movementType == MovementType.Clamped) move += Offset(move);
            }
            else if (movementType == MovementType.Clamped && off != Vector2.Zero) move = off;
            MoveContent(move);
            if (move != Vector2.Zero || velocity != Vector2.Zero) gameObject.World?.Frames.Request(); // still gliding
        }
        var pos = ContentBounds().min;
        // Blends towards the latest speed, with a weight of 0.2 for a frame of 0.02 s, so one
        // uneven frame does not decide the fling. _prevPosition is updated only afterwards.
        if (_dragging && dt > 0 && inertia) velocity = Vector2.Lerp(velocity, (pos - _prevPosition) / dt, Math.Min(1f, dt * 10));
        _prevPosition = pos;

        var n = normalizedPosition;
        // The NaN test keeps an undefined horizontal position from counting as a change on each
        // frame.
        if (n != _lastNormalized && !(float.IsNaN(n.X) && float.IsNaN(_lastNormalized.X)))
        {
            _lastNormalized = n;
            _syncingBars = true;
            try
            {
                horizontalScrollbar?.SetValueWithoutNotify(n.X);
                verticalScrollbar?.SetValueWithoutNotify(n.Y);
                var v = viewRect.rect.size;
                var b = ContentBounds().size;
                // The handle size is the visible share of the content: a view of 100 over content
                // of 400 gives 0.25.
                if (horizontalScrollbar is not null && b.X > 0) horizontalScrollbar.size = Math.Clamp(v.X / b.X, 0f, 1f);
                // The finally below clears the flag even if a bar throws; otherwise the listeners
                // would stay mute.
                if (verticalScrollbar is not null && b.Y > 0) verticalScrollbar.size = Math.Clamp(v.Y / b.Y, 0f, 1f);
            }
            finally { _syncingBars = false; }
            onValueChanged.Invoke(n);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    private float Normalized(int axis)
    {
        if (content is null) return 0;
        var v = viewRect.rect;
        var b = ContentBounds();
        float cmin = axis == 0 ? b.xMin : b.yMin, csize = axis == 0 ? b.width : b.height;
        float vmin = axis == 0 ? v.xMin : v.yMin, vsize = axis == 0 ? v.width : v.height;
        // Content that fits has no scroll range to divide by, so the answer is just one end or the
        // other.
        if (csize <= vsize) return cmin > vmin ? 1 : 0;
        // The hidden part before the viewport over all that is hidden. With a viewport of 0 to 100
        // and content from -75 to 225 this is 75 / 200 = 0.375. Overshoot gives values outside 0
        // to 1.
        return (vmin - cmin) / (csize - vsize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var v = viewRect.rect;
        var b = ContentBounds();
        float cmin = axis == 0 ? b.xMin : b.yMin, csize = axis == 0 ? b.width : b.height;
        float vmin = axis == 0 ? v.xMin : v.yMin, vsize = axis == 0 ? v.width : v.height;
        float hidden = csize - vsize;
        if (hidden <= 0) return;
        // The inverse of Normalized: 0.375 with 200 hidden puts the content's lower edge at -75.
        // The value is not clamped here; on a scrolling axis LateUpdate brings an excess back
        // unless movement is Unrestricted.
        float target = vmin - value * hidden;
        float d = target - cmin;
        MoveContent(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
        // Otherwise a running glide would carry the content away from the position just set.
        velocity = Vector2.Zero;
    }

    /// <summary>Stops inertia and elastic motion.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    private protected override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = onValueChanged.CopyFor<UIEvent<Vector2>>(this);
        // Lets the clone's OnEnable add listeners that scroll the clone; those added earlier act
        // on the instance that added them.
        _scrollbarsHooked = false;
        _dragging = false;
    }
}
