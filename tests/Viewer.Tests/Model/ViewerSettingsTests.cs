/*
 * Checks how ViewerSettings.Load combines its sources: explicit arguments win over environment
 * variables, which win over the JSON settings file. Each test passes its own environment lookup as
 * a delegate, so the variables of the machine running the tests play no part. The files live in a
 * temporary directory that Dispose deletes.
 */
namespace Vantorelle.Viewer.Tests.Model;

public sealed class ViewerSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantorelle-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void CommandLineOverridesEnvironmentWhichOverridesTheSettingsFile()
    {
        // The expected value is the bare tok-file, so padding and newline must be trimmed; the
        // "Bearer " prefix of the next file must go too.
        File.WriteAllText(Path.Combine(_dir, "file.token"), "  tok-file\n");
        File.WriteAllText(Path.Combine(_dir, "env.token"), "Bearer tok-env");
        var settings = Path.Combine(_dir, "viewer.json");
        // The tokenFile entry is relative and must resolve against the directory of the settings
        // file, not the working directory.
        File.WriteAllText(settings, """{"baseUrl":"http://file","caseId":"c-file","tokenFile":"file.token"}""");
        var env = new Dictionary<string, string?> { [ViewerSettings.CaseVariable] = "c-env", [ViewerSettings.TokenFileVariable] = Path.Combine(_dir, "env.token") };

        var fromFile = ViewerSettings.Load(settingsFile: settings, environment: _ => null);
        Assert.Equal(("http://file", "c-file", "tok-file"), (fromFile.BaseUrl, fromFile.CaseId, fromFile.AccessToken));

        var mixed = ViewerSettings.Load(baseUrl: "http://cli", settingsFile: settings, environment: k => env.GetValueOrDefault(k));
        Assert.Equal(("http://cli", "c-env", "tok-env"), (mixed.BaseUrl, mixed.CaseId, mixed.AccessToken));
        Assert.True(mixed.IsComplete);
    }

    [Fact]
    public void NothingIsBuiltIn()
    {
        var s = ViewerSettings.Load(settingsFile: Path.Combine(_dir, "absent.json"), environment: _ => null);
        Assert.Equal(("", "", ""), (s.BaseUrl, s.CaseId, s.AccessToken));
        Assert.False(s.IsComplete);
    }

    [Fact]
    public void AMissingTokenFileIsAClearError()
    {
        var e = Assert.Throws<FileNotFoundException>(() => ViewerSettings.Load(tokenFile: Path.Combine(_dir, "nope"), settingsFile: "", environment: _ => null));
        Assert.Contains("token file not found", e.Message);
    }
}
