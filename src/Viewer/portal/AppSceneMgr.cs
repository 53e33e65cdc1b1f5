using System.Collections;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// The viewer's way back to the portal (bound to a control of the viewer scene): to the portal that
/// handed the case over, or, for a case opened directly, to the portal page of the case service the
/// case came from; when that service has none, the viewer says so instead of showing an error page.
/// </summary>
public class AppSceneMgr : MonoBehaviour
{
    public const int StartSceneIndex = 0;
    /// <summary>How long the case service may take to show that it has a portal page.</summary>
    public const int PortalProbeSeconds = 5;
    public const string NoPortalTitle = ErrorMsgBox.NoCaseListText;

    private bool _probing;

    /// <summary>Loads scene 0 in place of the viewer and brings the portal of the case's service back.</summary>
    public void ReturnStartScene()
    {
        var world = gameObject.World ?? World.Current;
        if (HasPortal(world) || ViewerApp.Model(world) is not { baseUrl.Length: > 0 } model)
        {
            ReturnToPortal();
            return;
        }
        if (_probing) return;
        StartCoroutine(ReturnToServicePortal(world, model.baseUrl));
    }

    /// <summary>The same operation without a component, for controls built in code: back to the portal scene as it is set up.</summary>
    public static void ReturnToPortal()
    {
        SceneManager.LoadSceneAsync(StartSceneIndex);
        var portal = UniConnect.ins;
        if (portal is not null && portal) portal.gameObject.SetActive(true);
    }

    private static bool HasPortal(World world) => UniConnect.ins is { } p && p && p.gameObject.World == world;

    /// <summary>The portal page of the case service at <paramref name="baseUrl"/>: its root page.</summary>
    public static string PortalOf(string baseUrl) => baseUrl.TrimEnd('/') + "/";

    /// <summary>Asks the case's service for its portal page; opens it when it is one, says so when there is none.</summary>
    private IEnumerator ReturnToServicePortal(World world, string baseUrl)
    {
        _probing = true;
        var url = PortalOf(baseUrl);
        using var request = WebRequest.Get(url);
        request.timeout = PortalProbeSeconds;
        request.maxBytes = 1 << 20;
        yield return request.SendWebRequest();
        _probing = false;
        bool page = request.result == WebRequestResult.Success && request.responseCode == 200
            && (request.GetResponseHeader("Content-Type") ?? "").Contains("text/html", StringComparison.OrdinalIgnoreCase);
        if (!page)
        {
            Debug.Log($"case list: the case service at {baseUrl} has no portal page ({(request.responseCode > 0 ? $"HTTP {request.responseCode}" : request.error)})");
            ErrorMsgBox.Instance?.ShowFailure(NoPortalTitle,
                $"此病例是直接打开的，病例服务 {baseUrl} 没有病例列表页面。请从您的病例门户打开病例，或直接关闭查看器。", null);
            yield break;
        }
        Debug.Log($"case list: returning to the portal of the case's service, {url}");
        world.SetService(new PortalSettings { PortalUrl = url });
        world.Scenes.LoadSceneAsync(StartSceneIndex);
    }
}
