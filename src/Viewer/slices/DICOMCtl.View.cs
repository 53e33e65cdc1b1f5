using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>Slice view state read by the model and camera controllers (the full slice view arrives separately).</summary>
public partial class DICOMCtl
{
    /// <summary>Target-point mode.</summary>
    public bool isBadianFocus;
    /// <summary>The target-point sphere; absent until first placed.</summary>
    public GameObject? Sphere;

    public void SetDcmScale(float delta) { }

    public void MoveDcm(float x, float y) { }
}
