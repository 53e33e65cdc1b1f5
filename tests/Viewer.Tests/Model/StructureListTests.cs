/*
 * Drives the structure list through its rows, colour picker and clip sliders in a headless viewer
 * scene. OneRow loads one structure and returns its list row beside the scene object, so a test
 * can act on the row and then read the renderer's material and active state. Opacity, visibility,
 * colour and selection all meet in that material, and the tests check that changing one leaves the
 * others intact. The HSV conversion is tested on its own, without a scene.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Tests.Model;

public class StructureListTests
{
    /// <summary>
    /// The expected count of 1 lets the single added structure complete the load, and the frames
    /// stepped afterwards bring its row into the list. The caller owns the returned rig and must
    /// dispose it.
    /// </summary>
    private static (SceneRig Rig, ModelInfo Row, GameObject Obj) OneRow(float alpha)
    {
        var rig = new SceneRig();
        rig.Model.drcmodelcount = 1;
        var obj = rig.AddStructure("右肺上叶", SceneRig.Box(new(-5, -5, -5), new(5, 5, 5)), alpha: alpha);
        rig.Host.Step(3);
        var row = GameObject.Find("Manager")!.GetComponent<ModelPnlCtl>()!.modelList[0].GetComponent<ModelInfo>()!;
        return (rig, row, obj);
    }

    /// <summary>
    /// The first percentage is the state after loading; each later one follows a click that adds
    /// 25. The sum is not capped at 100: 30, 55, 80 leads to 105, and only the click after that
    /// wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 50, 75, 100, 0, 25 })]
    [InlineData(0.3f, new[] { 30, 55, 80, 105, 0 })]
    [InlineData(1f, new[] { 100, 0, 25 })]
    public void OpacityStepsByQuartersAndWrapsToHidden(float start, int[] percents)
    {
        var (rig, row, obj) = OneRow(start);
        using var _ = rig;
        for (int i = 0; i < percents.Length; i++)
        {
            if (i > 0) row.OnAlphaClick();
            Assert.Equal($"不透明度({percents[i]}%)", row.alphatext!.text);
            var mat = obj.GetComponent<MeshRenderer>()!.sharedMaterial!;
            // Exactly full: the opaque material; otherwise the structure's own with its alpha scale.
            Assert.Equal(row.alpha == 1f, mat.shader == row.opMat!.shader);
            // At 105% the alpha is 1.05 rather than 1, so the structure's own material is
            // expected, with that scale.
            if (row.alpha != 1f) Assert.Equal(row.alpha, mat.GetFloat("_AlphaScale"), 4);
            // Zero opacity deactivates the object, and the next click from 0 to 25% must activate
            // it again.
            Assert.Equal(row.alpha != 0f, obj.activeSelf);
        }
    }

    [Fact]
    public void AHiddenStructureIgnoresTheOpacityButtonAndRecolouringKeepsItsAlpha()
    {
        var (rig, row, obj) = OneRow(0.5f);
        using var _ = rig;
        // Going by the effect, OnShowClick deactivates the structure and OnHideClick activates it
        // again.
        row.OnShowClick();
        Assert.False(obj.activeSelf);
        row.OnAlphaClick();
        Assert.Equal("不透明度(50%)", row.alphatext!.text);
        row.OnHideClick();
        Assert.True(obj.activeSelf);
        // The alpha of 1 passed here must not reach the structure, whose material keeps the row's
        // 0.5.
        row.SetColor(new Color(0.1f, 0.2f, 0.3f, 1f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), obj.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        // The swatch shows the colour itself, not as seen through at half opacity.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), row.colorbtn!.color);
    }

    [Fact]
    public void SelectionLiftsTheLightButKeepsTheColourThroughOpacitySteps()
    {
        // Starting at 0.75 means one click lands exactly on 1, the value that swaps the material.
        var (rig, row, obj) = OneRow(0.75f);
        using var _ = rig;
        var renderer = obj.GetComponent<MeshRenderer>()!;
        row.SetColor(new Color(0.2f, 0.7f, 0.3f, 1f));
        // Taken before selecting, as the baseline for both the lift and its removal.
        float ambient = renderer.sharedMaterial!.GetFloat("_Ambient");
        row.SetSelected(true);
        rig.Host.Step();
        Assert.Equal(new Color(0.2f, 0.7f, 0.3f, 0.75f), renderer.sharedMaterial!.color);
        Assert.True(renderer.sharedMaterial.GetFloat("_Ambient") > ambient + 0.2f);
        // A step to full opacity swaps to the opaque material: it is lifted too, in the same colour.
        row.OnAlphaClick();
        rig.Host.Step();
        Assert.Equal(1f, row.alpha);
        Assert.Equal((0.2f, 0.7f, 0.3f), (renderer.sharedMaterial!.color.r, renderer.sharedMaterial.color.g, renderer.sharedMaterial.color.b));
        Assert.True(renderer.sharedMaterial.GetFloat("_Ambient") > ambient + 0.2f);
        row.SetSelected(false);
        rig.Host.Step();
        Assert.Equal(ambient, renderer.sharedMaterial!.GetFloat("_Ambient"), 4);
        // At full opacity the renderer no longer draws with apMat, so it is checked separately: a
        // lift left on it would show once the opacity steps down again.
        Assert.Equal(ambient, row.apMat!.GetFloat("_Ambient"), 4);
    }

    /// <summary>
    /// Saturation and value stay above zero in these cases, because a grey or black colour has no
    /// hue to recover.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.33f, 0.5f, 1f)]
    [InlineData(0.66f, 1f, 0.25f)]
    [InlineData(0.9f, 0.2f, 1f)]
    public void HsvRoundTrips(float h, float s, float v)
    {
        var c = ColorPick.HSVToRGB(h, s, v);
        var back = ColorPick.ToHSV(c);
        Assert.Equal(h, back.X, 3);
        Assert.Equal(s, back.Y, 3);
        Assert.Equal(v, back.Z, 3);
    }

    [Fact]
    public void ThePickerStartsFromARowsHueAtFullValue()
    {
        var (rig, row, _) = OneRow(0.5f);
        using var __ = rig;
        var pick = GameObject.FindObjectOfType<ColorPick>(true)!;
        pick.gameObject.SetActive(true);
        pick.SetClickObj(row.gameObject);
        pick.RGBToHSV(new Color(0.25f, 0.125f, 0.125f, 1)); // hue 0, saturation 0.5, value 0.25
        // Hue and saturation are taken over, while the value of 0.25 is raised to 1.
        Assert.Equal(new System.Numerics.Vector4(0, 0.5f, 1, 1), pick.currentColorHSV);
        Assert.Equal(1f, pick.scrollbarHue!.value, 4);
        pick.Apply();
        Assert.False(pick.gameObject.activeSelf);
        // HSV (0, 0.5, 1) is RGB (1, 0.5, 0.5); the last 0.5 is the row's own alpha, not the
        // picker's 1.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), row.color);
    }

    /// <summary>
    /// 0.999 tells truncation from rounding, which would show 100%.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0f, "0%")]
    public void SlidersShowTruncatedPercentsAndResetToNothingCut(float value, string text)
    {
        using var rig = new SceneRig();
        var ctl = GameObject.Find("Manager")!.GetComponent<SliderCtl>()!;
        ctl.ResetSlice(); // before any slider reported: nothing to do
        var slider = rig.Host.World.AllObjects().First(g => g.name == "ClipYSlider").GetComponent<Slider>()!;
        // Setting the value also notifies the controller, which is how the label and GetSliceY
        // come to follow it.
        slider.value = value;
        Assert.Equal(text, ctl.yTips!.text);
        Assert.Equal(value, ctl.GetSliceY());
        ctl.ResetSlice();
        Assert.Equal("0%", ctl.yTips.text);
        Assert.Equal(0, slider.value);
    }
}
