/*
 * Drives the viewer's panels, toolbar and key overview with scripts and checks the JSON states
 * they log. Shown and Lit reduce a state to panel and button names, and AssertNoOverlap checks the
 * geometry. A state holds the sections its script line asks for, so a test must request the ones
 * its helpers read. States are numbered in the order the script logs them, which ties each
 * assertion to a position in the script.
 */
using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>The panels share their place one at a time and open only when asked, driven by scripts.</summary>
[Collection(WorldCollection.Name)]
public sealed class PanelScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public PanelScriptTests(CaseFixture cases) => _cases = cases;

    /// <summary>
    /// Leaves out listTab and listFilter, which the state reports as panels of their own, so a test
    /// can expect just "list". AssertNoOverlap reads the unfiltered array and still covers them.
    /// </summary>
    private static string[] Shown(JsonObject s) =>
        s["panels"]!["shown"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()).Where(n => n is not ("listTab" or "listFilter")).ToArray();

    private static string[] Lit(JsonObject s) =>
        s["toolbar"]!["buttons"]!.AsArray().Where(b => b!["pressed"]!.GetValue<bool>()).Select(b => b!["name"]!.GetValue<string>()).ToArray();

    /// <summary>
    /// Needs the panels and screen sections. A rectangle is left, top, width, height in pixels, and
    /// the right and bottom edges may pass the window by half a pixel to allow for rounding.
    /// </summary>
    private static void AssertNoOverlap(JsonObject s, string when)
    {
        var rects = s["panels"]!["shown"]!.AsArray()
            .Select(p => (name: p!["name"]!.GetValue<string>(), r: p["rectPx"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray())).ToList();
        float w = s["screen"]!["widthPx"]!.GetValue<float>(), h = s["screen"]!["heightPx"]!.GetValue<float>();
        foreach (var (name, r) in rects)
            Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= w + 0.5f && r[1] + r[3] <= h + 0.5f, $"{when}: {name} leaves the window");
        // Starting j after i compares each pair once and no panel with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].r, rects[j].r);
                // Two rectangles are apart when one ends where the other starts, or before, on
                // either axis. Touching edges pass: [0, 0, 300, 700] and [300, 0, 200, 700] are
                // apart because 0 + 300 <= 300.
                bool apart = a[0] + a[2] <= b[0] || b[0] + b[2] <= a[0] || a[1] + a[3] <= b[1] || b[1] + b[3] <= a[1];
                Assert.True(apart, $"{when}: {rects[i].name} [{string.Join(", ", a)}] overlaps {rects[j].name} [{string.Join(", ", b)}]");
            }
    }

    /// <summary>
    /// All steps run in one viewer, each starting from the panels the step before left open.
    /// Adding, removing or moving a step can change what the later ones should show.
    /// </summary>
    [Theory]
    [InlineData("1024x700")]
    [InlineData("1920x1200")]
    public void PanelsTakeTurnsWithoutOverlapAndClosingOneOpensNoOther(string size)
    {
        // Each step: keys or clicks, then the state. Names of the steps say what was done.
        (string step, string input)[] steps =
        [
            ("start", ""),
            ("report open", "key p\nwait-until report-shown 30"),
            ("report closed", "key p"),
            ("board", "key e"),
            ("clipping over the board", "key x"),
            ("measuring over the clipping", "key m"),
            ("board over the measuring", "key e"),
            ("list tab over the board", "click-object StructListBtn"),
            ("clipping over the list", "key x"),
            ("clipping closed", "key x"),
            ("list closed by its tab", "click-object StructListBtn"),
            ("board with the list closed", "key e"),
            ("board closed", "key e"),
            ("display button", "key v"),
            ("display button again", "key v"),
        ];
        // Each step logs exactly one state, so step i is state i. The two frames give the viewer
        // time to act on the input before the state is taken.
        var script = $"wait-until loaded\nresize {size}\n" + string.Concat(steps.Select(s => $"{s.input}\nframes 2\nstate - screen panels toolbar\n"));
        var r = ScriptTests.Run(_cases, CaseFixture.Good, script);
        Assert.True(r.Code == 0, r.Log);
        // Step names become keys and must be unique, since ToDictionary throws on a duplicate.
        var states = steps.Select((s, i) => (s.step, state: r.State(i))).ToDictionary(x => x.step, x => x.state);
        foreach (var (step, s) in states)
        {
            AssertNoOverlap(s, step);
            // These four compete for one place and at most one may hold it. The report is not
            // counted here; its steps are checked by name below.
            var place = Shown(s).Where(n => n is "list" or "messages" or "clipping" or "measure").ToArray();
            Assert.True(place.Length <= 1, $"{step}: {string.Join(", ", place)} share the place");
        }

        string[] Names(string step) => Shown(states[step]);
        Assert.Equal(["list"], Names("start"));
        Assert.Equal(["report"], Names("report open"));
        // The report closes and the list it had hidden comes back; the message board stays closed.
        Assert.Equal(["list"], Names("report closed"));
        Assert.Empty(Lit(states["report closed"]));
        Assert.Equal(["messages"], Names("board"));
        Assert.Equal(["clipping"], Names("clipping over the board"));
        Assert.Equal(["SanweiBtn"], Lit(states["clipping over the board"]));
        Assert.Equal(["measure"], Names("measuring over the clipping"));
        Assert.Equal(["GongjuBtn"], Lit(states["measuring over the clipping"]));
        Assert.Equal(["messages"], Names("board over the measuring"));
        // The list's tab takes the place back from the board, whose button goes out.
        Assert.Equal(["list"], Names("list tab over the board"));
        Assert.Empty(Lit(states["list tab over the board"]));
        Assert.Equal(["clipping"], Names("clipping over the list"));
        // The list held the place when the clipping panel took it, so it returns. After "board
        // closed" below nothing returns, because the list had been closed by its tab.
        Assert.Equal(["list"], Names("clipping closed"));
        Assert.Empty(Names("list closed by its tab"));
        // A list the user closed stays closed after the board.
        Assert.Equal(["messages"], Names("board with the list closed"));
        Assert.Empty(Names("board closed"));
        // The place is empty before both presses of v, and neither may bring up a panel.
        Assert.Empty(Names("display button"));
        Assert.Empty(Names("display button again"));
    }

    [Fact]
    public void F1AndQuestionMarkShowEveryKeyAndMouseAction()
    {
        // The five states follow F1, F1 again, the question mark, the click, and Escape. The
        // string is not interpolated, so $x and $y reach the script as written and the click lands
        // on the point from the project line.
        var r = ScriptTests.Run(_cases, CaseFixture.Good, """
            wait-until loaded
            resize 1024x700
            key f1
            frames 2
            state - shortcuts toolbar screen
            key f1
            frames 2
            state - shortcuts
            text ?
            frames 2
            state - shortcuts
            # a click anywhere closes it and is nobody else's: the model is not picked
            project 0 -20 0
            click $x $y
            frames 2
            state - shortcuts list
            # over an open message board, Escape closes only the overview
            key e
            text ?
            key escape
            frames 2
            state - shortcuts panels
            """);
        Assert.True(r.Code == 0, r.Log);
        var open = r.State(0);
        var overlay = open["shortcuts"]!;
        Assert.True(overlay["open"]!.GetValue<bool>());
        Assert.Equal(0, overlay["cut"]!.GetValue<int>());
        // The limits are the 1024x700 window set by the script, here without the half pixel
        // allowed to panels.
        var rect = overlay["rectPx"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        Assert.True(rect[0] >= 0 && rect[1] >= 0 && rect[0] + rect[2] <= 1024 && rect[1] + rect[3] <= 700, string.Join(", ", rect));
        // A toolbar key needs a row with exactly its shortcut and its tooltip, so changing a
        // tooltip without the overview's row fails the test.
        var rows = overlay["rows"]!.AsArray().Select(x => (keys: x!["keys"]!.GetValue<string>(), action: x["action"]!.GetValue<string>())).ToList();
        // Every toolbar key, with what its button says it does.
        foreach (var b in open["toolbar"]!["buttons"]!.AsArray().Where(b => b!["shortcut"] is not null))
            Assert.Contains(rows, x => x.keys == b!["shortcut"]!.GetValue<string>() && x.action == b["tooltip"]!.GetValue<string>());
        // A part of the keys text is enough here, so one row may name several keys.
        foreach (var keys in new[] { "左键拖动", "右键或中键拖动", "D", "Esc", "Ctrl + Z", "F1 / ?" })
            Assert.Contains(rows, x => x.keys.Contains(keys));
        Assert.Equal([true, false, true, false, false], Enumerable.Range(0, 5).Select(i => r.State(i)["shortcuts"]!["open"]!.GetValue<bool>()));
        // The click went to a point projected from the model, so an empty selection shows that the
        // overview kept it.
        Assert.Null(r.State(3)["list"]!["selected"]);
        // The board still holds the place, so one Escape closed the overview and nothing beneath
        // it.
        Assert.Equal("messages", r.State(4)["panels"]!["place"]!.GetValue<string>());
    }

    [Fact]
    public void TheCameraButtonIsNotLitWithoutACameraAndItsNoticeShowsAboveTheList()
    {
        // The provider is static and shared by the whole process, so it is put back in the finally
        // block even when an assertion fails.
        var saved = Vantorelle.Engine.WebCamTexture.Provider;
        try
        {
            Vantorelle.Engine.WebCamTexture.Provider = new Vantorelle.Engine.NoWebCamProvider();
            var r = ScriptTests.Run(_cases, CaseFixture.Good, """
                wait-until loaded
                key c
                frames 2
                state - toolbar backdrop panels
                wait-shown CameraNotice
                """);
            Assert.True(r.Code == 0, r.Log);
            var s = r.State(0);
            Assert.Equal(Vantorelle.Viewer.Render.CameraCtl.NoCameraText, s["backdrop"]!["notice"]!.GetValue<string>());
            Assert.DoesNotContain("ArBtn", Lit(s));
            Assert.Equal(["list"], Shown(s));
            // Single also fails when there is no notice or more than one.
            var notice = s["panels"]!["notices"]!.AsArray().Single()!;
            Assert.True(notice["abovePanels"]!.GetValue<bool>());
        }
        finally { Vantorelle.Engine.WebCamTexture.Provider = saved; }
    }
}
