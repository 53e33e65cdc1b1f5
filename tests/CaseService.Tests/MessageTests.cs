using System.Net;
using System.Text;
using System.Text.Json.Nodes;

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
        return "{\"emBusinessId\":\"" + caseId + "\",\"emContent\":\"" + escaped + "\",\"emCreateBy\":\"\",\"emCreateByName\":\"\",\"emCreateTime\":\"\"," +
               "\"emDeleteFlag\":0,\"emId\":\"\",\"emStates\":\"\",\"emType\":\"\",\"emUpdateBy\":\"\",\"emUpdateByName\":\"\",\"emUpdateTime\":\"\",\"pkVal\":\"\"}";
    }

    private static Task<HttpResponseMessage> Post(HttpClient http, string? token, string body) => Post(http, token, Encoding.UTF8.GetBytes(body));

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

    private static async Task<List<string>> List(HttpClient http, string token, string caseId)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, CaseServiceHost.MessageListPath + "?mbiId=" + caseId);
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var data = JsonNode.Parse(await res.Content.ReadAsStringAsync())!["data"]!.AsArray();
        return data.Select(m => (string)m!["emContent"]!).ToList();
    }

    [Fact]
    public async Task MessagesAreStoredAndSurviveARestart()
    {
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        string[] texts = ["请注意右肺上叶的结节 \"A\\B\"\n第二行", "", "plain ascii"];
        foreach (var t in texts)
        {
            using var res = await Post(_f.Http, token, ViewerRecord(TestCases.CaseA, t));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            var saved = JsonNode.Parse(await res.Content.ReadAsStringAsync())!["data"]!;
            Assert.Equal(TestCases.UserA, (string?)saved["emCreateBy"]);
        }
        Assert.Equal(texts, await List(_f.Http, token, TestCases.CaseA));

        // A second service on the same data folder: same signing key, same messages.
        await _f.Host.DisposeAsync();
        await using var again = await CaseServiceHost.StartAsync(_f.Options());
        using var http = new HttpClient { BaseAddress = again.BaseAddress };
        Assert.Equal(texts, await List(http, token, TestCases.CaseA));
        using (var res = await Post(http, token, ViewerRecord(TestCases.CaseA, "after restart")))
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal([.. texts, "after restart"], await List(http, token, TestCases.CaseA));
        await _f.InitializeAsync(); // fixture disposal expects a live host
    }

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
    [InlineData("BADUTF8", HttpStatusCode.BadRequest)]
    [InlineData("LONG", HttpStatusCode.BadRequest)]
    [InlineData("HUGE", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("{\"emBusinessId\":\"NO-SUCH\",\"emContent\":\"x\"}", HttpStatusCode.NotFound)]
    [InlineData("{\"emBusinessId\":\"case_002\",\"emContent\":\"x\"}", HttpStatusCode.Forbidden)]
    [InlineData("NOTOKEN", HttpStatusCode.Unauthorized)]
    [InlineData("EXPIRED", HttpStatusCode.Unauthorized)]
    public async Task BadPostsGetAClearErrorAndStoreNothing(string body, HttpStatusCode expected)
    {
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        var sendToken = body switch { "NOTOKEN" => null, "EXPIRED" => _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(-2)), _ => token };
        body = body switch
        {
            "LONG" => ViewerRecord(TestCases.CaseA, new string('字', 2001)),
            "HUGE" => ViewerRecord(TestCases.CaseA, new string('x', 70_000)),
            "NOTOKEN" or "EXPIRED" => ViewerRecord(TestCases.CaseA, "x"),
            _ => body,
        };
        byte[] bytes = body == "BADUTF8"
            ? [.. "{\"emBusinessId\":\"CASE-001\",\"emContent\":\"a"u8, 0xC3, 0x28, .. "\"}"u8]
            : Encoding.UTF8.GetBytes(body);
        using var res = await Post(_f.Http, sendToken, bytes);
        Assert.Equal(expected, res.StatusCode);
        var error = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        Assert.False(string.IsNullOrEmpty((string?)error["msg"]));
        Assert.Empty(await List(_f.Http, token, TestCases.CaseA));
    }

    [Fact]
    public async Task ParallelPostsAreAllStored()
    {
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        var posts = Enumerable.Range(0, 24).Select(async i =>
        {
            using var res = await Post(_f.Http, token, ViewerRecord(TestCases.CaseA, $"m{i}"));
            return res.StatusCode;
        });
        Assert.All(await Task.WhenAll(posts), s => Assert.Equal(HttpStatusCode.OK, s));
        var stored = await List(_f.Http, token, TestCases.CaseA);
        Assert.Equal(Enumerable.Range(0, 24).Select(i => $"m{i}").Order(), stored.Order());
    }

    [Fact]
    public async Task MessageAtTheLengthLimitIsAccepted()
    {
        var token = _f.Host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));
        var text = new string('字', 2000);
        using var res = await Post(_f.Http, token, ViewerRecord(TestCases.CaseA, text));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal([text], await List(_f.Http, token, TestCases.CaseA));
    }
}
