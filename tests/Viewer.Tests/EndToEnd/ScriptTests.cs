/*
 * Drives the viewer in-process with short text scripts and judges it by three things: the exit
 * code, the JSON lines it writes and its log. Tests go through Run, which builds the viewer's
 * options from the case fixture, blocks until the viewer ends and hands back a Result; tests then
 * pick states by index and compare camera vectors with the helpers V, Q and Deg. The first class
 * runs without a window, while the second reuses Run with a real one and also inspects the
 * pictures written. A script's line order matters, because a state shows the effect of the lines
 * before it and its position in the output is its index.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>The viewer opened on a case from the case service and driven only by scripts, as `open --script` runs them.</summary>
public sealed class ScriptTests : IClassFixture<CaseFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class and shares it among its tests. It supplies the
    /// service address, the access tokens, the record templates and the folder for written files,
    /// so files from different tests need different names.
    /// </summary>
    private readonly CaseFixture _cases;
    public ScriptTests(CaseFixture cases) => _cases = cases;

    /// <summary>
    /// Out keeps the written objects in script order, with project results mixed in among the
    /// states; Log is the text the assertions print when a run ends with an unexpected code.
    /// </summary>
    internal sealed record Result(int Code, List<JsonObject> Out, string Log)
    {
        /// <summary>
        /// Objects with a "project" key are skipped before counting, so projections between two
        /// states do not shift the index. With the output state, project, project, project, state,
        /// State(1) is the fifth object. An index beyond the last state throws.
        /// </summary>
        public JsonObject State(int i) => Out.Where(o => !o.ContainsKey("project")).ElementAt(i);
        /// <summary>The <paramref name="i"/>th state written, read through typed members.</summary>
        public StateView View(int i) => new(State(i));
    }

    /// <summary>
    /// Runs one script to its end. A given source wins over stdin, and stdin wins over the default
    /// of handing over the split lines together; script is ignored when source is set. Without a
    /// token the fixture is asked for the one belonging to caseId, so a case unknown to the fixture
    /// should come with its own token.
    /// </summary>
    internal static Result Run(CaseFixture cases, string caseId, string script, string? token = null, bool headless = true, string? baseUrl = null, string? record = null, bool stdin = false,
        ScriptSource? source = null, StringWriter? output = null)
    {
        // A writer passed in by the caller is read back whole after the run, so text it already
        // held would be parsed as output too.
        output ??= new StringWriter();
        var log = new StringWriter();
        int code = ViewerApp.Run(new ViewerRunOptions
        {
            SkipPortal = true,
            Settings = new ViewerSettings { BaseUrl = baseUrl ?? cases.BaseUrl, CaseId = caseId, AccessToken = token ?? cases.Token(caseId) },
            PortalUrl = cases.BaseUrl + "/",
            Headless = headless,
            Script = source ?? (stdin ? ScriptSource.FromReader("standard input", new StringReader(script)) : ScriptSource.FromLines("test", script.Split('\n'))),
            ScriptOutput = output,
            Record = record,
            LoadTimeout = TimeSpan.FromSeconds(30),
        }, log);
        // One line must hold one complete JSON object: indented output would fail to parse, and an
        // array would fail the cast. Dropping empty entries removes the piece after the last line
        // break.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Result(code, lines.Select(l => (JsonObject)JsonNode.Parse(l)!).ToList(), log.ToString());
    }

    internal static Vector3 V(JsonNode? n) => new(n![0]!.GetValue<float>(), n[1]!.GetValue<float>(), n[2]!.GetValue<float>());
    /// <summary>
    /// The components are read in the order x, y, z, w, which is what the Quaternion constructor
    /// takes.
    /// </summary>
    private static Quaternion Q(JsonNode? n) => new(n![0]!.GetValue<float>(), n[1]!.GetValue<float>(), n[2]!.GetValue<float>(), n[3]!.GetValue<float>());
    /// <summary>
    /// Rounding can push the dot product of two equal directions slightly above 1, where Acos
    /// returns NaN, hence the clamp. The angle is unsigned, 0 to 180, so it tells how far a view
    /// turned but not which way.
    /// </summary>
    internal static float Deg(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
    private static float Dist(JsonObject state) => state["camera"]!["distanceToPivot"]!.GetValue<float>();

    /// <summary>
    /// One run carries the whole session, so each gesture starts from the view the previous one
    /// left, and neighbouring states are compared to isolate the effect of a single gesture.
    /// </summary>
    [Fact]
    public void OrbitZoomStateAndTheWayBackToThePortal()
    {
        // Six states are written: after loading, after the horizontal drag, after the vertical
        // drag, zoomed in, zoomed out, and on the portal. Adding or removing a state line shifts
        // the indices read below.
        var r = Run(_cases, CaseFixture.Good, """
            # everything a person would do, through the input queue
            wait-until loaded
            state -
            drag 640 450 840 450           # 200 px to the right: one-finger swipe
            state -
            drag 640 450 640 550 left 20   # 100 px down
            state -
            wheel 200 640 450              # far in
            state -
            wheel -200 640 450             # far out
            state -
            click-object "‹ 病例列表"
            wait-until portal 10
            wait-until portal-ready 30
            state -
            """);
        // The log is the failure message, so a script that stopped early shows its own error
        // instead of a missing state further down.
        Assert.True(r.Code == 0, r.Log);
        var (s0, s1, s2, zin, zout, portal) = (r.State(0), r.State(1), r.State(2), r.State(3), r.State(4), r.State(5));

        // Loaded: every structure of the record, shown, with its name, opacity, colour, queue, volume.
        var stl = (JsonArray)_cases.Template(CaseFixture.Good)["stlFileList"]!;
        var load = s0["load"]!;
        Assert.Equal("completed", load["status"]!.GetValue<string>());
        Assert.Equal(stl.Count, load["structures"]!["loaded"]!.GetValue<int>());
        Assert.Equal(stl.Count, load["structures"]!["total"]!.GetValue<int>());
        Assert.Null(load["errorBox"]);
        Assert.Null(load["failure"]);
        Assert.True(load["slices"]!["loaded"]!.GetValue<bool>() && load["report"]!["loaded"]!.GetValue<bool>());
        Assert.True(load["slices"]!["count"]!.GetValue<int>() > 0);
        var structures = (JsonArray)s0["structures"]!;
        Assert.Equal(stl.Count, structures.Count);
        foreach (var e in stl)
        {
            // The record holds a mesh name and the state a display name, so the viewer's own
            // conversion is applied before matching. Single also fails when two structures end up
            // with the same name.
            var name = Vantorelle.Viewer.Service.CaseRecordText.StructureName(e!["msiStlName"]!.GetValue<string>());
            var s = structures.Single(x => x!["name"]!.GetValue<string>() == name)!;
            Assert.True(s["visible"]!.GetValue<bool>());
            Assert.Equal(e["msiStlOpacity"]!.GetValue<double>(), s["opacity"]!.GetValue<double>(), 3);
            // The record stores the volume as text; parsing it with the invariant culture keeps
            // the decimal point valid on any machine. The 3 is the number of decimal places
            // compared.
            Assert.Equal(double.Parse(e["msiStlVolume"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture), s["volumeMl"]!.GetValue<double>(), 3);
            Assert.InRange(s["renderQueue"]!.GetValue<int>(), 2000, 3500);
        }
        Assert.Equal("model", s0["mode"]!["name"]!.GetValue<string>());
        Assert.Equal(1100f, Dist(s0), 1);
        // The model is framed in the space between the header and the structure list: the pivot at its centre.
        var frame = s0["camera"]!["frameRectPx"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();
        // Rows without a screen rectangle are left out. Screen y grows downwards, so the smallest
        // y is the top edge of the list.
        double listTop = s0["list"]!["rows"]!.AsArray().Where(row => row!["rowPx"] is not null).Min(row => row!["rowPx"]![1]!.GetValue<double>());
        Assert.Equal(60, frame[1], 1);
        Assert.True(frame[1] + frame[3] < listTop, $"the frame ends at {frame[1] + frame[3]}, the list starts at {listTop}");
        // The rectangle is x, y, width, height, so its centre is the start plus half the size.
        // Both sides are rounded to whole pixels before comparing.
        Assert.Equal(new[] { Math.Round(frame[0] + frame[2] / 2), Math.Round(frame[1] + frame[3] / 2) }, s0["pivot"]!["screenPx"]!.AsArray().Select(v => Math.Round(v!.GetValue<double>())));

        // Orbit: a one-finger swipe of dx pixels turns the camera by rotateSpeed (15) × dx × frame time
        // (1/60 s headless) degrees about its up axis; dy about its right axis. The distance stays.
        var (f0, f1, f2) = (V(s0["camera"]!["forward"]), V(s1["camera"]!["forward"]), V(s2["camera"]!["forward"]));
        // 15 × 200 / 60 gives 50 degrees, with half a degree of tolerance.
        Assert.Equal(15f * 200 / 60, Deg(f0, f1), 0.5f);
        // A turn about the up axis leaves that axis where it was; a change here would mean the
        // swipe also tilted the camera.
        Assert.Equal(0f, Deg(V(s0["camera"]!["up"]), V(s1["camera"]!["up"])), 0.5f);
        // Measured from the view after the first drag, not from the loaded one: 15 × 100 / 60
        // gives 25 degrees.
        Assert.Equal(15f * 100 / 60, Deg(f1, f2), 0.5f);
        // The state has no right vector, so it is derived by rotating the x unit vector with the
        // camera's rotation. The vertical drag turns about this axis and must leave it unchanged.
        var right1 = Vector3.Transform(Vector3.UnitX, Q(s1["camera"]!["rotation"]));
        var right2 = Vector3.Transform(Vector3.UnitX, Q(s2["camera"]!["rotation"]));
        Assert.Equal(0f, Deg(right1, right2), 0.5f);
        Assert.Equal(1100f, Dist(s1), 1);
        Assert.Equal(1100f, Dist(s2), 1);

        // Wheel: zooms in only while at least 200 units from the centre and out only while at most
        // 1500 (steps of 40), so it stops one step past either bound; the pinch steps never leave 200..2300.
        Assert.InRange(Dist(zin), 159f, 200f);
        Assert.InRange(Dist(zout), 1500f, 1541f);
        // Compared with the view before either wheel line, so zooming in and out together must not
        // have turned the camera.
        Assert.Equal(0f, Deg(f2, V(zout["camera"]!["forward"])), 0.5f);

        // The return control brings the portal back; the viewer's parts are gone.
        Assert.Equal("portal", portal["scene"]!["name"]!.GetValue<string>());
        // The indexer gives null both for a missing key and for a JSON null, so this accepts
        // either form.
        Assert.Null(portal["load"]);
        Assert.Null(s0["portal"]);
        var page = portal["portal"]!;
        Assert.Equal(("ready", true, true), (page["webView"]!.GetValue<string>(), page["visible"]!.GetValue<bool>(), page["pageLoaded"]!.GetValue<bool>()));
        Assert.StartsWith(_cases.BaseUrl, page["page"]!.GetValue<string>());
        Assert.Null(portal["structures"]);
    }

    /// <summary>
    /// Checks the project command against a projection worked out here from the camera in the
    /// state, so an error in the viewer's own projection cannot cancel itself out.
    /// </summary>
    [Fact]
    public void ProjectFindsPatientPointsOnTheScreen()
    {
        var r = Run(_cases, CaseFixture.Good, """
            wait-until loaded
            state -
            project 50 0 0
            project -50 0 0
            project 0 0 60
            move $x $y
            state - screen time
            """);
        Assert.True(r.Code == 0, r.Log);
        var s = r.State(0);
        // The results keep script order, so p[0], p[1] and p[2] belong to the three project lines
        // and to the indices paired with the points below.
        var p = r.Out.Where(o => o.ContainsKey("project")).Select(o => o["project"]!).ToList();
        var pivotPatient = V(s["pivot"]!["patientMm"]);
        // Independent pinhole projection of the state's camera: model = patient mirrored in x.
        var cam = s["camera"]!;
        var pos = V(cam["position"]);
        var rot = Q(cam["rotation"]);
        float fov = cam["fovDeg"]!.GetValue<float>();
        // Framed in the part of the window the panels leave free: the field of view spans its height.
        var frame = cam["frameRectPx"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        float cx = frame[0] + frame[2] / 2, cy = frame[1] + frame[3] / 2;
        // Half the frame height over the tangent of half the field of view, in pixels; dividing by
        // 360 halves the angle and converts it to radians at once. For 60 degrees and a height of
        // 600 it is 300 / tan 30°, about 520.
        float focal = frame[3] / 2 / MathF.Tan(fov * MathF.PI / 360f);
        foreach (var (i, patient) in new[] { (0, new Vector3(50, 0, 0)), (1, new Vector3(-50, 0, 0)), (2, new Vector3(0, 0, 60)) })
        {
            var v = new Vector3(-patient.X, patient.Y, patient.Z) - pos;
            // The offset from the camera is split along the camera's own axes: z is the depth
            // ahead of it, x and y the sideways and upward parts that are divided by that depth.
            float z = Vector3.Dot(v, Vector3.Transform(Vector3.UnitZ, rot));
            float x = Vector3.Dot(v, Vector3.Transform(Vector3.UnitX, rot));
            float y = Vector3.Dot(v, Vector3.Transform(Vector3.UnitY, rot));
            var px = p[i]["screenPx"]!;
            Assert.Equal(cx + focal * x / z, px[0]!.GetValue<float>(), 0.5f);
            // Subtracted, because camera y points up while screen y grows downwards.
            Assert.Equal(cy - focal * y / z, px[1]!.GetValue<float>(), 0.5f);
            Assert.True(p[i]["onScreen"]!.GetValue<bool>());
        }
        // Seen from the front with the head up: the patient's left on the right, the head towards the top.
        Assert.True(p[0]["screenPx"]![0]!.GetValue<float>() > p[1]["screenPx"]![0]!.GetValue<float>());
        Assert.True(p[2]["screenPx"]![1]!.GetValue<float>() < cy);
        Assert.True(MathF.Abs(pivotPatient.X) < 200);
        // $x $y carry the last projection into later lines.
        Assert.Equal(["screen", "time"], r.State(1).Select(p => p.Key));
        var pointer = r.State(1)["screen"]!["pointerPx"]!;
        // The last projection before the move was the third, so the pointer must sit at p[2].
        Assert.Equal(p[2]["screenPx"]![0]!.GetValue<float>(), pointer[0]!.GetValue<float>(), 0.2f);
        Assert.Equal(p[2]["screenPx"]![1]!.GetValue<float>(), pointer[1]!.GetValue<float>(), 0.2f);
    }

    /// <summary>
    /// Records a session, runs the recorded file as a script and compares the two final cameras.
    /// </summary>
    [Fact]
    public void ARecordingReplaysTheSameView()
    {
        var file = Path.Combine(_cases.Root, "recorded.txt");
        var first = Run(_cases, CaseFixture.Good, """
            wait-until loaded
            drag 640 450 760 380
            drag 640 450 600 500 right 5
            key-down ctrl
            drag 640 450 640 400
            key-up ctrl
            key ctrl+a
            wheel 2.5 700 420
            text say "hi"
            wait-until idle
            state -
            """, record: file);
        Assert.True(first.Code == 0, first.Log);
        var recorded = File.ReadAllLines(file);
        Assert.StartsWith("# recorded by vantorelle", recorded[0]);
        // Whole lines are compared, not parts of them. The recorder writes its own spelling: ctrl
        // becomes leftcontrol, the single key ctrl+a becomes a down and an up line, and quotes
        // inside typed text are escaped.
        foreach (var expected in new[] { "wait-until loaded", "resize 1280x900", "down left", "up right", "key-down leftcontrol", "key-up leftcontrol", "key-down leftcontrol+a", "key-up leftcontrol+a", "wheel 0.5", "text \"say \\\"hi\\\"\"" })
            Assert.Contains(expected, recorded);

        // The state line is appended here so that the replay has a final view to compare; waiting
        // for idle first lets the replayed motion come to rest.
        var replay = Run(_cases, CaseFixture.Good, string.Join('\n', recorded) + "\nwait-until idle\nstate -");
        Assert.True(replay.Code == 0, replay.Log);
        var (a, b) = (first.State(0)["camera"]!, replay.State(0)["camera"]!);
        Assert.True(Vector3.Distance(V(a["position"]), V(b["position"])) < 0.5f, $"{a["position"]} vs {b["position"]}");
        Assert.True(Deg(V(a["forward"]), V(b["forward"])) < 0.2f);
        // Guards against an empty success: if the gestures had moved nothing, both cameras would
        // agree anyway. A freshly loaded view must lie more than 50 units from the recorded one.
        Assert.True(Vector3.Distance(V(a["position"]), V(Run(_cases, CaseFixture.Good, "wait-until loaded\nstate -").State(0)["camera"]!["position"])) > 50);
    }

    /// <summary>
    /// Rows cover the exit codes 4 for a line that cannot be carried out, 3 for a wait that ran out
    /// of time, 2 for a failed load, and the number given to quit. Line numbers in the messages
    /// start at 1.
    /// </summary>
    public static TheoryData<string, string, int, string> Failures => new()
    {
        // case, script, exit code, message on the log
        { CaseFixture.Good, "state -\nwait-until loaded\nmove 10", 4, "script: line 3: move expects x and y" },
        { CaseFixture.Good, "state -\nfly 1 2", 4, "script: line 2: unknown command \"fly\"" },
        { CaseFixture.Good, "drag 1 2 3 4 sideways", 4, "script: line 1: steps must be a whole number" },
        { CaseFixture.Good, "text \"open", 4, "script: line 1: unterminated quote" },
        { CaseFixture.Good, "wait-until loaded\nclick-object NoSuchThing", 4, "script: line 2: click-object: no UI object named \"NoSuchThing\"" },
        { CaseFixture.Good, "wait-until loaded\nclick-object msgpnl", 4, "script: line 2: click-object: \"msgpnl\" is hidden" },
        { CaseFixture.Good, "wait-until loaded\nscreenshot a.png", 4, "script: line 2: screenshot needs a window" },
        // A file where a folder must be: known before the run starts.
        { CaseFixture.Good, $"wait-until loaded\nscreenshot {OutputPathTests.Blocked}/shots/a.png", 4, $"script: line 2: screenshot: cannot write {OutputPathTests.Blocked}/shots/a.png: {OutputPathTests.Blocked} is a file" },
        { CaseFixture.Good, $"state {OutputPathTests.Blocked}/s.json", 4, $"script: line 1: state: cannot write {OutputPathTests.Blocked}/s.json" },
        { CaseFixture.Good, "click $x 10", 4, "script: line 1: $x is not set" },
        { CaseFixture.Good, "wait-until supper", 4, "script: line 1: unknown condition \"supper\"" },
        { CaseFixture.Good, "wait-hidden LoadPnl 20\nwait-shown ReturnBtn 1\nwait-shown msgpnl 0.5", 3, "script: line 3: \"msgpnl\" was not shown after 0.5 s (\"msgpnl\" is hidden)" },
        { CaseFixture.Good, "state - camera cameras", 4, "script: line 1: state: unknown key \"cameras\"" },
        { CaseFixture.NoFileList, "wait-until model\nwait-until report 1", 2, "script: line 2: wait-until report: the case record lists no report" },
        { CaseFixture.Damaged, "wait-until loaded", 2, "the viewer shows \"加载数据失败，请联系客服\"" },
        { CaseFixture.Good, "wait-until loaded\nquit 9\nstate -", 9, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadLinesTimeOutsAndFailedLoadsEndWithTheirCodes(string caseId, string script, int code, string message)
    {
        var r = Run(_cases, caseId, script);
        Assert.True(r.Code == code, $"exit {r.Code}: {r.Log}");
        // The quit row has an empty message, which is found in any log, so that row is judged by
        // its code and by the state after quit not being written.
        Assert.Contains(message, r.Log);
        // A bad line found before the run stops the script before its first command.
        if (message.Contains("line 3: move") || message.Contains("\"fly\"") || code == 9) Assert.Empty(r.Out);
    }

    [Fact]
    public void StandardInputRunsLinesAsTheyComeAndStopsAtTheFirstBadOne()
    {
        var r = Run(_cases, CaseFixture.Good, "wait-until loaded\nstate -\n\n# typed by hand\nfly away\nstate -", stdin: true);
        Assert.Equal(ScriptRunner.ExitBadLine, r.Code);
        Assert.Contains("script: line 5: unknown command \"fly\"", r.Log);
        Assert.Single(r.Out); // the lines before it ran
    }

    [Fact]
    public void ARefusedRecordFailsTheWaitAndASilentServiceTimesItOut()
    {
        // The wait may last 20 seconds, but a refused record must end it with the load failure
        // code and not with the time-out code.
        var r = Run(_cases, CaseFixture.Good, "wait-until report 20\nstate -", token: "not-a-valid-token");
        Assert.Equal(ScriptRunner.ExitLoadFailed, r.Code);
        Assert.Contains("script: line 1: wait-until report: loading failed", r.Log);

        using var silent = new ScriptedServer(_ => null);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The token is passed explicitly because case "x" is not one of the fixture's. The
        // one-second wait ends the script, so the last state line is not reached and one state
        // remains.
        r = Run(_cases, "x", "state -\nwait-until loaded 1\nstate -", token: "t", baseUrl: silent.Base);
        Assert.Equal(ScriptRunner.ExitTimeout, r.Code);
        Assert.Contains("script: line 2: wait-until loaded timed out after 1 s", r.Log);
        // The wait's own time-out, not the record's: that would have failed the load (a different exit).
        Assert.True(sw.Elapsed.TotalSeconds >= 1, $"ended after {sw.Elapsed.TotalSeconds:0.##} s");
        var load = Assert.Single(r.Out)["load"]!;
        Assert.Equal("loading", load["status"]!.GetValue<string>());
        // Without an answer from the service the number of structures is still unknown, which the
        // state shows as null and not as zero.
        Assert.Null(load["structures"]!["total"]);
    }
}

/// <summary>A script in a real window (needs an X display; the test script starts a virtual one).</summary>
public sealed class WindowScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public WindowScriptTests(CaseFixture cases) => _cases = cases;

    [Fact]
    public void PicturesFollowTheGesturesAndTheNewWindowSize()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Without a display the test passes without checking anything, unless the variable is
            // "1": then a display was promised and its absence fails the test.
            Assert.NotEqual("1", Environment.GetEnvironmentVariable("VANTORELLE_TEST_DISPLAY"));
            return;
        }
        var dir = Path.Combine(_cases.Root, "shots");
        var (front, turned) = (Path.Combine(dir, "front.png"), Path.Combine(dir, "turned.png"));
        // The fixed frame time comes before the drag because the angle turned depends on it. The
        // resize comes before the second picture and the export, so both must measure 1000 by 700.
        var r = ScriptTests.Run(_cases, CaseFixture.Good, $"""
            wait-until loaded
            frame-time 0.0166667
            state -
            screenshot {front}
            drag 640 450 840 450
            resize 1000x700
            screenshot {turned}
            state -
            export {dir}
            state - export
            """, headless: false);
        Assert.True(r.Code == 0, r.Log);
        // With a fixed frame time the window orbits exactly as headless: 15 × 200 / 60 degrees.
        Assert.Equal(50f, ScriptTests.Deg(ScriptTests.V(r.State(0)["camera"]!["forward"]), ScriptTests.V(r.State(1)["camera"]!["forward"])), 0.5f);
        var screen = r.State(1)["screen"]!;
        Assert.Equal((1000, 700, true), (screen["widthPx"]!.GetValue<int>(), screen["heightPx"]!.GetValue<int>(), screen["windowed"]!.GetValue<bool>()));

        // Export writes the window as shown and the measurements table beside it.
        var exported = r.State(2)["export"]!["last"]!;
        var png = exported["png"]!.GetValue<string>();
        Assert.Equal((dir, ".png"), (Path.GetDirectoryName(png), Path.GetExtension(png)));
        Assert.True(File.Exists(Path.ChangeExtension(png, ".csv")));
        // The pixels lie in native memory that the garbage collector does not free, so the image
        // is unloaded even when the assertion fails.
        var shot = Raylib_cs.Raylib.LoadImage(png);
        try { Assert.Equal((1000, 700), (shot.Width, shot.Height)); }
        finally { Raylib_cs.Raylib.UnloadImage(shot); }

        var a = Raylib_cs.Raylib.LoadImage(front);
        var b = Raylib_cs.Raylib.LoadImage(turned);
        try
        {
            Assert.Equal((1280, 900), (a.Width, a.Height));
            Assert.Equal((1000, 700), (b.Width, b.Height));
            // The model fills the middle (not the background), and the orbit changed what is seen there.
            int differing = 0, model = 0;
            // Steps of 20 from -100 to 100 give 11 × 11 = 121 samples.
            for (int y = -100; y <= 100; y += 20)
            for (int x = -100; x <= 100; x += 20)
            {
                // Each picture is sampled around its own centre, (640, 450) and (500, 350), so the
                // same offset is compared although the sizes differ.
                var ca = Raylib_cs.Raylib.GetImageColor(a, 640 + x, 450 + y);
                var cb = Raylib_cs.Raylib.GetImageColor(b, 500 + x, 350 + y);
                // The sum of the three channels, 0 to 765, tells the model from the darker
                // background; more than 60 of the samples must pass.
                if (ca.R + ca.G + ca.B > 120) model++;
                if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 30) differing++;
            }
            Assert.True(model > 60, $"{model} of 121 middle samples show the model");
            Assert.True(differing > 20, $"{differing} of 121 middle samples changed");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }
}
