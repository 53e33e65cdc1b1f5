using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Vantorelle.CaseFormat;

namespace Vantorelle.CaseService.Http;

/// <summary>
/// The checked caller of a bearer route, and (for routes naming a case) the case it may open;
/// <paramref name="TokenKey"/> tells its token apart from others (a digest, never the token itself).
/// </summary>
internal sealed record Caller(TokenIdentity Who, string? CaseId, string TokenKey);

/// <summary>
/// The bearer check of the record and message routes, as one endpoint filter: a token that
/// <see cref="TokenCheck"/> refuses ends in its 401 (or 503) before the handler runs; with <c>caseFromQuery</c> the case named by
/// <c>?mbiId=</c> must also exist (404) and be open to the token (403). The handler finds the
/// caller with <see cref="AccessExtensions.Caller"/>.
/// </summary>
internal sealed class AccessFilter(bool caseFromQuery) : IEndpointFilter
{
    public const string CaseParameter = CasePaths.CaseQuery;

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ctx = context.HttpContext;
        var check = ctx.RequestServices.GetRequiredService<TokenCheck>();
        var token = Bearer(ctx.Request);
        var (who, refusal) = await check.CheckAsync(token, ctx.RequestAborted).ConfigureAwait(false);
        if (who is null) return refusal;
        string? caseId = null;
        if (caseFromQuery)
        {
            caseId = ctx.Request.Query[CaseParameter].ToString();
            if (CaseAccess(ctx, who, caseId) is { } refused) return refused;
        }
        ctx.Features.Set(new Caller(who, caseId, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token!)), 0, 16)));
        return await next(context).ConfigureAwait(false);
    }

    /// <summary>Null when <paramref name="who"/> may open the case; otherwise the 400 / 404 / 403 to answer.</summary>
    public static IResult? CaseAccess(HttpContext ctx, TokenIdentity who, string? caseId)
    {
        if (string.IsNullOrEmpty(caseId)) return ServiceResults.Error(StatusCodes.Status400BadRequest, "mbiId is required");
        if (!ctx.RequestServices.GetRequiredService<CaseCatalog>().Exists(caseId)) return ServiceResults.Error(StatusCodes.Status404NotFound, "unknown case");
        if (!who.MayOpen(caseId)) return ServiceResults.Error(StatusCodes.Status403Forbidden, "this token may not open the case");
        return null;
    }

    private static string? Bearer(HttpRequest r)
    {
        var h = r.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? h[7..].Trim() : null;
    }
}

internal static class AccessExtensions
{
    /// <summary>The route needs a valid bearer token.</summary>
    public static TBuilder RequireBearer<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(new AccessFilter(caseFromQuery: false));

    /// <summary>The route needs a valid bearer token that opens the case named by <c>?mbiId=</c>.</summary>
    public static TBuilder RequireCaseAccess<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(new AccessFilter(caseFromQuery: true));

    /// <summary>The caller the access filter let through.</summary>
    public static Caller Caller(this HttpContext ctx) =>
        ctx.Features.Get<Caller>() ?? throw new InvalidOperationException("the route has no access filter");
}
