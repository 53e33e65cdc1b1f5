/*
 * Draws UI built in code and judges it by pixels, since glyph shapes are too font-dependent for
 * exact comparison. BuildSample creates a host and fills its world with a panel, a clipped list, a
 * focused field, a raw image and an immediate-mode probe; one test renders that sample and another
 * drives the probe's button by mouse without a window. The remaining tests build small worlds of
 * their own for draw order and for glyphs added between frames. Image and mouse coordinates run
 * upwards from the bottom left, while GUI rectangles run downwards from the top left, hence the
 * many "600 - y" terms.
 */
using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Engine.Tests.UI;

/// <summary>Draws a UI sample with Chinese text in the test window and checks pixels where things must and must not be.</summary>
[Collection(GraphicsWindowCollection.Name)]
public class UIWindowTests
{
    private static readonly Color PanelColor = new(0.1f, 0.15f, 0.3f, 1);
    private static readonly Color FillColor = new(0.9f, 0.3f, 0.1f, 1);

    private sealed class GuiProbe : MonoBehaviour
    {
        /// <summary>
        /// Goes up only in a GUI pass where the button reports a completed click, so the click test
        /// can compare exact counts.
        /// </summary>
        public int Clicks;
        protected internal override void OnGUI()
        {
            var style = new GUIStyle(GUI.skin.label) { fontSize = 22 };
            style.normal.textColor = Color.white;
            GUI.Label(new Rect(20, 20, 300, 40), "<color=#ffcc00>患者</color> 李四", style);
            if (GUI.Button(new Rect(20, 70, 120, 36), "关闭")) Clicks++;
        }
    }

    /// <summary>
    /// The host is created first because the objects after it are made without naming a world. The
    /// caller owns the returned host and must dispose it. The positions and colours set here are
    /// repeated as numbers in the tests, so change both together.
    /// </summary>
    private static (HeadlessHost Host, Slider Slider) BuildSample()
    {
        var host = new HeadlessHost(width: 800, height: 600);
        var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(800, 600), 0.5f);
        var panel = DefaultControls.CreateImage("ModelPnl", canvas.transform, PanelColor);
        DefaultControls.Place(panel.rectTransform, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(360, 460));
        var title = DefaultControls.CreateText("Title", panel.transform, "结构列表", 28, Color.white, TextAnchor.MiddleCenter, new Vector2(340, 40));
        DefaultControls.Place(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(340, 40));
        string[] rows = ["右肺上叶 12.3 ml", "<color=#7fd3ff>左肺下叶</color> 45.0 ml", "肝脏 1520.7 ml"];
        for (int i = 0; i < rows.Length; i++)
        {
            var swatch = DefaultControls.CreateImage("Swatch" + i, panel.transform, new Color(0.2f + 0.3f * i, 0.8f, 0.3f, 1));
            // Rows are 40 apart going down from the panel's top left: the swatches sit at -70,
            // -110 and -150. The text boxes are 30 high against 24, so they start 3 higher to
            // share the same centre line.
            DefaultControls.Place(swatch.rectTransform, new Vector2(0, 1), new Vector2(16, -70 - 40 * i), new Vector2(24, 24));
            var row = DefaultControls.CreateText("Row" + i, panel.transform, rows[i], 20, Color.white, TextAnchor.MiddleLeft, new Vector2(280, 30));
            DefaultControls.Place(row.rectTransform, new Vector2(0, 1), new Vector2(52, -67 - 40 * i), new Vector2(290, 30));
        }
        var slider = DefaultControls.CreateSlider("SliceX", panel.transform, new Vector2(300, 24));
        DefaultControls.Place(slider.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(300, 24));
        ((Image)slider.fillRect!.gameObject.GetComponent<Graphic>()!).color = FillColor;
        // Half of the 300 px slider should be filled, so the fill ends at its centre, image x 600.
        slider.value = 0.5f;
        var button = DefaultControls.CreateButton("OkBtn", panel.transform, "确定", new Vector2(120, 40), 20);
        DefaultControls.Place(button.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(120, 40));
        var input = DefaultControls.CreateInputField("Input", panel.transform, "请输入留言", new Vector2(300, 40), 18);
        DefaultControls.Place(input.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(300, 40));
        input.text = "张三：术前评估 OK";
        var ph = DefaultControls.CreateInputField("Empty", panel.transform, "请输入留言", new Vector2(300, 40), 18);
        DefaultControls.Place(ph.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(300, 40));
        // A horizontal list clipped by its viewport, a focused field with a selection, a raw image.
        var list = DefaultControls.CreateScrollView("List", canvas.transform, horizontal: true, vertical: false, size: new Vector2(300, 60));
        DefaultControls.Place(list.rectTransform, new Vector2(0, 0), new Vector2(20, 20), new Vector2(300, 60));
        var group = list.content!.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Four buttons created 140 wide plus three gaps of 8 come to 584, against a viewport of
        // 300, so the row overflows and clipping can be tested.
        group.spacing = 8;
        group.childForceExpandWidth = false;
        list.content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        foreach (var n in new[] { "右肺上叶", "右肺中叶", "右肺下叶", "左肺上叶" })
        {
            var b = DefaultControls.CreateButton(n, list.content.transform, n + " 透明度(50%)", new Vector2(140, 60), 14);
            ((Image)b.targetGraphic!).color = new Color(0.3f, 0.55f, 0.35f, 1);
        }
        var focus = DefaultControls.CreateInputField("Focus", canvas.transform, "", new Vector2(300, 36), 18);
        DefaultControls.Place(focus.rectTransform, new Vector2(0, 0), new Vector2(20, 100), new Vector2(300, 36));
        focus.text = "选中 这段 文字";
        focus.ActivateInputField();
        // Positions 3 to 5 span the two characters after the first space, so the selection starts
        // and ends inside the text.
        focus.selectionAnchorPosition = 3;
        focus.selectionFocusPosition = 5;
        var tex = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        // Even x + y gives white, odd gives red. At 80 px for 4 texels each one covers 20 px, and
        // point filtering keeps their edges sharp enough to sample 5 px from a border.
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : Color.red);
        tex.Apply();
        var raw = DefaultControls.CreateRawImage("Checker", canvas.transform, tex, new Vector2(80, 80));
        DefaultControls.Place(raw.rectTransform, new Vector2(0, 0), new Vector2(340, 20), new Vector2(80, 80));
        new GameObject("Gui").AddComponent<GuiProbe>();
        return (host, slider);
    }

    /// <summary>
    /// Counts the pixels that satisfy the predicate; there is no colour distance involved. Bounds
    /// are cut to whole numbers and the right and top edges are excluded, so neighbouring
    /// rectangles share no pixel and an empty one gives 0. The rectangle is not clamped to the
    /// image, so callers keep it inside.
    /// </summary>
    private static int CountNear(CapturedImage img, Rect r, Func<Color32, bool> pred)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                if (pred(img.GetPixel(x, y))) n++;
        return n;
    }

    [SkippableFact]
    public void SampleWithChineseTextDraws()
    {
        GraphicsTestWindow.RequireDisplay();
        var (host, slider) = BuildSample();
        // Disposes the host on leaving the test, also when an assertion throws.
        using var _ = host;
        var img = GraphicsTestWindow.Render(host.World, 800, 600, frames: 3, clear: new Color(0, 0, 0, 1));
        // Saving is skipped when the variable is unset or empty. It happens before the checks, so
        // a failing run still leaves its picture.
        if (Environment.GetEnvironmentVariable("VANTORELLE_SAVE_SHOTS") is { Length: > 0 } dir)
            img.SavePng(Path.Combine(dir, "ui-sample.png"));

        // Panel: top right, 360 × 460 at 20 px from the corner (canvas scale 1 at 800 × 600).
        Assert.True(img.IsNear(800 - 20 - 5, 600 - 20 - 455, PanelColor), $"panel {img.GetPixel(775, 125)}");
        // The panel spans x 420 to 780, so x 415 is 5 px outside its left edge.
        Assert.True(img.IsNear(800 - 20 - 360 - 5, 300, Color.black), "left of the panel is background");
        // The title's glyphs put white pixels in the middle of its box, not at its ends.
        var titleBox = new Rect(800 - 20 - 180 - 70, 600 - 20 - 10 - 40, 140, 40);
        bool White(Color32 c) => c.r > 200 && c.g > 200 && c.b > 200;
        // A range instead of an exact count leaves room for font differences: the lower bound
        // catches missing glyphs, the upper one a box filled with white (140 × 40 is 5600 pixels).
        Assert.InRange(CountNear(img, titleBox, White), 80, 3000);
        // This strip, x 430 to 470, is the left end of the 340 px title box. Four centred glyphs
        // at size 28 need only about 112 px, so text that is left-aligned or far too wide would
        // show up here.
        Assert.Equal(0, CountNear(img, new Rect(800 - 20 - 350, 600 - 20 - 10 - 40, 40, 40), White));
        // The slider fill reaches the middle of the slider and no further.
        float sx = 800 - 20 - 180, sy = 600 - 20 - 210 - 12;
        // The slider spans x 450 to 750: x 540 lies in the filled half, x 660 in the empty one.
        Assert.True(img.IsNear((int)(sx - 60), (int)sy, FillColor), $"fill {img.GetPixel((int)(sx - 60), (int)sy)}");
        Assert.False(img.IsNear((int)(sx + 60), (int)sy, FillColor));
        // Immediate-mode label: yellow rich-text colour at the top left (GUI y down: 20..60 from the top).
        bool Yellow(Color32 c) => c.r > 200 && c.g > 150 && c.b < 90;
        // The tag colour #ffcc00 is (255, 204, 0) and passes the predicate; the white text after
        // it fails on blue.
        Assert.True(CountNear(img, new Rect(20, 600 - 60, 60, 40), Yellow) > 40);
        Assert.Equal(0.5f, slider.value);
        // The list is clipped at its viewport's right edge (x 320): no row colour beyond it.
        bool RowGreen(Color32 c) => c.g > 120 && c.r < 110 && c.b < 110 && c.g - c.r > 40;
        // The button colour is about (77, 140, 89) in bytes, which meets each limit of the
        // predicate.
        Assert.True(CountNear(img, new Rect(30, 25, 280, 50), RowGreen) > 2000);
        // The strip starts 2 px past the viewport's edge and ends at x 334, short of the raw image
        // at 340.
        Assert.Equal(0, CountNear(img, new Rect(322, 25, 12, 50), RowGreen));
        // Raw image: bottom-left texel (0, 0) is white, its right neighbour red.
        Assert.True(img.IsNear(345, 25, Color.white), $"texel {img.GetPixel(345, 25)}");
        Assert.True(img.IsNear(365, 25, Color.red), $"texel {img.GetPixel(365, 25)}");
    }

    [Fact]
    public void ImmediateModeButtonClicksHeadless()
    {
        var (host, _) = BuildSample();
        using var __ = host;
        host.Step();
        var probe = GameObject.Find("Gui")!.GetComponent<GuiProbe>()!;
        // GUI (20, 70)-(140, 106) from the top left is screen y 494..530.
        host.SetMouse(60, 600 - 80);
        // Mouse y 520 is GUI y 80, inside the button. Press and release go into separate steps,
        // each followed by a GUI pass, so the button sees both states.
        host.Input.SetMouseButton(0, true);
        host.Step(); host.World.RunGui();
        host.Input.SetMouseButton(0, false);
        host.Step(); host.World.RunGui();
        Assert.Equal(1, probe.Clicks);
        // Pressed on the button, released elsewhere: no click.
        host.Input.SetMouseButton(0, true);
        host.Step(); host.World.RunGui();
        // The pointer moves before the release, so the pass that sees the button go up finds it
        // outside at GUI y 500.
        host.SetMouse(400, 100);
        host.Input.SetMouseButton(0, false);
        host.Step(); host.World.RunGui();
        Assert.Equal(1, probe.Clicks);
    }

    [SkippableFact]
    public void CanvasDrawsOverTheSceneAndACornerCamera()
    {
        GraphicsTestWindow.RequireDisplay();
        using var host = new HeadlessHost(width: 640, height: 480);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.2f, 0.2f, 1);
        cam.transform.position = new Vector3(0, 0, -10);
        var sub = new GameObject("SubCamera").AddComponent<Camera>();
        // In fractions of the screen: at 640 × 480 this is x 480 to 640 and y 0 to 120. The sample
        // at (600, 80) is inside it and above the 40 px bar, the one at (600, 20) is where both
        // overlap.
        sub.rect = new Rect(0.75f, 0, 0.25f, 0.25f);
        sub.clearFlags = CameraClearFlags.SolidColor;
        sub.backgroundColor = Color.blue;
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var bar = DefaultControls.CreateImage("Bar", canvas.transform, Color.green);
        DefaultControls.Place(bar.rectTransform, new Vector2(0, 0), Vector2.Zero, new Vector2(640, 40));
        var img = GraphicsTestWindow.Render(host.World, 640, 480, frames: 2);
        Assert.True(img.IsNear(100, 200, new Color(0.2f, 0.2f, 0.2f, 1)), $"scene {img.GetPixel(100, 200)}");
        Assert.True(img.IsNear(600, 80, Color.blue), $"corner camera {img.GetPixel(600, 80)}");
        // The bar covers the whole width, also over the corner camera's viewport.
        Assert.True(img.IsNear(100, 20, Color.green), $"bar {img.GetPixel(100, 20)}");
        Assert.True(img.IsNear(600, 20, Color.green), $"bar over corner {img.GetPixel(600, 20)}");
    }

    [SkippableFact]
    public void GlyphsAddedBetweenFramesAppear()
    {
        GraphicsTestWindow.RequireDisplay();
        using var host = new HeadlessHost(width: 400, height: 200);
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var text = DefaultControls.CreateText("Name", canvas.transform, "一", 40, Color.white, TextAnchor.MiddleCenter, new Vector2(300, 80));
        bool White(Color32 c) => c.r > 180 && c.g > 180 && c.b > 180;
        // Centred in the 400 × 200 image and as large as the text's own box.
        var box = new Rect(50, 60, 300, 80);
        var first = GraphicsTestWindow.Render(host.World, 400, 200, frames: 2);
        if (Environment.GetEnvironmentVariable("VANTORELLE_SAVE_SHOTS") is { Length: > 0 } dir) first.SavePng(Path.Combine(dir, "glyphs-1.png"));
        int before = CountNear(first, box, White);
        // Rare characters (and a new size) that no earlier test has put into the shared atlas.
        text.text = "齉龘靐";
        text.fontSize = 41;
        var second = GraphicsTestWindow.Render(host.World, 400, 200, frames: 2);
        // The name differs because dir from the earlier condition is still in scope here.
        if (Environment.GetEnvironmentVariable("VANTORELLE_SAVE_SHOTS") is { Length: > 0 } dir2) second.SavePng(Path.Combine(dir2, "glyphs-2.png"));
        // Guards the ratio below: with a count of 0 before, a single white pixel afterwards would
        // satisfy it.
        Assert.True(before > 20, $"first frame {before}");
        int after = CountNear(second, box, White);
        // One thin stroke gives way to three dense characters at nearly the same size, so a modest
        // factor of 3 tells drawn glyphs from missing ones.
        Assert.True(after > before * 3, $"the new glyphs are drawn: {before} then {after}");
    }
}
