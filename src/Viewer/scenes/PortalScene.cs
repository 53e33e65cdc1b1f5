using Vantorelle.Engine;
using Vantorelle.Viewer.Portal;

namespace Vantorelle.Viewer.Scenes;

/// <summary>
/// Scene 0, the portal: the portal object with its web view (hidden until a page has loaded),
/// the splash picture in front, the bands around the page and the notice that explains a
/// missing browser or an unreachable portal. Everything is a child of the portal object, so a
/// later scene 0 whose portal object destroys itself leaves nothing behind.
/// </summary>
public static class PortalScene
{
    public const string Name = "portal";
    public const string PortalObjectName = "UniConnect";
    public const string WebViewObjectName = "WebView";
    public const string SplashObjectName = "splash";

    public static void Build(World world)
    {
        world.MakeCurrent();
        PortalWebView.Configure(world);
        var root = new GameObject(PortalObjectName);
        // Assembled inactive: the portal's singleton check runs first when it is switched on.
        root.SetActive(false);

        var viewObject = Child(root, WebViewObjectName);
        var view = viewObject.AddComponent<WebViewObject>();
        view.Url = world.GetService<PortalSettings>().PortalUrl;
        view.Visible = false;

        var chrome = Child(root, "PortalChrome");
        chrome.AddComponent<PortalChrome>();

        var splash = Child(root, SplashObjectName);
        splash.AddComponent<SplashPicture>();

        var portal = root.AddComponent<UniConnect>();
        portal.webView = view;
        portal.splash = splash;

        var notice = Child(root, "PortalNotice");
        var n = notice.AddComponent<PortalNotice>();
        n.portal = portal;
        n.webView = view;

        root.SetActive(true);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
