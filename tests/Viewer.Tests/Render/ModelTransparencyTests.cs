/*
 * Tests the transparency mode from both ends: as whole viewer runs driven by a script, and as a
 * value loaded by ViewerSettings. A run returns an exit code, a log and the states printed by each
 * "state -" line, which are read back by index. The settings test starts no viewer; it feeds the
 * loader a temporary file and a substitute environment.
 */
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Render;
using Vantorelle.Viewer.Tests.EndToEnd;

namespace Vantorelle.Viewer.Tests.Render;

/// <summary>The model's transparency mode: chosen in the settings, switched with its key or the script command.</summary>
[Collection(WorldCollection.Name)]
public sealed class ModelTransparencyTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public ModelTransparencyTests(CaseFixture cases) => _cases = cases;

    /// <summary>
    /// A missing key throws here, so a renamed state entry fails the test instead of comparing
    /// null.
    /// </summary>
    private static string Mode(JsonObject state) => state["transparency"]!["mode"]!.GetValue<string>();

    [Fact]
    public void TheKeyAndTheCommandSwitchTheModeAndOnlySemiTransparentStructuresArePeeled()
    {
        var r = ScriptTests.Run(_cases, CaseFixture.Good, """
            wait-until loaded
            state -
            key d
            state -
            transparency sorted
            state -
            transparency blended
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        // One entry for each "state -" line: the start value, the mode after key d, then the two
        // modes set by command. The key is pressed while the mode is sorted and leads to peeling.
        Assert.Equal(["sorted", "peeling", "sorted", "blended"], Enumerable.Range(0, 4).Select(i => Mode(r.State(i))));
        var first = r.State(0);
        // The expected number is counted from the structures' own render queues, 2500 and up, and
        // compared with what the viewer reports for its transparent layer.
        int semiTransparent = first["structures"]!.AsArray().Count(s => s!["renderQueue"]!.GetValue<int>() >= 2500);
        // Without this the next check could pass as zero equals zero.
        Assert.True(semiTransparent > 0);
        Assert.Equal(semiTransparent, first["transparency"]!["structuresOnTransparentLayer"]!.GetValue<int>());
        Assert.Equal(4, first["transparency"]!["peelingLayers"]!.GetValue<int>());
    }

    [Fact]
    public void AnUnknownModeIsABadLine()
    {
        // The script loads the model first, yet the bad word must still end the run with code 4
        // and be named in the log.
        var r = ScriptTests.Run(_cases, CaseFixture.Good, "wait-until loaded\ntransparency glass");
        Assert.Equal(4, r.Code);
        Assert.Contains("glass", r.Log);
    }

    [Fact]
    public void TheSettingComesFromTheFileTheEnvironmentOrTheCommandLine()
    {
        var dir = Directory.CreateTempSubdirectory("vantorelle-oit-settings-").FullName;
        try
        {
            var file = Path.Combine(dir, "viewer.json");
            File.WriteAllText(file, """{"transparency": "peeling"}""");
            string? env = null;
            // The lambda reads the variable env at each call, so assigning env changes later loads
            // without touching the process's real environment.
            Func<string, string?> environment = n => n == ViewerSettings.TransparencyVariable ? env : null;
            Assert.Equal(TransparencyMode.Peeling, ViewerSettings.Load(settingsFile: file, environment: environment).Transparency);
            env = "Blended";
            Assert.Equal(TransparencyMode.Blended, ViewerSettings.Load(settingsFile: file, environment: environment).Transparency);
            // All three sources are set and disagree: the file says peeling, the environment
            // Blended, the argument sorted. The argument wins, then the environment (in any letter
            // case), then the file; with none of them, even with the file missing, the mode is
            // sorted.
            Assert.Equal(TransparencyMode.Sorted, ViewerSettings.Load(settingsFile: file, environment: environment, transparency: "sorted").Transparency);
            Assert.Equal(TransparencyMode.Sorted, ViewerSettings.Load(settingsFile: Path.Combine(dir, "none.json"), environment: _ => null).Transparency);
            // A bad argument must throw and not fall back to the valid environment value.
            var e = Assert.Throws<InvalidDataException>(() => ViewerSettings.Load(settingsFile: file, environment: environment, transparency: "glass"));
            Assert.Contains("sorted, peeling or blended", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
