using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Vantorelle.CaseKit.Dicom;

/// <summary>Reads a folder of single-frame DICOM CT files (with <see cref="DicomFileParser"/>) into one <see cref="CtSeries"/>.</summary>
public static class SeriesLoader
{
    private sealed record Slice(string File, string SeriesUid, int Rows, int Columns, double[] Orientation,
        double[] Spacing, double[] Position, int[] Stored, double Slope, double Intercept,
        double? Center, double? Width, int HighBit, string PatientPosition);

    public static CtSeries LoadFolder(string folder, IProgress<string>? progress = null)
    {
        if (!Directory.Exists(folder))
            throw new InvalidDataException($"{folder}: series folder not found");
        var files = Directory.EnumerateFiles(folder)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && !Path.GetFileName(f).Equals("DICOMDIR", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (files.Length < 2)
        {
            var sub = Directory.GetDirectories(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).Take(5).ToArray();
            throw new InvalidDataException($"{folder}: a series needs at least two DICOM files, found {files.Length}" +
                (sub.Length > 0 ? $"; give the folder of one series itself (sub-folders here: {string.Join(", ", sub)})" : ""));
        }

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
        if (!errors.IsEmpty)
            throw new InvalidDataException(string.Join(Environment.NewLine, errors.Order(StringComparer.Ordinal)));
        return Assemble(slices);
    }

    private static Slice ReadSlice(string file)
    {
        var dcm = DicomFileParser.Parse(File.ReadAllBytes(file), file);
        int rows = dcm.UShort(0x0028, 0x0010) ?? throw Missing(file, "Rows (0028,0010)");
        int cols = dcm.UShort(0x0028, 0x0011) ?? throw Missing(file, "Columns (0028,0011)");
        int samples = dcm.UShort(0x0028, 0x0002) ?? 1;
        if (samples != 1)
            throw new InvalidDataException($"{file}: {samples} samples per pixel; a CT series has one");
        int allocated = dcm.UShort(0x0028, 0x0100) ?? throw Missing(file, "Bits Allocated (0028,0100)");
        int bitsStored = dcm.UShort(0x0028, 0x0101) ?? allocated;
        int highBit = dcm.UShort(0x0028, 0x0102) ?? bitsStored - 1;
        bool signed = (dcm.UShort(0x0028, 0x0103) ?? 0) != 0;
        double[] iop = dcm.Decimals(0x0020, 0x0037) is { Length: 6 } o ? o : throw Missing(file, "Image Orientation (Patient) (0020,0037)");
        double[] ipp = dcm.Decimals(0x0020, 0x0032) is { Length: 3 } q ? q : throw Missing(file, "Image Position (Patient) (0020,0032)");
        double[] spacing = dcm.Decimals(0x0028, 0x0030) is { Length: 2 } sp ? sp : throw Missing(file, "Pixel Spacing (0028,0030)");
        if (spacing[0] <= 0 || spacing[1] <= 0)
            throw new InvalidDataException($"{file}: Pixel Spacing must be positive");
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
        if (pixels.Length < (long)count * bytesPer)
            throw new InvalidDataException($"{file}: pixel data holds {pixels.Length} bytes, {count * bytesPer} needed");
        var stored = new int[count];
        var span = dcm.Data.AsSpan(pixels.Offset, count * bytesPer);
        bool bigEndian = dcm.BigEndian;
        int mask = bitsStored >= 32 ? -1 : (1 << bitsStored) - 1;
        int shift = 32 - bitsStored;
        for (int n = 0; n < count; n++)
        {
            int raw = bytesPer == 1 ? span[n]
                : bigEndian ? BinaryPrimitives.ReadUInt16BigEndian(span[(n * 2)..]) : BinaryPrimitives.ReadUInt16LittleEndian(span[(n * 2)..]);
            raw &= mask;
            stored[n] = signed ? (raw << shift) >> shift : raw;
        }
        return new Slice(file, dcm.Text(0x0020, 0x000E) ?? "", rows, cols, iop, spacing, ipp, stored, slope, intercept,
            dcm.Decimals(0x0028, 0x1050)?[0], dcm.Decimals(0x0028, 0x1051)?[0], highBit, dcm.Text(0x0018, 0x5100) ?? "");
    }

    private static InvalidDataException Missing(string file, string what) => new($"{file}: {what} is missing");

    private static CtSeries Assemble(Slice[] slices)
    {
        var first = slices[0];
        foreach (var s in slices)
        {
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
        var ordered = slices.OrderBy(s => CtSeries.Dot(s.Position, normal)).ToArray();
        for (int k = 1; k < ordered.Length; k++)
        {
            double gap = CtSeries.Dot(ordered[k].Position, normal) - CtSeries.Dot(ordered[k - 1].Position, normal);
            if (gap < 1e-3)
                throw new InvalidDataException($"{ordered[k].File}: same slice position as {ordered[k - 1].File}");
        }

        // One slope and intercept for the whole series; files that differ are brought to it.
        double slope = first.Slope, intercept = first.Intercept;
        bool uniform = ordered.All(s => s.Slope == slope && s.Intercept == intercept);
        int[][] stored = ordered.Select(s => s.Stored).ToArray();
        if (!uniform)
        {
            slope = ordered.Min(s => s.Slope);
            intercept = 0;
            for (int k = 0; k < ordered.Length; k++)
            {
                var s = ordered[k];
                stored[k] = s.Stored.Select(v => (int)Math.Round((s.Slope * v + s.Intercept) / slope)).ToArray();
            }
        }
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

    private static bool Near(double[] a, double[] b, double tol) =>
        a.Length == b.Length && a.Zip(b).All(t => Math.Abs(t.First - t.Second) <= tol);
}
