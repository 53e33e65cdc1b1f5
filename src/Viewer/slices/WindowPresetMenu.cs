using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The slice panel's small window menu: a "W/L" button that opens a list of the series' presets
/// (with their number keys); choosing one sets the window and closes the list. CT presets show only
/// for CT series.
/// </summary>
public class WindowPresetMenu : MonoBehaviour
{
    public DICOMCtl? dicom;
    /// <summary>The list, shown while open.</summary>
    public GameObject? list;
    /// <summary>One button per preset name (the CT ones, "full range", "auto").</summary>
    public readonly Dictionary<string, Button> items = new();

    public bool IsOpen => list is { activeSelf: true };

    public void Toggle() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (list is null) return;
        if (open && dicom is not null)
        {
            var offered = dicom.Presets.Select(p => p.Name).ToHashSet();
            foreach (var (name, b) in items) b.gameObject.SetActive(offered.Contains(name));
        }
        list.SetActive(open);
    }

    public void Choose(string name)
    {
        dicom?.ApplyPreset(name);
        SetOpen(false);
    }
}
