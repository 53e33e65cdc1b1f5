using System.Text;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// Diagnostic portal component for a test scene: makes one web view from a template per run,
/// switches the portal on and off, and shows the scene data.
/// </summary>
public class SceneMgr : MonoBehaviour
{
    /// <summary>A template object holding a web view.</summary>
    public GameObject? WebViewPre;
    /// <summary>The instance made from the template.</summary>
    public GameObject? webView;
    /// <summary>The text the scene data is shown in.</summary>
    public Text? text;
    /// <summary>An instance has already been made in this run.</summary>
    public static bool isHave;

    protected override void Start()
    {
        if (!isHave && WebViewPre is not null)
        {
            webView = GameObject.Instantiate(WebViewPre, transform.position, transform.rotation);
            isHave = true;
        }
        if (webView is not null) DontDestroyOnLoad(webView);
    }

    public void Btn()
    {
        var portal = UniConnect.ins;
        if (portal is not null && portal) portal.gameObject.SetActive(true);
    }

    public void Btn2()
    {
        var portal = UniConnect.ins;
        if (portal is not null && portal) portal.gameObject.SetActive(false);
        SceneManager.LoadSceneAsync(UniConnect.ViewerSceneIndex);
    }

    public void showTex()
    {
        if (text is null) return;
        var data = UniConnect.ins?.ReadSceneData();
        var sb = new StringBuilder(text.text);
        foreach (var key in new[] { "baseUrl", "mbiId", "token" })
        {
            string? value = null;
            data?.TryGetValue(key, out value);
            // The token is a credential: only enough of it to tell two apart is shown.
            if (key == "token" && value is not null) value = MaskToken(value);
            sb.Append(key).Append(' ').Append(value).Append('\n');
        }
        text.text = sb.ToString();
    }

    internal static string MaskToken(string token) =>
        token.Length > 8 ? $"…{token[^4..]} ({token.Length} characters)" : $"… ({token.Length} characters)";
}
