/*
 * Signs portal users in and out and shows them their cases, with the session kept as a token in a
 * cookie. SignIn works in a fixed order: form token, throttle, password, then a token with a new
 * session id set as the cookie. Page lists cases only if that token checks out and its user is
 * still found, and otherwise shows the sign-in form. SignOut revokes the session id in the store,
 * which PayloadGrants consults, so payload addresses granted under that session stop working too.
 */
using System.Globalization;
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
    /// <summary>The longest a sign-in waits for its turn at the password check.</summary>
    private static readonly TimeSpan HashingWait = TimeSpan.FromSeconds(10);

    public static void MapPortal(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", Page);
        app.MapPost("/signin", SignIn);
        app.MapPost("/signout", SignOut);
    }

    private static async Task<IResult> Page(HttpContext ctx, TokenCheck check, PortalUsers users, CaseCatalog catalog, PublicAddress address, SignInForms forms, ILoggerFactory loggers)
    {
        if (ctx.Request.Cookies.TryGetValue(SessionCookie, out var token))
        {
            // The refusal is dropped: a browser whose token is not accepted gets the sign-in form,
            // not the error answer of the bearer routes.
            var (who, _) = await check.CheckAsync(token, ctx.RequestAborted).ConfigureAwait(false);
            if (who is not null && users.Find(who.User) is { } user)
            {
                // Every case of the user is listed; one that cannot be read is marked, and the log says why.
                var cards = new List<PortalCard>();
                // A case must be in the user's current list and open to the token, so one taken
                // from the list after sign-in is no longer shown.
                foreach (var id in user.Cases.Where(who.MayOpen))
                {
                    if (catalog.Find(id) is { } folder) { cards.Add(new PortalCard(id, folder, null)); continue; }
                    var why = catalog.Problem(id) ?? "it cannot be read";
                    loggers.CreateLogger(CaseServiceHost.LogCategory).LogWarning("Portal: case {Case} of {User} is listed as not openable: {Reason}", id, user.User, why);
                    cards.Add(new PortalCard(id, null, why));
                }
                return PortalPage.Cases(user.DisplayName ?? user.User, cards, token, address.For(ctx));
            }
        }
        return PortalPage.SignIn(null, null, forms.TokenFor(ctx));
    }

    private static async Task<IResult> SignIn(HttpContext ctx, PortalUsers users, CaseTokens tokens, SignInForms forms, SignInThrottle throttle,
        CaseServiceOptions options, ILoggerFactory loggers)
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
        // Checked before throttle.Begin, so a post without a good form token never reaches the
        // throttle under this name.
        if (forms.Refusal(ctx, form) is { } forged)
        {
            log.LogWarning("Portal sign-in form refused: {Reason}", forged);
            return PortalPage.SignIn("登录页面已过期，请重新登录。", name, forms.TokenFor(ctx), StatusCodes.Status403Forbidden);
        }
        var address = SignInThrottle.ClientKey(ctx.Connection.RemoteIpAddress);
        // A name that is no user may be a password typed into the wrong field: the log gets a digest.
        var logged = users.Find(name) is not null ? name : "#" + tokens.Mac("log-user", name)[..12];
        var wait = throttle.Begin(name, address);
        if (wait > TimeSpan.Zero)
        {
            log.LogInformation("Portal sign-in of {User} from {Address} held back for {Seconds:0} s after repeated failures", logged, address, Math.Ceiling(wait.TotalSeconds));
            return TooMany(name, wait, forms.TokenFor(ctx));
        }
        var password = form["password"].ToString();
        // An empty name is refused without spending a password check.
        var (outcome, user) = name.Length == 0
            ? (SignInOutcome.Refused, null)
            : await users.SignInAsync(name, password, HashingWait, ctx.RequestAborted).ConfigureAwait(false);
        // The password was not judged here, so the throttle is told so, and the user sees a
        // temporary error instead of a wrong-password message.
        if (outcome == SignInOutcome.Unavailable)
        {
            throttle.NotChecked(name, address);
            log.LogWarning("Portal sign-in of {User} could not be checked (user list unreadable or too many sign-ins at once)", logged);
            return PortalPage.SignIn("暂时无法登录，请稍后再试。", name, forms.TokenFor(ctx), StatusCodes.Status503ServiceUnavailable)
                .WithHeader("Retry-After", "5");
        }
        if (user is null)
        {
            log.LogInformation("Portal sign-in refused for {User} from {Address}", logged, address);
            // The form is shown again with status 200 so that the web view treats it as a normal page load.
            return PortalPage.SignIn("用户名或密码错误。", name, forms.TokenFor(ctx));
        }
        throttle.Succeeded(name, address);
        // The token takes user.User, not the typed name, and the cases as they stand now. The
        // fresh session id lets SignOut end this sign-in without touching the user's others.
        var token = tokens.Issue(user.User, user.Cases, options.SessionLifetime, sessionId: Guid.NewGuid().ToString("N"));
        // MaxAge equals the lifetime given to the token, so both end together. Secure follows the
        // request's scheme, because browsers generally do not send a Secure cookie over plain
        // HTTP.
        ctx.Response.Cookies.Append(SessionCookie, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = ctx.Request.IsHttps,
            Path = "/",
            MaxAge = options.SessionLifetime,
        });
        log.LogInformation("Portal sign-in of {User}", user.User);
        // Relative, so a path prefix in front of the service is kept: /x/signin leads to /x/.
        return ServiceResults.SeeOther("./");
    }

    private static IResult TooMany(string name, TimeSpan wait, string formToken)
    {
        // The caller passes a wait above zero, so rounding up gives at least 1: 0.4 s becomes 1.
        var seconds = (int)Math.Ceiling(wait.TotalSeconds);
        return PortalPage.SignIn($"登录失败次数过多，请 {seconds} 秒后再试。", name, formToken, StatusCodes.Status429TooManyRequests)
            .WithHeader("Retry-After", seconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the session: its cookie is cleared and every token it handed out is revoked.</summary>
    private static async Task<IResult> SignOut(HttpContext ctx, CaseTokens tokens, IMessageStore store, SignInForms forms, ILoggerFactory loggers)
    {
        if (!forms.FromOurPage(ctx)) return ServiceResults.Error(StatusCodes.Status403Forbidden, "the form was posted from another site");
        // A missing cookie, a refused token or one without a session id skips the revocation; the
        // cookie is still cleared.
        if (ctx.Request.Cookies.TryGetValue(SessionCookie, out var token) && await tokens.ValidateAsync(token).ConfigureAwait(false) is { SessionId: { } sid } who)
        {
            // The revocation is given an end five minutes after the token's own: expiry at 12:00
            // gives 12:05. It is awaited before the cookie is deleted, so a failing store leaves
            // the cookie for another try.
            await Task.Run(() => store.RevokeSessionAsync(sid, who.Expires + TimeSpan.FromMinutes(5), CancellationToken.None)).ConfigureAwait(false);
            loggers.CreateLogger(CaseServiceHost.LogCategory).LogInformation("Portal sign-out of {User}", who.User);
        }
        // The path must equal the one set at sign-in, or the browser keeps the cookie.
        ctx.Response.Cookies.Delete(SessionCookie, new CookieOptions { Path = "/" });
        return ServiceResults.SeeOther("./");
    }
}
