/*
 * Builds the portal's HTML on the server: a sign-in form, and a list of case cards whose links
 * hand a case over to the viewer. SignIn and Cases each assemble only the body as a string,
 * passing outside text through H, and give it to Document. Document draws a fresh nonce, has Html
 * wrap the body in the shared shell of styles and script, and sets the security headers carrying
 * the same nonce. The script works on ids, classes and data attributes written by the C# code, so
 * markup, styles and script must change together. The class keeps no state between requests.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vantorelle.CaseService.Http;

namespace Vantorelle.CaseService;

/// <summary>One card of the case list: a readable case, or the id of one that cannot be opened and why (for the log).</summary>
internal sealed record PortalCard(string Id, CaseFolder? Folder, string? Problem);

/// <summary>The portal's server-rendered pages: sign-in and the user's case list.</summary>
internal static class PortalPage
{
    /// <summary>Above this many cases the list has a filter box.</summary>
    public const int FilterFrom = 6;

    /// <summary>The hand-over address the viewer's web view acts on.</summary>
    public static string HandOver(string token, string caseId, string publicBase) =>
        $"vantorelle://showModel?token={token}&mbiId={caseId}&baseUrl={Uri.EscapeDataString(publicBase)}";

    /// <summary>
    /// Serves both the first visit and a failed attempt: the caller passes the error to show, the
    /// user name to fill in again and the status to answer with. The password field is left empty
    /// each time, as no value for it is accepted here.
    /// </summary>
    public static IResult SignIn(string? error, string? user, string formToken, int status = StatusCodes.Status200OK)
    {
        var body = new StringBuilder();
        body.Append("""
            <main class="signin">
              <form class="card" method="post" action="signin" autocomplete="on">
                <h1>病例门户</h1>
                <p class="sub">Vantorelle 手术规划病例 · 请登录</p>
            """);
        // Null leaves the paragraph out altogether; an empty string would still draw an empty red
        // box.
        if (error is not null) body.Append($"""<p class="error" role="alert">{H(error)}</p>""");
        // The hidden field carries the form token back with the post, under the name shared
        // through SignInForms.Field. The form's action, like that of the sign-out button, is
        // relative, so it resolves against the address the page was served from.
        body.Append($"""
                <input type="hidden" name="{SignInForms.Field}" value="{H(formToken)}">
                <label for="user">用户名</label>
                <input id="user" name="user" type="text" autocomplete="username" required autofocus value="{H(user ?? "")}">
                <label for="password">密码</label>
                <input id="password" name="password" type="password" autocomplete="current-password" required>
                <button id="signin" type="submit">登录</button>
              </form>
            </main>
            """);
        return Document("登录 · 病例门户", body.ToString(), status);
    }

    /// <summary>
    /// For callers whose cases are all readable: wraps each folder in a card with no problem and
    /// uses the overload below.
    /// </summary>
    public static IResult Cases(string displayName, IReadOnlyList<CaseFolder> cases, string token, string publicBase) =>
        Cases(displayName, cases.Select(c => new PortalCard(c.Id, c, null)).ToList(), token, publicBase);

    /// <summary>
    /// The cards appear in the order given; nothing is sorted here. The token ends up in the link
    /// of each openable card, so the resulting page is as confidential as the token itself.
    /// </summary>
    public static IResult Cases(string displayName, IReadOnlyList<PortalCard> cases, string token, string publicBase)
    {
        var body = new StringBuilder();
        // The count includes cards that cannot be opened, since it is the length of the whole
        // list. The app hint is sent hidden and is revealed by the script when the browser's user
        // agent does not name the app, so it stays hidden where scripts do not run.
        body.Append($"""
            <header class="bar">
              <span class="brand">Vantorelle 病例门户</span>
              <span class="who">{H(displayName)}</span>
              <form method="post" action="signout"><button id="signout" class="link" type="submit">退出登录</button></form>
            </header>
            <main class="list">
              <h1>我的病例 <span class="count">{cases.Count}</span></h1>
              <p id="app-hint" class="hint" hidden>请在 Vantorelle 应用中打开本页，以便查看三维模型。</p>
            """);
        // Without cases neither the list nor the filter box is written; the script copes because
        // it looks for the filter box before using it.
        if (cases.Count == 0)
            body.Append("""<p class="empty">暂无可打开的病例。</p>""");
        else
        {
            // The comparison is strict: 6 cases show no filter box, 7 do. The no-match paragraph
            // starts hidden and is toggled by the script, which finds these elements by id.
            if (cases.Count > FilterFrom)
            {
                body.Append("""
                    <div class="tools">
                      <input id="case-filter" type="search" autocomplete="off" aria-label="筛选病例" placeholder="按姓名、医院、项目、住院号、病例编号或日期筛选">
                      <span id="filter-count" class="filter-count"></span>
                    </div>
                    <p id="no-match" class="empty" hidden>没有符合条件的病例。</p>
                    """);
            }
            body.Append("""<ul class="cases">""");
            foreach (var card in cases)
            {
                // A card without a folder shows only its id and a fixed sentence; card.Problem is
                // deliberately not written to the page, as it is meant for the log. Its search
                // text is the id alone, so filtering by patient or hospital hides it. It is a div
                // and not a link, so the script's click handling, which selects a.case, passes it
                // by.
                if (card.Folder is not { } c)
                {
                    // Listed so that it is not silently missing; it has no hand-over link.
                    body.Append($"""
                        <li class="item" data-search="{H(card.Id.ToLowerInvariant())}"><div class="case broken" data-mbi-id="{H(card.Id)}" aria-disabled="true">
                          <span class="patient">病例 {H(card.Id)}</span>
                          <span class="meta"><span class="id">{H(card.Id)}</span></span>
                          <span class="row"><span class="v">病例资料无法读取，请联系客服。</span></span>
                          <span class="unopenable">无法打开</span>
                        </div></li>
                        """);
                    continue;
                }
                // The invariant culture fixes the Gregorian calendar and plain digits whatever the
                // server's locale. The result holds only digits and hyphens, which is why it goes
                // into the markup below without H.
                var date = c.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                // True only when patient, hospital and project are all blank; one filled field is
                // enough to make it false. A blank hospital number plays no part.
                var headless = string.IsNullOrWhiteSpace(c.PatientName) && string.IsNullOrWhiteSpace(c.HospitalName) && string.IsNullOrWhiteSpace(c.ProjectName);
                // The title falls back in two steps. With no patient but a known hospital it is a
                // dash, as the rows below still identify the case; with all three blank it is the
                // word for case plus the id, so that case A17 does not appear as a card of dashes
                // only.
                var title = string.IsNullOrWhiteSpace(c.PatientName) ? (headless ? $"病例 {c.Id}" : "—") : c.PatientName;
                // Lower-cased here because the script lower-cases the typed words and then does a
                // plain, case-sensitive substring search in this attribute. A field becomes
                // searchable by being added to this list; blank ones only add spaces.
                var search = string.Join(" ", c.Id, c.PatientName, c.HospitalName, c.ProjectName, c.HospitalizedNum, date).ToLowerInvariant();
                // The hand-over address is encoded as a whole for the attribute: its & separators
                // are written as &amp; and the browser turns them back before following the link.
                // The no-header class only mutes the title's colour.
                body.Append($"""
                    <li class="item" data-search="{H(search)}"><a class="case{(headless ? " no-header" : "")}" data-mbi-id="{H(c.Id)}" href="{H(HandOver(token, c.Id, publicBase))}">
                      <span class="patient">{H(title)}</span>
                      <span class="meta"><span class="id">{H(c.Id)}</span><span class="date">{date}</span></span>
                      <span class="row"><span class="k">医院</span><span class="v">{H(Or(c.HospitalName))}</span></span>
                      <span class="row"><span class="k">项目类型</span><span class="v">{H(Or(c.ProjectName))}</span></span>
                      <span class="row"><span class="k">住院号</span><span class="v">{H(Or(c.HospitalizedNum))}</span></span>
                      <span class="open">打开病例</span>
                    </a></li>
                    """);
            }
            body.Append("</ul>");
        }
        body.Append("</main>");
        return Document("我的病例 · 病例门户", body.ToString(), StatusCodes.Status200OK);
    }

    /// <summary>
    /// Gives blank fields a visible dash so that a row does not look broken; other values are
    /// returned unchanged, without trimming.
    /// </summary>
    private static string Or(string s) => string.IsNullOrWhiteSpace(s) ? "—" : s;

    /// <summary>
    /// Encodes angle brackets, ampersands and both kinds of quotes, so the result fits element text
    /// and quoted attributes alike. It must be applied exactly once per value: twice would show the
    /// entities themselves to the user.
    /// </summary>
    private static string H(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// The page with its security headers: a content policy that runs only this page's own style
    /// and script (by a fresh nonce), posts forms only to this service and lets no site frame the
    /// page; no referrer ever leaves it (the case list holds tokens in its links).
    /// </summary>
    private static IResult Document(string title, string body, int status)
    {
        // 16 random bytes give a 24-character nonce. It must be new for each response, and the
        // header and the page must carry the same one, or the browser refuses the style and the
        // script.
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        // Since default-src is 'none', whatever is not listed is blocked: a new font, a fetch call
        // or an image from another host needs its own directive. Inline style attributes and
        // onclick handlers are refused too, as a nonce covers only whole style and script
        // elements; this is why the script attaches its listeners itself.
        return ServiceResults.Html(Html(title, body, nonce), status)
            .WithHeader("Content-Security-Policy",
                $"default-src 'none'; script-src 'nonce-{nonce}'; style-src 'nonce-{nonce}'; img-src 'self' data:; " +
                "form-action 'self'; frame-ancestors 'none'; base-uri 'none'")
            .WithHeader("X-Frame-Options", "DENY")
            .WithHeader("Referrer-Policy", "no-referrer")
            .WithHeader("X-Content-Type-Options", "nosniff");
    }

    /// <summary>
    /// With two dollar signs only double braces insert values, so the single braces of the CSS and
    /// script stay literal. The title is encoded here but the body goes in as it is, so its builder
    /// must already have encoded it. In the script, clicking a card only marks it and lets the link
    /// proceed; the mark goes after 4 seconds or when the page is shown or focused again. The
    /// filter hides whole list items and shows a count such as 2 / 7, or nothing while the box is
    /// blank.
    /// </summary>
    private static string Html(string title, string body, string nonce) => $$"""
        <!DOCTYPE html>
        <html lang="zh-CN">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="referrer" content="no-referrer">
        <title>{{H(title)}}</title>
        <style nonce="{{nonce}}">
        *{box-sizing:border-box}
        html,body{margin:0;height:100%}
        body{font:16px/1.5 system-ui,-apple-system,"Segoe UI","Noto Sans CJK SC","Noto Sans SC","Droid Sans Fallback","PingFang SC","Microsoft YaHei",sans-serif;background:#eef2f6;color:#1d2733}
        h1{font-size:22px;margin:0 0 4px}
        .signin{min-height:100%;display:flex;align-items:center;justify-content:center;padding:24px}
        .card{background:#fff;border-radius:12px;box-shadow:0 6px 24px rgba(20,40,70,.10);padding:32px 36px;width:380px;display:flex;flex-direction:column}
        .sub{color:#5b6878;margin:0 0 20px;font-size:14px}
        label{font-size:14px;color:#3a4656;margin:10px 0 4px}
        /* a steady caret: a blinking one repaints the page twice a second, and the viewer's embedded view with it */
        input{font:inherit;padding:10px 12px;border:1px solid #c7d0db;border-radius:8px;outline:none;caret-animation:manual}
        input:focus{border-color:#2f6fdf;box-shadow:0 0 0 3px rgba(47,111,223,.15)}
        button{font:inherit;cursor:pointer}
        #signin{margin-top:22px;padding:11px;border:0;border-radius:8px;background:#2f6fdf;color:#fff;font-weight:600}
        #signin:hover{background:#255ec4}
        .error{background:#fdecec;color:#a52a2a;border-radius:8px;padding:8px 12px;margin:0 0 8px;font-size:14px}
        .bar{display:flex;align-items:center;gap:16px;padding:0 28px;height:56px;background:#fff;border-bottom:1px solid #dbe2ea}
        .brand{font-weight:700;color:#2f6fdf;flex:1}
        .who{color:#3a4656}
        .bar form{margin:0}
        .link{background:none;border:1px solid #c7d0db;border-radius:6px;padding:4px 12px;color:#3a4656}
        .link:hover{background:#f3f6fa}
        .list{max-width:1180px;margin:0 auto;padding:24px 28px}
        .count{display:inline-block;min-width:26px;padding:0 8px;margin-left:6px;border-radius:13px;background:#dfe8f7;color:#2f6fdf;font-size:14px;text-align:center;vertical-align:middle}
        .hint{background:#fff7e0;color:#7a5b00;border-radius:8px;padding:8px 12px;font-size:14px}
        .empty{color:#5b6878}
        .cases{list-style:none;margin:16px 0 0;padding:0;display:grid;grid-template-columns:repeat(auto-fill,minmax(260px,1fr));gap:16px}
        .case{display:flex;flex-direction:column;gap:4px;height:100%;background:#fff;border-radius:12px;padding:18px 20px;text-decoration:none;color:inherit;border:1px solid #dbe2ea;transition:box-shadow .15s,border-color .15s}
        .case:hover,.case:focus{border-color:#2f6fdf;box-shadow:0 6px 18px rgba(47,111,223,.15);outline:none}
        .patient{font-size:19px;font-weight:600;margin-bottom:6px}
        .row{display:flex;gap:10px;font-size:14px}
        .k{color:#6b7886;width:64px;flex:none}
        .v{color:#1d2733;overflow:hidden;text-overflow:ellipsis;white-space:nowrap}
        .open{margin-top:12px;align-self:flex-start;background:#2f6fdf;color:#fff;border-radius:8px;padding:6px 16px;font-size:14px;font-weight:600}
        .meta{display:flex;gap:10px;font-size:13px;color:#6b7886;margin:-4px 0 6px}
        .meta .id{font-family:"DejaVu Sans Mono",monospace;background:#f1f4f8;border-radius:4px;padding:0 6px;color:#3a4656}
        .no-header .patient{color:#5b6878}
        .tools{display:flex;align-items:center;gap:12px;margin:16px 0 0}
        #case-filter{flex:1;max-width:520px}
        .filter-count{color:#5b6878;font-size:14px}
        .case.opening .open{background:#7d9fe0}
        .case.broken{background:#f6f7f9;color:#6b7886;cursor:default}
        .case.broken:hover{border-color:#dbe2ea;box-shadow:none}
        .unopenable{margin-top:12px;align-self:flex-start;background:#e9ecf1;color:#a52a2a;border-radius:8px;padding:6px 16px;font-size:14px;font-weight:600}
        .case.opening .open::after{content:" …"}
        </style>
        </head>
        <body>
        {{body}}
        <script nonce="{{nonce}}">
        (function(){
          var inApp=/Vantorelle App/.test(navigator.userAgent);
          var hint=document.getElementById('app-hint');
          if(hint&&!inApp){hint.hidden=false;}
          // A card shows "opening" while the viewer takes over; it is ready again when the page is
          // shown or focused again (back from a case), and in any case after a few seconds.
          var ready=function(){document.querySelectorAll('a.case.opening').forEach(function(a){a.classList.remove('opening');});};
          document.querySelectorAll('a.case').forEach(function(a){
            a.addEventListener('click',function(){
              ready();
              a.classList.add('opening');
              clearTimeout(a.readyTimer);
              a.readyTimer=setTimeout(function(){a.classList.remove('opening');},4000);
            });
          });
          window.addEventListener('pageshow',ready);
          window.addEventListener('focus',ready);
          document.addEventListener('visibilitychange',function(){if(document.visibilityState==='visible')ready();});
          // Filter as you type: every word must occur in a card's id, patient, hospital, project, number or date.
          var filter=document.getElementById('case-filter');
          if(filter){
            var items=Array.prototype.slice.call(document.querySelectorAll('li.item'));
            var count=document.getElementById('filter-count');
            var none=document.getElementById('no-match');
            var apply=function(){
              var words=filter.value.trim().toLowerCase().split(/\s+/).filter(Boolean);
              var shown=0;
              items.forEach(function(li){
                var text=li.getAttribute('data-search')||'';
                var ok=words.every(function(w){return text.indexOf(w)>=0;});
                li.hidden=!ok;
                if(ok)shown++;
              });
              count.textContent=words.length?(shown+' / '+items.length):'';
              none.hidden=shown>0;
            };
            filter.addEventListener('input',apply);
            apply();
          }
        })();
        </script>
        </body>
        </html>
        """;
}
