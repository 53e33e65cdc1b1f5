using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Navigation;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Fit button (not exclusive, no look change): frames the shown model in the view, or the selected
/// structure when there is one — the home view's fixed distance leaves large cases cut off and
/// small ones tiny.
/// </summary>
public class FrameBtn : BtnClick
{
    public ModelControll? model;
    /// <summary>The structure to frame instead of the whole model, when one is selected.</summary>
    public Func<GameObject?>? selected;

    protected override void Start()
    {
        base.Start();
        model ??= FindModel();
    }

    public override void DownClick()
    {
        model ??= FindModel();
        var cam = model?.camera ?? Camera.main;
        if (model is null || cam is null) return;
        ModelFraming.Frame(model, cam, selected?.Invoke());
    }

    public override void UpClick() { }
}
