/*
 * Times the viewer against a plain raylib program while both orbit one case, and prints the
 * ratios. Run prepares the case, a case service on a loopback port, a token file and a drag
 * script, then alternates RunViewer, which starts a viewer process and reads its JSON reports,
 * with Peer.Measure, which draws in this process. The first report of each viewer run supplies the
 * camera's field of view and distance, so the viewer has to run before the peer. PeerMeshes
 * decodes the meshes and Chunks uploads them, which needs the window that Peer's constructor
 * opens. Cleanup goes window, service, temporary directory.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Vantorelle.CaseFormat;
using Vantorelle.CaseKit.Demo;
using Vantorelle.CaseService;
using Vantorelle.Engine;
using Vantorelle.Tools;
using Vantorelle.Viewer.Model;
using EMesh = Vantorelle.Engine.Mesh;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// Frame time while the view moves. The viewer runs as its own process in a window with the case
/// open; a script drags an orbit across the whole model and the frames of the drag are timed (wall
/// clock between two script reports over the frames run), then the frames once the view is still.
/// The peer, in the same run and the same window size, is a plain raylib-cs program drawing the
/// same full meshes (decoded from the case's payloads, 16-bit indices in chunks, raylib's default
/// shader with alpha blending, depth test on) while its camera orbits the model at the viewer's
/// distance and field of view. Both ratios are ours over the peer's frame.
/// </summary>
public sealed class OrbitBench : IBenchmark
{
    public string Name => "orbit";
    public string Description => "Frame time while a script drags an orbit across the model (and still) against raylib-cs drawing the same full meshes " +
        "in the same window size. Options: --case ID|large (large: generated once), --cases DIR, --runs N (default 3), --size WxH (default 1280x800), --steps N (default 40).";

    public int Run(string[] args)
    {
        // Both the viewer and the peer open windows, so without a display the run ends here with
        // exit code 2, before a case is generated or a service started.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench orbit needs an X display: run it with DISPLAY set (for example under Xvfb via scripts/xvfb.sh)");
            return 2;
        }
        // "large" picks a size, not an id: it selects demo-001 in the "large" subfolder. Any other
        // value is taken as the case id, and Path.Combine with an empty second part leaves the
        // default folder unchanged.
        string? caseArg = OpenBench.Arg(args, "--case");
        bool large = caseArg == "large";
        string cases = OpenBench.Arg(args, "--cases") ?? Path.Combine(OpenBench.DefaultCasesDir(), large ? "large" : "");
        string caseId = large || caseArg is null ? "demo-001" : caseArg;
        int runs = int.TryParse(OpenBench.Arg(args, "--runs"), out var r) && r > 0 ? r : 3;
        // One step, zero or unreadable text falls back to 40, as --runs falls back to 3.
        int steps = int.TryParse(OpenBench.Arg(args, "--steps"), out var st) && st > 1 ? st : 40;
        // The value must be two whole numbers joined by a lower-case x; anything else throws here,
        // before any case or directory is created.
        var size = (OpenBench.Arg(args, "--size") ?? "1280x800").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        OpenBench.EnsureDemoCase(cases, caseId, large ? DemoSize.Large : DemoSize.Full);

        // Holds the service's data, the token file and the script; the outer finally deletes it
        // after the service has been disposed.
        var data = Directory.CreateTempSubdirectory("vantorelle-bench-orbit-").FullName;
        try
        {
            // Port 0 lets the system choose a free port, so the viewer gets its address from
            // service.PublicBase and not from a constant.
            var service = CaseServiceHost.StartAsync(new CaseServiceOptions
            {
                CasesDir = cases,
                DataDir = data,
                Urls = "http://127.0.0.1:0",
                SigningKey = OpenBench.RandomSigningKey(),
                RequestLog = false,
                ConfigureLogging = l => l.ClearProviders(),
            }).GetAwaiter().GetResult();
            try
            {
                var (_, tokenFile) = OpenBench.IssueTokenFile(service, cases, caseId, data);
                var script = Path.Combine(data, "orbit.script");
                // Across the middle of the model, left to right: half a turn or more.
                int y = h / 2, x0 = w / 2 - w / 3, x1 = w / 2 + w / 3;
                // RunViewer depends on the order of the five state lines: 0 gives detail and
                // camera, 1 and 2 enclose the drag, 3 and 4 enclose the 20 still frames. Adding,
                // removing or moving one means changing the count and the indices there. For
                // 1280x800 the drag runs from x 214 to x 1066 at y 400.
                File.WriteAllText(script, $"""
                    wait-until loaded 900
                    wait-until detail 900
                    state - detail camera
                    frames 5
                    state - time
                    drag {x0} {y} {x1} {y} left {steps}
                    state - time
                    wait 1
                    frames 3
                    state - time
                    frames 20
                    state - time
                    quit
                    """);
                var folder = Path.Combine(cases, caseId);
                var record = CaseRecord.Parse(File.ReadAllBytes(Path.Combine(folder, CaseRecord.FileName)));
                // Opened once and reused for all the runs. Being declared inside the inner try, it
                // is disposed before the finally block stops the service.
                using var peerWindow = new Peer(PeerMeshes(folder, record), w, h);
                // Each run times the viewer and then the peer, so that both see about the same load of the machine.
                var runsDone = new List<(double Orbit, double Still, PeerResult Peer)>();
                // Keeps the report of the first run only; the coarse-level line after the loop is
                // printed from it.
                JsonNode? first = null;
                for (int i = 0; i < runs; i++)
                {
                    var (orbit, still, state) = RunViewer(service.PublicBase!, caseId, tokenFile, script, w, h);
                    first ??= state;
                    var camera = state["camera"]!;
                    float fov = (float)camera["fovDeg"]!;
                    // A missing distance becomes 0, which Measure replaces with one derived from
                    // the size of the model.
                    float distance = camera["distanceToPivot"] is { } d ? (float)d : 0;
                    // At least 60 frames are averaged for the peer, even when the viewer's drag
                    // has fewer steps: the default 40 gives 60.
                    var peer = peerWindow.Measure(fov, distance, Math.Max(60, steps));
                    runsDone.Add((orbit, still, peer));
                    Console.WriteLine(FormattableString.Invariant(
                        $"run {i + 1}: viewer frame while orbiting {orbit:0.0} ms, still {still:0.0} ms; raylib-cs (full meshes, {peer.Triangles:N0} triangles in {peer.Draws} draws) orbiting {peer.OrbitMs:0.0} ms, still {peer.StillMs:0.0} ms: orbit ratio {orbit / peer.OrbitMs:0.000}"));
                }
                var detail = first!["detail"];
                Console.WriteLine(FormattableString.Invariant(
                    $"coarse levels: {(long)detail!["coarseTriangles"]!:N0} of {(long)detail["fullTriangles"]!:N0} triangles at {(double)detail["cellMm"]!:0.0} mm; window {w}x{h}"));
                // Each column gets its own median over the runs. The ratios below are instead
                // medians of the per-run ratios, so they need not equal the quotient of the two
                // medians printed beside them; pairing within a run keeps a change in machine load
                // from counting against one side.
                double orbitMs = OpenBench.Median(runsDone.Select(o => o.Orbit)), stillMs = OpenBench.Median(runsDone.Select(o => o.Still));
                double peerOrbit = OpenBench.Median(runsDone.Select(o => o.Peer.OrbitMs)), peerStill = OpenBench.Median(runsDone.Select(o => o.Peer.StillMs));
                var ci = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Create(ci, $"median: viewer still frame {stillMs:0.0} ms against raylib-cs {peerStill:0.0} ms: still ratio {OpenBench.Median(runsDone.Select(o => o.Still / o.Peer.StillMs)):0.000}"));
                Console.WriteLine(string.Create(ci, $"median: viewer frame while orbiting {orbitMs:0.0} ms against raylib-cs {peerOrbit:0.0} ms"));
                Console.WriteLine(string.Create(ci, $"orbit ratio {OpenBench.Median(runsDone.Select(o => o.Orbit / o.Peer.OrbitMs)):0.000}"));
                return 0;
            }
            finally
            {
                // This thread blocks until disposal ends, so the disposal starts on a pool thread,
                // where its continuations do not have to come back to the blocked one.
                Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            }
        }
        finally
        {
            // An IOException leaves the directory behind without replacing the result, or the
            // exception, that is already on its way out.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>One viewer process: mean frame time over the drag and over the still frames, and its first report.</summary>
    private static (double OrbitMs, double StillMs, JsonNode First) RunViewer(string baseUrl, string caseId, string tokenFile, string script, int w, int h)
    {
        // Started through the dotnet host, the process path is dotnet itself and the assembly must
        // be its first argument. Started through its own executable, that executable takes "open"
        // directly.
        var self = typeof(OrbitBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) args.Add(self);
        args.AddRange(["open", "--base-url", baseUrl, "--case", caseId, "--token-file", tokenFile, "--size", $"{w}x{h}", "--timeout", "900", "--script", script]);
        // Lines are stamped in the output callback, so the time this method spends waiting and
        // parsing does not enter the frame times.
        var lines = new BlockingCollection<(long At, string Line)>();
        // Keeps about the last 40 error lines for the exception message, so a talkative viewer
        // cannot grow it without limit.
        var errors = new ConcurrentQueue<string>();
        using var p = ExternalTool.Start(host, args, new ToolOptions(),
            onOutput: line => lines.Add((Stopwatch.GetTimestamp(), line)),
            onError: line => { errors.Enqueue(line); while (errors.Count > 40) errors.TryDequeue(out _); });
        var reports = new List<(long At, JsonNode State)>();
        var deadline = DateTime.UtcNow.AddMinutes(20);
        // Ends on the fifth report, after 20 minutes, or when the process has exited and no line
        // came for 200 ms. The exit is checked only after an empty wait, so lines already queued
        // from a finished process are still read.
        while (reports.Count < 5 && DateTime.UtcNow < deadline)
        {
            if (lines.TryTake(out var item, 200))
            {
                // Only lines starting with a brace are reports; other output is skipped.
                if (item.Line.StartsWith('{') && JsonNode.Parse(item.Line) is { } state) reports.Add((item.At, state));
            }
            else if (p.HasExited) break;
        }
        // After the fifth report the script only has to quit, so a minute is allowed before the
        // process and its children are killed.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
        if (reports.Count < 5 || p.ExitCode != 0)
            throw new InvalidOperationException($"the viewer did not run the orbit (exit code {(p.HasExited ? p.ExitCode : -1)}, {reports.Count} of 5 reports):{Environment.NewLine}{string.Join(Environment.NewLine, errors)}");
        // Mean frame time between two reports: wall clock divided by the frame counter's advance.
        // Counters 120 and 160 with 800 ms between them give 20 ms. The floor of 1 avoids a
        // division by zero when the counter did not move.
        double FrameMs(int a, int b)
        {
            int frames = (int)reports[b].State["time"]!["frame"]! - (int)reports[a].State["time"]!["frame"]!;
            return Stopwatch.GetElapsedTime(reports[a].At, reports[b].At).TotalMilliseconds / Math.Max(1, frames);
        }
        return (FrameMs(1, 2), FrameMs(3, 4), reports[0].State);
    }

    /// <summary>
    /// Mean frame times in milliseconds, with the triangles and DrawMesh calls that one frame
    /// costs.
    /// </summary>
    private sealed record PeerResult(double OrbitMs, double StillMs, long Triangles, int Draws);

    /// <summary>The case's full meshes as the viewer decodes them, with their colours.</summary>
    private static List<(EMesh Mesh, Raylib_cs.Color Colour)> PeerMeshes(string folder, CaseRecord record)
    {
        var meshes = new List<(EMesh Mesh, Raylib_cs.Color Colour)>();
        foreach (var e in record.StlFileList)
        {
            // Payloads are stored encrypted, each with its own key in the case record, so
            // decryption has to come before Draco decoding.
            var plain = PayloadCipher.Decrypt(File.ReadAllBytes(Path.Combine(folder, e.MsiDrcPath!)), e.MsiDrcSecretKey!);
            var mesh = ModelControll.DecodeDracoAsync(plain).GetAwaiter().GetResult();
            // A structure without a colour is drawn white, and one without an opacity is opaque.
            // The casts below truncate, so an alpha of 0.5 becomes 127; anything under 255 counts
            // as transparent when Peer sorts the meshes.
            var c = StructureColor.Parse(e.MsiStlColor ?? "255 255 255", (float)(e.MsiStlOpacity ?? 1));
            meshes.Add((mesh, new Raylib_cs.Color((int)(c.r * 255), (int)(c.g * 255), (int)(c.b * 255), (int)(c.a * 255))));
        }
        return meshes;
    }

    /// <summary>
    /// raylib-cs drawing the case's full meshes in a window of its own (opened once: the process
    /// cannot open a second one after closing the first): frames while its camera turns about the
    /// model, and still.
    /// </summary>
    private sealed class Peer : IDisposable
    {
        /// <summary>
        /// Uploaded meshes in draw order, owned by this object and released in Dispose. They are
        /// built only after InitWindow, because uploading needs the window's GL context.
        /// </summary>
        private readonly List<(Raylib_cs.Mesh Mesh, Raylib_cs.Color Colour)> _chunks;
        private readonly Raylib_cs.Material _material;
        private readonly Vector3 _centre, _extent;
        public long Triangles { get; }
        public int Draws => _chunks.Count;

        public Peer(List<(EMesh Mesh, Raylib_cs.Color Colour)> meshes, int w, int h)
        {
            // Starting from the opposite extremes lets the first mesh set both corners. The union
            // of the bounds gives the point the camera turns about and the fallback distance.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var (m, _) in meshes) { min = Vector3.Min(min, m.bounds.min); max = Vector3.Max(max, m.bounds.max); }
            _centre = (min + max) / 2;
            _extent = max - min;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Flags take effect at InitWindow, so they are set first; 0 asks for no vsync or
            // multisampling. Together with a target of 0 FPS below, raylib adds no waiting of its
            // own to the frame times.
            Raylib.SetConfigFlags(0);
            Raylib.InitWindow(w, h, "bench orbit");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window");
            Raylib.SetTargetFPS(0);
            // One engine frame in the window loads the GL entry points that WaitForGpu needs.
            using (var engine = new HeadlessHost(1f / 60f, w, h))
            {
                new GameObject("Main Camera").AddComponent<Camera>();
                // Graphics are on for this single step and off again before the host is disposed.
                engine.World.HasGraphics = true;
                Raylib.BeginDrawing();
                engine.World.Step(1f / 60f);
                Raylib.EndDrawing();
                engine.World.HasGraphics = false;
            }
            // Opaque ones first, then the transparent ones, as a plain program would.
            _chunks = meshes.OrderBy(m => m.Colour.A < 255 ? 1 : 0)
                .SelectMany(m => Chunks(m.Mesh).Select(c => (Mesh: c, m.Colour))).ToList();
            _material = Raylib.LoadMaterialDefault();
            Triangles = _chunks.Sum(c => (long)c.Mesh.TriangleCount);
        }

        public PeerResult Measure(float fovDeg, float distance, int frames)
        {
            // Written as a negation so that NaN is caught as well as zero and negatives. An extent
            // of (300, 400, 0) has length 500 and gives a distance of 750.
            if (!(distance > 0)) distance = _extent.Length() * 1.5f;
            // BeginMode3D builds its projection from these planes, so they are set before the
            // first frame. The far plane grows with the distance, which keeps large models from
            // being cut.
            Rlgl.SetClipPlanes(1, distance * 4);
            var material = _material;
            // The patient's long axis is the meshes' z: the camera turns about it.
            double Frame(float angle)
            {
                // Sine and cosine keep the eye on a circle of radius distance: angle 0 puts it on
                // the -y side of the centre, a quarter turn on the +x side.
                var eye = _centre + new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0) * distance;
                var cam = new Camera3D(eye, _centre, Vector3.UnitZ, fovDeg, CameraProjection.Perspective);
                var sw = Stopwatch.StartNew();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 26, 255));
                Raylib.BeginMode3D(cam);
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
                foreach (var (mesh, colour) in _chunks)
                {
                    // Maps is a pointer, so this writes into the one material shared by the draws;
                    // the colour must be set before each DrawMesh or the previous chunk's would be
                    // used.
                    unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = colour; }
                    Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
                }
                Raylib.EndBlendMode();
                Raylib.EndMode3D();
                // Flushes raylib's own batch first; the wait for the GPU then falls inside the
                // timed span, so the result covers drawing and not just the submission of
                // commands.
                Rlgl.DrawRenderBatchActive();
                Graphics.WaitForGpu();
                Raylib.EndDrawing();
                return sw.Elapsed.TotalMilliseconds;
            }
            // Three untimed frames let first-use costs pass before the measurement.
            for (int i = 0; i < 3; i++) Frame(0);
            // Half a turn in equal steps: with 60 frames the camera moves 3 degrees a frame, from
            // 0 to 177. The still series has 20 frames, like the viewer's script.
            var orbit = Enumerable.Range(0, frames).Select(i => Frame(MathF.PI * i / frames)).ToList();
            var still = Enumerable.Range(0, 20).Select(_ => Frame(0)).ToList();
            return new PeerResult(orbit.Average(), still.Average(), Triangles, Draws);
        }

        public void Dispose()
        {
            // The buffers belong to the GL context that CloseWindow destroys, so they are released
            // first.
            foreach (var (mesh, _) in _chunks) Raylib.UnloadMesh(mesh);
            Raylib.CloseWindow();
        }
    }

    /// <summary>The mesh as raylib meshes of at most 65,535 vertices each (raylib takes 16-bit indices), uploaded.</summary>
    private static unsafe List<Raylib_cs.Mesh> Chunks(EMesh m)
    {
        // Three collections describe the chunk being filled: local maps a vertex of the source
        // mesh to its number in the chunk, order is the reverse list, and idx holds the triangles
        // in chunk numbers. Flush turns them into a raylib mesh and empties them together.
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        var result = new List<Raylib_cs.Mesh>();
        var local = new Dictionary<int, ushort>();
        var idx = new List<ushort>();
        var order = new List<int>();
        void Flush()
        {
            // Makes the final call harmless for a mesh without triangles, which yields no chunk.
            if (idx.Count == 0) return;
            var rm = new Raylib_cs.Mesh { VertexCount = order.Count, TriangleCount = idx.Count / 3 };
            // 12 bytes are three floats and 2 bytes one index. The memory comes from raylib's
            // allocator because UnloadMesh frees it with raylib's own.
            rm.Vertices = (float*)Raylib.MemAlloc((uint)(order.Count * 12));
            rm.Normals = (float*)Raylib.MemAlloc((uint)(order.Count * 12));
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Count * 2));
            for (int i = 0; i < order.Count; i++)
            {
                // A mesh whose normals do not match its vertices one to one gets +Z throughout, so
                // the shader still has an input.
                var p = v[order[i]]; var q = n.Length == v.Length ? n[order[i]] : Vector3.UnitZ;
                rm.Vertices[3 * i] = p.X; rm.Vertices[3 * i + 1] = p.Y; rm.Vertices[3 * i + 2] = p.Z;
                rm.Normals[3 * i] = q.X; rm.Normals[3 * i + 1] = q.Y; rm.Normals[3 * i + 2] = q.Z;
            }
            for (int i = 0; i < idx.Count; i++) rm.Indices[i] = idx[i];
            // Passed by reference because the upload writes the buffer ids into the struct; the
            // copy added to the list must be taken afterwards.
            Raylib.UploadMesh(ref rm, false);
            result.Add(rm);
            local.Clear(); idx.Clear(); order.Clear();
        }
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            // Checked before each whole triangle, which can add three vertices. At 65,532 it still
            // fits and ends at 65,535, with highest index 65,534; at 65,533 a new chunk starts. No
            // triangle is split between chunks.
            if (order.Count > ushort.MaxValue - 3) Flush();
            for (int j = 0; j < 3; j++)
            {
                // A vertex is stored once per chunk, but again in each further chunk that uses it.
                if (!local.TryGetValue(t[k + j], out var li))
                {
                    li = (ushort)order.Count;
                    local.Add(t[k + j], li);
                    order.Add(t[k + j]);
                }
                idx.Add(li);
            }
        }
        // Emits the last, partly filled chunk.
        Flush();
        return result;
    }
}
