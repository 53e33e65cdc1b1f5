/*
 * Attacks the portal of a live host the way a guesser, a foreign site or a careless edit of
 * users.json would, and checks that it holds. Each test gets a ServiceFixture whose host is
 * restarted on a TestClock, so that holds and rechecks expire only when the test moves the time.
 * Sign-ins go through Portal, which fetches the form's token and cookie; a wrong password answers
 * 200, a right one 303 with a session cookie, a held-back one 429. The later tests edit the users
 * file or sign out, and check that tokens issued before stop working.
 */
using System.Net;
using System.Text.RegularExpressions;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Tests;

/// <summary>A clock the test moves.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// Stands still until a test sets it. Only GetUtcNow is replaced; timers and timestamps taken
    /// from this provider still follow real time.
    /// </summary>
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

    /// <summary>
    /// Gives -1 when the header is missing or holds a date, which matches none of the expected
    /// waits.
    /// </summary>
    private static int RetryAfterSeconds(HttpResponseMessage res) => (int)(res.Headers.RetryAfter?.Delta?.TotalSeconds ?? -1);

    [Fact]
    public async Task AUserNameIsHeldBackBrieflyAndForgivenWithinMinutes()
    {
        var user = SignInThrottle.PerUser;
        // These failures are free: each one is answered at once, and the hold begins after the
        // last of them.
        for (var i = 0; i < user.FreeFailures; i++)
            using (var res = await _f.SignIn(TestCases.UserA, "guess" + i)) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        // Held back: even the right password waits, and no session is handed out; other users go on.
        var holds = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            // The right password serves as a probe. It is refused without being counted as another
            // failure, or the waits would grow faster than 2, 4, 8, 16.
            using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA))
            {
                Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
                Assert.Null(Portal.SessionCookie(res));
                holds.Add(RetryAfterSeconds(res));
            }
            // Moves exactly to the end of the hold, where the next try must be let in. That try is
            // wrong again and doubles the following wait.
            _clock.Now += TimeSpan.FromSeconds(holds[^1]);
            using (var res = await _f.SignIn(TestCases.UserA, "still wrong")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
        // All failures so far came from this same address, so this also shows that the address
        // limit has not been reached.
        using (var res = await _f.SignIn(TestCases.UserB, TestCases.PasswordB)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);
        // Doubling from 2 s, never past half a minute, although 14 passwords were wrong.
        Assert.Equal([2, 4, 8, 16], holds[..4]);
        // Never shrinking, with a maximum of 30: after 16 the next doubling would be 32 and is
        // capped.
        Assert.Equal(holds.Order(), holds);
        Assert.Equal(30, holds.Max());

        // A typo some minutes later is a first failure again, and the right password gets in.
        _clock.Now += TimeSpan.FromMinutes(8);
        // Had the old failures still counted, this typo would start a new hold and the right
        // password after it would get 429.
        using (var res = await _f.SignIn(TestCases.UserA, "typo")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);
    }

    [Fact]
    public async Task AnAddressGuessingManyNamesIsHeldBackForEveryName()
    {
        // A new name each time keeps every single name below its own limit, so only the address
        // can cause the hold.
        for (var i = 0; i < SignInThrottle.PerAddress.FreeFailures; i++)
            using (var res = await _f.SignIn("nobody" + i, "x")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // UserB has no failure of its own and the password is right; the refusal is owed to the
        // address alone.
        using (var res = await _f.SignIn(TestCases.UserB, TestCases.PasswordB))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
            Assert.Equal(2, RetryAfterSeconds(res));
        }
        // Each further failure doubles the hold, so that a guesser soon gets one try in several minutes.
        var holds = new List<int> { 2 };
        for (var i = 0; i < 12; i++)
        {
            _clock.Now += TimeSpan.FromSeconds(holds[^1]);
            // The answer does not matter here. The hold has just run out, so this try is let in
            // and its failure sets the next one.
            using (await _f.SignIn("nobody-more" + i, "x")) { }
            using var res = await _f.SignIn(TestCases.UserB, TestCases.PasswordB);
            Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
            holds.Add(RetryAfterSeconds(res));
        }
        Assert.Equal([2, 4, 8, 16], holds[..4]);
        Assert.Equal(holds.Order(), holds);
        // Twelve doublings of 2 would reach 8192 seconds, so a last value of at most 15 minutes
        // proves a cap.
        Assert.InRange(holds[^1], 5 * 60, 15 * 60);
    }

    [Fact]
    public async Task ParallelTriesCheckNoMorePasswordsThanAreFree()
    {
        // One form serves all tries, so that they hit the sign-in together and are not spread out
        // by fetching a page each.
        var form = await Portal.Form(_f.Http);
        var tries = await Task.WhenAll(Enumerable.Range(0, 32).Select(async i =>
        {
            using var res = await Portal.SignIn(_f.Http, TestCases.UserA, "parallel guess " + i, form: form);
            return res.StatusCode;
        }));
        var users = _f.Host.GetService<PortalUsers>();
        // Counts real password checks, not answers. It only holds if a try is booked before its
        // slow hash is computed; booking it afterwards would let many through at once.
        Assert.Equal(SignInThrottle.PerUser.FreeFailures, users.PasswordsChecked);
        Assert.Equal(SignInThrottle.PerUser.FreeFailures, tries.Count(s => s == HttpStatusCode.OK));
        Assert.All(tries, s => Assert.Contains(s, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ForwardedAddressesAreBelievedOnlyFromTrustedProxies(bool trusted)
    {
        // The proxy list is read when the host starts, hence dispose, change, restart.
        await _f.Host.DisposeAsync();
        _f.TrustedProxies = trusted ? ["127.0.0.1"] : [];
        await _f.Restart();
        // A local client naming a new address with every try.
        for (var i = 0; i <= SignInThrottle.PerAddress.FreeFailures; i++)
            using (await _f.SignIn("nobody" + i, "x", forwardedFor: $"198.51.100.{i + 1}")) { }
        // An address not used in the loop, so with a trusted proxy it comes in with a clean count.
        using var res = await _f.SignIn(TestCases.UserB, TestCases.PasswordB, forwardedFor: "198.51.100.200");
        Assert.Equal(trusted ? HttpStatusCode.SeeOther : HttpStatusCode.TooManyRequests, res.StatusCode);
        Assert.Contains(_f.Log.Lines, l => l.Contains(trusted ? "from 198.51.100." : "from 127.0.0.1", StringComparison.Ordinal));
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the plain IPv4 one. IPv6 is counted by its /64,
    /// because a single client commonly has that whole range and could change address at will.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    public void AddressesAreCountedPerClient(string address, string key) =>
        Assert.Equal(key, SignInThrottle.ClientKey(IPAddress.Parse(address)));

    [Fact]
    public async Task PasswordChecksRunAtMostTheConfiguredNumberAtOnce()
    {
        // Built apart from the host, so that the peak covers these eight calls only.
        var users = new PortalUsers(_f.Cases.CasesDir, null, maxConcurrentHashes: 2);
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => users.SignInAsync("nobody" + i, "x", TimeSpan.FromMinutes(1))));
        Assert.All(outcomes, o => Assert.Equal(SignInOutcome.Refused, o.Outcome));
        // The lower bound matters too: a peak of at least 1 shows that unknown names cost a
        // password hash like known ones.
        Assert.InRange(users.PeakConcurrentHashes, 1, 2);
    }

    /// <summary>
    /// A null origin or referer leaves the header out, while the text "null" is sent as it stands.
    /// SELF is replaced in the test, since the host's port is known only at run time.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example", null, true, HttpStatusCode.Forbidden)]
    [InlineData(null, "http://evil.example/page", true, HttpStatusCode.Forbidden)]
    [InlineData(null, null, false, HttpStatusCode.Forbidden)]        // no anti-forgery token
    [InlineData("null", null, true, HttpStatusCode.SeeOther)]       // opaque origin (no-referrer page): the token decides
    [InlineData("SELF", "SELF", true, HttpStatusCode.SeeOther)]
    public async Task SignInFormMustComeFromOurPageWithItsToken(string? origin, string? referer, bool withToken, HttpStatusCode expected)
    {
        // An Origin header has no slash at its end, so the one from BaseAddress is removed.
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
        // A session cookie must come with a success and never with a refusal.
        Assert.Equal(expected == HttpStatusCode.SeeOther, Portal.SessionCookie(res) is not null);

        // A token from another browser's cookie does not fit this one.
        var (_, otherCookie) = await Portal.Form(_f.Http);
        // Token and cookie are both real but come from different page loads. They have to match as
        // a pair, or someone could use a token fetched in their own browser.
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
        // The nonce in the page must be the one in the header, or the browser would not run the
        // script. If the page had no such tag, the search would be for an empty nonce and fail.
        Assert.Contains($"'nonce-{ScriptNonce().Match(await res.Content.ReadAsStringAsync()).Groups[1].Value}'", csp);
        Assert.Equal("DENY", res.Headers.GetValues("X-Frame-Options").Single());
        Assert.Equal("no-referrer", res.Headers.GetValues("Referrer-Policy").Single());
    }

    /// <summary>
    /// In turn: a null user, a null salt, a null case list, users that is no array, the same user
    /// twice, and JSON cut off in the middle.
    /// </summary>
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
        // Taken while the file is still good, so that an address handed out earlier can be tried
        // against the damaged file.
        var payload = (await _f.PayloadUrls(TestCases.CaseA, token))["0000.drc.enc"];

        var path = Path.Combine(_f.Cases.CasesDir, PortalUsers.FileName);
        var good = await File.ReadAllTextAsync(path);
        await File.WriteAllTextAsync(path, damaged);
        // Moved ahead so that the change shows in the time stamp even if both writes fall within
        // the file system's resolution. The repair below uses 20 seconds to differ from this one.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(10));

        for (var i = 0; i < 2; i++) // the first request after the edit and the ones after it alike
        {
            using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
                Assert.Null(Portal.SessionCookie(res));
            }
            // A token issued before gets 503 and not 401: the service cannot tell whether the user
            // still exists, so it neither lets the request in nor calls the token bad.
            using (var res = await _f.Http.SendAsync(_f.Get(RecordUrl, token))) Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
        }
        // A payload address's grant cannot be judged either: the service says to try again later.
        using (var res = await _f.Http.GetAsync(payload)) Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
        Assert.Contains(_f.Log.Lines, l => l.Contains("Error") && l.Contains(PortalUsers.FileName) && l.Contains("Nobody can sign in"));

        await File.WriteAllTextAsync(path, good);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(20));
        using (var res = await _f.SignIn(TestCases.UserA, TestCases.PasswordA)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);
        // The same address works again, so the damaged spell has revoked nothing.
        using (var res = await _f.Http.GetAsync(payload)) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as cp -p, rsync -a or tar x leave it: the same size and time stamp
    public async Task TokenOfAUserRemovedFromUsersFileIsRefused(bool sameStamp)
    {
        var token = _f.Host.IssueToken(TestCases.UserB, [TestCases.CaseB], TimeSpan.FromMinutes(5));
        var path = Path.Combine(_f.Cases.CasesDir, PortalUsers.FileName);
        // Makes the host read the file once, so that the edit below has to replace a list already
        // in memory.
        using (var res = await _f.Http.SendAsync(_f.Get(CaseServiceHost.RecordPath + "?mbiId=" + TestCases.CaseB, token))) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var stamp = File.GetLastWriteTimeUtc(path);
        var before = await File.ReadAllTextAsync(path);
        if (sameStamp)
        {
            // The user renamed in place: not one byte more or less.
            var renamed = before.Replace($"\"{TestCases.UserB}\"", $"\"{TestCases.UserB.ToUpperInvariant()}\"", StringComparison.Ordinal);
            // Guards the premise: with another length the change would show in the file size, and
            // the case would test nothing new.
            Assert.Equal(before.Length, renamed.Length);
            await File.WriteAllTextAsync(path, renamed);
            File.SetLastWriteTimeUtc(path, stamp);
            // Size and stamp reveal nothing here, so the change is found only by the recheck that
            // falls due after RecheckEvery on the service's clock.
            _clock.Now += PortalUsers.RecheckEvery;
        }
        else
        {
            var users = PortalUsers.Read(path).Where(u => u.User != TestCases.UserB).ToList();
            await File.WriteAllTextAsync(path, System.Text.Json.JsonSerializer.Serialize(new { users }));
            // The new stamp is enough on its own; the clock is not moved in this branch, and the
            // next request must already notice.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(10));
        }
        using (var res = await _f.Http.SendAsync(_f.Get(CaseServiceHost.RecordPath + "?mbiId=" + TestCases.CaseB, token))) Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
    }

    /// <summary>
    /// Captures the token from a card's link to the viewer, up to the next parameter or the closing
    /// quote.
    /// </summary>
    [GeneratedRegex("href=\"vantorelle://showModel\\?token=([^&\"]+)")]
    private static partial Regex HandOverToken();

    [Fact]
    public async Task SigningOutRevokesTheTokensTheSessionHandedOut()
    {
        using var signIn = await _f.SignIn(TestCases.UserA, TestCases.PasswordA);
        // Keeps only name=value from Set-Cookie; the attributes after the first semicolon do not
        // belong in a Cookie header.
        var cookie = Portal.SessionCookie(signIn)!.Split(';')[0];
        var page = new HttpRequestMessage(HttpMethod.Get, "/");
        page.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var list = await _f.Http.SendAsync(page);
        var handOver = HandOverToken().Match(await list.Content.ReadAsStringAsync()).Groups[1].Value;
        // Shows that the token works before the sign-out, without which the 401 afterwards would
        // prove little.
        using (var res = await _f.Http.SendAsync(_f.Get(RecordUrl, handOver))) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        var signOut = new HttpRequestMessage(HttpMethod.Post, "/signout");
        signOut.Headers.TryAddWithoutValidation("Cookie", cookie);
        using (var res = await _f.Http.SendAsync(signOut)) Assert.Equal(HttpStatusCode.SeeOther, res.StatusCode);

        using (var res = await _f.Http.SendAsync(_f.Get(RecordUrl, handOver))) Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
        // The browser may still hold the old cookie. It must no longer open a list, so the page
        // may contain no link to the viewer.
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
        // No cookie is sent, so the foreign Origin alone has to be enough for the refusal.
        var req = new HttpRequestMessage(HttpMethod.Post, "/signout");
        req.Headers.TryAddWithoutValidation("Origin", "http://evil.example");
        using var res = await _f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
    }
}
