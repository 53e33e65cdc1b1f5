using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Vantorelle.CaseKit.Cases;

/// <summary>
/// A label per voxel on a series grid: index (slice × rows + row) × columns + column, slices in the
/// series' order along its normal. Stored on disk as NRRD (unsigned 8- or 16-bit, raw or gzip).
/// </summary>
public sealed class LabelVolume
{
    public int Columns { get; }
    public int Rows { get; }
    public int Slices { get; }
    public ushort[] Labels { get; }

    public LabelVolume(int columns, int rows, int slices, ushort[]? labels = null)
    {
        Columns = columns; Rows = rows; Slices = slices;
        Labels = labels ?? new ushort[(long)columns * rows * slices];
        if (Labels.Length != (long)columns * rows * slices) throw new ArgumentException("label count does not match the grid");
    }

    public ushort this[int i, int j, int k]
    {
        get => Labels[((long)k * Rows + j) * Columns + i];
        set => Labels[((long)k * Rows + j) * Columns + i] = value;
    }

    /// <summary>Number of voxels whose label is one of <paramref name="values"/>.</summary>
    public long Count(IReadOnlyCollection<int> values)
    {
        var member = Membership(values);
        long n = 0;
        foreach (var l in Labels) if (member[l]) n++;
        return n;
    }

    public static bool[] Membership(IEnumerable<int> values)
    {
        var m = new bool[65536];
        foreach (int v in values)
            if (v is > 0 and <= 65535) m[v] = true;
        return m;
    }

    public void WriteNrrd(string path, IReadOnlyDictionary<int, string>? names = null)
    {
        bool wide = Labels.Any(l => l > 255);
        var header = new StringBuilder();
        header.Append("NRRD0004\n");
        header.Append(wide ? "type: unsigned short\n" : "type: unsigned char\n");
        header.Append("dimension: 3\n");
        header.Append(CultureInfo.InvariantCulture, $"sizes: {Columns} {Rows} {Slices}\n");
        header.Append("endian: little\nencoding: gzip\n");
        if (names is not null)
            foreach (var (value, name) in names.OrderBy(p => p.Key))
                header.Append(CultureInfo.InvariantCulture, $"label{value}:={name}\n");
        header.Append('\n');
        using var fs = File.Create(path);
        fs.Write(Encoding.UTF8.GetBytes(header.ToString()));
        using var gz = new GZipStream(fs, CompressionLevel.Fastest);
        if (wide)
        {
            var bytes = new byte[Labels.Length * 2];
            for (int i = 0; i < Labels.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), Labels[i]);
            gz.Write(bytes);
        }
        else
        {
            var bytes = new byte[Labels.Length];
            for (int i = 0; i < Labels.Length; i++) bytes[i] = (byte)Labels[i];
            gz.Write(bytes);
        }
    }

    public static LabelVolume ReadNrrd(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"{path}: label file not found");
        byte[] data = File.ReadAllBytes(path);
        int end = data.AsSpan().IndexOf("\n\n"u8);
        if (end < 0 || !data.AsSpan().StartsWith("NRRD"u8))
            throw new InvalidDataException($"{path}: not a NRRD file");
        var fields = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in Encoding.UTF8.GetString(data, 0, end).Split('\n').Skip(1))
        {
            if (line.StartsWith('#') || line.Contains(":=")) continue;
            int colon = line.IndexOf(':');
            if (colon > 0) fields[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        string Field(string name) => fields.TryGetValue(name, out var v) ? v : throw new InvalidDataException($"{path}: NRRD field \"{name}\" is missing");
        if (Field("dimension") != "3") throw new InvalidDataException($"{path}: a label volume has 3 dimensions");
        var sizes = Field("sizes").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int width = Field("type") switch
        {
            "uchar" or "unsigned char" or "uint8" or "uint8_t" => 1,
            "ushort" or "unsigned short" or "uint16" or "uint16_t" or "unsigned short int" => 2,
            var t => throw new InvalidDataException($"{path}: NRRD type \"{t}\" is not supported (unsigned 8 or 16 bit)"),
        };
        bool big = fields.TryGetValue("endian", out var endian) && endian == "big";
        byte[] body = data[(end + 2)..];
        body = Field("encoding") switch
        {
            "raw" => body,
            "gzip" or "gz" => Gunzip(body),
            var e => throw new InvalidDataException($"{path}: NRRD encoding \"{e}\" is not supported (raw or gzip)"),
        };
        long count = (long)sizes[0] * sizes[1] * sizes[2];
        if (body.Length < count * width)
            throw new InvalidDataException($"{path}: {body.Length} data bytes for {sizes[0]}×{sizes[1]}×{sizes[2]} voxels");
        var labels = new ushort[count];
        for (long i = 0; i < count; i++)
            labels[i] = width == 1 ? body[i]
                : big ? BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan((int)(i * 2))) : BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan((int)(i * 2)));
        return new LabelVolume(sizes[0], sizes[1], sizes[2], labels);
    }

    private static byte[] Gunzip(byte[] data)
    {
        using var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        gz.CopyTo(ms);
        return ms.ToArray();
    }
}
