/*
 * Answers with the record of the case the access filter admitted. BuildRecord takes the service's
 * public address and a callback that has PayloadGrants issue a grant for a file name, bound to
 * this caller and case.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Endpoints;

/// <summary>The case record: the case's template with absolute payload addresses, each with its grant.</summary>
internal static class RecordEndpoints
{
    public static void MapRecords(this IEndpointRouteBuilder app) =>
        app.MapGet(CaseServiceHost.RecordPath, Record).RequireCaseAccess();

    private static IResult Record(HttpContext ctx, CaseCatalog catalog, PublicAddress address, PayloadGrants grants)
    {
        var caller = ctx.Caller();
        var folder = catalog.Find(caller.CaseId);
        // The filter already found that the case exists, so a null folder is answered as a server
        // error, not 404.
        return folder is null
            ? ServiceResults.Error(StatusCodes.Status500InternalServerError, "the case record of this case cannot be read")
            : ServiceResults.Json(folder.BuildRecord(address.For(ctx), name => grants.Issue(caller.Who, folder.Id, name)));
    }
}
