using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Endpoints;

/// <summary>Messages about a case: save (the case is named in the body) and list.</summary>
internal static class MessageEndpoints
{
    public const int MaxBodyBytes = 64 * 1024;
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
        if (ctx.Request.ContentLength > MaxBodyBytes) return tooLarge;
        var body = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > MaxBodyBytes) return tooLarge;
            body.Write(buffer, 0, n);
        }

        var bytes = body.ToArray();
        // The body is read strictly: text that is not UTF-8, a key given twice (which value would
        // count?) and a string holding half a surrogate pair are refused, not stored in some form.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return ServiceResults.Error(StatusCodes.Status400BadRequest, "the body is not valid UTF-8");
        string caseId, content;
        try
        {
            if (JsonNode.Parse(bytes, documentOptions: StrictJson) is not JsonObject record)
                return ServiceResults.Error(StatusCodes.Status400BadRequest, "the body must be a JSON object");
            if (StringMember(record, "emBusinessId") is not { } id) return ServiceResults.Error(StatusCodes.Status400BadRequest, "\"emBusinessId\" must be a string");
            if (StringMember(record, "emContent") is not { } text) return ServiceResults.Error(StatusCodes.Status400BadRequest, "\"emContent\" must be a string");
            (caseId, content) = (id, text);
        }
        catch (JsonException e)
        {
            return ServiceResults.Error(StatusCodes.Status400BadRequest, e.Message.Contains("Duplicate", StringComparison.OrdinalIgnoreCase)
                ? "the body names a key twice" : "the body must be a JSON object");
        }
        catch (InvalidOperationException)
        {
            // A \\u escape that leaves half a surrogate pair.
            return ServiceResults.Error(StatusCodes.Status400BadRequest, "the body holds a string that is not valid Unicode text");
        }
        if (content.Length > options.MaxMessageLength)
            return ServiceResults.Error(StatusCodes.Status400BadRequest, $"\"emContent\" is longer than {options.MaxMessageLength} characters");
        if (AccessFilter.CaseAccess(ctx, who, caseId) is { } refused) return refused;

        var saved = await Task.Run(() => messages.AddAsync(caseId, content, who.User, DateTimeOffset.UtcNow, CancellationToken.None)).ConfigureAwait(false);
        loggers.CreateLogger(CaseServiceHost.LogCategory).LogInformation("Message {Id} stored for case {Case} by {User}", saved.Id, saved.CaseId, saved.CreatedBy);
        return ServiceResults.Json(new JsonObject { ["code"] = 200, ["msg"] = "saved", ["data"] = MessageJson(saved) });
    }

    private static async Task<IResult> List(HttpContext ctx, IMessageStore messages)
    {
        var caseId = ctx.Caller().CaseId!;
        var list = await Task.Run(() => messages.ListAsync(caseId, ctx.RequestAborted)).ConfigureAwait(false);
        return ServiceResults.Json(new JsonObject
        {
            ["code"] = 200,
            ["msg"] = "ok",
            ["data"] = new JsonArray(list.Select(m => (JsonNode)MessageJson(m)).ToArray()),
        });
    }

    private static JsonObject MessageJson(StoredMessage m) => new()
    {
        ["emId"] = m.Id.ToString(CultureInfo.InvariantCulture),
        ["emBusinessId"] = m.CaseId,
        ["emContent"] = m.Content,
        ["emCreateBy"] = m.CreatedBy,
        ["emCreateTime"] = m.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
    };

    private static string? StringMember(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
