/*
 * Plays one long user session on a single HeadlessHost, from portal sign-in to a loaded case and
 * back, using simulated clicks and keys. Eval runs a script in the page while frames keep being
 * stepped, and Click uses it to find an element and turn its page position into a screen click.
 * The steps build on each other: the page must be ready and visible before a click, a field
 * clicked before text is typed, and sign-in done before the case link can be found. CaseFixture
 * supplies both the portal address and the case data.
 */
using System.Text.Json;
using Vantorelle.Engine;
using Vantorelle.Engine.Web;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer.Tests.EndToEnd;

/// <summary>
/// The whole road with the real pieces: the portal page in the headless browser of the web view,
/// sign-in and a click on the demo case, the viewer scene loading that case from the case service,
/// and the return control bringing the same portal back.
/// </summary>
public sealed class WholeRoadTests : IClassFixture<CaseFixture>
{
    private readonly CaseFixture _cases;
    public WholeRoadTests(CaseFixture cases) => _cases = cases;

    [Fact]
    public async Task PortalToLoadedModelAndBack()
    {
        // Kept so that the finally block can give the test runner its own context back once the
        // host is gone.
        var testContext = SynchronizationContext.Current;
        var host = new HeadlessHost(1f / 60f, 1280, 900);
        host.World.SetService(new PortalSettings { PortalUrl = _cases.BaseUrl + "/" });
        try
        {
            VantorelleScenes.Register(host.World);
            host.World.Scenes.LoadScene(VantorelleScenes.Portal);
            host.Step(2);
            var portal = UniConnect.ins!;
            var view = portal.webView!;
            // Unavailable also ends the wait, so a browser that cannot start fails on the next
            // assertion with its reason instead of running out the 30 s.
            Assert.True(host.StepUntilRealTime(() => !portal.InitMessageLoad || view.State == WebViewState.Unavailable, TimeSpan.FromSeconds(30)), "the portal page did not load");
            Assert.True(view.State == WebViewState.Ready, view.UnavailableReason);
            var page = Assert.IsType<ChromiumWebViewBackend>(view.Backend);
            Assert.True(host.StepUntilRealTime(() => view.Visible, TimeSpan.FromSeconds(60)));

            await Click(host, view, page, "#user");
            // Text goes to whichever field the preceding click focused, and the step after it lets
            // the page receive it before the next click moves the focus.
            host.Input.AddText(CaseFixture.DemoUser);
            host.Step();
            await Click(host, view, page, "#password");
            host.Input.AddText(CaseFixture.DemoPassword);
            host.Step();
            // Return submits the sign-in; the following Click then polls until the case link
            // appears, which covers the navigation in between.
            host.Input.PressKey(KeyCode.Return);
            host.Step();
            await Click(host, view, page, "a.case");

            // The viewer scene takes the hand-over and loads the case.
            Assert.True(host.StepUntilRealTime(() => ViewerApp.Model(host.World) is { CompletionCount: > 0 }, TimeSpan.FromSeconds(30)), "the case did not load");
            var model = ViewerApp.Model(host.World)!;
            Assert.Equal(VantorelleScenes.Viewer, host.World.Scenes.ActiveSceneIndex);
            Assert.False(portal.gameObject.activeSelf);
            Assert.Equal((CaseFixture.Good, _cases.BaseUrl), (model.MidID, model.baseUrl));
            Assert.StartsWith("Bearer ", model.Token);
            Assert.Equal(_cases.Template(CaseFixture.Good)["modelInfo"]!["mbiPatientName"]!.GetValue<string>(), model.PatientName!.text);
            // The hand-over data reads as empty once the viewer has taken it.
            Assert.Empty(portal.ReadSceneData()!);

            // The return control (top left of the header) brings the same portal back.
            host.Step(10);
            // Host clicks measure y from the bottom, so 900 - 30 is 30 below the top edge of the
            // 900 high screen.
            host.Click(80, 900 - 30);
            host.Step(3);
            Assert.Equal(VantorelleScenes.Portal, host.World.Scenes.ActiveSceneIndex);
            // The portal object was only deactivated while the viewer ran. Coming back must
            // reactivate that instance, and the single root checked below shows that loading the
            // portal scene again added no second one.
            Assert.Same(portal, UniConnect.ins);
            Assert.True(portal.gameObject.activeSelf);
            Assert.Null(ViewerApp.Model(host.World));
            Assert.Single(host.World.Scenes.Roots, r => r.name == PortalScene.PortalObjectName);
        }
        finally
        {
            host.Dispose();
            SynchronizationContext.SetSynchronizationContext(testContext);
        }
    }

    /// <summary>
    /// Steps frames until the script has answered; the final await then returns at once, or
    /// rethrows the script's failure.
    /// </summary>
    private static async Task<string?> Eval(HeadlessHost host, ChromiumWebViewBackend page, string script)
    {
        var task = page.EvaluateAsync(script);
        Assert.True(host.StepUntilRealTime(() => task.IsCompleted, TimeSpan.FromSeconds(60)), "the page did not answer");
        return await task;
    }

    /// <summary>
    /// Retries for up to 60 s until the selector matches, then clicks the element's centre. The
    /// selector is pasted between single quotes in the script, so it must not contain any.
    /// </summary>
    private static async Task Click(HeadlessHost host, WebViewObject view, ChromiumWebViewBackend page, string selector)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        string? json = null;
        while (json is null && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A failure inside Eval, including its own assertion, counts as "not there yet" and
            // leads to another try.
            try
            {
                json = await Eval(host, page, $"(() => {{ const e = document.querySelector('{selector}'); if (!e) return null; const r = e.getBoundingClientRect(); return [r.x + r.width / 2, r.y + r.height / 2]; }})()");
                if (json == "null") json = null;
            }
            catch (Exception) { json = null; } // navigating
            if (json is null) host.Step(3);
        }
        Assert.True(json is not null, $"{selector} not on the page");
        var xy = JsonSerializer.Deserialize<double[]>(json!)!;
        // Page y runs down from the view's top, host y up from the screen's bottom. With the frame
        // at 0, a height of 900 and an element centred at y 50, the click lands at 850.
        host.Click(view.Frame.X + (float)xy[0], host.World.Screen.height - (view.Frame.Y + (float)xy[1]));
        host.Step(2);
    }
}
