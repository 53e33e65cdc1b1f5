/*
 * Builds one case folder from a CT series, a list of structures and an optional report. Pack
 * checks the options, fills a dot-prefixed work folder beside the target and renames it to the
 * case id as its last big step, so the target name never shows a partly written case.
 * PackStructures comes first because the volumes it measures go into the generated report;
 * WriteBundle and the report follow. Each payload is encrypted under its own new key, and the keys
 * and the digests of the encrypted bytes end up together in the CaseRecord. The structure workers
 * run in parallel and share just a result array, an error queue, a counter and a memory budget.
 */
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
    /// <summary>
    /// Must be non-blank, unique within the pack and free of dots; the record stores it with ".stl"
    /// appended.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>"r g b", each 0..255.</summary>
    public required string Color { get; init; }
    /// <summary>
    /// 0 to 1, both ends allowed.
    /// </summary>
    public double Opacity { get; init; } = 1;
    /// <summary>
    /// Exactly one of MeshFile and Labels must be set. Mesh coordinates are taken as patient
    /// millimetres, without any conversion.
    /// </summary>
    public string? MeshFile { get; init; }
    /// <summary>
    /// The voxels of all listed values form one surface. Values outside 1..65535 are ignored by
    /// LabelVolume.Membership, so background 0 cannot be selected.
    /// </summary>
    public int[]? Labels { get; init; }
    /// <summary>Volume in millilitres to show instead of the one measured from the surface.</summary>
    public double? VolumeMl { get; init; }
}

public sealed class PackOptions
{
    /// <summary>
    /// The id becomes the folder name under the cases directory, so it has to pass IsValidCaseId.
    /// </summary>
    public required CaseHeader Header { get; init; }
    /// <summary>
    /// Needs two slices or more, since the slice distance is a length divided by SliceCount - 1.
    /// </summary>
    public required CtSeries Series { get; init; }
    /// <summary>
    /// Required once a structure uses labels. Validate compares the dimensions alone, so the volume
    /// must already be in the series' slice order, as AlignTo returns it.
    /// </summary>
    public LabelVolume? Labels { get; init; }
    /// <summary>
    /// The order is kept: it sets the number in each mesh file name and the order of the record and
    /// the result.
    /// </summary>
    public required IReadOnlyList<StructureInput> Structures { get; init; }
    /// <summary>A PDF report to include as it is; when null and <see cref="GenerateReport"/> is set, the structure report is written.</summary>
    public byte[]? Report { get; init; }
    /// <summary>
    /// Has no effect when Report is given. With no Report and this off, the case has no report file
    /// and no report entry in its record.
    /// </summary>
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
    /// <summary>
    /// Values below 1 are treated as 1.
    /// </summary>
    public int Parallelism { get; init; } = Environment.ProcessorCount;
    /// <summary>Bytes the surfaces being extracted in parallel may hold at once (large label volumes wait for each other).</summary>
    public long SurfaceMemory { get; init; } = 320L << 20;
    /// <summary>Pages the generated report has at least (per-structure pages and a slice table fill it up).</summary>
    public int ReportPages { get; init; }
}

/// <summary>
/// VolumeMl is the volume given by the caller or, without one, the measured volume; Triangles
/// counts the mesh as it was encoded, after any coarsening.
/// </summary>
public sealed record PackedStructure(string Name, string Color, double Opacity, double VolumeMl, int Triangles, string FileName);

/// <summary>
/// BundleBytes is the size of the wrapped bundle as written to disk, not of the archive inside it.
/// </summary>
public sealed record PackResult(string Folder, CaseRecord Record, IReadOnlyList<PackedStructure> Structures, bool SplitBundle, long BundleBytes)
{
    /// <summary>What looks wrong but did not stop the pack (a mesh of implausible size or outside the scanned volume).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}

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

    /// <summary>
    /// The id is used in paths, so separators and dots do not match. That also keeps the
    /// dot-prefixed work and old folders apart from case ids.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex CaseIdPattern();

    /// <summary>
    /// Checks the shape only: "999 0 0" matches here and is refused by the range test in
    /// IsValidColor. At most three digits per value means the later int.Parse cannot overflow.
    /// </summary>
    [GeneratedRegex("^([0-9]{1,3}) ([0-9]{1,3}) ([0-9]{1,3})$")]
    private static partial Regex ColorPattern();

    /// <summary>Surfaces with this many triangles or more are followed by a full collection.</summary>
    private const int LargeSurface = 20_000;

    public static bool IsValidCaseId(string id) => CaseIdPattern().IsMatch(id);

    /// <summary>
    /// Group 0 is the whole match, hence Skip(1). "255 200 80" passes; "256 0 0", "255,200,80" and
    /// values with two blanks between them do not.
    /// </summary>
    public static bool IsValidColor(string color) =>
        ColorPattern().Match(color) is { Success: true } m && m.Groups.Values.Skip(1).All(g => int.Parse(g.Value, CultureInfo.InvariantCulture) <= 255);

    /// <summary>
    /// Returns after the finished folder is in place under its id. On an exception the work folder
    /// is removed and the exception is passed on unchanged.
    /// </summary>
    public static PackResult Pack(PackOptions o, string casesDir, IProgress<string>? progress = null)
    {
        // Runs before anything is created, so refused options leave the disk untouched.
        Validate(o);
        string target = Path.Combine(casesDir, o.Header.Id);
        // Tested before the costly work, so an id clash shows up at once instead of after all
        // meshes are encoded.
        if (Directory.Exists(target) && !o.Replace)
            throw new InvalidOperationException($"{target}: a case with this id exists already (use --replace to rebuild it)");
        Directory.CreateDirectory(casesDir);
        // Lies in casesDir itself so that the final move is a plain rename within one directory;
        // the GUID keeps two runs for the same id apart.
        string work = Path.Combine(casesDir, $".{o.Header.Id}.building-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        try
        {
            // Has to precede the report, which receives the packed list with the measured volumes.
            var structures = PackStructures(o, work, progress);
            var packed = structures.Select(s => s.Packed).ToList();
            MemoryBudget.ReturnFreed();

            var (bundleFile, split, bundleBytes) = WriteBundle(o, work, progress);
            MemoryBudget.ReturnFreed();
            var files = new List<CaseFile> { bundleFile };
            // A supplied report wins over a generated one; null means the case gets none.
            byte[]? report = o.Report ?? (o.GenerateReport ? ReportWriter.Write(o.Header, o.Series, packed, o.ReportDate, o.ReportPages) : null);
            if (report is not null)
            {
                // Applies to supplied and generated reports alike, and looks only at the leading
                // signature, not at the rest of the document.
                if (!report.AsSpan().StartsWith("%PDF-"u8)) throw new InvalidDataException("the report is not a PDF document");
                byte[] key = PayloadCipher.NewKey();
                byte[] reportBody = PayloadCipher.Encrypt(report, key);
                File.WriteAllBytes(Path.Combine(work, ReportFile), reportBody);
                // The digest is taken over the encrypted bytes, so the stored file can be checked
                // without its key.
                files.Add(new CaseFile { MftFileType = CaseFile.Report, MftFilePath = ReportFile, MftSecretKey = PayloadCipher.ToKeyText(key), MftSha256 = PayloadDigest.Of(reportBody) });
                progress?.Report($"report: {report.Length:N0} bytes");
            }

            // StlFileList follows the input order; FileList holds the slice bundle first and then
            // the report, if there is one.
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
            // The file is created empty so that its mode can be narrowed to the owner before any
            // key is in it. The second write truncates the same file and keeps that mode; writing
            // the record first would expose the keys for a moment.
            File.WriteAllText(recordPath, "");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(recordPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(recordPath, record.ToJson());

            // Directory.Move refuses an existing destination, so the old case is moved aside
            // first. It is deleted only after the new folder has taken its name.
            if (Directory.Exists(target))
            {
                string old = Path.Combine(casesDir, $".{o.Header.Id}.old-{Guid.NewGuid():N}");
                Directory.Move(target, old);
                Directory.Move(work, target);
                Directory.Delete(old, true);
            }
            else Directory.Move(work, target);
            progress?.Report($"case {o.Header.Id}: written to {target}");
            return new PackResult(target, record, packed, split, bundleBytes) { Warnings = structures.SelectMany(s => s.Warnings).ToList() };
        }
        catch
        {
            // The work folder is already gone when the failure comes after the final move, for
            // example while deleting the old case, hence the test.
            if (Directory.Exists(work)) Directory.Delete(work, true);
            throw;
        }
    }

    /// <summary>Writes the encrypted slice bundle; the archive and its wire form are held only here.</summary>
    private static (CaseFile File, bool Split, long Bytes) WriteBundle(PackOptions o, string work, IProgress<string>? progress)
    {
        progress?.Report("slice bundle: building");
        byte[] bundleKey, body;
        bool split;
        // The archive is disposed at the end of this block, before the body is written out, so the
        // two large buffers overlap only while wrapping.
        using (var archive = SliceBundleWriter.ArchiveStream(o.Series, progress))
        {
            // GetBuffer hands out the stream's own array without a copy. That array is usually
            // longer than the content, so it must be cut to Length or stray bytes would be packed
            // too.
            var plain = archive.GetBuffer().AsSpan(0, (int)archive.Length);
            // Wrap can reject a particular key with a CryptographicCollisionException; a new key
            // is then drawn and the same archive wrapped again. Any other exception leaves the
            // loop.
            while (true)
            {
                bundleKey = PayloadCipher.NewKey();
                try { body = SliceBundleFormat.Wrap(plain, bundleKey, o.Layout, out split); break; }
                catch (CryptographicCollisionException) { }
            }
        }
        File.WriteAllBytes(Path.Combine(work, BundleFile), body);
        progress?.Report($"slice bundle: {body.Length:N0} bytes, {(split ? "split form (encrypted head, plain rest)" : "encrypted whole")}");
        // The key must be the one from the successful attempt; the digest covers the wrapped body
        // exactly as stored, in either layout.
        var file = new CaseFile { MftFileType = CaseFile.SliceBundle, MftFilePath = BundleFile, MftSecretKey = PayloadCipher.ToKeyText(bundleKey), MftSha256 = PayloadDigest.Of(body) };
        return (file, split, body.Length);
    }

    /// <summary>Checks the header and every structure, reporting all problems at once.</summary>
    private static void Validate(PackOptions o)
    {
        // Problems are collected rather than thrown one by one: a structure with no name and a bad
        // colour adds two lines to a single message.
        var problems = new List<string>();
        if (!IsValidCaseId(o.Header.Id))
            problems.Add($"case id \"{o.Header.Id}\" may hold only letters, digits, '-' and '_'");
        if (o.Series.SliceCount < 2) problems.Add("the series needs at least two slices");
        if (o.Structures.Count == 0) problems.Add("no structures: a case needs at least one structure");
        // All structures share one label volume, so a grid mismatch is reported once, however many
        // of them use labels.
        bool gridChecked = false;
        foreach (var s in o.Structures)
        {
            string who = string.IsNullOrWhiteSpace(s.Name) ? "a structure without a name" : $"structure \"{s.Name}\"";
            if (string.IsNullOrWhiteSpace(s.Name)) problems.Add("a structure has no name");
            if (s.Name.Contains('.')) problems.Add($"{who}: the name may not contain \".\" (the viewer cuts names at the first dot)");
            if (!IsValidColor(s.Color)) problems.Add($"{who}: colour \"{s.Color}\" must be three values 0..255 separated by single blanks");
            // Written as a negated range so that NaN, which fails both comparisons, is refused as
            // well.
            if (!(s.Opacity is >= 0 and <= 1)) problems.Add($"{who}: opacity {s.Opacity} is not within 0..1");
            // The two null tests are equal when both sources are given or both are missing; either
            // case is an error.
            if ((s.MeshFile is null) == (s.Labels is null)) problems.Add($"{who}: give either a mesh file or labels");
            if (s.Labels is { Length: 0 }) problems.Add($"{who}: no label values");
            if (s.MeshFile is not null && !File.Exists(s.MeshFile)) problems.Add($"{who}: {s.MeshFile}: mesh file not found");
            if (s.Labels is not null)
            {
                if (o.Labels is not { } l)
                {
                    problems.Add($"{who} uses labels but no label volume was given");
                }
                else if (!gridChecked && (l.Columns != o.Series.Columns || l.Rows != o.Series.Rows || l.Slices != o.Series.SliceCount))
                {
                    gridChecked = true;
                    problems.Add($"label volume {l.Columns}×{l.Rows}×{l.Slices} does not match the series grid {o.Series.Columns}×{o.Series.Rows}×{o.Series.SliceCount}");
                }
            }
        }
        // Names are compared exactly, so "Tumour" and "tumour" count as different. Blank names are
        // left out because they were reported above.
        var duplicates = o.Structures.GroupBy(s => s.Name).Where(g => g.Count() > 1 && !string.IsNullOrWhiteSpace(g.Key)).Select(g => g.Key).ToList();
        foreach (string d in duplicates)
            problems.Add($"structure \"{d}\": the name is used more than once (the viewer tells structures apart by name)");
        if (problems.Count > 0)
            throw new ArgumentException(string.Join(Environment.NewLine, problems));
    }

    /// <summary>The scanned volume's corners in patient millimetres, as a box.</summary>
    private static (double[] Min, double[] Max) VolumeBox(CtSeries series)
    {
        // Starts as an inverted box, so the first corner sets both limits on every axis.
        double[] min = [double.MaxValue, double.MaxValue, double.MaxValue], max = [double.MinValue, double.MinValue, double.MinValue];
        // Indices point at voxel centres, so columns and rows reach half a pixel further: 512
        // columns run from -0.5 to 511.5. Slices run from the first centre to the last. All eight
        // corners are needed because a tilted series can have its extremes at any of them; the box
        // then encloses more than the volume itself.
        foreach (double i in new double[] { -0.5, series.Columns - 0.5 })
        foreach (double j in new double[] { -0.5, series.Rows - 0.5 })
        foreach (double k in new double[] { 0, series.SliceCount - 1 })
        {
            var (x, y, z) = series.ToPatient(i, j, k);
            double[] p = [x, y, z];
            for (int a = 0; a < 3; a++)
            {
                min[a] = Math.Min(min[a], p[a]);
                max[a] = Math.Max(max[a], p[a]);
            }
        }
        return (min, max);
    }

    /// <summary>Warnings for a mesh whose size is implausible for patient millimetres or that lies outside the scanned volume.</summary>
    internal static List<string> MeshWarnings(string name, TriangleMesh mesh, (double[] Min, double[] Max) volume)
    {
        // Compares bounding boxes, not surfaces, so a result is a hint for the user and never
        // stops the pack.
        var warnings = new List<string>();
        var (min, max) = mesh.Bounds();
        double extent = Math.Max(max[0] - min[0], Math.Max(max[1] - min[1], max[2] - min[2]));
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        // A 120 mm organ saved in metres has an extent of 0.12 and is caught here; saved in
        // micrometres it has 120000 and falls into the next branch.
        if (extent < 3)
            warnings.Add($"structure \"{name}\": the mesh is only {F(extent)} mm across; meshes must be in patient millimetres (is it in metres, or unit-sized?)");
        else if (extent > 2500)
            warnings.Add($"structure \"{name}\": the mesh is {F(extent)} mm across, larger than a patient; meshes must be in patient millimetres (is it in micrometres?)");
        // The share of the mesh's box that lies inside the scanned volume.
        double inside = 1;
        // Multiplies the overlap fractions of the three axes: a box half outside in x and half
        // outside in y gives 0.5 × 0.5 = 0.25 and is warned about.
        for (int a = 0; a < 3; a++)
        {
            double size = max[a] - min[a];
            double overlap = Math.Min(max[a], volume.Max[a]) - Math.Max(min[a], volume.Min[a]);
            // A flat axis has no size to divide by, so it counts as fully in or fully out. Boxes
            // that do not meet give a negative overlap, which is clamped to 0.
            inside *= size <= 1e-9 ? (min[a] >= volume.Min[a] && min[a] <= volume.Max[a] ? 1 : 0) : Math.Clamp(overlap / size, 0, 1);
        }
        // Exactly half inside gives no warning.
        if (inside < 0.5)
            warnings.Add($"structure \"{name}\": {(inside <= 0 ? "the mesh lies outside" : $"only {inside * 100:0}% of the mesh lies inside")} the scanned volume " +
                $"(mesh x {F(min[0])}..{F(max[0])}, y {F(min[1])}..{F(max[1])}, z {F(min[2])}..{F(max[2])} mm; volume x {F(volume.Min[0])}..{F(volume.Max[0])}, " +
                $"y {F(volume.Min[1])}..{F(volume.Max[1])}, z {F(volume.Min[2])}..{F(volume.Max[2])} mm); meshes must be in the series' patient coordinates");
        return warnings;
    }

    /// <summary>
    /// Reads or extracts, measures, encodes and encrypts each structure, and returns the results in
    /// input order whatever order the workers finish in.
    /// </summary>
    private static List<(StlFile Record, PackedStructure Packed, List<string> Warnings)> PackStructures(PackOptions o, string work, IProgress<string>? progress)
    {
        // Each worker writes only its own slot n, so the array needs no lock.
        var results = new (StlFile, PackedStructure, List<string>)[o.Structures.Count];
        var box = VolumeBox(o.Series);
        var errors = new ConcurrentQueue<Exception>();
        var series = o.Series;
        // Mean slice distance: the way from first to last slice along the normal, divided by the
        // number of gaps. StepFor turns a cell edge into whole voxel steps of at least 1.
        // PixelSpacing holds the row distance first, so columns use [1] and rows [0]. With 0.7 mm
        // pixels, 1 mm slices and a 1.4 mm cell the step is (2, 2, 1).
        double slice = Math.Abs(CtSeries.Dot(CtSeries.Sub(series.Positions[^1], series.Positions[0]), series.Normal)) / (series.SliceCount - 1);
        (int, int, int) StepFor(double cell) =>
            (Math.Max(1, (int)Math.Round(cell / series.PixelSpacing[1])),
             Math.Max(1, (int)Math.Round(cell / series.PixelSpacing[0])),
             Math.Max(1, (int)Math.Round(cell / slice)));
        int done = 0;
        // One budget is shared by all workers, so it limits their extractions together, not each
        // one alone.
        var budget = new MemoryBudget(o.SurfaceMemory, collectAfter: o.SurfaceMemory / 2);
        // Expected failures are caught inside the body, so the other structures still run and all
        // problems surface in one go. Other exception types escape and reach the caller wrapped in
        // an AggregateException.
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
                    // An open surface encloses no defined volume. With a volume given nothing has
                    // to be measured, and an open mesh is accepted.
                    if (s.VolumeMl is null && !mesh.IsClosed())
                        throw new InvalidDataException($"{s.MeshFile}: the mesh is not a closed, consistently oriented surface, so its volume cannot be measured (give the volume or close the mesh)");
                }
                else
                {
                    // Validate has made sure that a structure without a mesh file has labels and
                    // that a label volume exists.
                    var labels = o.Labels!;
                    var member = LabelVolume.Membership(s.Labels!);
                    // Large surfaces are made on coarser cells until they fit the triangle budget (the
                    // coarsest tried is kept whatever its size); a surface over the budget is only counted.
                    double cell = o.MeshCellMm;
                    // Up to five coarser steps follow. A surface's triangle count falls roughly
                    // with the square of the cell edge, so a factor of √2 about halves it each
                    // time.
                    var steps = new List<(int, int, int)> { StepFor(cell) };
                    for (int attempt = 0; attempt < 5; attempt++)
                    {
                        cell *= Math.Sqrt(2);
                        var coarser = StepFor(cell);
                        // Rounding can give the same step again, and repeating it would repeat the
                        // same surface. With 2 mm voxels and a 1.4 mm cell the six edges yield 1,
                        // 1, 1, 2, 3, 4, of which 1, 2, 3, 4 are tried.
                        if (coarser != steps[^1]) steps.Add(coarser);
                    }
                    TriangleMesh? made = null;
                    // A null result means the surface was over the budget and the next coarser
                    // step is due. The last step gets int.MaxValue as its limit, which is why made
                    // is taken as non-null afterwards.
                    for (int t = 0; t < steps.Count && made is null; t++)
                        made = SurfaceExtractor.TryExtract(labels.Labels, labels.Columns, labels.Rows, labels.Slices, member, steps[t], series.ToPatient,
                            t == steps.Count - 1 ? int.MaxValue : o.TriangleBudget, budget);
                    mesh = made!;
                    // Also reached when all requested values were 0 or out of range, since
                    // Membership drops those.
                    if (mesh.TriangleCount == 0)
                        throw new InvalidDataException($"structure \"{s.Name}\": no voxel carries label {string.Join(", ", s.Labels!)}");
                }
                // Label surfaces are built on the series grid itself, so only mesh files can be in
                // the wrong unit or place.
                var warnings = s.MeshFile is not null ? MeshWarnings(s.Name, mesh, box) : [];
                foreach (string w in warnings) progress?.Report("warning: " + w);
                double volume = mesh.SignedVolume();
                // A negative signed volume means the triangles face inwards. They are turned
                // before encoding, so the stored mesh faces outwards and the volume is positive.
                if (volume < 0) { mesh.FlipWinding(); volume = -volume; }
                // 1 ml is 1000 mm³, so 12500 mm³ becomes 12.5 ml. A given volume replaces the
                // measured one.
                double ml = s.VolumeMl ?? volume / 1000.0;
                byte[] draco = DracoEncoder.Encode(mesh);
                byte[] key = PayloadCipher.NewKey();
                // Numbered by input position, not by completion, so parallel workers never share a
                // name: index 0 gives "0001.drc.enc".
                string file = string.Create(CultureInfo.InvariantCulture, $"{n + 1:0000}.drc.enc");
                byte[] body = PayloadCipher.Encrypt(draco, key);
                File.WriteAllBytes(Path.Combine(work, file), body);
                string volumeText = ml.ToString("0.00", CultureInfo.InvariantCulture);
                var record = new StlFile
                {
                    MsiDrcPath = file,
                    MsiDrcSecretKey = PayloadCipher.ToKeyText(key),
                    MsiStlName = s.Name + ".stl",
                    MsiStlVolume = volumeText,
                    MsiStlColor = s.Color,
                    MsiStlOpacity = s.Opacity,
                    MsiDrcSha256 = PayloadDigest.Of(body),
                };
                results[n] = (record, new PackedStructure(s.Name, s.Color, s.Opacity, ml, mesh.TriangleCount, file), warnings);
                // A large surface leaves large temporaries: collect them before the next one grows the heap.
                if (mesh.TriangleCount >= LargeSurface) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
                // Counts finished structures, so the number reported need not match the
                // structure's position in the list.
                int k = Interlocked.Increment(ref done);
                progress?.Report($"structure {k}/{o.Structures.Count}: {s.Name}: {mesh.TriangleCount:N0} triangles, {volumeText} ml, {draco.Length:N0} Draco bytes");
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or IOException)
            {
                // Every message names its structure or its file.
                errors.Enqueue(e.Message.Contains(s.Name, StringComparison.Ordinal) || (s.MeshFile is { } mf && e.Message.Contains(mf, StringComparison.Ordinal))
                    ? e
                    : new InvalidDataException($"structure \"{s.Name}\": {e.Message}", e));
            }
        });
        if (!errors.IsEmpty)
        {
            // The queue order depends on thread timing; sorting gives the same message on every
            // run.
            var list = errors.OrderBy(e => e.Message, StringComparer.Ordinal).ToList();
            // A lone error keeps its own exception, or is wrapped so that callers meet
            // InvalidDataException in either case.
            if (list.Count == 1) throw list[0] is InvalidDataException d ? d : new InvalidDataException(list[0].Message, list[0]);
            throw new InvalidDataException(string.Join(Environment.NewLine, list.Select(e => e.Message)));
        }
        // With no error queued, every slot has been filled.
        return results.ToList();
    }
}
