using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Slices;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Measure;

/// <summary>
/// The selected margin's two closest points on the slice picture, where they lie inside the scanned
/// volume: a mark for each at its place on the picture (where the target marker would stand for it),
/// the origin's in the measurement colour, the other's in cyan; solid while the point lies in the slice
/// shown (within half a line of it), faint while it lies in another slice.
/// </summary>
public class MarginSliceMarks : MonoBehaviour
{
    public MeasureTool? tool;
    public DICOMCtl? dicom;

    public static readonly Color OriginColor = MeasureTemplates.LineColor;
    public static readonly Color OtherColor = new(0.3f, 0.9f, 1f, 1f);
    public const float Size = 11f;

    private readonly Image?[] _marks = new Image?[2];

    /// <summary>For each closest point of the selected margin: its place (u, v) on the picture and whether it lies in the slice shown; null outside the volume.</summary>
    public (Vector2 Place, bool InSlice)?[] Shown { get; } = new (Vector2, bool)?[2];

    protected override void LateUpdate()
    {
        dicom ??= gameObject.World?.Find("ModelRoot")?.GetComponent<ModelControll>()?.dicomCtl;
        var m = tool?.Selected;
        var g = dicom?.Geometry;
        bool visible = m?.margin is not null && m.lv1.Count >= 2 && g is not null && dicom!.greenParent is { } p && p.gameObject.activeInHierarchy;
        for (int i = 0; i < 2; i++)
        {
            Shown[i] = null;
            if (visible)
            {
                var patient = SliceGeometry.ModelToPatient(dicom!.WorldToModel(m!.lv1[i]));
                if (g!.PatientToPicture(dicom.axis, patient) is { } place && place.U is >= 0 and <= 1 && place.V is >= 0 and <= 1
                    && place.Line >= -0.5f && place.Line <= g.LineCount(dicom.axis) - 0.5f)
                    Shown[i] = (new Vector2(place.U, place.V), MathF.Abs(place.Line - dicom.curindex) <= 0.5f);
            }
            var mark = Mark(i);
            if (mark is null) continue;
            bool on = Shown[i] is not null;
            if (mark.gameObject.activeSelf != on) mark.gameObject.SetActive(on);
            if (!on) continue;
            var (uv, inSlice) = Shown[i]!.Value;
            mark.rectTransform.anchoredPosition = dicom!.MarkPosition(uv.X, uv.Y);
            var c = i == 0 ? OriginColor : OtherColor;
            mark.color = inSlice ? c : new Color(c.r, c.g, c.b, 0.6f);
        }
    }

    private Image? Mark(int i)
    {
        if (_marks[i] is { IsDestroyed: false } existing) return existing;
        if (dicom?.greenParent is not { } parent) return null;
        var img = DefaultControls.CreateImage(i == 0 ? "MarginMarkFrom" : "MarginMarkTo", parent.transform, i == 0 ? OriginColor : OtherColor);
        img.raycastTarget = false;
        img.gameObject.layer = parent.gameObject.layer;
        var r = img.rectTransform;
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = new Vector2(Size, Size);
        img.gameObject.SetActive(false);
        return _marks[i] = img;
    }
}
