using System.Numerics;

namespace Vantorelle.Engine;

public enum KeyCode
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// A name without a value is one more than the name before it, so Alpha0 + n is the key for
    /// digit n (Alpha7 = 48 + 7 = 55). Inserting a name inside such a run would shift those after
    /// it.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265, PageUp = 266, PageDown = 267,
    Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// Being a value type, a touch is handed out as a copy; changing its fields leaves the stored touch
/// as it was.
/// </summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Per-frame input of one world. A host (or a test) feeds raw state between frames; at the start
/// of each frame the edges (down/up this frame) and deltas are derived. Positions are pixels with
/// the origin at the bottom left. Axes: "Mouse X"/"Mouse Y" are the pointer motion of this frame in
/// pixels × 0.1, "Mouse ScrollWheel" is wheel notches × 0.1.
/// </summary>
public sealed class InputState
{
    public const float MouseAxisScale = 0.1f;
    public const float WheelAxisScale = 0.1f;

    // Raw state fed by the host.
    private Vector2 _rawMouse;
    private readonly bool[] _rawButtons = new bool[3];
    /// <summary>
    /// Latches a press until the next BeginFrame, so a button pressed and released between two
    /// frames still registers.
    /// </summary>
    private readonly bool[] _rawButtonClicks = new bool[3];
    private float _rawWheel;
    private readonly HashSet<KeyCode> _rawKeys = new();
    /// <summary>
    /// Presses since the last frame. A key may appear twice or already be held; BeginFrame filters
    /// both cases through its sets.
    /// </summary>
    private readonly List<KeyCode> _rawPresses = new();
    private readonly System.Text.StringBuilder _rawText = new();
    private readonly List<Touch> _rawTouches = new();

    // Frame state.
    private Vector2 _lastMouse;
    /// <summary>
    /// False until the first BeginFrame, which has no earlier position to subtract and so reports
    /// zero motion instead of a jump.
    /// </summary>
    private bool _hasMouse;
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private Touch[] _touches = [];

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseDelta { get; private set; }
    public float mouseScroll { get; private set; }
    public string inputString { get; private set; } = "";
    public bool mousePresent { get; set; } = true;
    public bool touchSupported { get; set; }

    // ---- Feeding (host or test) ----
    /// <summary>Whether input was fed since the last frame began that the next frame would see as a change.</summary>
    public bool HasPendingInput { get; private set; }
    /// <summary>Whether a button, a key or a touch is held (a frame may change the picture while it is, without new input).</summary>
    public bool IsHeld => _rawButtons[0] || _rawButtons[1] || _rawButtons[2] || _rawKeys.Count > 0 || _rawTouches.Count > 0;

    public void SetMousePosition(Vector2 p)
    {
        if (p != _rawMouse) HasPendingInput = true;
        _rawMouse = p;
    }
    public void SetMouseButton(int button, bool down)
    {
        if (down && !_rawButtons[button]) _rawButtonClicks[button] = true;
        if (down != _rawButtons[button]) HasPendingInput = true;
        _rawButtons[button] = down;
    }
    public void AddWheel(float notches)
    {
        if (notches != 0) HasPendingInput = true;
        _rawWheel += notches;
    }
    public void SetKey(KeyCode key, bool down)
    {
        if (down) { if (_rawKeys.Add(key)) { _rawPresses.Add(key); HasPendingInput = true; } }
        else if (_rawKeys.Remove(key)) HasPendingInput = true;
    }
    /// <summary>A press reported by a key queue: counted as down this frame even if already released.</summary>
    public void PressKey(KeyCode key)
    {
        _rawPresses.Add(key);
        HasPendingInput = true;
    }
    public void AddText(string text)
    {
        if (text.Length > 0) HasPendingInput = true;
        _rawText.Append(text);
    }
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _rawTouches.Clear();
        _rawTouches.AddRange(touches);
        HasPendingInput = true;
    }

    internal void BeginFrame()
    {
        HasPendingInput = false;
        mousePosition = _rawMouse;
        mouseDelta = _hasMouse ? _rawMouse - _lastMouse : Vector2.Zero;
        _lastMouse = _rawMouse;
        _hasMouse = true;
        for (int i = 0; i < 3; i++)
        {
            bool now = _rawButtons[i];
            bool clicked = _rawButtonClicks[i];
            _down[i] = (now && !_buttons[i]) || (clicked && !_buttons[i]);
            _up[i] = !now && (_buttons[i] || clicked);
            _buttons[i] = now;
            _rawButtonClicks[i] = false;
        }
        mouseScroll = _rawWheel;
        _rawWheel = 0;
        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var k in _rawPresses)
            if (!_keys.Contains(k)) _keysDown.Add(k);
        foreach (var k in _keys)
            if (!_rawKeys.Contains(k)) _keysUp.Add(k);
        foreach (var k in _rawPresses)
            if (!_rawKeys.Contains(k)) _keysUp.Add(k); // pressed and released within one frame
        _keys.Clear();
        foreach (var k in _rawKeys) _keys.Add(k);
        _rawPresses.Clear();
        inputString = _rawText.ToString();
        _rawText.Clear();
        _touches = _rawTouches.ToArray();
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (t.phase == TouchPhase.Began || t.phase == TouchPhase.Moved)
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vector2.Zero;
            }
            _rawTouches[i] = t;
        }
        _rawTouches.RemoveAll(t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
    }

    // ---- Reading ----
    public bool GetMouseButton(int b) => _buttons[b];
    public bool GetMouseButtonDown(int b) => _down[b];
    public bool GetMouseButtonUp(int b) => _up[b];
    /// <summary>
    /// Includes _keysDown so that a key tapped and released between two frames still reads as held
    /// for one frame.
    /// </summary>
    public bool GetKey(KeyCode k) => _keys.Contains(k) || _keysDown.Contains(k);
    public bool GetKeyDown(KeyCode k) => _keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => _keysUp.Contains(k);
    public bool anyKey => _keys.Count > 0 || _keysDown.Count > 0 || _buttons.Any(b => b);
    public bool anyKeyDown => _keysDown.Count > 0 || _down.Any(b => b);
    /// <summary>Either control key (or, on a Mac keyboard, command) is held.</summary>
    public bool control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);
    public bool shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public int touchCount => _touches.Length;
    public Touch GetTouch(int i) => _touches[i];
    public IReadOnlyList<Touch> touches => _touches;

    /// <summary>
    /// Key axes are right minus left and up minus down, so opposite keys held together give 0.
    /// Pointer axes are scaled: a move of 25 pixels gives 2.5. Names are case-sensitive, and an
    /// unknown one throws.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => mouseDelta.X * MouseAxisScale,
        "Mouse Y" => mouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => mouseScroll * WheelAxisScale,
        "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0),
        "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0),
        _ => throw new ArgumentException($"Input axis {name} is not set up"),
    };
}

/// <summary>
/// The system clipboard: the window's clipboard while a window host is drawing the current world,
/// an in-process buffer otherwise (headless runs and tests).
/// </summary>
public static class Clipboard
{
    private static string _buffer = "";

    private static bool Windowed => World.CurrentOrNull?.HasGraphics == true;

    public static string text
    {
        get
        {
            if (!Windowed) return _buffer;
            try { return Raylib_cs.Raylib.GetClipboardText_() ?? ""; }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return _buffer; }
        }
        set
        {
            // Stored even when a window is present, because the getter falls back to this buffer
            // if the native library or its entry point is not found. Null is stored as an empty
            // string.
            _buffer = value ?? "";
            if (!Windowed) return;
            try { Raylib_cs.Raylib.SetClipboardText(_buffer); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}

/// <summary>Static facade over the current world's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so the facade follows a change of the current world.
    /// </summary>
    private static InputState S => World.Current.Input;
    public static Vector3 mousePosition => new(S.mousePosition, 0);
    /// <summary>
    /// Whole notches without the axis scale: two notches give (0, 2) here but 0.2 from GetAxis.
    /// </summary>
    public static Vector2 mouseScrollDelta => new(0, S.mouseScroll);
    public static string inputString => S.inputString;
    public static bool mousePresent => S.mousePresent;
    public static bool touchSupported => S.touchSupported;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    /// <summary>
    /// Builds a new array on each access; in a loop, touchCount with GetTouch avoids the copies.
    /// </summary>
    public static Touch[] touches => S.touches.ToArray();
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;
}
