/*
 * Builds demo cases from synthetic data, from options to packed result. For each case Build has
 * WriteSources put a folder on disk (CT series, label volume, manifest), then PackSources reads
 * that folder back and hands it to CasePacker. The folder is the only link between the two halves,
 * so file names and manifest fields must agree on both sides. After the last case Build stores one
 * user for the cases of the run and writes or deletes the password file. Sizes and label numbers
 * come from the phantom classes, and the large case also replaces its lobes with segments.
 */
using System.Globalization;
using System.Text.Json;
using Vantorelle.CaseKit.Bundle;
using Vantorelle.CaseKit.Cases;
using Vantorelle.CaseKit.Dicom;

namespace Vantorelle.CaseKit.Demo;

/// <summary>
/// Size of the first demo case (the others are small): <c>Full</c> 512 × 512 × 240 with 14 structures,
/// <c>Large</c> 512 × 512 × 600 with the lung segments (30 structures, about 6 M triangles, a 50-page report).
/// </summary>
public enum DemoSize { Small, Full, Large }

/// <summary>
/// Only OutDir is required. A null Password makes Build generate one and store it in a file; any
/// other value is used as given, and no password file is kept.
/// </summary>
public sealed class DemoOptions
{
    public required string OutDir { get; init; }
    public DemoSize Size { get; init; } = DemoSize.Full;
    /// <summary>Number of cases; with <see cref="DemoSize.Full"/> or <see cref="DemoSize.Large"/> the first has that size and the rest are small.</summary>
    public int Count { get; init; } = 3;
    /// <summary>
    /// Case n, counted from 0, runs on Seed + 7919 × n, so seed 1 gives 1, 7920 and 15839 for the
    /// default three cases. The value drives anatomy, noise, birth date, sex and the input of the
    /// DICOM UIDs.
    /// </summary>
    public int Seed { get; init; } = 1;
    public string? Password { get; init; }
    public string User { get; init; } = "demo";
    /// <summary>Where the generated DICOM series, label volumes and structure files go; default "&lt;out&gt;/.sources".</summary>
    public string? SourcesDir { get; init; }
    public BundleLayout Layout { get; init; } = BundleLayout.Standard;
}

/// <summary>Surface cell size, per-structure triangle budget and report length for packing a demo case.</summary>
public sealed record PackTuning(double MeshCellMm, int TriangleBudget, int ReportPages);

/// <summary>
/// SourceDir still exists after the build, because Build does not remove the sources once they are
/// packed.
/// </summary>
public sealed record DemoCase(string Id, string SourceDir, PackResult Pack);

/// <summary>
/// GeneratedPassword is null when the caller chose the password; otherwise it holds the same plain
/// text as the password file.
/// </summary>
public sealed record DemoResult(IReadOnlyList<DemoCase> Cases, string? GeneratedPassword, string UsersFile);

/// <summary>Generates the demo cases: synthetic thorax series, their labels, and the packed cases with a demo user.</summary>
public static class DemoBuilder
{
    public const string PasswordFile = "demo-password.txt";

    /// <summary>Study date of every demo series (the report is dated the day after).</summary>
    public static readonly DateTime StudyDate = new(2026, 3, 15);

    /// <summary>
    /// Identities are dealt out by case index modulo the table length, so the sixth case (n = 5)
    /// gets the first row again. Case ids stay distinct because they come from n and not from this
    /// table.
    /// </summary>
    private static readonly (string Patient, string Number, string Hospital, string Project)[] Patients =
    [
        ("张伟", "ZY20260318", "江城市第一人民医院", "肺结节三维重建"),
        ("李秀英", "ZY20260407", "江城市第一人民医院", "肺段切除术前规划"),
        ("王建国", "ZY20260512", "南湖医科大学附属医院", "肺叶切除术前规划"),
        ("刘芳", "ZY20260603", "南湖医科大学附属医院", "肺结节三维重建"),
        ("陈志强", "ZY20260721", "江城市第一人民医院", "肺段切除术前规划"),
    ];

    /// <summary>
    /// Within a round the sources must be complete before packing starts, since PackSources sees
    /// only the disk. The user is stored after the loop, when the case ids are known, so an
    /// exception in one case ends the run before Build touches the user store or the password file.
    /// </summary>
    public static DemoResult Build(DemoOptions o, IProgress<string>? progress = null)
    {
        if (o.Count < 1) throw new ArgumentException("at least one demo case");
        Directory.CreateDirectory(o.OutDir);
        string sources = o.SourcesDir ?? Path.Combine(o.OutDir, ".sources");
        var cases = new List<DemoCase>();
        for (int n = 0; n < o.Count; n++)
        {
            var size = n == 0 ? o.Size : DemoSize.Small;
            int seed = o.Seed + 7919 * n;
            var who = Patients[n % Patients.Length];
            var header = new CaseHeader($"demo-{n + 1:000}", who.Hospital, who.Project, who.Patient, who.Number);
            progress?.Report($"demo case {header.Id} ({size.ToString().ToLowerInvariant()}, seed {seed})");
            string dir = Path.Combine(sources, header.Id);
            var spec = size switch { DemoSize.Full => PhantomSpec.Full(seed), DemoSize.Large => PhantomSpec.Large(seed), _ => PhantomSpec.Small(seed) };
            WriteSources(header, spec, dir, progress, segments: size == DemoSize.Large);
            // Null tuning leaves PackSources on its own defaults. The same size test turns on the
            // segments in the call above, so a new size that wants both has to be added in both
            // places.
            var pack = PackSources(dir, o.OutDir, o.Layout, progress, size == DemoSize.Large ? LargeTuning : null);
            cases.Add(new DemoCase(header.Id, dir, pack));
        }

        string? generated = null;
        // The inner assignment runs only when no password was given. Otherwise generated stays
        // null, and that null later selects deleting the password file over writing it.
        string password = o.Password ?? (generated = UserStore.RandomPassword());
        UserStore.Upsert(o.OutDir, o.User, password, "演示用户", cases.Select(c => c.Id));
        string file = Path.Combine(o.OutDir, PasswordFile);
        if (generated is not null)
        {
            // Created owner-only before the password goes in.
            File.WriteAllText(file, "");
            // SetUnixFileMode throws on Windows, hence the test; there the file keeps the rights
            // it gets from its folder.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(file, generated + Environment.NewLine);
        }
        else if (File.Exists(file))
        {
            File.Delete(file); // it would hold a password that no longer works
        }
        return new DemoResult(cases, generated, Path.Combine(o.OutDir, UserStore.FileName));
    }

    /// <summary>Writes one case's inputs: "dicom/" (the CT series), "labels.nrrd" and "structures.json".</summary>
    public static void WriteSources(CaseHeader header, PhantomSpec spec, string dir, IProgress<string>? progress = null, bool segments = false)
    {
        // Starting from an empty folder keeps slices of an earlier run out of the series: 240
        // files followed by a run of 64 would otherwise leave CT0065 to CT0240 lying among the new
        // ones.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // CreateDirectory does not change the mode of a folder that already exists, so this works
        // only because the delete came first. On Windows the folder is created along with "dicom"
        // below.
        if (!OperatingSystem.IsWindows()) Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); // plain images: owner-only
        string dicomDir = Path.Combine(dir, "dicom");
        Directory.CreateDirectory(dicomDir);
        // The HU volume lives only while the series is written; the labels go on.
        var (labels, lesionName, grid) = WritePhantomSeries(spec, header, dicomDir);
        progress?.Report($"  phantom: {spec.Size}×{spec.Size}×{spec.Slices}, {spec.Pixel} mm pixels, {spec.SliceGap} mm slices");
        progress?.Report($"  wrote {spec.Slices} DICOM files to {dicomDir}");
        // This is a new dictionary on each call, so the segment names added below do not leak into
        // the next case.
        var names = LabelNames();
        if (segments)
        {
            // Split overwrites lobe labels in the array itself, so it must run before the label
            // file is written, and the manifest must then list segment labels. The y and z
            // functions return millimetres, which keeps the wedge angles right when pixel size and
            // slice gap differ.
            LungSegments.Split(labels, grid.Y, grid.Z);
            foreach (var (label, name) in LungSegments.Names) names[label] = name;
            progress?.Report($"  lobes split into {LungSegments.Count} segments");
        }
        // The series passed here carries positions, spacing and scaling only; its slices hold no
        // samples.
        labels.WriteNrrd(Path.Combine(dir, "labels.nrrd"), names, grid.Series);
        var manifest = new CaseManifest
        {
            Case = new ManifestHeader
            {
                Id = header.Id, Hospital = header.Hospital, Project = header.Project,
                Patient = header.Patient, InpatientNumber = header.InpatientNumber,
            },
            Labels = "labels.nrrd",
            Structures = segments ? SegmentStructures(lesionName) : Structures(lesionName),
        };
        // The manifest names the label file relative to this folder, and PackSources joins the two
        // again, so a sources folder can be moved as a whole.
        File.WriteAllText(Path.Combine(dir, "structures.json"), JsonSerializer.Serialize(manifest, CaseManifest.Json));
        MemoryBudget.ReturnFreed();
    }

    /// <summary>
    /// Generation sits in a method of its own so that the phantom goes out of reach on return. What
    /// is returned holds the labels, a name, empty slices and two functions over copied numbers,
    /// none of which refers to the HU array.
    /// </summary>
    private static (LabelVolume Labels, string LesionName, PhantomGrid Grid) WritePhantomSeries(PhantomSpec spec, CaseHeader header, string dicomDir)
    {
        var phantom = ThoraxPhantom.Generate(spec);
        var (y, z) = phantom.Axes();
        var grid = new PhantomGrid(phantom.Geometry(), y, z);
        WriteSeries(phantom, grid.Series, header, dicomDir);
        return (phantom.Labels, phantom.LesionName, grid);
    }

    /// <summary>The phantom's slice geometry (no samples) and its row and slice coordinates.</summary>
    private sealed record PhantomGrid(CtSeries Series, Func<int, double> Y, Func<int, double> Z);

    /// <summary>Packs a sources folder written by <see cref="WriteSources"/>, the way <c>kit pack</c> does.</summary>
    public static PackResult PackSources(string dir, string casesDir, BundleLayout layout, IProgress<string>? progress = null, PackTuning? tuning = null)
    {
        // Nothing is taken over from WriteSources in memory. The null-forgiving marks below rely
        // on a manifest with Labels, Case and Id, which WriteSources fills in; without Labels,
        // Path.Combine throws.
        var manifest = CaseManifest.Load(Path.Combine(dir, "structures.json"));
        var series = SeriesLoader.LoadFolder(Path.Combine(dir, "dicom"), progress);
        string labelFile = Path.Combine(dir, manifest.Labels!);
        var labels = LabelVolume.ReadNrrd(labelFile).AlignTo(series, labelFile);
        MemoryBudget.ReturnFreed(); // what reading the files left
        var h = manifest.Case!;
        // Each tuning value falls back to the standard one: 1.4 mm cells, 260,000 triangles, 0
        // report pages. Case ids repeat from run to run (demo-001 and so on), so a second build
        // meets the packed cases of the first, and Replace is set for that.
        var options = new PackOptions
        {
            Header = new CaseHeader(h.Id!, h.Hospital ?? "", h.Project ?? "", h.Patient ?? "", h.InpatientNumber ?? ""),
            Series = series,
            Labels = labels,
            Structures = manifest.ToInputs(dir),
            Layout = layout,
            Replace = true,
            ReportDate = StudyDate.AddDays(1),
            MeshCellMm = tuning?.MeshCellMm ?? 1.4,
            TriangleBudget = tuning?.TriangleBudget ?? 260_000,
            ReportPages = tuning?.ReportPages ?? 0,
            // More surfaces at once leave more garbage between collections and gain little time.
            Parallelism = Math.Min(Environment.ProcessorCount, 8),
        };
        return CasePacker.Pack(options, casesDir, progress);
    }

    /// <summary>
    /// Covers labels 1 to 15; 0, the space outside the body, has no name. Renumbering the constants
    /// carries through by itself, but a new label needs its own entry here.
    /// </summary>
    private static Dictionary<int, string> LabelNames() => new()
    {
        [ThoraxLabels.Body] = "body", [ThoraxLabels.RightUpper] = "right upper lobe", [ThoraxLabels.RightMiddle] = "right middle lobe",
        [ThoraxLabels.RightLower] = "right lower lobe", [ThoraxLabels.LeftUpper] = "left upper lobe", [ThoraxLabels.LeftLower] = "left lower lobe",
        [ThoraxLabels.Lesion] = "nodule", [ThoraxLabels.Bone] = "bone", [ThoraxLabels.Myocardium] = "myocardium", [ThoraxLabels.Aorta] = "aorta",
        [ThoraxLabels.PulmonaryArtery] = "pulmonary arteries", [ThoraxLabels.PulmonaryVein] = "pulmonary veins", [ThoraxLabels.Trachea] = "trachea",
        [ThoraxLabels.Bronchi] = "bronchi", [ThoraxLabels.HeartBlood] = "heart chambers",
    };

    /// <summary>
    /// Gives the 14 structures of a case with whole lobes. The heart chambers have no entry of
    /// their own and appear only inside the skin, which joins labels 1 to 15 so that its surface
    /// encloses the body as one solid.
    /// </summary>
    private static List<ManifestStructure> Structures(string lesionName)
    {
        // Labels are widened to int because the manifest stores int arrays; the params list lets
        // one structure join several labels.
        ManifestStructure S(string name, string color, double opacity, params ushort[] labels) =>
            new() { Name = name, Color = color, Opacity = opacity, Labels = labels.Select(l => (int)l).ToArray() };
        return
        [
            S(lesionName, "250 220 40", 1, ThoraxLabels.Lesion),
            S("右肺上叶", "255 190 90", 0.45, ThoraxLabels.RightUpper),
            S("右肺中叶", "140 215 120", 0.45, ThoraxLabels.RightMiddle),
            S("右肺下叶", "110 160 240", 0.45, ThoraxLabels.RightLower),
            S("左肺上叶", "220 140 220", 0.45, ThoraxLabels.LeftUpper),
            S("左肺下叶", "120 210 210", 0.45, ThoraxLabels.LeftLower),
            S("肺动脉", "50 100 230", 1, ThoraxLabels.PulmonaryArtery),
            S("肺静脉", "210 60 100", 1, ThoraxLabels.PulmonaryVein),
            S("主动脉", "220 40 40", 1, ThoraxLabels.Aorta),
            S("气管", "160 225 240", 0.9, ThoraxLabels.Trachea),
            S("支气管", "130 205 235", 0.9, ThoraxLabels.Bronchi),
            S("心肌", "190 70 70", 0.6, ThoraxLabels.Myocardium),
            S("骨骼", "235 228 210", 1, ThoraxLabels.Bone),
            S("皮肤", "235 190 160", 0.15, Enumerable.Range(1, ThoraxLabels.Count - 1).Select(v => (ushort)v).ToArray()),
        ];
    }

    /// <summary>How the large case is packed: finer surfaces (about 6 M triangles in all) and a 50-page report.</summary>
    public static readonly PackTuning LargeTuning = new(MeshCellMm: 0.7, TriangleBudget: 380_000, ReportPages: 50);

    /// <summary>The large case's structures: the 18 lung segments, both lungs, and the other structures of the thorax.</summary>
    private static List<ManifestStructure> SegmentStructures(string lesionName)
    {
        ManifestStructure S(string name, string color, double opacity, params ushort[] labels) =>
            new() { Name = name, Color = color, Opacity = opacity, Labels = labels.Select(l => (int)l).ToArray() };
        // The 18 colours follow the segment order in runs of 3, 2, 5, 4 and 4, one run of related
        // shades per lobe. Adding or reordering segments shifts the runs against the lobes.
        string[] palette = ["255 190 90", "240 150 80", "250 215 120", "140 215 120", "100 190 110", "110 160 240", "90 130 220", "150 185 250",
            "70 110 200", "130 200 255", "220 140 220", "190 110 200", "240 170 230", "170 90 180", "120 210 210", "90 180 180", "150 230 220", "70 160 170"];
        var list = new List<ManifestStructure> { S(lesionName, "250 220 40", 1, ThoraxLabels.Lesion) };
        int n = 0;
        // Sorting by label fixes the order, which a dictionary does not promise: label 16 takes
        // the first colour and 33 the last. The modulo matters only if segments come to outnumber
        // colours.
        foreach (var (label, name) in LungSegments.Names.OrderBy(e => e.Key))
            list.Add(S(name, palette[n++ % palette.Length], 0.5, (ushort)label));
        // Both lungs are joined from segment labels because Split leaves no voxel with a lobe
        // label. The right lung gets 16 to 25, the left 26 to 33.
        ushort[] right = [.. LungSegments.Of(ThoraxLabels.RightUpper), .. LungSegments.Of(ThoraxLabels.RightMiddle), .. LungSegments.Of(ThoraxLabels.RightLower)];
        ushort[] left = [.. LungSegments.Of(ThoraxLabels.LeftUpper), .. LungSegments.Of(ThoraxLabels.LeftLower)];
        // The skin range ends at 15 + 18 = 33 so that the segments count as inside the body;
        // ending at 15 would hollow out the lungs. These 11 entries, the nodule and the 18
        // segments make 30 structures.
        list.AddRange(
        [
            S("右肺", "235 200 160", 0.2, right),
            S("左肺", "235 200 160", 0.2, left),
            S("肺动脉", "50 100 230", 1, ThoraxLabels.PulmonaryArtery),
            S("肺静脉", "210 60 100", 1, ThoraxLabels.PulmonaryVein),
            S("主动脉", "220 40 40", 1, ThoraxLabels.Aorta),
            S("气管", "160 225 240", 0.9, ThoraxLabels.Trachea),
            S("支气管", "130 205 235", 0.9, ThoraxLabels.Bronchi),
            S("心肌", "190 70 70", 0.6, ThoraxLabels.Myocardium),
            S("心腔", "230 90 90", 0.8, ThoraxLabels.HeartBlood),
            S("骨骼", "235 228 210", 1, ThoraxLabels.Bone),
            S("皮肤", "235 190 160", 0.15, [.. Enumerable.Range(1, ThoraxLabels.Count - 1 + LungSegments.Count).Select(v => (ushort)v)]),
        ]);
        return list;
    }

    /// <summary>
    /// Writes one file per slice, taking geometry from the series, whose slices are empty, and
    /// samples from the phantom. The study, series and frame UIDs are made once outside the loop
    /// because the slices must share them; the image UID also takes k.
    /// </summary>
    private static void WriteSeries(ThoraxPhantom phantom, CtSeries series, CaseHeader header, string dir)
    {
        var spec = phantom.Spec;
        string study = DicomWriter.DerivedUid("study", spec.Seed, header.Id);
        string seriesUid = DicomWriter.DerivedUid("series", spec.Seed, header.Id);
        string frame = DicomWriter.DerivedUid("frame", spec.Seed, header.Id);
        // Dates and numbers must not follow the machine's culture: under a Thai culture, for one,
        // the year 2026 would be written as 2569.
        var ci = CultureInfo.InvariantCulture;
        // A separate Random on the same seed gives the same birth date on each run, 0 to 10,949
        // days after the base date, without touching the phantom's own draws.
        var birth = new DateTime(1950, 1, 1).AddDays(new Random(spec.Seed).Next(0, 365 * 30));
        int plane = series.Rows * series.Columns;
        // Each worker owns one buffer and passes it on to its next slice, so a 512 × 512 series
        // needs 512 KB per worker instead of per file. The file has to be written before the
        // buffer is returned, since the next slice overwrites it.
        Parallel.For(0, series.SliceCount, () => new ushort[plane], (k, _, samples) =>
        {
            phantom.StoredSlice(k, samples);
            var pos = series.Positions[k];
            // Elements go in by ascending group and element, as a DICOM data set requires, so a
            // new one belongs at its sorted place. ISO_IR 192 is UTF-8, which the Chinese names
            // need. The bit fields (16 allocated, 12 stored, high bit 11, unsigned) describe the 0
            // to 4095 that StoredSlice delivers, and slope and intercept lead back to HU: 24 × 1 −
            // 1024 = −1000.
            var w = new DicomWriter()
                .Text(0x0008, 0x0005, "CS", "ISO_IR 192")
                .Text(0x0008, 0x0008, "CS", "ORIGINAL", "PRIMARY", "AXIAL")
                .Text(0x0008, 0x0016, "UI", DicomWriter.CtImageStorage)
                .Text(0x0008, 0x0018, "UI", DicomWriter.DerivedUid("image", spec.Seed, header.Id, k))
                .Text(0x0008, 0x0020, "DA", StudyDate.ToString("yyyyMMdd", ci))
                .Text(0x0008, 0x0030, "TM", "093000")
                .Text(0x0008, 0x0060, "CS", "CT")
                .Text(0x0008, 0x0070, "LO", "Vantorelle synthetic")
                .Text(0x0008, 0x0080, "LO", header.Hospital)
                .Text(0x0008, 0x103e, "LO", "Chest 1.25mm synthetic")
                .Text(0x0010, 0x0010, "PN", header.Patient)
                .Text(0x0010, 0x0020, "LO", header.InpatientNumber)
                .Text(0x0010, 0x0030, "DA", birth.ToString("yyyyMMdd", ci))
                .Text(0x0010, 0x0040, "CS", spec.Seed % 2 == 0 ? "F" : "M")
                .Decimal(0x0018, 0x0050, spec.SliceGap)
                .Text(0x0018, 0x0060, "DS", "120")
                .Text(0x0018, 0x5100, "CS", series.PatientPosition)
                .Text(0x0020, 0x000d, "UI", study)
                .Text(0x0020, 0x000e, "UI", seriesUid)
                .Text(0x0020, 0x0010, "SH", "1")
                .Text(0x0020, 0x0011, "IS", "2")
                .Text(0x0020, 0x0013, "IS", (k + 1).ToString(ci))
                .Decimal(0x0020, 0x0032, pos)
                .Decimal(0x0020, 0x0037, [.. series.RowCosines, .. series.ColumnCosines])
                .Text(0x0020, 0x0052, "UI", frame)
                .Decimal(0x0020, 0x1041, pos[2])
                .UShort(0x0028, 0x0002, 1)
                .Text(0x0028, 0x0004, "CS", "MONOCHROME2")
                .UShort(0x0028, 0x0010, (ushort)series.Rows)
                .UShort(0x0028, 0x0011, (ushort)series.Columns)
                .Decimal(0x0028, 0x0030, series.PixelSpacing)
                .UShort(0x0028, 0x0100, 16)
                .UShort(0x0028, 0x0101, 12)
                .UShort(0x0028, 0x0102, 11)
                .UShort(0x0028, 0x0103, 0)
                .Decimal(0x0028, 0x1050, series.WindowCenter)
                .Decimal(0x0028, 0x1051, series.WindowWidth)
                .Decimal(0x0028, 0x1052, series.RescaleIntercept)
                .Decimal(0x0028, 0x1053, series.RescaleSlope)
                .Text(0x0028, 0x1054, "LO", "HU")
                .PixelData(samples);
            // File names and instance numbers count from 1 while k counts from 0, so slice 0
            // becomes CT0001.dcm with instance number 1.
            using (var file = new FileStream(Path.Combine(dir, $"CT{k + 1:0000}.dcm"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                w.WriteTo(file);
            return samples;
        }, _ => { });
    }
}
