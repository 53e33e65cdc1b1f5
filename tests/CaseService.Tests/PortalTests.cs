using System.Net;
using System.Text.RegularExpressions;

namespace Vantorelle.CaseService.Tests;

public sealed partial class PortalTests(ServiceFixture f) : IClassFixture<ServiceFixture>
{
    private Task<HttpResponseMessage> SignIn(string user, string password) => f.SignIn(user, password);

    private static string? SessionCookie(HttpResponseMessage res) => Portal.SessionCookie(res);

    private async Task<string> Page(string? cookie)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, "/");
        if (cookie is not null) req.Headers.TryAddWithoutValidation("Cookie", cookie.Split(';')[0]);
        using var res = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("text/html", res.Content.Headers.ContentType?.MediaType);
        return await res.Content.ReadAsStringAsync();
    }

    [GeneratedRegex("href=\"(vantorelle://showModel\\?[^\"]*)\"")]
    private static partial Regex HandOverLink();

    [Fact]
    public async Task SignInThenCaseListHandsOverTokenCaseAndBaseAddress()
    {
        var form = await Page(null);
        Assert.Contains("name=\"user\"", form);
        Assert.Contains("type=\"password\"", form);
        Assert.DoesNotContain("vantorelle://", form);

        using var res = await SignIn(TestCases.UserA, TestCases.PasswordA);
        Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);
        var cookie = SessionCookie(res);
        Assert.NotNull(cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=lax", cookie, StringComparison.OrdinalIgnoreCase);

        var html = await Page(cookie);
        Assert.Contains("王医生", html);
        Assert.Contains("张三", html);
        Assert.Contains("第一人民医院", html);
        Assert.Contains("肺段切除规划", html);
        Assert.DoesNotContain("李四", html); // another user's case
        Assert.Contains($"<span class=\"id\">{TestCases.CaseA}</span>", html);
        Assert.Contains($"<span class=\"date\">{File.GetLastWriteTimeUtc(Path.Combine(f.Cases.CasesDir, TestCases.CaseA, "case.json")):yyyy-MM-dd}</span>", html);
        Assert.DoesNotContain("id=\"case-filter\"", html); // one case: no filter box
        Assert.DoesNotContain("<select", html);

        var links = HandOverLink().Matches(html).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();
        var link = Assert.Single(links);
        var query = new Uri(link).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(["token", "mbiId", "baseUrl"], query.Keys);
        Assert.Equal(TestCases.CaseA, query["mbiId"]);
        var baseUrl = Uri.UnescapeDataString(query["baseUrl"]);
        Assert.Equal(f.Host.PublicBase, baseUrl);
        Assert.DoesNotContain("/", query["baseUrl"]); // percent-encoded

        // The handed-over token opens the case exactly as the viewer asks for it.
        using var record = await f.Http.SendAsync(f.Get(baseUrl + CaseServiceHost.RecordPath + "?mbiId=" + query["mbiId"], query["token"]));
        Assert.Equal(HttpStatusCode.OK, record.StatusCode);
        using var other = await f.Http.SendAsync(f.Get(baseUrl + CaseServiceHost.RecordPath + "?mbiId=" + TestCases.CaseB, query["token"]));
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
    }

    [Theory]
    [InlineData(TestCases.UserA, "wrong")]
    [InlineData(TestCases.UserA, "")]
    [InlineData("nobody", TestCases.PasswordA)]
    [InlineData(TestCases.UserB, TestCases.PasswordA)]
    public async Task WrongCredentialsShowTheFormAgainWithoutASession(string user, string password)
    {
        using var res = await SignIn(user, password);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Null(SessionCookie(res));
        var html = await res.Content.ReadAsStringAsync();
        Assert.Contains("role=\"alert\"", html);
        Assert.DoesNotContain("vantorelle://", html);
    }

    [Fact]
    public async Task SignInNeedsAReadableForm()
    {
        using (var res = await f.Http.PostAsync("/signin", new StringContent("{\"user\":\"doctor\"}", System.Text.Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        var huge = new Dictionary<string, string> { ["user"] = TestCases.UserA, ["password"] = new string('x', 5 * 1024 * 1024) };
        using (var res = await f.Http.PostAsync("/signin", new FormUrlEncodedContent(huge)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
            Assert.Null(SessionCookie(res));
        }
    }

    [Fact]
    public async Task ForgedOrClearedSessionShowsTheSignInForm()
    {
        Assert.DoesNotContain("vantorelle://", await Page(CaseServiceHost.SessionCookie + "=" + new CaseTokens(new byte[32]).Issue(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromHours(1))));
        using var res = await f.Http.PostAsync("/signout", null);
        Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);
        Assert.Contains(res.Headers.GetValues("Set-Cookie"), c => c.StartsWith(CaseServiceHost.SessionCookie + "=;", StringComparison.Ordinal));
    }
}
