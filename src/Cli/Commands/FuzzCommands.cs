/*
 * Turns a command line into a fuzzing session on one reader. Run gets the target from Create,
 * prepares it in a temporary folder and then takes one of three paths: replay a stored file,
 * rebuild and run a single input of a seed, or hand the whole count to FuzzRunner. Prepare comes
 * before all three, and the clean-up at the end runs whichever path was taken, also after an
 * exception.
 */
using System.CommandLine;
using Vantorelle.Cli.Fuzz;

namespace Vantorelle.Cli.Commands;

/// <summary>
/// <c>fuzz &lt;target&gt;</c>: mutations of real seeds (built from a small demo case) run against one
/// reader of outside input, each bounded in time and memory; prints
/// "fuzz &lt;target&gt;: N inputs, F failures, worst T ms, peak M MB" and writes failing inputs to a folder.
/// </summary>
public static class FuzzCommands
{
    /// <summary>
    /// The match is exact and case-sensitive; an unknown name gives null, which Run turns into an
    /// error message. A new target needs an arm here and its name in Targets, which only feeds the
    /// help and error texts.
    /// </summary>
    internal static FuzzTarget? Create(string name) => name switch
    {
        "dicom" => new DicomTarget(),
        "draco" => new DracoTarget(),
        "bundle" => new BundleTarget(),
        "record" => new RecordTarget(),
        "message" => new MessageTarget(),
        _ => null,
    };

    public const string Targets = "dicom, draco, bundle, record, message";

    public static void Register(RootCommand root)
    {
        var target = new Argument<string>("target") { Description = $"What to fuzz: {Targets}." };
        var count = new Option<int>("--count") { Description = "Number of inputs (default 10000).", DefaultValueFactory = _ => 10_000 };
        var seed = new Option<int>("--seed") { Description = "Seed of the run; input i of a run is the same for the same seed (default 1).", DefaultValueFactory = _ => 1 };
        // Has no default factory, so leaving it out yields 0, which Run replaces with half the
        // processors.
        var workers = new Option<int>("--workers") { Description = "Threads running inputs (default: half the processors)." };
        var outDir = new Option<string?>("--out") { Description = "Folder for failing inputs (default fuzz-failures/<target>)." };
        var input = new Option<string?>("--input") { Description = "Run one stored input (a failing input written earlier) and say what happened." };
        // Nullable so that input 0 can be told from no --index at all.
        var index = new Option<int?>("--index") { Description = "Make only input N of the seed, write it to the output folder and run it." };
        var cmd = new Command("fuzz", "Fuzz a reader of outside input with mutations of real seeds.") { target, count, seed, workers, outDir, input, index };
        cmd.SetAction(pr => Run(pr.GetValue(target)!, pr.GetValue(count), pr.GetValue(seed), pr.GetValue(workers), pr.GetValue(outDir), pr.GetValue(input), pr.GetValue(index)));
        root.Subcommands.Add(cmd);
    }

    private static int Run(string name, int count, int seed, int workers, string? outDir, string? input, int? index)
    {
        var target = Create(name);
        if (target is null)
        {
            Console.Error.WriteLine($"fuzz: unknown target \"{name}\" (targets: {Targets})");
            return 1;
        }
        if (count < 1)
        {
            Console.Error.WriteLine("fuzz: --count must be at least 1");
            return 1;
        }
        // The readers' log lines (a slice store read, a truncated file) would drown the figures.
        Engine.Debug.DefaultSink = null;
        var work = Directory.CreateTempSubdirectory("vantorelle-fuzz-");
        try
        {
            target.Prepare(work.FullName, Console.Error);
            // Tested before --index, so --input wins when both are given. The 0 returned says that
            // the input was run; what happened to it is in the printed line.
            if (input is not null)
            {
                Console.WriteLine($"fuzz {name}: {input}: {FuzzRunner.RunOne(target, File.ReadAllBytes(input))}");
                return 0;
            }
            var dir = outDir ?? Path.Combine("fuzz-failures", name);
            if (index is { } i)
            {
                // The random source is made from the seed and the index alone, so input 57 needs
                // none of the inputs before it.
                var bytes = target.Make(FuzzRunner.InputRandom(seed, i));
                var file = Path.Combine(Directory.CreateDirectory(dir).FullName, $"{name}-s{seed}-{i}.bin");
                // Saved before it is run, so the bytes are on disk even if running them ends the
                // process.
                File.WriteAllBytes(file, bytes);
                Console.WriteLine($"fuzz {name}: {file} ({bytes.Length} bytes): {FuzzRunner.RunOne(target, bytes)}");
                return 0;
            }
            // Eight processors give 4 workers; a single one gives 1 / 2 = 0, which Max raises to
            // 1.
            if (workers <= 0) workers = Math.Max(1, Environment.ProcessorCount / 2);
            Console.Error.WriteLine($"fuzz {name}: {target.Description}; {count} inputs on {workers} threads, seed {seed}");
            var r = FuzzRunner.Run(target, count, seed, workers, dir, Console.Error);
            Console.WriteLine(r.Line(name));
            // Taken is what remains: 10,000 inputs with 9,000 refused and 3 failures leave 997.
            // This goes to standard error, so standard output holds just the result line.
            Console.Error.WriteLine($"fuzz {name}: {r.Refused} refused as bad input, {r.Inputs - r.Refused - r.Failures} taken; most allocated by one input {r.MostAllocated / 1e6:F1} MB (input {r.MostAllocatedIndex}); {r.Elapsed.TotalSeconds:F1} s"
                + (r.Failures > 0 ? $"; failing inputs in {Path.GetFullPath(dir)}" : ""));
            return r.Failures == 0 ? 0 : 1;
        }
        finally
        {
            (target as MessageTarget)?.Stop();
            // Runs after a MessageTarget has been stopped. An IOException from the delete is
            // swallowed, because thrown from here it would replace the run's exit code or its own
            // exception.
            try { work.Delete(true); } catch (IOException) { }
        }
    }
}
