using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Endpoints;

/// <summary>
/// Payload files, fetched without a token (they are encrypted; the keys travel in the record).
/// Only names the case's template lists are served, never a joined request path; ranges and
/// conditional requests are handled by the framework's file result.
/// </summary>
internal static class PayloadEndpoints
{
    public static void MapPayloads(this IEndpointRouteBuilder app) =>
        app.MapMethods(CaseServiceHost.FilesPath + "/{mbiId}/{name}", [HttpMethods.Get, HttpMethods.Head], Payload);

    private static async Task<IResult> Payload(HttpContext ctx, string mbiId, string name, CaseCatalog catalog, PayloadSlots slots)
    {
        var folder = catalog.Find(mbiId);
        if (folder is null || !folder.Files.TryGetValue(name, out var path)) return Results.NotFound();
        var info = new FileInfo(path);
        if (!info.Exists) return Results.NotFound();
        var slot = await slots.TakeAsync(ctx.RequestAborted).ConfigureAwait(false);
        if (slot is null)
            return ServiceResults.Error(StatusCodes.Status503ServiceUnavailable, "too many downloads at once; try again shortly").WithHeader("Retry-After", "1");
        ctx.Response.RegisterForDispose(slot);
        var modified = info.LastWriteTimeUtc;
        var etag = new EntityTagHeaderValue($"\"{info.Length:x}-{modified.Ticks:x}\"");
        if (ctx.Features.Get<IHttpResponseBodyFeature>() is { } body and not PipeFileBody)
            ctx.Features.Set<IHttpResponseBodyFeature>(new PipeFileBody(body));
        return Results.File(path, "application/octet-stream", fileDownloadName: null,
            lastModified: new DateTimeOffset(modified, TimeSpan.Zero), entityTag: etag, enableRangeProcessing: true);
    }
}
