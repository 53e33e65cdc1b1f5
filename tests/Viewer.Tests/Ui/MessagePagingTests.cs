using System.Net;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using System.Web;
using Vantorelle.Engine;
using Vantorelle.Viewer.Tests.Model;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Tests.Ui;

/// <summary>
/// The board reads the case's messages a page at a time as it is scrolled up, keeps the rows in view
/// still while older ones are put above them, makes objects only for the rows in view, and stops an
/// answer that is too long or never ends with a line saying so.
/// </summary>
public class MessagePagingTests
{
    private sealed class Board : IDisposable
    {
        public readonly SceneRig Rig = new();
        public readonly MessageCtl Ctl;
        public readonly RectTransform Content;
        public readonly Text Notice;
        private readonly HttpListener _http;
        /// <summary>The case's messages: id n holds "m{n}"; the newest has the highest id.</summary>
        public int Messages;
        /// <summary>Answers a list request itself instead of the pages.</summary>
        public Func<HttpListenerContext, Task>? Answer;
        public readonly List<string> Queries = new();
        public const float ViewHeight = 600;

        /// <param name="listTimeout">Seconds a page may take: generous, so that a page that comes is never taken for a time-out on a loaded machine.</param>
        public Board(int messages, Func<HttpListenerContext, Task>? answer = null, int listTimeout = 30)
        {
            Messages = messages;
            Answer = answer;
            _http = LoopbackHttp.Start(out string baseUrl);
            _ = Serve();
            Rig.Model.baseUrl = baseUrl;
            Rig.Model.MidID = "case-1";
            Rig.Model.Token = "Bearer t";
            var canvas = DefaultControls.CreateCanvas();
            var viewport = DefaultControls.CreatePanel("MsgViewport", canvas.transform);
            DefaultControls.Place(viewport.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(400, ViewHeight));
            var content = DefaultControls.CreateUIObject("MsgPnl", viewport.transform);
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = Vector2.Zero;
            Content = content;
            var scroll = viewport.gameObject.AddComponent<ScrollRect>();
            scroll.viewport = viewport.rectTransform;
            scroll.content = content;
            scroll.horizontal = false;
            var row = DefaultControls.CreatePanel("MsgObj", viewport.transform);
            var mo = row.gameObject.AddComponent<MessageObj>();
            mo.msgtext = DefaultControls.CreateText("msg", row.transform);
            mo.updateTime = DefaultControls.CreateText("time", row.transform);
            row.gameObject.SetActive(false);
            Notice = DefaultControls.CreateText("notice", canvas.transform);
            Ctl = new GameObject("MessageCtl").AddComponent<MessageCtl>();
            Ctl.MsgObj = row.gameObject;
            Ctl.MsgPnl = content.gameObject;
            Ctl.scroll = scroll;
            Ctl.listNotice = Notice;
            Ctl.modelctl = Rig.Model;
            Ctl.listTimeout = listTimeout;
            Rig.Host.Step();
        }

        private async Task Serve()
        {
            while (_http.IsListening)
            {
                HttpListenerContext c;
                try { c = await _http.GetContextAsync(); } catch { return; }
                _ = Task.Run(() => Reply(c));
            }
        }

        private async Task Reply(HttpListenerContext c)
        {
            lock (Queries) Queries.Add(c.Request.Url!.Query);
            try
            {
                if (Answer is not null)
                {
                    await Answer(c);
                    return;
                }
                // Newest first by id; "next" is the id of the page's oldest message while older ones remain.
                var q = HttpUtility.ParseQueryString(c.Request.Url!.Query);
                int size = int.Parse(q["pageSize"] ?? "100");
                int below = q["before"] is { } b ? int.Parse(b) : Messages + 1;
                var ids = Enumerable.Range(1, below - 1).Reverse().Take(size).ToArray();
                var page = new JsonObject
                {
                    ["code"] = 200,
                    ["data"] = new JsonArray(ids.Select(id => (JsonNode)new JsonObject
                    {
                        ["emId"] = id.ToString(),
                        ["emContent"] = $"m{id}" + (id % 7 == 3 ? new string('长', 60) : ""),
                        ["emCreateTime"] = "2026-12-01T08:00:00Z",
                    }).ToArray()),
                    ["next"] = ids.Length > 0 && ids[^1] > 1 ? ids[^1].ToString() : null,
                };
                var bytes = Encoding.UTF8.GetBytes(page.ToJsonString());
                c.Response.ContentType = "application/json";
                await c.Response.OutputStream.WriteAsync(bytes);
                c.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }

        public bool StepUntil(Func<bool> cond) => Rig.Host.StepUntilRealTime(cond, TimeSpan.FromSeconds(60));

        /// <summary>The numbers of the messages in the board, top to bottom.</summary>
        public int[] Ids() => Ctl.Rows().Select(r => int.Parse(new string(r.text.Skip(1).TakeWhile(char.IsDigit).ToArray()))).ToArray();

        public string[] ShownTexts() => Ctl.msgList.Select(r => r.GetComponent<MessageObj>()!.msgtext!.text).ToArray();

        /// <summary>The texts of the rows that overlap the view, top to bottom.</summary>
        public string[] InView()
        {
            float top = Content.anchoredPosition.Y;
            return Ctl.msgList.Select(r => r.GetComponent<RectTransform>()!)
                .Where(rt => -rt.anchoredPosition.Y < top + ViewHeight && -rt.anchoredPosition.Y + rt.sizeDelta.Y > top)
                .Select(rt => rt.GetComponent<MessageObj>()!.msgtext!.text).ToArray();
        }

        public void Dispose()
        {
            _http.Stop();
            Rig.Dispose();
        }
    }

    [Fact]
    public void PagesAreReadAsTheBoardIsScrolledUpAndOnlyTheRowsInViewExist()
    {
        using var b = new Board(messages: 1_050);
        Assert.True(b.StepUntil(() => b.Ctl.Listed && !b.Ctl.Listing));
        b.Rig.Host.Step();
        // The newest page, oldest of it at the top, the view at its end.
        Assert.Equal(Enumerable.Range(951, 100), b.Ids());
        Assert.Equal("m1050", b.InView()[^1]);
        Assert.True(b.Ctl.HasOlder);
        int most = b.Ctl.msgList.Count;
        while (b.Ctl.HasOlder)
        {
            // Scrolled to the top: the next page is asked for; when it comes, the same rows stay in view.
            int pages = b.Ctl.PagesRead;
            b.Content.anchoredPosition = Vector2.Zero;
            b.Rig.Host.Step();
            var before = b.InView();
            float y = b.Content.anchoredPosition.Y;
            Assert.Equal(0, y);
            Assert.True(b.StepUntil(() => b.Ctl.PagesRead > pages && !b.Ctl.Listing), $"page {pages + 1}");
            b.Rig.Host.Step();
            Assert.True(b.Content.anchoredPosition.Y > y);
            Assert.Equal(before, b.InView());
            most = Math.Max(most, b.Ctl.msgList.Count);
        }
        Assert.Equal(Enumerable.Range(1, 1_050), b.Ids());
        Assert.Equal(11, b.Ctl.PagesRead);
        Assert.InRange(most, 3, 2 * (int)(Board.ViewHeight / MessageCtl.RowHeight) + 4);
        // Each page after the first starts below the oldest message of the one before.
        var queries = b.Queries.ToArray();
        Assert.Equal("?mbiId=case-1&pageSize=100", queries[0]);
        Assert.Equal("?mbiId=case-1&pageSize=100&before=951", queries[1]);
        Assert.Equal("?mbiId=case-1&pageSize=100&before=51", queries[^1]);
        Assert.Equal(11, queries.Length);

        // At the top there is nothing more to read; the content is as tall as every row.
        b.Content.anchoredPosition = Vector2.Zero;
        b.Rig.Host.Step();
        Assert.Equal("m1", b.InView()[0]);
        float rows = b.Ctl.Rows().Sum(r => MessageObj.GrownHeight(r.text.Length, 400, MessageCtl.RowHeight) + MessageCtl.RowGap);
        Assert.Equal(rows + MessageCtl.RowGap, b.Content.sizeDelta.Y, 1);
        Assert.Equal(11, b.Queries.Count);
    }

    /// <summary>Each bad answer, the notice it gives, and the page time-out it is read with.</summary>
    public static TheoryData<string, Func<HttpListenerContext, Task>, string, int> BadAnswers => new()
    {
        { "endless", Endless, "回答过大", 30 },
        { "never finished", async c =>
            {
                // Headers and the start of a page, then silence.
                c.Response.SendChunked = true;
                await c.Response.OutputStream.WriteAsync("{\"data\":["u8.ToArray());
                await c.Response.OutputStream.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(30));
            }, "服务无完整回答", 3 },
        { "not a page", async c =>
            {
                await c.Response.OutputStream.WriteAsync("{\"data\":{}}"u8.ToArray());
                c.Response.Close();
            }, "回答无法读取", 30 },
    };

    private static async Task Endless(HttpListenerContext c)
    {
        c.Response.SendChunked = true;
        var chunk = Encoding.UTF8.GetBytes("{\"emContent\":\"" + new string('x', 60_000) + "\"},");
        await c.Response.OutputStream.WriteAsync("{\"data\":["u8.ToArray());
        for (int i = 0; i < 100_000; i++) await c.Response.OutputStream.WriteAsync(chunk);
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void AnAnswerThatIsNoPageStopsWithANotice(string why, Func<HttpListenerContext, Task> answer, string shown, int listTimeout)
    {
        using var b = new Board(messages: 0, answer, listTimeout);
        Assert.True(b.StepUntil(() => b.Ctl.ListError is not null), $"{why}: {b.Queries.Count} asked, listing {b.Ctl.Listing}, listed {b.Ctl.Listed}, rows {b.Ctl.RowCount}");
        Assert.Equal(MessageCtl.ListFailedText + "：" + shown, b.Notice.text);
        Assert.True(b.Notice.gameObject.activeSelf);
        Assert.Empty(b.Ctl.Rows());
        // Nothing more is asked for until the board is opened again, which tries the page again.
        b.Answer = null;
        b.Messages = 3;
        b.Rig.Host.Step();
        Assert.Single(b.Queries);
        b.Ctl.gameObject.SetActive(false);
        b.Ctl.gameObject.SetActive(true);
        Assert.True(b.StepUntil(() => b.Ctl.RowCount == 3), why);
        Assert.False(b.Notice.gameObject.activeSelf);
        Assert.Null(b.Ctl.ListError);
    }
}
