/*
 * Stores a message sent for a case and returns a case's messages in pages. Both handlers run
 * behind AccessFilter and read the caller it left in the request. Save learns the case from the
 * body, so its route checks the token alone and the handler calls AccessFilter.CaseAccess itself;
 * List gets a case the filter has already checked. Save goes from raw bytes through strict
 * parsing, length and access checks to the store call, which applies the quota if one is set.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseFormat;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Endpoints;

/// <summary>Messages about a case: save (the case is named in the body) and list (a page at a time).</summary>
internal static class MessageEndpoints
{
    public const int MaxBodyBytes = 64 * 1024;
    /// <summary>
    /// AllowDuplicateProperties = false makes Parse throw JsonException on a repeated key.
    /// BrokenText reads with the same MaxDepth, so text that Parse accepted cannot fail there for
    /// its nesting.
    /// </summary>
    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false, MaxDepth = 32 };

    public static void MapMessages(this IEndpointRouteBuilder app)
    {
        app.MapPost(CaseServiceHost.MessageSavePath, Save).RequireBearer();
        app.MapGet(CaseServiceHost.MessageListPath, List).RequireCaseAccess();
    }

    private static async Task<IResult> Save(HttpContext ctx, IMessageStore messages, CaseServiceOptions options, ILoggerFactory loggers)
    {
        var who = ctx.Caller().Who;
        var tooLarge = ServiceResults.Error(StatusCodes.Status413PayloadTooLarge, $"message body larger than {MaxBodyBytes} bytes");
        // A chunked request has no ContentLength; null > MaxBodyBytes is false, so the loop below
        // has to count as well.
        if (ctx.Request.ContentLength > MaxBodyBytes) return tooLarge;
        var body = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the stream never exceeds the limit: 61440 bytes held
            // plus 8192 read make 69632, over 65536, and the request is refused.
            if (body.Length + n > MaxBodyBytes) return tooLarge;
            body.Write(buffer, 0, n);
        }

        var bytes = body.ToArray();
        // The body is read strictly: text that is not UTF-8, a key given twice (which value would
        // count?) and any key or string member holding half a surrogate pair are refused, not stored
        // in some form.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return ServiceResults.Error(StatusCodes.Status400BadRequest, "the body is not valid UTF-8");
        string caseId, content;
        try
        {
            if (JsonNode.Parse(bytes, documentOptions: StrictJson) is not JsonObject record)
                return ServiceResults.Error(StatusCodes.Status400BadRequest, "the body must be a JSON object");
            if (BrokenText(bytes) is { } where)
                return ServiceResults.Error(StatusCodes.Status400BadRequest, $"{where} is not valid Unicode text (half a surrogate pair)");
            if (StringMember(record, MessageKeys.BusinessId) is not { } id) return ServiceResults.Error(StatusCodes.Status400BadRequest, $"\"{MessageKeys.BusinessId}\" must be a string");
            if (StringMember(record, MessageKeys.Content) is not { } text) return ServiceResults.Error(StatusCodes.Status400BadRequest, $"\"{MessageKeys.Content}\" must be a string");
            (caseId, content) = (id, text);
        }
        catch (JsonException e)
        {
            // The duplicate is recognised by the exception's text; bad syntax and nesting deeper
            // than 32 get the other answer. Both are 400, so a changed library wording would alter
            // the reason alone.
            return ServiceResults.Error(StatusCodes.Status400BadRequest, e.Message.Contains("Duplicate", StringComparison.OrdinalIgnoreCase)
                ? "the body names a key twice" : "the body must be a JSON object");
        }
        catch (InvalidOperationException)
        {
            // A key holding half a surrogate pair, met while looking for keys named twice.
            return ServiceResults.Error(StatusCodes.Status400BadRequest, "a key of the body is not valid Unicode text (half a surrogate pair)");
        }
        if (CharacterCount(content) > options.MaxMessageLength)
            return ServiceResults.Error(StatusCodes.Status400BadRequest, $"\"{MessageKeys.Content}\" is longer than {options.MaxMessageLength} characters");
        // The bearer filter has not seen this case id, so the handler must check here that the
        // token may open it; an empty id ends here with 400.
        if (AccessFilter.CaseAccess(ctx, who, caseId) is { } refused) return refused;
        var perMinute = options.MessagePostsPerMinute;
        // The quota names two keys, the token's digest and the case, and the prefixes keep them
        // from colliding. A limit of zero or less means no quota.
        var quota = perMinute > 0 ? new PostQuota(perMinute, options.Time.GetUtcNow(), ["t:" + ctx.Caller().TokenKey, "c:" + caseId]) : null;
        // CancellationToken.None keeps a client's disconnect from cancelling a store call that has
        // begun.
        var (saved, wait) = await Task.Run(async () => quota is null
            ? (await messages.AddAsync(caseId, content, who.User, DateTimeOffset.UtcNow, CancellationToken.None).ConfigureAwait(false), TimeSpan.Zero)
            : await messages.TryAddAsync(caseId, content, who.User, DateTimeOffset.UtcNow, quota, CancellationToken.None).ConfigureAwait(false)).ConfigureAwait(false);
        if (saved is null)
        {
            // Rounded up and at least 1, so the client is not told to return too early: 12.3 s
            // gives 13, 0 s gives 1.
            var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            return ServiceResults.Error(StatusCodes.Status429TooManyRequests, $"too many messages; at most {perMinute} a minute for one token and for one case")
                .WithHeader("Retry-After", seconds.ToString(CultureInfo.InvariantCulture));
        }
        loggers.CreateLogger(CaseServiceHost.LogCategory).LogInformation("Message {Id} stored for case {Case} by {User}", saved.Id, saved.CaseId, saved.CreatedBy);
        return ServiceResults.Json(new JsonObject { ["code"] = 200, ["msg"] = "saved", ["data"] = MessageJson(saved) });
    }

    /// <summary>
    /// One page of the case's messages, newest first, with the cursor of the next older page
    /// (<c>"next"</c>, null on the page that reaches the oldest message).
    /// </summary>
    private static async Task<IResult> List(HttpContext ctx, IMessageStore messages)
    {
        var caseId = ctx.Caller().CaseId!;
        var query = ctx.Request.Query;
        var size = CasePaths.MessagePageMax;
        if (query.ContainsKey(CasePaths.MessagePageSize))
        {
            // Any larger whole number asks for the largest page.
            var given = query[CasePaths.MessagePageSize].ToString().TrimStart('0');
            // The digit test uses the untrimmed text; the trimmed one is empty for "0" or "000",
            // which are refused as zero.
            if (!IsDigits(query[CasePaths.MessagePageSize].ToString()) || given.Length == 0)
                return ServiceResults.Error(StatusCodes.Status400BadRequest, $"{CasePaths.MessagePageSize} must be a whole number from 1 to {CasePaths.MessagePageMax}");
            // At most three digits reach int.Parse, so it cannot overflow. Taking the maximum for
            // four or more is right while MessagePageMax is at most 1000.
            size = given.Length > 3 ? CasePaths.MessagePageMax : Math.Min(CasePaths.MessagePageMax, int.Parse(given, CultureInfo.InvariantCulture));
        }
        long? before = null;
        if (query.ContainsKey(CasePaths.MessageBefore))
        {
            if (!long.TryParse(query[CasePaths.MessageBefore].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b < 1)
                return ServiceResults.Error(StatusCodes.Status400BadRequest, $"{CasePaths.MessageBefore} is not a cursor of this list");
            before = b;
        }
        // One more than the page, to know whether older messages remain.
        var list = await Task.Run(() => messages.PageAsync(caseId, before, size + 1, ctx.RequestAborted)).ConfigureAwait(false);
        var more = list.Count > size;
        // With size 20 and 21 rows returned, the last is dropped and the id of the 20th becomes
        // the next cursor; with 20 or fewer the cursor is null.
        if (more) list.RemoveAt(list.Count - 1);
        return ServiceResults.Json(new JsonObject
        {
            ["code"] = 200,
            ["msg"] = "ok",
            ["data"] = new JsonArray(list.Select(m => (JsonNode)MessageJson(m)).ToArray()),
            [CasePaths.MessageNext] = more ? list[^1].Id.ToString(CultureInfo.InvariantCulture) : null,
        });
    }

    /// <summary>
    /// char.IsDigit would let through digits of other scripts, on which int.Parse throws.
    /// </summary>
    private static bool IsDigits(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    /// <summary>Characters as a person counts them: a pair of surrogates is one.</summary>
    private static int CharacterCount(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>Null when every key and string of the JSON text is valid Unicode; otherwise which one is not.</summary>
    internal static string? BrokenText(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = StrictJson.MaxDepth });
        string? key = null;
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String)) continue;
            try
            {
                var text = reader.GetString();
                if (reader.TokenType == JsonTokenType.PropertyName) key = text;
            }
            catch (InvalidOperationException)
            {
                return reader.TokenType == JsonTokenType.PropertyName ? "a key of the body"
                    : key is null ? "a string of the body" : $"the member \"{key}\"";
            }
        }
        return null;
    }

    /// <summary>
    /// Times are converted to UTC and cut to whole seconds: 10:15:30.9 at +08:00 becomes 02:15:30Z.
    /// </summary>
    private static JsonObject MessageJson(StoredMessage m) => new()
    {
        [MessageKeys.Id] = m.Id.ToString(CultureInfo.InvariantCulture),
        [MessageKeys.BusinessId] = m.CaseId,
        [MessageKeys.Content] = m.Content,
        [MessageKeys.CreateBy] = m.CreatedBy,
        [MessageKeys.CreateTime] = m.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A missing key, a JSON null and a number all give null; an empty string is returned as it is.
    /// </summary>
    private static string? StringMember(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
