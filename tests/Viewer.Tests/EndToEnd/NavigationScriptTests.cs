/*
 * Runs one viewer script that repeats an orbit, a pan and a zoom drag at three frame times, then
 * compares how far the camera moved each time. Every rate logs four camera states, one before its
 * first gesture and one after each gesture, and the loop reads them back by index. The rates, the
 * script block and those indices must therefore stay in step.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>Camera navigation driven by scripts: a gesture moves the view by its length, whatever the frame rate.</summary>
[Collection(WorldCollection.Name)]
public sealed class NavigationScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public NavigationScriptTests(CaseFixture cases) => _cases = cases;

    private static Vector3 V(JsonNode? n) => ScriptTests.V(n);

    [Fact]
    public void TheSameDragOrbitsPansAndZoomsAlikeAt10_30And60FramesASecond()
    {
        // One second of each gesture at each rate: 200 px orbit, 120 px pan (right drag), 60 px pinch (Ctrl + drag).
        var rates = new[] { (fps: 10, dt: "0.1"), (fps: 30, dt: "0.0333333"), (fps: 60, dt: "0.0166667") };
        // Each drag takes as many frames as its rate, so frames times frame time is one second.
        // The blank last line ends each block with a line break; without it the next frame-time
        // would join the state line.
        var script = "wait-until loaded\n" + string.Concat(rates.Select(r => $"""
            frame-time {r.dt}
            key h
            frames 2
            state - camera
            drag 640 450 840 450 left {r.fps}
            state - camera
            drag 640 450 760 450 right {r.fps}
            state - camera
            key-down ctrl
            drag 640 450 640 390 left {r.fps}
            key-up ctrl
            state - camera

            """));
        var r = ScriptTests.Run(_cases, CaseFixture.Good, script);
        Assert.True(r.Code == 0, r.Log);

        var turns = new List<float>();
        var pans = new List<float>();
        var zooms = new List<float>();
        for (int i = 0; i < rates.Length; i++)
        {
            // Rate i owns states 4i to 4i + 3; for 30 frames a second (i = 1) these are 4 to 7.
            var (start, orbited, panned, zoomed) = (r.State(4 * i)["camera"]!, r.State(4 * i + 1)["camera"]!, r.State(4 * i + 2)["camera"]!, r.State(4 * i + 3)["camera"]!);
            turns.Add(ScriptTests.Deg(V(start["forward"]), V(orbited["forward"])));
            pans.Add(Vector3.Distance(V(orbited["position"]), V(panned["position"])));
            zooms.Add(panned["distanceToPivot"]!.GetValue<float>() - zoomed["distanceToPivot"]!.GetValue<float>());
        }
        // 200 px at a quarter of a degree a pixel.
        Assert.Equal(50f, turns[2], 0.5f);
        foreach (var (what, values) in new[] { ("orbit", turns), ("pan", pans), ("zoom", zooms) })
        {
            // Checked before the ratio, because a gesture that never moved would pass it: 0 <= 0 *
            // 1.02.
            Assert.True(values.Min() > 0, $"{what} did not move: {string.Join(", ", values)}");
            Assert.True(values.Max() <= values.Min() * 1.02f, $"{what} differs between frame rates: {string.Join(", ", values)}");
        }
    }
}
