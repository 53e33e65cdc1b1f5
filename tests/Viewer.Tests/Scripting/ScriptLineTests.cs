/*
 * Tests the two stages of reading a script line. ScriptLine.Parse splits text into a command and
 * arguments, or returns null when there is nothing to run; ScriptRegistry.Parse then checks the
 * arguments for that command. A bad argument throws a ScriptException with the exit code for a bad
 * line, before anything is executed.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Tests.Scripting;

public class ScriptLineTests
{
    /// <summary>
    /// A "#" starts a comment only at the start of a word, so out#1.json stays whole. The command
    /// is lowered while arguments keep their case, quotes hold spaces together, and \" and \n are
    /// unescaped inside them.
    /// </summary>
    [Theory]
    [InlineData("  click 10 20  # a comment", "click", new[] { "10", "20" })]
    [InlineData("click-object \"‹ 病例列表\"", "click-object", new[] { "‹ 病例列表" })]
    [InlineData("STATE out#1.json", "state", new[] { "out#1.json" })]
    [InlineData("text \"say \\\"hi\\\"\\n\"", "text", new[] { "say \"hi\"\n" })]
    [InlineData("key ctrl+a", "key", new[] { "ctrl+a" })]
    public void SplitsCommandsAndArguments(string text, string command, string[] args)
    {
        var line = ScriptLine.Parse(7, text)!;
        Assert.Equal((7, command), (line.Number, line.Command));
        Assert.Equal(args, line.Args);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# only a comment")]
    [InlineData("\t# indented comment")]
    public void BlankAndCommentLinesAreSkipped(string text) => Assert.Null(ScriptLine.Parse(1, text));

    /// <summary>
    /// For the text command Rest keeps everything after the command, including a "#" that would
    /// begin a comment elsewhere.
    /// </summary>
    [Fact]
    public void TextTakesTheRestOfTheLine()
    {
        var r = ScriptRegistry.Default;
        Assert.Equal("患者 # not a comment", ScriptLine.Parse(1, "text 患者 # not a comment")!.Rest);
        // A bad argument names itself (ReadmeScriptingTests checks the README against every command).
        var e = Assert.Throws<ScriptException>(() => r.Parse(ScriptLine.Parse(1, "resize big")!));
        Assert.Equal(ScriptRunner.ExitBadLine, e.ExitCode);
        Assert.Contains("WIDTHxHEIGHT", e.Message);
        Assert.Throws<ScriptException>(() => r.Parse(ScriptLine.Parse(1, "key hyper")!));
        // One argument can name several keys; they come back in written order, modifier first.
        Assert.Equal([KeyCode.LeftControl, KeyCode.A], ScriptLine.Parse(1, "key ctrl+a")!.Keys(0));
        Assert.Equal([KeyCode.Return], ScriptLine.Parse(1, "key Enter")!.Keys(0));
    }
    /// <summary>
    /// The largest float is about 3.4028e38, so 1e39 and -4e38 are well-formed numbers that do not
    /// fit. They get another reason than NaN and Infinity, which are refused as not being numbers.
    /// </summary>
    [Theory]
    [InlineData("move 1e39 10", "beyond the range of a float")]
    [InlineData("project 1 2 -4e38", "beyond the range of a float")]
    [InlineData("click 10 NaN", "must be a number")]
    [InlineData("drag 0 0 Infinity 5", "must be a number")]
    public void NumbersAFloatCannotHoldFailTheLineCheck(string text, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRegistry.Default.Parse(ScriptLine.Parse(1, text)!));
        Assert.Equal(ScriptRunner.ExitBadLine, e.ExitCode);
        Assert.Contains(reason, e.Message);
        // The largest float is still a number.
        Assert.NotNull(ScriptRegistry.Default.Parse(ScriptLine.Parse(1, "move 3.4e38 10")!));
    }
}
