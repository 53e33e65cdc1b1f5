/*
 * Tests how a script argument becomes a source: null gives none, "-" reads standard input, and
 * anything else is a file path. TryOpen returns false only for the unreadable file, and then
 * writes the reason to the error writer.
 */
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Tests.Scripting;

public class ScriptSourceTests
{
    [Fact]
    public void ACommandLineOpensAFileStandardInputOrNothingAndSaysWhyAFileCannotBeRead()
    {
        // Shared by all the calls: it must still be empty after the successful ones, so the final
        // message stands at its very start.
        var error = new StringWriter();
        Assert.True(ScriptSource.TryOpen(null, "x", TextReader.Null, error, out var none));
        Assert.Null(none);

        Assert.True(ScriptSource.TryOpen("-", "x", new StringReader("frames 1\n"), error, out var stdin));
        Assert.Equal("standard input", stdin!.Name);
        // A file is Complete once opened, but standard input is not, even when its text is already
        // at hand.
        Assert.False(stdin.Complete);

        var file = Path.Combine(Path.GetTempPath(), $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "frames 1\nquit\n");
        try
        {
            Assert.True(ScriptSource.TryOpen(file, "x", TextReader.Null, error, out var fromFile));
            Assert.True(fromFile!.Complete);
            Assert.Equal(2, fromFile.Peek().Count());
        }
        finally { File.Delete(file); }
        Assert.Equal("", error.ToString());

        // The folder is missing too, which must be reported like a missing file; the second
        // argument becomes the message's prefix.
        var missing = Path.Combine(Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}", "script.txt");
        Assert.False(ScriptSource.TryOpen(missing, "dicom", TextReader.Null, error, out var failed));
        Assert.Null(failed);
        Assert.StartsWith($"dicom: cannot read the script {missing}: ", error.ToString());
    }
}
