using System.Net;
using Microsoft.AspNetCore.Http;

namespace Mivra.Platform.Web;

/// <summary>The small HTML pages of the web host, in the site's look: one centred card.</summary>
internal static class WebPages
{
    public static IResult Html(string title, string body, int status = StatusCodes.Status200OK) => Results.Content(
        $$"""
        <!DOCTYPE html>
        <html lang="zh"><head><meta charset="utf-8"><title>{{WebUtility.HtmlEncode(title)}}</title>
        <style>
        body{margin:0;font-family:sans-serif;background:#f5f5f7;color:#222}
        .card{max-width:420px;margin:40px auto;background:#fff;border-radius:8px;padding:24px 28px;box-shadow:0 2px 8px #0002}
        h1{font-size:22px;color:#ff7a1a;margin:0 0 16px}
        label{display:block;margin:12px 0 4px;font-size:14px;color:#555}
        input{width:100%;box-sizing:border-box;padding:10px;font-size:16px;border:1px solid #ccc;border-radius:4px}
        button{margin-top:18px;width:100%;padding:12px;font-size:17px;background:#ff7a1a;color:#fff;border:0;border-radius:4px}
        .error{color:#d32f2f;margin:8px 0}
        </style></head>
        <body><div class="card">{{body}}</div></body></html>
        """,
        "text/html; charset=utf-8", statusCode: status);

    /// <summary>The login form; <paramref name="error"/> (plain text) is shown above it.</summary>
    public static IResult LoginForm(string action, string userName = "", string? error = null) => Html("登录",
        $"""
        <h1>登录 Mivra</h1>
        {(error is null ? "" : $"<p class=\"error\" id=\"error\">{WebUtility.HtmlEncode(error)}</p>")}
        <form method="post" action="{WebUtility.HtmlEncode(action)}" id="login">
        <label for="username">用户名</label><input id="username" name="username" autocomplete="username" value="{WebUtility.HtmlEncode(userName)}">
        <label for="password">密码</label><input id="password" name="password" type="password" autocomplete="current-password">
        <button type="submit" id="submit">登录</button>
        </form>
        """,
        StatusCodes.Status200OK);
}
