/*
 * Keeps one 16-bit label per voxel of a series grid and moves such volumes to and from NRRD files.
 * ReadNrrd turns any supported integer type into ushort and keeps the file's geometry, if stated,
 * in LPS. Its result is not yet tied to a series: AlignTo must follow, to compare size and
 * geometry and reverse the slices if needed, before voxel indices can be used as series indices.
 * Membership turns a set of label values into a lookup table, which Count uses for its scan.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Vantorelle.CaseKit.Dicom;

namespace Vantorelle.CaseKit.Cases;

/// <summary>
/// A label per voxel on a series grid: index (slice × rows + row) × columns + column, slices in the
/// series' order along its normal. Stored on disk as NRRD (8-, 16- or 32-bit integers, raw or gzip;
/// with "space origin" and "space directions" the file's geometry is checked against the series).
/// </summary>
public sealed class LabelVolume
{
    public int Columns { get; }
    public int Rows { get; }
    public int Slices { get; }
    /// <summary>
    /// Holds exactly Columns × Rows × Slices entries with the column index running fastest. This is
    /// the live array, so changes to it change the volume.
    /// </summary>
    public ushort[] Labels { get; }

    /// <summary>Patient position (LPS, mm) of voxel (0, 0, 0), when the file states it.</summary>
    public double[]? Origin { get; init; }
    /// <summary>Patient step (LPS, mm) along each index axis (column, row, slice), when the file states it.</summary>
    public double[][]? Directions { get; init; }

    /// <summary>
    /// A given array is kept, not copied, so the caller shares it; without one, all voxels start at
    /// 0.
    /// </summary>
    public LabelVolume(int columns, int rows, int slices, ushort[]? labels = null)
    {
        Columns = columns; Rows = rows; Slices = slices;
        // The product is formed in long because int would wrap: 2048 × 2048 × 1024 is 2^32, which
        // would become 0.
        Labels = labels ?? new ushort[(long)columns * rows * slices];
        if (Labels.Length != (long)columns * rows * slices) throw new ArgumentException("label count does not match the grid");
    }

    /// <summary>
    /// On a 512×512 grid voxel (10, 2, 1) lies at (1 × 512 + 2) × 512 + 10 = 263178. The indices
    /// are not checked per axis: i equal to Columns addresses the start of the next row.
    /// </summary>
    public ushort this[int i, int j, int k]
    {
        get => Labels[((long)k * Rows + j) * Columns + i];
        set => Labels[((long)k * Rows + j) * Columns + i] = value;
    }

    /// <summary>Number of voxels whose label is one of <paramref name="values"/>.</summary>
    public long Count(IReadOnlyCollection<int> values)
    {
        // The table makes this a single pass over the voxels, and a value listed twice still
        // counts once.
        var member = Membership(values);
        long n = 0;
        foreach (var l in Labels) if (member[l]) n++;
        return n;
    }

    /// <summary>
    /// Has one entry for each possible ushort, so any label can index it directly. 0 and values
    /// outside 1..65535 are skipped without an error.
    /// </summary>
    public static bool[] Membership(IEnumerable<int> values)
    {
        var m = new bool[65536];
        foreach (int v in values)
            if (v is > 0 and <= 65535) m[v] = true;
        return m;
    }

    /// <summary>
    /// Writes a text header followed by a gzip body. Geometry is stored only when a grid is given,
    /// and names become "label2:=..." lines, which ReadNrrd skips.
    /// </summary>
    public void WriteNrrd(string path, IReadOnlyDictionary<int, string>? names = null, CtSeries? grid = null)
    {
        // A single label above 255 switches the whole file to 16 bits; otherwise one byte per
        // voxel is enough.
        bool wide = Labels.Any(l => l > 255);
        var header = new StringBuilder();
        header.Append("NRRD0004\n");
        header.Append(wide ? "type: unsigned short\n" : "type: unsigned char\n");
        header.Append("dimension: 3\n");
        header.Append(CultureInfo.InvariantCulture, $"sizes: {Columns} {Rows} {Slices}\n");
        header.Append("endian: little\nencoding: gzip\n");
        if (grid is not null)
        {
            // Each direction is the patient-space step from voxel 0 to its neighbour on that axis,
            // so the slice direction reflects the first gap alone.
            var o = grid.ToPatient(0, 0, 0);
            var x = grid.ToPatient(1, 0, 0); var y = grid.ToPatient(0, 1, 0); var z = grid.ToPatient(0, 0, 1);
            // Invariant culture keeps the decimal point, as the comma separates the components;
            // "R" lets the values be read back without loss.
            string V(double a, double b, double c) => string.Create(CultureInfo.InvariantCulture, $"({a:R},{b:R},{c:R})");
            header.Append("space: left-posterior-superior\n");
            header.Append($"space directions: {V(x.X - o.X, x.Y - o.Y, x.Z - o.Z)} {V(y.X - o.X, y.Y - o.Y, y.Z - o.Z)} {V(z.X - o.X, z.Y - o.Y, z.Z - o.Z)}\n");
            header.Append($"space origin: {V(o.X, o.Y, o.Z)}\n");
        }
        if (names is not null)
            foreach (var (value, name) in names.OrderBy(p => p.Key))
                header.Append(CultureInfo.InvariantCulture, $"label{value}:={name}\n");
        // The empty line is what ends the header for a reader.
        header.Append('\n');
        using var fs = File.Create(path);
        // The header goes out uncompressed, and the gzip stream starts right after it. On leaving
        // the method gz is disposed before fs, so the end of the compressed data still reaches the
        // file.
        fs.Write(Encoding.UTF8.GetBytes(header.ToString()));
        using var gz = new GZipStream(fs, CompressionLevel.Fastest);
        if (wide)
        {
            // Bytes are written low first on any machine, to agree with the "endian: little" line.
            var bytes = new byte[Labels.Length * 2];
            for (int i = 0; i < Labels.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), Labels[i]);
            gz.Write(bytes);
        }
        else
        {
            var bytes = new byte[Labels.Length];
            // Loses nothing, because wide is false only when every label is at most 255.
            for (int i = 0; i < Labels.Length; i++) bytes[i] = (byte)Labels[i];
            gz.Write(bytes);
        }
    }

    /// <summary>
    /// Checks what the file says about itself but not whether it fits a series; AlignTo does that.
    /// </summary>
    public static LabelVolume ReadNrrd(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"{path}: label file not found");
        byte[] data = File.ReadAllBytes(path);
        // The header ends at the first empty line; header lines may end in CRLF (files written on Windows).
        int end = data.AsSpan().IndexOf("\n\n"u8), crlf = data.AsSpan().IndexOf("\r\n\r\n"u8);
        int bodyStart = end + 2;
        // The earlier terminator wins, because the voxel data may happen to contain the other byte
        // pattern.
        if (crlf >= 0 && (end < 0 || crlf < end))
            (end, bodyStart) = (crlf, crlf + 4);
        if (end < 0 || !data.AsSpan().StartsWith("NRRD"u8))
            throw new InvalidDataException($"{path}: not a NRRD file");
        // Names match in any letter case, and a repeated field overwrites the earlier one.
        var fields = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var raw in Encoding.UTF8.GetString(data, 0, end).Split('\n').Skip(1))
        {
            string line = raw.TrimEnd('\r');
            // Skips comments and key/value pairs such as "label2:=...", which would otherwise be
            // taken for fields.
            if (line.StartsWith('#') || line.Contains(":=")) continue;
            int colon = line.IndexOf(':');
            if (colon > 0) fields[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        string Field(string name) => fields.TryGetValue(name, out var v) ? v : throw new InvalidDataException($"{path}: NRRD field \"{name}\" is missing");
        if (Field("dimension") != "3") throw new InvalidDataException($"{path}: a label volume has 3 dimensions");
        var sizes = Field("sizes").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        (int width, bool signed) = Field("type") switch
        {
            "uchar" or "unsigned char" or "uint8" or "uint8_t" => (1, false),
            "signed char" or "int8" or "int8_t" => (1, true),
            "ushort" or "unsigned short" or "uint16" or "uint16_t" or "unsigned short int" => (2, false),
            "short" or "short int" or "signed short" or "signed short int" or "int16" or "int16_t" => (2, true),
            "uint" or "unsigned int" or "uint32" or "uint32_t" => (4, false),
            "int" or "signed int" or "int32" or "int32_t" => (4, true),
            var t => throw new InvalidDataException($"{path}: NRRD type \"{t}\" is not supported (8, 16 or 32 bit integers)"),
        };
        // Without an endian field the data are read as little-endian.
        bool big = fields.TryGetValue("endian", out var endian) && endian == "big";
        long count = (long)sizes[0] * sizes[1] * sizes[2];
        // Only the voxels' bytes are kept: a gzip body is inflated straight into them.
        ReadOnlySpan<byte> body = Field("encoding") switch
        {
            "raw" => data.AsSpan(bodyStart),
            "gzip" or "gz" => Gunzip(data, bodyStart, count * width),
            var e => throw new InvalidDataException($"{path}: NRRD encoding \"{e}\" is not supported (raw or gzip)"),
        };
        // Too few bytes are an error; surplus bytes in a raw body are ignored.
        if (body.Length < count * width)
            throw new InvalidDataException($"{path}: {body.Length} data bytes for {sizes[0]}×{sizes[1]}×{sizes[2]} voxels");
        var labels = new ushort[count];
        for (long i = 0; i < count; i++)
        {
            var at = body[(int)(i * width)..];
            // Values are widened to long so that the full uint range fits and negatives stay
            // negative: a signed byte of -1 reaches the check below as -1 and is refused, not
            // stored as a large label.
            long v = (width, signed) switch
            {
                (1, false) => at[0],
                (1, true) => (sbyte)at[0],
                (2, false) => big ? BinaryPrimitives.ReadUInt16BigEndian(at) : BinaryPrimitives.ReadUInt16LittleEndian(at),
                (2, true) => big ? BinaryPrimitives.ReadInt16BigEndian(at) : BinaryPrimitives.ReadInt16LittleEndian(at),
                (_, false) => big ? BinaryPrimitives.ReadUInt32BigEndian(at) : BinaryPrimitives.ReadUInt32LittleEndian(at),
                _ => big ? BinaryPrimitives.ReadInt32BigEndian(at) : BinaryPrimitives.ReadInt32LittleEndian(at),
            };
            if (v is < 0 or > 65535)
                throw new InvalidDataException($"{path}: label value {v} outside 0..65535");
            labels[i] = (ushort)v;
        }

        // Geometry, in LPS: a RAS file has its x and y negated.
        double[]? origin = null;
        double[][]? directions = null;
        // Geometry counts only when both fields are present; otherwise both properties stay null
        // and AlignTo compares just the dimensions.
        if (fields.TryGetValue("space origin", out var originText) && fields.TryGetValue("space directions", out var dirText))
        {
            // A file that names no space is taken as LPS.
            string space = fields.TryGetValue("space", out var sp) ? sp.ToLowerInvariant() : "left-posterior-superior";
            double sx = 1, sy = 1;
            // The sign change applies to the origin and the directions alike: the RAS vector (-10,
            // 20, 5) becomes (10, -20, 5).
            if (space is "right-anterior-superior" or "ras") { sx = -1; sy = -1; }
            else if (space is not ("left-posterior-superior" or "lps"))
                throw new InvalidDataException($"{path}: NRRD space \"{space}\" is not supported (LPS or RAS)");
            double[] Vec(string t)
            {
                var n = t.Trim().Trim('(', ')').Split(',').Select(v => double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
                if (n.Length != 3) throw new InvalidDataException($"{path}: \"{t}\" is not a 3-vector");
                return [sx * n[0], sy * n[1], n[2]];
            }
            origin = Vec(originText);
            directions = dirText.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Vec).ToArray();
            if (directions.Length != 3) throw new InvalidDataException($"{path}: \"space directions\" needs three vectors");
        }
        return new LabelVolume(sizes[0], sizes[1], sizes[2], labels) { Origin = origin, Directions = directions };
    }

    /// <summary>
    /// This volume on the series grid: checked against the file's geometry when it has one, with the
    /// slice order reversed when the file runs the other way along the normal.
    /// </summary>
    public LabelVolume AlignTo(CtSeries series, string name)
    {
        if (Columns != series.Columns || Rows != series.Rows || Slices != series.SliceCount)
            throw new InvalidDataException($"{name}: label volume {Columns}×{Rows}×{Slices} does not match the series grid {series.Columns}×{series.Rows}×{series.SliceCount}");
        // With no geometry to compare, the slices are taken to be in the series' order already.
        if (Origin is null || Directions is null) return this;
        var o = series.ToPatient(0, 0, 0);
        var x = series.ToPatient(1, 0, 0);
        var y = series.ToPatient(0, 1, 0);
        // The first voxel of the last slice; together with o it tells which way the file runs.
        var last = series.ToPatient(0, 0, Slices - 1);
        static bool Near(double[] a, (double X, double Y, double Z) b, double tol) =>
            Math.Abs(a[0] - b.X) <= tol && Math.Abs(a[1] - b.Y) <= tol && Math.Abs(a[2] - b.Z) <= tol;
        static double[] Add(double[] a, double[] d, double f) => [a[0] + d[0] * f, a[1] + d[1] * f, a[2] + d[2] * f];
        double pixel = Math.Min(series.PixelSpacing[0], series.PixelSpacing[1]);
        // Allows 1% of a pixel plus 0.0001 mm per component, about 0.007 mm for 0.7 mm pixels,
        // because an error in one step adds up across the whole row.
        if (!Near(Directions[0], (x.X - o.X, x.Y - o.Y, x.Z - o.Z), 0.01 * pixel + 1e-4)
            || !Near(Directions[1], (y.X - o.X, y.Y - o.Y, y.Z - o.Z), 0.01 * pixel + 1e-4))
            throw new InvalidDataException($"{name}: the label volume's rows and columns do not run along the series' (its space directions differ)");
        // A quarter pixel plus a quarter of the mean slice distance: 0.175 + 0.25 = 0.425 mm for
        // 0.7 mm pixels and 1 mm slices. Max avoids a division by zero for a single slice.
        double sliceTol = 0.25 * pixel + 0.25 * Math.Abs(CtSeries.Dot(CtSeries.Sub(series.Positions[^1], series.Positions[0]), series.Normal)) / Math.Max(1, Slices - 1);
        // Both ends are compared, so a wrong slice distance is caught even when the origin fits. A
        // match returns this same object, not a copy.
        if (Near(Origin, o, sliceTol) && Near(Add(Origin, Directions[2], Slices - 1), last, sliceTol))
            return this;
        // The file starts at the series' last slice and runs back to its first, so whole slices
        // change places: of 100 slices, 0 goes to 99 and 99 to 0. Rows and columns were matched
        // above and stay as they are.
        if (Near(Origin, last, sliceTol) && Near(Add(Origin, Directions[2], Slices - 1), o, sliceTol))
        {
            int plane = Columns * Rows;
            var flipped = new ushort[Labels.Length];
            for (int k = 0; k < Slices; k++)
                Array.Copy(Labels, (long)k * plane, flipped, (long)(Slices - 1 - k) * plane, plane);
            // Origin and Directions are left unset because the old ones describe the unflipped
            // order. Calling AlignTo again on this result returns it as it is.
            return new LabelVolume(Columns, Rows, Slices, flipped);
        }
        throw new InvalidDataException($"{name}: the label volume does not lie on the series grid (space origin {string.Join(", ", Origin.Select(v => v.ToString("0.##", CultureInfo.InvariantCulture)))} is not a corner of the series)");
    }

    /// <summary>The inflated body from <paramref name="start"/> on, at most <paramref name="needed"/> bytes (fewer when it is shorter).</summary>
    private static byte[] Gunzip(byte[] data, int start, long needed)
    {
        using var gz = new GZipStream(new MemoryStream(data, start, data.Length - start, writable: false), CompressionMode.Decompress);
        // Sized from the header, so anything inflated beyond the expected voxels is not kept.
        var bytes = new byte[needed];
        // One read from a gzip stream may return less than asked for, so this reads on until the
        // buffer is full or the data end. A short result is cut to its true length, and ReadNrrd
        // reports it.
        int got = gz.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return got == bytes.Length ? bytes : bytes[..got];
    }
}
