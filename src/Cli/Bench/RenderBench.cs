/*
 * Compares the engine's frame time for transparent meshes with raylib's, then times ray casts. Run
 * opens the window and closes it again however Measure ends. Measure builds the meshes once, puts
 * them in an engine scene and in raylib buffers, and times the two in alternating blocks within
 * the same window. RayCasts then reuses the scene's camera and colliders, adds one large mesh, and
 * ends with raylib's own ray test. The engine host and the raylib buffers depend on the open
 * window, so they are released before it closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Render;
using EColor = Vantorelle.Engine.Color;
using EMesh = Vantorelle.Engine.Mesh;
using Ray = Vantorelle.Engine.Ray;
using Shader = Vantorelle.Engine.Shader;
using Material = Vantorelle.Engine.Material;
using Camera = Vantorelle.Engine.Camera;
using Physics = Vantorelle.Engine.Physics;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Frame time of the engine drawing 20 semi-transparent lit structures (1M triangles in all)
/// against raylib drawing the same meshes with its default shader and alpha blending in the same
/// window; then ray-cast times against that scene and against one 1M-triangle mesh.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "Frame time for 20 transparent meshes (1M triangles) vs raylib's default path; ray casts.";

    /// <summary>
    /// Each mesh has about 50k triangles and 25k vertices, which keeps it under the 16-bit index
    /// limit that ToRaylib enforces. Raising Lon or Lat far enough makes ToRaylib throw.
    /// </summary>
    private const int Meshes = 20, Lon = 250, Lat = 101;

    public int Run(string[] args)
    {
        int frames = 60;
        // The option counts only when a value follows it, and the last one given wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench render needs an X display: run it with DISPLAY set (for example under Xvfb via scripts/xvfb.sh)");
            return 2;
        }
        const int W = 1280, H = 720;
        // Log level and flags are set before InitWindow so that they apply to it. The frame limit
        // of 0 afterwards keeps raylib from pausing between frames.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(W, H, "bench render");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("could not open a window"); return 2; }
        Raylib.SetTargetFPS(0);
        try
        {
            return Measure(frames, W, H);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static EMesh[] BuildMeshes()
    {
        var list = new EMesh[Meshes];
        for (int k = 0; k < Meshes; k++)
        {
            var m = Primitives.Sphere(60, Lon, Lat);
            var v = m.vertices;
            // The ripple's frequency rises from 0.05 to 0.24 over the 20 meshes, so each has a
            // different shape. The factor below stays between 0.92 and 1.08.
            float f = 0.05f + 0.01f * k;
            for (int i = 0; i < v.Length; i++)
                v[i] *= 1 + 0.08f * MathF.Sin(v[i].X * f) * MathF.Cos(v[i].Y * f * 1.3f) * MathF.Sin(v[i].Z * f * 0.7f);
            // The moved vertices must be stored before the normals and bounds are recalculated
            // from them.
            m.vertices = v;
            m.RecalculateNormals();
            m.RecalculateBounds();
            list[k] = m;
        }
        return list;
    }

    /// <summary>
    /// A grid of five columns and four rows, 140 apart and centred on the origin. The integer
    /// division gives the row: k = 0 lands at (-280, -210) and k = 19 at (280, 210).
    /// </summary>
    private static Vector3 Place(int k) => new((k % 5 - 2) * 140f, (k / 5 - 1.5f) * 140f, 0);

    private int Measure(int frames, int w, int h)
    {
        var meshes = BuildMeshes();
        long tris = meshes.Sum(m => (long)m.TriangleCount);
        Console.WriteLine($"scene: {Meshes} meshes, {tris:N0} triangles, {meshes.Sum(m => (long)m.vertexCount):N0} vertices, {w}x{h}");

        // --- the engine scene
        using var host = new HeadlessHost(1f / 60f, w, h);
        var world = host.World;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // Field of view, distance and clip planes are repeated for raylib's camera further down;
        // change both or the two sides no longer draw the same view.
        cam.fieldOfView = 45; cam.nearClipPlane = 1; cam.farClipPlane = 5000;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new EColor(0.1f, 0.1f, 0.12f, 1);
        cam.transform.position = new Vector3(0, 0, -1100);
        cam.transform.LookAt(Vector3.Zero);
        OitShaders.Register();
        // The environment variable names another shader to measure in place of the structure
        // shader; the name must be one that Shader.Find knows.
        var shader = Shader.Find(Environment.GetEnvironmentVariable("VANTORELLE_BENCH_SHADER") ?? StructureShaders.StructureName)!;
        var colliders = new List<MeshCollider>();
        for (int k = 0; k < Meshes; k++)
        {
            var go = new GameObject($"s{k}") { tag = StructurePick.Tag };
            go.transform.position = Place(k);
            go.AddComponent<MeshFilter>().sharedMesh = meshes[k];
            var r = go.AddComponent<MeshRenderer>();
            // Half-transparent, with green rising from 0.4 to 0.78. The rising queue number gives
            // each structure its own place in the draw order, which Peer follows by drawing k from
            // 0 upwards.
            r.sharedMaterial = new Material(shader) { color = new EColor(0.9f, 0.4f + 0.02f * k, 0.3f, 0.5f), renderQueue = 3000 + k };
            colliders.Add(go.AddComponent<MeshCollider>());
        }

        // --- the same meshes for raylib (16-bit indices suffice for 25k vertices each)
        var rmeshes = meshes.Select(ToRaylib).ToArray();
        var rmat = Raylib.LoadMaterialDefault();
        var rcam = new Camera3D(new Vector3(0, 0, 1100), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        // raylib's default far plane (1000) would cut the scene viewed from 1100: use the engine camera's planes.
        Rlgl.SetClipPlanes(1, 5000);

        // One engine frame in milliseconds. The wait for the GPU sits inside the timed span, as in
        // Peer, so both figures cover the same kind of work.
        double Ours()
        {
            var sw = Stopwatch.StartNew();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(25, 25, 30, 255));
            world.HasGraphics = true;
            world.Step(1f / 60f);
            Graphics.WaitForGpu();
            Raylib.EndDrawing();
            return sw.Elapsed.TotalMilliseconds;
        }

        double Peer()
        {
            var sw = Stopwatch.StartNew();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(25, 25, 30, 255));
            Raylib.BeginMode3D(rcam);
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            // Transparent meshes are still tested against depth but do not write it, so one cannot
            // hide another drawn later. The mask is switched on again before the frame ends.
            Rlgl.DisableDepthMask();
            // Back to front, as the engine sorts them (all equally far here: draw in queue order).
            for (int k = 0; k < Meshes; k++)
            {
                // The engine material's colour in bytes: 0.9 becomes 230, 0.3 becomes 77 and 0.5
                // becomes 128, while green starts at 102.
                unsafe { rmat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(230, (int)(255 * (0.4f + 0.02f * k)), 77, 128); }
                // The matrix below is transposed because System.Numerics keeps the translation in
                // the fourth row and raylib expects it in the fourth column.
                var p = Place(k);
                // raylib's camera looks down -z from +z; mirror x so the layout matches the engine view.
                Raylib.DrawMesh(rmeshes[k], rmat, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-p.X, p.Y, -p.Z)));
            }
            // Pending batched geometry is flushed here, before a possible screenshot reads the
            // screen.
            Rlgl.DrawRenderBatchActive();
            // With the variable set, each peer frame writes the same image file again, inside the
            // timed span; leave it unset when the times matter.
            if (Environment.GetEnvironmentVariable("VANTORELLE_BENCH_PEERSHOT") is { Length: > 0 } ps)
            {
                var im = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(im, ps);
                Raylib.UnloadImage(im);
            }
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
            Raylib.EndMode3D();
            Graphics.WaitForGpu();
            Raylib.EndDrawing();
            return sw.Elapsed.TotalMilliseconds;
        }

        // Five discarded frames of each let first-use costs pass.
        for (int i = 0; i < 5; i++) { Ours(); Peer(); }
        var ours = new List<double>();
        var peer = new List<double>();
        // Frames are split into four alternating blocks so that slow changes in machine load fall
        // on both sides. 60 frames make 15 per block; the division drops a remainder, so 50 give
        // 48 in all.
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < frames / 4; i++) ours.Add(Ours());
            for (int i = 0; i < frames / 4; i++) peer.Add(Peer());
        }
        double om = Median(ours), pm = Median(peer);
        int draws = world.GetService<RenderWorld>().LastFrameDrawCalls;
        Console.WriteLine($"engine frame: median {om:F2} ms (mean {ours.Average():F2}), {draws} draw calls, lit + clip shader, sorted back to front");
        Console.WriteLine($"raylib frame: median {pm:F2} ms (mean {peer.Average():F2}), default shader");
        // Taken after the timing, so this screenshot costs the results nothing. The step still
        // draws, because graphics have stayed on since the last engine frame.
        if (Environment.GetEnvironmentVariable("VANTORELLE_BENCH_SHOT") is { Length: > 0 } shotPath)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(25, 25, 30, 255));
            world.Step(1f / 60f);
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, shotPath);
            Raylib.UnloadImage(img);
            Raylib.EndDrawing();
        }
        world.HasGraphics = false;

        RayCasts(cam, colliders, meshes);

        // Released here, while the window's GL context still exists.
        foreach (var m in rmeshes) Raylib.UnloadMesh(m);
        // Engine median over raylib median: a value above 1 means the engine's frame takes longer.
        Console.WriteLine($"render ratio {(om / pm).ToString("F3", CultureInfo.InvariantCulture)}");
        return 0;
    }

    private static void RayCasts(Camera cam, List<MeshCollider> colliders, EMesh[] meshes)
    {
        var sw = Stopwatch.StartNew();
        foreach (var c in colliders) _ = Physics.Raycast(new Ray(new Vector3(0, 0, -2000), Vector3.UnitZ)); // forces the trees
        Console.WriteLine($"collider trees ready after {sw.Elapsed.TotalMilliseconds:F0} ms (built by the first ray casts)");
        // The fixed seed makes the rays the same in each run.
        var rng = new Random(1);
        // Screen points cover 1280 x 720, the window size that Run uses; the two have to be
        // changed together.
        var rays = Enumerable.Range(0, 20000).Select(_ => cam.ScreenPointToRay(new Vector3(rng.NextSingle() * 1280, rng.NextSingle() * 720, 0))).ToArray();
        int hits = 0;
        // A first pass over 1000 rays warms up the code and is not timed; its hits are thrown
        // away. The mask leaves out layer 6.
        foreach (var r in rays.Take(1000)) if (Physics.Raycast(r, out _, 2500, ~(1 << 6))) hits++;
        hits = 0;
        sw.Restart();
        foreach (var r in rays) if (Physics.Raycast(r, out _, 2500, ~(1 << 6))) hits++;
        // Milliseconds times 1000 over the ray count: 50 ms for 20,000 rays is 2.5 us each.
        double perRay = sw.Elapsed.TotalMilliseconds * 1000 / rays.Length;
        Console.WriteLine($"scene ray cast: {perRay:F1} us per ray ({hits} of {rays.Length} hit)");

        // One mesh of about a million triangles.
        var big = Primitives.Sphere(200, 1000, 501);
        sw.Restart();
        // Layer 9 lets the casts below select this mesh alone, through the mask 1 << 9, although
        // the 20 structures are still in the scene.
        var go = new GameObject("big") { layer = 9 };
        go.transform.position = new Vector3(0, 0, 3000);
        go.AddComponent<MeshFilter>().sharedMesh = big;
        go.AddComponent<MeshCollider>().sharedMesh = big;
        // The first cast makes the collider build its tree, so the time printed next includes
        // that, along with creating the object, but not generating the sphere.
        _ = Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out _, float.PositiveInfinity, 1 << 9);
        Console.WriteLine($"1M mesh: {big.TriangleCount:N0} triangles, tree built in {sw.Elapsed.TotalMilliseconds:F0} ms");
        var bigRays = Enumerable.Range(0, 20000).Select(_ =>
        {
            // Rays start within 300 of the axis at z = 0 and aim at points within 150 of it at z =
            // 3000, in x and y alike, so they reach the mesh from varied directions.
            var o = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 600;
            var t = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 300 + new Vector3(0, 0, 3000);
            return new Ray(o, t - o);
        }).ToArray();
        hits = 0;
        sw.Restart();
        double worst = 0;
        foreach (var r in bigRays)
        {
            // Each ray is timed separately to find the slowest; the two clock reads per ray are
            // part of the average as well.
            long t0 = Stopwatch.GetTimestamp();
            if (Physics.Raycast(r, out _, float.PositiveInfinity, 1 << 9)) hits++;
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        perRay = sw.Elapsed.TotalMilliseconds * 1000 / bigRays.Length;
        Console.WriteLine($"1M mesh ray cast: {perRay:F1} us per ray, worst {worst * 1000:F0} us ({hits} of {bigRays.Length} hit)");

        // For scale: raylib's own mesh ray test (every triangle) on one 50k-triangle structure.
        var rm = ToRaylib(meshes[0]);
        var m = Matrix4x4.Identity;
        sw.Restart();
        // Only 200 rays, because this test walks through the whole mesh for each one.
        int n = 200;
        for (int i = 0; i < n; i++)
        {
            var r = rays[i];
            // The result is dropped, as only the time counts: the identity matrix leaves the mesh
            // at the origin and not at its place in the scene.
            _ = Raylib.GetRayCollisionMesh(new Raylib_cs.Ray(r.origin, r.direction), rm, m);
        }
        Console.WriteLine($"raylib GetRayCollisionMesh on one {meshes[0].TriangleCount:N0}-triangle mesh: {sw.Elapsed.TotalMilliseconds * 1000 / n:F0} us per ray");
        Raylib.UnloadMesh(rm);
    }

    /// <summary>
    /// For an even count the upper of the two middle values is returned, so 1, 2, 3, 4 gives 3; an
    /// empty list gives 0.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    private static unsafe Raylib_cs.Mesh ToRaylib(EMesh m)
    {
        var v = m.vertices; var n = m.normals; var idx = m.triangles;
        // Indices are narrowed to ushort below, so a larger mesh is refused here before memory is
        // allocated. The mesh also needs a normal for each vertex, since both arrays are read with
        // the same index.
        if (v.Length > ushort.MaxValue) throw new InvalidOperationException("raylib meshes take 16-bit indices");
        var rm = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = idx.Length / 3 };
        // Three floats take 12 bytes and an index takes 2. raylib's allocator is used because
        // UnloadMesh, which the caller must call, frees these arrays.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 12));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 12));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * 2));
        for (int i = 0; i < v.Length; i++)
        {
            rm.Vertices[3 * i] = v[i].X; rm.Vertices[3 * i + 1] = v[i].Y; rm.Vertices[3 * i + 2] = v[i].Z;
            rm.Normals[3 * i] = n[i].X; rm.Normals[3 * i + 1] = n[i].Y; rm.Normals[3 * i + 2] = n[i].Z;
        }
        for (int i = 0; i < idx.Length; i++) rm.Indices[i] = (ushort)idx[i];
        // The upload stores the buffer ids in rm, so it has to happen before the struct is
        // returned by value.
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }
}
