using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>Slice viewer controller (minimal: the slice loading and view arrive separately).</summary>
public partial class DICOMCtl : MonoBehaviour
{
    /// <summary>Target-point mode.</summary>
    public bool isBadianFocus;
    /// <summary>The target-point sphere; absent until first placed.</summary>
    public GameObject? Sphere;
    /// <summary>Bundle loads requested so far (address only).</summary>
    public List<string> RequestedBundles { get; } = new();

    /// <summary>Starts loading the slice bundle at <paramref name="url"/> and returns at once.</summary>
    public void LoadDicom(string url, string key) => RequestedBundles.Add(url);

    public void SetDcmScale(float delta) { }

    public void MoveDcm(float x, float y) { }
}
