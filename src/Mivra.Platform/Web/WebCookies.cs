using System.Globalization;
using Microsoft.AspNetCore.Http;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>The web site's "acf_" cookies: read from a request's Cookie header, set on a login or a renewal.</summary>
internal static class WebCookies
{
    /// <summary>The request's cookies by name, values as sent; the first of a repeated name wins. Never fails.</summary>
    public static Dictionary<string, string> Read(HttpRequest request)
    {
        var cookies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var header in request.Headers.Cookie)
        {
            if (string.IsNullOrEmpty(header)) continue;
            foreach (var part in header.Split(';'))
            {
                var eq = part.IndexOf('=');
                if (eq <= 0) continue;
                cookies.TryAdd(part[..eq].Trim(), part[(eq + 1)..].Trim());
            }
        }
        return cookies;
    }

    /// <summary>Sets every cookie of a signed-in account with the session's auth value (names and forms as the platform's).</summary>
    public static void SignIn(HttpResponse response, Account account, string auth)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        (string Name, string Value, bool HttpOnly)[] cookies =
        [
            ("acf_uid", account.Uid.ToString(CultureInfo.InvariantCulture), false),
            ("acf_username", account.UserName, false),
            ("acf_nickname", account.NickName, false), // escaped by Append
            ("acf_devid", account.DevId, false),
            ("acf_biz", account.Biz, false),
            ("acf_stk", account.Stk, true),
            ("acf_ltkid", account.Ltkid, true),
            ("acf_auth", auth, true),
            ("acf_own_room", account.OwnRoomId is { } room ? room.ToString(CultureInfo.InvariantCulture) : "0", false),
            ("acf_groupid", account.GroupId.ToString(CultureInfo.InvariantCulture), false),
            ("acf_phonestatus", "1", false),
            ("acf_ct", "0", false),
            ("acf_ccn", Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), false),
            ("acf_avatar", "", false),
            ("acf_logintime", now, false),
        ];
        foreach (var (name, value, httpOnly) in cookies)
        {
            response.Cookies.Append(name, value, new CookieOptions
            {
                Path = "/",
                HttpOnly = httpOnly,
                SameSite = SameSiteMode.Lax,
                Expires = DateTimeOffset.UtcNow.AddDays(30),
            });
        }
    }
}
