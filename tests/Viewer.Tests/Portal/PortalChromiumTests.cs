/*
 * Runs one end-to-end pass from sign-in to hand-over. InitializeAsync writes a one-case data
 * folder and starts the case service on it; the test then loads the portal scene in a HeadlessHost
 * that points at that service. The test thread drives the engine itself, so waits on the page go
 * through StepUntilRealTime, either directly or by way of Run and StepUntilPage, while
 * ClickElement turns a page selector into a window click. The stub viewer scene copies what the
 * portal hands over, and after the world is gone the copied token and base address are tried
 * against the service.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantorelle.CaseService;
using Vantorelle.Engine;
using Vantorelle.Engine.Web;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer.Tests.Portal;

/// <summary>
/// The portal road with the real pieces: the case service on loopback, its portal page in the
/// headless Chromium of the web view, sign-in and a click on a case through the view's own input
/// forwarding, and the hand-over arriving in the portal.
/// </summary>
public sealed class PortalChromiumTests : IAsyncLifetime
{
    /// <summary>
    /// The same value names the case folder, fills mbiId in the record, grants the user access and
    /// goes unescaped into the last request's query, so it must stay valid as both a folder name
    /// and a query value.
    /// </summary>
    private const string CaseId = "case-42_A";
    private const string User = "clinician";
    private const string Password = "correct horse 7";
    private readonly string _dir = Directory.CreateTempSubdirectory("vantorelle-portal-test-").FullName;
    private CaseServiceHost? _service;

    public async Task InitializeAsync()
    {
        var cases = Path.Combine(_dir, "cases");
        var caseDir = Directory.CreateDirectory(Path.Combine(cases, CaseId)).FullName;
        var record = new JsonObject
        {
            ["modelInfo"] = new JsonObject
            {
                ["mbiId"] = CaseId,
                ["mbiHospitalName"] = "Test Hospital",
                ["mbiServiceProjectName"] = "Lung",
                ["mbiPatientName"] = "Patient Zero",
                ["mbiHospitalizedNum"] = "H-1",
            },
            ["stlFileList"] = new JsonArray(),
            ["fileList"] = new JsonArray(),
        };
        File.WriteAllText(Path.Combine(caseDir, "case.json"), record.ToJsonString());
        // The user record carries the list of case ids it may open; without CaseId in that list
        // the final request would have no grant to rely on.
        var user = PasswordHash.Create(User, Password, "Dr. Test", new[] { CaseId });
        File.WriteAllText(Path.Combine(cases, "users.json"), JsonSerializer.Serialize(new { users = new[] { user } }));
        // Port 0 lets the system pick a free port, so the real address is known only from
        // BaseAddress once the service has started.
        _service = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases,
            DataDir = Path.Combine(_dir, "data"),
            Urls = "http://127.0.0.1:0",
            SigningKey = "portal-test-signing-key-of-enough-length-0123456789",
            RequestLog = false,
            ConfigureLogging = _ => { },
        });
    }

    public async Task DisposeAsync()
    {
        // The service stops before its folder is deleted, and a delete that fails with an
        // IOException only leaves a temporary folder behind instead of failing the test.
        if (_service is not null) await _service.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task SignInAndOpenACaseHandsOverToTheViewer()
    {
        // Trimmed so that it can be compared with the handed-over baseUrl, which is expected
        // without a final slash; PortalUrl gets the slash back.
        var baseUrl = _service!.BaseAddress.ToString().TrimEnd('/');
        // The world installs its own context on this thread; the test's own comes back at the end.
        var testContext = SynchronizationContext.Current;
        var host = new HeadlessHost(1f / 60f, 1280, 900);
        host.World.SetService(new PortalSettings { PortalUrl = baseUrl + "/" });
        Dictionary<string, string>? handedOver = null;
        try
        {
            var loads = new List<(int Code, string Url)>();
            host.World.Scenes.Register(0, PortalScene.Name, PortalScene.Build);
            host.World.Scenes.Register(1, "viewer", _ =>
            {
                // The copy is needed because ClearSceneData empties the very dictionary that
                // ReadSceneData returns.
                handedOver = new Dictionary<string, string>(UniConnect.ins!.ReadSceneData()!);
                UniConnect.ins.ClearSceneData();
            });
            host.World.Scenes.LoadScene(0);
            host.Step(2);
            var portal = UniConnect.ins!;
            var view = portal.webView!;
            view.PageFinished += (_, code, url) => loads.Add((code, url));
            var backend = Assert.IsType<ChromiumWebViewBackend>(view.Backend);

            // An unavailable browser also ends this wait, so the next assertion fails at once with
            // the view's own reason instead of a bare timeout after 30 seconds.
            Assert.True(host.StepUntilRealTime(() => !portal.InitMessageLoad || view.State == WebViewState.Unavailable, TimeSpan.FromSeconds(30)),
                "the portal page did not load");
            Assert.True(view.State == WebViewState.Ready, view.UnavailableReason);
            Assert.Equal(200, loads[0].Code);
            // EvaluateAsync answers in JSON, so a string result carries its own quotes.
            Assert.Equal("\"Vantorelle App(iOS/Android)\"", await Run(host, backend.EvaluateAsync("navigator.userAgent")));
            // Splash gone and the page's frames drawn into the view's texture.
            Assert.True(host.StepUntilRealTime(() => view.Visible && view.FrameTexture is not null, TimeSpan.FromSeconds(60)), "no frames");
            Assert.False(portal.splash!.activeSelf);
            // The 900-pixel window loses 80 pixels at the top and 20 at the bottom, which leaves
            // 800 for the page.
            Assert.Equal((1280, 800), (view.FrameTexture!.width, view.FrameTexture.height));

            // Hosts other than loopback are out of reach.
            Assert.Equal("\"blocked\"", await Run(host, backend.EvaluateAsync(
                "fetch('http://93.184.215.14/').then(() => 'reached', () => 'blocked')")));

            // Sign in with the pointer and the keyboard, as a user would.
            await ClickElement(host, view, backend, "#user");
            host.Input.AddText(User);
            // Stepping delivers the queued text while the field still has the focus, before the
            // next click moves it.
            host.Step();
            await ClickElement(host, view, backend, "#password");
            host.Input.AddText(Password);
            host.Step();
            host.Input.PressKey(KeyCode.Return);
            host.Step();
            Assert.True(await StepUntilPage(host, backend, "document.querySelector('a.case') !== null"), "the case list did not appear");

            await ClickElement(host, view, backend, "a.case");
            Assert.True(host.StepUntilRealTime(() => handedOver is not null, TimeSpan.FromSeconds(60)), "no hand-over");
            Assert.Equal(1, host.World.Scenes.ActiveSceneIndex);
            Assert.False(portal.gameObject.activeSelf);
            Assert.Equal(CaseId, handedOver!["mbiId"]);
            Assert.Equal(baseUrl, handedOver["baseUrl"]);
            // Three dot-separated parts are the shape of a compact signed JWT.
            Assert.Equal(3, handedOver["token"].Split('.').Length);
            Assert.All(loads, l => Assert.Equal(200, l.Code));
        }
        finally
        {
            host.Dispose();
            // Without this, the await on the request below would capture the world's context,
            // which nothing steps any more.
            SynchronizationContext.SetSynchronizationContext(testContext);
        }

        // The token opens the case at the service.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{handedOver["baseUrl"]}{CaseServiceHost.RecordPath}?mbiId={CaseId}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", handedOver["token"]);
        using var response = await http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
    }

    /// <summary>Steps the world until the task is done (the world's thread must keep running meanwhile).</summary>
    private static async Task<T> Run<T>(HeadlessHost host, Task<T> task)
    {
        // Awaiting an unfinished task here would leave the world unstepped. Once the task is
        // complete, the await returns without yielding and rethrows any failure of the evaluation.
        Assert.True(host.StepUntilRealTime(() => task.IsCompleted, TimeSpan.FromSeconds(60)), "the page did not answer");
        return await task;
    }

    /// <summary>
    /// Polls a script expression that must yield a boolean, three frames apart; an evaluation that
    /// throws counts as "not yet", since a navigation can discard the page in mid-question.
    /// </summary>
    private static async Task<bool> StepUntilPage(HeadlessHost host, ChromiumWebViewBackend backend, string condition)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            string? ok;
            try { ok = await Run(host, backend.EvaluateAsync(condition)); }
            catch (Exception) { ok = null; } // the page was navigating
            if (ok == "true") return true;
            host.Step(3);
        }
        return false;
    }

    /// <summary>Clicks the middle of an element of the page through the window's pointer input.</summary>
    private static async Task ClickElement(HeadlessHost host, WebViewObject view, ChromiumWebViewBackend backend, string selector)
    {
        Assert.True(await StepUntilPage(host, backend, $"document.querySelector('{selector}') !== null"), $"{selector} not on the page");
        var json = await Run(host, backend.EvaluateAsync(
            $"(() => {{ const r = document.querySelector('{selector}').getBoundingClientRect(); return [r.x + r.width / 2, r.y + r.height / 2]; }})()"));
        // The script returns the element's centre as [x, y], measured from the top left of the
        // page's visible area.
        var xy = JsonSerializer.Deserialize<double[]>(json!)!;
        float screenX = view.Frame.X + (float)xy[0];
        float screenYFromTop = view.Frame.Y + (float)xy[1];
        // Pointer input counts y from the bottom of the window. With a window 900 high, a view
        // starting at 80 and an element centred at 200, the point is 280 from the top, so the
        // click goes to 620.
        host.Click(screenX, host.World.Screen.height - screenYFromTop);
        host.Step(2);
    }
}
