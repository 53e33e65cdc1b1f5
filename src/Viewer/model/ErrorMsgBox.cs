using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// The modal message box for failures and not-ready notices; showing it ends the loading indicator.
/// <see cref="msg"/> holds the fixed text as the box's title; a load failure adds below it, in
/// <see cref="detail"/>, what failed and what to do, and a retry button that loads the case again.
/// </summary>
public class ErrorMsgBox : MonoBehaviour
{
    /// <summary>The live instance of the current world.</summary>
    public static ErrorMsgBox? Instance { get => WorldInstance<ErrorMsgBox>.Get(); private set => WorldInstance<ErrorMsgBox>.Set(value); }

    /// <summary>Loading failed (structures, report, slice bundle, case record).</summary>
    public const string LoadFailedText = "加载数据失败，请联系客服";
    /// <summary>A control needs the slices, which have not finished loading.</summary>
    public const string SlicesNotReadyText = "DICOM图像未加载完成";
    /// <summary>The report button was used before the report finished loading.</summary>
    public const string ReportNotReadyText = "PDF报告未加载完成";

    /// <summary>A control needs the slices, which failed to load (the box says why).</summary>
    public const string SlicesFailedText = "DICOM图像未能加载";
    /// <summary>The report button was used after the report failed to load (the box says why).</summary>
    public const string ReportFailedText = "PDF报告未能加载";
    /// <summary>"‹ 病例列表" on a case opened directly from a service that has no portal page.</summary>
    public const string NoCaseListText = "没有可返回的病例列表";

    /// <summary>True for the notices that something is not (or no longer) available, as opposed to a new failure.</summary>
    public static bool IsNotReadyNotice(string text) => text is SlicesNotReadyText or ReportNotReadyText or SlicesFailedText or ReportFailedText or NoCaseListText;

    /// <summary>Raised with the text each time the box is shown.</summary>
    public event Action<string>? Shown;

    public Text? msg;
    public LoadingCtl? loadpnl;
    public GameObject? msgpnl;
    public Button? onbtn;
    public Button? clebtn;
    /// <summary>What failed and what to do (empty for a plain notice).</summary>
    public Text? detail;
    /// <summary>"重试": shown with a load failure; loads the case again.</summary>
    public Button? retrybtn;

    private Action? _retry;

    /// <summary>Raised when the box is closed with either of its two buttons.</summary>
    public event Action? Closed;

    /// <summary>The detail text shown, or null when the box shows none.</summary>
    public string? DetailText => detail is { text.Length: > 0 } d ? d.text : null;
    /// <summary>Whether the box offers to load the case again.</summary>
    public bool RetryOffered => retrybtn is { gameObject.activeSelf: true };

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        onbtn?.onClick.AddListener(OKClick);
        clebtn?.onClick.AddListener(CancleClick);
        retrybtn?.onClick.AddListener(RetryClick);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a newer box that has taken over
        // stays reachable.
        if (Instance == this) Instance = null;
    }

    public void ShowError(string str) => Show(str, null, null);

    /// <summary>
    /// Shows <paramref name="title"/> (one of the fixed texts) with <paramref name="what"/> below it: what
    /// failed and what to do; with <paramref name="retry"/> the box offers "重试", which runs it.
    /// </summary>
    public void ShowFailure(string title, string what, Action? retry) => Show(title, what, retry);

    private void Show(string title, string? what, Action? retry)
    {
        if (msg is not null) msg.text = title;
        if (detail is not null)
        {
            detail.text = what ?? "";
            detail.gameObject.SetActive(what is { Length: > 0 });
        }
        _retry = retry;
        retrybtn?.gameObject.SetActive(retry is not null);
        msgpnl?.SetActive(true);
        if (loadpnl is not null) loadpnl.LoadCompelete = true;
        Shown?.Invoke(title);
    }

    public void OKClick() => Close();

    public void CancleClick() => Close();

    /// <summary>"重试": closes the box and loads the case again.</summary>
    public void RetryClick()
    {
        var retry = _retry;
        msgpnl?.SetActive(false);
        _retry = null;
        retry?.Invoke();
    }

    private void Close()
    {
        bool wasShown = msgpnl is { activeSelf: true };
        msgpnl?.SetActive(false);
        if (wasShown) Closed?.Invoke();
    }
}
