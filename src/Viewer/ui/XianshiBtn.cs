using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>Display button (not exclusive): hides the listed panels while pressed, for an unobstructed model.</summary>
public class XianshiBtn : BtnClick
{
    public List<GameObject> btnpnl = new();

    public override void DownClick()
    {
        ShowPressedLook();
        HideRemembering(btnpnl);
    }

    public override void UpClick()
    {
        ShowNormalLook();
        RestoreHidden();
    }
}
