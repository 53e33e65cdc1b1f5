using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using System.Web;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Cli.Bench;

/// <summary>
/// <c>bench messages</c>: the message board over a case with 10,000 messages of 2,000 characters (a
/// loopback service answering the list in pages of 100, newest first). Times opening the board to its
/// first rows, then every frame while the list is scrolled from its end to its oldest message (each
/// older page read as the top comes near), with the row objects that existed at most. The peer is the
/// board as it was: every row of the case made at once, in one frame. The ratio is our slowest frame
/// over that frame.
/// </summary>
public sealed class MessagesBench : IBenchmark
{
    public string Name => "messages";
    public string Description => "message board with 10,000 messages: open, scroll to the oldest page by page, against making every row in one frame";

    public int Run(string[] args)
    {
        int count = OpenBench.Arg(args, "--messages") is { } c ? int.Parse(c) : 10_000;
        int length = OpenBench.Arg(args, "--length") is { } l ? int.Parse(l) : 2_000;
        Engine.Debug.DefaultSink = null;
        using var server = new PagedMessages(count, length);
        using var host = new HeadlessHost(1f / 60f, 1280, 900);
        var (board, content, template) = Board(host, server.BaseUrl);

        // Opening: the board asks for the newest page; its rows are made once it has arrived.
        var clock = Stopwatch.StartNew();
        board.gameObject.SetActive(true);
        if (!host.StepUntilRealTime(() => board.Listed && !board.Listing && board.msgList.Count > 0, TimeSpan.FromSeconds(30)))
        {
            Console.Error.WriteLine("bench messages: the first page did not arrive");
            return 1;
        }
        double openMs = clock.Elapsed.TotalMilliseconds;

        // Scrolling up as fast as a fling: 1,500 px a frame, until the oldest message is at the top.
        var frames = new List<double>();
        int mostRows = board.msgList.Count;
        var total = Stopwatch.StartNew();
        while (total.Elapsed < TimeSpan.FromMinutes(5))
        {
            content.anchoredPosition = new Vector2(0, MathF.Max(0, content.anchoredPosition.Y - 1500));
            var t = Stopwatch.StartNew();
            host.Step();
            frames.Add(t.Elapsed.TotalMilliseconds);
            mostRows = Math.Max(mostRows, board.msgList.Count);
            if (!board.HasOlder && !board.Listing && content.anchoredPosition.Y <= 0) break;
            if (board.Listing) Thread.Sleep(1); // the page is on its way; frames keep coming
        }
        double scrollS = total.Elapsed.TotalSeconds;
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        frames.Sort();

        // The peer: every row made at once, as the board did before (then one frame).
        using var peerHost = new HeadlessHost(1f / 60f, 1280, 900);
        var (_, peerContent, peerTemplate) = Board(peerHost, "http://127.0.0.1:9");
        var texts = Enumerable.Range(1, count).Select(i => PagedMessages.Text(i, length)).ToArray();
        var peer = Stopwatch.StartNew();
        foreach (var text in texts)
        {
            var row = GameObject.Instantiate(peerTemplate, peerContent.transform);
            row.SetActive(true);
            var rt = row.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(400, MessageCtl.RowHeight);
            var obj = row.GetComponent<MessageObj>()!;
            obj.SetMsg(text, "2027-01-02 07:11");
            obj.ResetSize();
        }
        peerHost.Step();
        double peerMs = peer.Elapsed.TotalMilliseconds;

        double P(double q) => frames[Math.Min(frames.Count - 1, (int)(frames.Count * q))];
        Console.WriteLine($"messages: {count} of {length} characters; first rows {openMs:F0} ms after opening the board");
        Console.WriteLine($"messages: scrolled to the oldest in {scrollS:F1} s, {board.PagesRead} pages, {frames.Count} frames: median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, slowest {frames[^1]:F2} ms; at most {mostRows} row objects; {board.RowCount} rows read");
        Console.WriteLine($"messages: managed memory after {managed >> 20} MB, process peak {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB");
        Console.WriteLine($"messages: peer (every row made in one frame): {peerMs:F0} ms");
        Console.WriteLine($"messages ratio {frames[^1] / peerMs:F4}");
        return board.RowCount == count ? 0 : 1;
    }

    /// <summary>A board like the viewer's: a 420 × 700 list in a scroll view, rows of the viewer's look.</summary>
    private static (MessageCtl Board, RectTransform Content, GameObject Template) Board(HeadlessHost host, string baseUrl)
    {
        // The board only reads the model's address, case and token: the model itself never starts.
        var root = new GameObject("ModelRoot");
        root.SetActive(false);
        var model = root.AddComponent<ModelControll>();
        model.baseUrl = baseUrl;
        model.MidID = "case-1";
        model.Token = "Bearer t";
        var canvas = DefaultControls.CreateCanvas();
        var viewport = DefaultControls.CreatePanel("MsgViewport", canvas.transform);
        DefaultControls.Place(viewport.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(400, 700));
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = DefaultControls.CreateUIObject("MsgPnl", viewport.transform);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport.rectTransform;
        scroll.content = content;
        scroll.horizontal = false;
        var row = DefaultControls.CreatePanel("MsgObj", viewport.transform);
        var mo = row.gameObject.AddComponent<MessageObj>();
        mo.updateTime = DefaultControls.CreateText("updateTime", row.transform, "", 12, Color.white, size: new Vector2(380, 20));
        mo.msgtext = DefaultControls.CreateText("msgtext", row.transform, "", 15, Color.white, size: new Vector2(380, 40));
        row.gameObject.SetActive(false);
        var holder = new GameObject("LiuyanPnl");
        holder.SetActive(false);
        var board = holder.AddComponent<MessageCtl>();
        board.MsgObj = row.gameObject;
        board.MsgPnl = content.gameObject;
        board.scroll = scroll;
        board.modelctl = model;
        host.Step();
        return (board, content, row.gameObject);
    }

    /// <summary>A loopback list of messages in pages, newest first, as the case service answers it.</summary>
    private sealed class PagedMessages : IDisposable
    {
        private readonly HttpListener _http = new();
        private readonly int _count, _length;
        public string BaseUrl { get; }

        public PagedMessages(int count, int length)
        {
            (_count, _length) = (count, length);
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}";
            _http.Prefixes.Add(BaseUrl + "/");
            _http.Start();
            _ = Task.Run(Serve);
        }

        public static string Text(int id, int length)
        {
            var head = $"第{id}条留言 ";
            var sb = new StringBuilder(head, length);
            while (sb.Length < length) sb.Append("请复核病灶边缘，");
            return sb.ToString(0, length);
        }

        private async Task Serve()
        {
            while (_http.IsListening)
            {
                HttpListenerContext c;
                try { c = await _http.GetContextAsync(); } catch { return; }
                try
                {
                    var q = HttpUtility.ParseQueryString(c.Request.Url!.Query);
                    int size = int.Parse(q["pageSize"] ?? "100");
                    int below = q["before"] is { } b ? int.Parse(b) : _count + 1;
                    var ids = Enumerable.Range(1, below - 1).Reverse().Take(size).ToArray();
                    var page = new JsonObject
                    {
                        ["code"] = 200,
                        ["data"] = new JsonArray(ids.Select(id => (JsonNode)new JsonObject
                        {
                            ["emId"] = id.ToString(),
                            ["emContent"] = Text(id, _length),
                            ["emCreateTime"] = "2027-01-02T07:11:00Z",
                        }).ToArray()),
                        ["next"] = ids.Length > 0 && ids[^1] > 1 ? ids[^1].ToString() : null,
                    };
                    var bytes = Encoding.UTF8.GetBytes(page.ToJsonString());
                    await c.Response.OutputStream.WriteAsync(bytes);
                    c.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException) { }
            }
        }

        public void Dispose() => _http.Close();
    }
}
