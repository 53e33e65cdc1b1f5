/*
 * Supplies the world the portal tests run in, with no browser behind it. PortalWorld hands the
 * engine a factory for FakeWebViewBackend, registers the portal and a stub viewer as scenes, loads
 * the portal and steps twice, so its view has started by the time the constructor returns. A test
 * then raises page events on Backend, steps Host and reads the outcome from the recorded calls,
 * ViewerLoads and ViewerSawData.
 */
using System.Collections.Concurrent;
using Vantorelle.Engine;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer.Tests.Portal;

/// <summary>A web view backend that records what it is asked and raises what the test says.</summary>
public sealed class FakeWebViewBackend : IWebViewBackend
{
    public event Action<WebViewEvent>? EventRaised;
    public WebViewStartOptions? Started { get; private set; }
    public List<string> UserAgents { get; } = new();
    public List<(int W, int H)> Sizes { get; } = new();
    public ConcurrentQueue<WebMouseEvent> Mouse { get; } = new();
    public ConcurrentQueue<WebKeyEvent> Keys { get; } = new();
    public ConcurrentQueue<string> Text { get; } = new();
    public bool Disposed { get; private set; }
    public WebViewFrame? NextFrame { get; set; }

    public void Start(WebViewStartOptions options) => Started = options;
    public List<string> Navigations { get; } = new();
    public void Navigate(string url) => Navigations.Add(url);
    public void SetUserAgent(string userAgent) => UserAgents.Add(userAgent);
    public void Resize(int width, int height) => Sizes.Add((width, height));
    public void DispatchMouse(WebMouseEvent e) => Mouse.Enqueue(e);
    public void DispatchKey(WebKeyEvent e) => Keys.Enqueue(e);
    public void InsertText(string text) => Text.Enqueue(text);
    public void EvaluateJS(string script) { }
    public List<bool> FramesWanted { get; } = new();
    public void SetFramesWanted(bool wanted) => FramesWanted.Add(wanted);
    /// <summary>
    /// Hands a frame out once: a second call gives null until the test sets NextFrame again.
    /// </summary>
    public WebViewFrame? TakeFrame() { var f = NextFrame; NextFrame = null; return f; }
    public void Dispose() => Disposed = true;

    /// <summary>
    /// Calls the subscribers on the caller's thread and does nothing when there are none; tests
    /// step the host afterwards to let the world react.
    /// </summary>
    public void Raise(WebViewEvent e) => EventRaised?.Invoke(e);
    public void PageFinished(int code, string url = "http://127.0.0.1:5080/") => Raise(new WebViewEvent(WebViewEventKind.PageFinished, code, url));
    public void Message(string url) => Raise(new WebViewEvent(WebViewEventKind.Message, Url: url));
}

/// <summary>
/// A headless world with the portal as scene 0, a stub viewer as scene 1 (which reads and clears
/// the scene data on start-up, as the viewer does) and fake web view backends.
/// </summary>
public sealed class PortalWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public List<FakeWebViewBackend> Backends { get; } = new();
    /// <summary>
    /// Throws when no view has started a backend yet. Backends also keeps later ones, so a test can
    /// prove that the browser was started only once.
    /// </summary>
    public FakeWebViewBackend Backend => Backends[0];
    public List<Dictionary<string, string>> ViewerSawData { get; } = new();
    public int ViewerLoads { get; private set; }

    public PortalWorld(bool useSceneMgrN = false)
    {
        Host = new HeadlessHost(1f / 60f, 1280, 900);
        // Must be set before scene 0 is loaded and stepped, or the view would start without the
        // fake.
        World.GetService<WebViewSettings>().BackendFactory = () =>
        {
            var b = new FakeWebViewBackend();
            Backends.Add(b);
            return b;
        };
        PortalWebView.Configure(World);
        World.Scenes.Register(0, PortalScene.Name, useSceneMgrN ? BuildReduced : PortalScene.Build);
        World.Scenes.Register(1, "viewer", _ =>
        {
            ViewerLoads++;
            new GameObject("ViewerRoot").AddComponent<StubViewer>().owner = this;
        });
        World.Scenes.LoadScene(0);
        Host.Step(2);
    }

    /// <summary>
    /// Builds a portal without splash or UniConnect: UniActive holds the scene data, and SceneMgrN
    /// gets its view before the world is next stepped.
    /// </summary>
    private static void BuildReduced(World w)
    {
        var data = new GameObject("UniActive");
        data.AddComponent<UniActive>();
        var root = new GameObject("SceneMgrN");
        var view = root.AddComponent<WebViewObject>();
        root.AddComponent<SceneMgrN>().webView = view;
    }

    public UniConnect Portal => UniConnect.ins ?? throw new InvalidOperationException("no portal");
    public WebViewObject View => Portal.webView!;
    public GameObject Splash => Portal.splash!;

    /// <summary>Steps to the given running time in seconds.</summary>
    public void StepTo(double seconds)
    {
        while (World.Time.timeAsDouble + 1e-9 < seconds) Host.Step();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Reads in Start, so the data is seen a step after the scene is built rather than during the
    /// build; owner is set before that.
    /// </summary>
    private sealed class StubViewer : MonoBehaviour
    {
        public PortalWorld? owner;
        protected override void Start()
        {
            var data = UniConnect.ins?.ReadSceneData();
            // Missing data is recorded as an empty entry, and present data is copied because the
            // clear below empties the same dictionary.
            owner!.ViewerSawData.Add(data is null ? new() : new Dictionary<string, string>(data));
            UniConnect.ins?.ClearSceneData();
        }
    }
}
