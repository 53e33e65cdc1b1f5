/*
 * Drives a WebViewObject with a real Chromium against a small site that Serve answers from a
 * background task. The test goes through a table of scripts that reach the message scheme by
 * different routes, expects one parsed message from each and reloads the start page whenever a
 * route has left it. The same view then has to cope with dialogs, a new window, typed input and a
 * check of its picture, which shows that the routes left it usable. While it waits, the test
 * thread keeps stepping the host.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vantorelle.Engine;
using Vantorelle.Engine.Web;
using Vantorelle.Viewer.Portal;

namespace Vantorelle.Viewer.Tests.Portal;

/// <summary>
/// The Chromium web view on its own against a tiny local site: every way a page can go to the
/// message scheme ends as one message and never as a dead tab.
/// </summary>
public sealed class WebViewChromiumTests : IDisposable
{
    private readonly HttpListener _listener;
    private readonly string _base;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// The ids are what the scripts in the test look up, and each route value names its own way to
    /// the scheme. The text field has a fixed place because the test clicks it by coordinates.
    /// </summary>
    private const string LinksPage = """
        <!DOCTYPE html><html><body style="margin:0;background:#fff">
        <a id="link" href="vantorelle:showModel?route=link&amp;v=a%2Fb">link</a>
        <button id="assign" onclick="location.assign('vantorelle:showModel?route=assign')">assign</button>
        <button id="open" onclick="window.open('vantorelle:showModel?route=open')">open</button>
        <a id="redirect" href="/redirect">redirect</a>
        <form id="form" action="vantorelle:showModel"><input name="route" value="form"></form>
        <a id="meta" href="/meta">meta</a>
        <a id="blank" href="/second" target="_blank">new window</a>
        <iframe id="frame" src="/inner" style="width:200px;height:60px"></iframe>
        <input id="typed" style="position:absolute;left:10px;top:200px;width:300px;height:30px">
        </body></html>
        """;

    public WebViewChromiumTests()
    {
        _listener = LoopbackHttp.Start(out _base);
        // Not awaited: the loop runs beside the test and ends when Dispose closes the listener.
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending call throw, and that is how the loop normally
            // ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            if (path == "/redirect")
            {
                // Here the scheme is reached through a server's redirect header, not through
                // anything the page itself navigates to.
                ctx.Response.StatusCode = 302;
                ctx.Response.RedirectLocation = "vantorelle:showModel?route=redirect";
                ctx.Response.Close();
                continue;
            }
            // The link in "/inner" targets "_top", so a click inside the frame navigates the whole
            // tab. A path not listed, such as a browser's own icon request, gives an empty page
            // and so a 404.
            string html = path switch
            {
                "/" => LinksPage,
                "/meta" => """<html><head><meta http-equiv="refresh" content="0;url=vantorelle:showModel?route=meta"></head><body>meta</body></html>""",
                "/second" => "<html><body>second</body></html>",
                "/inner" => """<html><body><a id="inner" href="vantorelle:showModel?route=iframe" target="_top">in</a></body></html>""",
                _ => "",
            };
            ctx.Response.StatusCode = html.Length == 0 ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(html);
            ctx.Response.ContentType = "text/html; charset=utf-8";
            // The browser may drop a connection when it navigates away; swallowing that keeps the
            // loop serving later requests.
            try { await ctx.Response.OutputStream.WriteAsync(bytes); } catch (Exception) { }
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }

    [Fact]
    public async Task EveryRouteToTheSchemeBecomesOneMessageAndThePageKeepsWorking()
    {
        var testContext = SynchronizationContext.Current;
        var host = new HeadlessHost(1f / 60f, 900, 600);
        PortalWebView.Configure(host.World);
        var messages = new List<WebViewMessage>();
        var loads = new List<(int Code, string Url)>();
        try
        {
            var view = new GameObject("view").AddComponent<WebViewObject>();
            // Address, size and listeners are all set before the first step, so the view starts
            // with them and the first load cannot slip past the lists.
            view.Url = _base + "/";
            view.SetFrame(0, 0, 900, 600);
            view.Show();
            view.MessageReceived += (_, m) => messages.Add(m);
            view.PageFinished += (_, code, url) => loads.Add((code, url));
            host.Step(2);
            // Stops early when the browser is unavailable, so the next line can report the reason.
            Assert.True(host.StepUntilRealTime(() => loads.Count > 0 || view.State == WebViewState.Unavailable, TimeSpan.FromSeconds(30)), "no page");
            Assert.True(view.State == WebViewState.Ready, view.UnavailableReason);
            Assert.Equal(200, loads[0].Code);

            // Each name must equal the route value its element sends, so a message from the wrong
            // element is caught. For the form, the value comes from its input field, which a GET
            // submit places in the query.
            foreach (var (route, script) in new[]
            {
                ("link", "document.getElementById('link').click()"),
                ("assign", "document.getElementById('assign').click()"),
                ("open", "document.getElementById('open').click()"),
                ("form", "document.getElementById('form').submit()"),
                ("iframe", "document.getElementById('frame').contentDocument.getElementById('inner').click()"),
                ("redirect", "document.getElementById('redirect').click()"),
                ("meta", "document.getElementById('meta').click()"),
            })
            {
                int before = messages.Count;
                view.EvaluateJS(script);
                Assert.True(host.StepUntilRealTime(() => messages.Count > before, TimeSpan.FromSeconds(60)), $"no message by the {route} route");
                // The condition is never true, so this steps the world for the full 300
                // milliseconds and gives a duplicate message time to arrive before Single counts
                // them.
                host.StepUntilRealTime(() => false, TimeSpan.FromMilliseconds(300));
                var m = Assert.Single(messages.Skip(before));
                Assert.Equal("showModel", m.Path);
                Assert.Equal(route, m.Args["route"]);
                // Arguments stay percent-encoded: the HTML parser turns "&amp;" into "&", but
                // "a%2Fb" is not decoded to "a/b".
                if (route == "link") Assert.Equal("a%2Fb", m.Args["v"]);
                // Back to the page with the links if the route left it.
                var backend = (ChromiumWebViewBackend)view.Backend!;
                var at = await Run(host, backend.EvaluateAsync("location.pathname"));
                // The answer is JSON, so the start page's path comes back as a slash inside
                // quotes.
                if (at != "\"/\"")
                {
                    // Counted before the navigation, so that only a load finishing after it ends
                    // the wait.
                    int loaded = loads.Count;
                    view.LoadURL(_base + "/");
                    Assert.True(host.StepUntilRealTime(() => loads.Count > loaded, TimeSpan.FromSeconds(60)), $"the page did not come back after {route}");
                }
            }

            // A dialog does not stall the page; a new window's page is shown in the view.
            var bk = (ChromiumWebViewBackend)view.Backend!;
            // The script reaches its return only if alert comes back, and the comparison holds
            // only if confirm is answered with false.
            Assert.Equal("true", await Run(host, bk.EvaluateAsync("(() => { alert('hello'); return confirm('sure?') === false; })()")));
            int beforeBlank = loads.Count;
            view.EvaluateJS("document.getElementById('blank').click()");
            // Skipping the earlier loads makes sure the page comes from this click; it replaces
            // the start page in the same view, hence the reload below.
            Assert.True(host.StepUntilRealTime(() => loads.Skip(beforeBlank).Any(l => l.Url.EndsWith("/second")), TimeSpan.FromSeconds(60)), "the new window's page was not shown");
            int beforeBack = loads.Count;
            view.LoadURL(_base + "/");
            Assert.True(host.StepUntilRealTime(() => loads.Count > beforeBack, TimeSpan.FromSeconds(60)));

            // The tab still takes input: type into the field through the pointer and the keyboard.
            var b = (ChromiumWebViewBackend)view.Backend!;
            Assert.True(host.StepUntilRealTime(() => view.FrameTexture is not null, TimeSpan.FromSeconds(60)));
            // The field spans 10 to 310 across and 200 to 230 down, so (100, 215) lies inside it;
            // y is flipped because the pointer counts from the bottom of the 600-pixel window,
            // giving 385.
            host.Click(100, 600 - 215);
            // The extra "!" is there for Backspace to remove, so the final value proves both text
            // insertion and a key press.
            host.Input.AddText("still alive!");
            host.Step(2);
            host.Input.PressKey(KeyCode.Backspace);
            host.Step(2);
            string? value = null;
            // The condition steps the host itself while each evaluation is pending, and Result is
            // read only after completion, so it cannot block. A faulted evaluation is retried; the
            // last value read is judged by the assertion below, not by this call's result.
            host.StepUntilRealTime(() =>
            {
                var t = b.EvaluateAsync("document.getElementById('typed').value");
                if (!host.StepUntilRealTime(() => t.IsCompleted, TimeSpan.FromSeconds(60)) || t.IsFaulted) return false;
                value = t.Result;
                return value == "\"still alive\"";
            }, TimeSpan.FromSeconds(10));
            Assert.Equal("\"still alive\"", value);
            Assert.DoesNotContain(Debug.History, e => e.Message.Contains("browser command failed"));

            // Frames arrive the right way up: red at the top of the page is red in the texture's top rows.
            view.LoadURL("data:text/html," + Uri.EscapeDataString(
                "<body style='margin:0'><div style='height:300px;background:#f00'></div><div style='height:300px;background:#00f'></div></body>"));
            Assert.True(host.StepUntilRealTime(() =>
            {
                var t = view.FrameTexture;
                if (t is null) return false;
                // Texture rows count from the bottom, so height - 10 lies near the top of the
                // page, where red is expected. The loose limits allow for small colour shifts in
                // the captured picture.
                var top = t.GetPixel32(450, t.height - 10);
                var bottom = t.GetPixel32(450, 10);
                return top.r > 200 && top.b < 60 && bottom.b > 200 && bottom.r < 60;
            }, TimeSpan.FromSeconds(10)), "the page's picture is not upright in the view's texture");
            Assert.Equal((900, 600), (view.FrameTexture!.width, view.FrameTexture.height));
            // Scheme navigations must not show up as failed page loads.
            Assert.All(loads, l => Assert.Equal(200, l.Code));
        }
        finally
        {
            host.Dispose();
            // Runs even after a failed assertion, so the thread does not keep the context of a
            // disposed world.
            SynchronizationContext.SetSynchronizationContext(testContext);
        }
    }

    private static async Task<T> Run<T>(HeadlessHost host, Task<T> task)
    {
        // The world has to be stepped until the answer is in; the await then only unwraps the
        // result or rethrows the failure.
        Assert.True(host.StepUntilRealTime(() => task.IsCompleted, TimeSpan.FromSeconds(60)), "the page did not answer");
        return await task;
    }
}
