/*
 * Compares the README's scripting section with ScriptRegistry.Default, so that a command,
 * condition or state key added on one side only fails a test. Each test cuts its part out of the
 * README lines, extracts the names with a regular expression, and hands both sets to Same. The
 * extraction depends on the README's layout: the opening words of each block, names in backticks,
 * and the dash after each state key.
 */
using System.Text.RegularExpressions;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Tests.Scripting;

/// <summary>The README's scripting section and the script registry name the same commands, conditions and state keys.</summary>
public partial class ReadmeScriptingTests
{
    /// <summary>
    /// Read once for the class; if the repository is not found, every test here fails while the
    /// type is initialised.
    /// </summary>
    private static readonly string[] Readme = File.ReadAllLines(Path.Combine(RepoRoot(), "README.md"));

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file, so
    /// the tests do not depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantorelle.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The lines from the first that starts with <paramref name="start"/> up to the next blank line.</summary>
    private static List<string> Block(string start)
    {
        int i = Array.FindIndex(Readme, l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(i >= 0, $"README has no line starting with {start}");
        return Readme.Skip(i).TakeWhile(l => l.Trim().Length > 0).ToList();
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Code();

    /// <summary>
    /// Matches innermost parentheses only, since the content may hold no other parenthesis; nested
    /// ones need repeated passes.
    /// </summary>
    [GeneratedRegex(@"\([^()]*\)")]
    private static partial Regex Parenthesis();

    [GeneratedRegex(@"^- `([A-Za-z]+)` — ")]
    private static partial Regex StateItem();

    /// <summary>
    /// Compares as sets, so repeats and order do not matter but letter case does. The message lists
    /// the differences in both directions, which tells the maintainer which side to edit.
    /// </summary>
    private static void Same(IEnumerable<string> documented, IEnumerable<string> registered, string what)
    {
        var doc = documented.ToHashSet(StringComparer.Ordinal);
        var reg = registered.ToHashSet(StringComparer.Ordinal);
        Assert.True(doc.SetEquals(reg),
            $"{what}: registered but not in the README: [{string.Join(", ", reg.Except(doc).Order())}]; " +
            $"in the README but not registered: [{string.Join(", ", doc.Except(reg).Order())}]");
    }

    [Fact]
    public void TheCommandTableListsEveryCommandAndNoOther()
    {
        // Each row's first cell holds one or more `usage` spans: the command is the first word of each.
        var rows = Block("| Command |").Skip(2);
        // Skip(2) drops the header and the separator row. Splitting at " | " leaves the first cell
        // with its leading bar, which the regex ignores; a span like `move X Y` then yields
        // "move".
        var documented = rows.SelectMany(r => Code().Matches(r.Split(" | ")[0]).Select(m => m.Groups[1].Value.Split(' ')[0]));
        Same(documented, ScriptRegistry.Default.Commands.Keys, "commands");
    }

    [Fact]
    public void TheConditionsParagraphListsEveryConditionAndNoOther()
    {
        // The names stand outside the parentheses that explain them.
        var text = string.Join(" ", Block("`wait-until` conditions:"));
        // The lead itself contains `wait-until` in backticks, which would otherwise count as a
        // condition.
        text = text["`wait-until` conditions:".Length..];
        string previous;
        // Each pass removes the innermost level: "a (b (c) d)" becomes "a (b  d)" and then "a ".
        // The loop ends when a pass changes nothing.
        do { previous = text; text = Parenthesis().Replace(text, ""); } while (text != previous);
        Same(Code().Matches(text).Select(m => m.Groups[1].Value), ScriptRegistry.Default.Conditions.Keys, "wait-until conditions");
    }

    [Fact]
    public void TheStateKeyListDescribesEveryPartAndNoOther()
    {
        int from = Array.FindIndex(Readme, l => l.StartsWith("`state` keys", StringComparison.Ordinal));
        Assert.True(from >= 0, "README has no state key list");
        // Runs to the `--record` line and not to a blank line as Block does, so blank lines inside
        // the list are allowed. Lines that are not key items simply fail to match.
        var items = Readme.Skip(from).TakeWhile(l => !l.StartsWith("`--record`", StringComparison.Ordinal))
            .Select(l => StateItem().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value);
        Same(items, ScriptRegistry.Default.StateParts.Select(p => p.Key), "state keys");
    }
}
