using Vantorelle.Engine;

namespace Vantorelle.Viewer.Portal;

/// <summary>The viewer's way back to the portal (bound to a control of the viewer scene).</summary>
public class AppSceneMgr : MonoBehaviour
{
    public const int StartSceneIndex = 0;

    /// <summary>Loads scene 0 in place of the viewer and brings the one portal (with its web view) back.</summary>
    public void ReturnStartScene() => ReturnToPortal();

    /// <summary>The same operation without a component, for controls built in code.</summary>
    public static void ReturnToPortal()
    {
        SceneManager.LoadSceneAsync(StartSceneIndex);
        var portal = UniConnect.ins;
        if (portal is not null && portal) portal.gameObject.SetActive(true);
    }
}
