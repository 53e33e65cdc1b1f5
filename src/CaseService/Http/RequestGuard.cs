using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// Outermost middleware: turns a failing request into the service's error result (400 for a
/// malformed request, 500 otherwise, logged), and writes the request log line. The line holds the
/// path only, escaped and cut to <see cref="LogValues.MaxPath"/> characters (here, so that every
/// log provider gets the short form): query strings and headers (Authorization) are never logged.
/// </summary>
internal sealed partial class RequestGuard(ILoggerFactory loggers, bool requestLog)
{
    private readonly ILogger _log = loggers.CreateLogger(CaseServiceHost.LogCategory);
    private readonly ILogger _requests = loggers.CreateLogger(CaseServiceHost.LogCategory + ".Requests");

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        var start = Stopwatch.GetTimestamp();
        await Guard(ctx, next).ConfigureAwait(false);
        if (!requestLog || !_requests.IsEnabled(LogLevel.Information)) return;
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var path = ctx.Request.PathBase.HasValue ? (ctx.Request.PathBase + ctx.Request.Path).ToString() : ctx.Request.Path.ToString();
        RequestLine(_requests, LogValues.Escape(ctx.Request.Method, 16), LogValues.Escape(path, LogValues.MaxPath), ctx.Response.StatusCode,
            ctx.Response.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "-", ms);
    }

    /// <summary>The request line (the values stay structured: tools read Path and Elapsed from it).</summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Bytes} {Elapsed:0.0}ms")]
    private static partial void RequestLine(ILogger logger, string method, string path, int status, string bytes, double elapsed);

    private async Task Guard(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await ServiceResults.Error(e.StatusCode, "bad request").ExecuteAsync(ctx).ConfigureAwait(false);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            _log.LogError("{Method} {Path} failed: {Type}: {Message}", LogValues.Escape(ctx.Request.Method, 16),
                LogValues.Escape(ctx.Request.PathBase + ctx.Request.Path, LogValues.MaxPath), e.GetType().Name, LogValues.Escape(e.Message));
            if (!ctx.Response.HasStarted)
                await ServiceResults.Error(StatusCodes.Status500InternalServerError, "internal error").ExecuteAsync(ctx).ConfigureAwait(false);
        }
        catch (Exception) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // client went away
        }
    }
}
