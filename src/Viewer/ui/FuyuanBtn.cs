using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Ui;

/// <summary>Restore button (exclusive): every structure returns to where it was loaded.</summary>
public class FuyuanBtn : BtnClick
{
    public ModelControll? model;

    protected override void Start()
    {
        base.Start();
        model ??= FindModel();
    }

    public override void DownClick()
    {
        TakeExclusive();
        if (model is not null) model.FindChild(model.gameObject);
        // Restoring is done at once: nothing stays on, so the button is not left lit.
        ShowNormalLook();
    }

    public override void UpClick() => base.UpClick();
}
