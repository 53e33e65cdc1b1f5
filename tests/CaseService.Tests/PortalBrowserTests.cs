/*
 * Drives the portal page in a real Chromium to check what only a browser shows: that its script
 * runs under the content policy, filters the list while typing and resets an opened card. The one
 * test writes cases, gives them all to one user, starts a host and the browser, signs in, and then
 * works through filter and card on the same page, so each step builds on the text and state left
 * by the one before. It is skipped where no Chromium is found.
 */
using System.Text.Json;
using PuppeteerSharp;

namespace Vantorelle.CaseService.Tests;

/// <summary>The portal page in a real headless Chromium: sign-in under its content policy, the case filter, cards ready again.</summary>
public sealed class PortalBrowserTests
{
    /// <summary>
    /// The environment variable wins over the usual paths, but only if it names an existing file;
    /// otherwise the search goes on. Null means that none was found.
    /// </summary>
    private static string? Chromium() =>
        new[] { Environment.GetEnvironmentVariable("VANTORELLE_CHROMIUM"), "/usr/bin/chromium", "/usr/bin/chromium-browser" }
            .FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));

    [SkippableFact]
    public async Task SignedInListFiltersAsYouTypeAndACardIsReadyAgainAfterTheViewer()
    {
        var chromium = Chromium();
        Skip.If(chromium is null, "Chromium is not installed (Debian package chromium)");
        using var cases = new TestCases();
        // Collects every case the user may see: CaseA, the six below and the headerless one, 8 in
        // all. The later counts are measured against it.
        var ids = new List<string> { TestCases.CaseA };
        string[] patients = ["李明", "王芳", "李红", "赵强", "孙丽", "周杰"];
        for (var i = 0; i < patients.Length; i++)
        {
            var id = $"CASE-1{i:00}";
            cases.WriteCase(id, patients[i], i % 2 == 0 ? "江城医院" : "南湖医院", "肺段切除规划", $"ZY-1{i:00}", meshes: 1, withReport: false);
            ids.Add(id);
        }
        cases.WriteHeaderlessCase("CASE-NOHEADER");
        ids.Add("CASE-NOHEADER");
        // Must come after the cases are written, since the entry carries the finished list of ids.
        PortalUsers.AddOrReplace(cases.CasesDir, PasswordHash.Create(TestCases.UserA, TestCases.PasswordA, "王医生", ids));
        await using var host = await CaseServiceHost.StartAsync(new CaseServiceOptions
        {
            CasesDir = cases.CasesDir,
            DataDir = cases.DataDir,
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = _ => { },
            LogToFile = false,
        });

        await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
            UserDataDir = Path.Combine(cases.Root, "browser"),
        });
        await using var page = await browser.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 800 });
        var blocked = new List<string>();
        // Subscribed before the first navigation, so that a policy message from the sign-in page
        // is caught as well.
        page.Console += (_, e) => { if (e.Message.Text.Contains("Content Security Policy", StringComparison.Ordinal)) blocked.Add(e.Message.Text); };
        await page.GoToAsync(host.BaseAddress.ToString());
        await page.TypeAsync("#user", TestCases.UserA);
        await page.TypeAsync("#password", TestCases.PasswordA);
        // The wait is set up before the click; the other way round, a fast navigation could be
        // over before anyone waits for it.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#signin"));
        await page.WaitForSelectorAsync("a.case");

        async Task<int> Shown() => await page.EvaluateExpressionAsync<int>("document.querySelectorAll('li.item:not([hidden])').length");
        Assert.Equal(ids.Count, await Shown());
        // A case without a header still gets a card, with its id where the patient's name would
        // be.
        Assert.Contains("CASE-NOHEADER", await page.EvaluateExpressionAsync<string>("document.querySelector('a.no-header .patient').textContent"));

        await page.TypeAsync("#case-filter", "李");
        Assert.Equal(2, await Shown());
        Assert.Equal($"2 / {ids.Count}", await page.EvaluateExpressionAsync<string>("document.getElementById('filter-count').textContent"));
        // Added to what is already there, so the filter reads "李 江城". Both words must match,
        // though in different fields; if either were enough, 孙丽 would be shown too.
        await page.TypeAsync("#case-filter", " 江城");
        Assert.Equal(2, await Shown()); // 李明 and 李红 are both at 江城医院
        // Setting value from script raises no event, so input is dispatched by hand. Unlike
        // typing, this replaces the whole text.
        await page.EvaluateExpressionAsync("(() => { const f = document.getElementById('case-filter'); f.value = 'nobody'; f.dispatchEvent(new Event('input')); })()");
        Assert.Equal(0, await Shown());
        Assert.False(await page.EvaluateExpressionAsync<bool>("document.getElementById('no-match').hidden"));
        // Lower case finds CASE-103, so the filter covers ids and ignores case.
        await page.EvaluateExpressionAsync("(() => { const f = document.getElementById('case-filter'); f.value = 'case-103'; f.dispatchEvent(new Event('input')); })()");
        Assert.Equal(1, await Shown());
        await page.EvaluateExpressionAsync("(() => { const f = document.getElementById('case-filter'); f.value = ''; f.dispatchEvent(new Event('input')); })()");
        Assert.Equal(ids.Count, await Shown());

        // A click marks the card "opening" (the hand-over itself is the viewer's); coming back to the page makes it ready again.
        await page.EvaluateExpressionAsync("document.addEventListener('click', e => e.preventDefault())");
        await page.ClickAsync("a.case");
        Assert.True(await page.EvaluateExpressionAsync<bool>("document.querySelector('a.case').classList.contains('opening')"));
        await page.EvaluateExpressionAsync("window.dispatchEvent(new Event('focus'))");
        Assert.Equal(0, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('a.case.opening').length"));

        if (Environment.GetEnvironmentVariable("VANTORELLE_PORTAL_SCREENSHOT") is { Length: > 0 } shot)
            await page.ScreenshotAsync(shot, new ScreenshotOptions { FullPage = true });
        Assert.Empty(blocked);
    }
}
