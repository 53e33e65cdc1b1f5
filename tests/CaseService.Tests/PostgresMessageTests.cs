using System.Net;
using System.Text.Json.Nodes;
using System.Text;
using Vantorelle.CaseFormat;

namespace Vantorelle.CaseService.Tests;

/// <summary>Messages on PostgreSQL: the same behaviour as on SQLite, shared by instances, durable through a server crash.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresMessageTests(PostgresCluster pg)
{
    private static string Body(string caseId, string content) =>
        new JsonObject { [MessageKeys.BusinessId] = caseId, [MessageKeys.Content] = content, [MessageKeys.CreateBy] = "" }.ToJsonString();

    private static async Task<HttpStatusCode> Post(HttpClient http, string token, string content)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, CaseServiceHost.MessageSavePath) { Content = new StringContent(Body(TestCases.CaseA, content), Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await http.SendAsync(req);
        return res.StatusCode;
    }

    private static Task<List<string>> List(HttpClient http, string token) => MessageTests.List(http, token, TestCases.CaseA);

    private static CaseServiceOptions Options(TestCases cases, string database, string data, int postsPerMinute = 0) => new()
    {
        MessagePostsPerMinute = postsPerMinute,
        CasesDir = cases.CasesDir,
        DataDir = Path.Combine(cases.Root, data),
        Urls = "http://127.0.0.1:0",
        SigningKey = "shared signing key of the instances, 32 bytes or more",
        Database = database,
        ConfigureLogging = _ => { },
        LogToFile = false,
    };

    [SkippableFact]
    public async Task TwoInstancesShareMessagesAndSignOuts()
    {
        Skip.If(pg.Unavailable is not null, pg.Unavailable);
        using var cases = new TestCases();
        var db = pg.NewDatabase();
        await using var a = await CaseServiceHost.StartAsync(Options(cases, db, "a"));
        await using var b = await CaseServiceHost.StartAsync(Options(cases, db, "b"));
        using var httpA = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = a.BaseAddress };
        using var httpB = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = b.BaseAddress };
        Assert.StartsWith("postgres://vantorelle@127.0.0.1:", a.MessageDatabase);

        var token = a.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));
        string[] texts = ["第一条 😀", "second \"quoted\"", ""];
        Assert.Equal(HttpStatusCode.OK, await Post(httpA, token, texts[0]));
        Assert.Equal(HttpStatusCode.OK, await Post(httpB, token, texts[1]));
        Assert.Equal(HttpStatusCode.OK, await Post(httpA, token, texts[2]));
        Assert.Equal(texts, await List(httpB, token));
        Assert.Equal(texts, await List(httpA, token));
        // Pages on PostgreSQL as on SQLite: newest first, a cursor for the older ones.
        var (newest, next) = await MessageTests.Page(httpB, token, TestCases.CaseA, "2", null);
        Assert.Equal([texts[2], texts[1]], newest);
        var (oldest, end) = await MessageTests.Page(httpB, token, TestCases.CaseA, "2", next);
        Assert.Equal([texts[0]], oldest);
        Assert.Null(end);

        // A session signed out at one instance is refused by the other.
        using var signIn = await Portal.SignIn(httpA, TestCases.UserA, TestCases.PasswordA);
        var cookie = Portal.SessionCookie(signIn)!.Split(';')[0];
        var session = cookie[(cookie.IndexOf('=') + 1)..];
        Assert.Single(await List(httpB, session), "第一条 😀");
        var signOut = new HttpRequestMessage(HttpMethod.Post, "/signout");
        signOut.Headers.TryAddWithoutValidation("Cookie", cookie);
        using (await httpA.SendAsync(signOut)) { }
        using var refused = new HttpRequestMessage(HttpMethod.Get, CaseServiceHost.MessageListPath + "?mbiId=" + TestCases.CaseA);
        refused.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
        using (var res = await httpB.SendAsync(refused)) Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
    }

    [SkippableFact]
    public async Task InstancesShareThePostingLimit()
    {
        Skip.If(pg.Unavailable is not null, pg.Unavailable);
        using var cases = new TestCases();
        var db = pg.NewDatabase();
        await using var a = await CaseServiceHost.StartAsync(Options(cases, db, "a", postsPerMinute: 3));
        await using var b = await CaseServiceHost.StartAsync(Options(cases, db, "b", postsPerMinute: 3));
        using var httpA = new HttpClient { BaseAddress = a.BaseAddress };
        using var httpB = new HttpClient { BaseAddress = b.BaseAddress };
        var token = a.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(5));
        var racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Post(i % 2 == 0 ? httpA : httpB, token, $"p{i}")));
        Assert.Equal(3, racing.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(5, racing.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.Equal(3, (await List(httpB, token)).Count);
    }

    [SkippableFact]
    public async Task AcknowledgedMessagesSurviveAKill9OfTheDatabaseServer()
    {
        Skip.If(pg.Unavailable is not null, pg.Unavailable);
        using var cases = new TestCases();
        await using var host = await CaseServiceHost.StartAsync(Options(cases, pg.NewDatabase(), "data"));
        using var http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        var token = host.IssueToken(TestCases.UserA, [TestCases.CaseA], TimeSpan.FromMinutes(10));

        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        var refusedWhileDown = 0;
        var phase = 0; // 0 before the crash, 1 down, 2 back up
        var stop = new CancellationTokenSource();
        var next = 0;
        var posters = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var text = "m" + Interlocked.Increment(ref next);
                HttpStatusCode status;
                try { status = await Post(http, token, text); }
                catch (HttpRequestException) { continue; }
                if (status == HttpStatusCode.OK) acknowledged.Add(text);
                else if (Volatile.Read(ref phase) == 1) Interlocked.Increment(ref refusedWhileDown);
            }
        })).ToArray();

        async Task WaitFor(Func<bool> condition)
        {
            for (var i = 0; i < 600 && !condition(); i++) await Task.Delay(50);
            Assert.True(condition());
        }
        await WaitFor(() => acknowledged.Count >= 200);
        Volatile.Write(ref phase, 1);
        pg.KillHard();
        await WaitFor(() => Volatile.Read(ref refusedWhileDown) >= 8);
        var beforeRestart = acknowledged.Count;
        pg.Start();
        Volatile.Write(ref phase, 2);
        await WaitFor(() => acknowledged.Count >= beforeRestart + 100);
        stop.Cancel();
        await Task.WhenAll(posters);

        var stored = await List(http, token);
        Assert.Equal(stored.Count, stored.Distinct().Count());
        Assert.Empty(acknowledged.Except(stored));
    }
}

public sealed class PostgresAddressTests
{
    [Theory]
    [InlineData("postgres://svc:p%40ss@db.example:6543/cases?sslmode=Require", "db.example", 6543, "cases", "svc", "p@ss", "postgres://svc@db.example:6543/cases")]
    [InlineData("postgresql://db.example/", "db.example", 5432, "postgres", null, null, "postgres://db.example/postgres")]
    public void DatabaseAddressBecomesAConnectionWithoutThePasswordInTheLog(string address, string host, int port, string db, string? user, string? password, string location)
    {
        var (connection, shown) = PostgresMessageStore.ConnectionString(address);
        var b = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        Assert.Equal((host, port, db, user, password), (b.Host, b.Port, b.Database, b.Username, b.Password));
        Assert.Equal(location, shown);
    }

    [Theory]
    [InlineData("sqlite:///x.db")]
    [InlineData("postgres:///nohost")]
    [InlineData("postgres://h/db?nosuchsetting=1")]
    public void OtherAddressesAreRefused(string address) =>
        Assert.Throws<ArgumentException>(() => PostgresMessageStore.ConnectionString(address));
}
