/*
 * Builds a one-case demo and checks that its source folder is open to its owner alone and does
 * hold DICOM files.
 */
using Vantorelle.CaseKit.Demo;

namespace Vantorelle.CaseKit.Tests;

public class DemoSourcesTests
{
    [Fact]
    public void GeneratedPlainSourcesAreOwnerOnly()
    {
        // File.GetUnixFileMode is not supported on Windows, so the test passes there without
        // checking.
        if (OperatingSystem.IsWindows()) return;
        using var tmp = new TempDir();
        var result = DemoBuilder.Build(new DemoOptions { OutDir = tmp.Path, Size = DemoSize.Small, Count = 1, Seed = 4, Password = "p" });
        var dir = result.Cases[0].SourceDir;
        // Exact equality: the mode must be 0700, and any group or other bit fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        Assert.NotEmpty(Directory.GetFiles(dir, "*.dcm", SearchOption.AllDirectories));
    }
}
