using System.Net;
using System.Text.RegularExpressions;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Tests;

/// <summary>A clock the test moves.</summary>
public sealed class TestClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 8, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Abuse of the portal: guessing, forged forms, damaged or edited users.json, sign-out.</summary>
public sealed partial class PortalSecurityTests : IAsyncLifetime
{
    private readonly ServiceFixture _f = new();
    private readonly TestClock _clock = new();

    public async Task InitializeAsync()
    {
        await _f.InitializeAsync();
        // A host of its own whose sign-in limits follow the test's clock.
        await _f.Host.DisposeAsync();
        _f.Time = _clock;
        await _f.Restart();
    }

    public Task DisposeAsync() => _f.DisposeAsync();

    private string RecordUrl => CaseServiceHost.RecordPath + "?mbiId=" + TestCases.CaseA;

    [Fact]
    public async Task RepeatedFailuresLockTheUserThenTheAddressWithBackoffAndRetryAfter()
    {
        for (var i = 0; i < SignInThrottle.FreeFailuresPerUser; i++)
            using (var res = await _f.SignIn(TestCases.UserA, "guess" + i)) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        // Locked: even the right password is held back, and no session is handed out.
        using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
            Assert.Null(Portal.SessionCookie(res));
            Assert.Equal(SignInThrottle.FirstLock, res.Headers.RetryAfter?.Delta);
        }
        // Another user from the same address is not locked yet.
        using (var res = await _f.SignIn(TestCases.UserB, TestCases.PasswordB)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);

        // After the wait, one more failure locks for twice as long.
        _clock.Now += SignInThrottle.FirstLock;
        using (var res = await _f.SignIn(TestCases.UserA, "again")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA))
            Assert.Equal(2 * SignInThrottle.FirstLock, res.Headers.RetryAfter?.Delta);
        _clock.Now += 2 * SignInThrottle.FirstLock;
        using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);

        // Many names guessed from one address lock the address for every name.
        for (var i = 0; i < SignInThrottle.FreeFailuresPerAddress; i++)
            using (await _f.SignIn("nobody" + i, "x")) { }
        using (var res = await _f.SignIn(TestCases.UserB, TestCases.PasswordB))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
            Assert.True(res.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public async Task PasswordChecksRunAtMostTheConfiguredNumberAtOnce()
    {
        var users = new PortalUsers(_f.Cases.CasesDir, null, maxConcurrentHashes: 2);
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => users.SignInAsync("nobody" + i, "x", TimeSpan.FromMinutes(1))));
        Assert.All(outcomes, o => Assert.Equal(SignInOutcome.Refused, o.Outcome));
        Assert.InRange(users.PeakConcurrentHashes, 1, 2);
    }

    [Theory]
    [InlineData("http://evil.example", null, true, HttpStatusCode.Forbidden)]
    [InlineData(null, "http://evil.example/page", true, HttpStatusCode.Forbidden)]
    [InlineData(null, null, false, HttpStatusCode.Forbidden)]        // no anti-forgery token
    [InlineData("null", null, true, HttpStatusCode.SeeOther)]       // opaque origin (no-referrer page): the token decides
    [InlineData("SELF", "SELF", true, HttpStatusCode.SeeOther)]
    public async Task SignInFormMustComeFromOurPageWithItsToken(string? origin, string? referer, bool withToken, HttpStatusCode expected)
    {
        var self = _f.Host.BaseAddress.ToString().TrimEnd('/');
        var (field, cookie) = await Portal.Form(_f.Http);
        var req = new HttpRequestMessage(HttpMethod.Post, "/signin")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["user"] = TestCases.UserA,
                ["password"] = TestCases.PasswordA,
                [SignInForms.Field] = withToken ? field : "",
            }),
        };
        req.Headers.TryAddWithoutValidation("Cookie", cookie);
        if (origin is not null) req.Headers.TryAddWithoutValidation("Origin", origin == "SELF" ? self : origin);
        if (referer is not null) req.Headers.TryAddWithoutValidation("Referer", referer == "SELF" ? self + "/" : referer);
        using var res = await _f.Http.SendAsync(req);
        Assert.Equal(expected, res.StatusCode);
        Assert.Equal(expected == HttpStatusCode.SeeOther, Portal.SessionCookie(res) is not null);

        // A token from another browser's cookie does not fit this one.
        var (_, otherCookie) = await Portal.Form(_f.Http);
        using var mixed = await Portal.SignIn(_f.Http, TestCases.UserA, TestCases.PasswordA, form: (field, otherCookie));
        Assert.Equal(HttpStatusCode.Forbidden, mixed.StatusCode);
    }

    [GeneratedRegex("<script nonce=\"([^\"]+)\"")]
    private static partial Regex ScriptNonce();

    [Fact]
    public async Task PortalPagesSendAContentPolicyAndNoFramingOrReferrer()
    {
        using var res = await _f.Http.GetAsync("/");
        var csp = string.Join(";", res.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("frame-ancestors 'none'", csp);
        Assert.Contains("form-action 'self'", csp);
        Assert.DoesNotContain("unsafe-inline", csp);
        Assert.Contains($"'nonce-{ScriptNonce().Match(await res.Content.ReadAsStringAsync()).Groups[1].Value}'", csp);
        Assert.Equal("DENY", res.Headers.GetValues("X-Frame-Options").Single());
        Assert.Equal("no-referrer", res.Headers.GetValues("Referrer-Policy").Single());
    }

    public static TheoryData<string> DamagedUsers => new()
    {
        """{"users":[null]}""",
        """{"users":[{"user":"doctor","salt":null,"hash":"x","cases":[]}]}""",
        """{"users":[{"user":"doctor","salt":"c2FsdA==","hash":"aGFzaA==","cases":null}]}""",
        """{"users":5}""",
        """{"users":[{"user":"doctor","salt":"c2FsdA==","hash":"aGFzaA==","cases":[]},{"user":"doctor","salt":"c2FsdA==","hash":"aGFzaA==","cases":[]}]}""",
        "{\"users\":[",
    };

    [Theory]
    [MemberData(nameof(DamagedUsers))]
    public async Task DamagedUsersFileFailsClosedAndKeepsTheRestUp(string damaged)
    {
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));
        using (var ok = await _f.Http.SendAsync(_f.Get(RecordUrl, token))) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        var path = Path.Combine(_f.Cases.CasesDir, PortalUsers.FileName);
        var good = await File.ReadAllTextAsync(path);
        await File.WriteAllTextAsync(path, damaged);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(10));

        for (var i = 0; i < 2; i++) // the first request after the edit and the ones after it alike
        {
            using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
                Assert.Null(Portal.SessionCookie(res));
            }
            using (var res = await _f.Http.SendAsync(_f.Get(RecordUrl, token))) Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
        }
        using (var res = await _f.Http.GetAsync($"{CaseServiceHost.FilesPath}/{TestCases.CaseA}/0000.drc.enc")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Contains(_f.Log.Lines, l => l.Contains("Error") && l.Contains(PortalUsers.FileName) && l.Contains("Nobody can sign in"));

        await File.WriteAllTextAsync(path, good);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(20));
        using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);
    }

    [Fact]
    public async Task TokenOfAUserRemovedFromUsersFileIsRefused()
    {
        var token = _f.Host.IssueToken(TestCases.UserB, [TestCases.CaseB], TimeSpan.FromMinutes(5));
        var path = Path.Combine(_f.Cases.CasesDir, PortalUsers.FileName);
        var users = PortalUsers.Read(path).Where(u => u.User != TestCases.UserB).ToList();
        await File.WriteAllTextAsync(path, System.Text.Json.JsonSerializer.Serialize(new { users }));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(10));
        using var res = await _f.Http.SendAsync(_f.Get(CaseServiceHost.RecordPath + "?mbiId=" + TestCases.CaseB, token));
        Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
    }

    [GeneratedRegex("href=\"vantorelle://showModel\\?token=([^&\"]+)")]
    private static partial Regex HandOverToken();

    [Fact]
    public async Task SigningOutRevokesTheTokensTheSessionHandedOut()
    {
        using var signIn = await _f.SignIn(TestCases.UserA, TestCases.PasswordA);
        var cookie = Portal.SessionCookie(signIn)!.Split(';')[0];
        var page = new HttpRequestMessage(HttpMethod.Get, "/");
        page.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var list = await _f.Http.SendAsync(page);
        var handOver = HandOverToken().Match(await list.Content.ReadAsStringAsync()).Groups[1].Value;
        using (var res = await _f.Http.SendAsync(_f.Get(RecordUrl, handOver))) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        var signOut = new HttpRequestMessage(HttpMethod.Post, "/signout");
        signOut.Headers.TryAddWithoutValidation("Cookie", cookie);
        using (var res = await _f.Http.SendAsync(signOut)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);

        using (var res = await _f.Http.SendAsync(_f.Get(RecordUrl, handOver))) Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
        var again = new HttpRequestMessage(HttpMethod.Get, "/");
        again.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var form = await _f.Http.SendAsync(again);
        Assert.DoesNotContain("vantorelle://", await form.Content.ReadAsStringAsync());
        // Another session of the same user goes on.
        var other = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));
        using (var res = await _f.Http.SendAsync(_f.Get(RecordUrl, other))) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
    }

    [Fact]
    public async Task SignOutFromAnotherSiteIsRefused()
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/signout");
        req.Headers.TryAddWithoutValidation("Origin", "http://evil.example");
        using var res = await _f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
    }
}
