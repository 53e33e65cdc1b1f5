/*
 * Exercises further toolbar modes, the record a message is posted as, and the message board that
 * lists and sends messages. The mode tests build buttons with ToolbarFixture, call Host.Step once,
 * then press them and read the shared BtnCtl and model state. The record tests compare strings and
 * bytes without a scene. The sending tests go through the nested Board, which points the model at
 * a loopback HTTP service; a test sets Status, Delay or Mute, calls UpDateMsg and steps frames
 * until Sending drops.
 */
using System.Net;
using System.Numerics;
using System.Text;
using Vantorelle.CaseFormat;
using Vantorelle.Engine;
using Vantorelle.Viewer.Measure;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Tests.Model;
using Vantorelle.Viewer.Ui;
using static Vantorelle.Viewer.Tests.Ui.ToolbarFixture;

namespace Vantorelle.Viewer.Tests.Ui;

public class ToolbarModeTests
{
    [Fact]
    public void ExclusiveModesReleaseEachOtherWithTheirOwnReleaseActions()
    {
        using var rig = new SceneRig();
        var box = rig.AddStructure("A", SceneRig.Box(new(-10, -10, -10), new(10, 10, 10)));
        var gongju = Button<GongjuBtn>("GongjuBtn");
        gongju.measurePnl = Hidden("measurePnl");
        var liuyan = Button<LiuyanBtn>("LiuyanBtn");
        liuyan.LiuyanPnl = Hidden("LiuyanPnl");
        liuyan.modelpnlbtn = new GameObject("modelpnlbtn");
        var fenli = Button<FenliBtn>("FenliBtn");
        fenli.gestureInput = new GameObject("gestures").AddComponent<GestureInput>();
        var rota = Button<XuanzhuanBtn>("XuanzhuanBtn");
        rig.Host.Step();
        var tool = rig.Model.measureTool!;
        var ctl = BtnCtl.Find()!;

        gongju.DownClick();
        Assert.True(gongju.measurePnl.activeSelf);
        Assert.Equal(MeasureTool.Distance, tool.type);

        liuyan.DownClick();
        Assert.False(gongju.IsPressed);
        Assert.False(gongju.measurePnl.activeSelf);
        // The tool returns to None through GongjuBtn's own release, which LiuyanBtn's press
        // triggered; the test never calls gongju.UpClick itself.
        Assert.Equal(MeasureTool.None, tool.type);
        Assert.True(liuyan.LiuyanPnl.activeSelf);
        Assert.False(liuyan.modelpnlbtn.activeSelf);

        // Separating: touches pick structures and the picked one may be dragged.
        fenli.DownClick();
        Assert.True(liuyan.modelpnlbtn.activeSelf);
        Assert.True(fenli.FenliState);
        Assert.True(fenli.gestureInput.autoSelect);
        Assert.True(box.GetComponent<DragBehaviour>()!.dragEnabled);

        rota.DownClick();
        Assert.False(fenli.FenliState);
        Assert.False(fenli.gestureInput.autoSelect);
        Assert.False(box.GetComponent<DragBehaviour>()!.dragEnabled);
        Assert.True(rig.Model.isRota);
        Assert.Same(rota.gameObject, ctl.CurrentBtn);
        rota.UpClick();
        Assert.False(rig.Model.isRota);
        // UpClick ends the rotation but leaves CurrentBtn as it was, so a mode can be current
        // without being active.
        Assert.Same(rota.gameObject, ctl.CurrentBtn);
    }

    [Fact]
    public void NonExclusiveButtonsNeitherReleaseNorBecomeTheMode()
    {
        using var rig = new SceneRig();
        var liuyan = Button<LiuyanBtn>("LiuyanBtn");
        liuyan.LiuyanPnl = Hidden("LiuyanPnl");
        var bg = Button<BGBtn>("BGBtn");
        bg.bgList = [new GameObject("bg0"), new GameObject("bg1"), new GameObject("bg2")];
        var show = Button<XianshiBtn>("XianshiBtn");
        show.btnpnl = [new GameObject("toolbar"), new GameObject("list")];
        var origin = Button<YuandianBtn>("YuandianBtn");
        rig.Host.Step();
        // All three backgrounds were created active; the first step leaves only index 0 visible.
        Assert.Equal([true, false, false], bg.bgList.Select(b => b.activeSelf));

        liuyan.DownClick();
        var ctl = BtnCtl.Find()!;
        bg.DownClick();
        bg.DownClick();
        Assert.Equal(2, bg.bgindex);
        // The third press wraps the index: 0, 1, 2, then 0 again with three backgrounds.
        bg.DownClick();
        Assert.Equal(0, bg.bgindex);
        Assert.Equal([true, false, false], bg.bgList.Select(b => b.activeSelf));
        show.DownClick();
        Assert.All(show.btnpnl, p => Assert.False(p.activeSelf));
        Assert.True(show.IsPressed);
        show.UpClick();
        Assert.All(show.btnpnl, p => Assert.True(p.activeSelf));
        origin.DownClick();
        Assert.Same(liuyan.gameObject, ctl.CurrentBtn);
        Assert.True(liuyan.LiuyanPnl.activeSelf);
    }

    [Fact]
    public void TheReportRefusesUntilItArrivesThenOpensInASplitView()
    {
        using var rig = new SceneRig();
        var liuyan = Button<LiuyanBtn>("LiuyanBtn");
        liuyan.LiuyanPnl = Hidden("LiuyanPnl");
        var report = Button<BaogaoBtn>("BaogaoBtnTest");
        report.reportPnl = Hidden("reportPnl");
        report.hidebtn = Hidden("hidebtn");
        report.HideObj = [new GameObject("t0"), new GameObject("t1")];
        rig.Host.Step();
        liuyan.DownClick();
        string? shown = null;
        // Subscribed before the press, because the message is raised during it.
        ErrorMsgBox.Instance!.Shown += t => shown = t;

        report.DownClick();
        Assert.Equal("PDF报告未加载完成", shown);
        Assert.False(report.IsPressed);
        // The refusal comes before the exclusive step, so the mode already in use is not lost.
        Assert.True(liuyan.IsPressed);
        Assert.False(report.reportPnl.activeSelf);

        report.pdfDone = true;
        report.DownClick();
        Assert.False(liuyan.IsPressed);
        Assert.True(report.reportPnl.activeSelf);
        Assert.True(rig.Model.fenping);
        Assert.All(report.HideObj, o => Assert.False(o.activeSelf));
        // ShowBtn brings the hidden objects back while the report stays open, so the release below
        // starts with them already visible.
        report.ShowBtn();
        Assert.All(report.HideObj, o => Assert.True(o.activeSelf));
        report.UpClick();
        Assert.False(rig.Model.fenping);
        Assert.False(report.reportPnl.activeSelf);
        Assert.False(report.hidebtn.activeSelf);
    }
}

public class MessageRecordTests
{
    [Fact]
    public void TheRecordHasItsThirteenMembersInOrderWithNonAsciiEscaped()
    {
        var json = MessageRecord.Json("demo-001", "右肺 \"结节\" \\ ok\n");
        Assert.Equal(
            "{\"emBusinessId\":\"demo-001\",\"emContent\":\"\\u53f3\\u80ba \\\"\\u7ed3\\u8282\\\" \\\\ ok\\n\"," +
            "\"emCreateBy\":\"\",\"emCreateByName\":\"\",\"emCreateTime\":\"\",\"emDeleteFlag\":0,\"emId\":\"\"," +
            "\"emStates\":\"\",\"emType\":\"\",\"emUpdateBy\":\"\",\"emUpdateByName\":\"\",\"emUpdateTime\":\"\",\"pkVal\":\"\"}",
            json);
        // Plain ASCII on the wire, and a JSON reader gets the text back unchanged.
        var body = MessageRecord.Body("demo-001", "右肺 \"结节\" \\ ok\n");
        Assert.All(body, b => Assert.InRange(b, (byte)0x20, (byte)0x7E));
        using var doc = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal("右肺 \"结节\" \\ ok\n", doc.RootElement.GetProperty(MessageKeys.Content).GetString());
        Assert.Contains("\"emContent\":\"\"", MessageRecord.Json("x", ""));
    }

    /// <summary>
    /// The first case has a slash on both sides of the join, the second on neither; both must end
    /// with exactly one.
    /// </summary>
    [Theory]
    [InlineData("http://h:1/", "/talvisk/x", "http://h:1/talvisk/x")]
    [InlineData("http://h:1", "talvisk/x", "http://h:1/talvisk/x")]
    public void AddressesJoinWithOneSlash(string b, string p, string expected) => Assert.Equal(expected, MessageRecord.Join(b, p));
}

public class MessageBoardTests
{
    /// <summary>
    /// Couples a MessageCtl with a loopback HTTP service that plays the server. The service runs on
    /// its own while frames advance only when the test steps them. The constructor leaves the
    /// control wired and stepped once, and Dispose ends the service before the scene.
    /// </summary>
    private sealed class Board : IDisposable
    {
        public readonly SceneRig Rig = new();
        public readonly MessageCtl Ctl;
        public readonly InputField Input;
        private readonly HttpListener _http;
        public int Status = 200;
        public TimeSpan Delay = TimeSpan.Zero;
        /// <summary>Set: the service takes requests but never answers until the board is disposed.</summary>
        public bool Mute;
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// One entry per request: method, path with query, Authorization header and body, separated
        /// by spaces, so tests can match on a prefix. Serve adds under a lock because its
        /// continuations can run on other threads.
        /// </summary>
        public readonly List<string> Bodies = new();

        public Board()
        {
            _http = LoopbackHttp.Start(out string baseUrl);
            _ = Serve();
            Rig.Model.baseUrl = baseUrl;
            Rig.Model.MidID = "case-1";
            Rig.Model.Token = "Bearer t";
            var canvas = DefaultControls.CreateCanvas();
            var pnl = DefaultControls.CreatePanel("MsgPnl", canvas.transform);
            DefaultControls.Place(pnl.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(679, 600));
            var row = DefaultControls.CreatePanel("MsgObj", canvas.transform);
            var mo = row.gameObject.AddComponent<MessageObj>();
            mo.msgtext = DefaultControls.CreateText("msg", row.transform);
            mo.updateTime = DefaultControls.CreateText("time", row.transform);
            row.gameObject.SetActive(false);
            Input = DefaultControls.CreateInputField("input", canvas.transform);
            var status = DefaultControls.CreateText("status", canvas.transform);
            Ctl = new GameObject("MessageCtl").AddComponent<MessageCtl>();
            Ctl.MsgObj = row.gameObject;
            Ctl.MsgPnl = pnl.gameObject;
            Ctl.input = Input;
            Ctl.status = status;
            Ctl.modelctl = Rig.Model;
            // Generous: an answer that comes is never taken for a time-out on a loaded machine; the
            // time-out case shortens it and sends to a service that does not answer at all.
            Ctl.sendTimeout = 30;
            Ctl.listTimeout = 30;
            // The first frame runs only after address, case, token and controls are assigned, so
            // the list request goes out with them.
            Rig.Host.Step();
        }

        /// <summary>
        /// Handles one request at a time: record it, wait Delay, then answer with Status. The
        /// settings are read for each request, so a test can change them once the list has loaded
        /// and affect only the send.
        /// </summary>
        private async Task Serve()
        {
            while (_http.IsListening)
            {
                HttpListenerContext c;
                try { c = await _http.GetContextAsync(); } catch { return; }
                using var r = new StreamReader(c.Request.InputStream, Encoding.UTF8);
                var body = await r.ReadToEndAsync();
                lock (Bodies) Bodies.Add(c.Request.HttpMethod + " " + c.Request.Url!.PathAndQuery + " " + c.Request.Headers["Authorization"] + " " + body);
                await Task.Delay(Delay);
                if (Mute)
                {
                    // Holds the request open until Dispose cancels the token, then leaves without
                    // answering. The cancellation is expected, so it is swallowed.
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                    return;
                }
                c.Response.StatusCode = Status;
                // The list answer holds one earlier message, so a board starts with one row; any
                // other method gets an empty object.
                var answer = c.Request.HttpMethod == "GET" ? "{\"code\":200,\"data\":[{\"emContent\":\"早先的留言\",\"emCreateTime\":\"2026-12-01T08:00:00Z\"}]}" : "{}";
                var bytes = Encoding.UTF8.GetBytes(answer);
                // The client may have given up already; a failed write must not end the service.
                try { await c.Response.OutputStream.WriteAsync(bytes); c.Response.Close(); } catch { }
            }
        }

        public bool StepUntil(Func<bool> cond) => Rig.Host.StepUntilRealTime(cond, TimeSpan.FromSeconds(60));

        public void Dispose()
        {
            // Cancelling first frees a request held by Mute; stopping the listener then ends the
            // wait for the next one.
            _stop.Cancel();
            _http.Stop();
            Rig.Dispose();
        }
    }

    [Fact]
    public void ASentMessageBecomesARowWithTheTextThatWasSent()
    {
        using var b = new Board();
        Assert.True(b.StepUntil(() => b.Ctl.Listed));
        Assert.Equal("早先的留言", b.Ctl.Rows().Single().text);
        b.Delay = TimeSpan.FromMilliseconds(300);
        b.Input.text = "请复核病灶边缘";
        b.Ctl.UpDateMsg();
        // Overwrites the field while the send is in flight: the row must show the text taken at
        // UpDateMsg, and a successful send clears the field even so.
        b.Input.text = "typed while sending";
        Assert.True(b.StepUntil(() => !b.Ctl.Sending));
        Assert.Equal(["早先的留言", "请复核病灶边缘"], b.Ctl.Rows().Select(r => r.text));
        Assert.NotEqual("", b.Ctl.Rows().Last().time);
        Assert.Equal("", b.Input.text);
        var post = b.Bodies.Single(x => x.StartsWith("POST"));
        Assert.StartsWith("POST /talvisk/threed/evaluateMessageEm/v1/save Bearer t {\"emBusinessId\":\"case-1\",\"emContent\":\"\\u8bf7", post);
        Assert.Contains(b.Bodies, x => x.StartsWith("GET /talvisk/threed/evaluateMessageEm/v1/list?mbiId=case-1&pageSize=100 Bearer t"));
    }

    [Theory]
    [InlineData(500, false)]
    [InlineData(200, true)] // no answer within the send time-out
    public void AFailedSendSaysSoAndKeepsTheText(int status, bool mute)
    {
        using var b = new Board();
        Assert.True(b.StepUntil(() => b.Ctl.Listed));
        b.Status = status;
        b.Mute = mute;
        // Shortened only for the mute case; with status 500 an answer does come, and the long
        // limit keeps that failure from being a time-out.
        if (mute) b.Ctl.sendTimeout = 1;
        b.Input.text = "不要丢失";
        b.Ctl.UpDateMsg();
        Assert.True(b.StepUntil(() => !b.Ctl.Sending));
        Assert.Single(b.Ctl.Rows());
        Assert.Equal("不要丢失", b.Input.text);
        Assert.NotNull(b.Ctl.LastError);
        Assert.Equal(MessageCtl.SendFailedText, b.Ctl.status!.text);
        Assert.True(b.Ctl.status.gameObject.activeSelf);
    }

    [Fact]
    public void LongMessagesGrowTheirRow()
    {
        using var rig = new SceneRig();
        var row = new GameObject("row");
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(679, 154);
        var mo = row.AddComponent<MessageObj>();
        mo.msgtext = DefaultControls.CreateText("msg", row.transform);
        mo.SetMsg(new string('字', 40), "now");
        // Measured after SetMsg and before ResetSize, as the base the growth is added to.
        float textHeight = mo.msgtext.rectTransform.sizeDelta.Y;
        mo.ResetSize();
        // Forty characters add 64 to the row, 154 to 218; the twenty further down add 32, giving
        // 186.
        Assert.Equal(154 + 64, rt.sizeDelta.Y);
        Assert.Equal(-82, mo.msgtext.rectTransform.anchoredPosition.Y);
        // The text grows with its row, also when the row is used again for another message.
        Assert.Equal(textHeight + 64, mo.msgtext.rectTransform.sizeDelta.Y);
        // Only the row's height is put back by hand; the text keeps its grown height. Ending at
        // textHeight + 32 and not textHeight + 96 shows that growth does not pile up across
        // messages.
        rt.sizeDelta = new Vector2(679, 154);
        mo.SetMsg(new string('字', 20), "now");
        mo.ResetSize();
        Assert.Equal((154 + 32, textHeight + 32), (rt.sizeDelta.Y, mo.msgtext.rectTransform.sizeDelta.Y));
    }
}
