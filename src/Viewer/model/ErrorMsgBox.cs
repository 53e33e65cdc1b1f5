/*
 * Shows a message in a panel that other code reaches through a static Instance; both buttons only
 * hide the panel again.
 */
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>The modal message box for failures and not-ready notices; showing it ends the loading indicator.</summary>
public class ErrorMsgBox : MonoBehaviour
{
    public static ErrorMsgBox? Instance { get; private set; }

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
        // Clears the reference only if it still points here, so a newer box that has taken over
        // stays reachable.
        if (Instance == this) Instance = null;
    }

    public void ShowError(string str)
    {
        if (msg is not null) msg.text = str;
        msgpnl?.SetActive(true);
        // The indicator's Turn loop sees this flag on its next pass and hides its panel.
        if (loadpnl is not null) loadpnl.LoadCompelete = true;
    }

    public void OKClick() => msgpnl?.SetActive(false);

    public void CancleClick() => msgpnl?.SetActive(false);
}
