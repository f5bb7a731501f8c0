/*
 * Lets a signed-in browser fetch its friends from the message service in steps. The page turns the
 * site login into a message id, stores it with its proof in two cookies and has the browser post
 * to the friend list with a signature in the address. The friend list returns ids, and the batch
 * call turns ids into nicknames, relying on the cookies instead of the signature. WebAccounts both
 * issues and checks these proofs, so the page and the API must agree on the id they are computed
 * over.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>
/// The message service. Its page on the web host, opened by a signed-in browser, sets the service's own API cookie
/// ("msg_uid", "msg_auth") and asks the friend-list API, whose address carries the user's signature. The message
/// host answers the friend list (ids only) and "/v3/user/batchInfo" (nicknames of ids, for the API cookie).
/// </summary>
internal static class MessageEndpoints
{
    public const string PagePath = "/message/";
    public const string FriendListPath = "/v4/sns/friend_get_all";
    public const string BatchInfoPath = "/v3/user/batchInfo";
    /// <summary>
    /// In bytes, for either API's request body.
    /// </summary>
    private const int MaxBody = 64 * 1024;

    // Member names exactly as written: the client reads the friend list with a pattern over the raw text.
    private static readonly JsonSerializerOptions Exact = new() { PropertyNamingPolicy = null };

    /// <summary>The page, on the web host.</summary>
    public static void MapPage(IEndpointRouteBuilder web, WebAccounts accounts)
    {
        web.MapGet(PagePath, (HttpContext context) =>
        {
            // Only a fresh login counts: the long-lived cookies that the member page accepts are
            // not tried here, and no message cookies are set without one.
            if (accounts.FreshAccount(WebCookies.Read(context.Request)) is not { } account)
                return WebPages.Html("消息", "<h1>消息</h1><p id=\"error\">请先登录</p>");
            var id = WebAccounts.MessageId(account.Uid);
            // The page and the APIs live under different path prefixes of one origin, so the
            // cookies need the root path to reach both. Scripts can read msg_uid but not msg_auth,
            // which is HttpOnly.
            var options = new CookieOptions { Path = "/", SameSite = SameSiteMode.Lax };
            context.Response.Cookies.Append("msg_uid", id, options);
            context.Response.Cookies.Append("msg_auth", accounts.MessageAuth(id), new CookieOptions { Path = "/", SameSite = SameSiteMode.Lax, HttpOnly = true });
            var api = $"{HostKinds.Message}{FriendListPath}?identifier={Uri.EscapeDataString(id)}&usersig={accounts.UserSig(id)}&contenttype=json";
            // From_Account must be the same id as the identifier in the address, or the friend
            // list refuses the request.
            var body = JsonSerializer.Serialize(new { From_Account = id, TimeStamp = 0, StartIndex = 0, GetCount = 100, LastStandardSequence = 0 });
            // In this literal double braces insert values and single ones are plain script.
            // Serializing the body a second time makes it a quoted script string, and the
            // serializer escapes "<", so a value cannot end the script element.
            return WebPages.Html("消息",
                $$"""
                <h1>消息</h1><p id="friends">正在读取好友…</p>
                <script>
                fetch({{JsonSerializer.Serialize(api)}}, {method: "POST", body: {{JsonSerializer.Serialize(body)}}})
                  .then(r => r.json())
                  .then(j => { document.getElementById("friends").textContent = "好友 " + (j.InfoItem || []).length + " 位"; })
                  .catch(() => { document.getElementById("friends").textContent = "好友读取失败"; });
                </script>
                """);
        });
    }

    /// <summary>The APIs, on the message host.</summary>
    public static void MapApi(IEndpointRouteBuilder message, WebAccounts accounts, FriendBook friends)
    {
        message.MapPost(FriendListPath, async (HttpContext context) =>
        {
            var identifier = context.Request.Query["identifier"].ToString();
            var sig = context.Request.Query["usersig"].ToString();
            // The signature in the address is the whole proof of identity here; cookies are not
            // read. Refusals of this kind keep HTTP status 200 and speak through ActionStatus and
            // ErrorCode.
            if (identifier.Length == 0 || !WebAccounts.FixedTimeEquals(sig, accounts.UserSig(identifier)))
                return Results.Json(new { ActionStatus = "FAIL", ErrorCode = 70001, ErrorInfo = "usersig is invalid" }, Exact);
            // Stays null when the member is missing or not a text; identifier is not empty by now,
            // so the comparison below then fails.
            string? from = null;
            try
            {
                // An empty body is not valid JSON either and ends in the bad-request answer.
                using var doc = JsonDocument.Parse(await ReadBody(context));
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("From_Account", out var f)
                    && f.ValueKind == JsonValueKind.String) from = f.GetString();
            }
            catch (JsonException)
            {
                return Answers.BadRequest("the body is not JSON");
            }
            if (from != identifier) return Results.Json(new { ActionStatus = "FAIL", ErrorCode = 30001, ErrorInfo = "From_Account does not match" }, Exact);
            var items = friends.FriendsOf(identifier).Select(id => new { Info_Account = id }).ToList();
            // The list comes in one piece: the request's StartIndex and GetCount are not read, and
            // NextStartIndex is 0.
            return Results.Json(new { ActionStatus = "OK", ErrorCode = 0, FriendNum = items.Count, InfoItem = items, NextStartIndex = 0 }, Exact);
        });

        message.MapPost(BatchInfoPath, async (HttpContext context) =>
        {
            var headers = context.Request.Headers;
            // The device id only has to be present; its value is not looked at.
            if (headers["mv-client"].ToString() != "web" || headers["mv-device-id"].Count == 0)
                return Answers.BadRequest("the mv-client and mv-device-id headers are required");
            var cookies = WebCookies.Read(context.Request);
            // The proof was computed over the plain id, while the cookie is written URL-encoded,
            // so the id is decoded before the proof is recomputed.
            if (!cookies.TryGetValue("msg_uid", out var uid) || !cookies.TryGetValue("msg_auth", out var auth)
                || !WebAccounts.FixedTimeEquals(auth, accounts.MessageAuth(WebUtility.UrlDecode(uid))))
                return Results.Json(new { status_code = 401, message = "未登录" }, Exact);
            // A form body: its one field uids holds the JSON list of ids (form-decoded, as a platform reads a form).
            var form = QueryHelpers.ParseQuery(await ReadBody(context));
            // A repeated field would be joined with commas into one text, so only a single value
            // is taken.
            string text = form.TryGetValue("uids", out var field) && field.Count == 1 ? field.ToString() : "";
            // Exactly one field is allowed, and the bracket test turns away JSON that is no list,
            // such as "null", before parsing.
            if (form.Count != 1 || !text.StartsWith('[') || !text.EndsWith(']'))
                return Answers.BadRequest("the body must be uids=[...]");
            string[]? ids;
            try
            {
                // The ids must be quoted: ["1","2"] parses, while [1,2] throws and is answered as
                // a bad request.
                ids = JsonSerializer.Deserialize<string[]>(text);
            }
            catch (JsonException)
            {
                return Answers.BadRequest("the uids are not a JSON list of texts");
            }
            // OfType drops ids without a user, so the answer keeps the asked order but can be
            // shorter than the request.
            var data = (ids ?? []).Select(friends.User).OfType<MessageUser>()
                .Select(u => new { nickname = u.NickName, remark_name = u.RemarkName }).ToList();
            return Results.Json(new { status_code = 0, message = "ok", data }, Exact);
        });
    }

    /// <summary>
    /// Reads the body up to the limit and throws beyond it, so callers never work on a shortened
    /// text.
    /// </summary>
    private static async Task<string> ReadBody(HttpContext context)
    {
        // The one extra byte tells a full body from one too long: 65536 bytes pass, while a
        // 65537th fills the buffer and is refused.
        var buffer = new byte[MaxBody + 1];
        // One read may return only part of the body, so reading goes on until it yields 0 or the
        // buffer is full.
        int total = 0, read;
        while (total < buffer.Length && (read = await context.Request.Body.ReadAsync(buffer.AsMemory(total), context.RequestAborted)) > 0) total += read;
        if (total > MaxBody) throw new BadHttpRequestException("the body is too large", StatusCodes.Status413PayloadTooLarge);
        return Encoding.UTF8.GetString(buffer, 0, total);
    }
}
