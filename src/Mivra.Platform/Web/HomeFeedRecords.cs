using System.Globalization;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>The home page's feeds as the app hosts write them: slides and the looks channel.</summary>
internal static class HomeFeedRecords
{
    /// <summary>Rooms in the hot-rooms answer, which the slides do not repeat.</summary>
    public const int HotRooms = HomeFeedEndpoints.HotCount;

    /// <summary>Pictures in the slide answer.</summary>
    public const int Slides = 5;

    /// <summary>Groups of the looks channel and rooms in each.</summary>
    public const int ChannelGroups = 2, ChannelGroupRooms = 4;

    /// <summary>The looks channel's id, the only one the home page asks for.</summary>
    public const int ChannelId = 121;

    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static object Slide(Room room, HostLinks links) => new
    {
        id = room.Id,
        pic_url = links.Slide(room.Id),
        room = new { room_name = room.Title },
    };

    public static object ChannelRoom(Room room, HostLinks links) => new
    {
        room_id = Text(room.Id),
        nickname = room.Owner.Name,
        room_name = room.Title,
        online_num = Text(room.Online),
        anchor_city = room.Owner.City,
        vertical_src = links.VerticalCover(room.Id),
    };

    /// <summary>The rooms the slides show: the busiest live rooms after the first few of the hot grid.</summary>
    public static IEnumerable<Room> SlideRooms(PlatformData data) => data.LiveRooms.Skip(HotRooms).Take(Slides);

    /// <summary>The looks channel's groups: portrait rooms first, then the busiest of the rest.</summary>
    public static List<object> ChannelGroupsOf(PlatformData data, HostLinks links)
    {
        var portrait = data.LiveRooms.Where(r => r.IsVertical).ToList();
        var rest = data.LiveRooms.Where(r => !r.IsVertical).Skip(HotRooms + Slides);
        var pool = portrait.Concat(rest).Take(ChannelGroups * ChannelGroupRooms).ToList();
        var groups = new List<object>();
        for (int g = 0; g < ChannelGroups; g++)
        {
            groups.Add(new
            {
                cateInfo = new { level = g + 1 },
                list = pool.Skip(g * ChannelGroupRooms).Take(ChannelGroupRooms).Select(r => ChannelRoom(r, links)).ToList(),
            });
        }
        return groups;
    }
}
