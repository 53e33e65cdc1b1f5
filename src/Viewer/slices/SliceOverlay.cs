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
        SetLetter(leftLetter, l);
        SetLetter(rightLetter, r);
        SetLetter(topLetter, t);
        SetLetter(bottomLetter, b);
    }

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
