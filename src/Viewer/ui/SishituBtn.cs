using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Four-view button (四视图, not exclusive): shows the transverse, coronal and sagittal slices and the model
/// in a 2 × 2 grid, and on release the layout it came from. An exclusive mode pressed meanwhile leaves the
/// grid first. Refuses with "DICOM图像未加载完成" until the slices are loaded.
/// </summary>
public class SishituBtn : BtnClick
{
    public FourView? fourView;

    public bool Ready => fourView?.dicom?.StoreReady == true;

    public override void DownClick()
    {
        if (!Ready) { RefuseFor(LoadPart.Slices, DicomNotReadyText); return; }
        if (fourView is { CanOpen: false }) { Refuse(FourView.CannotOpenText); return; }
        if (fourView is not null && fourView.Enter()) ShowPressedLook();
    }

    public override void UpClick()
    {
        ShowNormalLook();
        fourView?.Leave();
    }

    protected override bool? FeatureOn => fourView?.IsOn;
}
