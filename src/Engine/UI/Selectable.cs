/*
 * Turns pointer and selection events into the visible state of UI controls, and builds buttons and
 * on/off switches on that. The event handlers only set three flags; one state is derived from them
 * and from the interactable checks, then written to the target graphic as a tint or override
 * sprite. The same step runs again on every Update, so a change in settings or in a parent canvas
 * group shows without any notification. Buttons and toggles add click handling that checks
 * interactability again, and a toggle group switches its other members off through their own
 * setters.
 */
using System.Numerics;

namespace Vantorelle.Engine;

public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>Tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a selectable's target image per state, for <see cref="Transition.SpriteSwap"/>.</summary>
public struct SpriteState
{
    /// <summary>
    /// A null entry puts null into the image's override sprite, exactly as the normal state does.
    /// </summary>
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of interactive UI elements: an interactable switch, hover/pressed/selected/disabled states
/// shown by tinting (or swapping the sprite of) a target graphic, and selection through the event
/// system. Subclasses add what a press, click or drag does.
/// </summary>
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>The enabled selectables of one world.</summary>
    private sealed class Registry
    {
        public readonly List<Selectable> All = new();
    }

    /// <summary>
    /// Looked up through the object's world on each access, with the current world as fallback when
    /// the object has none.
    /// </summary>
    private List<Selectable> All => (gameObject.World ?? World.Current).GetService<Registry>().All;

    public bool interactable { get; set; } = true;
    public Transition transition { get; set; } = Transition.ColorTint;
    /// <summary>
    /// The getter returns a copy of the struct, so to change one tint, copy the block, edit it and
    /// assign it back.
    /// </summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public SpriteState spriteState { get; set; }
    public Graphic? targetGraphic { get; set; }
    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    private Sprite? _normalSprite;
    private bool _normalSpriteKnown;

    /// <summary>
    /// Reading this can change the object: a RectTransform is added when it has none.
    /// </summary>
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        All.Remove(this);
        // Pointer flags are dropped here so that an element disabled while held or hovered does
        // not come back pressed or highlighted. The selection flag is left to OnDeselect.
        isPointerDown = isPointerInside = false;
        if (targetGraphic is not null) targetGraphic.TintColor = Color.white;
    }

    protected internal override void Update() => ApplyState();

    /// <summary>Interactable and not inside a canvas group that switches interaction off.</summary>
    public virtual bool IsInteractable()
    {
        if (!interactable) return false;
        // Walks from this object up to the root. A disabled group is skipped entirely; an enabled
        // one can refuse interaction, and its own switch is tested before ignoreParentGroups ends
        // the walk. So an interactable group that ignores its parents keeps its children usable
        // under a non-interactable one.
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is { isActiveAndEnabled: true })
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>
    /// Order decides when several flags are set: a selected element under the pointer shows
    /// Selected, not Highlighted, and a held one stays Pressed after the pointer leaves, until the
    /// release arrives.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected void ApplyState()
    {
        var g = targetGraphic;
        if (g is null) return;
        var state = currentSelectionState;
        if (transition == Transition.ColorTint)
        {
            var cb = colors;
            var c = state switch
            {
                SelectionState.Disabled => cb.disabledColor,
                SelectionState.Pressed => cb.pressedColor,
                SelectionState.Selected => cb.selectedColor,
                SelectionState.Highlighted => cb.highlightedColor,
                _ => cb.normalColor,
            };
            g.TintColor = c * cb.colorMultiplier;
        }
        else
        {
            // Clears any tint left from ColorTint, in case the transition was changed at run time.
            g.TintColor = Color.white;
            if (transition == Transition.SpriteSwap && g is Image img)
            {
                if (!_normalSpriteKnown) { _normalSprite = img.sprite; _normalSpriteKnown = true; }
                var ss = spriteState;
                img.overrideSprite = state switch
                {
                    SelectionState.Disabled => ss.disabledSprite,
                    SelectionState.Pressed => ss.pressedSprite,
                    SelectionState.Selected => ss.selectedSprite,
                    SelectionState.Highlighted => ss.highlightedSprite,
                    _ => null,
                };
            }
        }
    }

    /// <summary>Makes this the event system's selected element.</summary>
    public virtual void Select()
    {
        var es = gameObject.World?.GetService<EventSystem>();
        // A request made while the event system is already changing the selection is dropped, not
        // queued.
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable()) Select();
        // Set even when not interactable; Disabled outranks it, but the element shows Pressed if
        // it becomes interactable while still held.
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ApplyState(); }

    /// <summary>
    /// A copy starts unhovered, unpressed and unselected whatever its source was doing, and gets
    /// separate event objects so that later listener changes on one do not reach the other.
    /// </summary>
    private protected override void OnCloned()
    {
        base.OnCloned();
        isPointerDown = isPointerInside = hasSelection = false;
        _normalSpriteKnown = false;
        CloneEvents();
    }

    /// <summary>Gives a fresh copy its own event objects (listeners copied).</summary>
    private protected virtual void CloneEvents() { }
}

/// <summary>A button: raises <see cref="onClick"/> when pressed and released over it with the primary button.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private UIEvent? _onClick;
    /// <summary>
    /// Created on first use. An assigned event keeps an owner it already has, so its bound
    /// listeners still resolve from that owner's object.
    /// </summary>
    public UIEvent onClick { get => _onClick ??= new(this); set { _onClick = value; value.Owner ??= this; } }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive()) return;
        onClick.Invoke();
    }

    private bool IsActive() => isActiveAndEnabled && IsInteractable();

    /// <summary>Raises the click as if the button had been pressed.</summary>
    public void Press()
    {
        if (IsActive()) onClick.Invoke();
    }

    /// <summary>
    /// CopyFor sets this button as owner before the assignment, so the setter leaves the owner
    /// alone.
    /// </summary>
    private protected override void CloneEvents() => onClick = onClick.CopyFor<UIEvent>(this);
}

/// <summary>Keeps at most one toggle of a group on.</summary>
public sealed class ToggleGroup : MonoBehaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on)
    {
        // Iterates over a snapshot because switching a toggle off runs its listeners, which may
        // register or unregister toggles.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.isOn = false;
    }

    /// <summary>
    /// Evaluated lazily against the live list; registering or unregistering a toggle during
    /// enumeration makes it throw.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> and raises <see cref="onValueChanged"/>.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    public Graphic? graphic { get; set; }
    private UIEvent<bool>? _onValueChanged;
    public UIEvent<bool> onValueChanged { get => _onValueChanged ??= new(this); set { _onValueChanged = value; value.Owner ??= this; } }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that is on when it joins
            // wins: the others in that group are switched off.
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences only this toggle's event; group members switched off as a result still raise
    /// theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        // A group that may not be all off keeps its last toggle on.
        if (!value && _group is { allowSwitchOff: false } g && !g.ActiveToggles().Any(t => t != this)) return;
        // Must be stored before the group is notified. With A on and B being switched on, A's
        // attempt to go off passes the last-toggle check only because B already counts as on. A's
        // listeners therefore run before B's.
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic is not null) graphic.enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Register ignores a toggle already listed, so enabling repeatedly adds no duplicates.
        _group?.Register(this);
        UpdateGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        // In a group that disallows switching off, clicking the only active toggle changes nothing
        // and raises no event.
        isOn = !isOn;
    }

    private protected override void CloneEvents() => onValueChanged = onValueChanged.CopyFor<UIEvent<bool>>(this);
}
