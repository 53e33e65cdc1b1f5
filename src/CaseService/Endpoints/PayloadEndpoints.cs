using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseFormat;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Endpoints;

/// <summary>
/// Payload files, fetched without an Authorization header (they are encrypted; the keys travel in
/// the record) but only by an address that carries the grant the record wrote into it
/// (<see cref="PayloadGrants"/>). Only names the case's template lists are served, never a joined
/// request path, and never a file that a symbolic link places outside its case's folder. Ranges and
/// conditional requests are handled by the framework's file result; behind nginx (which says so
/// with <see cref="NginxDeployment.AccelHeader"/>) the checked file is handed back to nginx to send
/// (X-Accel-Redirect to its internal location), so nginx serves nothing the service did not check.
/// </summary>
internal static class PayloadEndpoints
{
    public static void MapPayloads(this IEndpointRouteBuilder app) =>
        app.MapMethods(CaseServiceHost.FilesPath + "/{mbiId}/{name}", [HttpMethods.Get, HttpMethods.Head], Payload);

    private static async Task<IResult> Payload(HttpContext ctx, string mbiId, string name, CaseCatalog catalog, PayloadSlots slots, PayloadGrants grants,
        ILoggerFactory loggers, CaseServiceOptions options)
    {
        var folder = catalog.Find(mbiId);
        if (folder is null || !folder.Files.ContainsKey(name)) return Results.NotFound();
        var path = folder.RealFile(name);
        if (path is null)
        {
            if (File.Exists(folder.Files[name]))
                loggers.CreateLogger(CaseServiceHost.LogCategory).LogWarning("Case {Case}: payload file {Name} leads outside the case's folder (symbolic link); not served", folder.Id, name);
            return Results.NotFound();
        }
        if (await grants.RefusalAsync(ctx.Request.Query[CasePaths.PayloadGrant].ToString(), folder.Id, name, ctx.RequestAborted).ConfigureAwait(false) is { } refusal)
            return ServiceResults.Error(refusal.Status, refusal.Reason);
        if (ctx.Request.Headers.ContainsKey(NginxDeployment.AccelHeader))
            return new AccelRedirect($"{NginxDeployment.InternalPrefix}/{folder.Id}/{Uri.EscapeDataString(name)}");
        var info = new FileInfo(path);
        if (!info.Exists) return Results.NotFound();
        var slot = await slots.TakeAsync(ctx.RequestAborted).ConfigureAwait(false);
        if (slot is null)
            return ServiceResults.Error(StatusCodes.Status503ServiceUnavailable, "too many downloads at once; try again shortly").WithHeader("Retry-After", "1");
        ctx.Response.RegisterForDispose(slot);
        var modified = info.LastWriteTimeUtc;
        var etag = new EntityTagHeaderValue($"\"{info.Length:x}-{modified.Ticks:x}\"");
        if (ctx.Features.Get<IHttpResponseBodyFeature>() is { } body and not PipeFileBody)
        {
            // The body paces itself (see PipeFileBody): a slow but steady link gets the whole payload.
            if (ctx.Features.Get<Microsoft.AspNetCore.Server.Kestrel.Core.Features.IHttpMinResponseDataRateFeature>() is { } rate) rate.MinDataRate = null;
            ctx.Features.Set<IHttpResponseBodyFeature>(new PipeFileBody(body, SendFileOutput.Of(ctx), ctx.Abort, options.PayloadStallGrace, options.PayloadMinBytesPerSecond));
        }
        return Results.File(path, "application/octet-stream", fileDownloadName: null,
            lastModified: new DateTimeOffset(modified, TimeSpan.Zero), entityTag: etag, enableRangeProcessing: true);
    }

    /// <summary>An empty answer that tells nginx to send the file of its internal location itself.</summary>
    private sealed class AccelRedirect(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.Headers["X-Accel-Redirect"] = location;
            ctx.Response.ContentLength = 0;
            return Task.CompletedTask;
        }
    }
}
