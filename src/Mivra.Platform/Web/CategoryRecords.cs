using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>The category and room-list records of the app API v2 and the web directory, shaped as the platform writes them.</summary>
internal static class CategoryRecords
{
    public static object Cate1(Category1 level) => new
    {
        cate1_id = level.Id,
        cate1_name = level.Name,
        cate1_short_name = level.ShortName,
    };

    public static object LiveCate1(Category1 level, HostLinks links) => new
    {
        cate_name = level.Name,
        cate1_id = level.Id,
        cate2_count = level.Children.Count,
        cate2_list = level.Children.Select(c => Cate2(c, links)).ToList(),
    };

    public static object Cate2(Category2 category, HostLinks links) => new
    {
        cate2_id = category.Id,
        cate2_name = category.Name,
        cate2_short_name = category.ShortName,
        push_nearby = category.PushNearby ? 1 : 0,
        is_vertical = category.IsVertical ? 1 : 0,
        icon_url = links.CategoryIcon(category.Id),
        small_icon_url = links.CategoryIcon(category.Id),
    };

    /// <summary>A room of the app API v2 lists, with the streamer's labels.</summary>
    public static object V2Room(Room room, HostLinks links) => new
    {
        room_id = room.Id,
        room_src = links.Cover(room.Id),
        room_name = room.Title,
        hn = room.Online,
        nickname = room.Owner.Name,
        anchor_label = room.Online >= 100_000
            ? new[] { new { id = 1, tag = "人气主播" } }
            : [],
    };

    /// <summary>A room of the web directory, under its short keys.</summary>
    public static object DirectoryRoom(Room room, HostLinks links) => new
    {
        rid = room.Id,
        rs1 = links.Cover(room.Id),
        rn = room.Title,
        uid = room.Owner.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ol = room.Online,
        nn = room.Owner.Name,
    };
}
