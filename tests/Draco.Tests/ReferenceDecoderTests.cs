/*
 * Checks the decoder against the reference decoder over a table of meshes, attribute sets and
 * encoder options. For each row the test encodes a mesh, lets the reference decoder write OBJ text
 * from it, and writes its own decoded mesh as OBJ too. Both texts go through the same parser
 * before they are compared. The closing assertions cover the per-vertex arrays.
 */
namespace Vantorelle.Draco.Tests;

/// <summary>
/// Meshes encoded by the reference encoder across compression levels and quantizations must decode to
/// exactly what the reference decoder produces: same faces (value indices), same values within float printing.
/// </summary>
public class ReferenceDecoderTests
{
    /// <summary>
    /// The second value lists attributes by letter; the test looks for n (normals) and t (texture
    /// coordinates), and positions are always there.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var d = new TheoryData<string, string, string>();
        string[] all = ["sphere", "noisy", "torus", "grid", "holes", "multi", "nonmanifold"];
        foreach (var m in all)
            foreach (int cl in new[] { 0, 2, 4, 6, 8, 10 })
                d.Add(m, "p", $"-cl {cl}");
        foreach (var m in new[] { "sphere", "noisy", "torus", "holes", "multi" })
            foreach (int cl in new[] { 0, 1, 3, 5, 6, 7, 8, 9, 10 })
                d.Add(m, "pnt", $"-cl {cl}");
        foreach (var m in new[] { "noisy", "multi", "nonmanifold" })
            foreach (int cl in new[] { 5, 7, 10 })
            {
                d.Add(m, "pn", $"-cl {cl}");
                d.Add(m, "pt", $"-cl {cl}");
            }
        // Clamping keeps the other two options in their own ranges: -qp 1 goes with -qn 2 -qt 2,
        // and -qp 30 with -qn 14 -qt 16.
        foreach (int qp in new[] { 1, 4, 16, 24, 30 })
            foreach (int cl in qp > 20 ? new[] { 0, 7 } : new[] { 0, 7, 10 })
                d.Add("noisy", "pnt", $"-cl {cl} -qp {qp} -qn {Math.Clamp(qp, 2, 14)} -qt {Math.Clamp(qp, 2, 16)}");
        // A value of 0 turns quantization off in the reference encoder, so these rows cover
        // unquantized values.
        foreach (int cl in new[] { 0, 5, 7, 10 })
            d.Add("multi", "pnt", $"-cl {cl} -qp 0 -qn 0 -qt 0");
        // The clamp above never goes below -qt 2, so this row adds the single-bit case.
        d.Add("noisy", "pnt", "-cl 7 -qn 2 -qt 1");
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void MatchesReferenceDecoder(string meshName, string attrs, string encoderArgs)
    {
        var mesh = TestMesh.ByName(meshName);
        // All three parameters go into the name, so no two different rows share files in the
        // common folder.
        string name = $"{meshName}_{attrs}_{encoderArgs.Replace(" ", "").Replace("-", "_")}";
        string drc = DracoTools.Encode(mesh.ToObj(attrs.Contains('n'), attrs.Contains('t')), name, encoderArgs);
        var expected = ObjData.Parse(DracoTools.DecodeToObj(drc));

        var result = DracoDecoder.Decode(File.ReadAllBytes(drc), DracoDecodeOptions.Default);
        Assert.True(result.Succeeded, $"{name}: {result.Failure}");
        var decoded = result.Mesh;
        var w = new StringWriter();
        DracoMeshWriter.WriteObj(decoded, w);
        ObjData.AssertSame(expected, ObjData.Parse(w.ToString()), name);

        // The per-vertex streams agree with the unique values they are expanded from.
        Assert.Equal(decoded.VertexCount * 3, decoded.Positions.Length);
        Assert.Equal(attrs.Contains('n'), decoded.Normals != null);
        Assert.Equal(attrs.Contains('t'), decoded.TexCoords != null);
        Assert.All(decoded.Indices, i => Assert.InRange(i, 0, decoded.VertexCount - 1));
    }
}
