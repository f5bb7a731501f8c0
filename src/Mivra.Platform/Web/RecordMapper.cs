/*
 * Builds answer records from rooms, accounts, categories and gifts, looking up in PlatformData
 * what a room refers to only by id and taking absolute addresses from HostLinks. Those links
 * belong to the end point a request arrived on, so the endpoints create a mapper per request. The
 * room list records are layered: Fill sets the fields of RoomsEntity, FillSearch calls it and adds
 * the search fields, and Follow and History add their own on top. A field set in a lower layer
 * therefore changes several answers at once.
 */
using System.Globalization;
using System.Text.Json;
using Mivra.Api.Entity;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>Turns the platform's content into the records its APIs answer with.</summary>
internal sealed class RecordMapper(PlatformData data, HostLinks links)
{
    /// <summary>
    /// A fixed offset keeps start times independent of the machine's time zone: Unix time 0 reads
    /// "1970-01-01 08:00".
    /// </summary>
    private static readonly TimeSpan PlatformOffset = TimeSpan.FromHours(8);

    /// <summary>
    /// An unknown category leaves an empty name, and gift ids without a gift are dropped, since
    /// OfType skips nulls. A room that is not live has status "2" here, not "0".
    /// </summary>
    public RoomEntity Room(Room room)
    {
        var category = data.Category2(room.Cate2Id);
        return new RoomEntity
        {
            room_id = room.Id,
            room_thumb = links.Cover(room.Id),
            cate_id = Text(room.Cate2Id),
            cate_name = category?.Name ?? "",
            room_name = room.Title,
            room_status = room.IsLive ? "1" : "2",
            owner_name = room.Owner.Name,
            owner_avatar = links.Avatar(room.Owner.Uid, "middle"),
            online = room.Online,
            owner_weight = Weight(room.Owner.WeightGrams),
            fans_num = Text(room.Owner.Fans),
            start_time = DateTimeOffset.FromUnixTimeSeconds(room.StartUnixTime).ToOffset(PlatformOffset)
                .ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            gift = room.GiftIds.Select(data.Gift).OfType<Gift>().Select(GiftRecord).ToList(),
        };
    }

    /// <summary>
    /// The audience figure goes out twice, as "hn" here and as "online" through Fill.
    /// </summary>
    public OpenLiveRoom LiveRoom(Room room) => Fill(new OpenLiveRoom { hn = room.Online }, room);

    public SearchRoomsEntity SearchRoom(Room room) => FillSearch(new SearchRoomsEntity(), room);

    /// <summary>
    /// The two live flags differ in coding: for a room that is off, live_status is "0" while
    /// show_status, set by FillSearch, is "2".
    /// </summary>
    public FollowEntity Follow(Room room)
    {
        var record = FillSearch(new FollowEntity(), room);
        var category = data.Category2(room.Cate2Id);
        record.id = Text(room.Id);
        record.name = room.Title;
        record.game_tag_id = Text(room.Cate2Id);
        record.game_tag_name = category?.Name ?? "";
        record.owner = room.Owner.Name;
        record.owner_avatar_small = links.Avatar(room.Owner.Uid, "small");
        record.owner_avatar_middle = links.Avatar(room.Owner.Uid, "middle");
        record.owner_avatar_big = links.Avatar(room.Owner.Uid, "big");
        record.remind_status = "1";
        record.live_status = room.IsLive ? "1" : "0";
        return record;
    }

    /// <summary>
    /// Only lt comes from the visit; the live flag and audience figure are the room's present ones,
    /// not those at the time of the visit.
    /// </summary>
    public HistoryEntity History(Room room, HistoryVisit visit)
    {
        var record = FillSearch(new HistoryEntity(), room);
        record.oid = Text(room.Owner.Uid);
        record.n = room.Owner.Name;
        record.lt = Text(visit.VisitUnixTime);
        record.uc = Text(room.Cate2Id);
        record.ls = room.IsLive ? "1" : "0";
        record.on = Text(room.Online);
        return record;
    }

    public GameCategoryEntity GameCategory(Category2 category) => new()
    {
        cate_id = Text(category.Id),
        game_name = category.Name,
        short_name = category.ShortName,
        game_url = links.WebPage("/directory/game/" + category.ShortName),
        game_src = links.CategoryIcon(category.Id),
        game_icon = links.CategoryIcon(category.Id),
    };

    /// <summary>
    /// Several fields repeat one source: gold and gold1, has_room and is_own_room. The token expiry
    /// is held to int.MaxValue before the cast, as a larger long would otherwise wrap to a wrong
    /// number.
    /// </summary>
    public UserEntity User(Account account) => new()
    {
        uid = Text(account.Uid),
        username = account.UserName,
        nickname = account.NickName,
        email = account.Email,
        qq = account.Qq,
        mobile_phone = account.MobilePhone,
        phone_status = "1",
        email_status = "1",
        lastlogin = Text(account.LastLoginUnixTime),
        has_room = account.OwnRoomId is null ? "0" : "1",
        groupid = Text(account.GroupId),
        is_own_room = account.OwnRoomId is null ? "0" : "1",
        gold1 = Text(account.Gold),
        score = Text(account.Score),
        follow = Text(account.FollowRoomIds.Count),
        ios_gold_switch = 0,
        gold = Text(account.Gold),
        token = account.Token,
        token_exp = (int)Math.Min(int.MaxValue, account.TokenExpiresUnixTime),
        avatar = new AvatarEntity
        {
            small = links.Avatar(account.Uid, "small"),
            middle = links.Avatar(account.Uid, "middle"),
            big = links.Avatar(account.Uid, "big"),
        },
        level = new LevelEntity { current = Level(account.Level), next = Level(account.Level + 1) },
    };

    /// <summary>
    /// The score grows with the square of the level: level 5 gives 2500 and level 6 gives 3600.
    /// </summary>
    private LevelDetailEntity Level(int lv) => new()
    {
        lv = lv,
        pic = $"level_{lv}.png",
        mpic = $"level_{lv}_m.png",
        name = "Lv" + Text(lv),
        pic_url = links.LevelIcon(lv),
        score = lv * lv * 100,
    };

    private GiftEntity GiftRecord(Gift gift) => new()
    {
        id = Text(gift.Id),
        name = gift.Name,
        type = Text(gift.Type),
        pc = gift.Price,
        gx = gift.Contribution,
        desc = gift.Description,
        intro = gift.Intro,
        mimg = links.Gift(gift.Id, big: false),
        himg = links.Gift(gift.Id, big: true),
    };

    /// <summary>
    /// Fills the caller's instance and returns that same object; the type parameter keeps the
    /// derived type, so callers can go on setting its own fields. The image addresses are absolute,
    /// but url and game_url are paths without a host.
    /// </summary>
    private T Fill<T>(T record, Room room) where T : RoomsEntity
    {
        var category = data.Category2(room.Cate2Id);
        record.room_id = room.Id;
        record.room_src = links.Cover(room.Id);
        record.vertical_src = links.VerticalCover(room.Id);
        record.isVertical = room.IsVertical ? 1 : 0;
        record.cate_id = Text(room.Cate2Id);
        record.room_name = room.Title;
        record.owner_uid = Text(room.Owner.Uid);
        record.nickname = room.Owner.Name;
        record.online = room.Online;
        record.url = "/" + Text(room.Id);
        record.game_url = category is null ? "" : "/directory/game/" + category.ShortName;
        record.game_name = category?.Name ?? "";
        record.avatar = links.Avatar(room.Owner.Uid, "small");
        return record;
    }

    /// <summary>
    /// The shape of child_id follows the room id, so one room gets the same shape each time: with
    /// category 7, room 9 answers the number 7, room 10 the text "7" and room 11 null. The start
    /// time is sent as raw Unix seconds, unlike the formatted one in Room.
    /// </summary>
    private T FillSearch<T>(T record, Room room) where T : SearchRoomsEntity
    {
        Fill(record, room);
        record.show_status = room.IsLive ? "1" : "2";
        record.subject = "";
        record.show_time = Text(room.StartUnixTime);
        record.specific_catalog = room.Alias ?? "";
        record.specific_status = room.Alias is null ? "0" : "1";
        record.vod_quality = "0";
        // The platform is not consistent about this member's type; answer all of its shapes.
        record.child_id = (room.Id % 3) switch
        {
            0 => JsonSerializer.SerializeToElement(room.Cate2Id),
            1 => JsonSerializer.SerializeToElement(Text(room.Cate2Id)),
            _ => JsonSerializer.SerializeToElement<object?>(null),
        };
        record.fans = Text(room.Owner.Fans);
        record.ranktype = 0;
        return record;
    }

    /// <summary>
    /// The arms are tried from the top, so the larger threshold must stay first. Examples: 999
    /// gives "999g", 12345 gives "12.3kg" and 2560000 gives "2.6t".
    /// </summary>
    private static string Weight(long grams) => grams switch
    {
        >= 1_000_000 => (grams / 1_000_000.0).ToString("0.0", CultureInfo.InvariantCulture) + "t",
        >= 1_000 => (grams / 1_000.0).ToString("0.0", CultureInfo.InvariantCulture) + "kg",
        _ => Text(grams) + "g",
    };

    /// <summary>
    /// Taking a long lets int values through by widening; the invariant culture keeps the server's
    /// locale out of the answers.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A room of the open API's live list: the list record plus the audience figure under "hn".</summary>
public sealed class OpenLiveRoom : RoomsEntity
{
    /// <summary>
    /// A field rather than a property, so it reaches the JSON only with options that include
    /// fields, as ApiJson does.
    /// </summary>
    public int hn;
}
