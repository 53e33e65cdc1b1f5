using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>Message button (exclusive): opens the message board in place of the structure list button.</summary>
public class LiuyanBtn : BtnClick
{
    public GameObject? LiuyanPnl;
    public GameObject? modelpnlbtn;

    public override void DownClick()
    {
        TakeExclusive();
        SetActive(LiuyanPnl, true);
        SetActive(modelpnlbtn, false);
    }

    protected override bool? FeatureOn => LiuyanPnl?.activeSelf;

    public override void UpClick()
    {
        base.UpClick();
        SetActive(LiuyanPnl, false);
        SetActive(modelpnlbtn, true);
    }
}
