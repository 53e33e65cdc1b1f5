/*
 * Ties the slider panel to the button: a press opens it, a release closes it and resets the cuts,
 * and FeatureOn reports the panel's own state, null when no panel is assigned.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Ui;

/// <summary>3D button (exclusive): shows the clipping sliders; releasing it puts every cut back.</summary>
public class SanweiBtn : BtnClick
{
    public GameObject? SlicePnl;
    public SliderCtl? sliderctl;

    protected override void Start()
    {
        base.Start();
        // If the object or component is not found the field stays null, and UpClick skips the
        // reset.
        sliderctl ??= GameObject.Find("Manager")?.GetComponent<SliderCtl>();
    }

    public override void DownClick()
    {
        TakeExclusive();
        SetActive(SlicePnl, true);
    }

    protected override bool? FeatureOn => SlicePnl?.activeSelf;

    public override void UpClick()
    {
        base.UpClick();
        SetActive(SlicePnl, false);
        sliderctl?.ResetSlice();
    }
}
