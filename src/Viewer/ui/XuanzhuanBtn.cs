using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Ui;

/// <summary>Rotate button (exclusive): turns the model slowly about its vertical axis while pressed.</summary>
public class XuanzhuanBtn : BtnClick
{
    public ModelControll? model;

    protected override void Start()
    {
        base.Start();
        model ??= FindModel();
    }

    public override void DownClick()
    {
        ReleaseCurrent();
        BecomeCurrent();
        model?.SetRota(true);
        ShowPressedLook();
    }

    protected override bool? FeatureOn => model?.isRota;

    public override void UpClick()
    {
        base.UpClick();
        model?.SetRota(false);
    }
}
