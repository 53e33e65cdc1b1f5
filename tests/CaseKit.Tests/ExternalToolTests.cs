/*
 * Runs real programs (printf, ls, sleep) through ExternalTool, so it needs a system that has them.
 */
using Vantorelle.Tools;

namespace Vantorelle.CaseKit.Tests;

/// <summary>The one runner for external tools: arguments reach the program unchanged, failures are told apart.</summary>
public sealed class ExternalToolTests
{
    [Fact]
    public void ArgumentsReachTheProgramAsGivenWithoutAShell()
    {
        // A shell would split, expand or drop these; the empty one shows that even a blank
        // argument is passed on.
        string[] args = ["a file name.drc", "$(touch /tmp/vt-injected)", "; rm -rf x", "'quoted'", "\"dq\"", ""];
        var r = ExternalTool.RunChecked("printf", ["%s\n", .. args]);
        // printf repeats its format for each argument, so the output ends in a newline and Split
        // leaves one extra empty piece, which [..^1] drops.
        Assert.Equal(args, r.StdOut.Split('\n')[..^1]);
        Assert.False(File.Exists("/tmp/vt-injected"));
    }

    [Fact]
    public void FailureMissingToolAndTimeLimitAreDistinctOutcomes()
    {
        // A non-zero exit comes back as a result; the exception comes only from EnsureSuccess.
        var failed = ExternalTool.Run("ls", ["/no/such/folder"]);
        Assert.False(failed.Succeeded);
        Assert.NotEmpty(failed.StdErr);
        var e = Assert.Throws<ToolFailedException>(() => failed.EnsureSuccess());
        Assert.Contains("/no/such/folder", e.Message);

        var missing = Assert.Throws<ToolNotFoundException>(() => ExternalTool.Run("vantorelle-no-such-tool", [], new ToolOptions { InstallHint = "install it" }));
        Assert.Contains("install it", missing.Message);

        Assert.Throws<TimeoutException>(() => ExternalTool.Run("sleep", ["30"], new ToolOptions { Timeout = TimeSpan.FromMilliseconds(200) }));
    }
}
