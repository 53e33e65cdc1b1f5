using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>Slice view state read by the model and camera controllers (the full slice view arrives separately).</summary>
public partial class DICOMCtl
{
    /// <summary>Target-point mode.</summary>
    public bool isBadianFocus;
    /// <summary>The target-point sphere; absent until first placed.</summary>
    public GameObject? Sphere;

    /// <summary>Switches the target-point mode.</summary>
    public bool BadianFocus { set => isBadianFocus = value; }

    /// <summary>Selects the slice orientation: 0 sagittal, 1 coronal, 2 native.</summary>
    public void ChangeAxis(int axis) => this.axis = axis;

    public void SetDcmScale(float delta) { }

    public void MoveDcm(float x, float y) { }
}
