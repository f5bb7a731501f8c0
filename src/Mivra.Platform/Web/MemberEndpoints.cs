using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>
/// The web host's login page and member page. A login with a seeded account's name and password sets the site's
/// "acf_" cookies and goes on to the member page; the member page renews the cookies of a known login (also a stale
/// one, through its long-lived cookies) and sends anyone else to the login page.
/// </summary>
internal static class MemberEndpoints
{
    public const string LoginPath = "/member/login";
    public const string MemberPath = "/member/cp";

    public static void Map(IEndpointRouteBuilder host, PlatformData data, WebAccounts accounts)
    {
        host.MapGet(LoginPath, () => WebPages.LoginForm(HostKinds.Web + LoginPath));

        host.MapPost(LoginPath, async (HttpContext context) =>
        {
            if (!context.Request.HasFormContentType) return Answers.BadRequest("the login form must be posted as a form");
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var userName = form["username"].ToString().Trim();
            var password = form["password"].ToString();
            var account = data.AccountByUserName(userName);
            // Compare even for an unknown name, so the answer time does not tell which names exist.
            bool ok = WebAccounts.FixedTimeEquals(password, account?.Password ?? "\0never") && account is not null;
            if (!ok) return WebPages.LoginForm(HostKinds.Web + LoginPath, userName, "用户名或密码错误");
            WebCookies.SignIn(context.Response, account!, accounts.OpenSession(account!));
            return Results.Redirect(HostKinds.Web + MemberPath);
        });

        host.MapGet(MemberPath, (HttpContext context) =>
        {
            var cookies = WebCookies.Read(context.Request);
            var account = accounts.FreshAccount(cookies) ?? accounts.LongLivedAccount(cookies);
            if (account is null) return Results.Redirect(HostKinds.Web + LoginPath);
            if (cookies.TryGetValue("acf_auth", out var oldAuth)) accounts.CloseSession(oldAuth);
            WebCookies.SignIn(context.Response, account, accounts.OpenSession(account));
            return WebPages.Html("个人中心",
                $"<h1>个人中心</h1><p id=\"member\">{WebUtility.HtmlEncode(account.NickName)}，你已登录。</p>");
        });
    }
}
