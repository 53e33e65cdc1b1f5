/*
 * Implements two draggable value controls, a slider over a free range and a scroll bar over 0…1.
 * In both, a pointer position is converted to the local frame of the handle's parent, turned into
 * a fraction of its length, flipped for reversed directions and assigned to the value. Set then
 * limits it, redraws by moving anchors and raises the event only if the visible value changed.
 * OnPointerDown records where the handle was grabbed, and later drags subtract that, so the press
 * has to come first. The WithoutNotify setters take the same path but leave out the event.
 */
using System.Numerics;

namespace Vantorelle.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (0…1 by default) set by
/// dragging or pressing along the slider. Any change of the value, also from code, raises
/// <see cref="onValueChanged"/>; <see cref="SetValueWithoutNotify"/> changes it silently. The
/// fill rectangle is stretched to the value and the handle (conventionally an object named
/// "Handle") is anchored at it, inside their parents' rectangles.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// The limits may be given in either order; ClampValue sorts them, and a larger minimum simply
    /// makes the value fall along the slider.
    /// </summary>
    private float _min, _max = 1, _value;
    private bool _whole;
    /// <summary>
    /// Where the handle was pressed, in the handle's own frame; zero when the press landed
    /// elsewhere.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;
    private UIEvent<float>? _onValueChanged;
    public UIEvent<float> onValueChanged { get => _onValueChanged ??= new(this); set { _onValueChanged = value; value.Owner ??= this; } }

    /// <summary>
    /// Redraws explicitly because Set returns early when the value still fits, yet its place has
    /// moved: 5 in 0…10 sits at 0.5, but at 0.25 once the maximum is 20. A value pushed out of
    /// range is clamped and raises the event.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>
    /// Switching this on rounds the stored value at once, so 2.4 becomes 2 and the event is raised.
    /// </summary>
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }

    public float value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // A range of almost no length yields 0 instead of a division by zero. Swapped limits work
        // too: 7.5 between 10 and 0 is -2.5 / -10 = 0.25.
        get => MathF.Abs(_max - _min) < 1e-12f ? 0 : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        // Needs the this prefix, since value alone is the setter's own parameter here.
        set => this.value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float ClampValue(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the limits are sorted
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        // Compared after clamping, so pushing further past an end that is already reached raises
        // nothing.
        if (_value == v) return;
        _value = v;
        // Drawn before the event, so listeners find the fill and handle already in place.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        int axis = Vertical ? 1 : 0;
        float n = normalizedValue;
        if (fillRect is not null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            // The fill grows from the end where the value starts: 0.25 spans 0 to 0.25 normally
            // and 0.75 to 1 when reversed. The other axis stays fully stretched.
            if (Reversed) Set(ref amin, axis, 1 - n); else Set(ref amax, axis, n);
            fillRect.anchorMin = amin;
            fillRect.anchorMax = amax;
        }
        if (handleRect is not null)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            float pos = Reversed ? 1 - n : n;
            // Equal anchors on the sliding axis pin the handle to one point, leaving its length
            // there to its own size.
            Set(ref amin, axis, pos);
            Set(ref amax, axis, pos);
            handleRect.anchorMin = amin;
            handleRect.anchorMax = amax;
        }

        // Inside UpdateVisuals this local function hides the method Set that changes the value.
        static void Set(ref Vector2 v, int axis, float x)
        {
            if (axis == 0) v.X = x; else v.Y = x;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// The anchors are fractions of this parent's rectangle, so pointer positions have to be
    /// measured in the same one.
    /// </summary>
    private RectTransform DragArea() =>
        handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared on each press, or an earlier grab would shift a press beside the handle.
        _offset = Vector2.Zero;
        if (handleRect is not null && handleRect.ContainsScreenPoint(eventData.position))
        {
            // Grabbing the handle keeps its offset from the pointer, so it does not jump.
            var local = handleRect.ScreenToLocal(eventData.position);
            // The value is not updated by this press; the handle moves only with the first drag.
            _offset = local;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each event, so a slider disabled during a drag stops following.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        var area = DragArea();
        var r = area.rect;
        var local = area.ScreenToLocal(e.position) - Scaled(area, _offset);
        // In an area from -100 to 100, a pointer at 50 gives 150 / 200 = 0.75, which becomes 0.25
        // when reversed. An area without length gives 0.
        float t = Vertical
            ? (r.height <= 0 ? 0 : (local.Y - r.yMin) / r.height)
            : (r.width <= 0 ? 0 : (local.X - r.xMin) / r.width);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1 - t : t;
    }

    private Vector2 Scaled(RectTransform area, Vector2 handleLocal)
    {
        if (handleRect is null || handleLocal == Vector2.Zero) return Vector2.Zero;
        // The offset was measured in the handle's frame; bring it to the drag area's frame.
        var w0 = handleRect.transform.TransformPoint(Vector3.Zero);
        var w1 = handleRect.transform.TransformPoint(new Vector3(handleLocal, 0));
        var a0 = area.transform.InverseTransformPoint(w0);
        var a1 = area.transform.InverseTransformPoint(w1);
        var d = a1 - a0;
        return new Vector2(d.X, d.Y);
    }

    private protected override void CloneEvents() => onValueChanged = onValueChanged.CopyFor<UIEvent<float>>(this);
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A scroll bar: a handle of relative <see cref="size"/> moved along the bar; <see cref="value"/>
/// (0…1) is the handle position, optionally in <see cref="numberOfSteps"/> steps. Changes raise
/// <see cref="onValueChanged"/>.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// _value keeps the exact position in 0…1; the value property applies the steps when read.
    /// </summary>
    private float _value, _size = 0.2f;
    private Vector2 _grab;

    public RectTransform? handleRect { get; set; }
    public ScrollbarDirection direction { get; set; } = ScrollbarDirection.LeftToRight;
    /// <summary>
    /// Values of 0 and 1 leave the bar continuous.
    /// </summary>
    public int numberOfSteps { get; set; }
    private UIEvent<float>? _onValueChanged;
    public UIEvent<float> onValueChanged { get => _onValueChanged ??= new(this); set { _onValueChanged = value; value.Owner ??= this; } }

    /// <summary>
    /// Redraws without raising the event, since the value itself stays the same.
    /// </summary>
    public float size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    public float value
    {
        get
        {
            float v = _value;
            // Five steps allow 0, 0.25, 0.5, 0.75 and 1: a stored 0.6 becomes round(2.4) / 4 =
            // 0.5.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float input, bool notify)
    {
        float before = value;
        _value = Math.Clamp(input, 0f, 1f);
        // Compares the stepped values. With five steps, going from 0.5 to 0.6 is stored but
        // neither redrawn nor announced.
        if (before == value) return;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    private bool Vertical => direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (handleRect is null) return;
        float v = Reversed ? 1 - value : value;
        // The handle travels only the part it does not cover: at size 0.2, value 0.5 spans 0.4 to
        // 0.6 and value 1 ends exactly at 1.
        float start = v * (1 - _size);
        var amin = Vector2.Zero;
        var amax = Vector2.One;
        if (Vertical) { amin.Y = start; amax.Y = start + _size; }
        else { amin.X = start; amax.X = start + _size; }
        handleRect.anchorMin = amin;
        handleRect.anchorMax = amax;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private RectTransform Track() => handleRect?.parentRect ?? rectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable() || eventData.button != InputButton.Left) return;
        base.OnPointerDown(eventData);
        _grab = Vector2.Zero;
        if (handleRect is not null && handleRect.ContainsScreenPoint(eventData.position))
        {
            var hl = handleRect.ScreenToLocal(eventData.position);
            // Measured from the handle's centre, because MoveTo places the centre under the
            // pointer.
            _grab = hl - handleRect.rect.center;
        }
        else MoveTo(eventData.position);
    }

    /// <summary>
    /// Nothing to prepare here, as OnPointerDown has already recorded the grab.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable() || eventData.button != InputButton.Left) return;
        MoveTo(eventData.position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void MoveTo(Vector2 screen)
    {
        var track = Track();
        var r = track.rect;
        var local = track.ScreenToLocal(screen) - _grab;
        float len = Vertical ? r.height : r.width;
        float free = len * (1 - _size);
        // A handle as long as the track has nowhere to go, and the division below would be by
        // zero.
        if (free <= 0) return;
        // Start edge of the handle along the track. On a track of 200 with size 0.2, a pointer 100
        // from the start gives 100 - 20 = 80, and 80 of 160 free units is 0.5.
        float pos = (Vertical ? local.Y - r.yMin : local.X - r.xMin) - len * _size / 2;
        float v = Math.Clamp(pos / free, 0f, 1f);
        value = Reversed ? 1 - v : v;
    }

    private protected override void CloneEvents() => onValueChanged = onValueChanged.CopyFor<UIEvent<float>>(this);
}
