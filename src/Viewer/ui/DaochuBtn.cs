namespace Vantorelle.Viewer.Ui;

/// <summary>Export button (导出; no pressed look): the picture of the window and the measurements table.</summary>
public class DaochuBtn : BtnClick
{
    public override void DownClick() => CaseExport.Instance?.Export();

    public override void UpClick() { }
}
