using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>The modal message box for failures and not-ready notices; showing it ends the loading indicator.</summary>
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

    /// <summary>True for the notices that something is not ready yet (as opposed to a failure).</summary>
    public static bool IsNotReadyNotice(string text) => text is SlicesNotReadyText or ReportNotReadyText;

    /// <summary>Raised with the text each time the box is shown.</summary>
    public event Action<string>? Shown;

    public Text? msg;
    public LoadingCtl? loadpnl;
    public GameObject? msgpnl;
    public Button? onbtn;
    public Button? clebtn;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        onbtn?.onClick.AddListener(OKClick);
        clebtn?.onClick.AddListener(CancleClick);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowError(string str)
    {
        if (msg is not null) msg.text = str;
        msgpnl?.SetActive(true);
        if (loadpnl is not null) loadpnl.LoadCompelete = true;
        Shown?.Invoke(str);
    }

    public void OKClick() => msgpnl?.SetActive(false);

    public void CancleClick() => msgpnl?.SetActive(false);
}
