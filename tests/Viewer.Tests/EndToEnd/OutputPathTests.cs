/*
 * Checks that an output path that cannot be written is reported, first by asking
 * OutputPath.Problem directly, then by running the viewer and the DICOM window with such a path.
 * The bad paths run through an ordinary file in the temp folder, which a static field creates
 * before the tests use it.
 */
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>Files the viewer is told to write, where they cannot be: refused before anything runs, with exit 4 and the path named.</summary>
public class OutputPathTests
{
    /// <summary>A file that stands where a folder would have to be made.</summary>
    public static readonly string Blocked = MakeBlocker();

    /// <summary>
    /// The process id keeps test processes that run side by side from sharing the file, and writing
    /// replaces one left under the same name.
    /// </summary>
    private static string MakeBlocker()
    {
        var file = Path.Combine(Path.GetTempPath(), $"vantorelle-blocker-{Environment.ProcessId}");
        File.WriteAllText(file, "a file, not a folder");
        return file;
    }

    [Theory]
    [InlineData("shot.png", null)]
    [InlineData("new/folders/shot.png", null)]
    [InlineData("{blocked}/shot.png", "is a file, not a folder")]
    [InlineData("{blocked}/a/b/shot.png", "is a file, not a folder")]
    [InlineData("{tmp}", "it is a folder")]
    public void APathIsWritableOrSaysWhyNot(string path, string? why)
    {
        // Attribute arguments must be constants, so the paths that depend on the machine are
        // filled in here.
        path = path.Replace("{blocked}", Blocked).Replace("{tmp}", Path.GetTempPath());
        var problem = OutputPath.Problem(Path.IsPathRooted(path) ? path : Path.Combine(Path.GetTempPath(), "vantorelle-out", path));
        if (why is null) Assert.Null(problem);
        else Assert.Contains(why, problem);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScreenshotOptionThatCannotBeWrittenEndsWithExit4(bool loading)
    {
        var log = new StringWriter();
        var path = Path.Combine(Blocked, "out", "shot.png");
        // Nothing in this test serves this address, so the expected exit code has to come from the
        // path check and not from a load.
        var settings = new ViewerSettings { BaseUrl = "http://127.0.0.1:9", CaseId = "x", AccessToken = "t" };
        int code = ViewerApp.Run(new ViewerRunOptions
        {
            SkipPortal = true, Settings = settings, Headless = true, ExitAfterLoad = true,
            Screenshot = loading ? null : path, LoadingScreenshot = loading ? path : null,
        }, log);
        Assert.Equal(ViewerApp.ExitCannotWrite, code);
        // The message names the whole path asked for and the file that blocks it, here two levels
        // above shot.png.
        Assert.Contains($"cannot write {path}: {Blocked} is a file, not a folder", log.ToString());
    }
    [Fact]
    public void TheDicomWindowsScreenshotThatCannotBeWrittenEndsWithExit4()
    {
        var log = new StringWriter();
        var path = Path.Combine(Blocked, "shot.png");
        // The test creates no any.dcm, so the screenshot path has to be refused before the missing
        // input matters.
        int code = Vantorelle.Viewer.DicomFile.DicomShowApp.Run(new Vantorelle.Viewer.DicomFile.DicomShowOptions { Path = "any.dcm", Screenshot = path }, log);
        Assert.Equal(ViewerApp.ExitCannotWrite, code);
        Assert.Contains($"cannot write {path}", log.ToString());
    }
}
