/*
 * Edits a string held in _text, with _caret and _anchor as indices into it; the span between them
 * is the selection. Edits made by keys and clipboard run from Update into Insert, while
 * assignments to text and the Escape restore go through SetText. Both filter runes with Accepts,
 * respect characterLimit, call Refresh and raise onValueChanged only when the string differs.
 * ActivateInputField starts an editing session and DeactivateInputField ends it; Update ignores
 * the keyboard outside one. Activation also ensures a CaretGraphic, which calls back into
 * CaretQuads to draw the caret or highlight.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantorelle.Engine;

/// <summary>
/// The on-screen keyboard of touch platforms, one per world (<see cref="World.GetService{T}"/>).
/// Desktops have none: <see cref="visible"/> stays false unless a host (or a test) reports one.
/// </summary>
public sealed class TouchScreenKeyboard
{
    public bool isSupported { get; set; }
    public bool visible { get; set; }
    /// <summary>Screen area the keyboard covers, in pixels (origin bottom left).</summary>
    public Rect area { get; set; }
}

/// <summary>
/// A one- or multi-line text box. A press focuses it and places the caret; typing inserts any
/// Unicode text (Chinese included) at the caret, replacing a selection; Backspace/Delete, arrows,
/// Home/End (with Shift to select), Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V work as usual, with key
/// repeat. <see cref="onValueChanged"/> follows every change of <see cref="text"/> (also from
/// code), <see cref="onEndEdit"/> fires when editing ends (Return on a single line, focus lost).
/// Escape ends editing and restores the text it started with.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>
    /// Never null, and written only by SetText and Insert, which pass new runes through Accepts
    /// first.
    /// </summary>
    private string _text = "";
    /// <summary>
    /// UTF-16 indices from 0 to the text length, in either order. _caret is the end that moves and
    /// _anchor the end that stays, so Shift with an arrow changes _caret alone; equal values mean
    /// there is no selection.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    /// <summary>
    /// The text as it was at activation, which Escape puts back.
    /// </summary>
    private string _original = "";
    /// <summary>
    /// Start of the blink cycle. Activation, edits and caret moves by key set it to Now(), so the
    /// caret is visible right after them.
    /// </summary>
    private float _blinkStart;
    /// <summary>
    /// The latest key that went down through Pressed. Only this key repeats, so a second key takes
    /// the repeat over from the first.
    /// </summary>
    private KeyCode _repeatKey;
    private float _repeatNext;
    private CaretGraphic? _caretGraphic;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    /// <summary>
    /// Counted in UTF-16 units, so an emoji stored as a surrogate pair uses two. Zero or less means
    /// no limit. Assigning it leaves the present text as it is.
    /// </summary>
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    public LineType lineType { get; set; } = LineType.SingleLine;
    public bool readOnly { get; set; }
    public char asteriskChar { get; set; } = '*';
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Color selectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    /// <summary>
    /// Full on-and-off cycles per second; zero or less keeps the caret steadily visible.
    /// </summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    /// <summary>
    /// In pixels: CaretQuads divides it by the text's pixels per unit.
    /// </summary>
    public int caretWidth { get; set; } = 1;
    private UIEvent<string>? _onValueChanged;
    /// <summary>
    /// Created on first use with this field as owner. An event assigned from outside keeps an owner
    /// it already has and otherwise gets this field.
    /// </summary>
    public UIEvent<string> onValueChanged { get => _onValueChanged ??= new(this); set { _onValueChanged = value; value.Owner ??= this; } }
    private UIEvent<string>? _onEndEdit;
    public UIEvent<string> onEndEdit { get => _onEndEdit ??= new(this); set { _onEndEdit = value; value.Owner ??= this; } }
    private UIEvent<string>? _onSubmit;
    public UIEvent<string> onSubmit { get => _onSubmit ??= new(this); set { _onSubmit = value; value.Owner ??= this; } }

    public bool isFocused => _focused;
    public bool multiLine => lineType != LineType.SingleLine;
    /// <summary>
    /// Set by Escape before the restore and before onEndEdit, so handlers of both events can tell a
    /// cancel from a normal end. It stays set until the next activation.
    /// </summary>
    public bool wasCanceled { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new StringBuilder();
        // Each rune is judged against what has been kept so far, not against the raw input. For
        // DecimalNumber, "-1.5.2" becomes "-1.52" because the second point finds one already kept.
        foreach (var r in value.EnumerateRunes())
            if (Accepts(r, filtered.ToString())) filtered.Append(r.ToString());
        var v = Limit(filtered.ToString());
        // An unchanged text raises no event but is still shown again, so the text component and
        // placeholder are brought in line with the field.
        if (v == _text) { Refresh(); return; }
        _text = v;
        // A shorter text must not leave either index past its end, since selectedText and Insert
        // slice the string with them.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    public int caretPosition
    {
        get => _caret;
        set { _caret = _anchor = Snap(Math.Clamp(value, 0, _text.Length)); _blinkStart = Now(); }
    }

    public int selectionAnchorPosition { get => _anchor; set => _anchor = Snap(Math.Clamp(value, 0, _text.Length)); }
    public int selectionFocusPosition { get => _caret; set => _caret = Snap(Math.Clamp(value, 0, _text.Length)); }
    public string selectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>
    /// Keeps an index out of the middle of a surrogate pair. In "a😀" (length 3) index 2 falls on
    /// the low surrogate and becomes 1; splitting there would leave half a character on each side.
    /// </summary>
    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) ? i - 1 : i;

    /// <summary>
    /// Real time since startup, used for blink and key repeat; 0 while the object has no world.
    /// </summary>
    private float Now() => gameObject.World?.Time.realtimeSinceStartup ?? 0;

    private string Limit(string s)
    {
        if (characterLimit <= 0 || s.Length <= characterLimit) return s;
        int n = characterLimit;
        // The cut must not separate a surrogate pair, so the result may be one unit under the
        // limit: "ab😀" with a limit of 3 gives "ab".
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    private bool Accepts(Rune r, string before)
    {
        // Tested before the control characters below, which would otherwise reject the line feed
        // in multi-line fields too.
        if (r.Value == '\n') return multiLine;
        // Drops control characters, tab and carriage return among them. A "\r\n" assigned to a
        // multi-line field is therefore stored as "\n".
        if (r.Value < 32 || r.Value == 127) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return Rune.IsDigit(r) || (r.Value == '-' && before.Length == 0);
            case ContentType.DecimalNumber:
                // The sign is accepted only as the first character and the point only once, both
                // judged from the text before the rune.
                return Rune.IsDigit(r) || (r.Value == '-' && before.Length == 0) || (r.Value == '.' && !before.Contains('.'));
            case ContentType.Alphanumeric:
                return Rune.IsLetterOrDigit(r);
            case ContentType.Pin:
                return Rune.IsDigit(r);
            // The remaining content types, including Name, EmailAddress and Password, put no
            // further restriction on characters.
            default:
                return true;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (textComponent is not null) textComponent.supportRichText = false;
    }

    protected internal override void Start()
    {
        Refresh();
    }

    /// <summary>Shows the text (masked for passwords) and the placeholder when empty.</summary>
    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.supportRichText = false;
            // One mask character per text element, not per UTF-16 unit: a letter with a combining
            // accent, or an emoji, shows as one. Shown indices can thus differ from real ones,
            // which ShownToTextIndex and TextToShownIndex convert.
            textComponent.text = contentType == ContentType.Password
                ? new string(asteriskChar, new StringInfo(_text).LengthInTextElements)
                : _text;
        }
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
    }

    // ---------------- Focus ----------------

    public void ActivateInputField()
    {
        // Activating a focused field does nothing, so the stored original text and the caret
        // survive repeated calls.
        if (_focused || !IsInteractable()) return;
        // Set before Select below, so that an OnSelect arriving from it returns at once instead of
        // starting the session again.
        _focused = true;
        wasCanceled = false;
        _original = _text;
        _caret = _anchor = _text.Length;
        _blinkStart = Now();
        EnsureCaretGraphic();
        // Makes the event system's selection agree with the focus when activation came from code
        // or a press and not from the selection itself.
        if (gameObject.World?.GetService<EventSystem>() is { } es && es.currentSelectedGameObject != gameObject) Select();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before onEndEdit is raised. A handler that ends editing again, or the
        // deselection that follows Escape or Return, then finds nothing to do and the event fires
        // once per session.
        _focused = false;
        _anchor = _caret;
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected internal override void OnDisable()
    {
        // A field disabled while being edited still ends its session, so onEndEdit is raised with
        // the current text.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    // ---------------- Pointer ----------------

    private int IndexAtScreen(Vector2 screen)
    {
        if (textComponent is null) return _text.Length;
        var local = textComponent.rectTransform.ScreenToLocal(screen);
        int shown = textComponent.IndexAt(local);
        // The hit index refers to the shown text, so it is converted first and then limited to the
        // real one.
        return Math.Clamp(ShownToTextIndex(shown), 0, _text.Length);
    }

    /// <summary>Maps an index into the shown text (masked text has one star per text element) to the real text.</summary>
    private int ShownToTextIndex(int shown)
    {
        if (contentType != ContentType.Password) return shown;
        var e = StringInfo.GetTextElementEnumerator(_text);
        // Steps over the shown elements, then takes the start of the next one. For "a😀b" shown
        // index 2 gives text index 3; a position at or past the last star gives the text length.
        int n = 0;
        while (n < shown && e.MoveNext()) n++;
        return n < shown || !e.MoveNext() ? _text.Length : e.ElementIndex;
    }

    /// <summary>
    /// The opposite mapping: counts the text elements before the index. In a password "a😀b", text
    /// index 3 becomes shown index 2.
    /// </summary>
    private int TextToShownIndex(int index) =>
        contentType != ContentType.Password ? index : new StringInfo(_text[..Math.Min(index, _text.Length)]).LengthInTextElements;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // Read before the calls below, which may focus the field and move both indices to the end
        // of the text.
        bool wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        ActivateInputField();
        int i = IndexAtScreen(eventData.position);
        bool shift = gameObject.World?.Input.shift == true;
        // Shift extends the selection only in a field that was already focused. On a first press
        // the anchor would be the text end set by activation, so caret and anchor both go to the
        // pressed place.
        if (wasFocused && shift) _caret = i;
        else _caret = _anchor = i;
        _blinkStart = Now();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.button != InputButton.Left) return;
        // Only the caret follows the pointer; the anchor stays where the press put it, and the
        // text between becomes the selection.
        _caret = IndexAtScreen(eventData.position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    // ---------------- Keyboard ----------------

    private static readonly KeyCode[] RepeatKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    /// <summary>True on the press and, while held, at the key repeat rate.</summary>
    private bool Pressed(InputState input, KeyCode k)
    {
        if (input.GetKeyDown(k))
        {
            _repeatKey = k;
            // The first repeat waits half a second and later ones 0.035 s. A key pressed at 10.0
            // repeats from 10.5, about 28 times a second, but at most once per call.
            _repeatNext = Now() + 0.5f;
            return true;
        }
        if (_repeatKey == k && input.GetKey(k) && Array.IndexOf(RepeatKeys, k) >= 0 && Now() >= _repeatNext)
        {
            _repeatNext = Now() + 0.035f;
            return true;
        }
        return false;
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_focused) return;
        var input = gameObject.World?.Input;
        if (input is null) return;
        bool ctrl = input.control, shift = input.shift;

        // Escape is handled first and ends the update, so no other key of the same frame can alter
        // the restored text. SetText raises onValueChanged if the text had changed, then onEndEdit
        // follows with the original.
        if (input.GetKeyDown(KeyCode.Escape))
        {
            wasCanceled = true;
            SetText(_original, true);
            DeactivateInputField();
            ReleaseSelection();
            return;
        }
        // With Ctrl held the typed characters are ignored, so a shortcut's letter is not inserted
        // as well.
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
            // Passwords can be neither copied nor cut, as the clipboard would receive the real
            // text and not the mask.
            if (input.GetKeyDown(KeyCode.C) && contentType != ContentType.Password && _caret != _anchor) Clipboard.text = selectedText;
            if (input.GetKeyDown(KeyCode.X) && contentType != ContentType.Password && _caret != _anchor && !readOnly)
            {
                Clipboard.text = selectedText;
                Insert("");
            }
            if (input.GetKeyDown(KeyCode.V) && !readOnly) Insert(Clipboard.text);
        }
        else if (!readOnly && input.inputString.Length > 0)
        {
            var typed = new StringBuilder();
            foreach (var r in input.inputString.EnumerateRunes())
            {
                // These keys can also arrive as characters. They are skipped here because
                // Backspace, Delete and Return are handled by key code below.
                if (r.Value is '\b' or '\r' or '\n' or 127) continue;
                typed.Append(r.ToString());
            }
            if (typed.Length > 0) Insert(typed.ToString());
        }

        // readOnly is tested before Pressed, so in a read-only field the key does not take over
        // the repeat either.
        if (!readOnly && Pressed(input, KeyCode.Backspace))
        {
            if (_caret != _anchor) Insert("");
            else if (_caret > 0)
            {
                int start = PrevBoundary(_caret);
                // Deletion selects the neighbouring text element and replaces it with nothing,
                // which keeps filtering, refresh and the change event in Insert alone.
                _anchor = start;
                Insert("");
            }
        }
        if (!readOnly && Pressed(input, KeyCode.Delete))
        {
            if (_caret != _anchor) Insert("");
            else if (_caret < _text.Length)
            {
                _anchor = NextBoundary(_caret);
                Insert("");
            }
        }
        // Without Shift, an arrow collapses a selection to its edge instead of stepping. With
        // caret 5 and anchor 2, Left goes to 2 and Right to 5.
        if (Pressed(input, KeyCode.LeftArrow)) Move(_caret != _anchor && !shift ? Math.Min(_caret, _anchor) : PrevBoundary(_caret), shift);
        if (Pressed(input, KeyCode.RightArrow)) Move(_caret != _anchor && !shift ? Math.Max(_caret, _anchor) : NextBoundary(_caret), shift);
        if (input.GetKeyDown(KeyCode.Home)) Move(multiLine ? LineStart(_caret) : 0, shift);
        if (input.GetKeyDown(KeyCode.End)) Move(multiLine ? LineEnd(_caret) : _text.Length, shift);
        if (input.GetKeyDown(KeyCode.Return))
        {
            // Return adds a line only in an editable MultiLineNewline field. Otherwise it submits:
            // onSubmit comes first, while the field is still focused, then onEndEdit, then the
            // selection is released.
            if (lineType == LineType.MultiLineNewline && !readOnly) Insert("\n");
            else
            {
                onSubmit.Invoke(_text);
                DeactivateInputField();
                ReleaseSelection();
            }
        }
    }

    private void ReleaseSelection()
    {
        var es = gameObject.World?.GetService<EventSystem>();
        // Clears the selection only if this object still holds it, so one moved elsewhere by an
        // event handler is kept.
        if (es?.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    private int PrevBoundary(int i)
    {
        if (i <= 0) return 0;
        // Walks the elements from the start and keeps the last one beginning before i. In "a😀b"
        // the elements begin at 0, 1 and 3, so 3 leads back to 1 and Backspace removes the whole
        // emoji.
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < i) last = e.ElementIndex;
        return last;
    }

    private int NextBoundary(int i)
    {
        if (i >= _text.Length) return _text.Length;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
            if (e.ElementIndex > i) return e.ElementIndex;
        return _text.Length;
    }

    /// <summary>
    /// Searches from i - 1 so that a caret standing just before a line feed stays on its own line.
    /// In "ab\ncd", 2 gives 0 and 5 gives 3; 0 is answered apart because there is nothing before it
    /// to search.
    /// </summary>
    private int LineStart(int i) => i == 0 ? 0 : _text.LastIndexOf('\n', i - 1) + 1;

    private int LineEnd(int i)
    {
        // A caret already at a line feed stays there; the last line ends at the text length.
        int n = _text.IndexOf('\n', i);
        return n < 0 ? _text.Length : n;
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blinkStart = Now();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="s"/>, respecting the content type and limit.</summary>
    private void Insert(string s)
    {
        // An empty s deletes the selection. readOnly is not tested here: each caller in Update
        // checks it first.
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        var head = _text[..a];
        var tail = _text[b..];
        var accepted = new StringBuilder();
        foreach (var r in s.Replace("\r\n", "\n").EnumerateRunes())
            if (Accepts(r, head + accepted)) accepted.Append(r.ToString());
        var ins = accepted.ToString();
        if (characterLimit > 0)
        {
            // Only the inserted part is shortened, never the text around it. With limit 5, pasting
            // "wxyz" over "bc" in "abcd" leaves room for 3 and gives "awxyd" with the caret at 4.
            int room = Math.Max(0, characterLimit - head.Length - tail.Length);
            if (ins.Length > room)
            {
                int n = room;
                if (n > 0 && char.IsHighSurrogate(ins[n - 1])) n--;
                ins = ins[..n];
            }
        }
        var next = head + ins + tail;
        // Placed after the inserted text before the event is raised, so a handler sees the new
        // caret, and a handler that sets the text can still have it adjusted by SetText.
        _caret = _anchor = a + ins.Length;
        _blinkStart = Now();
        if (next != _text)
        {
            _text = next;
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    // ---------------- Caret drawing ----------------

    private void EnsureCaretGraphic()
    {
        // A living caret graphic is reused by later sessions; one that was destroyed is replaced.
        if (_caretGraphic is { IsDestroyed: false } || textComponent is null) return;
        var tparent = textComponent.transform.parent ?? transform;
        var go = new GameObject(name + " Input Caret") { layer = gameObject.layer };
        go.transform.SetParent(tparent, false);
        go.AddComponent<RectTransform>();
        _caretGraphic = go.AddComponent<CaretGraphic>();
        _caretGraphic.Owner = this;
        _caretGraphic.raycastTarget = false;
        // Takes the text's place among its siblings, which puts the caret and highlight in front
        // of it in the order and so beneath the glyphs.
        go.transform.SetSiblingIndex(textComponent.transform.GetSiblingIndex());
    }

    /// <summary>Quads for the selection highlight or the blinking caret, in the text's frame.</summary>
    internal void CaretQuads(List<UIQuad> quads, Matrix4x4 textToCaret)
    {
        if (!_focused || textComponent is null) return;
        var layout = textComponent.GetLayout();
        var lines = layout.Lines;
        // Layout positions belong to the shown text, so both ends are converted before use.
        int a = TextToShownIndex(Math.Min(_caret, _anchor)), b = TextToShownIndex(Math.Max(_caret, _anchor));
        if (a != b)
        {
            for (int i = a; i < b; i++)
            {
                var (x, top, h) = textComponent.CaretPlace(i);
                var (x2, top2, _) = textComponent.CaretPlace(i + 1);
                // The next position lies on another line, so its x says nothing about this
                // character's width; the character's own advance is used.
                if (top2 != top) x2 = x + (i < layout.Chars.Count ? layout.Chars[i].Advance : 0);
                if (x2 <= x) continue;
                quads.Add(Transform(UIQuad.FromRect(new Rect(x, top - h, x2 - x, h), new Rect(0, 0, 1, 1), selectionColor, null), textToCaret));
            }
            return;
        }
        float t = Now() - _blinkStart;
        if (caretBlinkRate > 0 && gameObject.World is { } world)
        {
            // The caret blinks by itself: a frame at its next change.
            float half = 1f / (caretBlinkRate * 2);
            world.Frames.RequestAt(world.Time.timeAsDouble + (half - t % half) + 0.001);
        }
        // Time is cut into half cycles and the odd ones are hidden. At a rate of 0.85 each lasts
        // about 0.59 s: 0.3 s after a reset the caret shows, at 0.7 s it does not.
        if (caretBlinkRate > 0 && (int)(t * caretBlinkRate * 2) % 2 == 1) return;
        var (cx, ctop, ch) = textComponent.CaretPlace(a);
        float w = caretWidth / MathF.Max(0.01f, textComponent.PixelsPerUnit());
        _ = lines;
        quads.Add(Transform(UIQuad.FromRect(new Rect(cx, ctop - ch, w, ch), new Rect(0, 0, 1, 1), caretColor, null), textToCaret));
    }

    private static UIQuad Transform(UIQuad q, Matrix4x4 m)
    {
        static Vector2 T(Vector2 p, Matrix4x4 m) { var v = Vector3.Transform(new Vector3(p, 0), m); return new Vector2(v.X, v.Y); }
        q.P0 = T(q.P0, m); q.P1 = T(q.P1, m); q.P2 = T(q.P2, m); q.P3 = T(q.P3, m);
        return q;
    }

    private protected override void CloneEvents()
    {
        // Gives the clone its own copies of the events, bound to it as owner.
        onValueChanged = onValueChanged.CopyFor<UIEvent<string>>(this);
        onEndEdit = onEndEdit.CopyFor<UIEvent<string>>(this);
        onSubmit = onSubmit.CopyFor<UIEvent<string>>(this);
        // With no graphic and no focus, the clone creates a caret owned by itself when it is first
        // activated.
        _caretGraphic = null;
        _focused = false;
    }
}

/// <summary>Draws an input field's caret and selection, just below its text.</summary>
internal sealed class CaretGraphic : Graphic
{
    public InputField? Owner;

    internal override void Populate(List<UIQuad> quads, float pixelsPerUnit)
    {
        if (Owner is null || Owner.IsDestroyed || Owner.textComponent is null) return;
        // Takes points from the text's frame through world space into this graphic's frame, since
        // System.Numerics applies the left matrix first.
        var m = Owner.textComponent.transform.localToWorldMatrix * transform.worldToLocalMatrix;
        Owner.CaretQuads(quads, m);
    }

    /// <summary>
    /// Never hit, so presses over the caret or highlight are not caught by it.
    /// </summary>
    internal override bool ContainsLocal(Vector2 local) => false;
}
