using System.Globalization;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The slice panel's captions: slice number "k / n", the slice position in mm (while the pointer is
/// over the picture: the value and patient position under it instead), the window with its preset's
/// name, and the patient direction letters at the four edges of the picture, following the slice view.
/// </summary>
public class SliceOverlay : MonoBehaviour
{
    public DICOMCtl? dicom;
    public Text? indexText, positionText, windowText;
    public Text? leftLetter, rightLetter, topLetter, bottomLetter;

    private string _shown = "";

    protected override void LateUpdate()
    {
        if (dicom?.Geometry is not { } g) return;
        int axis = dicom.axis;
        int lines = g.LineCount(axis);
        int k = dicom.curindex;
        var probe = dicom.Probe;
        var key = $"{axis}|{k}|{dicom.w}|{dicom.c}|{lines}|{dicom.presetName}|{probe}";
        if (key == _shown) return;
        _shown = key;
        var inv = CultureInfo.InvariantCulture;
        Set(indexText, $"{k + 1} / {lines}");
        Set(positionText, probe is { } p ? ProbeText(p, dicom.IsCt)
            : g.SlicePosition(axis, k) is var (coord, mm) ? string.Format(inv, "{0} {1:0.0} mm", coord, mm) : "");
        Set(windowText, WindowText(dicom.w, dicom.c, dicom.presetName));
        var (l, r, t, b) = g.EdgeLetters(axis);
        SetLetter(leftLetter, l);
        SetLetter(rightLetter, r);
        SetLetter(topLetter, t);
        SetLetter(bottomLetter, b);
    }

    /// <summary>"W 400  C 40", followed by the preset's name when one is in use.</summary>
    public static string WindowText(int w, int c, string? preset) =>
        string.Format(CultureInfo.InvariantCulture, "W {0}  C {1}", w, c) + (preset is null ? "" : "  " + preset);

    /// <summary>The value under the pointer ("HU" for CT, "raw" otherwise) and its patient position (x, y, z mm).</summary>
    public static string ProbeText(DICOMCtl.PointerProbe p, bool ct) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}  ({2:0.0}, {3:0.0}, {4:0.0}) mm", ct ? "HU" : "raw", p.Value, p.PatientMm.X, p.PatientMm.Y, p.PatientMm.Z);

    private static void Set(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }

    /// <summary>A direction letter; its backing (the parent) fits the text and goes with an empty one.</summary>
    private static void SetLetter(Text? t, string s)
    {
        if (t is null) return;
        t.text = s;
        if (t.transform.parent?.gameObject is { } back && back.name == t.gameObject.name + "Back"
            && back.GetComponent<RectTransform>() is { } rt)
        {
            back.SetActive(s.Length > 0);
            rt.sizeDelta = new System.Numerics.Vector2(MathF.Max(24f, t.preferredWidth + 10f), rt.sizeDelta.Y);
        }
    }
}
