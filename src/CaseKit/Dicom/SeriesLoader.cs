/*
 * Turns a folder of CT files into one checked, sorted series. LoadFolder reads the files in
 * parallel through ReadSlice, which takes its values from DicomReader and falls back to
 * DicomFileParser for attributes the reader reported as a problem. Unreadable files are gathered
 * and reported together. Only when every file has been read does Assemble check that the slices
 * belong together, order them along the slice normal and bring them to one rescale slope and
 * intercept.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using Vantorelle.Viewer.DicomFile;

namespace Vantorelle.CaseKit.Dicom;

/// <summary>Reads a folder of single-frame DICOM CT files (with the viewer's DICOM reader) into one <see cref="CtSeries"/>.</summary>
public static class SeriesLoader
{
    /// <summary>
    /// What one file contributes before the series is checked. A null Center or Width, or an empty
    /// PatientPosition, means the file gave no usable value; Assemble fills in the default.
    /// </summary>
    private sealed record Slice(string File, string SeriesUid, int Rows, int Columns, double[] Orientation,
        double[] Spacing, double[] Position, int[] Stored, double Slope, double Intercept,
        double? Center, double? Width, int HighBit, string PatientPosition);

    /// <summary>
    /// Bad input is reported as InvalidDataException. Progress is reported from worker threads, so
    /// messages may arrive out of numerical order.
    /// </summary>
    public static CtSeries LoadFolder(string folder, IProgress<string>? progress = null)
    {
        if (!Directory.Exists(folder))
            throw new InvalidDataException($"{folder}: series folder not found");
        // Ordinal sorting makes the result independent of the file system's listing order. It also
        // decides which file is the first one, the reference in Assemble.
        var files = Directory.EnumerateFiles(folder)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && !Path.GetFileName(f).Equals("DICOMDIR", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (files.Length < 2)
        {
            // Up to five sub-folder names go into the message, for the case where the parent of
            // several series was chosen.
            var sub = Directory.GetDirectories(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).Take(5).ToArray();
            throw new InvalidDataException($"{folder}: a series needs at least two DICOM files, found {files.Length}" +
                (sub.Length > 0 ? $"; give the folder of one series itself (sub-folders here: {string.Join(", ", sub)})" : ""));
        }

        // Each iteration writes only its own index, so the array needs no lock and keeps the file
        // order; the shared counter and error list do need thread-safe types.
        var slices = new Slice[files.Length];
        var errors = new ConcurrentQueue<string>();
        int done = 0;
        Parallel.For(0, files.Length, i =>
        {
            try { slices[i] = ReadSlice(files[i]); }
            catch (InvalidDataException e) { errors.Enqueue(e.Message); }
            catch (IOException e) { errors.Enqueue($"{files[i]}: {e.Message}"); }
            int n = Interlocked.Increment(ref done);
            if (n % 50 == 0 || n == files.Length) progress?.Report($"read {n}/{files.Length} DICOM files");
        });
        // Must come before Assemble, because a failed file leaves a null entry in the array.
        // Sorting gives the same message whatever order the threads finished in.
        if (!errors.IsEmpty)
            throw new InvalidDataException(string.Join(Environment.NewLine, errors.Order(StringComparer.Ordinal)));
        return Assemble(slices);
    }

    private static readonly string[] Uncompressed = ["1.2.840.10008.1.2", "1.2.840.10008.1.2.1", "1.2.840.10008.1.2.2"];

    private static Slice ReadSlice(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var reader = new DicomReader { Log = null };
        reader.Load(file, bytes);
        if (!reader.readAndShow())
            throw new InvalidDataException($"{file}: not a DICOM Part 10 file (no \"DICM\" marker at offset 128)");
        if (reader.truncation is not null)
            throw new InvalidDataException($"{file}: truncated or damaged DICOM data ({reader.truncation})");
        string syntax = Text(reader, "0002,0010") ?? "1.2.840.10008.1.2.1";
        if (!Uncompressed.Contains(syntax))
            throw new InvalidDataException($"{file}: transfer syntax {syntax} is not supported (compressed pixel data); uncompressed files are needed");

        // Attributes the reader could not take from the table (implicit VR files carry no VR for
        // some of them) are read from the element bytes directly.
        DicomFileParser? direct = null;
        // Keeps the reader's value unless its problem list mentions the tag. Otherwise the parser,
        // created once on first need, looks it up: "0028,0010" is cut into hex 0028 and 0010. Null
        // means the parser has no usable value either, and the caller picks a default or fails.
        int? Attribute(string tag, int value)
        {
            if (!reader.imageProblems.Any(p => p.Contains(tag, StringComparison.Ordinal))) return value;
            direct ??= DicomFileParser.Parse(bytes, file);
            return direct.UShort(Convert.ToUInt16(tag[..4], 16), Convert.ToUInt16(tag[5..], 16));
        }
        int rows = Attribute("0028,0010", reader.rows) ?? throw Missing(file, "Rows (0028,0010)");
        int cols = Attribute("0028,0011", reader.cols) ?? throw Missing(file, "Columns (0028,0011)");
        int samples = Attribute("0028,0002", reader.colors) ?? 1;
        if (samples != 1)
            throw new InvalidDataException($"{file}: {samples} samples per pixel; a CT series has one");
        int allocated = Attribute("0028,0100", reader.dataLen) ?? throw Missing(file, "Bits Allocated (0028,0100)");
        // Missing values are derived from the ones before: without Bits Stored all allocated bits
        // count, and with 12 bits stored the high bit defaults to 11.
        int bitsStored = Attribute("0028,0101", reader.validLen) ?? allocated;
        int highBit = Attribute("0028,0102", reader.hibit) ?? bitsStored - 1;
        bool signed = (Attribute("0028,0103", reader.signed ? 1 : 0) ?? 0) != 0;
        double[] iop = Decimals(reader, "0020,0037") is { Length: 6 } o ? o : throw Missing(file, "Image Orientation (Patient) (0020,0037)");
        double[] ipp = Decimals(reader, "0020,0032") is { Length: 3 } q ? q : throw Missing(file, "Image Position (Patient) (0020,0032)");
        double[] spacing = Decimals(reader, "0028,0030") is { Length: 2 } sp ? sp : throw Missing(file, "Pixel Spacing (0028,0030)");
        if (spacing[0] <= 0 || spacing[1] <= 0)
            throw new InvalidDataException($"{file}: Pixel Spacing must be positive");
        // Without a usable slope or intercept, 1 and 0 leave the stored values unchanged as
        // Hounsfield units.
        double slope = Decimals(reader, "0028,1053")?[0] ?? 1;
        double intercept = Decimals(reader, "0028,1052")?[0] ?? 0;
        if (!reader.hasPixelData) throw Missing(file, "Pixel Data (7fe0,0010)");
        if (reader.pixDatalen == 0xFFFFFFFF)
            throw new InvalidDataException($"{file}: compressed (encapsulated) pixel data is not supported");
        int count = rows * cols;
        int bytesPer = allocated switch
        {
            8 => 1,
            16 => 2,
            _ => throw new InvalidDataException($"{file}: {allocated} bits allocated per sample are not supported (8 or 16)"),
        };
        // Both the declared length and the bytes actually present must cover the image. A longer
        // element is accepted, and its extra bytes are ignored.
        if (reader.pixDatalen < count * bytesPer || reader.pixDataOffset + (long)count * bytesPer > bytes.Length)
            throw new InvalidDataException($"{file}: pixel data holds {reader.pixDatalen} bytes, {count * bytesPer} needed");
        var stored = new int[count];
        var span = bytes.AsSpan((int)reader.pixDataOffset, count * bytesPer);
        bool bigEndian = !reader.isLitteEndian;
        // For 12 stored bits this is 0xFFF. The case of 32 is separate because C# takes shift
        // counts modulo 32, so 1 << 32 would be 1.
        int mask = bitsStored >= 32 ? -1 : (1 << bitsStored) - 1;
        int shift = 32 - bitsStored;
        for (int n = 0; n < count; n++)
        {
            int raw = bytesPer == 1 ? span[n]
                : bigEndian ? BinaryPrimitives.ReadUInt16BigEndian(span[(n * 2)..]) : BinaryPrimitives.ReadUInt16LittleEndian(span[(n * 2)..]);
            // Bits above the stored ones are cleared first, as they may hold something other than
            // the sample.
            raw &= mask;
            // Shifting left and back copies the sign bit of the stored width upwards: with 12 bits
            // the shift is 20, so 0xFFF becomes -1 and 0x800 becomes -2048.
            stored[n] = signed ? (raw << shift) >> shift : raw;
        }
        return new Slice(file, Text(reader, "0020,000e") ?? "", rows, cols, iop, spacing, ipp, stored, slope, intercept,
            Decimals(reader, "0028,1050")?[0], Decimals(reader, "0028,1051")?[0], highBit, Text(reader, "0018,5100") ?? "");
    }

    private static string? Text(DicomReader reader, string tag) =>
        reader.tags.TryGetValue(tag, out var entry) ? DicomReader.ValueText(entry).Trim(' ', '\0') : null;

    /// <summary>
    /// Null covers an absent tag as well as any part that isn't a number, so callers treat both
    /// alike.
    /// </summary>
    private static double[]? Decimals(DicomReader reader, string tag)
    {
        if (Text(reader, tag) is not { } text) return null;
        var parts = text.Split('\\');
        var r = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]))
                return null;
        return r;
    }

    private static InvalidDataException Missing(string file, string what) => new($"{file}: {what} is missing");

    /// <summary>
    /// Needs at least one slice and no null entries; LoadFolder ensures both.
    /// </summary>
    private static CtSeries Assemble(Slice[] slices)
    {
        var first = slices[0];
        foreach (var s in slices)
        {
            // The first difference found in this order is the one reported. The tolerance absorbs
            // small rounding differences in the decimal text.
            string why =
                s.SeriesUid != first.SeriesUid ? $"Series Instance UID {s.SeriesUid} differs from {first.SeriesUid}" :
                s.Rows != first.Rows || s.Columns != first.Columns ? $"size {s.Columns}×{s.Rows} differs from {first.Columns}×{first.Rows}" :
                !Near(s.Orientation, first.Orientation, 1e-4) ? "Image Orientation differs" :
                !Near(s.Spacing, first.Spacing, 1e-4) ? "Pixel Spacing differs" : "";
            if (why != "")
                throw new InvalidDataException($"{s.File}: mixed series: {why} ({first.File})");
        }
        double[] row = first.Orientation[..3], col = first.Orientation[3..];
        double[] normal = CtSeries.Cross(row, col);
        // Order comes from geometry, not file names. With row direction (1,0,0) and column
        // direction (0,1,0) the normal is (0,0,1), so slices are sorted by rising z.
        var ordered = slices.OrderBy(s => CtSeries.Dot(s.Position, normal)).ToArray();
        for (int k = 1; k < ordered.Length; k++)
        {
            // Sorted gaps can't be negative, so anything under 0.001 mm counts as two files at the
            // same position.
            double gap = CtSeries.Dot(ordered[k].Position, normal) - CtSeries.Dot(ordered[k - 1].Position, normal);
            if (gap < 1e-3)
                throw new InvalidDataException($"{ordered[k].File}: same slice position as {ordered[k - 1].File}");
        }

        // One slope and intercept for the whole series; files that differ are brought to it.
        double slope = first.Slope, intercept = first.Intercept;
        bool uniform = ordered.All(s => s.Slope == slope && s.Intercept == intercept);
        // A new outer array: the conversion below replaces entries here and leaves the Slice
        // records as they were.
        int[][] stored = ordered.Select(s => s.Stored).ToArray();
        if (!uniform)
        {
            // Each value is converted to Hounsfield units and divided by the shared slope, with an
            // intercept of 0. For a shared slope of 1, a stored 100 in a file with slope 2 and
            // intercept -1024 becomes -824. Taking the smallest slope keeps the rounding steps
            // fine.
            slope = ordered.Min(s => s.Slope);
            intercept = 0;
            for (int k = 0; k < ordered.Length; k++)
            {
                var s = ordered[k];
                stored[k] = s.Stored.Select(v => (int)Math.Round((s.Slope * v + s.Intercept) / slope)).ToArray();
            }
        }
        // Positions, Stored and SourceFiles all come from the sorted array, so one index means the
        // same slice in each. Window, high bit and patient position come from the first file by
        // name, which need not be the lowest slice.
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
            WindowCenter = first.Center ?? 40,
            WindowWidth = first.Width is > 0 ? first.Width.Value : 400,
            HighBit = first.HighBit,
            PatientPosition = first.PatientPosition == "" ? "HFS" : first.PatientPosition,
            SourceFiles = ordered.Select(s => s.File).ToArray(),
        };
    }

    /// <summary>
    /// The length test matters because Zip stops at the shorter array and would ignore the surplus
    /// values.
    /// </summary>
    private static bool Near(double[] a, double[] b, double tol) =>
        a.Length == b.Length && a.Zip(b).All(t => Math.Abs(t.First - t.Second) <= tol);
}
