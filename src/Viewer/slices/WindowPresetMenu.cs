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

    /// <summary>The "W/L" button that opens the list (a press on it is not a press outside).</summary>
    public GameObject? opener;

    protected override void Update()
    {
        // A press anywhere outside the list and its button closes the list.
        if (!IsOpen || !Input.GetMouseButtonDown(0)) return;
        var hits = EventSystem.current.RaycastAll(new System.Numerics.Vector2(Input.mousePosition.X, Input.mousePosition.Y));
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        bool inside = top is not null && ((list is not null && top.transform.IsChildOf(list.transform))
            || (opener is not null && top.transform.IsChildOf(opener.transform)));
        if (!inside) SetOpen(false);
    }

    public void Choose(string name)
    {
        dicom?.ApplyPreset(name);
        SetOpen(false);
    }
}
