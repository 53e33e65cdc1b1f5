using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vantorelle.CaseKit.Bundle;
using Vantorelle.CaseKit.Dicom;
using Vantorelle.CaseKit.Meshes;
using Vantorelle.CaseKit.Report;

namespace Vantorelle.CaseKit.Cases;

/// <summary>The case header shown by the viewer.</summary>
public sealed record CaseHeader(string Id, string Hospital, string Project, string Patient, string InpatientNumber);

/// <summary>One structure to pack: a closed mesh file or a set of labels of the label volume.</summary>
public sealed record StructureInput
{
    public required string Name { get; init; }
    /// <summary>"r g b", each 0..255.</summary>
    public required string Color { get; init; }
    public double Opacity { get; init; } = 1;
    public string? MeshFile { get; init; }
    public int[]? Labels { get; init; }
    /// <summary>Volume in millilitres to show instead of the one measured from the surface.</summary>
    public double? VolumeMl { get; init; }
}

public sealed class PackOptions
{
    public required CaseHeader Header { get; init; }
    public required CtSeries Series { get; init; }
    public LabelVolume? Labels { get; init; }
    public required IReadOnlyList<StructureInput> Structures { get; init; }
    /// <summary>A PDF report to include as it is; when null and <see cref="GenerateReport"/> is set, the structure report is written.</summary>
    public byte[]? Report { get; init; }
    public bool GenerateReport { get; init; } = true;
    /// <summary>Date printed on the generated report (default: today).</summary>
    public DateTime? ReportDate { get; init; }
    /// <summary>Target edge of the cells that label surfaces are contoured on (mm).</summary>
    public double MeshCellMm { get; init; } = 1.4;
    /// <summary>Label surfaces with more triangles are rebuilt on coarser cells.</summary>
    public int TriangleBudget { get; init; } = 260_000;
    public BundleLayout Layout { get; init; } = BundleLayout.Standard;
    /// <summary>Replace an existing case folder of the same id.</summary>
    public bool Replace { get; init; }
    public int Parallelism { get; init; } = Environment.ProcessorCount;
    /// <summary>Pages the generated report has at least (per-structure pages and a slice table fill it up).</summary>
    public int ReportPages { get; init; }
}

public sealed record PackedStructure(string Name, string Color, double Opacity, double VolumeMl, int Triangles, string FileName);

public sealed record PackResult(string Folder, CaseRecord Record, IReadOnlyList<PackedStructure> Structures, bool SplitBundle, long BundleBytes);

/// <summary>Builds a case folder: encrypted Draco meshes, the encrypted slice bundle and report, and case.json.</summary>
public static partial class CasePacker
{
    public const string RecordFile = CaseRecord.FileName;
    public const string BundleFile = "slices.zip.enc";
    public const string ReportFile = "report.pdf.enc";

    public static readonly JsonSerializerOptions RecordJson = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex CaseIdPattern();

    [GeneratedRegex("^([0-9]{1,3}) ([0-9]{1,3}) ([0-9]{1,3})$")]
    private static partial Regex ColorPattern();

    public static bool IsValidCaseId(string id) => CaseIdPattern().IsMatch(id);

    public static bool IsValidColor(string color) =>
        ColorPattern().Match(color) is { Success: true } m && m.Groups.Values.Skip(1).All(g => int.Parse(g.Value, CultureInfo.InvariantCulture) <= 255);

    public static PackResult Pack(PackOptions o, string casesDir, IProgress<string>? progress = null)
    {
        Validate(o);
        string target = Path.Combine(casesDir, o.Header.Id);
        if (Directory.Exists(target) && !o.Replace)
            throw new InvalidOperationException($"{target}: a case with this id exists already (use --replace to rebuild it)");
        Directory.CreateDirectory(casesDir);
        string work = Path.Combine(casesDir, $".{o.Header.Id}.building-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        try
        {
            var structures = PackStructures(o, work, progress);
            var packed = structures.Select(s => s.Packed).ToList();

            progress?.Report("slice bundle: building");
            byte[] archive = SliceBundleWriter.BuildArchive(o.Series, progress);
            byte[] bundleKey, body;
            bool split;
            while (true)
            {
                bundleKey = PayloadCipher.NewKey();
                try { body = SliceBundleFormat.Wrap(archive, bundleKey, o.Layout, out split); break; }
                catch (CryptographicCollisionException) { }
            }
            File.WriteAllBytes(Path.Combine(work, BundleFile), body);
            progress?.Report($"slice bundle: {body.Length:N0} bytes, {(split ? "split form (encrypted head, plain rest)" : "encrypted whole")}");

            var files = new List<CaseFile>
            {
                new() { MftFileType = CaseFile.SliceBundle, MftFilePath = BundleFile, MftSecretKey = PayloadCipher.ToKeyText(bundleKey) },
            };
            byte[]? report = o.Report ?? (o.GenerateReport ? ReportWriter.Write(o.Header, o.Series, packed, o.ReportDate, o.ReportPages) : null);
            if (report is not null)
            {
                if (!report.AsSpan().StartsWith("%PDF-"u8)) throw new InvalidDataException("the report is not a PDF document");
                byte[] key = PayloadCipher.NewKey();
                File.WriteAllBytes(Path.Combine(work, ReportFile), PayloadCipher.Encrypt(report, key));
                files.Add(new CaseFile { MftFileType = CaseFile.Report, MftFilePath = ReportFile, MftSecretKey = PayloadCipher.ToKeyText(key) });
                progress?.Report($"report: {report.Length:N0} bytes");
            }

            var record = new CaseRecord
            {
                ModelInfo = new ModelInfo
                {
                    MbiId = o.Header.Id,
                    MbiHospitalName = o.Header.Hospital,
                    MbiServiceProjectName = o.Header.Project,
                    MbiPatientName = o.Header.Patient,
                    MbiHospitalizedNum = o.Header.InpatientNumber,
                },
                StlFileList = structures.Select(s => s.Record).ToList(),
                FileList = files,
            };
            // The record carries every payload key: readable by the owner (the case service) only.
            string recordPath = Path.Combine(work, RecordFile);
            File.WriteAllText(recordPath, "");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(recordPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(recordPath, record.ToJson());

            if (Directory.Exists(target))
            {
                string old = Path.Combine(casesDir, $".{o.Header.Id}.old-{Guid.NewGuid():N}");
                Directory.Move(target, old);
                Directory.Move(work, target);
                Directory.Delete(old, true);
            }
            else Directory.Move(work, target);
            progress?.Report($"case {o.Header.Id}: written to {target}");
            return new PackResult(target, record, packed, split, body.Length);
        }
        catch
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
            throw;
        }
    }

    private static void Validate(PackOptions o)
    {
        if (!IsValidCaseId(o.Header.Id))
            throw new ArgumentException($"case id \"{o.Header.Id}\" may hold only letters, digits, '-' and '_'");
        if (o.Series.SliceCount < 2) throw new ArgumentException("the series needs at least two slices");
        foreach (var s in o.Structures)
        {
            if (string.IsNullOrWhiteSpace(s.Name)) throw new ArgumentException("a structure has no name");
            if (s.Name.Contains('.')) throw new ArgumentException($"structure \"{s.Name}\": the name may not contain \".\" (the viewer cuts names at the first dot)");
            if (!IsValidColor(s.Color)) throw new ArgumentException($"structure \"{s.Name}\": colour \"{s.Color}\" must be three values 0..255 separated by single blanks");
            if (!(s.Opacity is >= 0 and <= 1)) throw new ArgumentException($"structure \"{s.Name}\": opacity {s.Opacity} is not within 0..1");
            if ((s.MeshFile is null) == (s.Labels is null)) throw new ArgumentException($"structure \"{s.Name}\": give either a mesh file or labels");
            if (s.Labels is { Length: 0 }) throw new ArgumentException($"structure \"{s.Name}\": no label values");
            if (s.Labels is not null)
            {
                var l = o.Labels ?? throw new ArgumentException($"structure \"{s.Name}\" uses labels but no label volume was given");
                if (l.Columns != o.Series.Columns || l.Rows != o.Series.Rows || l.Slices != o.Series.SliceCount)
                    throw new ArgumentException($"label volume {l.Columns}×{l.Rows}×{l.Slices} does not match the series grid {o.Series.Columns}×{o.Series.Rows}×{o.Series.SliceCount}");
            }
        }
    }

    private static List<(StlFile Record, PackedStructure Packed)> PackStructures(PackOptions o, string work, IProgress<string>? progress)
    {
        var results = new (StlFile, PackedStructure)[o.Structures.Count];
        var errors = new ConcurrentQueue<Exception>();
        var series = o.Series;
        double slice = Math.Abs(CtSeries.Dot(CtSeries.Sub(series.Positions[^1], series.Positions[0]), series.Normal)) / (series.SliceCount - 1);
        (int, int, int) StepFor(double cell) =>
            (Math.Max(1, (int)Math.Round(cell / series.PixelSpacing[1])),
             Math.Max(1, (int)Math.Round(cell / series.PixelSpacing[0])),
             Math.Max(1, (int)Math.Round(cell / slice)));
        int done = 0;
        Parallel.For(0, o.Structures.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Parallelism) }, n =>
        {
            var s = o.Structures[n];
            try
            {
                TriangleMesh mesh;
                if (s.MeshFile is not null)
                {
                    mesh = MeshFiles.Read(s.MeshFile);
                    if (mesh.TriangleCount == 0) throw new InvalidDataException($"{s.MeshFile}: the mesh has no triangles");
                    if (s.VolumeMl is null && !mesh.IsClosed())
                        throw new InvalidDataException($"{s.MeshFile}: the mesh is not a closed, consistently oriented surface, so its volume cannot be measured (give the volume or close the mesh)");
                }
                else
                {
                    var labels = o.Labels!;
                    var member = LabelVolume.Membership(s.Labels!);
                    double cell = o.MeshCellMm;
                    var step = StepFor(cell);
                    mesh = SurfaceExtractor.Extract(labels.Labels, labels.Columns, labels.Rows, labels.Slices, member, step, series.ToPatient);
                    // Large surfaces are rebuilt on coarser cells until they fit the triangle budget.
                    for (int attempt = 0; attempt < 5 && mesh.TriangleCount > o.TriangleBudget; attempt++)
                    {
                        cell *= Math.Sqrt(2);
                        var coarser = StepFor(cell);
                        if (coarser == step) continue;
                        step = coarser;
                        mesh = SurfaceExtractor.Extract(labels.Labels, labels.Columns, labels.Rows, labels.Slices, member, step, series.ToPatient);
                    }
                    if (mesh.TriangleCount == 0)
                        throw new InvalidDataException($"structure \"{s.Name}\": no voxel carries label {string.Join(", ", s.Labels!)}");
                }
                double volume = mesh.SignedVolume();
                if (volume < 0) { mesh.FlipWinding(); volume = -volume; }
                double ml = s.VolumeMl ?? volume / 1000.0;
                byte[] draco = DracoEncoder.Encode(mesh);
                byte[] key = PayloadCipher.NewKey();
                string file = string.Create(CultureInfo.InvariantCulture, $"{n + 1:0000}.drc.enc");
                File.WriteAllBytes(Path.Combine(work, file), PayloadCipher.Encrypt(draco, key));
                string volumeText = ml.ToString("0.00", CultureInfo.InvariantCulture);
                var record = new StlFile
                {
                    MsiDrcPath = file,
                    MsiDrcSecretKey = PayloadCipher.ToKeyText(key),
                    MsiStlName = s.Name + ".stl",
                    MsiStlVolume = volumeText,
                    MsiStlColor = s.Color,
                    MsiStlOpacity = s.Opacity,
                };
                results[n] = (record, new PackedStructure(s.Name, s.Color, s.Opacity, ml, mesh.TriangleCount, file));
                int k = Interlocked.Increment(ref done);
                progress?.Report($"structure {k}/{o.Structures.Count}: {s.Name}: {mesh.TriangleCount:N0} triangles, {volumeText} ml, {draco.Length:N0} Draco bytes");
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or IOException)
            {
                errors.Enqueue(e);
            }
        });
        if (!errors.IsEmpty)
        {
            var list = errors.ToList();
            if (list.Count == 1) throw list[0] is InvalidDataException d ? d : new InvalidDataException(list[0].Message, list[0]);
            throw new InvalidDataException(string.Join(Environment.NewLine, list.Select(e => e.Message)));
        }
        return results.ToList();
    }
}
