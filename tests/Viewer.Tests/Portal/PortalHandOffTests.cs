/*
 * Pins down the portal's behaviour from start-up to hand-over and back, with each test raising
 * page events on the fake backend of its own PortalWorld. A load with code 200 attaches the
 * message handler, and the view replaces the splash once both that load and a three-second timer
 * are done. A complete showModel message then stores token, mbiId and baseUrl as scene data,
 * deactivates the portal object and loads the viewer scene, whose stub reads and clears the data.
 * The remaining tests cover failed loads, the reduced scene and the scene data itself.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Portal;

namespace Vantorelle.Viewer.Tests.Portal;

public class PortalHandOffTests
{
    /// <summary>
    /// All three values are percent-encoded, but only baseUrl is decoded on the way: its path
    /// arrives as "/api v1/", while the token is still "ab%2Bc%3D%3D" and the case id "case%2D7"
    /// when the viewer reads them.
    /// </summary>
    private const string HandOver =
        "vantorelle:showModel?token=ab%2Bc%3D%3D&mbiId=case%2D7&baseUrl=http%3A%2F%2F127.0.0.1%3A5080%2Fapi%20v1%2F";

    [Fact]
    public void StartUpSetsTheViewUpAndTheViewRefusesToClose()
    {
        using var w = new PortalWorld();
        var started = w.Backend.Started!;
        Assert.Equal(PortalSettings.DefaultPortalUrl, started.Url);
        Assert.Equal(UniConnect.UserAgent, started.UserAgent);
        Assert.Equal("Vantorelle App(iOS/Android)", w.View.UserAgent);
        // The margins are 80 at the top and 20 at the bottom: 900 - 100 gives 800 here, and 700 -
        // 100 gives 600 after the resize below.
        Assert.Equal((0, 80, 1280, 800), w.View.Frame);
        Assert.Equal((1280, 800), (started.Width, started.Height));
        Assert.NotNull(w.Portal.ReadSceneData());
        Assert.Empty(w.Portal.ReadSceneData()!);
        // True means the portal is still waiting for its first good load.
        Assert.True(w.Portal.InitMessageLoad);
        // The hex constant is a uint, so unchecked is needed to turn it into the int -1, which is
        // opaque white in ARGB order.
        Assert.Equal(unchecked((int)0xFFFFFFFF), StatusBar.ColorArgb);
        Assert.Equal(StatusBarState.VisibleOverContent, StatusBar.State);
        Assert.False(StatusBar.Dimmed);

        // A close request (Escape/Back) is answered "no".
        w.View.Show();
        Assert.False(w.View.RequestClose());
        Assert.True(w.View.Visible);

        // The frame follows a resized window with the same margins.
        w.Host.Resize(1000, 700);
        w.Host.Step();
        Assert.Equal((0, 80, 1000, 600), w.View.Frame);
        Assert.Contains((1000, 600), w.Backend.Sizes);
    }

    /// <summary>
    /// A redirect code counts as a failure just like 404 and 500, because it is not 200.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(302)]
    public void FailedLoadIsRecordedAndKeepsTheSplash(int code)
    {
        using var w = new PortalWorld();
        w.Backend.PageFinished(code);
        w.Host.Step();
        Assert.Equal(code.ToString(), w.Portal.ReadSceneData()!["codeerror"]);
        Assert.Equal(0, w.View.MessageListenerCount);
        // Four seconds is past the splash timer, so it is the failed load that still holds the
        // splash in place.
        w.StepTo(4);
        Assert.True(w.Splash.activeSelf);
        Assert.False(w.View.Visible);
        // No handler: a hand-over now does nothing.
        w.Backend.Message(HandOver);
        w.Host.Step(3);
        Assert.Equal(0, w.ViewerLoads);
        Assert.False(w.Portal.ReadSceneData()!.ContainsKey("token"));
    }

    [Fact]
    public void AnUnreachablePortalIsTriedAgainUntilItLoads()
    {
        using var w = new PortalWorld();
        w.Backend.Raise(new WebViewEvent(WebViewEventKind.LoadFailed, Url: PortalSettings.DefaultPortalUrl, Error: "net::ERR_CONNECTION_REFUSED"));
        w.StepTo(2);
        // The retry is delayed: nothing at 2 seconds, exactly one navigation by 3.5.
        Assert.Empty(w.Backend.Navigations);
        w.StepTo(3.5);
        Assert.Equal(new[] { PortalSettings.DefaultPortalUrl }, w.Backend.Navigations);
        var notice = w.World.AllObjects().Select(g => g.GetComponent<PortalNotice>()).Single(n => n is not null)!;
        Assert.Contains(notice.CurrentLines(), l => l.Contains("ERR_CONNECTION_REFUSED"));
        w.Backend.PageFinished(200);
        // Long enough for another retry to have come due, so the single navigation shows that the
        // good load ended the retries and also cleared the notice.
        w.StepTo(8);
        Assert.Single(w.Backend.Navigations);
        Assert.Empty(notice.CurrentLines());
        Assert.True(w.View.Visible);
    }

    [Fact]
    public void ASecondFailedLoadReplacesTheRecordedCode()
    {
        using var w = new PortalWorld();
        w.Backend.PageFinished(404);
        w.Backend.PageFinished(503);
        w.Host.Step();
        // One key holds the code, so the later failure overwrites the earlier one.
        Assert.Equal("503", w.Portal.ReadSceneData()!["codeerror"]);
    }

    [Fact]
    public void PageLoadedBeforeTheTimerIsShownAtThreeSeconds()
    {
        using var w = new PortalWorld();
        w.StepTo(1);
        w.Backend.PageFinished(200);
        w.Host.Step();
        // The load alone is not enough: the handler's side is ready, but the splash stays until
        // the timer has run as well.
        Assert.False(w.Portal.InitMessageLoad);
        Assert.True(w.Splash.activeSelf);
        Assert.False(w.View.Visible);
        // The checks at 2.95 and 3.05 seconds bracket the timer by three frames on either side at
        // 60 frames a second.
        w.StepTo(2.95);
        Assert.True(w.Splash.activeSelf);
        w.StepTo(3.05);
        Assert.False(w.Splash.activeSelf);
        Assert.True(w.View.Visible);
    }

    [Fact]
    public void PageLoadedAfterTheTimerIsShownWhenItLoads()
    {
        using var w = new PortalWorld();
        w.StepTo(3.5);
        // The reverse order: the timer has run out, but with no good load the splash stays, and
        // the 404 below does not change that.
        Assert.True(w.Portal.SplashTimerDone);
        Assert.True(w.Splash.activeSelf);
        Assert.False(w.View.Visible);
        w.Backend.PageFinished(404);
        w.StepTo(5);
        Assert.True(w.Splash.activeSelf);
        w.Backend.PageFinished(200);
        // With the timer already done, one step after the good load is enough to swap splash and
        // view.
        w.Host.Step();
        Assert.False(w.Splash.activeSelf);
        Assert.True(w.View.Visible);
        Assert.Equal(1, w.View.MessageListenerCount);
    }

    [Fact]
    public void TwoSuccessfulLoadsAttachTheHandlerOnceAndOneMessageHandsOverOnce()
    {
        using var w = new PortalWorld();
        w.Backend.PageFinished(200);
        w.Backend.PageFinished(200);
        w.Host.Step();
        // A second listener would handle the same message twice, so repeated good loads must not
        // add one.
        Assert.Equal(1, w.View.MessageListenerCount);
        w.Backend.Message(HandOver);
        w.Host.Step();
        Assert.False(w.Portal.gameObject.activeSelf);
        // The portal goes inactive in the step that handles the message; the viewer scene and its
        // Start need the steps after it.
        w.Host.Step(2);
        Assert.Equal(1, w.ViewerLoads);
        Assert.Equal(1, w.World.Scenes.ActiveSceneIndex);
        var seen = Assert.Single(w.ViewerSawData);
        Assert.Equal("ab%2Bc%3D%3D", seen["token"]);
        Assert.Equal("case%2D7", seen["mbiId"]);
        Assert.Equal("http://127.0.0.1:5080/api v1/", seen["baseUrl"]);
        // The viewer cleared the data on its start-up.
        Assert.Empty(w.Portal.ReadSceneData()!);
    }

    [Fact]
    public void ADoubleClickDoesNotLoadTheViewerTwice()
    {
        using var w = new PortalWorld();
        w.Backend.PageFinished(200);
        w.Host.Step();
        w.Backend.Message(HandOver);
        // The second message names another case, so it would show in mbiId if it overwrote the
        // first one's data, even with a single viewer load.
        w.Backend.Message(HandOver.Replace("case%2D7", "other"));
        w.Host.Step(3);
        Assert.Equal(1, w.ViewerLoads);
        Assert.Equal("case%2D7", Assert.Single(w.ViewerSawData)["mbiId"]);
    }

    /// <summary>
    /// The first three cases each lack one of the required arguments, the fourth differs only in
    /// the letter case of the command, and the fifth is another command with complete arguments.
    /// </summary>
    [Theory]
    [InlineData("vantorelle:showModel?mbiId=a&baseUrl=b")]
    [InlineData("vantorelle:showModel?token=t&baseUrl=b")]
    [InlineData("vantorelle:showModel?token=t&mbiId=a")]
    [InlineData("vantorelle:showmodel?token=t&mbiId=a&baseUrl=b")]
    [InlineData("vantorelle:closeModel?token=t&mbiId=a&baseUrl=b")]
    public void IncompleteOrOtherMessagesChangeNothing(string url)
    {
        using var w = new PortalWorld();
        w.Backend.PageFinished(200);
        w.Host.Step();
        w.Backend.Message(url);
        w.Host.Step(3);
        // Empty data shows that an incomplete message is rejected as a whole, without storing the
        // two arguments it does have.
        Assert.Empty(w.Portal.ReadSceneData()!);
        Assert.True(w.Portal.gameObject.activeSelf);
        Assert.Equal(0, w.ViewerLoads);
        Assert.Equal(0, w.World.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void ReturningToThePortalKeepsTheOnePortalAndASecondCaseOpens()
    {
        using var w = new PortalWorld();
        var portal = w.Portal;
        var view = w.View;
        w.Backend.PageFinished(200);
        w.StepTo(3.2);
        w.Backend.Message(HandOver);
        w.Host.Step(3);
        Assert.Equal(1, w.World.Scenes.ActiveSceneIndex);

        // Reactivates the kept portal object at once, while the change back to scene 0 takes
        // effect only as the world steps.
        AppSceneMgr.ReturnToPortal();
        Assert.True(portal.gameObject.activeSelf);
        w.Host.Step(3);
        Assert.Equal(0, w.World.Scenes.ActiveSceneIndex);
        Assert.Same(portal, UniConnect.ins);
        // Loading scene 0 a second time must not leave a second portal or splash beside the
        // surviving ones.
        var portals = w.World.AllObjects().Select(g => g.GetComponent<UniConnect>()).Where(c => c is not null).ToList();
        Assert.Same(portal, Assert.Single(portals));
        Assert.Single(w.World.AllObjects(), g => g.name == "splash");
        Assert.False(portal.splash!.activeSelf);
        // No new page load was raised, so the view is visible again on the strength of the first
        // one.
        Assert.True(view.Visible);
        Assert.Single(w.Backends); // the browser was not started a second time
        Assert.False(w.Backend.Disposed);

        // The handler from the first visit must still be attached and ready for a new hand-over,
        // since no PageFinished came in between.
        w.Backend.Message("vantorelle:showModel?token=second&mbiId=B&baseUrl=http%3A%2F%2Fh%2F");
        w.Host.Step(3);
        Assert.Equal(2, w.ViewerLoads);
        Assert.Equal("second", w.ViewerSawData[1]["token"]);
        Assert.Equal("http://h/", w.ViewerSawData[1]["baseUrl"]);
    }

    [Fact]
    public void ReducedVariantAttachesOnEveryLoadAndStillHandsOverOnce()
    {
        using var w = new PortalWorld(useSceneMgrN: true);
        var view = w.World.Find("SceneMgrN")!.GetComponent<WebViewObject>()!;
        Assert.Equal(UniConnect.UserAgent, view.UserAgent);
        w.Backend.PageFinished(200);
        w.Backend.PageFinished(404);
        w.Backend.PageFinished(200);
        w.Host.Step();
        // This variant adds a listener for each load with code 200 and none for the 404, giving
        // two. Both receive the one message below, yet the viewer must load only once.
        Assert.Equal(2, view.MessageListenerCount);
        w.Backend.Message(HandOver);
        w.Host.Step(3);
        Assert.Equal(1, w.ViewerLoads);
        // The values can still be read here because the stub viewer reads and clears UniConnect's
        // data, not UniActive's.
        var data = UniActive.ins!.ReadSceneData()!;
        Assert.Equal("ab%2Bc%3D%3D", data["token"]);
        Assert.Equal("http://127.0.0.1:5080/api v1/", data["baseUrl"]);
        Assert.False(data.ContainsKey("codeerror"));
    }

    [Fact]
    public void SceneDataIsTheLiveDictionaryAndIgnoresWritesBeforeStart()
    {
        // Made with new rather than AddComponent, so its Start never runs and no dictionary is
        // created.
        var c = new UniConnect();
        c.WriteSceneData("token", "x"); // no dictionary yet: nothing happens
        Assert.Null(c.ReadSceneData());
        using var w = new PortalWorld();
        w.Portal.WriteSceneData("k", "1");
        w.Portal.WriteSceneData("k", "2");
        var d = w.Portal.ReadSceneData()!;
        Assert.Equal("2", d["k"]);
        w.Portal.ClearSceneData();
        // Clearing empties the same instance instead of replacing it, so a reader who wants to
        // keep the values must copy them first.
        Assert.Same(d, w.Portal.ReadSceneData());
        Assert.Empty(d);
    }

    [Fact]
    public void HostingPageBridgeLogsWhatThePageSends()
    {
        using var w = new PortalWorld();
        var bridge = new GameObject("bridge").AddComponent<PlayerCallWebgl>();
        w.Host.Step();
        bridge.MyFunc("abc");
        Assert.Contains(Debug.History, e => e.Message == "web传参：abc");
    }

    [Fact]
    public void DiagnosticTextShowsTheDataWithTheTokenMasked()
    {
        using var w = new PortalWorld();
        w.Portal.WriteSceneData("baseUrl", "http://h/");
        w.Portal.WriteSceneData("mbiId", "M1");
        w.Portal.WriteSceneData("token", "secret-token-1234");
        var go = new GameObject("diag");
        var text = go.AddComponent<Text>();
        var mgr = go.AddComponent<SceneMgr>();
        mgr.text = text;
        mgr.showTex();
        Assert.StartsWith("baseUrl http://h/\nmbiId M1\ntoken ", text.text);
        Assert.DoesNotContain("secret", text.text);
        // Only the last four characters and the length stay readable: "secret-token-1234" has 17
        // characters and is shown as ending in "1234".
        Assert.EndsWith("1234 (17 characters)\n", text.text);
    }
}
