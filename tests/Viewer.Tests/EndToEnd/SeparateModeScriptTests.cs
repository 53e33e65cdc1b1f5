/*
 * Runs one script that makes the same background drag twice, first with separate mode on and then
 * with it off, and compares the camera directions of the three states written around the drags.
 */
namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>Separate mode (分离): a drag on the background does not orbit the model while it is on; after it, drags orbit again.</summary>
[Collection(WorldCollection.Name)]
public sealed class SeparateModeScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public SeparateModeScriptTests(CaseFixture cases) => _cases = cases;

    [Fact]
    public void ABackgroundDragOrbitsOnlyOutsideSeparateMode()
    {
        // The key S switches the mode on and, pressed again, off. Both drags start at (150, 300),
        // beside the model, since a drag on a structure would not test the background.
        var r = ScriptTests.Run(_cases, CaseFixture.Good, """
            wait-until loaded
            state - camera
            key S
            drag 150 300 350 300
            state - camera mode
            key S
            drag 150 300 350 300
            state - camera mode
            """);
        Assert.True(r.Code == 0, r.Log);
        var (before, separating, after) = (r.State(0), r.State(1), r.State(2));
        Assert.Equal("FenliBtn", separating["mode"]!["tool"]!.GetValue<string>());
        Assert.True(separating["mode"]!["flags"]!["navigationLocked"]!.GetValue<bool>());
        float turned = ScriptTests.Deg(ScriptTests.V(before["camera"]!["forward"]), ScriptTests.V(separating["camera"]!["forward"]));
        Assert.True(turned < 0.5f, $"separate mode orbited by {turned}°");
        // Measured from the state inside separate mode, so only the second drag counts. The limit
        // of 20 degrees merely tells a real orbit from none.
        float orbit = ScriptTests.Deg(ScriptTests.V(separating["camera"]!["forward"]), ScriptTests.V(after["camera"]!["forward"]));
        Assert.True(orbit > 20, $"the drag after separate mode turned only {orbit}°");
    }
}
