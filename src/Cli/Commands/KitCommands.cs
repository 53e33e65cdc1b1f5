/*
 * Builds the kit command with its two subcommands, pack and demo. Pack and Demo each declare their
 * options and return a command whose action gathers the values, calls the library (CasePacker or
 * DemoBuilder) and prints a summary. Both actions go through Run, which turns expected exceptions
 * into one error line and exit code 1, so code inside them reports a problem by throwing. Progress
 * and summaries go to standard output, warnings and errors to standard error.
 */
using System.CommandLine;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseKit.Dicom;

namespace Vantorelle.Cli.Commands;

/// <summary><c>kit pack</c> builds a case folder from real inputs; <c>kit demo</c> generates the demo cases.</summary>
public static class KitCommands
{
    public static void Register(RootCommand root)
    {
        var kit = new Command("kit", "Build encrypted cases for the case service.");
        kit.Subcommands.Add(Pack());
        kit.Subcommands.Add(Demo());
        root.Subcommands.Add(kit);
    }

    private static Command Pack()
    {
        var series = new Option<string>("--series") { Description = "Folder of one DICOM series (CT or MR; compressed files are decompressed with dcmtk first, other files skipped with a note).", Required = true };
        var structures = new Option<string>("--structures") { Description = "Structures file (JSON): label volume, and name, colour \"r g b\", opacity and labels or mesh file per structure.", Required = true };
        var output = new Option<string>("--out") { Description = "Cases directory; the case is written to <out>/<id>.", Required = true };
        var report = new Option<string?>("--report") { Description = "PDF report to include (default: the generated structure report)." };
        var noReport = new Option<bool>("--no-report") { Description = "Include no report." };
        // Not marked as required, since the structures file may supply the id; the action throws
        // when neither does.
        var id = new Option<string?>("--id") { Description = "Case id (letters, digits, '-', '_')." };
        var hospital = new Option<string?>("--hospital") { Description = "Hospital name." };
        var project = new Option<string?>("--project") { Description = "Service project (type) name." };
        var patient = new Option<string?>("--patient") { Description = "Patient name." };
        var inpatient = new Option<string?>("--inpatient") { Description = "In-patient number." };
        var replace = new Option<bool>("--replace") { Description = "Rebuild a case folder that exists already." };
        var cell = new Option<double>("--mesh-cell") { Description = "Cell size (mm) that label surfaces are built on.", DefaultValueFactory = _ => 1.4 };

        var cmd = new Command("pack", "Build a case folder (encrypted meshes, slice bundle, report and case.json) from a DICOM series and structures.");
        // An option is accepted on the command line only if it is in this array, so a new one has
        // to be declared above, listed here and read in the action.
        foreach (var o in new Option[] { series, structures, output, report, noReport, id, hospital, project, patient, inpatient, replace, cell })
            cmd.Options.Add(o);
        cmd.SetAction(parseResult => Run(() =>
        {
            // Made absolute before its folder is taken: for a bare "s.json" the folder would be an
            // empty string, and GetFullPath below needs a fully qualified base.
            string manifestPath = Path.GetFullPath(parseResult.GetValue(structures)!);
            var manifest = CaseManifest.Load(manifestPath);
            string baseDir = Path.GetDirectoryName(manifestPath)!;
            var h = manifest.Case ?? new ManifestHeader();
            // Each field takes the command line first, then the structures file, then an empty
            // string; the id has no such fallback and throws. Only null falls through, so
            // --hospital "" blanks a name that the file gives.
            var header = new CaseHeader(
                parseResult.GetValue(id) ?? h.Id ?? throw new ArgumentException("no case id: give --id or \"case\".\"id\" in the structures file"),
                parseResult.GetValue(hospital) ?? h.Hospital ?? "",
                parseResult.GetValue(project) ?? h.Project ?? "",
                parseResult.GetValue(patient) ?? h.Patient ?? "",
                parseResult.GetValue(inpatient) ?? h.InpatientNumber ?? "");
            var progress = new ConsoleProgress();
            progress.Report($"reading series {parseResult.GetValue(series)}");
            var ct = SeriesLoader.LoadFolder(parseResult.GetValue(series)!, progress);
            // Relative to the structures file, not the current directory: "labels.nrrd" named in
            // /data/k/s.json becomes /data/k/labels.nrrd. An absolute path stays as it is.
            // --series and --report are passed on as typed, so they follow the current directory.
            string? labelFile = manifest.Labels is null ? null : Path.GetFullPath(manifest.Labels, baseDir);
            // Needs the series loaded first, because the labels are aligned to it. Stays null when
            // the structures file names no label volume.
            LabelVolume? labels = labelFile is null ? null : LabelVolume.ReadNrrd(labelFile).AlignTo(ct, labelFile);
            string? reportPath = parseResult.GetValue(report);
            // Null means that no report was supplied; GenerateReport below then tells the packer
            // whether to make one.
            byte[]? reportBytes = null;
            if (reportPath is not null)
            {
                if (!File.Exists(reportPath)) throw new InvalidDataException($"{reportPath}: report not found");
                reportBytes = File.ReadAllBytes(reportPath);
                // Looks at the first five bytes only, and a shorter file fails too. It stops a
                // wrong file from being packed as the report but does not show that the rest can
                // be read.
                if (!reportBytes.AsSpan().StartsWith("%PDF-"u8)) throw new InvalidDataException($"{reportPath}: not a PDF document");
            }
            var result = CasePacker.Pack(new PackOptions
            {
                Header = header,
                Series = ct,
                Labels = labels,
                Structures = manifest.ToInputs(baseDir),
                Report = reportBytes,
                GenerateReport = !parseResult.GetValue(noReport),
                Replace = parseResult.GetValue(replace),
                MeshCellMm = parseResult.GetValue(cell),
            }, parseResult.GetValue(output)!, progress);
            // Warnings leave the exit code at 0; the summary line repeats their count so that they
            // are noticed.
            foreach (string w in result.Warnings)
                Console.Error.WriteLine("kit pack: warning: " + w);
            Console.WriteLine($"case {header.Id}: {ct.Modality} series of {ct.SliceCount} slices, {result.Structures.Count} structures, bundle {(result.SplitBundle ? "split" : "whole")} ({result.BundleBytes:N0} bytes) -> {result.Folder}" +
                (result.Warnings.Count > 0 ? $"; {result.Warnings.Count} warning(s) above" : ""));
        }));
        return cmd;
    }

    private static Command Demo()
    {
        var output = new Option<string>("--out") { Description = "Cases directory to write the demo cases and users.json into.", Required = true };
        var size = new Option<string>("--size") { Description = "full: the first case at 512 × 512 × 240 (split-form bundle), the others small; large: the first at 512 × 512 × 600 with 30 structures (about 6 M triangles) and a 50-page report; small: all small (fast).", DefaultValueFactory = _ => "full" };
        // Other values are refused while parsing, so the default arm of the switch in the action
        // stands for "full".
        size.AcceptOnlyFromAmong("small", "full", "large");
        var count = new Option<int>("--count") { Description = "Number of demo cases (different patients).", DefaultValueFactory = _ => 3 };
        var seed = new Option<int>("--seed") { Description = "Seed of the synthetic anatomy.", DefaultValueFactory = _ => 1 };
        // Has no default, so null reaches DemoBuilder when it is left out, and the action prints a
        // password only if the result carries a generated one.
        var password = new Option<string?>("--password") { Description = "Password of the demo user (default: a random one, printed and written to <out>/demo-password.txt)." };
        var user = new Option<string>("--user") { Description = "Name of the demo user.", DefaultValueFactory = _ => "demo" };
        var sources = new Option<string?>("--sources") { Description = "Where to keep the generated DICOM series and labels (default <out>/.sources)." };

        var cmd = new Command("demo", "Generate demo cases from a synthetic chest CT (deterministic from the seed) and a demo user.");
        foreach (var o in new Option[] { output, size, count, seed, password, user, sources })
            cmd.Options.Add(o);
        cmd.SetAction(parseResult => Run(() =>
        {
            var started = DateTime.UtcNow;
            // OutDir is made absolute here, while SourcesDir is passed as typed, or as null when
            // not given.
            var result = DemoBuilder.Build(new DemoOptions
            {
                OutDir = Path.GetFullPath(parseResult.GetValue(output)!),
                Size = parseResult.GetValue(size) switch { "small" => DemoSize.Small, "large" => DemoSize.Large, _ => DemoSize.Full },
                Count = parseResult.GetValue(count),
                Seed = parseResult.GetValue(seed),
                Password = parseResult.GetValue(password),
                User = parseResult.GetValue(user)!,
                SourcesDir = parseResult.GetValue(sources),
            }, new ConsoleProgress());
            foreach (var c in result.Cases)
                Console.WriteLine($"{c.Id}: {c.Pack.Folder} (DICOM series in {Path.Combine(c.SourceDir, "dicom")})");
            Console.WriteLine($"users: {result.UsersFile} (user \"{parseResult.GetValue(user)}\")");
            // The password file is looked for beside the users file, so the path printed follows
            // wherever the builder put that.
            if (result.GeneratedPassword is not null)
                Console.WriteLine($"demo password: {result.GeneratedPassword} (also in {Path.Combine(Path.GetDirectoryName(result.UsersFile)!, DemoBuilder.PasswordFile)})");
            Console.WriteLine($"done in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
        }));
        return cmd;
    }

    /// <summary>
    /// The filter covers derived types as well: a missing file or folder is an IOException, a null
    /// argument an ArgumentException. Anything else, such as a NullReferenceException, passes
    /// through with its stack trace. Code called from an action should throw one of the listed
    /// types for a problem the user can mend.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Prints on the calling thread before Report returns. Progress&lt;T&gt; would post each line
    /// to a synchronization context or the thread pool, where it could come out after the summary.
    /// </summary>
    private sealed class ConsoleProgress : IProgress<string>
    {
        private readonly Lock _gate = new();
        public void Report(string value)
        {
            lock (_gate) Console.WriteLine(value);
        }
    }
}
