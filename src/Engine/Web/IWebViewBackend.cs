namespace Vantorelle.Engine;

public enum WebViewEventKind
{
    /// <summary>The browser is up and the page can be navigated.</summary>
    Ready,
    /// <summary>The main document finished loading: <see cref="WebViewEvent.StatusCode"/> and <see cref="WebViewEvent.Url"/>.</summary>
    PageFinished,
    /// <summary>A navigation to the message scheme: <see cref="WebViewEvent.Url"/> holds it.</summary>
    Message,
    /// <summary>The main document could not be loaded at all (no HTTP answer): <see cref="WebViewEvent.Error"/>.</summary>
    LoadFailed,
    /// <summary>No browser can run (not installed, failed to start, or gone): <see cref="WebViewEvent.Error"/>.</summary>
    Unavailable,
}

/// <summary>One notification of a web view backend; raised on any thread.</summary>
public sealed record WebViewEvent(WebViewEventKind Kind, int StatusCode = 0, string Url = "", string Error = "");

public enum WebMouseEventType { Moved, Pressed, Released, Wheel }

public enum WebMouseButton { None, Left, Right, Middle }

/// <summary>A pointer event in page pixels (origin top left of the view).</summary>
public readonly record struct WebMouseEvent(
    WebMouseEventType Type, float X, float Y, WebMouseButton Button = WebMouseButton.None,
    int Buttons = 0, int ClickCount = 0, float WheelDeltaX = 0, float WheelDeltaY = 0, int Modifiers = 0);

/// <summary>A non-text key (editing and navigation keys), or a key with editing commands.</summary>
public readonly record struct WebKeyEvent(
    bool Down, string Key, string Code, int VirtualKeyCode, string? Text = null, int Modifiers = 0,
    string[]? Commands = null);

/// <summary>A decoded frame of the page: RGBA rows, bottom row first (the engine's texture order).</summary>
public sealed record WebViewFrame(int Width, int Height, byte[] Rgba, long Sequence);

/// <summary>Settings a backend starts with; navigations to <paramref name="MessageScheme"/> (when not empty) are messages.</summary>
public sealed record WebViewStartOptions(string Url, string? UserAgent, int Width, int Height, IReadOnlyList<string> AllowedHosts, string MessageScheme = "");

/// <summary>
/// What draws and runs the page of a <see cref="WebViewObject"/>. Calls never block the caller
/// (work is queued to the backend's own threads, in order); events may be raised on any thread.
/// </summary>
public interface IWebViewBackend : IDisposable
{
    event Action<WebViewEvent>? EventRaised;
    void Start(WebViewStartOptions options);
    void Navigate(string url);
    void SetUserAgent(string userAgent);
    void Resize(int width, int height);
    void DispatchMouse(WebMouseEvent e);
    void DispatchKey(WebKeyEvent e);
    void InsertText(string text);
    /// <summary>Runs a script in the page (its result is not returned).</summary>
    void EvaluateJS(string script);
    /// <summary>Whether frames are wanted (off while the view's object is inactive, so the page costs nothing).</summary>
    void SetFramesWanted(bool wanted);
    /// <summary>Takes the newest decoded frame since the last call, or null.</summary>
    WebViewFrame? TakeFrame();
    /// <summary>Raised (on any thread) when a new frame can be taken; a backend that never raises it is polled every frame it is shown.</summary>
    event Action? FrameReady { add { } remove { } }
    /// <summary>Whether <see cref="FrameReady"/> is raised for every new frame.</summary>
    bool SignalsFrames => false;
}
