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

    /// <summary>Set by a host that runs inside a web page; null on a desktop.</summary>
    public static Action<string, string>? CallPage { get; set; }

    protected override void Start()
    {
        if (CallPage is null) return;
        CallPage(PageFunction, TestSentence);
    }

    /// <summary>Called by the hosting page.</summary>
    public void MyFunc(string abc) => Debug.Log("web传参：" + abc);
}
