using Vantorelle.Engine;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// The portal: shows the portal page in the web view (behind the splash until a page has loaded),
/// takes the page's hand-over message, keeps token, case id and base address in the scene data
/// (which survives scene loads), hides itself and loads the viewer scene. One instance lives for
/// the whole run; a portal object of a later scene 0 destroys itself.
/// </summary>
public class UniConnect : MonoBehaviour
{
    public const string UserAgent = "Vantorelle App(iOS/Android)";
    /// <summary>Seconds after start-up at which the splash gives way to the portal page.</summary>
    public const float SplashSeconds = 3f;
    public const int ViewerSceneIndex = 1;

    /// <summary>The portal's web view (set in the scene).</summary>
    public WebViewObject? webView;
    /// <summary>The splash picture shown until the page has loaded (set in the scene).</summary>
    public GameObject? splash;
    /// <summary>True until the first page load that ended with HTTP status 200.</summary>
    public bool InitMessageLoad;
    /// <summary>The scene data; created empty at start-up.</summary>
    public Dictionary<string, string>? sceneOneshotData;
    /// <summary>The single live instance.</summary>
    public static UniConnect? ins { get => WorldInstance<UniConnect>.Get(); private set => WorldInstance<UniConnect>.Set(value); }

    private double _closeSplashAt = double.PositiveInfinity;
    private bool _closeSplashRan;
    private int _frameForWidth = -1, _frameForHeight = -1;

    public UniConnect()
    {
        InitMessageLoad = true;
    }

    /// <summary>True once the timed splash check has run.</summary>
    public bool SplashTimerDone => _closeSplashRan;

    protected override void Awake() => PortalSingleton.Claim(this);

    protected override void Start()
    {
        if (webView is not null)
        {
            webView.SetUserAgent(UserAgent);
            webView.PageFinished += OnLoadComplete;
        }
        sceneOneshotData = new Dictionary<string, string>(StringComparer.Ordinal);
        StatusBar.SetDimmed(false);
        StatusBar.SetColor(new Color(1f, 1f, 1f, 1f));
        StatusBar.SetState(StatusBarState.VisibleOverContent);
        PlaceWebView();
        if (webView is not null) webView.ShouldClose += _ => false;
        _closeSplashAt = Time.timeAsDouble + SplashSeconds;
    }

    protected override void Update()
    {
        // A desktop window can be resized: the view keeps its margins.
        if (Screen.width != _frameForWidth || Screen.height != _frameForHeight) PlaceWebView();
        if (!_closeSplashRan && Time.timeAsDouble + 1e-9 >= _closeSplashAt)
        {
            _closeSplashRan = true;
            CloseSplash();
        }
        else if (!_closeSplashRan) gameObject.World?.Frames.RequestAt(_closeSplashAt);
    }

    /// <summary>The view leaves 80 px free at the top and 20 px at the bottom.</summary>
    private void PlaceWebView()
    {
        _frameForWidth = Screen.width;
        _frameForHeight = Screen.height;
        webView?.SetFrame(0, 80, Screen.width, Screen.height - 100);
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    public void WriteSceneData(string key, string data)
    {
        if (sceneOneshotData is null) return;
        // A key written before (two failed page loads, a second hand-over before the viewer
        // consumed the first) takes the newer value.
        sceneOneshotData[key] = data;
    }

    /// <summary>The scene data itself (not a copy).</summary>
    public Dictionary<string, string>? ReadSceneData() => sceneOneshotData;

    public void ClearSceneData() => sceneOneshotData?.Clear();

    /// <summary>Page finished: a failed load is recorded; the first load with status 200 attaches the message handler.</summary>
    public void OnLoadComplete(WebViewObject view, int code, string url)
    {
        if (code != 200)
        {
            WriteSceneData("codeerror", code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (!InitMessageLoad) return;
        view.MessageReceived += OnReceivedMessage;
        InitMessageLoad = false;
        // The splash check may have run before any page was ready; the page is shown as soon
        // as it has loaded then, instead of leaving the splash up for good.
        if (_closeSplashRan) ShowPortal();
    }

    /// <summary>Timed: hides the splash and shows the page once a page has loaded with status 200.</summary>
    public void CloseSplash()
    {
        _closeSplashRan = true;
        if (InitMessageLoad) return;
        ShowPortal();
    }

    private void ShowPortal()
    {
        splash?.SetActive(false);
        webView?.Show(false, WebViewEdge.None, 0.4f, null);
    }

    /// <summary>The hand-over: path "showModel" with "token", "mbiId" and "baseUrl".</summary>
    public void OnReceivedMessage(WebViewObject view, WebViewMessage message)
    {
        if (message.Path != "showModel") return;
        // A second message while the hand-over is under way (a double click) does not load the viewer twice.
        if (!gameObject.activeInHierarchy) return;
        foreach (var key in new[] { "token", "mbiId", "baseUrl" })
        {
            if (!message.Args.ContainsKey(key))
            {
                Debug.LogWarning($"Portal: the hand-over message has no \"{key}\"; ignored");
                return;
            }
        }
        WriteSceneData("token", message.Args["token"]);
        WriteSceneData("mbiId", message.Args["mbiId"]);
        WriteSceneData("baseUrl", Uri.UnescapeDataString(message.Args["baseUrl"]));
        gameObject.SetActive(false);
        SceneManager.LoadSceneAsync(ViewerSceneIndex);
    }
}
