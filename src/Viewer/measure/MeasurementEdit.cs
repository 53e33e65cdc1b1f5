using Vantorelle.Engine;
using Vantorelle.Viewer.History;

namespace Vantorelle.Viewer.Measure;

/// <summary>A measurement added or deleted, as the history takes it back and makes it again.</summary>
public sealed class MeasurementEdit(MeasureTool tool, MeasureObj measurement, bool added, int index) : IEdit
{
    public string Kind => added ? "measurementAdded" : "measurementDeleted";
    public MeasureObj Measurement => measurement;

    public string Text => (measurement.Kind?.Caption ?? "") + " " + (measurement.LabelText ?? "");

    public void Undo()
    {
        if (added) tool.Detach(measurement);
        else tool.Attach(measurement, index);
    }

    public void Redo()
    {
        if (added) tool.Attach(measurement, index);
        else tool.Detach(measurement);
    }

    /// <summary>A measurement that is off the list when its edit is forgotten can never come back.</summary>
    public void Forget()
    {
        if (!measurement.IsDestroyed && !tool.lines.Contains(measurement.gameObject)) GameObject.Destroy(measurement.gameObject);
    }
}
