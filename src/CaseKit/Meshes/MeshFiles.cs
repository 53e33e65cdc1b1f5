/*
 * Converts mesh files to and from TriangleMesh. Read picks a parser by file extension and turns
 * parsing failures into InvalidDataException carrying the path; the parsers also work directly on
 * bytes or text, but then their raw exceptions reach the caller. ReadPly parses the header into a
 * list of elements and hands it to ReadBody, which pulls values through a delegate, so ASCII and
 * binary bodies share one walk. Polygons in OBJ and PLY are split into triangle fans. WritePly
 * produces the input that DracoEncoder feeds to its tool.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Vantorelle.CaseKit.Meshes;

/// <summary>Reads STL (binary and ASCII), OBJ and PLY meshes; writes binary PLY.</summary>
public static class MeshFiles
{
    public static TriangleMesh Read(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"{path}: mesh file not found");
        byte[] data = File.ReadAllBytes(path);
        try
        {
            // Only STL is welded, because its facets each carry their own corners; OBJ and PLY
            // already share vertices by index and keep them as stored.
            return Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".stl" => ReadStl(data).Welded(),
                ".obj" => ReadObj(Encoding.UTF8.GetString(data)),
                ".ply" => ReadPly(data),
                var ext => throw new InvalidDataException($"mesh format \"{ext}\" is not supported (STL, OBJ or PLY)"),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException or OverflowException)
        {
            // The parsers do few bounds checks of their own: truncated data shows up as an index
            // or range exception and is translated here. InvalidDataException is wrapped too, so
            // that it gains the path.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns three separate vertices per facet, so neighbouring facets share no indices until the
    /// mesh is welded, as Read does.
    /// </summary>
    public static TriangleMesh ReadStl(byte[] data)
    {
        if (data.Length >= 84)
        {
            // The exact file size decides, not the word "solid", since a binary header may also
            // start with it. The layout is an 80-byte header, a 4-byte count and 50 bytes per
            // facet: 12 facets need 84 + 600 = 684 bytes. The long factor keeps a huge bogus count
            // from overflowing, and a match proves that the count fits an int.
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(80));
            if (84 + 50L * count == data.Length) return ReadBinaryStl(data, (int)count);
        }
        string text = Encoding.ASCII.GetString(data);
        if (!text.TrimStart().StartsWith("solid", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException("neither binary STL (size does not match the triangle count) nor ASCII STL");
        var pos = new List<float>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split((char[])[' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4 && parts[0].Equals("vertex", StringComparison.OrdinalIgnoreCase))
                for (int i = 1; i < 4; i++) pos.Add(ParseFloat(parts[i]));
        }
        // Nine floats make one facet. The check covers only the total, and a file without any
        // vertex lines passes as an empty mesh.
        if (pos.Count % 9 != 0) throw new InvalidDataException("ASCII STL facets must have three vertices each");
        return new TriangleMesh(pos.ToArray(), Enumerable.Range(0, pos.Count / 3).ToArray());
    }

    private static TriangleMesh ReadBinaryStl(byte[] data, int count)
    {
        var pos = new float[count * 9];
        for (int f = 0; f < count; f++)
        {
            // Each record is a 12-byte normal, 36 bytes of vertices and 2 trailing bytes. The
            // normal is skipped, so orientation comes from vertex order alone; facet 1 has its
            // vertices at 84 + 50 + 12 = 146.
            int at = 84 + f * 50 + 12;
            for (int i = 0; i < 9; i++)
                pos[f * 9 + i] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at + i * 4));
        }
        return new TriangleMesh(pos, Enumerable.Range(0, count * 3).ToArray());
    }

    public static TriangleMesh ReadObj(string text)
    {
        var pos = new List<float>();
        var tris = new List<int>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var parts = raw.Split((char[])[' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts[0] == "v" && parts.Length >= 4)
            {
                for (int i = 1; i < 4; i++) pos.Add(ParseFloat(parts[i]));
            }
            else if (parts[0] == "f" && parts.Length >= 4)
            {
                // Vertices defined so far, not in the whole file: negative indices count back from
                // here, and a face cannot refer to a later vertex.
                int n = pos.Count / 3;
                var idx = new int[parts.Length - 1];
                for (int i = 1; i < parts.Length; i++)
                {
                    // Only the vertex index before the first slash is used, so "7/2/5" gives 7.
                    // Indices are 1-based, or relative when negative: with n = 8, both 8 and -1
                    // become 7.
                    int v = int.Parse(parts[i].Split('/')[0], CultureInfo.InvariantCulture);
                    idx[i - 1] = v < 0 ? n + v : v - 1;
                    // The unsigned comparison also catches negative results, such as index 0,
                    // which becomes -1.
                    if ((uint)idx[i - 1] >= (uint)n) throw new InvalidDataException($"line {lineNo}: face refers to vertex {v} that is not defined before it");
                }
                // Fans the polygon around its first corner, keeping the winding: corners 0, 1, 2,
                // 3 give (0, 1, 2) and (0, 2, 3). This suits convex polygons.
                for (int i = 1; i + 1 < idx.Length; i++) { tris.Add(idx[0]); tris.Add(idx[i]); tris.Add(idx[i + 1]); }
            }
        }
        return new TriangleMesh(pos.ToArray(), tris.ToArray());
    }

    public static TriangleMesh ReadPly(byte[] data)
    {
        int headerEnd = IndexOfAscii(data, "end_header");
        if (!Encoding.ASCII.GetString(data, 0, Math.Min(3, data.Length)).Equals("ply") || headerEnd < 0)
            throw new InvalidDataException("not a PLY file");
        // The body starts right after the newline that ends the end_header line; in a binary file
        // the very next byte is data.
        int bodyStart = Array.IndexOf(data, (byte)'\n', headerEnd) + 1;
        var header = Encoding.ASCII.GetString(data, 0, headerEnd).Split('\n').Select(l => l.Trim()).ToArray();
        string format = "";
        // Kept in header order, because the body stores its elements in that order. Props holds
        // the words after "property": ["float", "x"] for a scalar, ["list", "uchar", "int",
        // "vertex_indices"] for a list.
        var elements = new List<(string Name, int Count, List<string[]> Props)>();
        foreach (var line in header)
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            if (p[0] == "format") format = p[1];
            else if (p[0] == "element") elements.Add((p[1], int.Parse(p[2], CultureInfo.InvariantCulture), []));
            else if (p[0] == "property" && elements.Count > 0) elements[^1].Props.Add(p[1..]);
        }
        var pos = new List<float>();
        var tris = new List<int>();
        if (format == "ascii")
        {
            var tokens = Encoding.ASCII.GetString(data, bodyStart, data.Length - bodyStart)
                .Split((char[])[' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
            int at = 0;
            string Next() => tokens[at++];
            // The declared type is ignored here, since each value is one token whatever its type.
            ReadBody(elements, pos, tris, (_, __) => double.Parse(Next(), CultureInfo.InvariantCulture));
        }
        else if (format is "binary_little_endian" or "binary_big_endian")
        {
            bool be = format == "binary_big_endian";
            int at = bodyStart;
            // The captured offset advances by the size of each value, so ReadBody must request
            // values in exact file order. A double holds all the listed integer types without
            // loss.
            ReadBody(elements, pos, tris, (type, _) =>
            {
                var s = data.AsSpan(at);
                double v;
                switch (type)
                {
                    case "char": case "int8": v = (sbyte)s[0]; at += 1; break;
                    case "uchar": case "uint8": v = s[0]; at += 1; break;
                    case "short": case "int16": v = be ? BinaryPrimitives.ReadInt16BigEndian(s) : BinaryPrimitives.ReadInt16LittleEndian(s); at += 2; break;
                    case "ushort": case "uint16": v = be ? BinaryPrimitives.ReadUInt16BigEndian(s) : BinaryPrimitives.ReadUInt16LittleEndian(s); at += 2; break;
                    case "int": case "int32": v = be ? BinaryPrimitives.ReadInt32BigEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s); at += 4; break;
                    case "uint": case "uint32": v = be ? BinaryPrimitives.ReadUInt32BigEndian(s) : BinaryPrimitives.ReadUInt32LittleEndian(s); at += 4; break;
                    case "float": case "float32": v = be ? BinaryPrimitives.ReadSingleBigEndian(s) : BinaryPrimitives.ReadSingleLittleEndian(s); at += 4; break;
                    case "double": case "float64": v = be ? BinaryPrimitives.ReadDoubleBigEndian(s) : BinaryPrimitives.ReadDoubleLittleEndian(s); at += 8; break;
                    default: throw new InvalidDataException($"PLY property type \"{type}\" is not supported");
                }
                return v;
            });
        }
        else throw new InvalidDataException($"PLY format \"{format}\" is not supported");
        return new TriangleMesh(pos.ToArray(), tris.ToArray());
    }

    /// <summary>Walks the PLY body; <paramref name="read"/> returns the next value of the given type.</summary>
    private static void ReadBody(List<(string Name, int Count, List<string[]> Props)> elements, List<float> pos, List<int> tris, Func<string, int, double> read)
    {
        // Elements and properties that are not needed are still read and dropped; skipping the
        // read would shift all later values.
        foreach (var (name, count, props) in elements)
            for (int r = 0; r < count; r++)
            {
                // Reset per row, so a coordinate the header does not declare stays 0.
                double x = 0, y = 0, z = 0;
                foreach (var prop in props)
                {
                    if (prop[0] == "list")
                    {
                        int n = (int)read(prop[1], 0);
                        var idx = new int[n];
                        for (int i = 0; i < n; i++) idx[i] = (int)read(prop[2], 0);
                        // Lists shorter than three add no triangles; longer ones become a fan, so
                        // 4, 5, 6, 7 gives (4, 5, 6) and (4, 6, 7).
                        if (name == "face" && prop[^1] is "vertex_indices" or "vertex_index")
                            for (int i = 1; i + 1 < n; i++) { tris.Add(idx[0]); tris.Add(idx[i]); tris.Add(idx[i + 1]); }
                    }
                    else
                    {
                        double v = read(prop[0], 0);
                        if (name == "vertex")
                            switch (prop[1]) { case "x": x = v; break; case "y": y = v; break; case "z": z = v; break; }
                    }
                }
                if (name == "vertex") { pos.Add((float)x); pos.Add((float)y); pos.Add((float)z); }
            }
    }

    /// <summary>Binary little-endian PLY with positions, vertex normals and triangles.</summary>
    public static void WritePly(TriangleMesh mesh, string path)
    {
        float[] normals = mesh.VertexNormals();
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        // The declared properties must match the writes below in order and type: six floats (24
        // bytes) per vertex, then a count byte and three ints (13 bytes) per face. A mesh with 8
        // vertices and 12 triangles has a body of 192 + 156 = 348 bytes.
        w.Write(Encoding.ASCII.GetBytes(
            "ply\nformat binary_little_endian 1.0\n" +
            $"element vertex {mesh.VertexCount}\nproperty float x\nproperty float y\nproperty float z\n" +
            "property float nx\nproperty float ny\nproperty float nz\n" +
            $"element face {mesh.TriangleCount}\nproperty list uchar int vertex_indices\nend_header\n"));
        var p = mesh.Positions;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            w.Write(p[v * 3]); w.Write(p[v * 3 + 1]); w.Write(p[v * 3 + 2]);
            w.Write(normals[v * 3]); w.Write(normals[v * 3 + 1]); w.Write(normals[v * 3 + 2]);
        }
        var t = mesh.Triangles;
        for (int f = 0; f < t.Length; f += 3)
        {
            w.Write((byte)3); w.Write(t[f]); w.Write(t[f + 1]); w.Write(t[f + 2]);
        }
    }

    /// <summary>
    /// The invariant culture keeps "." as the decimal separator on any machine; exponents are
    /// accepted, thousands separators are not.
    /// </summary>
    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Searches only the first 65536 bytes, so a longer PLY header counts as not found.
    /// </summary>
    private static int IndexOfAscii(byte[] data, string what) =>
        data.AsSpan(0, Math.Min(data.Length, 1 << 16)).IndexOf(Encoding.ASCII.GetBytes(what));
}
