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
        cam?.OpenWebCamDevice();
        // Lit only when a picture is shown: without a camera the notice says so and the button stays off.
        if (cam is null || cam.cameraIsOpen) ShowPressedLook();
    }

    protected override bool? FeatureOn => cam?.cameraIsOpen;

    public override void UpClick()
    {
        ShowNormalLook();
        cam?.CloseWebCamDevice();
    }
}
