using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Separate button (exclusive): while pressed, a touch picks the structure under it and a drag moves
/// that structure on its own; released, drags orbit the model again.
/// </summary>
public class FenliBtn : BtnClick
{
    public GestureInput? gestureInput;
    public ModelControll? model;
    public bool isFenli;

    /// <summary>Whether a tapped structure may be dragged (read by the structure list).</summary>
    public bool FenliState => isFenli;

    protected override void Start()
    {
        base.Start();
        model ??= FindModel();
    }

    public override void DownClick()
    {
        TakeExclusive();
        // Picking the touched structure only helps if it may then be dragged: the structures'
        // drag switch goes on with automatic selection (and off again on release).
        if (model is not null) model.ChangeDrag(model.gameObject, true);
        isFenli = true;
        if (gestureInput is not null) gestureInput.autoSelect = true;
    }

    public override void UpClick()
    {
        base.UpClick();
        if (model is not null) model.ChangeDrag(model.gameObject, false);
        isFenli = false;
        if (gestureInput is not null) gestureInput.autoSelect = false;
    }
}
