using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// The service's responses. Every answer is a complete, never-cached body with its length; every
/// error is <c>{"code": status, "msg": text}</c> made by <see cref="Error"/>.
/// </summary>
internal static class ServiceResults
{
    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static IResult Json(JsonNode body, int status = StatusCodes.Status200OK) =>
        new BytesResult(status, "application/json; charset=utf-8", JsonSerializer.SerializeToUtf8Bytes(body, JsonOptions));

    /// <summary>The one error shape of the service.</summary>
    public static IResult Error(int status, string message) =>
        Json(new JsonObject { ["code"] = status, ["msg"] = message }, status);

    /// <summary>A 401 with the bearer challenge (a missing token and a refused one are told apart).</summary>
    public static IResult Unauthorized(bool tokenGiven, string? message = null) =>
        new HeaderResult(Error(StatusCodes.Status401Unauthorized, message ?? (tokenGiven ? "invalid or expired token" : "missing bearer token")),
            "WWW-Authenticate", tokenGiven ? "Bearer error=\"invalid_token\"" : "Bearer");

    public static IResult Html(string html, int status = StatusCodes.Status200OK) =>
        new BytesResult(status, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));

    /// <summary>303 to <paramref name="location"/>, without a body.</summary>
    public static IResult SeeOther(string location) => new HeaderResult(new BytesResult(StatusCodes.Status303SeeOther, null, []), "Location", location);

    /// <summary>Adds one response header to another result.</summary>
    public static IResult WithHeader(this IResult inner, string name, string value) => new HeaderResult(inner, name, value);

    private sealed class BytesResult(int status, string? contentType, byte[] body) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            var r = ctx.Response;
            r.StatusCode = status;
            if (contentType is not null) r.ContentType = contentType;
            r.Headers.CacheControl = "no-store";
            r.ContentLength = body.Length;
            return body.Length == 0 || HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : r.Body.WriteAsync(body).AsTask();
        }
    }

    private sealed class HeaderResult(IResult inner, string name, string value) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.Headers[name] = value;
            return inner.ExecuteAsync(ctx);
        }
    }
}
