using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>The web host's directory JSON: the live rooms of a first-level category, one page at a time.</summary>
internal static class WebDirectoryEndpoints
{
    /// <summary>Rooms on one directory page.</summary>
    public const int PageSize = 120;

    public static void Map(IEndpointRouteBuilder host, PlatformData data)
    {
        host.MapGet("/directory/index/{group}", (string group) => WebCategoryPages.Group(data, group));
        host.MapGet("/directory/game/{shortName}", (HttpContext context, string shortName) =>
            WebCategoryPages.Category(data, HostLinks.For(context), shortName));

        // "/gapi/rkc/directory/1_{first-level id}/{page}", pages counted from 1; a page past the end has no rooms.
        // "2_{second-level id}" lists one second-level category (the tags of the category pages).
        host.MapGet("/gapi/rkc/directory/{kind}/{page}", (HttpContext context, string kind, string page) =>
        {
            if (kind.StartsWith("2_", StringComparison.Ordinal) && TryCount(kind[2..], out var cate2Id))
            {
                if (!TryCount(page, out var tagPage) || tagPage < 1) return Answers.BadRequest("pages are counted from 1");
                if (data.Category2(cate2Id) is null) return Answers.Failure(Answers.CategoryNotFound, "分类不存在");
                var tagLinks = HostLinks.For(context);
                var tagRooms = QueryArgs.Page(data.LiveRoomsIn(cate2Id), (int)Math.Min(int.MaxValue, (tagPage - 1L) * PageSize), PageSize);
                return Answers.Ok(new { rl = tagRooms.Select(r => CategoryRecords.DirectoryRoom(r, tagLinks)).ToList() });
            }
            if (!kind.StartsWith("1_", StringComparison.Ordinal) || !TryCount(kind[2..], out var cate1Id))
                return Answers.BadRequest("the directory is named 1_{first-level id} or 2_{second-level id}");
            if (!TryCount(page, out var pageNumber) || pageNumber < 1) return Answers.BadRequest("pages are counted from 1");
            if (data.Category1(cate1Id) is null) return Answers.Failure(Answers.CategoryNotFound, "分类不存在");
            var links = HostLinks.For(context);
            var skip = (int)Math.Min(int.MaxValue, (pageNumber - 1L) * PageSize);
            var rooms = QueryArgs.Page(data.LiveRoomsInLevel1(cate1Id), skip, PageSize);
            return Answers.Ok(new { rl = rooms.Select(r => CategoryRecords.DirectoryRoom(r, links)).ToList() });
        });
    }

    private static bool TryCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
