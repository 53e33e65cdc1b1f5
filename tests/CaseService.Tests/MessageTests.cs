/*
 * Checks the message endpoints of a running CaseServiceHost over real HTTP: what is stored,
 * refused, paged and held back by the post limit. xUnit builds a new class instance per test case
 * and awaits InitializeAsync before it and DisposeAsync after it, so each case has its own
 * ServiceFixture. MessageTests posts bodies shaped like the viewer's and reads them back through
 * List, which follows the cursors that Page returns. MessagePagingTests borrows those two helpers,
 * but first restarts the fixture's host on a TestClock, so that the post limit recovers only when
 * a test moves the clock.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Vantorelle.CaseFormat;

namespace Vantorelle.CaseService.Tests;

public sealed class MessageTests : IAsyncLifetime
{
    private readonly ServiceFixture _f = new();

    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>The message record exactly as the viewer writes it: compact, every non-ASCII character as a \u escape.</summary>
    private static string ViewerRecord(string caseId, string content)
    {
        var escaped = new StringBuilder();
        foreach (var ch in content)
        {
            if (ch == '"' || ch == '\\') escaped.Append('\\').Append(ch);
            else if (ch == '\n') escaped.Append("\\n");
            else if (ch < 0x20 || ch > 0x7E) escaped.Append($"\\u{(int)ch:x4}");
            else escaped.Append(ch);
        }
        // emCreateBy goes out empty, so an author found in the saved message cannot have come from
        // this body.
        return "{\"emBusinessId\":\"" + caseId + "\",\"emContent\":\"" + escaped + "\",\"emCreateBy\":\"\",\"emCreateByName\":\"\",\"emCreateTime\":\"\"," +
               "\"emDeleteFlag\":0,\"emId\":\"\",\"emStates\":\"\",\"emType\":\"\",\"emUpdateBy\":\"\",\"emUpdateByName\":\"\",\"emUpdateTime\":\"\",\"pkVal\":\"\"}";
    }

    private static Task<HttpResponseMessage> Post(HttpClient http, string? token, string body) => Post(http, token, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Sends the bytes untouched, which lets a test post a body that is not valid UTF-8. A null
    /// token leaves the Authorization header out. The caller disposes the response.
    /// </summary>
    private static async Task<HttpResponseMessage> Post(HttpClient http, string? token, byte[] body)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, CaseServiceHost.MessageSavePath)
        {
            Content = new ByteArrayContent(body),
        };
        req.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=UTF-8");
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return await http.SendAsync(req);
    }

    /// <summary>Every message of the case, oldest first, read page by page.</summary>
    internal static async Task<List<string>> List(HttpClient http, string token, string caseId, int? pageSize = null)
    {
        // Pages arrive newest first and are appended in that order, so one reversal at the end
        // puts the whole case oldest first: [m4, m3], [m2, m1], [m0] becomes m0 to m4. A case
        // without messages gives one empty page without a cursor, and an empty list.
        var all = new List<string>();
        string? cursor = null;
        do
        {
            var (texts, next) = await Page(http, token, caseId, pageSize?.ToString(), cursor);
            // A cursor promises older messages. Failing here also keeps the loop from going round
            // on pages that bring nothing.
            Assert.False(texts.Count == 0 && next is not null, "an empty page with a cursor");
            all.AddRange(texts);
            cursor = next;
        } while (cursor is not null);
        all.Reverse();
        return all;
    }

    /// <summary>
    /// Reads one page and insists on 200, so a request that should be refused has to be sent
    /// without this helper. pageSize is text so that a test can pass any value.
    /// </summary>
    internal static async Task<(List<string> Texts, string? Next)> Page(HttpClient http, string token, string caseId, string? pageSize, string? before)
    {
        // A null argument leaves its parameter out, and the service then uses its default. Values
        // are not URL-escaped here, so they must already fit into a query.
        var query = $"?mbiId={caseId}" + (pageSize is null ? "" : $"&{CasePaths.MessagePageSize}={pageSize}") + (before is null ? "" : $"&{CasePaths.MessageBefore}={before}");
        var req = new HttpRequestMessage(HttpMethod.Get, CaseServiceHost.MessageListPath + query);
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var body = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        // A missing cursor and a JSON null both come out as null, which ends the loop in List. A
        // cursor that is not a JSON string would throw in the cast.
        return (body["data"]!.AsArray().Select(m => (string)m![MessageKeys.Content]!).ToList(), (string?)body[CasePaths.MessageNext]);
    }

    [Fact]
    public async Task MessagesAreStoredAndSurviveARestart()
    {
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        // Covers the escapes ViewerRecord writes (quote, backslash, newline, non-ASCII) and the
        // empty text, which is a valid message, unlike a missing emContent.
        string[] texts = ["请注意右肺上叶的结节 \"A\\B\"\n第二行", "", "plain ascii"];
        foreach (var t in texts)
        {
            using var res = await Post(_f.Http, token, ViewerRecord(TestCases.CaseA, t));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            var saved = JsonNode.Parse(await res.Content.ReadAsStringAsync())!["data"]!;
            // The posted record names no author, so this value has to come from the token.
            Assert.Equal(TestCases.UserA, (string?)saved[MessageKeys.CreateBy]);
        }
        Assert.Equal(texts, await List(_f.Http, token, TestCases.CaseA));

        // A second service on the same data folder: same signing key, same messages.
        await _f.Host.DisposeAsync();
        // The first host is gone by now, so what the new one lists was read from the data folder.
        // The token issued earlier still has to be accepted.
        await using var again = await CaseServiceHost.StartAsync(_f.Options());
        using var http = new HttpClient { BaseAddress = again.BaseAddress };
        Assert.Equal(texts, await List(http, token, TestCases.CaseA));
        using (var res = await Post(http, token, ViewerRecord(TestCases.CaseA, "after restart")))
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal([.. texts, "after restart"], await List(http, token, TestCases.CaseA));
        await _f.InitializeAsync(); // fixture disposal expects a live host
    }

    /// <summary>
    /// The rows cover broken JSON, missing or mistyped fields, repeated keys at the top and nested,
    /// and lone surrogates in a value, a nested value and a key. An unknown case gives 404 although
    /// the token does not list it, while a known case outside the token gives 403. The words in
    /// capitals are not sent as they stand; the test swaps them for a body, a token or raw bytes.
    /// </summary>
    [Theory]
    [InlineData("not json at all", HttpStatusCode.BadRequest)]
    [InlineData("[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":5}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emContent\":\"x\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"x\"", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"x\",\"emContent\":\"y\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"x\",\"emStates\":{\"a\":1,\"a\":2}}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"\\ud800\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"\\udc00x\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"x\",\"emCreateBy\":\"\\ud800\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"x\",\"emStates\":[{\"a\":\"\\udfff\"}]}", HttpStatusCode.BadRequest)]
    [InlineData("{\"emBusinessId\":\"CASE-001\",\"emContent\":\"x\",\"\\ud83d\":\"\"}", HttpStatusCode.BadRequest)]
    [InlineData("BADUTF8", HttpStatusCode.BadRequest)]
    [InlineData("LONG", HttpStatusCode.BadRequest)]
    [InlineData("HUGE", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("{\"emBusinessId\":\"NO-SUCH\",\"emContent\":\"x\"}", HttpStatusCode.NotFound)]
    [InlineData("{\"emBusinessId\":\"case_002\",\"emContent\":\"x\"}", HttpStatusCode.Forbidden)]
    [InlineData("NOTOKEN", HttpStatusCode.Unauthorized)]
    [InlineData("EXPIRED", HttpStatusCode.Unauthorized)]
    public async Task BadPostsGetAClearErrorAndStoreNothing(string body, HttpStatusCode expected)
    {
        // Stays valid in every row, because the closing check reads the list with it even when the
        // post itself goes out with no token or an expired one.
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        // Has to be chosen before body is replaced below, since the row's keyword is lost then. A
        // lifetime of minus two minutes gives a token that has already expired.
        var sendToken = body switch { "NOTOKEN" => null, "EXPIRED" => _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(-2)), _ => token };
        // LONG is one character over the 2000 that MessageAtTheLengthLimitIsAccepted allows;
        // escaped it is only about 12 KB, so it fails on length with 400. HUGE breaks the length
        // rule too, but must get 413, so the size of the body is judged first.
        body = body switch
        {
            "LONG" => ViewerRecord(TestCases.CaseA, new string('字', 2001)),
            "HUGE" => ViewerRecord(TestCases.CaseA, new string('x', 70_000)),
            "NOTOKEN" or "EXPIRED" => ViewerRecord(TestCases.CaseA, "x"),
            _ => body,
        };
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it. Encoding a string
        // never produces such bytes, so they are spliced in between two valid halves.
        byte[] bytes = body == "BADUTF8"
            ? [.. "{\"emBusinessId\":\"CASE-001\",\"emContent\":\"a"u8, 0xC3, 0x28, .. "\"}"u8]
            : Encoding.UTF8.GetBytes(body);
        using var res = await Post(_f.Http, sendToken, bytes);
        Assert.Equal(expected, res.StatusCode);
        var error = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        Assert.False(string.IsNullOrEmpty((string?)error["msg"]));
        // A refused post must leave no trace, whichever check turned it down.
        Assert.Empty(await List(_f.Http, token, TestCases.CaseA));
    }

    [Fact]
    public async Task ParallelPostsAreAllStored()
    {
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        // Select is lazy: the posts start when Task.WhenAll walks the sequence, and none waits for
        // the one before. Their number must stay within the fixture's PostsPerMinute, or some
        // would get 429.
        var posts = Enumerable.Range(0, 24).Select(async i =>
        {
            using var res = await Post(_f.Http, token, ViewerRecord(TestCases.CaseA, $"m{i}"));
            return res.StatusCode;
        });
        Assert.All(await Task.WhenAll(posts), s => Assert.Equal(HttpStatusCode.OK, s));
        var stored = await List(_f.Http, token, TestCases.CaseA);
        // The order of arrival is open, so both sides are sorted as text; what counts is that
        // nothing is lost or stored twice.
        Assert.Equal(Enumerable.Range(0, 24).Select(i => $"m{i}").Order(), stored.Order());
    }

    /// <summary>
    /// Together with the LONG row this pins the limit between 2000 and 2001. The emoji row holds
    /// 4000 UTF-16 units and still passes, so characters are counted and not units.
    /// </summary>
    [Theory]
    [InlineData("字")]
    [InlineData("😀")] // two UTF-16 units, one character
    public async Task MessageAtTheLengthLimitIsAccepted(string character)
    {
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        var text = string.Concat(Enumerable.Repeat(character, 2000));
        using var res = await Post(_f.Http, token, ViewerRecord(TestCases.CaseA, text));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal([text], await List(_f.Http, token, TestCases.CaseA));
    }
}

/// <summary>Messages read a page at a time, and posted no faster than the limit.</summary>
public sealed class MessagePagingTests : IAsyncLifetime
{
    private readonly ServiceFixture _f = new();
    private readonly TestClock _clock = new();

    /// <summary>
    /// The host takes its clock when it starts, so Time has to be set between disposing the first
    /// host and Restart.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _f.InitializeAsync();
        await _f.Host.DisposeAsync();
        _f.Time = _clock;
        await _f.Restart();
    }

    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Issued by the host running at the time of the call, and good for one case only.
    /// </summary>
    private string Token(string user = TestCases.UserA, string caseId = TestCases.CaseA) =>
        _f.Host.IssueToken(user, [caseId], TimeSpan.FromMinutes(10));

    /// <summary>
    /// Sends just the two fields that the service requires, without the rest of the viewer's
    /// record.
    /// </summary>
    private static async Task<HttpResponseMessage> Post(HttpClient http, string token, string caseId, string text)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, CaseServiceHost.MessageSavePath)
        {
            Content = new StringContent(new JsonObject { [MessageKeys.BusinessId] = caseId, [MessageKeys.Content] = text }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return await http.SendAsync(req);
    }

    [Fact]
    public async Task PagesGoFromNewestToOldestAndMessagesPostedMeanwhileShiftNothing()
    {
        // Writes straight into the data folder the host uses, because 205 posts over HTTP would
        // run into the post limit.
        var store = new MessageStore(_f.Cases.DataDir);
        for (var i = 0; i < 205; i++) await store.AddAsync(TestCases.CaseA, $"m{i}", TestCases.UserA, DateTimeOffset.UtcNow);
        // A newer message in another case: it must neither show up in CaseA's pages nor take a
        // place in them.
        await store.AddAsync(TestCases.CaseB, "other case", TestCases.UserB, DateTimeOffset.UtcNow);
        var token = Token();

        var (first, next) = await MessageTests.Page(_f.Http, token, TestCases.CaseA, null, null);
        // The default page holds 100: of m0 to m204 the newest are m204 down to m105.
        Assert.Equal(Enumerable.Range(105, 100).Reverse().Select(i => $"m{i}"), first);
        await store.AddAsync(TestCases.CaseA, "posted while scrolling", TestCases.UserA, DateTimeOffset.UtcNow);
        // A pageSize of 1000 is cut to 100 and not refused. The page starts at m104 although a
        // message has come in since; paging by offset would have repeated m105.
        var (second, after) = await MessageTests.Page(_f.Http, token, TestCases.CaseA, "1000", next);
        Assert.Equal(Enumerable.Range(5, 100).Reverse().Select(i => $"m{i}"), second);
        var (last, end) = await MessageTests.Page(_f.Http, token, TestCases.CaseA, null, after);
        Assert.Equal(["m4", "m3", "m2", "m1", "m0"], last);
        Assert.Null(end);

        // 206 messages at 7 a page make 29 full pages and one of 3, so a slip at a page border
        // would show as a gap or a repeat.
        Assert.Equal([.. Enumerable.Range(0, 205).Select(i => $"m{i}"), "posted while scrolling"], await MessageTests.List(_f.Http, token, TestCases.CaseA, pageSize: 7));
        // A full page with nothing older behind it must carry no cursor either.
        var (single, none) = await MessageTests.Page(_f.Http, Token(TestCases.UserB, TestCases.CaseB), TestCases.CaseB, "1", null);
        Assert.Equal(["other case"], single);
        Assert.Null(none);
    }

    /// <summary>
    /// An empty pageSize counts as a bad value, not as a missing one, and the last row is too large
    /// for a 64-bit integer. Only a size that is too big is tolerated, as the paging test shows.
    /// </summary>
    [Theory]
    [InlineData("pageSize=0")]
    [InlineData("pageSize=-1")]
    [InlineData("pageSize=ten")]
    [InlineData("pageSize=")]
    [InlineData("before=abc")]
    [InlineData("before=0")]
    [InlineData("before=99999999999999999999")]
    public async Task ABadPageRequestIsRefused(string query)
    {
        var req = _f.Get($"{CaseServiceHost.MessageListPath}?mbiId={TestCases.CaseA}&{query}", Token());
        using var res = await _f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
    }

    [Fact]
    public async Task PostingIsLimitedPerTokenAndPerCase()
    {
        var (first, second, otherCase) = (Token(), Token(), Token(TestCases.UserB, TestCases.CaseB));
        // The clock stands still, so no post is earned back during the loop and the allowance is
        // used up exactly.
        for (var i = 0; i < _f.PostsPerMinute; i++)
            using (var res = await Post(_f.Http, first, TestCases.CaseA, $"m{i}")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        foreach (var token in new[] { first, second }) // the same case with a token of its own is held back as well
            using (var res = await Post(_f.Http, token, TestCases.CaseA, "one too many"))
            {
                Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
                // One post comes back every 60 / PostsPerMinute seconds; at 30 a minute that would
                // be 2 seconds. This is integer division, so the fixture's limit should divide 60
                // evenly.
                Assert.Equal(TimeSpan.FromSeconds(60 / _f.PostsPerMinute), res.Headers.RetryAfter?.Delta);
            }
        using (var res = await Post(_f.Http, otherCase, TestCases.CaseB, "elsewhere")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        // One interval frees one post for the case. The second token spends it, so the first is
        // refused again although it has posted nothing since.
        _clock.Now += TimeSpan.FromSeconds(60 / _f.PostsPerMinute);
        using (var res = await Post(_f.Http, second, TestCases.CaseA, "after the wait")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using (var res = await Post(_f.Http, first, TestCases.CaseA, "again too soon")) Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
        var stored = await MessageTests.List(_f.Http, first, TestCases.CaseA);
        Assert.Equal([.. Enumerable.Range(0, _f.PostsPerMinute).Select(i => $"m{i}"), "after the wait"], stored);
    }

    [Fact]
    public async Task PostsRacingEachOtherGetNoMoreThanTheLimitAndInstancesShareIt()
    {
        var token = Token();
        // Ten posts more than allowed, started together on a clock that stands still: exactly ten
        // must be refused, which fails if checking and counting a post can be interleaved.
        var racing = await Task.WhenAll(Enumerable.Range(0, _f.PostsPerMinute + 10).Select(async i =>
        {
            using var res = await Post(_f.Http, token, TestCases.CaseA, $"r{i}");
            return res.StatusCode;
        }));
        Assert.Equal(_f.PostsPerMinute, racing.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(10, racing.Count(s => s == HttpStatusCode.TooManyRequests));

        // A second instance on the same message database counts the same buckets.
        await using var other = await CaseServiceHost.StartAsync(_f.Options());
        using var http = new HttpClient { BaseAddress = other.BaseAddress };
        // The token is fresh and this instance has taken no post yet, so the refusal can only come
        // from counts kept in the shared database.
        using (var res = await Post(http, Token(), TestCases.CaseA, "via the other instance")) Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
        Assert.Equal(_f.PostsPerMinute, (await MessageTests.List(_f.Http, token, TestCases.CaseA)).Count);
    }
}
