using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>
/// The app API v2: the category lists and the live room lists of a first- or second-level category. Every answer
/// is gzip-compressed when the request's Accept-Encoding names gzip, as the platform's app host does.
/// </summary>
internal static class AppApiV2Endpoints
{
    /// <summary>The largest window a room-list path may ask for.</summary>
    public const int MaxRoomWindow = 100;

    public static void Map(IEndpointRouteBuilder host, PlatformData data)
    {
        // The home page's looks channel, always gzip-compressed (the app reads it as gzip whatever it asked for).
        host.MapGet("/live/home/custom", (HttpContext context) =>
        {
            if (!QueryArgs.TryNonNegative(context.Request, "chan_id", -1, out var channel, out var reason)) return Answers.BadRequest(reason);
            if (channel != HomeFeedRecords.ChannelId) return GzipJson.Always(context, new { error = Answers.CategoryNotFound, data = Array.Empty<object>() });
            return GzipJson.Always(context, new { error = 0, data = HomeFeedRecords.ChannelGroupsOf(data, HostLinks.For(context)) });
        });

        host.MapGet("/live/cate/getCate1List1", (HttpContext context) =>
            GzipJson.Ok(context, new { cate1_list = data.Categories1.Select(CategoryRecords.Cate1).ToList() }));

        host.MapGet("/live/cate/getLiveCate1List", (HttpContext context) =>
        {
            var links = HostLinks.For(context);
            return GzipJson.Ok(context, new { cate1_list = data.Categories1.Select(l => CategoryRecords.LiveCate1(l, links)).ToList() });
        });

        host.MapGet("/live/cate/getCate2List1", (HttpContext context) =>
        {
            if (!QueryArgs.TryNonNegative(context.Request, "cate1_id", -1, out var cate1Id, out var reason)) return Answers.BadRequest(reason);
            if (cate1Id < 0) return Answers.BadRequest("\"cate1_id\" is required");
            if (data.Category1(cate1Id) is not { } level) return Answers.Failure(Answers.CategoryNotFound, "分类不存在");
            var links = HostLinks.For(context);
            return GzipJson.Ok(context, new { cate2_list = level.Children.Select(c => CategoryRecords.Cate2(c, links)).ToList() });
        });

        // "/gv2api/rkc/roomlist/{level}_{category}/{offset}/{limit}/android": level 1 lists a whole first-level
        // category, level 2 one second-level category; live rooms only, largest audience first.
        host.MapGet("/gv2api/rkc/roomlist/{kind}/{offset}/{limit}/android", (HttpContext context, string kind, string offset, string limit) =>
        {
            if (!TryKind(kind, out var level, out var categoryId)) return Answers.BadRequest("the list is named 1_{first-level id} or 2_{second-level id}");
            if (!TryCount(offset, out var from) || !TryCount(limit, out var count)) return Answers.BadRequest("offset and limit must be whole numbers of at least 0");
            IReadOnlyList<Room> rooms;
            if (level == 1 && data.Category1(categoryId) is not null) rooms = data.LiveRoomsInLevel1(categoryId);
            else if (level == 2 && data.Category2(categoryId) is not null) rooms = data.LiveRoomsIn(categoryId);
            else return Answers.Failure(Answers.CategoryNotFound, "分类不存在");
            var links = HostLinks.For(context);
            var list = QueryArgs.Page(rooms, from, Math.Min(count, MaxRoomWindow)).Select(r => CategoryRecords.V2Room(r, links)).ToList();
            return GzipJson.Ok(context, new { list });
        });
    }

    private static bool TryKind(string kind, out int level, out int categoryId)
    {
        level = categoryId = 0;
        var parts = kind.Split('_');
        return parts.Length == 2 && TryCount(parts[0], out level) && level is 1 or 2 && TryCount(parts[1], out categoryId);
    }

    private static bool TryCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
