using System.Numerics;

namespace Vantorelle.Engine.Tests.Rendering;

/// <summary>Indices on the GPU as 16-bit runs over vertex ranges, with 32-bit draws where corners jump about.</summary>
[Collection(GraphicsWindowCollection.Name)]
public class IndexRunsTests
{
    /// <summary>A sphere of (lon + 1) x (lat + 1) vertices in row order: neighbouring triangles share nearby vertices.</summary>
    private static Mesh Sphere(int lon, int lat, Vector3 at)
    {
        var m = Primitives.Sphere(6, lon, lat);
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++) v[i] += at;
        m.vertices = v;
        return m;
    }

    /// <summary>
    /// Two spheres in one mesh: the first with its vertices in row order, the second with its vertices
    /// scattered through the vertex array (every triangle's corners far apart), so the mesh needs both kinds of runs.
    /// </summary>
    private static Mesh OrderedAndScattered()
    {
        var a = Sphere(400, 200, new Vector3(-7, 0, 0));
        var b = Sphere(300, 250, new Vector3(7, 0, 0)); // 75,551 vertices: more than a 16-bit run can span
        int na = a.vertexCount, nb = b.vertexCount;
        // A bijection of b's vertices that throws neighbours far apart (the step is prime to the count).
        int step = 7919;
        while (Gcd(step, nb) != 1) step += 2;
        var place = new int[nb];
        for (int i = 0; i < nb; i++) place[i] = (int)((long)i * step % nb);
        var verts = new Vector3[na + nb];
        var normals = new Vector3[na + nb];
        a.vertices.CopyTo(verts, 0);
        a.normals.CopyTo(normals, 0);
        for (int i = 0; i < nb; i++)
        {
            verts[na + place[i]] = b.vertices[i];
            normals[na + place[i]] = b.normals[i];
        }
        var tris = new List<int>(a.triangles);
        foreach (var t in b.triangles) tris.Add(na + place[t]);
        var mesh = new Mesh { vertices = verts, normals = normals };
        mesh.triangles = tris.ToArray();
        return mesh;
        static int Gcd(int x, int y) => y == 0 ? x : Gcd(y, x % y);
    }

    [Fact]
    public void RunsCoverEveryPrimitiveInOrderWithinTheirVertexRange()
    {
        var small = Sphere(40, 20, Vector3.Zero);
        var lines = new Mesh { vertices = new Vector3[70000] };
        lines.SetIndices([0, 1, 69999, 3, 5, 6], MeshTopology.Lines, 0);
        lines.SetIndices([10, 11, 12], MeshTopology.Triangles, 1);
        var cases = new (Mesh Mesh, int Short, int Wide)[]
        {
            (small, 1, 0),                 // under 65,536 vertices: one 16-bit run
            (Sphere(400, 200, Vector3.Zero), 2, 0), // 80,601 vertices in row order: a couple of 16-bit runs
            (OrderedAndScattered(), 2, 1), // the scattered sphere is one 32-bit draw
            (lines, 1, 1),                 // jumping lines: one 32-bit draw; the one-triangle sub-mesh: one 16-bit run
        };
        foreach (var (mesh, expectShort, expectWide) in cases)
        {
            var plan = GpuMesh.PlanRuns(mesh);
            Assert.Equal(mesh.subMeshCount, plan.Count);
            var idx = mesh.triangles;
            for (int s = 0; s < plan.Count; s++)
            {
                var (start, count, topo) = mesh.GetSubMesh(s);
                int per = topo == MeshTopology.Lines ? 2 : 3;
                int at = start;
                foreach (var run in plan[s])
                {
                    Assert.Equal(at, run.First);
                    Assert.Equal(0, run.Count % per);
                    if (!run.Wide)
                        for (int i = run.First; i < run.First + run.Count; i++)
                            Assert.InRange(idx[i] - run.BaseVertex, 0, ushort.MaxValue);
                    at += run.Count;
                }
                Assert.Equal(start + count, at);
            }
            Assert.Equal(expectShort, plan.Sum(l => l.Count(r => !r.Wide)));
            Assert.Equal(expectWide, plan.Sum(l => l.Count(r => r.Wide)));
        }
    }

    private const int W = 320, H = 240;

    private static CapturedImage Draw(Mesh mesh, bool shortRuns)
    {
        bool before = GpuMesh.ShortIndexRuns;
        GpuMesh.ShortIndexRuns = shortRuns;
        try
        {
            using var host = new HeadlessHost(width: W, height: H);
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = go.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 3, -22);
            cam.transform.LookAt(Vector3.Zero);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            var obj = new GameObject("spheres");
            obj.AddComponent<MeshFilter>().sharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltinShaders.Standard)!) { color = new Color(0.3f, 0.6f, 0.8f, 1) };
            var image = GraphicsTestWindow.Render(host.World, W, H, frames: 1);
            var gm = Assert.IsType<GpuMesh>(mesh.GpuState);
            Assert.Equal(shortRuns ? 3 : 1, gm.Runs[0].Length);
            gm.Dispose();
            mesh.GpuState = null;
            return image;
        }
        finally
        {
            GpuMesh.ShortIndexRuns = before;
        }
    }

    [SkippableFact]
    public void ShortRunsDrawTheSamePictureAsThirtyTwoBitIndices()
    {
        GraphicsTestWindow.RequireDisplay();
        var mesh = OrderedAndScattered();
        var full = Draw(mesh, shortRuns: false);
        var compact = Draw(mesh, shortRuns: true);
        int covered = 0, worst = 0;
        for (int i = 0; i < full.Pixels.Length; i++)
        {
            var a = full.Pixels[i]; var b = compact.Pixels[i];
            if (a.r + a.g + a.b > 0) covered++;
            worst = Math.Max(worst, Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))));
        }
        // Both spheres show, and the compact indices change no pixel by more than one level.
        Assert.True(covered > W * H / 6, $"only {covered} pixels show the spheres");
        Assert.InRange(worst, 0, 1);
    }
}
