using System.Diagnostics;
using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Tests.Geometry;

public class VertexClusteringTests
{
    /// <summary>
    /// A finely cut sphere of radius 50 at a 1.5 cell: far fewer triangles, every corner within a
    /// cell of the true surface, normals still pointing outwards, no degenerate or repeated triangle.
    /// </summary>
    [Fact]
    public void ACoarseSphereStaysOnTheSphere()
    {
        var fine = Primitives.Sphere(50, 600, 301);
        var sw = Stopwatch.StartNew();
        var coarse = VertexClustering.Decimate(fine, 1.5f)!;
        var took = sw.Elapsed;
        Assert.NotNull(coarse);
        Assert.InRange(coarse.TriangleCount, fine.TriangleCount / 40, fine.TriangleCount / 4);
        var v = coarse.vertices;
        var n = coarse.normals;
        var t = coarse.triangles;
        var used = t.Distinct().ToArray();
        Assert.All(used, i => Assert.InRange(v[i].Length(), 50 - 1.5f * 1.8f, 50.01f));
        Assert.All(used, i => Assert.True(Vector3.Dot(n[i], Vector3.Normalize(v[i])) > 0.9f, $"normal {n[i]} at {v[i]}"));
        var seen = new HashSet<(int, int, int)>();
        for (int k = 0; k < t.Length; k += 3)
        {
            var c = new[] { t[k], t[k + 1], t[k + 2] }.Order().ToArray();
            Assert.True(c[0] != c[1] && c[1] != c[2], "degenerate triangle");
            Assert.True(seen.Add((c[0], c[1], c[2])), "repeated triangle");
            // Facing outwards as the fine triangles do.
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            Assert.True(Vector3.Dot(face, v[t[k]] + v[t[k + 1]] + v[t[k + 2]]) > 0 == FacesOut(fine), "a triangle turned round");
        }
        Assert.True(took < TimeSpan.FromSeconds(30), $"took {took}");
    }

    private static bool FacesOut(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        int k = t.Length / 2 / 3 * 3;
        return Vector3.Dot(Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]), v[t[k]]) > 0;
    }

    [Fact]
    public void AMeshCoarserThanTheCellIsLeftAlone() =>
        Assert.Null(VertexClustering.Decimate(Primitives.Sphere(50, 16, 9), 1.5f));

    /// <summary>
    /// One instance making the levels of meshes of different sizes in turn (its tables left larger, or
    /// with a mesh without normals in between) gives what a fresh instance gives for each.
    /// </summary>
    [Fact]
    public void ReusedTablesGiveTheSameLevelsAsFreshOnes()
    {
        var plain = Primitives.Sphere(30, 200, 101);
        plain.normals = [];
        var meshes = new[] { Primitives.Sphere(50, 600, 301), Primitives.Sphere(20, 120, 61), plain, Primitives.Sphere(40, 300, 151) };
        var reused = new VertexClustering();
        foreach (var mesh in meshes)
        {
            var again = reused.Make(mesh, 1.5f);
            var fresh = VertexClustering.Decimate(mesh, 1.5f);
            Assert.Equal(fresh is null, again is null);
            if (fresh is null) continue;
            Assert.Equal(fresh.vertices, again!.vertices);
            Assert.Equal(fresh.normals, again.normals);
            Assert.Equal(fresh.triangles, again.triangles);
        }
    }
}
