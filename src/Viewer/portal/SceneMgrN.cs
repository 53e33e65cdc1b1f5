using Vantorelle.Engine;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// Reduced portal variant: user agent and page-finished only; every load with status 200 attaches
/// the message handler again. It writes into <see cref="UniActive"/>, which the viewer does not
/// read, so with this variant alone the viewer runs on its fallback settings.
/// </summary>
public class SceneMgrN : MonoBehaviour
{
    public WebViewObject? webView;

    protected override void Start()
    {
        if (webView is null) return;
        webView.SetUserAgent(UniConnect.UserAgent);
        webView.PageFinished += OnLoadComplete;
    }

    public void OnLoadComplete(WebViewObject view, int code, string url)
    {
        if (code == 200) view.MessageReceived += OnReceivedMessage;
    }

    public void OnReceivedMessage(WebViewObject view, WebViewMessage message)
    {
        if (message.Path != "showModel") return;
        // With the handler attached more than once, the copies after the first find the
        // hand-over done (this object inactive) and end here.
        if (!gameObject.activeInHierarchy) return;
        if (!message.Args.TryGetValue("token", out var token) || !message.Args.TryGetValue("mbiId", out var mbiId)
            || !message.Args.TryGetValue("baseUrl", out var baseUrl))
        {
            Debug.LogWarning("Portal: the hand-over message lacks token, mbiId or baseUrl; ignored");
            return;
        }
        var data = UniActive.ins;
        if (data is null || !data)
        {
            Debug.LogWarning("Portal: no scene data holder; the hand-over is ignored");
            return;
        }
        data.WriteSceneData("token", token);
        data.WriteSceneData("mbiId", mbiId);
        data.WriteSceneData("baseUrl", Uri.UnescapeDataString(baseUrl));
        gameObject.SetActive(false);
        SceneManager.LoadSceneAsync(UniConnect.ViewerSceneIndex);
    }
}
