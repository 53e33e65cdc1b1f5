/*
 * Serves the portal page, case records, payload files and messages with ASP.NET Core. StartAsync
 * builds the web application, constructs the host, whose constructor creates the stores and maps
 * the routes, then starts listening and only afterwards fills in the bound addresses. Requests
 * pass through Guard, inside LogRequest when logging is on, before they reach a handler. The
 * record and message handlers take a bearer token through Authorize, while the portal keeps a
 * token from the same issuer in a cookie, read by Session. Handlers run concurrently and share the
 * catalog, user list, message store and token service held in the fields.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Vantorelle.CaseService;

/// <summary>
/// A running case service: portal page, case records, payload files and messages over HTTP.
/// </summary>
public sealed class CaseServiceHost : IAsyncDisposable
{
    public const string RecordPath = "/talvisk/threed/modelBaseInfo/v1/getJsonWithStl";
    public const string MessageSavePath = "/talvisk/threed/evaluateMessageEm/v1/save";
    public const string MessageListPath = "/talvisk/threed/evaluateMessageEm/v1/list";
    public const string FilesPath = "/talvisk/files";
    public const string SessionCookie = "vantorelle_portal";
    /// <summary>
    /// Limit on the raw JSON body, 65,536 bytes. The text inside it has its own limit, counted in
    /// characters, in the options.
    /// </summary>
    private const int MaxMessageBodyBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private readonly WebApplication _app;
    private readonly CaseServiceOptions _options;
    private readonly CaseCatalog _catalog;
    private readonly PortalUsers _users;
    private readonly MessageStore _messages;
    private readonly CaseTokens _tokens;
    private readonly ILogger _log;
    private readonly ILogger _requests;
    private readonly string? _configuredBase;
    /// <summary>
    /// Stays null when the service listens on wildcard addresses alone; the base then comes from
    /// each request.
    /// </summary>
    private string? _boundBase;

    /// <summary>
    /// Runs before the application starts, because middleware and routes have to be in place by
    /// then. An exception here is handled by StartAsync, which disposes the application.
    /// </summary>
    private CaseServiceHost(WebApplication app, CaseServiceOptions options)
    {
        _app = app;
        _options = options;
        var lf = app.Services.GetRequiredService<ILoggerFactory>();
        _log = lf.CreateLogger("Vantorelle.CaseService");
        _requests = lf.CreateLogger("Vantorelle.CaseService.Requests");
        _catalog = new CaseCatalog(options.CasesDir, _log);
        _users = new PortalUsers(options.CasesDir, _log);
        _messages = new MessageStore(options.ResolvedDataDir);
        _tokens = CaseTokens.FromOptions(options, _log);
        // A blank setting counts as none. The trailing slash is removed because the paths appended
        // to the base begin with one.
        _configuredBase = string.IsNullOrWhiteSpace(options.PublicBase) ? null : options.PublicBase.TrimEnd('/');
        Map();
    }

    /// <summary>Addresses the service listens on, e.g. http://127.0.0.1:41234.</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    /// <summary>The first bound address.</summary>
    public Uri BaseAddress => new(Addresses[0]);

    /// <summary>The base address written into case records and hand-overs (no trailing slash); null until known from a request when bound to a wildcard address.</summary>
    public string? PublicBase => _configuredBase ?? _boundBase;

    public string CasesDir => _catalog.Root;
    public string DataDir => _options.ResolvedDataDir;
    public string MessageDatabase => _messages.Path;

    /// <summary>Starts the service and returns once it listens.</summary>
    public static async Task<CaseServiceHost> StartAsync(CaseServiceOptions options, CancellationToken ct = default)
    {
        // Checked before anything is built, so a wrong folder fails the start instead of giving a
        // service without cases.
        if (!Directory.Exists(options.CasesDir)) throw new DirectoryNotFoundException($"cases folder not found: {options.CasesDir}");
        // Args is empty so that the host process's command line is not read as web host
        // configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.Urls);
        // Request handlers run on the socket threads (no hop to the thread pool for every flush).
        // Nothing may block there: payload files are read asynchronously (a read that misses the
        // page cache waits on the thread pool, not on the socket thread), and the few handlers that
        // block (password hashing, the message database) move their work to the thread pool.
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Room for a few payload chunks in flight per connection, so that reading the next one
            // overlaps sending the last.
            k.Limits.MaxResponseBufferSize = 4 * PipeFileBody.ChunkBytes;
        });
        builder.Logging.ClearProviders();
        // A caller that supplies its own logging replaces the console output; the filters below
        // apply in both cases.
        if (options.ConfigureLogging is { } configure) configure(builder.Logging);
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
                o.UseUtcTimestamp = true;
            });
        }
        // Framework request logs would repeat our own request lines (and show query strings).
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        // A failed start (e.g. address in use) is thrown to the caller, which reports it in one line.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        var app = builder.Build();
        CaseServiceHost host;
        // Until the host is returned nobody else owns the application, so a failure in the
        // constructor or at start, such as an address in use, has to dispose it here before the
        // exception goes on.
        try
        {
            host = new CaseServiceHost(app, options);
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        // Read only after the start: with port 0 in the configured address, the real port is known
        // once the socket is bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        host.Addresses = addresses
            .OrderBy(a => a.Contains("127.0.0.1", StringComparison.Ordinal) ? 0 : 1)
            .Select(a => a.TrimEnd('/'))
            .ToList();
        // Wildcard addresses give null here and are skipped, as no client could connect to such a
        // host name.
        host._boundBase = host.Addresses.Select(ConcreteBase).FirstOrDefault(b => b is not null);
        host._log.LogInformation("Case service listening on {Addresses}; cases in {Cases}; public base {Base}",
            string.Join(", ", host.Addresses), host.CasesDir, host.PublicBase ?? "(from each request's host)");
        return host;
    }

    /// <summary>A bearer token for <paramref name="user"/> opening <paramref name="caseIds"/>, signed with this service's key.</summary>
    public string IssueToken(string user, IEnumerable<string> caseIds, TimeSpan lifetime) => _tokens.Issue(user, caseIds, lifetime);

    /// <summary>Completes when the service stops (Ctrl+C, or <paramref name="ct"/>).</summary>
    public async Task WaitForShutdownAsync(CancellationToken ct = default)
    {
        // Cancelling the token is an ordinary way to end the wait, so it completes normally
        // instead of throwing.
        try { await _app.WaitForShutdownAsync(ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        // Open keep-alive connections (a browser's, say) get a short grace period, then are cut.
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        // StopAsync may throw when the grace period runs out; the finally block releases the
        // application even then.
        try { await _app.StopAsync(grace.Token).ConfigureAwait(false); }
        finally { await _app.DisposeAsync().ConfigureAwait(false); }
    }

    private static string? ConcreteBase(string address)
    {
        if (!Uri.TryCreate(address.Replace("://+", "://wildcard", StringComparison.Ordinal).Replace("://*", "://wildcard", StringComparison.Ordinal), UriKind.Absolute, out var u))
            return null;
        if (u.Host is "wildcard" || u.Host == "0.0.0.0" || u.Host == "[::]") return null;
        return address.TrimEnd('/');
    }

    private string BaseFor(HttpContext ctx) => PublicBase ?? $"{ctx.Request.Scheme}://{ctx.Request.Host}";

    private void Map()
    {
        var app = _app;
        // Exactly one of the two is installed. LogRequest calls Guard itself, so adding both would
        // guard a request twice, and removing the else branch would leave requests unguarded when
        // logging is off.
        if (_options.RequestLog) app.Use(LogRequest);
        else app.Use(Guard);

        app.MapGet("/", Portal);
        app.MapPost("/signin", SignIn);
        app.MapPost("/signout", SignOut);
        app.MapGet(RecordPath, Record);
        app.MapPost(MessageSavePath, SaveMessage);
        app.MapGet(MessageListPath, ListMessages);
        // HEAD shares the handler with GET, so a client can ask for a payload's size and tag
        // without its content.
        app.MapMethods(FilesPath + "/{mbiId}/{name}", [HttpMethods.Get, HttpMethods.Head], Payload);
    }

    // ---- request log and error guard ----

    private async Task LogRequest(HttpContext ctx, RequestDelegate next)
    {
        var start = Stopwatch.GetTimestamp();
        // Guard runs inside the timing, so the status logged below is the final one, including a
        // 500 made from an exception. A response without a Content-Length is logged with "-" as
        // its size.
        await Guard(ctx, next).ConfigureAwait(false);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Path only: query strings and headers (Authorization) are never logged.
        _requests.LogInformation("{Method} {Path} {Status} {Bytes} {Elapsed:0.0}ms",
            ctx.Request.Method, ctx.Request.PathBase + ctx.Request.Path, ctx.Response.StatusCode,
            ctx.Response.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-", ms);
    }

    /// <summary>
    /// Turns exceptions from the handlers into JSON errors. A malformed request keeps the status
    /// the framework chose for it; other failures are logged in full and answered with a general
    /// 500 that does not reveal the message.
    /// </summary>
    private async Task Guard(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await Error(ctx, e.StatusCode, "bad request").ConfigureAwait(false);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            _log.LogError("{Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, ctx.Request.Path, e.GetType().Name, e.Message);
            // Once the response has started, its status and headers are already sent, so the
            // failure can only be logged.
            if (!ctx.Response.HasStarted) await Error(ctx, StatusCodes.Status500InternalServerError, "internal error").ConfigureAwait(false);
        }
        catch (Exception) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // client went away
        }
    }

    // ---- response helpers ----

    private static Task WriteJson(HttpContext ctx, int status, JsonNode body)
    {
        // Serialized completely before the response is touched. The exact length is then known,
        // and a serialization failure can still be answered with a clean error.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body, Json);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes).AsTask();
    }

    /// <summary>
    /// The body repeats the HTTP status, for example {"code":404,"msg":"unknown case"}, in the same
    /// code and msg members that successful message replies use.
    /// </summary>
    private static Task Error(HttpContext ctx, int status, string message) =>
        WriteJson(ctx, status, new JsonObject { ["code"] = status, ["msg"] = message });

    private static Task WriteHtml(HttpContext ctx, string html)
    {
        var bytes = Encoding.UTF8.GetBytes(html);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes).AsTask();
    }

    // ---- bearer access ----

    private static string? Bearer(HttpRequest r)
    {
        var h = r.Headers.Authorization.ToString();
        // The prefix is seven characters long and its case does not matter: "bearer abc" gives
        // "abc". A missing header or another scheme gives null, which Authorize reports
        // differently from a token that fails validation.
        return h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? h[7..].Trim() : null;
    }

    /// <summary>The caller's identity and the case, or writes 401 / 404 / 403 and returns null.</summary>
    private async Task<(TokenIdentity Who, string CaseId)?> Authorize(HttpContext ctx, string? caseId)
    {
        // The token is checked before the case, so a caller without a valid one gets the same 401
        // whether or not the case exists. When null is returned the response is already written,
        // and the caller must return without writing more.
        var token = Bearer(ctx.Request);
        var who = await _tokens.ValidateAsync(token).ConfigureAwait(false);
        if (who is null)
        {
            // The error attribute is sent only when a token was presented and refused; a request
            // without one gets the plain challenge.
            ctx.Response.Headers.WWWAuthenticate = token is null ? "Bearer" : "Bearer error=\"invalid_token\"";
            await Error(ctx, StatusCodes.Status401Unauthorized, token is null ? "missing bearer token" : "invalid or expired token").ConfigureAwait(false);
            return null;
        }
        // An absent query parameter arrives as an empty string and ends here with a 400.
        if (string.IsNullOrEmpty(caseId))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "mbiId is required").ConfigureAwait(false);
            return null;
        }
        // Exists is used and not Find, so a case with a damaged template is not reported as
        // unknown; Record answers 500 for it.
        if (!_catalog.Exists(caseId))
        {
            await Error(ctx, StatusCodes.Status404NotFound, "unknown case").ConfigureAwait(false);
            return null;
        }
        if (!who.MayOpen(caseId))
        {
            await Error(ctx, StatusCodes.Status403Forbidden, "this token may not open the case").ConfigureAwait(false);
            return null;
        }
        return (who, caseId);
    }

    // ---- case record and payloads ----

    private async Task Record(HttpContext ctx)
    {
        var ok = await Authorize(ctx, ctx.Request.Query["mbiId"].ToString()).ConfigureAwait(false);
        if (ok is not { } a) return;
        var folder = _catalog.Find(a.CaseId);
        // Authorize has just seen the template, so null here means it cannot be read, or that it
        // vanished in between.
        if (folder is null)
        {
            await Error(ctx, StatusCodes.Status500InternalServerError, "the case record of this case cannot be read").ConfigureAwait(false);
            return;
        }
        await WriteJson(ctx, StatusCodes.Status200OK, folder.BuildRecord(BaseFor(ctx))).ConfigureAwait(false);
    }

    private IResult Payload(HttpContext ctx, string mbiId, string name)
    {
        var folder = _catalog.Find(mbiId);
        // The requested name is only a key into the names the template lists and is not joined to
        // a folder path. Names outside the list get the same 404 as an unknown case.
        if (folder is null || !folder.Files.TryGetValue(name, out var path)) return Results.NotFound();
        var info = new FileInfo(path);
        if (!info.Exists) return Results.NotFound();
        var modified = info.LastWriteTimeUtc;
        // The tag joins length and write time in hexadecimal; a 4096-byte file starts with 1000.
        // Replacing a payload changes the tag, so a client's cached copy or half-finished download
        // is not mistaken for the new content.
        var etag = new EntityTagHeaderValue($"\"{info.Length:x}-{modified.Ticks:x}\"");
        // The body has to be replaced before the returned result runs, since that is what writes
        // the file. The pattern also prevents wrapping a body that is already a PipeFileBody.
        if (ctx.Features.Get<IHttpResponseBodyFeature>() is { } body and not PipeFileBody)
            ctx.Features.Set<IHttpResponseBodyFeature>(new PipeFileBody(body));
        // With range processing on, an interrupted download can resume with a 206, and a matching
        // tag or date lets the framework answer 304 without a body.
        return Results.File(path, "application/octet-stream", fileDownloadName: null,
            lastModified: new DateTimeOffset(modified, TimeSpan.Zero), entityTag: etag, enableRangeProcessing: true);
    }

    // ---- messages ----

    private async Task SaveMessage(HttpContext ctx)
    {
        // The case id is inside the body, so full authorization must wait until that is parsed.
        // Checking the token first means the body is not read for callers without a valid one.
        var token = await _tokens.ValidateAsync(Bearer(ctx.Request)).ConfigureAwait(false);
        if (token is null)
        {
            // With the same rejected token this call stops at its first check, so the null case id
            // is not looked at.
            await Authorize(ctx, null).ConfigureAwait(false); // writes the 401
            return;
        }
        // Refuses an announced oversize before reading. A chunked request has no length, the
        // comparison with null is false, and the loop below enforces the limit.
        if (ctx.Request.ContentLength > MaxMessageBodyBytes)
        {
            await Error(ctx, StatusCodes.Status413PayloadTooLarge, $"message body larger than {MaxMessageBodyBytes} bytes").ConfigureAwait(false);
            return;
        }
        var body = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Tested before the chunk is stored, so the buffered body does not grow past the
            // limit.
            if (body.Length + n > MaxMessageBodyBytes)
            {
                await Error(ctx, StatusCodes.Status413PayloadTooLarge, $"message body larger than {MaxMessageBodyBytes} bytes").ConfigureAwait(false);
                return;
            }
            body.Write(buffer, 0, n);
        }

        JsonObject? record;
        try
        {
            // Valid JSON that is not an object, such as an array, becomes null through the cast
            // and gets the same 400 as broken or empty input.
            record = JsonNode.Parse(body.ToArray()) as JsonObject;
        }
        catch (JsonException)
        {
            record = null;
        }
        if (record is null)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "the body must be a JSON object").ConfigureAwait(false);
            return;
        }
        if (StringMember(record, "emBusinessId") is not { } caseId)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "\"emBusinessId\" must be a string").ConfigureAwait(false);
            return;
        }
        if (StringMember(record, "emContent") is not { } content)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "\"emContent\" must be a string").ConfigureAwait(false);
            return;
        }
        if (content.Length > _options.MaxMessageLength)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, $"\"emContent\" is longer than {_options.MaxMessageLength} characters").ConfigureAwait(false);
            return;
        }
        // Now that the case is known, this decides whether it exists and whether the token opens
        // it. Nothing is stored before this point.
        var ok = await Authorize(ctx, caseId).ConfigureAwait(false);
        if (ok is not { } a) return;
        // The author comes from the token and the time from the server; the body supplies neither.
        // CancellationToken.None lets the write finish even if the client disconnects.
        var saved = await Task.Run(() => _messages.AddAsync(a.CaseId, content, a.Who.User, DateTimeOffset.UtcNow, CancellationToken.None)).ConfigureAwait(false);
        _log.LogInformation("Message {Id} stored for case {Case} by {User}", saved.Id, saved.CaseId, saved.CreatedBy);
        await WriteJson(ctx, StatusCodes.Status200OK, new JsonObject
        {
            ["code"] = 200,
            ["msg"] = "saved",
            ["data"] = MessageJson(saved),
        }).ConfigureAwait(false);
    }

    private async Task ListMessages(HttpContext ctx)
    {
        var ok = await Authorize(ctx, ctx.Request.Query["mbiId"].ToString()).ConfigureAwait(false);
        if (ok is not { } a) return;
        // Reading can be abandoned without harm, so unlike saving it is tied to the request's
        // lifetime.
        var list = await Task.Run(() => _messages.ListAsync(a.CaseId, ctx.RequestAborted)).ConfigureAwait(false);
        await WriteJson(ctx, StatusCodes.Status200OK, new JsonObject
        {
            ["code"] = 200,
            ["msg"] = "ok",
            ["data"] = new JsonArray(list.Select(m => (JsonNode)MessageJson(m)).ToArray()),
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// The id is sent as a string. The time is converted to UTC and cut to whole seconds, so 10:30
    /// at +02:00 is sent as 08:30:00Z.
    /// </summary>
    private static JsonObject MessageJson(StoredMessage m) => new()
    {
        ["emId"] = m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["emBusinessId"] = m.CaseId,
        ["emContent"] = m.Content,
        ["emCreateBy"] = m.CreatedBy,
        ["emCreateTime"] = m.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Strict, unlike CaseFolder.Text: a number is not turned into text, so a numeric emBusinessId
    /// gives null and is refused.
    /// </summary>
    private static string? StringMember(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    // ---- portal ----

    private async Task<(TokenIdentity Who, PortalUser User)?> Session(HttpContext ctx)
    {
        // A session needs a cookie, a token in it that still validates, and a user who is still in
        // the user list. If any of these is missing the visitor counts as signed out.
        if (!ctx.Request.Cookies.TryGetValue(SessionCookie, out var token)) return null;
        var who = await _tokens.ValidateAsync(token).ConfigureAwait(false);
        if (who is null) return null;
        var user = _users.Find(who.User);
        return user is null ? null : (who, user);
    }

    private async Task Portal(HttpContext ctx)
    {
        var session = await Session(ctx).ConfigureAwait(false);
        if (session is not { } s)
        {
            await WriteHtml(ctx, PortalPage.SignIn(null, null)).ConfigureAwait(false);
            return;
        }
        var token = ctx.Request.Cookies[SessionCookie]!;
        // Shows the cases that the user's entry lists, the token opens and the catalog can read.
        // The token carries the list from sign-in, so a case assigned later appears only after
        // signing in again.
        var cases = s.User.Cases.Where(s.Who.MayOpen).Select(_catalog.Find).OfType<CaseFolder>().ToList();
        await WriteHtml(ctx, PortalPage.Cases(s.User.DisplayName ?? s.User.User, cases, token, BaseFor(ctx))).ConfigureAwait(false);
    }

    private async Task SignIn(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "expected a form post").ConfigureAwait(false);
            return;
        }
        IFormCollection form;
        try
        {
            // A malformed form, or one beyond the framework's form limits, raises
            // InvalidDataException, which is the client's error and not a 500.
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "the form cannot be read").ConfigureAwait(false);
            return;
        }
        var name = form["user"].ToString().Trim();
        var password = form["password"].ToString();
        // The name was trimmed but the password was not, as spaces may be part of it. An empty
        // name is refused without running the password check.
        var user = name.Length == 0 ? null : await Task.Run(() => _users.SignIn(name, password)).ConfigureAwait(false);
        if (user is null)
        {
            _log.LogInformation("Portal sign-in refused for {User}", name);
            // The form is shown again with status 200 so that the web view treats it as a normal page load.
            await WriteHtml(ctx, PortalPage.SignIn("用户名或密码错误。", name)).ConfigureAwait(false);
            return;
        }
        // Token and cookie get the same lifetime, so the browser drops the cookie at about the
        // time the token expires.
        var token = _tokens.Issue(user.User, user.Cases, _options.SessionLifetime);
        ctx.Response.Cookies.Append(SessionCookie, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = Microsoft.AspNetCore.Http.SameSiteMode.Lax,
            Secure = ctx.Request.IsHttps,
            Path = "/",
            MaxAge = _options.SessionLifetime,
        });
        _log.LogInformation("Portal sign-in of {User}", user.User);
        // A 303 makes the browser fetch the portal with GET, so reloading that page does not post
        // the password again. The relative address leads from /signin to the folder above it,
        // which also works behind a proxy that adds a path prefix.
        ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
        ctx.Response.Headers.Location = "./";
        ctx.Response.ContentLength = 0;
    }

    private static Task SignOut(HttpContext ctx)
    {
        // The path must equal the one set at sign-in; otherwise the browser treats it as a
        // different cookie and keeps the session.
        ctx.Response.Cookies.Delete(SessionCookie, new CookieOptions { Path = "/" });
        ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
        ctx.Response.Headers.Location = "./";
        ctx.Response.ContentLength = 0;
        return Task.CompletedTask;
    }
}
