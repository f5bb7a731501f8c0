/*
 * Registers the v1 app routes on the host, each a lambda over the one PlatformData passed to Map.
 * A handler checks its query arguments first, then looks up data, then shapes records through a
 * RecordMapper or HomeFeedRecords built with the links of the current request. Malformed arguments
 * end in HTTP 400, while a failed login or token is HTTP 200 with a non-zero error in the
 * envelope. Routes that need a signed-in user run inside WithAccount, which turns the token into
 * an account before their own code starts.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Api.Entity;
using Mivra.Common;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>The app API v1: search, login, the signed-in user's record, follow list and history.</summary>
internal static class AppApiV1Endpoints
{
    public static void Map(IEndpointRouteBuilder host, PlatformData data)
    {
        // "/api/v1/slide/6": the home page's slide strip.
        host.MapGet("/api/v1/slide/{kind:int}", (HttpContext context, int kind) =>
        {
            var links = HostLinks.For(context);
            return Answers.Ok(HomeFeedRecords.SlideRooms(data).Select(r => HomeFeedRecords.Slide(r, links)).ToList());
        });

        host.MapGet("/api/v1/searchNew/{key}/", (HttpContext context, string key) =>
        {
            if (!QueryArgs.TryPage(context.Request, out var offset, out var limit, out var reason)) return Answers.BadRequest(reason);
            var found = data.Search(key);
            var mapper = new RecordMapper(data, HostLinks.For(context));
            // The count is that of all matches, taken before paging, so with 45 hits and a limit
            // of 20 it stays 45 while room holds at most 20. The record goes out inside a
            // one-element list, making data an array.
            var page = new SearchEntity
            {
                count = found.Count,
                room = QueryArgs.Page(found, offset, limit).Select(mapper.SearchRoom).ToList(),
            };
            return Answers.Ok(new List<SearchEntity> { page });
        });

        // The password arrives as the lower-case hex MD5 of what the user typed; nothing else matches.
        host.MapGet("/api/v1/login", (HttpContext context) =>
        {
            if (!QueryArgs.TryRequired(context.Request, "username", out var userName, out var reason)
                || !QueryArgs.TryRequired(context.Request, "password", out var passwordDigest, out reason))
                return Answers.BadRequest(reason);
            var account = data.AccountByUserName(userName);
            // An unknown user name and a wrong password give the same answer. The comparison is
            // case-sensitive, so a digest sent in upper-case hex is refused.
            if (account is null || !FixedTimeEquals(passwordDigest, Utils.ToMD5(account.Password).ToLowerInvariant()))
                return Answers.Failure(Answers.WrongCredentials, "用户名或密码错误");
            return Answers.Ok(new RecordMapper(data, HostLinks.For(context)).User(account));
        });

        host.MapGet("/api/v1/my_info", (HttpContext context) =>
            WithAccount(context, data, account => Answers.Ok(new RecordMapper(data, HostLinks.For(context)).User(account))));

        host.MapGet("/api/v1/remind_list", (HttpContext context) => WithAccount(context, data, account =>
        {
            if (!QueryArgs.TryPage(context.Request, out var offset, out var limit, out var reason)) return Answers.BadRequest(reason);
            var mapper = new RecordMapper(data, HostLinks.For(context));
            // Followed ids without a room become null and OfType drops them before paging, so they
            // take up no place in a page. Live rooms come first whatever their audience: a live
            // room with 3 viewers precedes an offline one with 900.
            var rooms = account.FollowRoomIds.Select(data.Room).OfType<Room>()
                .OrderByDescending(r => r.IsLive).ThenByDescending(r => r.Online);
            return Answers.Ok(QueryArgs.Page(rooms, offset, limit).Select(mapper.Follow).ToList());
        }));

        host.MapGet("/api/v1/history", (HttpContext context) => WithAccount(context, data, account =>
        {
            if (!QueryArgs.TryPage(context.Request, out var offset, out var limit, out var reason)) return Answers.BadRequest(reason);
            var mapper = new RecordMapper(data, HostLinks.For(context));
            // Newest visit first. Visits to rooms that no longer resolve are filtered out before
            // paging, which is also what lets the mapper call below use x.Room!.
            var visits = account.History.OrderByDescending(v => v.VisitUnixTime)
                .Select(v => (Room: data.Room(v.RoomId), Visit: v))
                .Where(x => x.Room is not null);
            return Answers.Ok(QueryArgs.Page(visits, offset, limit).Select(x => mapper.History(x.Room!, x.Visit)).ToList());
        }));
    }

    /// <summary>
    /// Runs answer only with a resolved account. A missing token is a bad request; a token that
    /// matches no account gives the InvalidToken envelope.
    /// </summary>
    private static IResult WithAccount(HttpContext context, PlatformData data, Func<Account, IResult> answer)
    {
        if (!QueryArgs.TryRequired(context.Request, "token", out var token, out var reason)) return Answers.BadRequest(reason);
        return data.AccountByToken(token) is { } account
            ? answer(account)
            : Answers.Failure(Answers.InvalidToken, "登录已失效，请重新登录");
    }

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));
}
