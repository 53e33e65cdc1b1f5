using Vantorelle.Viewer.Render;

namespace Vantorelle.Viewer.Ui;

/// <summary>Camera button (not exclusive): shows the live camera picture behind the model while pressed.</summary>
public class ArBtn : BtnClick
{
    public CameraCtl? cam;

    protected override void Start()
    {
        base.Start();
        cam ??= CameraCtl.Instance;
    }

    public override void DownClick()
    {
        ShowPressedLook();
        cam?.OpenWebCamDevice();
    }

    public override void UpClick()
    {
        ShowNormalLook();
        cam?.CloseWebCamDevice();
    }
}
