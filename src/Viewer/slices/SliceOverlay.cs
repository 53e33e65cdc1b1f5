using System.Globalization;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// The slice panel's captions: slice number "k / n", the slice position in mm, the window, and the
/// patient direction letters at the four edges of the picture, following the slice view.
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
        var key = $"{axis}|{k}|{dicom.w}|{dicom.c}|{lines}";
        if (key == _shown) return;
        _shown = key;
        var inv = CultureInfo.InvariantCulture;
        Set(indexText, $"{k + 1} / {lines}");
        Set(positionText, g.SlicePosition(axis, k) is var (coord, mm) ? string.Format(inv, "{0} {1:0.0} mm", coord, mm) : "");
        Set(windowText, string.Format(inv, "W {0}  C {1}", dicom.w, dicom.c));
        var (l, r, t, b) = g.EdgeLetters(axis);
        Set(leftLetter, l);
        Set(rightLetter, r);
        Set(topLetter, t);
        Set(bottomLetter, b);
    }

    private static void Set(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }
}
