/*
 * Lets a web user follow and unfollow rooms and read the resulting list. Each route first resolves
 * the request's cookies through WebAccounts.FreshAccount, and the changes go through the same
 * WebAccounts object that the list is later read from. The add and cancel routes report refusals
 * as plain text with HTTP 200, so a caller has to compare the body with "ok" and cannot rely on
 * the status.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>
/// Following on the web host: add (POST with "room_id=" in the body), cancel (GET with the id in path and query),
/// both answering the text "ok"; and the follow list as JSON for a fresh login, the login page for anything else.
/// </summary>
internal static class FollowEndpoints
{
    public const string FollowListPath = "/member/follow/list";

    public static void Map(IEndpointRouteBuilder host, PlatformData data, WebAccounts accounts)
    {
        host.MapPost("/room/follow/add/{roomId}", async (HttpContext context, string roomId) =>
        {
            if (accounts.FreshAccount(WebCookies.Read(context.Request)) is not { } account) return Plain("请先登录");
            // Must come before ReadFormAsync, which throws when the content type is not a form.
            if (!context.Request.HasFormContentType) return Plain("参数错误");
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            // The id in the body has to equal the one in the path as text, so "05" against "5" is
            // refused although both parse to 5. The path text is then parsed and must name an
            // existing room.
            if (form["room_id"].ToString() != roomId || !TryRoom(data, roomId, out var room)) return Plain("房间不存在");
            accounts.Follow(account.Uid, room);
            return Plain("ok");
        });

        host.MapGet("/room/follow/cancel/{roomId}", (HttpContext context, string roomId) =>
        {
            if (accounts.FreshAccount(WebCookies.Read(context.Request)) is not { } account) return Plain("请先登录");
            // Same rule as for adding, with the second copy of the id taken from the query; an
            // absent one reads as empty text and does not match.
            if (context.Request.Query["room_id"].ToString() != roomId || !TryRoom(data, roomId, out var room)) return Plain("房间不存在");
            accounts.Unfollow(account.Uid, room);
            return Plain("ok");
        });

        host.MapGet(FollowListPath, (HttpContext context) =>
        {
            // A stale or unknown login gets what a browser would: the login page, not JSON.
            if (accounts.FreshAccount(WebCookies.Read(context.Request)) is not { } account)
                return WebPages.LoginForm(HostKinds.Web + MemberEndpoints.LoginPath, error: "请先登录");
            var links = HostLinks.For(context);
            // Followed ids that no longer have a room are skipped. An offline room is listed with
            // "0" viewers whatever its Online value says.
            var list = accounts.Follows(account.Uid).Select(data.Room).OfType<Room>().Select(r => new FollowedRoom
            {
                room_id = r.Id.ToString(CultureInfo.InvariantCulture),
                room_src = links.Cover(r.Id),
                vertical_src = links.VerticalCover(r.Id),
                room_name = r.Title,
                nickname = r.Owner.Name,
                avatar_small = links.Avatar(r.Owner.Uid, "small"),
                online = r.IsLive ? r.Online.ToString(CultureInfo.InvariantCulture) : "0",
                show_status = r.IsLive ? 1 : 2,
            }).ToList();
            return Results.Json(new FollowListAnswer { error = 0, data = new FollowListData { list = list } }, Mivra.Api.ApiJson.Options);
        });
    }

    private static IResult Plain(string text) => Results.Text(text, "text/plain; charset=utf-8");

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "+5" and " 5" fail, as does a number too large
    /// for int. On failure of the parse the room lookup is not reached.
    /// </summary>
    private static bool TryRoom(PlatformData data, string text, out int roomId) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out roomId) && data.Room(roomId) is not null;

    private sealed class FollowListAnswer
    {
        public int error;
        public FollowListData data = new();
    }

    private sealed class FollowListData
    {
        public List<FollowedRoom> list = [];
    }

    private sealed class FollowedRoom
    {
        /// <summary>
        /// The id and the audience are strings in the JSON, while show_status is a number.
        /// </summary>
        public string room_id = "", room_src = "", vertical_src = "", room_name = "", nickname = "", avatar_small = "", online = "";
        public int show_status;
    }
}
