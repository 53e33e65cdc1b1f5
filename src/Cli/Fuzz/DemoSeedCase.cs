using Vantorelle.CaseFormat;
using Vantorelle.CaseKit.Demo;

namespace Vantorelle.Cli.Fuzz;

/// <summary>A small demo case built once per run: the real inputs every target's seeds come from.</summary>
internal sealed class DemoSeedCase
{
    public required string CasesDir { get; init; }
    public required string CaseDir { get; init; }
    public required string DicomDir { get; init; }
    public required CaseRecord Record { get; init; }

    public static DemoSeedCase Build(string workDir, TextWriter log)
    {
        var cases = Path.Combine(workDir, "cases");
        log.WriteLine("fuzz: building a small demo case for the seeds...");
        var demo = DemoBuilder.Build(new DemoOptions { OutDir = cases, Size = DemoSize.Small, Count = 1, Password = "fuzz-pass", SourcesDir = Path.Combine(workDir, "sources") });
        var c = demo.Cases[0];
        return new DemoSeedCase
        {
            CasesDir = cases,
            CaseDir = c.Pack.Folder,
            DicomDir = Path.Combine(c.SourceDir, "dicom"),
            Record = c.Pack.Record,
        };
    }

    public byte[] Payload(string path) => File.ReadAllBytes(Path.Combine(CaseDir, Path.GetFileName(path)));
}
