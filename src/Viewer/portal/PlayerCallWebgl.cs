using Vantorelle.Engine;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// Bridge for builds hosted in a web page: calls the page's "MyFunction2" at start and takes
/// calls from the page in <see cref="MyFunc"/>. A desktop window has no hosting page, so the call
/// to the page does nothing here.
/// </summary>
public class PlayerCallWebgl : MonoBehaviour
{
    public const string PageFunction = "MyFunction2";
    public const string TestSentence = "这个值来自播放器，直接显示";

    protected override void Start()
    {
        // Only a world hosted in a web page has the service (a desktop window has none).
        (gameObject.World ?? World.Current).TryGetService<HostingPage>()?.Call?.Invoke(PageFunction, TestSentence);
    }

    /// <summary>Called by the hosting page.</summary>
    public void MyFunc(string abc) => Debug.Log("web传参：" + abc);
}
