using System.Net;

namespace Vantorelle.CaseService.Tests;

/// <summary>A user's case that cannot be read is listed, marked "无法打开" and without a hand-over link, and the log says why.</summary>
public sealed class PortalUnreadableCaseTests
{
    [Fact]
    public async Task CasesThatCannotBeReadAreListedAsNotOpenableAndLogged()
    {
        var f = new ServiceFixture();
        var broken = Path.Combine(f.Cases.CasesDir, "broken-case");
        Directory.CreateDirectory(broken);
        File.WriteAllText(Path.Combine(broken, "case.json"), "{\"modelInfo\":");
        PortalUsers.AddOrReplace(f.Cases.CasesDir, PasswordHash.Create("triage", "triage-pass", null, [TestCases.CaseA, "broken-case", "gone-case"]));
        await f.InitializeAsync();
        try
        {
            using var res = await f.SignIn("triage", "triage-pass");
            var req = new HttpRequestMessage(HttpMethod.Get, "/");
            req.Headers.TryAddWithoutValidation("Cookie", Portal.SessionCookie(res)!.Split(';')[0]);
            using var page = await f.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            var html = await page.Content.ReadAsStringAsync();

            // Three cards for three assigned cases: one to open, two marked.
            Assert.Contains("我的病例 <span class=\"count\">3</span>", html);
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(html, "href=\"vantorelle://showModel"));
            foreach (var id in new[] { "broken-case", "gone-case" })
            {
                var card = html[html.IndexOf($"data-mbi-id=\"{id}\"", StringComparison.Ordinal)..];
                card = card[..card.IndexOf("</li>", StringComparison.Ordinal)];
                Assert.Contains("无法打开", card);
                Assert.DoesNotContain("vantorelle://", card);
            }
            Assert.Contains("case broken-case of triage is listed as not openable: case.json cannot be read", f.Log.All);
            Assert.Contains("case gone-case of triage is listed as not openable: there is no case folder of this id", f.Log.All);
        }
        finally
        {
            await f.DisposeAsync();
        }
    }
}
