using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>The three clipping sliders of the 3D view: each moves one clip plane (0 = nothing cut, 1 = all cut) and shows its percentage.</summary>
public class SliderCtl : MonoBehaviour
{
    public ModelControll? modelControll;
    public Text? xTips, yTips, zTips;
    public float sliceX, sliceY, sliceZ;
    public Slider? slicex, slicey, slicez;

    private static string Percent(float v) => (int)(v * 100 + 1e-3f) + "%";

    public void SliceXValue(Slider slider)
    {
        slicex = slider;
        sliceX = slider.value;
        if (xTips is not null) xTips.text = Percent(sliceX);
        modelControll?.SliceX(sliceX);
    }

    public void SliceYValue(Slider slider)
    {
        slicey = slider;
        sliceY = slider.value;
        if (yTips is not null) yTips.text = Percent(sliceY);
        modelControll?.SliceY(sliceY);
    }

    public void SliceZValue(Slider slider)
    {
        slicez = slider;
        sliceZ = slider.value;
        if (zTips is not null) zTips.text = Percent(sliceZ);
        modelControll?.SliceZ(sliceZ);
    }

    /// <summary>Every slider that reported a value back to 0 (they report the change themselves).</summary>
    public void ResetSlice()
    {
        if (slicex is not null) slicex.value = 0;
        if (slicey is not null) slicey.value = 0;
        if (slicez is not null) slicez.value = 0;
    }

    public float GetSliceX() => sliceX;
    public float GetSliceY() => sliceY;
    public float GetSliceZ() => sliceZ;
}
