/*
 * Checks the structure list, its colour panel and picker and the clipping sliders by running text
 * scripts on one case and reading back the JSON states they print. Run hands a script to the
 * shared script runner, whose result holds the exit code, the log and the printed states. State(n)
 * belongs to the n-th state command of that script, counted from zero, so adding or removing one
 * shifts the indices the assertions use. Row and Structure look up the same name in the list and
 * in the model, which lets a test check that both agree.
 */
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>The structure list, its colour panel and picker and the clipping sliders, driven only by scripts.</summary>
[Collection(WorldCollection.Name)]
public sealed class StructureListScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public StructureListScriptTests(CaseFixture cases) => _cases = cases;

    private ScriptTests.Result Run(string script) => ScriptTests.Run(_cases, CaseFixture.Good, script);

    /// <summary>
    /// Finds a row by its exact name in the list part of a state. First throws when no row matches,
    /// so a missing structure stops the test here instead of passing on a null.
    /// </summary>
    private static JsonObject Row(JsonObject state, string name) =>
        (JsonObject)state["list"]!["rows"]!.AsArray().First(r => r!["name"]!.GetValue<string>() == name)!;

    /// <summary>
    /// Reads the model's entry for the structure, not its list row; comparing the two shows whether
    /// a change made in the list reached the model.
    /// </summary>
    private static JsonObject Structure(JsonObject state, string name) =>
        (JsonObject)state["structures"]!.AsArray().First(r => r!["name"]!.GetValue<string>() == name)!;

    /// <summary>
    /// Turns a JSON number array into floats and is not limited to colours: row rectangles, HSVA
    /// values and axis bounds go through it too. A null node throws.
    /// </summary>
    private static float[] Rgba(JsonNode? n) => n!.AsArray().Select(v => v!.GetValue<float>()).ToArray();

    /// <summary>The row lies inside the list's visible strip (it was scrolled to).</summary>
    private static void AssertInView(JsonObject state, string name)
    {
        // px[0] is the row's left edge and px[2] its width. Only the horizontal position is
        // checked, with one pixel of slack at both ends. The state passed in must hold the screen
        // part as well as the list.
        var px = Rgba(Row(state, name)["rowPx"]);
        float right = state["screen"]!["widthPx"]!.GetValue<float>();
        Assert.True(px[0] >= StructureListPanelBuilder.Left - 1 && px[0] + px[2] <= right + 1, $"{name} at x {px[0]}..{px[0] + px[2]} is outside the list");
    }

    // Rows stand in the order the structures finished loading, which differs from run to run: each
    // row is brought into view by tapping its structure on the model, as a person would.

    [Fact]
    public void TapsSelectAndScrollRowsHideStructuresAndStepTheirOpacity()
    {
        // project leaves the screen position of a model point in $x and $y, and the following
        // click or drag reads them, so each project has to stand before the command that uses it.
        var r = Run("""
            wait-until loaded
            # a tap on the front of the body looks through the faint skin (15 %) and picks the
            # sternum behind it, and the list scrolls to it
            project 0 -20 0
            click $x $y
            state -
            click-object "ModelRow 骨骼/showbtn"
            # with the bones hidden, a tap over the heart picks its muscle (60 %), the skin still shown
            project 24 -60 -55
            click $x $y
            state -
            click-object "ModelRow 心肌/alphabtn"
            click-object "ModelRow 心肌/alphabtn"
            click-object "ModelRow 心肌/alphabtn"
            state -
            # from 0 % the next step shows it again
            click-object "ModelRow 心肌/alphabtn"
            # an orbit that starts on the model and ends elsewhere is no tap
            project 0 -20 0
            drag $x $y 200 200
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var (tapped, hidden, stepped, again) = (r.State(0), r.State(1), r.State(2), r.State(3));

        Assert.Equal("骨骼", tapped["list"]!["selected"]!.GetValue<string>());
        Assert.True(Row(tapped, "骨骼")["selected"]!.GetValue<bool>());
        // The row found above is selected; this adds that no second row is, so a tap selects
        // exactly one.
        Assert.Single(tapped["list"]!["rows"]!.AsArray(), row => row!["selected"]!.GetValue<bool>());
        AssertInView(tapped, "骨骼");

        Assert.Equal("心肌", hidden["list"]!["selected"]!.GetValue<string>());
        AssertInView(hidden, "心肌");
        // The button on the row has to reach the model too: the structure is invisible and its row
        // records the toggle as the cause, while skin and heart muscle stay visible.
        Assert.False(Structure(hidden, "骨骼")["visible"]!.GetValue<bool>());
        Assert.True(Row(hidden, "骨骼")["hiddenByToggle"]!.GetValue<bool>());
        Assert.True(Structure(hidden, "皮肤")["visible"]!.GetValue<bool>());
        Assert.True(Structure(hidden, "心肌")["visible"]!.GetValue<bool>());

        // 60 % steps by a quarter: 85 %, 110 % (above full), then 0 %, which hides the structure.
        Assert.Equal(0, Row(stepped, "心肌")["opacityPercent"]!.GetValue<int>());
        Assert.Equal("不透明度(0%)", Row(stepped, "心肌")["opacityText"]!.GetValue<string>());
        Assert.False(Structure(stepped, "心肌")["visible"]!.GetValue<bool>());
        // A structure at 0 % is hidden by its opacity, not by its toggle. The row keeps the two
        // causes apart, yet shows the hidden mark here as well.
        Assert.False(Row(stepped, "心肌")["hiddenByToggle"]!.GetValue<bool>());
        Assert.True(Row(stepped, "心肌")["hiddenMark"]!.GetValue<bool>());

        // The fourth click starts from 0 %, so one step of a quarter gives 25 % in the row and
        // 0.25 in the model, and the structure is visible again.
        Assert.Equal(25, Row(again, "心肌")["opacityPercent"]!.GetValue<int>());
        Assert.True(Structure(again, "心肌")["visible"]!.GetValue<bool>());
        Assert.Equal(0.25f, Structure(again, "心肌")["opacity"]!.GetValue<float>(), 3);
        // The drag began on the model, so had its release counted as a tap, the selection could
        // have moved away from the heart muscle.
        Assert.Equal("心肌", again["list"]!["selected"]!.GetValue<string>());
    }

    [Fact]
    public void TheListScrollsByItsBarFiltersByNameAndMarksHiddenStructures()
    {
        // The width set by resize makes the rows overflow and is repeated as 1024 in an assertion
        // below, so change both together. Most states ask for the list alone; the fourth adds the
        // screen because AssertInView reads its width.
        var r = Run("""
            wait-until loaded
            resize 1024x700
            state - list
            slider ListScrollbar 1
            frames 3
            state - list
            click-object ListFilter
            text 叶
            frames 2
            state - list
            # a tap on the front of the body picks the sternum through the faint skin; the filter left the
            # bones out: the filter goes and their row is shown
            project 0 -20 0
            click $x $y
            frames 2
            state - list screen
            click-object "ModelRow 骨骼/showbtn"
            frames 2
            state - list
            """);
        Assert.True(r.Code == 0, r.Log);
        var (start, scrolled, filtered, revealed, hidden) = (r.State(0)["list"]!, r.State(1)["list"]!, r.State(2)["list"]!, r.State(3)["list"]!, r.State(4)["list"]!);
        var names = start["rows"]!.AsArray().Select(x => x!["name"]!.GetValue<string>()).ToList();
        // Guards the precondition of the scrolling checks: with only a few rows there would be
        // nothing to scroll.
        Assert.True(names.Count > 8);

        // More rows than fit: a bar whose handle is the visible share; dragged to its end, the last row shows.
        var bar = start["scrollBar"]!;
        Assert.True(bar["shown"]!.GetValue<bool>());
        // A size of 1 would mean that the whole list fits, so the upper bound stays below it; the
        // lower bound keeps the handle from shrinking to nothing.
        Assert.InRange(bar["size"]!.GetValue<float>(), 0.05f, 0.99f);
        Assert.True(start["filter"]!["shown"]!.GetValue<bool>());
        // Scrolling towards the end moves the content left, so scrollX falls; it must fall by more
        // than 100 to count as a real move.
        Assert.True(scrolled["scrollX"]!.GetValue<float>() < start["scrollX"]!.GetValue<float>() - 100);
        Assert.Equal(1f, scrolled["scrollBar"]!["value"]!.GetValue<float>(), 2);
        var last = (JsonObject)scrolled["rows"]!.AsArray().Last()!;
        var px = Rgba(last["rowPx"]);
        // With the window 1024 wide, the last row may end no further right than pixel 1013.
        Assert.True(px[0] + px[2] <= 1024 - 12 + 1, $"the last row ends at {px[0] + px[2]}");

        // The filter keeps the names that contain the text, in their order.
        var kept = filtered["rows"]!.AsArray().Where(x => !x!["filteredOut"]!.GetValue<bool>()).Select(x => x!["name"]!.GetValue<string>()).ToList();
        // Rows that are filtered out stay in the array and only carry a flag. The expected names
        // come from the unfiltered state, so the comparison covers the order as well as the
        // choice.
        Assert.Equal(names.Where(n => n.Contains('叶')), kept);
        // Two empty lists would also be equal, so at least one name has to match the filter text.
        Assert.NotEmpty(kept);
        Assert.Equal("叶", filtered["filter"]!["text"]!.GetValue<string>());
        // The tap that follows proves something only if the bones' row is filtered out beforehand.
        Assert.True(Row(r.State(2), "骨骼")["filteredOut"]!.GetValue<bool>());

        Assert.Equal("骨骼", revealed["selected"]!.GetValue<string>());
        Assert.Equal("", revealed["filter"]!["text"]!.GetValue<string>());
        Assert.DoesNotContain(revealed["rows"]!.AsArray(), x => x!["filteredOut"]!.GetValue<bool>());
        AssertInView(r.State(3), "骨骼");

        Assert.False(Row(r.State(3), "骨骼")["hiddenMark"]!.GetValue<bool>());
        Assert.True(Row(r.State(4), "骨骼")["hiddenMark"]!.GetValue<bool>());
        // The button marks one row and leaves the others unmarked.
        Assert.Single(hidden["rows"]!.AsArray(), x => x!["hiddenMark"]!.GetValue<bool>());
    }

    [Fact]
    public void AStructureIsRecolouredFromThePaletteAndFromThePicker()
    {
        // The first tap selects a structure, so that the later click on empty space has a
        // selection to end. The picker steps then start from the colour applied from the palette.
        var r = Run("""
            wait-until loaded
            project 0 -20 0
            click $x $y
            click-object "ModelRow 皮肤/colorbtn"
            state -
            click-object Swatch7
            click-object SelectColor
            # a tap on empty space ends the selection: the model shows the new colour, not the marked one
            click 100 200
            state -
            click-object "ModelRow 皮肤/colorbtn"
            click-object MoreColors
            state -
            # the hue bar halfway (cyan), then a click in the middle of the saturation square
            slider HueBar 0.5
            click-object saturation
            state -
            click-object PickApply
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var (opened, applied, picker, picked, pickApplied) = (r.State(0), r.State(1), r.State(2), r.State(3), r.State(4));

        Assert.True(opened["colour"]!["panelOpen"]!.GetValue<bool>());
        Assert.Equal("皮肤", opened["colour"]!["target"]!.GetValue<string>());
        Assert.Equal(Rgba(Row(opened, "皮肤")["colour"]), Rgba(opened["colour"]!["current"]));

        // Swatch names count from one and the palette from zero, so Swatch7 is entry 6.
        var swatch = StructureListPanelBuilder.Palette[6];
        var skin = Rgba(Row(applied, "皮肤")["colour"]);
        // The swatch supplies red, green and blue only; the fourth value is the skin's own 15 %
        // opacity, which recolouring must leave alone.
        Assert.Equal([swatch.r, swatch.g, swatch.b, 0.15f], skin, new FloatTolerance(1e-3f));
        Assert.Equal(skin, Rgba(Structure(applied, "皮肤")["colour"]), new FloatTolerance(1e-3f));
        Assert.False(applied["colour"]!["panelOpen"]!.GetValue<bool>());
        // A JSON null reads back as a C# null, which here means that nothing is selected.
        Assert.Null(applied["list"]!["selected"]);

        // The picker opens on the same row, starting from its colour, and the palette closes.
        Assert.True(picker["colour"]!["pickerOpen"]!.GetValue<bool>());
        Assert.False(picker["colour"]!["panelOpen"]!.GetValue<bool>());
        Assert.Equal("皮肤", picker["colour"]!["pickerTarget"]!.GetValue<string>());
        // Kept so that the colour after the two picker clicks can be shown to differ from the
        // starting one.
        var start = Rgba(picker["colour"]!["pickerColour"]);

        var hsva = Rgba(picked["colour"]!["pickerHsva"]);
        Assert.Equal(0.5f, hsva[0], 2);
        // A click in the middle of the square sets saturation and value to about one half each;
        // the range leaves room for the click not landing on the exact centre.
        Assert.InRange(hsva[1], 0.4f, 0.6f);
        Assert.InRange(hsva[2], 0.4f, 0.6f);
        var chosen = Rgba(picked["colour"]!["pickerColour"]);
        Assert.NotEqual(start, chosen);
        Assert.False(pickApplied["colour"]!["pickerOpen"]!.GetValue<bool>());
        var recoloured = Rgba(Row(pickApplied, "皮肤")["colour"]);
        // Only the first three components are compared, since the opacity follows its own rule
        // below.
        Assert.Equal(chosen[..3], recoloured[..3], new FloatTolerance(1e-3f));
        // The row keeps its own opacity whatever the picker's alpha.
        Assert.Equal(0.15f, recoloured[3], 3);
        Assert.Equal(recoloured, Rgba(Structure(pickApplied, "皮肤")["colour"]), new FloatTolerance(1e-3f));
    }

    [Fact]
    public void TheListMakesWayForSplitViewsTheMeasurementPanelAndTheMessageBoard()
    {
        var r = Run("""
            wait-until loaded
            state - list
            click-object LiandongBtn
            state - list
            click-object LiandongBtn
            click-object GongjuBtn
            state - list
            click-object GongjuBtn
            state - list
            click-object LiuyanBtn
            state - list
            click-object LiuyanBtn
            state - list
            """);
        Assert.True(r.Code == 0, r.Log);
        // The six states in order: at the start, with split views on, with split views off but
        // measuring on, with measuring off, with the message board open, and with it closed. The
        // list is open only when none of the three is active.
        Assert.Equal([true, false, false, true, false, true], r.Out.Select(s => s["list"]!["open"]!.GetValue<bool>()));
    }

    [Fact]
    public void ClippingSlidersCutTheModelAcrossItsBounds()
    {
        var r = Run("""
            wait-until loaded
            click-object SanweiBtn
            state -
            slider ClipXSlider 0.25
            slider ClipYSlider 0.5
            slider ClipZSlider 1
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var (open, cut) = (r.State(0), r.State(1));
        Assert.True(open["clipSliders"]!["panelOpen"]!.GetValue<bool>());

        var sliders = cut["clipSliders"]!;
        Assert.Equal(["25%", "50%", "100%"], sliders["texts"]!.AsArray().Select(t => t!.GetValue<string>()));
        var clip = cut["clipping"]!["clip"]!;
        var bounds = cut["clipping"]!["bounds"]!;
        // Each axis gets a different slider value, so swapped axes would be noticed.
        foreach (var (axis, v) in new[] { ("x", 0.25f), ("y", 0.5f), ("z", 1f) })
        {
            Assert.Equal(v, sliders[axis]!.GetValue<float>(), 2);
            var b = Rgba(bounds[axis]);
            // 0 cuts nothing (the plane at the far end), 1 cuts everything.
            float expected = b[1] - (b[1] - b[0]) * v;
            // The allowed error is 2 % of the axis length, so it scales with the size of the
            // model.
            Assert.Equal(expected, clip[axis]!.GetValue<float>(), 0.02f * (b[1] - b[0]));
        }
    }

    /// <summary>
    /// Compares float arrays element by element with an absolute tolerance, the limit itself
    /// included.
    /// </summary>
    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal though their bits differ, so a hash taken
        /// from the value could separate equal ones. A constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
