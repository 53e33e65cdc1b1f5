/*
 * Loads a series in stages: LoadFolder sorts the files by transfer syntax, Decompress writes plain
 * copies of the compressed ones, ReadSlice turns each file into a Slice, and Assemble checks that
 * the slices fit together, orders them by position and builds the CtSeries. Failures of single
 * files gather in a concurrent queue and are thrown together before Assemble runs, so Assemble
 * only works on a folder whose files were all read. The readFrom map leads from a file's own path
 * to the path actually read, which keeps temporary names out of messages and SourceFiles. Notes go
 * into a plain list that only the sequential code touches, never the parallel loops.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using Vantorelle.Tools;

namespace Vantorelle.CaseKit.Dicom;

/// <summary>
/// Reads a folder of single-frame DICOM files (with <see cref="DicomFileParser"/>) into one
/// <see cref="CtSeries"/>. Files that are not DICOM, or DICOM objects without a picture (a
/// DICOMDIR, a report), are skipped with a note; compressed files (JPEG, JPEG-LS, RLE, deflated)
/// are first decompressed with dcmtk into a temporary folder. Every problem of the folder is
/// reported at once, each naming its file.
/// </summary>
public static class SeriesLoader
{
    /// <summary>
    /// File is the path in the user's folder, even when a decompressed copy was read. Stored holds
    /// the row-by-row pixel values after masking and sign extension but before slope and intercept.
    /// ReadSlice guarantees six Orientation, two Spacing and three Position numbers, which Assemble
    /// slices and projects without checking again.
    /// </summary>
    private sealed record Slice(string File, string SeriesUid, int Rows, int Columns, double[] Orientation,
        double[] Spacing, double[] Position, int[] Stored, double Slope, double Intercept,
        double? Center, double? Width, int HighBit, string PatientPosition, string Modality, int? Instance);

    /// <summary>The dcmtk tool and its arguments that write an uncompressed copy of a file of this transfer syntax, or null.</summary>
    public static (string Tool, string Syntax)? Decompressor(string transferSyntax) => transferSyntax switch
    {
        "1.2.840.10008.1.2.4.50" => ("dcmdjpeg", "JPEG Baseline"),
        "1.2.840.10008.1.2.4.51" => ("dcmdjpeg", "JPEG Extended"),
        "1.2.840.10008.1.2.4.57" => ("dcmdjpeg", "JPEG Lossless"),
        "1.2.840.10008.1.2.4.70" => ("dcmdjpeg", "JPEG Lossless (first-order prediction)"),
        "1.2.840.10008.1.2.4.80" => ("dcmdjpls", "JPEG-LS Lossless"),
        "1.2.840.10008.1.2.4.81" => ("dcmdjpls", "JPEG-LS near-lossless"),
        "1.2.840.10008.1.2.5" => ("dcmdrle", "RLE Lossless"),
        "1.2.840.10008.1.2.1.99" => ("dcmconv", "deflated"),
        _ => null,
    };

    /// <summary>
    /// Implicit little endian, explicit little endian and explicit big endian: files the parser
    /// reads straight from the folder.
    /// </summary>
    private static readonly string[] Uncompressed = ["1.2.840.10008.1.2", "1.2.840.10008.1.2.1", "1.2.840.10008.1.2.2"];

    /// <summary>
    /// Looks only at files directly in the folder, not in sub-folders. Problems with the content
    /// surface as one InvalidDataException with a line per problem.
    /// </summary>
    public static CtSeries LoadFolder(string folder, IProgress<string>? progress = null)
    {
        if (!Directory.Exists(folder))
            throw new InvalidDataException($"{folder}: series folder not found");
        var notes = new List<string>();
        // The ordinal sort makes the order of notes and slices independent of the file system's
        // own listing order.
        var candidates = Directory.EnumerateFiles(folder)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToArray();

        // Which files are DICOM pictures, which need decompressing first, which are skipped.
        var files = new List<string>();
        var compressed = new List<(string File, string Tool, string Syntax)>();
        // Concurrent because the decompressing and reading loops add to it from several threads.
        var errors = new ConcurrentQueue<string>();
        foreach (string f in candidates)
        {
            string name = Path.GetFileName(f);
            if (name.Equals("DICOMDIR", StringComparison.OrdinalIgnoreCase))
            {
                notes.Add($"{f}: skipped (a DICOMDIR index, not a picture)");
                continue;
            }
            string? syntax;
            try
            {
                syntax = DicomFileParser.ReadTransferSyntax(f);
            }
            catch (IOException e)
            {
                // An unreadable file is recorded and the loop goes on, so that one run reports the
                // other bad files too.
                errors.Enqueue($"{f}: {e.Message}");
                continue;
            }
            if (syntax is null)
            {
                notes.Add($"{f}: skipped (not a DICOM file)");
                continue;
            }
            // A file whose syntax comes back empty goes to the parser as it is. Anything neither
            // uncompressed nor known to Decompressor is an error rather than a skip, since leaving
            // out a picture would leave a hole in the series.
            if (syntax.Length == 0 || Uncompressed.Contains(syntax))
                files.Add(f);
            else if (Decompressor(syntax) is { } d)
                compressed.Add((f, d.Tool, d.Syntax));
            else
                errors.Enqueue($"{f}: transfer syntax {syntax} cannot be read or decompressed here (dcmtk decodes JPEG, JPEG-LS, RLE and deflated files; convert it to an uncompressed one first)");
        }

        // Stays null unless something needs decompressing, which tells the finally block whether
        // there is a folder to delete.
        string? temp = null;
        // Key is the original path, value the path to read. Uncompressed files map to themselves;
        // a compressed file is added only once its copy exists, so a failed one is not read and
        // reported a second time.
        var readFrom = files.ToDictionary(f => f, f => f);
        try
        {
            if (compressed.Count > 0)
            {
                temp = Directory.CreateTempSubdirectory("vantorelle-series-").FullName;
                Decompress(compressed, temp, readFrom, notes, errors, progress);
            }
            // Sorting again merges plain and decompressed files into one name order, so the first
            // slice, which Assemble takes as its reference, does not depend on which files were
            // compressed.
            var all = readFrom.Keys.Order(StringComparer.Ordinal).ToArray();

            // Each iteration writes only to its own index, so the arrays need no lock and keep the
            // name order.
            var read = new Slice?[all.Length];
            // Tells the two meanings of a null slice apart: when ReadSlice throws, the assignment
            // never happens and the flag stays false, so only files that really lack a picture get
            // the "skipped" note.
            var noPicture = new bool[all.Length];
            int done = 0;
            Parallel.For(0, all.Length, i =>
            {
                try { noPicture[i] = (read[i] = ReadSlice(all[i], readFrom[all[i]])) is null; }
                catch (InvalidDataException e) { errors.Enqueue(e.Message); }
                catch (IOException e) { errors.Enqueue($"{all[i]}: {e.Message}"); }
                // The atomic increment hands every iteration a different number, so each milestone
                // is reported once: 120 files give reports at 50, 100 and 120.
                int n = Interlocked.Increment(ref done);
                if (n % 50 == 0 || n == all.Length) progress?.Report($"read {n}/{all.Length} DICOM files");
            });
            var slices = new List<Slice>();
            for (int i = 0; i < read.Length; i++)
            {
                if (read[i] is { } sl) slices.Add(sl);
            }
            // DICOM objects without a picture (structured reports, presentation states) are not slices.
            for (int i = 0; i < all.Length; i++)
            {
                if (noPicture[i]) notes.Add($"{all[i]}: skipped (a DICOM object without pixel data)");
            }
            // Must come before Assemble, which would otherwise report a failed file as a missing
            // slice. Sorting removes the effect of thread timing on the message.
            if (!errors.IsEmpty)
                throw new InvalidDataException(string.Join(Environment.NewLine, errors.Order(StringComparer.Ordinal)));
            // With fewer than two slices there is no spacing to measure. A parent folder that
            // holds only sub-folders also ends here, hence the hint with up to five of their
            // names.
            if (slices.Count < 2)
            {
                var sub = Directory.GetDirectories(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).Take(5).ToArray();
                throw new InvalidDataException($"{folder}: a series needs at least two DICOM slices, found {slices.Count}" +
                    (sub.Length > 0 ? $"; give the folder of one series itself (sub-folders here: {string.Join(", ", sub)})" : ""));
            }
            var series = Assemble(slices.ToArray(), notes);
            // Reported only now because Assemble adds notes of its own; the same list is also
            // handed out as the series' Notes.
            foreach (string note in notes)
                progress?.Report(note);
            return series;
        }
        finally
        {
            // The copies can go at this point because ReadSlice has loaded the pixels into memory;
            // the finally block removes them after a failure as well.
            if (temp is not null) Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Writes an uncompressed copy of every compressed file into <paramref name="temp"/> with dcmtk.</summary>
    private static void Decompress(List<(string File, string Tool, string Syntax)> compressed, string temp,
        Dictionary<string, string> readFrom, List<string> notes, ConcurrentQueue<string> errors, IProgress<string>? progress)
    {
        progress?.Report($"decompressing {compressed.Count} compressed files with dcmtk");
        // Filled by index from the parallel loop, then carried into readFrom and notes
        // sequentially, as neither Dictionary nor List allows concurrent writes.
        var outputs = new string[compressed.Count];
        var ok = new bool[compressed.Count];
        // Half the processors, but at least one: a single processor would give 0, which
        // ParallelOptions rejects.
        Parallel.For(0, compressed.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var (file, tool, _) = compressed[i];
            // Numbered by index rather than named after the source, so no two parallel runs write
            // to the same file.
            string output = Path.Combine(temp, $"{i:000000}.dcm");
            // dcmconv writes explicit VR little endian with +te (deflated input); the decoders write it by default.
            string[] args = tool == "dcmconv" ? ["+te", file, output] : [file, output];
            try
            {
                var result = ExternalTool.Run(tool, args, new ToolOptions
                {
                    Timeout = TimeSpan.FromMinutes(2),
                    InstallHint = "install the Debian package \"dcmtk\" (the set-up does)",
                });
                // The exit status alone is not enough: without an output file the later read would
                // fail on a temporary path the user does not know.
                if (result.Succeeded && File.Exists(output))
                {
                    outputs[i] = output;
                    ok[i] = true;
                }
                else
                {
                    errors.Enqueue($"{file}: {tool} could not decompress it: {$"{result.StdErr.Trim()} {result.StdOut.Trim()}".Trim()}");
                }
            }
            catch (Exception e) when (e is ToolNotFoundException or TimeoutException)
            {
                errors.Enqueue($"{file}: {e.Message}");
            }
        });
        // One note per tool and syntax instead of one per file; ten files are listed as eight
        // names "and 2 more".
        foreach (var group in compressed.Select((c, i) => (c, i)).Where(t => ok[t.i]).GroupBy(t => (t.c.Tool, t.c.Syntax)))
        {
            var names = group.Select(t => Path.GetFileName(t.c.File)).ToList();
            string list = names.Count <= 8 ? string.Join(", ", names) : $"{string.Join(", ", names.Take(8))} and {names.Count - 8} more";
            notes.Add($"converted {names.Count} {group.Key.Syntax} files to uncompressed with {group.Key.Tool}: {list}");
        }
        for (int i = 0; i < compressed.Count; i++)
        {
            if (ok[i]) readFrom[compressed[i].File] = outputs[i];
        }
    }

    /// <summary>One slice from <paramref name="path"/> (the file itself or its decompressed copy); messages name <paramref name="file"/>.</summary>
    private static Slice? ReadSlice(string file, string path)
    {
        var dcm = DicomFileParser.Parse(File.ReadAllBytes(path), file);
        // Only an object with neither Pixel Data nor Rows counts as having no picture. One that
        // has just one of the two is damaged and fails below with the missing tag named.
        if (!dcm.Has(0x7FE0, 0x0010) && !dcm.Has(0x0028, 0x0010))
            return null;
        int rows = dcm.UShort(0x0028, 0x0010) ?? throw Missing(file, "Rows (0028,0010)");
        int cols = dcm.UShort(0x0028, 0x0011) ?? throw Missing(file, "Columns (0028,0011)");
        int samples = dcm.UShort(0x0028, 0x0002) ?? 1;
        if (samples != 1)
            throw new InvalidDataException($"{file}: {samples} samples per pixel (a colour picture); a scanner series has one");
        int allocated = dcm.UShort(0x0028, 0x0100) ?? throw Missing(file, "Bits Allocated (0028,0100)");
        // Absent tags fall back in a chain: 16 bits allocated and nothing else gives 16 stored and
        // high bit 15.
        int bitsStored = dcm.UShort(0x0028, 0x0101) ?? allocated;
        int highBit = dcm.UShort(0x0028, 0x0102) ?? bitsStored - 1;
        bool signed = (dcm.UShort(0x0028, 0x0103) ?? 0) != 0;
        // The length pattern turns an absent tag and one with the wrong number of values into the
        // same error.
        double[] iop = dcm.Decimals(0x0020, 0x0037) is { Length: 6 } o ? o : throw Missing(file, "Image Orientation (Patient) (0020,0037)");
        double[] ipp = dcm.Decimals(0x0020, 0x0032) is { Length: 3 } q ? q : throw Missing(file, "Image Position (Patient) (0020,0032)");
        double[] spacing = dcm.Decimals(0x0028, 0x0030) is { Length: 2 } sp ? sp : throw Missing(file, "Pixel Spacing (0028,0030)");
        if (spacing[0] <= 0 || spacing[1] <= 0)
            throw new InvalidDataException($"{file}: Pixel Spacing must be positive");
        // Without rescale tags the values stand for themselves: slope 1, intercept 0.
        double slope = dcm.Decimals(0x0028, 0x1053)?[0] ?? 1;
        double intercept = dcm.Decimals(0x0028, 0x1052)?[0] ?? 0;
        // Encapsulated (compressed) pixel data is refused by the parser itself.
        var pixels = dcm.Find(0x7FE0, 0x0010) ?? throw Missing(file, "Pixel Data (7fe0,0010)");
        int count = rows * cols;
        int bytesPer = allocated switch
        {
            8 => 1,
            16 => 2,
            _ => throw new InvalidDataException($"{file}: {allocated} bits allocated per sample are not supported (8 or 16)"),
        };
        // Surplus bytes are accepted and ignored, since DICOM pads values to an even length: a 3×3
        // picture of 8 bits needs 9 bytes and is stored in 10.
        if (pixels.Length < (long)count * bytesPer)
            throw new InvalidDataException($"{file}: pixel data holds {pixels.Length} bytes, {count * bytesPer} needed");
        var stored = new int[count];
        var span = dcm.Data.AsSpan(pixels.Offset, count * bytesPer);
        bool bigEndian = dcm.BigEndian;
        // For 12 bits this is 0xFFF, which drops whatever lies above the stored bits. 32 needs its
        // own case because C# takes shift counts modulo 32, so 1 << 32 would be 1 and the mask 0.
        int mask = bitsStored >= 32 ? -1 : (1 << bitsStored) - 1;
        int shift = 32 - bitsStored;
        for (int n = 0; n < count; n++)
        {
            int raw = bytesPer == 1 ? span[n]
                : bigEndian ? BinaryPrimitives.ReadUInt16BigEndian(span[(n * 2)..]) : BinaryPrimitives.ReadUInt16LittleEndian(span[(n * 2)..]);
            raw &= mask;
            // Shifting up and back down copies the stored sign bit into the upper bits: with 12
            // bits the shift is 20, so 0xFFF becomes -1 and 0x800 becomes -2048. Unsigned values
            // stay as masked.
            stored[n] = signed ? (raw << shift) >> shift : raw;
        }
        return new Slice(file, dcm.Text(0x0020, 0x000E) ?? "", rows, cols, iop, spacing, ipp, stored, slope, intercept,
            dcm.Decimals(0x0028, 0x1050)?[0], dcm.Decimals(0x0028, 0x1051)?[0], highBit, dcm.Text(0x0018, 0x5100) ?? "",
            dcm.Text(0x0008, 0x0060) ?? "", (int?)dcm.Decimals(0x0020, 0x0013)?[0]);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw" inside an
    /// expression.
    /// </summary>
    private static InvalidDataException Missing(string file, string what) => new($"{file}: {what} is missing");

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>How many slices a group holds, with one of them named.</summary>
    private static string Files(IEnumerable<Slice> group)
    {
        var list = group.ToList();
        return list.Count == 1 ? $"1 file: {list[0].File}" : $"{list.Count} files, e.g. {list[0].File}";
    }

    /// <summary>
    /// Checks in stages, each relying on the one before: one series, then equal size, orientation
    /// and spacing, then distinct and even positions. Problems of one stage are thrown together.
    /// Needs at least one slice; LoadFolder passes two or more.
    /// </summary>
    private static CtSeries Assemble(Slice[] slices, List<string> notes)
    {
        // A folder holding more than one series: say which, with a file of each.
        var bySeries = slices.GroupBy(s => s.SeriesUid).OrderByDescending(g => g.Count()).ToList();
        if (bySeries.Count > 1)
            throw new InvalidDataException($"mixed series: the folder holds {bySeries.Count} series: " +
                string.Join("; ", bySeries.Select(g => $"{(g.Key.Length > 0 ? g.Key : "no Series Instance UID")} ({Files(g)})")) +
                "; give the folder of one series");

        // The reference slice, first by file name and not by position; it also supplies the
        // window, high bit, patient position and modality of the whole series.
        var first = slices[0];
        var problems = new List<string>();
        var sizes = slices.GroupBy(s => (s.Columns, s.Rows)).ToList();
        if (sizes.Count > 1)
            problems.Add("mixed series: slices of different sizes: " +
                string.Join("; ", sizes.Select(g => $"{g.Key.Columns}×{g.Key.Rows} ({Files(g)})")));
        else if (first.Rows != first.Columns)
            notes.Add($"non-square slices: {first.Columns} columns × {first.Rows} rows ({first.File} and the others); the slice view shows them at their own size");
        // Comparing with the first slice rather than the neighbour keeps small differences from
        // adding up unnoticed along the stack.
        foreach (var s in slices)
        {
            if (!Near(s.Orientation, first.Orientation, 1e-4))
                problems.Add($"{s.File}: mixed series: Image Orientation differs from {first.File}");
            else if (!Near(s.Spacing, first.Spacing, 1e-4))
                problems.Add($"{s.File}: mixed series: Pixel Spacing {F(s.Spacing[0])}\\{F(s.Spacing[1])} differs from {F(first.Spacing[0])}\\{F(first.Spacing[1])} ({first.File})");
        }
        if (problems.Count > 0)
            throw new InvalidDataException(string.Join(Environment.NewLine, problems));

        double[] row = first.Orientation[..3], col = first.Orientation[3..];
        // Projecting positions on the normal orders slices of any orientation, oblique ones
        // included. For rows along x and columns along y the normal is z, so the slices run by
        // rising z.
        double[] normal = CtSeries.Cross(row, col);
        var ordered = slices.OrderBy(s => CtSeries.Dot(s.Position, normal)).ToArray();
        var gaps = new double[ordered.Length - 1];
        for (int k = 1; k < ordered.Length; k++)
        {
            double gap = CtSeries.Dot(ordered[k].Position, normal) - CtSeries.Dot(ordered[k - 1].Position, normal);
            // The sort rules out negative gaps, so this catches slices less than 0.001 mm apart.
            if (gap < 1e-3)
                problems.Add($"{ordered[k].File}: same slice position as {ordered[k - 1].File}");
            gaps[k - 1] = gap;
        }
        // Duplicate positions would distort the usual step, and a single gap has nothing to be
        // compared with.
        if (problems.Count == 0 && gaps.Length > 1)
        {
            // Slices missing: a step much larger than the series' usual step.
            double step = gaps.Order().ElementAt(gaps.Length / 2);
            for (int k = 0; k < gaps.Length; k++)
            {
                // The step is the median gap, which a few holes do not shift. Gaps of 1, 1, 1 and
                // 3 mm give a step of 1; 3 exceeds 1.5, and 3 / 1 - 1 reports about 2 missing.
                if (gaps[k] > step * 1.5)
                {
                    int missing = (int)Math.Round(gaps[k] / step) - 1;
                    problems.Add($"{ordered[k + 1].File}: slices missing: {F(gaps[k])} mm from {ordered[k].File} where the series steps {F(step)} mm (about {Math.Max(1, missing)} missing)");
                }
                else if (Math.Abs(gaps[k] - step) > Math.Max(0.01, step * 0.1))
                {
                    // Gaps may stray from the step by a tenth, 0.125 mm for a step of 1.25, and by
                    // 0.01 mm where a tenth would be less.
                    problems.Add($"{ordered[k + 1].File}: uneven slice spacing: {F(gaps[k])} mm from {ordered[k].File} where the series steps {F(step)} mm");
                }
            }
        }
        if (problems.Count > 0)
            throw new InvalidDataException(string.Join(Environment.NewLine, problems));

        // Slices are put in position order; Instance Numbers that disagree are only noted.
        var numbered = ordered.Where(s => s.Instance is not null).ToArray();
        if (numbered.Length == ordered.Length)
        {
            // Numbers may rise or fall along the normal, as long as they do so strictly
            // throughout; an equal pair clears both flags.
            bool up = true, down = true;
            for (int k = 1; k < numbered.Length; k++)
            {
                up &= numbered[k].Instance > numbered[k - 1].Instance;
                down &= numbered[k].Instance < numbered[k - 1].Instance;
            }
            if (!up && !down)
            {
                // Finds the first step whose direction differs from that of the first pair: for 1,
                // 2, 4, 3 it is the last one, noted as number 3 after number 4.
                int at = Enumerable.Range(1, numbered.Length - 1).First(k =>
                    Math.Sign(numbered[k].Instance!.Value - numbered[k - 1].Instance!.Value) != Math.Sign(numbered[1].Instance!.Value - numbered[0].Instance!.Value));
                notes.Add($"slices out of order: Instance Numbers do not follow the slice positions (first at {numbered[at].File}, number {numbered[at].Instance}, after {numbered[at - 1].File}, number {numbered[at - 1].Instance}); the slices are used in position order");
            }
        }

        // One slope and intercept for the whole series; files that differ are brought to it.
        double slope = first.Slope, intercept = first.Intercept;
        bool uniform = ordered.All(s => s.Slope == slope && s.Intercept == intercept);
        int[][] stored = ordered.Select(s => s.Stored).ToArray();
        if (!uniform)
        {
            // The smallest slope keeps the finest value step. With slopes 1 and 2 and intercept
            // -1000, a stored 100 of the second kind becomes (200 - 1000) / 1 = -800, to be read
            // with slope 1 and intercept 0.
            slope = ordered.Min(s => s.Slope);
            intercept = 0;
            for (int k = 0; k < ordered.Length; k++)
            {
                var s = ordered[k];
                stored[k] = s.Stored.Select(v => (int)Math.Round((s.Slope * v + s.Intercept) / slope)).ToArray();
            }
        }

        // Without window tags the window spans the series' own values after the rescale.
        double center, width;
        if (first.Width is > 0 && first.Center is { } c)
        {
            (center, width) = (c, first.Width.Value);
        }
        else
        {
            // Stored values from 24 to 3000 with slope 1 and intercept -1024 span -1000 to 1976,
            // giving width 2976 and center 488. A constant picture still gets width 1.
            int min = int.MaxValue, max = int.MinValue;
            foreach (int[] plane in stored)
            foreach (int v in plane)
            {
                if (v < min) min = v;
                if (v > max) max = v;
            }
            double lo = min * slope + intercept, hi = max * slope + intercept;
            width = Math.Max(1, hi - lo);
            center = lo + width / 2;
        }
        string modality = first.Modality.Length > 0 ? first.Modality : "CT";
        // Positions, Stored and SourceFiles all follow the position order, so one index means the
        // same slice in each.
        return new CtSeries
        {
            Rows = first.Rows,
            Columns = first.Columns,
            RowCosines = row,
            ColumnCosines = col,
            PixelSpacing = first.Spacing,
            Positions = ordered.Select(s => s.Position).ToArray(),
            Stored = stored,
            RescaleSlope = slope,
            RescaleIntercept = intercept,
            WindowCenter = center,
            WindowWidth = width,
            HighBit = first.HighBit,
            PatientPosition = first.PatientPosition == "" ? "HFS" : first.PatientPosition,
            SourceFiles = ordered.Select(s => s.File).ToArray(),
            Modality = modality,
            Notes = notes,
        };
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance. The length check comes first because
    /// Zip stops silently at the shorter array.
    /// </summary>
    private static bool Near(double[] a, double[] b, double tol) =>
        a.Length == b.Length && a.Zip(b).All(t => Math.Abs(t.First - t.Second) <= tol);
}
