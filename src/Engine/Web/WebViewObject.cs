using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Screen edge a web view slides in from when shown (or out to when hidden).</summary>
public enum WebViewEdge { None, Top, Left, Bottom, Right }

public enum WebViewState { NotStarted, Starting, Ready, Unavailable }

/// <summary>
/// An embedded web view: a page run by a backend (headless Chromium by default), drawn into a
/// rectangle of the window, with pointer, wheel and keyboard input forwarded while the pointer is
/// inside it. Its events (page finished with the main document's HTTP status, messages from
/// navigations to the message scheme, close requests) arrive on the main thread.
/// The backend starts at the end of the frame in which the view starts, so settings made in any
/// Start of that frame (user agent, frame) apply to the first page load.
/// </summary>
public sealed class WebViewObject : MonoBehaviour
{
    /// <summary>Draw order of web views among the render steps (above screen-space UI).</summary>
    public const int RenderOrder = 1500;

    /// <summary>The address loaded when the view starts (a scene setting).</summary>
    public string Url { get; set; } = "about:blank";
    /// <summary>Whether the view is shown; set in the scene for the initial state, then by Show/Hide.</summary>
    public bool Visible { get; set; }
    public WebViewState State { get; private set; } = WebViewState.NotStarted;
    /// <summary>Why no page can be shown (set with <see cref="WebViewState.Unavailable"/>).</summary>
    public string UnavailableReason { get; private set; } = "";
    public string UserAgent { get; private set; } = "";
    /// <summary>Frame rectangle in screen pixels, origin top left: x, y, width, height.</summary>
    public (int X, int Y, int Width, int Height) Frame => (_frameX, _frameY, _frameW, _frameH);
    /// <summary>The page's newest frame (row 0 at the bottom); null until the first frame arrives.</summary>
    public Texture2D? FrameTexture { get; private set; }
    /// <summary>Opacity of the view while a fade runs (1 when shown).</summary>
    public float Alpha { get; private set; } = 1f;
    /// <summary>Offset in pixels (x right, y down) while a slide runs.</summary>
    public Vector2 SlideOffset { get; private set; }
    /// <summary>True while keyboard input goes to the page (after a click inside the view).</summary>
    public bool HasFocus { get; private set; }
    /// <summary>The URL of the last page that finished loading.</summary>
    public string CurrentUrl { get; private set; } = "";

    /// <summary>The main document finished loading: the view, its HTTP status code, its URL.</summary>
    public event Action<WebViewObject, int, string>? PageFinished;
    /// <summary>The page navigated to the message scheme: the view and the parsed message.</summary>
    public event Action<WebViewObject, WebViewMessage>? MessageReceived;
    /// <summary>The main document could not be fetched at all: the view, the URL, the error text.</summary>
    public event Action<WebViewObject, string, string>? LoadFailed;
    /// <summary>Asked on a close request (Escape in the page); the view closes only if every handler answers true.</summary>
    public event Func<WebViewObject, bool>? ShouldClose;

    /// <summary>How many handlers listen for messages (a diagnostic for the portal's once-only subscription).</summary>
    public int MessageListenerCount => MessageReceived?.GetInvocationList().Length ?? 0;

    /// <summary>The running backend, once started.</summary>
    public IWebViewBackend? Backend => _launchPending ? null : _backend;

    private IWebViewBackend? _backend;
    private bool _launchPending;
    private bool _frameSet;
    private int _frameX, _frameY, _frameW, _frameH;
    private int _sentW, _sentH;
    private MainThreadContext? _context;
    private IDisposable? _renderStep;

    // Show/hide animation.
    private bool _animating;
    private bool _animShowing;
    private bool _animFade;
    private WebViewEdge _animEdge;
    private float _animDuration;
    private float _animTime;
    private Action? _animDone;

    // Keyboard state: how long each forwarded key has been held.
    private const float KeyRepeatDelay = 0.5f;
    private const float KeyRepeatInterval = 1f / 30f;
    private readonly float[] _heldFor = new float[WebKeys.Special.Length];
    private readonly float[] _nextRepeat = new float[WebKeys.Special.Length];

    // Pointer state.
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private readonly bool[] _pressedInside = new bool[3];
    private readonly double[] _lastPressTime = { -1, -1, -1 };
    private readonly Vector2[] _lastPressPos = new Vector2[3];
    private readonly int[] _clickCount = new int[3];

    public void SetUserAgent(string userAgent)
    {
        UserAgent = userAgent ?? "";
        if (_backend is not null && !_launchPending) _backend.SetUserAgent(UserAgent);
    }

    /// <summary>Places the view at (x, y) with the given size, in screen pixels with the origin top left.</summary>
    public void SetFrame(int x, int y, int width, int height)
    {
        _frameSet = true;
        _frameX = x;
        _frameY = y;
        _frameW = Math.Max(1, width);
        _frameH = Math.Max(1, height);
        SyncSize();
    }

    /// <summary>Loads another address.</summary>
    public void LoadURL(string url)
    {
        Url = url;
        if (_backend is not null && !_launchPending) _backend.Navigate(url);
    }

    /// <summary>Runs a script in the current page.</summary>
    public void EvaluateJS(string script)
    {
        if (_backend is not null && !_launchPending) _backend.EvaluateJS(script);
    }

    /// <summary>Shows the view, optionally fading in or sliding in from an edge over <paramref name="duration"/> seconds.</summary>
    public void Show(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0f, Action? completed = null)
    {
        Visible = true;
        StartAnimation(true, fade, edge, duration, completed);
    }

    /// <summary>Hides the view, optionally fading or sliding out.</summary>
    public void Hide(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0f, Action? completed = null)
    {
        HasFocus = false;
        if (!Visible) { completed?.Invoke(); return; }
        StartAnimation(false, fade, edge, duration, completed);
        if (!_animating) Visible = false;
    }

    /// <summary>A close request (the platform's Back key); the view hides only if the handlers agree.</summary>
    public bool RequestClose()
    {
        var handlers = ShouldClose;
        bool close = true;
        if (handlers is not null)
            foreach (Func<WebViewObject, bool> h in handlers.GetInvocationList())
                close &= h(this);
        if (close) Hide();
        return close;
    }

    private void StartAnimation(bool showing, bool fade, WebViewEdge edge, float duration, Action? completed)
    {
        _animShowing = showing;
        _animFade = fade;
        _animEdge = edge;
        _animDuration = Math.Max(0f, duration);
        _animTime = 0f;
        _animDone = completed;
        _animating = true;
        ApplyAnimation(0f);
        if (_animDuration <= 0f || (!fade && edge == WebViewEdge.None)) FinishAnimation();
    }

    private void ApplyAnimation(float t)
    {
        float shown = _animShowing ? t : 1f - t;
        Alpha = _animFade ? shown : 1f;
        float away = 1f - shown;
        SlideOffset = _animEdge switch
        {
            WebViewEdge.Top => new Vector2(0, -away * (_frameY + _frameH)),
            WebViewEdge.Bottom => new Vector2(0, away * (ScreenHeight - _frameY)),
            WebViewEdge.Left => new Vector2(-away * (_frameX + _frameW), 0),
            WebViewEdge.Right => new Vector2(away * (ScreenWidth - _frameX), 0),
            _ => Vector2.Zero,
        };
    }

    private void FinishAnimation()
    {
        _animating = false;
        Alpha = 1f;
        SlideOffset = Vector2.Zero;
        if (!_animShowing) Visible = false;
        var done = _animDone;
        _animDone = null;
        done?.Invoke();
    }

    private int ScreenWidth => gameObject.World?.Screen.width ?? 1280;
    private int ScreenHeight => gameObject.World?.Screen.height ?? 900;

    protected internal override void Start()
    {
        var world = gameObject.World!;
        _context = world.SyncContext;
        if (!_frameSet) { _frameX = 0; _frameY = 0; _frameW = ScreenWidth; _frameH = ScreenHeight; }
        _launchPending = true;
        State = WebViewState.Starting;
        _renderStep ??= world.AddRenderStep(RenderOrder, Draw);
    }

    protected internal override void LateUpdate()
    {
        if (_launchPending) Launch();
        else if (Time.timeAsDouble >= _relaunchAt) Relaunch();
        else if (!double.IsPositiveInfinity(_relaunchAt)) gameObject.World?.Frames.RequestAt(_relaunchAt);
        var frame = _backend?.TakeFrame();
        if (frame is null) return;
        if (FrameTexture is null) FrameTexture = new Texture2D(frame.Width, frame.Height) { name = "web view" };
        else FrameTexture.Reinitialize(frame.Width, frame.Height);
        FrameTexture.LoadRawTextureData(frame.Rgba);
        FrameTexture.Apply();
    }

    private void Launch()
    {
        _launchPending = false;
        var world = gameObject.World!;
        var settings = world.GetService<WebViewSettings>();
        var allowed = new List<string>(settings.ExtraAllowedHosts);
        if (Uri.TryCreate(Url, UriKind.Absolute, out var u) && u.Host.Length > 0) allowed.Add(u.Host);
        try
        {
            _backend = settings.CreateBackend();
        }
        catch (Exception ex)
        {
            SetUnavailable($"The web view could not be created: {ex.Message}");
            return;
        }
        var context = _context!;
        var backend = _backend;
        // Events of a backend that was replaced meanwhile are dropped.
        backend.EventRaised += e => context.Post(_ => { if (_backend == backend) OnBackendEvent(e); }, null);
        // A new page frame is taken up in a frame: ask for one (from the decoding thread).
        var frames = world.Frames;
        backend.FrameReady += frames.Request;
        _sentW = _frameW;
        _sentH = _frameH;
        _backend.Start(new WebViewStartOptions(Url, UserAgent.Length > 0 ? UserAgent : null, _frameW, _frameH, allowed, settings.MessageScheme));
    }

    private const int MaxRelaunches = 3;
    private const float RelaunchDelay = 1f;
    private bool _wasReady;
    private int _relaunches;
    private double _relaunchAt = double.PositiveInfinity;

    private void Relaunch()
    {
        _relaunchAt = double.PositiveInfinity;
        _relaunches++;
        _wasReady = false;
        var old = _backend;
        _backend = null;
        // Closing what is left of the old browser may take a moment: not on the main thread.
        if (old is not null) _ = Task.Run(old.Dispose);
        Debug.LogWarning($"Web view: starting the browser again ({_relaunches} of {MaxRelaunches})");
        State = WebViewState.Starting;
        UnavailableReason = "";
        Launch();
        _backend?.SetFramesWanted(isActiveAndEnabled);
    }

    private void SyncSize()
    {
        if (_backend is null || _launchPending) return;
        if (_frameW == _sentW && _frameH == _sentH) return;
        _sentW = _frameW;
        _sentH = _frameH;
        _backend.Resize(_frameW, _frameH);
    }

    private void OnBackendEvent(WebViewEvent e)
    {
        if (IsDestroyed) return;
        switch (e.Kind)
        {
            case WebViewEventKind.Ready:
                if (State != WebViewState.Unavailable) State = WebViewState.Ready;
                _wasReady = true;
                break;
            case WebViewEventKind.PageFinished:
                CurrentUrl = e.Url;
                PageFinished?.Invoke(this, e.StatusCode, e.Url);
                break;
            case WebViewEventKind.Message:
                if (WebViewMessage.TryParse(e.Url, gameObject.World!.GetService<WebViewSettings>().MessageScheme, out var message))
                    MessageReceived?.Invoke(this, message);
                break;
            case WebViewEventKind.LoadFailed:
                Debug.LogWarning($"Web view: {e.Url} could not be loaded ({e.Error})");
                LoadFailed?.Invoke(this, e.Url, e.Error);
                break;
            case WebViewEventKind.Unavailable:
                SetUnavailable(e.Error);
                // A browser that ran and then went away is started again (a fresh one, a few times).
                if (_wasReady && _relaunches < MaxRelaunches) _relaunchAt = Time.timeAsDouble + RelaunchDelay;
                break;
        }
    }

    private void SetUnavailable(string reason)
    {
        if (State == WebViewState.Unavailable && UnavailableReason == reason) return;
        State = WebViewState.Unavailable;
        UnavailableReason = reason;
        Debug.LogError($"Web view unavailable: {reason}");
    }

    protected internal override void Update()
    {
        if (_animating)
        {
            gameObject.World?.Frames.Request();
            _animTime += Time.deltaTime;
            if (_animTime >= _animDuration) FinishAnimation();
            else ApplyAnimation(_animTime / _animDuration);
        }
        SyncSize();
        if (_backend is { SignalsFrames: false } && Visible) gameObject.World?.Frames.Request(); // polled for frames
        if (_backend is null || State != WebViewState.Ready || !Visible || _animating) return;
        ForwardInput(gameObject.World!);
    }

    private bool Inside(Vector2 topLeft) =>
        topLeft.X >= _frameX && topLeft.X < _frameX + _frameW && topLeft.Y >= _frameY && topLeft.Y < _frameY + _frameH;

    private void ForwardInput(World world)
    {
        var input = world.Input;
        var backend = _backend!;
        var p = new Vector2(input.mousePosition.X, world.Screen.height - input.mousePosition.Y);
        var page = new Vector2(p.X - _frameX, p.Y - _frameY);
        bool inside = Inside(p);
        int modifiers = Modifiers(input);
        int buttons = (input.GetMouseButton(0) ? 1 : 0) | (input.GetMouseButton(1) ? 2 : 0) | (input.GetMouseButton(2) ? 4 : 0);
        bool captured = _pressedInside[0] || _pressedInside[1] || _pressedInside[2];

        if ((inside || captured) && p != _lastPointer)
            backend.DispatchMouse(new WebMouseEvent(WebMouseEventType.Moved, page.X, page.Y, Buttons: buttons, Modifiers: modifiers));
        _lastPointer = p;

        for (int b = 0; b < 3; b++)
        {
            var button = b switch { 0 => WebMouseButton.Left, 1 => WebMouseButton.Right, _ => WebMouseButton.Middle };
            if (input.GetMouseButtonDown(b))
            {
                if (inside)
                {
                    double now = world.Time.timeAsDouble;
                    bool repeat = _lastPressTime[b] >= 0 && now - _lastPressTime[b] < 0.4 && Vector2.Distance(_lastPressPos[b], p) < 5;
                    _clickCount[b] = repeat ? _clickCount[b] + 1 : 1;
                    _lastPressTime[b] = now;
                    _lastPressPos[b] = p;
                    _pressedInside[b] = true;
                    if (b == 0) HasFocus = true;
                    backend.DispatchMouse(new WebMouseEvent(WebMouseEventType.Pressed, page.X, page.Y, button, buttons, _clickCount[b], Modifiers: modifiers));
                }
                else if (b == 0) HasFocus = false;
            }
            if (input.GetMouseButtonUp(b) && _pressedInside[b])
            {
                _pressedInside[b] = false;
                backend.DispatchMouse(new WebMouseEvent(WebMouseEventType.Released, page.X, page.Y, button, buttons, Math.Max(1, _clickCount[b]), Modifiers: modifiers));
            }
        }

        if (inside && input.mouseScroll != 0)
            backend.DispatchMouse(new WebMouseEvent(WebMouseEventType.Wheel, page.X, page.Y, Buttons: buttons, WheelDeltaY: -input.mouseScroll * 100f, Modifiers: modifiers));

        if (!HasFocus) return;
        bool ctrl = (modifiers & 2) != 0;
        for (int i = 0; i < WebKeys.Special.Length; i++)
        {
            var key = WebKeys.Special[i];
            if (input.GetKeyDown(key.Code))
            {
                _heldFor[i] = 0f;
                _nextRepeat[i] = KeyRepeatDelay;
                if (key.Code == KeyCode.Escape && RequestClose()) return;
                backend.DispatchKey(new WebKeyEvent(true, key.Key, key.DomCode, key.Vk, key.Text, modifiers));
            }
            else if (input.GetKey(key.Code) && key.Code is not (KeyCode.Escape or KeyCode.Tab or KeyCode.Return))
            {
                // A held editing or arrow key repeats, as it does in any text field (at most once a frame).
                _heldFor[i] += world.Time.deltaTime;
                if (_heldFor[i] >= _nextRepeat[i])
                {
                    _nextRepeat[i] = Math.Max(_nextRepeat[i] + KeyRepeatInterval, _heldFor[i]);
                    backend.DispatchKey(new WebKeyEvent(true, key.Key, key.DomCode, key.Vk, key.Text, modifiers));
                }
            }
            if (input.GetKeyUp(key.Code))
            {
                _heldFor[i] = 0f;
                backend.DispatchKey(new WebKeyEvent(false, key.Key, key.DomCode, key.Vk, Modifiers: modifiers));
            }
        }
        if (ctrl)
        {
            foreach (var (code, command) in WebKeys.Commands)
            {
                if (!input.GetKeyDown(code)) continue;
                if (command == "paste")
                {
                    var text = world.HasGraphics ? Raylib_cs.Raylib.GetClipboardText_() : null;
                    if (!string.IsNullOrEmpty(text)) backend.InsertText(text);
                    continue;
                }
                string letter = ((char)('a' + (code - KeyCode.A))).ToString();
                backend.DispatchKey(new WebKeyEvent(true, letter, "Key" + letter.ToUpperInvariant(), (int)code, null, modifiers, new[] { command }));
                backend.DispatchKey(new WebKeyEvent(false, letter, "Key" + letter.ToUpperInvariant(), (int)code, Modifiers: modifiers));
            }
            return;
        }
        var typed = input.inputString;
        if (typed.Length > 0)
        {
            var printable = new string(typed.Where(c => !char.IsControl(c)).ToArray());
            if (printable.Length > 0) backend.InsertText(printable);
        }
    }

    private static int Modifiers(InputState input) =>
        (input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt) ? 1 : 0)
        | (input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl) ? 2 : 0)
        | (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? 8 : 0);

    private void Draw()
    {
        var world = gameObject.World;
        if (world is null || !world.HasGraphics || !Visible || !isActiveAndEnabled || State == WebViewState.Unavailable) return;
        var x = _frameX + SlideOffset.X;
        var y = _frameY + SlideOffset.Y;
        if (FrameTexture is null) ScreenTextureDraw.FillRect(x, y, _frameW, _frameH, new Color32(255, 255, 255, 255), Alpha);
        else ScreenTextureDraw.Draw(FrameTexture, x, y, _frameW, _frameH, Alpha);
    }

    protected internal override void OnEnable()
    {
        if (_backend is not null && !_launchPending) _backend.SetFramesWanted(true);
    }

    protected internal override void OnDisable()
    {
        HasFocus = false;
        Array.Clear(_pressedInside);
        Array.Clear(_heldFor);
        _backend?.SetFramesWanted(false);
    }

    protected internal override void OnDestroy()
    {
        _renderStep?.Dispose();
        _renderStep = null;
        var backend = _backend;
        _backend = null;
        if (backend is not null)
        {
            try { backend.Dispose(); }
            catch (Exception ex) { Debug.LogWarning($"Web view: closing the browser failed: {ex.Message}"); }
        }
        if (FrameTexture is not null && gameObject.World?.HasGraphics == true) ScreenTextureDraw.Release(FrameTexture);
    }

    /// <summary>Keys forwarded as key events (text keys arrive as inserted text).</summary>
    private static class WebKeys
    {
        public readonly record struct Info(KeyCode Code, string Key, string DomCode, int Vk, string? Text = null);

        public static readonly Info[] Special =
        {
            new(KeyCode.Backspace, "Backspace", "Backspace", 8),
            new(KeyCode.Tab, "Tab", "Tab", 9),
            new(KeyCode.Return, "Enter", "Enter", 13, "\r"),
            new(KeyCode.Escape, "Escape", "Escape", 27),
            new(KeyCode.Delete, "Delete", "Delete", 46),
            new(KeyCode.LeftArrow, "ArrowLeft", "ArrowLeft", 37),
            new(KeyCode.UpArrow, "ArrowUp", "ArrowUp", 38),
            new(KeyCode.RightArrow, "ArrowRight", "ArrowRight", 39),
            new(KeyCode.DownArrow, "ArrowDown", "ArrowDown", 40),
            new(KeyCode.Home, "Home", "Home", 36),
            new(KeyCode.End, "End", "End", 35),
            new(KeyCode.PageUp, "PageUp", "PageUp", 33),
            new(KeyCode.PageDown, "PageDown", "PageDown", 34),
        };

        public static readonly (KeyCode Code, string Command)[] Commands =
        {
            (KeyCode.A, "selectAll"), (KeyCode.Z, "undo"), (KeyCode.V, "paste"),
        };
    }
}
