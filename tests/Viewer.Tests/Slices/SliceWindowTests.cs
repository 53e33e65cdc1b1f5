using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Tests.EndToEnd;

namespace Vantorelle.Viewer.Tests.Slices;

/// <summary>
/// The slice picture as drawn in a real window (needs an X display; the test script starts a
/// virtual one). Kept with the tests that run on their own, so no other window opens meanwhile.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class SliceWindowTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public SliceWindowTests(CaseFixture cases) => _cases = cases;

    private static float F(JsonNode? n) => n!.GetValue<float>();

    [Fact]
    public void TheStomachOnThePatientsLeftIsDrawnOnTheScreensRight()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.NotEqual("1", Environment.GetEnvironmentVariable("VANTORELLE_TEST_DISPLAY"));
            return;
        }
        // The demo thorax has the stomach's air under the left dome (patient x ≈ +55 mm, y ≈ −20 mm,
        // z ≈ −125 mm) and the liver in the same place on the right.
        var shot = Path.Combine(_cases.Root, "shots", "slice-left-right.png");
        var r = ScriptTests.Run(_cases, CaseFixture.Good, $"""
            resize 1600x1000
            wait-until loaded
            click-object LiandongBtn
            frames 2
            key up
            key up
            key up
            key up
            key up
            key up
            key up
            frames 2
            state - slices
            screenshot {shot}
            """, headless: false);
        Assert.True(r.Code == 0, r.Log);
        var s = r.State(0)["slices"]!;
        var series = s["series"]!;
        var origin = new Vector3(F(series["firstPositionMm"]![0]), F(series["firstPositionMm"]![1]), F(series["firstPositionMm"]![2]));
        float sp = F(series["spacingMm"]![0]);
        int rows = series["rows"]!.GetValue<int>(), cols = series["cols"]!.GetValue<int>();
        Assert.Equal(7, s["curindex"]!.GetValue<int>());
        var rect = s["picture"]!["rectPx"]!;
        Vector2 Screen(float x, float y) => new(
            F(rect[0]) + ((x - origin.X) / sp + 0.5f) / cols * F(rect[2]),
            F(rect[1]) + ((y - origin.Y) / sp + 0.5f) / rows * F(rect[3]));
        var stomach = Screen(55, -20);
        var liver = Screen(-55, -20);
        Assert.True(stomach.X > liver.X, "the patient's left is on the screen's right");

        var img = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            float Mean(Vector2 c)
            {
                float sum = 0;
                for (int dy = -4; dy <= 4; dy += 2)
                    for (int dx = -4; dx <= 4; dx += 2)
                    {
                        var p = Raylib_cs.Raylib.GetImageColor(img, (int)c.X + dx, (int)c.Y + dy);
                        sum += (p.R + p.G + p.B) / 3f;
                    }
                return sum / 25;
            }
            float air = Mean(stomach), tissue = Mean(liver);
            Assert.True(air < 90 && tissue > air + 100, $"stomach air {air:F0} on the right, liver {tissue:F0} on the left");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }
}
