/*
 * Tests what DracoDecoder offers beyond plain decoding: handedness conversion, computed normals
 * and tangents, decoding from part of a buffer, attribute lookup, PLY output, async use and
 * refusals with a reason. Encode turns a named test mesh into Draco bytes through the encoder
 * tool, and the tests decode them with varying options. Expected values mostly come from a second,
 * plain decode or from geometry, not from stored figures.
 */
namespace Vantorelle.Draco.Tests;

public class DecoderBehaviourTests
{
    /// <summary>
    /// The letters in attrs choose what the OBJ carries: 'n' normals, 't' texture coordinates;
    /// positions are not optional. The file name is made from all three arguments, so different
    /// cases do not share an output: noisy, pn and "-cl 0" give beh_noisy_pn__cl0.
    /// </summary>
    private static byte[] Encode(string mesh, string attrs, string args)
    {
        var m = TestMesh.ByName(mesh);
        string name = $"beh_{mesh}_{attrs}_{args.Replace(" ", "").Replace("-", "_")}";
        return File.ReadAllBytes(DracoTools.Encode(m.ToObj(attrs.Contains('n'), attrs.Contains('t')), name, args));
    }

    [Theory]
    [InlineData("-cl 0")]
    [InlineData("-cl 7")]
    public void HandednessConversionMirrorsXAndReversesWinding(string args)
    {
        var data = Encode("noisy", "pn", args);
        var plain = DracoDecoder.Decode(data, DracoDecodeOptions.Default).Mesh!;
        var conv = DracoDecoder.Decode(data, new DracoDecodeOptions { ConvertHandedness = true }).Mesh!;
        Assert.Equal(plain.VertexCount, conv.VertexCount);
        for (int i = 0; i < plain.Positions.Length; i += 3)
        {
            Assert.Equal(-plain.Positions[i], conv.Positions[i]);
            Assert.Equal(plain.Positions[i + 1], conv.Positions[i + 1]);
            Assert.Equal(plain.Positions[i + 2], conv.Positions[i + 2]);
            Assert.Equal(-plain.Normals![i], conv.Normals![i]);
            Assert.Equal(plain.Normals[i + 2], conv.Normals[i + 2]);
        }
        for (int i = 0; i < plain.Indices.Length; i += 3)
        {
            // Triangle (a, b, c) becomes (a, c, b). Mirroring X alone would turn the faces inside
            // out; swapping two corners turns them back.
            Assert.Equal(plain.Indices[i], conv.Indices[i]);
            Assert.Equal(plain.Indices[i + 1], conv.Indices[i + 2]);
            Assert.Equal(plain.Indices[i + 2], conv.Indices[i + 1]);
        }
        // Copied straight into an array of the caller's: the same values as the expanded data.
        var direct = new float[conv.Positions.Length];
        conv.GetAttribute(DracoAttributeType.Position)!.CopyDataTo(direct);
        Assert.Equal(conv.Positions, direct);
        // Decoded anew so that the copy is made from a mesh whose Normals have not been read yet.
        var fresh = DracoDecoder.Decode(data, new DracoDecodeOptions { ConvertHandedness = true }).Mesh!;
        // Three floats too many: a larger target is accepted and filled from its start. One that
        // is too small must throw, as checked below.
        var normals = new float[conv.Normals!.Length + 3];
        fresh.NormalAttribute!.CopyDataTo(normals);
        Assert.Equal(conv.Normals, normals[..^3]);
        Assert.Throws<ArgumentException>(() => fresh.NormalAttribute!.CopyDataTo(new float[3]));
        // Faces still point outward: the geometric normal of each face agrees with the decoded normals.
        Assert.True(OutwardFraction(plain) > 0.95);
        Assert.True(OutwardFraction(conv) > 0.95);
    }

    /// <summary>
    /// Share of triangles whose cross product of edges points the same way as the normal at their
    /// first corner. With corners (0,0,0), (1,0,0), (0,1,0) it is (0,0,1); swapping the last two
    /// gives (0,0,-1). The mesh must have normals. A triangle without area gives zero and counts as
    /// not outward.
    /// </summary>
    private static double OutwardFraction(DracoMesh m)
    {
        int good = 0;
        var p = m.Positions;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i] * 3, b = m.Indices[i + 1] * 3, c = m.Indices[i + 2] * 3;
            var u = (x: p[b] - p[a], y: p[b + 1] - p[a + 1], z: p[b + 2] - p[a + 2]);
            var v = (x: p[c] - p[a], y: p[c + 1] - p[a + 1], z: p[c + 2] - p[a + 2]);
            var n = (x: u.y * v.z - u.z * v.y, y: u.z * v.x - u.x * v.z, z: u.x * v.y - u.y * v.x);
            var vn = m.Normals!;
            if (n.x * vn[a] + n.y * vn[a + 1] + n.z * vn[a + 2] > 0) good++;
        }
        return good / (double)m.TriangleCount;
    }

    [Fact]
    public void RequireNormalsComputesOutwardNormalsWhenTheFileHasNone()
    {
        // Encoded without normals, and the default options must leave them null; only
        // RequireNormals fills them in.
        var data = Encode("sphere", "p", "-cl 7");
        var none = DracoDecoder.Decode(data, DracoDecodeOptions.Default).Mesh!;
        Assert.Null(none.Normals);
        var m = DracoDecoder.Decode(data, new DracoDecodeOptions { RequireNormals = true }).Mesh!;
        Assert.NotNull(m.Normals);
        for (int i = 0; i < m.Positions.Length; i += 3)
        {
            // On a unit sphere the normal is the position direction.
            float dot = m.Positions[i] * m.Normals[i] + m.Positions[i + 1] * m.Normals[i + 1] + m.Positions[i + 2] * m.Normals[i + 2];
            // For unit vectors 0.9 allows about 26 degrees, room for a faceted sphere and
            // quantized positions, while an inward normal would give a negative value.
            Assert.True(dot > 0.9f, $"vertex {i / 3}: dot {dot}");
        }
    }

    [Fact]
    public void TangentsAreUnitAndOrthogonalToNormals()
    {
        // The sphere is encoded with texture coordinates as well as normals.
        var m = DracoDecoder.Decode(Encode("sphere", "pnt", "-cl 7"), new DracoDecodeOptions { GenerateTangents = true }).Mesh!;
        Assert.NotNull(m.Tangents);
        for (int v = 0; v < m.VertexCount; v++)
        {
            // Four floats per vertex: the direction in the first three and a sign of 1 or -1 in
            // the fourth.
            float tx = m.Tangents[4 * v], ty = m.Tangents[4 * v + 1], tz = m.Tangents[4 * v + 2];
            // This is the squared length, so the range allows lengths from about 0.99 to 1.01.
            Assert.InRange(tx * tx + ty * ty + tz * tz, 0.98f, 1.02f);
            Assert.InRange(MathF.Abs(tx * m.Normals![3 * v] + ty * m.Normals[3 * v + 1] + tz * m.Normals[3 * v + 2]), 0f, 0.02f);
            Assert.True(MathF.Abs(m.Tangents[4 * v + 3]) == 1f);
        }
    }

    [Fact]
    public void DecodesAFileInsideALargerBuffer()
    {
        var data = Encode("torus", "pnt", "-cl 10");
        var buffer = new byte[data.Length + 300];
        // Noise around the file, 100 bytes before and 200 after, would spoil the result if the
        // decoder read outside its range.
        new Random(5).NextBytes(buffer);
        data.CopyTo(buffer, 100);
        var result = DracoDecoder.Decode(buffer, 100, data.Length, DracoDecodeOptions.Default);
        Assert.True(result.Succeeded, result.Failure);
        var inside = result.Mesh;
        var alone = DracoDecoder.Decode(data, DracoDecodeOptions.Default).Mesh!;
        Assert.Equal(alone.Indices, inside.Indices);
        Assert.Equal(alone.Positions, inside.Positions);
        // One byte short must fail even though the missing byte lies in the buffer: the given
        // length is the limit, not the array's end.
        Assert.False(DracoDecoder.Decode(buffer, 100, data.Length - 1, DracoDecodeOptions.Default).Succeeded);
    }

    [Fact]
    public void PlyOutputListsEveryPointAndFace()
    {
        var m = DracoDecoder.Decode(Encode("holes", "pn", "-cl 7"), DracoDecodeOptions.Default).Mesh!;
        var w = new StringWriter();
        DracoMeshWriter.WritePly(m, w);
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Index of the first line after the header. The body is then one line per vertex followed
        // by one per face, with nothing after them.
        int header = Array.IndexOf(lines, "end_header") + 1;
        Assert.Contains($"element vertex {m.VertexCount}", lines);
        Assert.Contains($"element face {m.TriangleCount}", lines);
        Assert.Equal(header + m.VertexCount + m.TriangleCount, lines.Length);
        var first = lines[header].Split(' ').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Compared exactly, so the writer must print enough digits for a float to be read back
        // unchanged.
        Assert.Equal([m.Positions[0], m.Positions[1], m.Positions[2], m.Normals![0], m.Normals[1], m.Normals[2]], first);
        Assert.Equal($"3 {m.Indices[0]} {m.Indices[1]} {m.Indices[2]}", lines[header + m.VertexCount]);
    }

    [Fact]
    public void AttributesAreReachableByTypeAndUniqueId()
    {
        // Skin weights and joints are picked by unique id, whatever the attribute's type. Id 1
        // exists in this file; 99 does not, so Joints stays null.
        var m = DracoDecoder.Decode(Encode("multi", "pnt", "-cl 10"), new DracoDecodeOptions { SkinWeightsId = 1, JointsId = 99 }).Mesh!;
        Assert.Equal(3, m.Attributes.Count);
        var uv = m.GetAttribute(DracoAttributeType.TexCoord)!;
        Assert.Equal(2, uv.Components);
        Assert.Same(uv, m.GetAttributeByUniqueId(uv.UniqueId));
        Assert.Equal(m.VertexCount * 2, uv.Data.Length);
        Assert.Same(m.GetAttributeByUniqueId(1), m.SkinWeights);
        Assert.Null(m.Joints);
        // Method names the coding schemes met in the file, which proves that this mesh really
        // exercised them.
        Assert.Contains("TEX_COORDS_PORTABLE", m.Method);
        Assert.Contains("CONSTRAINED_MULTI_PARALLELOGRAM", m.Method);
    }

    [Theory]
    [InlineData(2, 1, "version 2.1")]
    [InlineData(1, 3, "version 1.3")]
    [InlineData(3, 0, "version 3.0")]
    public void RefusesOtherBitstreamVersionsWithAReason(byte major, byte minor, string expected)
    {
        var data = Encode("grid", "p", "-cl 7");
        // The five letters "DRACO" fill bytes 0 to 4, so the version follows as major in byte 5
        // and minor in byte 6. Only the array in memory is changed, not the encoded file.
        data[5] = major;
        data[6] = minor;
        var result = DracoDecoder.Decode(data, DracoDecodeOptions.Default);
        Assert.Null(result.Mesh);
        Assert.Contains(expected, result.Failure);
    }

    [Fact]
    public void RefusesPointCloudsAndForeignData()
    {
        var m = TestMesh.ByName("grid");
        string drc = DracoTools.Encode(m.ToObj(false, false), "beh_pointcloud", "-point_cloud -cl 7");
        // Empty input has no particular wording to match: an empty expected text is contained in
        // any reason, so only the common prefix is checked for it.
        foreach (var (data, expected) in new[] { (File.ReadAllBytes(drc), "point cloud"), ("not a draco file"u8.ToArray(), "magic"), ([], "") })
        {
            var result = DracoDecoder.Decode(data, DracoDecodeOptions.Default);
            Assert.Null(result.Mesh);
            Assert.StartsWith("Draco decode failed: ", result.Failure);
            Assert.Contains(expected, result.Failure);
        }
    }

    [Fact]
    public async Task DecodeAsyncRunsOffTheCallerAndKeepsTheReason()
    {
        var data = Encode("torus", "pn", "-cl 7");
        var opts = DracoDecodeOptions.Default;
        // Eight decodes share one array and one options object, so a decoder that changed either,
        // or kept static state, could give differing indices.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => DracoDecoder.DecodeAsync(data, opts)));
        Assert.All(results, x => Assert.Equal(results[0].Mesh!.Indices, x.Mesh!.Indices));
        var truncated = await DracoDecoder.DecodeAsync(data[..(data.Length / 2)], opts);
        Assert.Null(truncated.Mesh);
        // The async path must report the same reason as the direct call, and a failed decode
        // completes normally; it throws only when MeshOrThrow is asked for the mesh.
        Assert.Equal(DracoDecoder.Decode(data[..(data.Length / 2)], opts).Failure, truncated.Failure);
        Assert.Throws<InvalidDataException>(() => truncated.MeshOrThrow());
        // The token is cancelled beforehand. ThrowsAnyAsync also accepts TaskCanceledException, a
        // subclass that a cancelled task commonly raises.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => DracoDecoder.DecodeAsync(data, opts, new CancellationToken(true)));
    }
}
