using Vantorelle.Engine;

namespace Vantorelle.Viewer.Measure;

/// <summary>Measurement tool: keeps its markers' labels over the model after each view change.</summary>
public class MeasureTool : MonoBehaviour
{
    /// <summary>Repositions the measurement labels for the current view (no markers yet: nothing to do).</summary>
    public virtual void UpdatePoint() { }
}
