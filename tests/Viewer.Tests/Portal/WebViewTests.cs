/*
 * Tests the embedded web view with no browser running: parsing of message URLs, the rule for which
 * URLs may load, and the life of a WebViewObject from start to disposal. The static checks call
 * the parser and the URL filter directly. The others run a HeadlessHost with a FakeWebViewBackend,
 * which records what the view sends it and lets the test raise browser events. Raised events reach
 * the view only during a host step, so the tests raise, step, and then assert.
 */
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Engine.Web;
using Vantorelle.Viewer.Portal;

namespace Vantorelle.Viewer.Tests.Portal;

public class WebViewTests
{
    /// <summary>
    /// Arguments stay percent-encoded, and they are compared joined with "|" in their order. The
    /// cases fix the edge rules: the first of two equal keys wins (token=1), a bare key gets an
    /// empty value (flag=), a fragment is dropped, and a pair with an empty key is skipped. Each
    /// pair splits at its first "=", so "a==b" is key "a" with value "=b". The scheme matches in
    /// any case, but the path keeps its own.
    /// </summary>
    [Theory]
    [InlineData("vantorelle:showModel?token=a%2Fb&mbiId=X%20Y&baseUrl=http%3A%2F%2Fh", "showModel", "token=a%2Fb|mbiId=X%20Y|baseUrl=http%3A%2F%2Fh")]
    [InlineData("vantorelle://showModel/?token=1&token=2&flag", "showModel", "token=1|flag=")]
    [InlineData("VANTORELLE:ShowModel?a=1#frag", "ShowModel", "a=1")]
    [InlineData("vantorelle:showModel", "showModel", "")]
    [InlineData("vantorelle:showModel?a==b&&=x", "showModel", "a==b")]
    public void MessageUrlsKeepPathCaseAndRawArguments(string url, string path, string args)
    {
        Assert.True(WebViewMessage.TryParse(url, PortalWebView.MessageScheme, out var m));
        Assert.Equal(path, m.Path);
        Assert.Equal(args, string.Join("|", m.Args.Select(kv => kv.Key + "=" + kv.Value)));
    }

    /// <summary>
    /// A null URL has to give false like any foreign scheme, not an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/x")]
    [InlineData("about:blank")]
    [InlineData(null)]
    public void OtherUrlsAreNoMessages(string? url) => Assert.False(WebViewMessage.TryParse(url, PortalWebView.MessageScheme, out _));

    /// <summary>
    /// Loopback passes on any port and in each form: the name, IPv6, and addresses of the 127 range
    /// such as 127.5.5.5. The listed host must match as a whole, so a longer name that merely
    /// begins with it is refused. The scheme counts too: ftp is refused even on 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://[::1]:8080/", true)]
    [InlineData("http://127.5.5.5/", true)]
    [InlineData("https://portal.example.org/login", true)]
    [InlineData("data:text/plain,hi", true)]
    [InlineData("http://10.0.0.8/", false)]
    [InlineData("https://example.com/", false)]
    [InlineData("http://portal.example.org.evil.net/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    public void OnlyLoopbackAndTheAllowedHostAreReachable(string url, bool allowed) =>
        Assert.Equal(allowed, ChromiumWebViewBackend.IsAllowedUrl(url, new[] { "portal.example.org" }));

    /// <summary>
    /// Returns a view that has already handled its Ready event, with its frame at (100, 50) and 400
    /// by 300 in size. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, WebViewObject View, FakeWebViewBackend Backend) MakeView()
    {
        var host = new HeadlessHost(1f / 60f, 800, 600);
        var backend = new FakeWebViewBackend();
        // The factory has to be in place before the view's first step, when the backend is needed.
        // Configure runs afterwards and must leave this factory alone, or the fake would never be
        // used.
        host.World.GetService<WebViewSettings>().BackendFactory = () => backend;
        PortalWebView.Configure(host.World);
        var view = new GameObject("view").AddComponent<WebViewObject>();
        view.Url = "http://127.0.0.1:9/";
        view.SetFrame(100, 50, 400, 300);
        // These steps let the view start its backend; the Ready raised next needs one more step to
        // be handled.
        host.Step(2);
        backend.Raise(new WebViewEvent(WebViewEventKind.Ready));
        host.Step();
        return (host, view, backend);
    }

    [Fact]
    public void EventsRaisedOnOtherThreadsArriveOnTheMainThread()
    {
        var (host, view, backend) = MakeView();
        using var _ = host;
        // Managed thread ids are positive, so -1 means that the handler has not run yet.
        int pageThread = -1, messageThread = -1;
        string? path = null;
        view.PageFinished += (_, code, url) => pageThread = Environment.CurrentManagedThreadId;
        view.MessageReceived += (_, m) => { messageThread = Environment.CurrentManagedThreadId; path = m.Path; };
        var raiser = new Thread(() =>
        {
            backend.PageFinished(200);
            backend.Message("vantorelle:showModel?x=1");
        });
        raiser.Start();
        // Joining before the assertion rules out a race: both events have been raised by now, and
        // still no handler may have run.
        raiser.Join();
        Assert.Equal(-1, pageThread); // nothing runs on the raising thread
        host.Step();
        Assert.Equal(host.World.MainThreadId, pageThread);
        Assert.Equal(host.World.MainThreadId, messageThread);
        Assert.Equal("showModel", path);
        Assert.Equal(WebViewState.Ready, view.State);
    }

    [Fact]
    public void PointerWheelAndTextGoToThePageOnlyInsideTheFrame()
    {
        var (host, view, backend) = MakeView();
        using var _ = host;
        view.Show();
        // Screen point (150, 70) from the top left is page point (50, 20); input y is from the bottom.
        host.Click(150, 600 - 70);
        // The queue is copied because the fake goes on recording while the test continues.
        var events = backend.Mouse.ToArray();
        Assert.Contains(events, e => e.Type == WebMouseEventType.Pressed && e.X == 50 && e.Y == 20 && e.Button == WebMouseButton.Left && e.ClickCount == 1);
        Assert.Contains(events, e => e.Type == WebMouseEventType.Released && e.X == 50 && e.Y == 20);
        Assert.True(view.HasFocus);

        host.Input.AddText("héllo");
        host.Input.PressKey(KeyCode.Backspace);
        // The page's wheel axis runs the other way, at 100 units a notch: -2 notches arrive as a
        // WheelDeltaY of 200.
        host.Input.AddWheel(-2);
        host.Step();
        Assert.Equal("héllo", string.Concat(backend.Text));
        Assert.Contains(backend.Keys, k => k.Down && k.Key == "Backspace" && k.VirtualKeyCode == 8);
        Assert.Contains(backend.Mouse, e => e.Type == WebMouseEventType.Wheel && e.WheelDeltaY == 200);

        // A held Backspace repeats after a short delay; it stops when released.
        while (backend.Keys.TryDequeue(out var _)) { }
        host.Input.SetKey(KeyCode.Backspace, true);
        host.Step(60); // one second
        host.Input.SetKey(KeyCode.Backspace, false);
        host.Step();
        var keys = backend.Keys.ToArray();
        // The count covers the first press and its repeats within the second; the range leaves
        // room for the start delay and frame rounding.
        Assert.InRange(keys.Count(k => k.Down && k.Key == "Backspace"), 10, 20);
        Assert.False(keys[^1].Down);

        // A click outside moves the focus away; nothing of it reaches the page.
        while (backend.Mouse.TryDequeue(out var _)) { }
        host.Click(20, 600 - 20);
        Assert.Empty(backend.Mouse);
        Assert.False(view.HasFocus);
        host.Input.AddText("x");
        host.Step();
        // The text queue was never drained, so an unchanged "héllo" proves that the "x" typed
        // without focus was not sent.
        Assert.Equal("héllo", string.Concat(backend.Text));
    }

    [Fact]
    public void ShowWithFadeRunsForItsDurationThenCallsBack()
    {
        var (host, view, backend) = MakeView();
        using var _ = host;
        bool done = false;
        view.Show(true, WebViewEdge.Left, 0.5f, () => done = true);
        // At 60 frames a second the 0.5 s fade takes 30 frames. Ten frames are about a third of
        // it, so alpha lies strictly between its ends and the view is still displaced to the left.
        host.Step(10);
        Assert.InRange(view.Alpha, 0.05f, 0.95f);
        Assert.True(view.SlideOffset.X < 0);
        Assert.False(done);
        // Forty frames in all are safely past the end, where alpha and offset must be exact, not
        // just close.
        host.Step(30);
        Assert.True(done);
        Assert.Equal(1f, view.Alpha);
        Assert.Equal(Vector2.Zero, view.SlideOffset);
        view.Hide();
        Assert.False(view.Visible);
    }

    [Fact]
    public void NewestFrameBecomesTheTextureAndTheBackendIsClosedWithTheView()
    {
        var (host, view, backend) = MakeView();
        using var _ = host;
        // Four by three pixels at four bytes each. Only the first pixel is set, with red 200 and
        // alpha 255, so reading 200 at (0, 0) shows where the buffer's start lands in the texture.
        var rgba = new byte[4 * 3 * 4];
        rgba[0] = 200; rgba[3] = 255;
        backend.NextFrame = new WebViewFrame(4, 3, rgba, 1);
        host.Step();
        Assert.NotNull(view.FrameTexture);
        Assert.Equal((4, 3), (view.FrameTexture!.width, view.FrameTexture.height));
        Assert.Equal(200, view.FrameTexture.GetPixel32(0, 0).r);
        // An inactive view asks for no frames.
        view.gameObject.SetActive(false);
        view.gameObject.SetActive(true);
        // The whole list is compared, so each switch must tell the backend exactly once.
        Assert.Equal(new[] { false, true }, backend.FramesWanted);
        GameObject.Destroy(view.gameObject);
        host.Step();
        Assert.True(backend.Disposed);
    }

    [Fact]
    public void ABrowserThatStopsIsStartedAgain()
    {
        var host = new HeadlessHost(1f / 60f, 800, 600);
        using var _ = host;
        var backends = new List<FakeWebViewBackend>();
        // Every factory call adds a backend, so the list's length is the number of browser starts.
        host.World.GetService<WebViewSettings>().BackendFactory = () => { var b = new FakeWebViewBackend(); backends.Add(b); return b; };
        PortalWebView.Configure(host.World);
        var view = new GameObject("view").AddComponent<WebViewObject>();
        view.Url = "http://127.0.0.1:9/";
        view.SetUserAgent("agent");
        host.Step(2);
        backends[0].Raise(new WebViewEvent(WebViewEventKind.Ready));
        host.Step();
        backends[0].Raise(new WebViewEvent(WebViewEventKind.Unavailable, Error: "The web view's browser has stopped."));
        host.Step();
        Assert.Equal(WebViewState.Unavailable, view.State);
        // Seventy frames are about 1.17 s, enough for the wait before the restart to pass.
        host.Step(70);
        Assert.Equal(2, backends.Count);
        Assert.Equal(WebViewState.Starting, view.State);
        Assert.Equal(("http://127.0.0.1:9/", "agent"), (backends[1].Started!.Url, backends[1].Started!.UserAgent));
        // The old browser's late events no longer count.
        backends[0].PageFinished(200);
        int pages = 0;
        // Subscribed before the step that would deliver the old backend's event, so a late page
        // would be counted.
        view.PageFinished += (_, _, _) => pages++;
        host.Step();
        Assert.Equal(0, pages);
        backends[1].PageFinished(200);
        host.Step();
        Assert.Equal(1, pages);
        // A browser that never came up is not retried.
        backends[1].Raise(new WebViewEvent(WebViewEventKind.Unavailable, Error: "no"));
        // The second backend never raised Ready. Two seconds pass, longer than the first restart
        // needed, and no third backend may appear.
        host.Step(120);
        Assert.Equal(2, backends.Count);
    }

    [Fact]
    public void UnavailableBrowserIsReportedWithTheReason()
    {
        var (host, view, backend) = MakeView();
        using var _ = host;
        backend.Raise(new WebViewEvent(WebViewEventKind.Unavailable, Error: PortalWebView.InstallHint));
        // A single step reports the failure and stays well short of a restart, so the state is
        // still Unavailable when read.
        host.Step();
        Assert.Equal(WebViewState.Unavailable, view.State);
        Assert.Contains("apt-get install chromium", view.UnavailableReason);
        Assert.Contains("./vantorelle open --base-url", view.UnavailableReason);
    }
}
