/*
 * Serves the hot room list behind a fixed token and auth pair that the caller of Map supplies.
 * Checks run in order: a missing argument or a malformed time gives HTTP 400, and only then are
 * the two values compared, a mismatch giving HTTP 200 with the InvalidToken error.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>
/// The app API v1's home feed: the hot rooms ("/api/v1/getbigDataRoom"), answered only to the app's access token
/// and auth value (the client's "HotFeedToken" and "HotFeedAuth" settings) with a whole-second time.
/// </summary>
internal static class HomeFeedEndpoints
{
    /// <summary>Rooms in the hot feed.</summary>
    public const int HotCount = 20;

    public const string DefaultToken = "80000001_11_5e1f3a9c0b7d2e64_1_93751284";
    public const string DefaultAuth = "3f9a1c7e5b2d4086a1e3c5b7d9f20486";

    public static void Map(IEndpointRouteBuilder host, PlatformData data, string token, string auth)
    {
        host.MapGet("/api/v1/getbigDataRoom", (HttpContext context) =>
        {
            if (!QueryArgs.TryRequired(context.Request, "token", out var givenToken, out var reason)
                || !QueryArgs.TryRequired(context.Request, "auth", out var givenAuth, out reason)
                || !QueryArgs.TryRequired(context.Request, "time", out var time, out reason))
                return Answers.BadRequest(reason);
            // Digits only: "1700000000" passes, while "1.5", "-1" and a value beyond the range of
            // long are refused.
            if (!long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return Answers.BadRequest("\"time\" must be whole seconds");
            if (!Same(givenToken, token) || !Same(givenAuth, auth)) return Answers.Failure(Answers.InvalidToken, "token无效");
            var links = HostLinks.For(context);
            // Takes up to the first 20 rooms in the order LiveRooms yields them; fewer live rooms
            // give a shorter list. Audience and id are written as strings.
            return Answers.Ok(data.LiveRooms.Take(HotCount).Select(r => new
            {
                nickname = r.Owner.Name,
                online = r.Online.ToString(CultureInfo.InvariantCulture),
                room_src = links.Cover(r.Id),
                room_id = r.Id.ToString(CultureInfo.InvariantCulture),
                room_name = r.Title,
            }).ToList());
        });
    }

    /// <summary>
    /// For values of equal length the time taken does not depend on where they differ; unequal
    /// lengths return false at once.
    /// </summary>
    private static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
