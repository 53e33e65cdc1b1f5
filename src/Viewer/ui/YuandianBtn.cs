using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Ui;

/// <summary>Origin button (not exclusive, no look change): the camera back to its home view.</summary>
public class YuandianBtn : BtnClick
{
    public ModelControll? model;

    protected override void Start()
    {
        base.Start();
        model ??= FindModel();
    }

    public override void DownClick() => model?.ResetOri();

    public override void UpClick() { }
}
