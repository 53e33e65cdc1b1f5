using Vantorelle.Viewer.History;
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
        // Putting the structures back is an edit that can be undone.
        if (model is not null)
            StructuresPlacedEdit.Record("restore", model.GetComponentsInChildren<SubModel>(true).Select(s => s.transform), () => model.FindChild(model.gameObject));
        // Restoring is done at once: nothing stays on, so the button is not left lit.
        ShowNormalLook();
    }

    public override void UpClick() => base.UpClick();
}
