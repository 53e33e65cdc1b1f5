using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService.Endpoints;

/// <summary>The portal: sign-in form, the signed-in user's case list with hand-over links, sign-out.</summary>
internal static class PortalEndpoints
{
    public const string SessionCookie = "vantorelle_portal";

    public static void MapPortal(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", Page);
        app.MapPost("/signin", SignIn);
        app.MapPost("/signout", SignOut);
    }

    private static async Task<IResult> Page(HttpContext ctx, CaseTokens tokens, PortalUsers users, CaseCatalog catalog, PublicAddress address)
    {
        if (!ctx.Request.Cookies.TryGetValue(SessionCookie, out var token)) return ServiceResults.Html(PortalPage.SignIn(null, null));
        var who = await tokens.ValidateAsync(token).ConfigureAwait(false);
        var user = who is null ? null : users.Find(who.User);
        if (who is null || user is null) return ServiceResults.Html(PortalPage.SignIn(null, null));
        var cases = user.Cases.Where(who.MayOpen).Select(catalog.Find).OfType<CaseFolder>().ToList();
        return ServiceResults.Html(PortalPage.Cases(user.DisplayName ?? user.User, cases, token, address.For(ctx)));
    }

    private static async Task<IResult> SignIn(HttpContext ctx, PortalUsers users, CaseTokens tokens, CaseServiceOptions options, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger(CaseServiceHost.LogCategory);
        if (!ctx.Request.HasFormContentType) return ServiceResults.Error(StatusCodes.Status400BadRequest, "expected a form post");
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            return ServiceResults.Error(StatusCodes.Status400BadRequest, "the form cannot be read");
        }
        var name = form["user"].ToString().Trim();
        var password = form["password"].ToString();
        var user = name.Length == 0 ? null : await Task.Run(() => users.SignIn(name, password)).ConfigureAwait(false);
        if (user is null)
        {
            log.LogInformation("Portal sign-in refused for {User}", name);
            // The form is shown again with status 200 so that the web view treats it as a normal page load.
            return ServiceResults.Html(PortalPage.SignIn("用户名或密码错误。", name));
        }
        var token = tokens.Issue(user.User, user.Cases, options.SessionLifetime);
        ctx.Response.Cookies.Append(SessionCookie, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = ctx.Request.IsHttps,
            Path = "/",
            MaxAge = options.SessionLifetime,
        });
        log.LogInformation("Portal sign-in of {User}", user.User);
        return ServiceResults.SeeOther("./");
    }

    private static IResult SignOut(HttpContext ctx)
    {
        ctx.Response.Cookies.Delete(SessionCookie, new CookieOptions { Path = "/" });
        return ServiceResults.SeeOther("./");
    }
}
