/*
 * Builds the "bench" command with one subcommand per benchmark class in this assembly. All finds
 * and instantiates the IBenchmark implementations, and Create wires each one's Run to its
 * subcommand, whose return value becomes the command's result.
 */
using System.CommandLine;
using System.Reflection;

namespace Vantorelle.Cli.Bench;

public static class BenchCommand
{
    /// <summary>
    /// Activator needs a public parameterless constructor on each implementation. Ordinal sorting
    /// keeps the listing order independent of reflection order.
    /// </summary>
    public static IReadOnlyList<IBenchmark> All() =>
        typeof(BenchCommand).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

    public static Command Create()
    {
        var bench = new Command("bench", "Run a benchmark against a peer measured in the same run.");
        foreach (var b in All())
        {
            var cmd = new Command(b.Name, b.Description);
            var rest = new Argument<string[]>("args") { Arity = ArgumentArity.ZeroOrMore, Description = "Benchmark options." };
            cmd.Arguments.Add(rest);
            // Each benchmark parses its own options, so tokens unknown to this command must pass
            // through instead of being reported as errors.
            cmd.TreatUnmatchedTokensAsErrors = false;
            var captured = b;
            cmd.SetAction(pr =>
            {
                var a = (pr.GetValue(rest) ?? []).Concat(pr.UnmatchedTokens).ToArray();
                return captured.Run(a);
            });
            bench.Subcommands.Add(cmd);
        }
        return bench;
    }
}
