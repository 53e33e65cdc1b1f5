/*
 * Checks the toolbar's modes, measuring, the report, the message board and the camera backdrop by
 * running scripts and reading the JSON states they print. Most tests pass fixed text to Run and
 * index its states in the order of the script's state commands. Two of them run a second script,
 * one to use a position learnt from the first and one to see stored data again. The
 * stopped-service test instead feeds lines through StoppedServiceTyping, which reads the replies
 * collected by Answers and waits while the test shuts down its own service. The camera test swaps
 * a static provider and puts it back.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using Vantorelle.CaseService;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Scripting;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>The toolbar and what it opens, driven only by scripts on a case from the case service.</summary>
[Collection(WorldCollection.Name)]
public sealed class ToolbarScriptTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public ToolbarScriptTests(CaseFixture cases) => _cases = cases;

    private ScriptTests.Result Run(string script, string? baseUrl = null, string? token = null) =>
        ScriptTests.Run(_cases, CaseFixture.Good, script, token: token, baseUrl: baseUrl);

    private static Vector3 V(JsonNode? n) => new(n![0]!.GetValue<float>(), n[1]!.GetValue<float>(), n[2]!.GetValue<float>());
    private static Vector2 P(JsonNode? n) => new(n![0]!.GetValue<float>(), n[1]!.GetValue<float>());

    /// <summary>
    /// Looks a toolbar button up by its object name; First throws if there is none, so a renamed
    /// button fails here.
    /// </summary>
    private static JsonObject Button(JsonObject state, string name) =>
        (JsonObject)state["toolbar"]!["buttons"]!.AsArray().First(b => b!["name"]!.GetValue<string>() == name)!;

    [Fact]
    public void ExclusiveModesFollowEachOtherAndTheOthersLeaveTheModeAlone()
    {
        // Opening the message board or the report leaves the earlier mode without a second click
        // on its button. The wait lets the report appear before its page indicator is read.
        var r = Run("""
            wait-until loaded
            click-object GongjuBtn
            state -
            click-object LiuyanBtn
            state -
            click-object BaogaoBtn
            wait-until report-shown 20
            state -
            click-object BGBtn
            click-object YuandianBtn
            state -
            click-object BaogaoBtn
            state -
            key m
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var (measure, message, report, others, closed, keyed) = (r.State(0), r.State(1), r.State(2), r.State(3), r.State(4), r.State(5));
        Assert.Equal("GongjuBtn", measure["toolbar"]!["mode"]!.GetValue<string>());
        Assert.True(Button(measure, "GongjuBtn")["pressed"]!.GetValue<bool>());
        Assert.Equal("distance", measure["measure"]!["mode"]!.GetValue<string>());

        Assert.Equal("LiuyanBtn", message["toolbar"]!["mode"]!.GetValue<string>());
        Assert.False(Button(message, "GongjuBtn")["pressed"]!.GetValue<bool>());
        // Leaving the measuring mode also ends the distance tool that it started with.
        Assert.Equal("none", message["measure"]!["mode"]!.GetValue<string>());
        Assert.True(message["messages"]!["open"]!.GetValue<bool>());

        Assert.True(report["report"]!["open"]!.GetValue<bool>());
        Assert.False(report["messages"]!["open"]!.GetValue<bool>());
        Assert.Equal("1 / 2", report["report"]!["indicator"]!.GetValue<string>());
        // The report takes up part of the screen, so opening it sets the split-screen flag;
        // closing it below has to clear the flag again.
        Assert.True(report["mode"]!["flags"]!["splitScreen"]!.GetValue<bool>());

        // Background and origin are not modes: the report stays open.
        Assert.Equal("BaogaoBtn", others["toolbar"]!["mode"]!.GetValue<string>());
        Assert.True(others["report"]!["open"]!.GetValue<bool>());

        Assert.False(closed["report"]!["open"]!.GetValue<bool>());
        Assert.False(closed["mode"]!["flags"]!["splitScreen"]!.GetValue<bool>());
        // The shortcut works like a click on its button.
        Assert.Equal("GongjuBtn", keyed["toolbar"]!["mode"]!.GetValue<string>());
        // After the whole round of clicks and the key, no button may be left in a state where it
        // is not ready.
        Assert.All(keyed["toolbar"]!["buttons"]!.AsArray(), b => Assert.True(b!["ready"]!.GetValue<bool>()));
    }

    [Fact]
    public void DistancesAnglesNotesAndDeletionOnTheModel()
    {
        // A distance takes two clicks, an angle three and a note one click followed by its text
        // and AddTip. Each tool is chosen before its clicks, and each project supplies the $x and
        // $y of the click after it.
        var r = Run("""
            wait-until loaded
            click-object GongjuBtn
            project 50 -20 20
            click $x $y
            project -50 -20 -30
            click $x $y
            click-object MeasureAngleBtn
            project 40 -20 40
            click $x $y
            # (clear of the distance's label, which takes taps on it)
            project 0 -20 -25
            click $x $y
            project 40 -20 -40
            click $x $y
            click-object MeasureLabelBtn
            project -40 -20 40
            click $x $y
            text 病灶距胸膜 12 mm
            click-object AddTip
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var s = r.State(0);
        var list = s["measure"]!["measurements"]!.AsArray();
        // Measurements are listed in the order in which they were made, which the indices below
        // rely on.
        Assert.Equal(["distance", "angle", "note"], list.Select(m => m!["kind"]!.GetValue<string>()));

        // The distance is the one between the picked surface points, in millimetres, as labelled.
        var d = list[0]!;
        var pts = d["pointsPatientMm"]!.AsArray().Select(V).ToArray();
        double value = d["value"]!.GetValue<double>();
        Assert.Equal(Vector3.Distance(pts[0], pts[1]), value, 0.01);
        Assert.Equal(MeasureKinds.Distance.Text(value), d["label"]!.GetValue<string>());
        // Each point lies where the ray through the clicked pixel meets the front of the body, so it
        // sits on the line from the camera through the projected point: same x, z scale (perspective).
        foreach (var (p, target) in pts.Zip(new[] { new Vector3(50, -20, 20), new Vector3(-50, -20, -30) }))
        {
            // The projected targets lie on the plane y = -20 inside the body. The front has
            // smaller y values, so a picked surface point must come before that plane.
            Assert.True(p.Y < -20, $"{p} lies behind the front of the body");
            // Perspective scales x and z alike, so their ratio survives the move along the ray: 50
            // / 20 = 2.5 for the first point and -50 / -30, about 1.67, for the second. The
            // comparison is to one decimal place.
            Assert.Equal(target.X / target.Z, p.X / p.Z, 1);
        }

        var a = list[1]!;
        var ap = a["pointsPatientMm"]!.AsArray().Select(V).ToArray();
        // The second clicked point is passed first, and the label's value has to match the angle
        // computed again from the picked points.
        Assert.Equal(MeasureObj.Angle(ap[1], ap[0], ap[2]), a["value"]!.GetValue<double>(), 0.01);
        // For the projected points, the directions from the second one are (40, 65) and (40, -15)
        // in x and z, about 79 degrees apart. The wide range allows for the picked points lying at
        // different depths.
        Assert.InRange(a["value"]!.GetValue<double>(), 60, 120);
        Assert.EndsWith("°", a["label"]!.GetValue<string>());

        Assert.Equal("病灶距胸膜 12 mm", list[2]!["label"]!.GetValue<string>());
        // Confirming the text with AddTip also closes the note's editor.
        Assert.False(list[2]!["noteOpen"]!.GetValue<bool>());
    }

    [Fact]
    public void AMeasurementIsDeletedByClickingItsLabel()
    {
        // Makes one distance only to learn where its label is drawn. The second run repeats the
        // same clicks, so its label has to land in the same place.
        var r = Run("""
            wait-until loaded
            click-object GongjuBtn
            project 50 -20 20
            click $x $y
            project -50 -20 -30
            click $x $y
            state -
            """);
        // The label's place is only known after the first state: run again with it.
        var first = r.State(0)["measure"]!["measurements"]!.AsArray()[0]!;
        // Anywhere on the label's plate: here near its right end.
        var rect = first["labelRectPx"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        // The rectangle is left, top or bottom edge, width and height, so the point is 4 pixels
        // inside the right end at half height. For 100, 50, 80, 20 that is (176, 60).
        var at = new Vector2(rect[0] + rect[2] - 4, rect[1] + rect[3] / 2);
        // The click is joined on as a separate line because its coordinates come from the first
        // run; F0 writes them as whole pixels. The delete tool is chosen first, so that the click
        // on the label deletes.
        var r2 = Run(string.Join('\n', """
            wait-until loaded
            click-object GongjuBtn
            project 50 -20 20
            click $x $y
            project -50 -20 -30
            click $x $y
            click-object MeasureDeleteBtn
            """, $"click {at.X:F0} {at.Y:F0}", "frames 3", "state -"));
        Assert.True(r2.Code == 0, r2.Log);
        Assert.Empty(r2.State(0)["measure"]!["measurements"]!.AsArray());
    }

    [Fact]
    public void TheReportScrollsAndZooms()
    {
        // The wheel is turned at a point over the report: plain turns scroll it, and turns with
        // ctrl held zoom it. ctrl is released before the last state so that it does not stay
        // pressed.
        var r = Run("""
            wait-until loaded
            click-object BaogaoBtn
            wait-until report-shown 20
            state -
            wheel -3 960 500
            frames 3
            state -
            click-object ReportZoomIn
            wait-until report-shown 20
            state -
            key-down ctrl
            wheel 2 960 500
            key-up ctrl
            frames 2
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var (open, scrolled, zoomed, ctrlZoomed) = (r.State(0)["report"]!, r.State(1)["report"]!, r.State(2)["report"]!, r.State(3)["report"]!);
        Assert.Equal(2, open["pages"]!.GetValue<int>());
        Assert.Null(open["error"]);
        // The model moves into the part of the screen the report leaves free.
        var pivot = P(r.State(0)["pivot"]!["screenPx"]);
        // The model's pivot must lie in the left 40 % of the window, for example at x = 400 or
        // less when the window is 1000 wide.
        Assert.InRange(pivot.X, 0, r.State(0)["screen"]!["widthPx"]!.GetValue<float>() * 0.4f);
        Assert.InRange(pivot.Y, 100, r.State(0)["screen"]!["heightPx"]!.GetValue<float>() - 150);
        Assert.True(scrolled["scrollPx"]!.GetValue<float>() > open["scrollPx"]!.GetValue<float>());
        Assert.Equal(1.25f, zoomed["zoom"]!.GetValue<float>(), 3);
        // One button step and two wheel steps multiply to 1.25 cubed, about 1.953; the zoom grows
        // by a factor and not by a fixed amount.
        Assert.Equal(1.25f * 1.25f * 1.25f, ctrlZoomed["zoom"]!.GetValue<float>(), 3);
    }

    [Fact]
    public void AMessageInChineseIsPostedAndListedWhenTheCaseOpensAgain()
    {
        // The random ending tells this message from others in the same data, so finding it in the
        // second run proves that this very post was stored.
        var text = "请复核左肺上叶病灶边缘 " + Guid.NewGuid().ToString("N")[..6];
        var r = Run($"""
            wait-until loaded
            click-object LiuyanBtn
            click-object MsgInput
            text {text}
            click-object SendBtn
            wait-until message-sent 20
            state -
            """);
        Assert.True(r.Code == 0, r.Log);
        var m = r.State(0)["messages"]!;
        Assert.Null(m["error"]);
        // The new message is expected at the end of the list, and the input is emptied once it has
        // been sent.
        Assert.Equal(text, m["rows"]!.AsArray().Last()!["text"]!.GetValue<string>());
        Assert.Equal("", m["input"]!.GetValue<string>());

        // A fresh run has nothing typed, so the text can only come from the service. The 30 frames
        // give the listing time to arrive.
        var again = Run("""
            wait-until loaded
            click-object LiuyanBtn
            frames 30
            state -
            """);
        Assert.Contains(again.State(0)["messages"]!["rows"]!.AsArray(), row => row!["text"]!.GetValue<string>() == text);
        // Sent and listed rows alike carry their time in the interface's own form, "2027-01-02 07:11".
        foreach (var row in m["rows"]!.AsArray().Concat(again.State(0)["messages"]!["rows"]!.AsArray()))
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}$", row!["time"]!.GetValue<string>());
    }

    /// <summary>The lines a script writes, each also handed to whoever waits for the next one.</summary>
    private sealed class Answers : StringWriter
    {
        /// <summary>
        /// The script's side adds lines and ReadLine takes them, so the collection has to be usable
        /// from two threads and able to wait for the next line.
        /// </summary>
        public readonly BlockingCollection<string> Lines = new();
        public override void WriteLine(string? value)
        {
            // The base call keeps the complete text in the writer while the collection hands out
            // single lines, so taking a line loses nothing from the output.
            base.WriteLine(value);
            if (value is not null) Lines.Add(value);
        }
    }

    /// <summary>
    /// A person at standard input: opens the message board, asks for its state until the earlier
    /// messages are listed, then waits for <see cref="Go"/> (the service stopped) before writing and sending.
    /// </summary>
    private sealed class StoppedServiceTyping(Answers answers) : TextReader
    {
        private readonly Queue<string> _opening = new(["wait-until loaded", "click-object LiuyanBtn"]);
        private readonly Queue<string> _sending = new(["click-object MsgInput", "text 服务停了也不能丢", "click-object SendBtn", "wait-until message-sent 30", "state -"]);
        /// <summary>
        /// _asked records that the last line handed out was a state command whose reply is still to
        /// be read; _listed turns true once a reply reports the messages as listed and stays so.
        /// </summary>
        private bool _asked, _listed;
        /// <summary>
        /// Asynchronous continuations keep the waiting test from resuming inside SetResult, on the
        /// very thread that goes on to wait for Go.
        /// </summary>
        public readonly TaskCompletionSource Listed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Go = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Hands out the script one line per call: first the opening lines, then state and frames
        /// commands in turn until the messages are listed, then the sending lines, and finally
        /// null, which ends the input.
        /// </summary>
        public override string? ReadLine()
        {
            if (_opening.TryDequeue(out var line)) return line;
            while (!_listed)
            {
                // A reply is awaited only after a state command, since frames prints none to wait
                // for. A reply without the messages or the listed field counts as not listed, and
                // so does a wait of 60 seconds without a reply; both lead to another round.
                if (_asked && answers.Lines.TryTake(out var answer, TimeSpan.FromSeconds(60)))
                    _listed = JsonNode.Parse(answer)!["messages"]?["listed"]?.GetValue<bool>() == true;
                if (_listed) break;
                _asked = !_asked;
                // Ask, or let a few frames pass before asking again.
                return _asked ? "state - messages" : "frames 5";
            }
            // Runs once, on the first call after the listing: it tells the test and then holds the
            // script back until the service has stopped. After 60 seconds it goes on even without
            // the signal.
            if (!Listed.Task.IsCompleted)
            {
                Listed.SetResult();
                Go.Task.Wait(TimeSpan.FromSeconds(60));
            }
            return _sending.TryDequeue(out line) ? line : null;
        }
    }

    [Fact]
    public async Task APostToAStoppedServiceIsShownAsFailedAndTheTextStays()
    {
        // This test needs a service of its own because it stops it midway. The cases are shared
        // with the fixture, but the data folder is separate. Port 0 lets the system choose a free
        // port, so the address is known only after the start.
        var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = _cases.CasesDir,
            DataDir = Path.Combine(_cases.Root, "data-stopping"),
            Urls = "http://127.0.0.1:0",
            RequestLog = false,
        });
        var baseUrl = host.PublicBase!;
        // The token is issued by this host, for its one case, and passed along with the address so
        // that the script talks to this service.
        var token = host.IssueToken(CaseFixture.User, [CaseFixture.Good], TimeSpan.FromHours(1));
        var answers = new Answers();
        var typing = new StoppedServiceTyping(answers);
        // The script blocks until it ends and waits for Go on the way, so it runs on another
        // thread while this method stops the service.
        var run = Task.Run(() => ScriptTests.Run(_cases, CaseFixture.Good, "", token: token, baseUrl: baseUrl,
            source: ScriptSource.FromReader("standard input", typing), output: answers));
        // The board has listed the earlier messages: now the service goes away.
        Assert.Same(typing.Listed.Task, await Task.WhenAny(typing.Listed.Task, run));
        // The service must be gone before Go is set; otherwise the post could still succeed and
        // there would be no failure to see.
        await host.DisposeAsync();
        typing.Go.SetResult();
        var r = await run;
        // A failed post is shown on the board and does not make the script itself fail.
        Assert.True(r.Code == 0, r.Log);
        var m = new StateView(r.Out.Last()).Messages;
        // The board reports the error and the failed status, and the typed text stays in the input
        // so that it can be sent again.
        Assert.NotNull(m.Error);
        Assert.Equal("服务停了也不能丢", m.Input);
        Assert.Equal(Vantorelle.Viewer.Ui.MessageCtl.SendFailedText, m.Status);
    }

    [Fact]
    public void TheCameraBackdropShowsTheTestPatternAndSaysWhenThereIsNoCamera()
    {
        // The provider is static and shared by the whole process, so it is saved here and restored
        // in the finally block, even when an assertion fails.
        var saved = WebCamTexture.Provider;
        try
        {
            // Set before the run, so that the backdrop finds the test pattern when ArBtn opens it.
            WebCamTexture.Provider = new TestPatternWebCamProvider();
            var r = Run("""
                wait-until loaded
                click-object ArBtn
                frames 2
                state -
                click-object ArBtn
                state -
                """);
            Assert.True(r.Code == 0, r.Log);
            var on = r.State(0)["backdrop"]!;
            Assert.True(on["open"]!.GetValue<bool>());
            Assert.Equal(TestPatternWebCamProvider.DeviceName, on["device"]!.GetValue<string>());
            Assert.Equal(1280, on["frame"]![0]!.GetValue<int>());
            var img = on["imagePx"]!.AsArray();
            Assert.True(img[2]!.GetValue<float>() >= 1280 && img[3]!.GetValue<float>() >= 900, "the picture covers the window");
            Assert.False(r.State(1)["backdrop"]!["open"]!.GetValue<bool>());

            // The second run repeats the click with no camera present and expects a notice in
            // place of a picture.
            WebCamTexture.Provider = new NoWebCamProvider();
            var none = Run("""
                wait-until loaded
                click-object ArBtn
                frames 2
                state -
                """);
            Assert.Equal(Vantorelle.Viewer.Render.CameraCtl.NoCameraText, none.State(0)["backdrop"]!["notice"]!.GetValue<string>());
        }
        finally { WebCamTexture.Provider = saved; }
    }
}
