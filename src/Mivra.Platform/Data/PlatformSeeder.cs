/*
 * Turns a seed into the categories, gifts, rooms and accounts that PlatformData indexes.
 * Categories and gifts are fixed tables; rooms refer to both by id, and accounts refer to rooms,
 * which sets the order of the steps. One SeedRandom runs through the room and account steps, so
 * the content depends on the number and order of draws. Adding, removing or moving a draw changes
 * what follows it, even for an unchanged seed.
 */
using System.Globalization;

namespace Mivra.Platform.Data;

/// <summary>Builds the platform's content from a seed; the same seed always gives the same content.</summary>
internal static class PlatformSeeder
{
    /// <summary>Rooms 1..400 always exist, so they can be named directly.</summary>
    public const int ContiguousRoomCount = 400;

    /// <summary>
    /// Default number of rooms beyond the contiguous ones, which makes 600 in all.
    /// </summary>
    public const int ExtraRoomCount = 200;

    /// <summary>The room reachable by the name "abc".</summary>
    public const int AbcRoomId = 12;

    /// <summary>The second-level categories that hold most rooms.</summary>
    private static readonly int[] Popular = [1, 2, 3, 5, 270, 201, 181, 124, 174, 250, 405, 195];

    /// <summary>
    /// The time in the content is counted back from baseTime, not from the clock, so that runs
    /// agree. A different extraRooms changes rooms 1 to 400 as well, because the extra ids are
    /// drawn before the first room is built.
    /// </summary>
    public static (List<Category1> Levels1, List<Gift> Gifts, List<Room> Rooms, List<Account> Accounts) Build(int seed, DateTimeOffset baseTime, int extraRooms = ExtraRoomCount)
    {
        // Unchecked lets the product wrap for large or negative seeds instead of throwing in a
        // checked build. The added 1 makes seed 0 start from 1.
        var random = new SeedRandom(unchecked((ulong)seed * 0x2545F4914F6CDD1DUL + 1));
        var levels = BuildCategories();
        var gifts = BuildGifts();
        var rooms = BuildRooms(random, levels, gifts, baseTime, extraRooms);
        // Must follow BuildRooms: it picks followed and visited rooms from the finished list and
        // continues the same random sequence.
        var accounts = BuildAccounts(random, rooms, baseTime);
        return (levels, gifts, rooms, accounts);
    }

    private static List<Category1> BuildCategories()
    {
        var result = new List<Category1>();
        foreach (var level in CategoryTable.Levels)
        {
            var children = new List<Category2>();
            for (var i = 0; i < level.ChildIds.Length; i++)
            {
                var id = level.ChildIds[i];
                // Looked up before the pool, because categories 8, 13 and 18 have empty pools;
                // without a fixed entry, id 201 would be named "颜值1区".
                if (CategoryTable.Fixed.TryGetValue(id, out var fixedCategory))
                {
                    children.Add(fixedCategory);
                    continue;
                }
                var pool = level.NamePool;
                // Ids beyond the end of the pool get the parent's name and a number counted from
                // 1. With 30 names in category 1, i = 30 gives "网游竞技1区" and the last, i = 63,
                // gives "网游竞技34区".
                var name = i < pool.Length ? pool[i] : $"{level.Name}{i + 1 - pool.Length}区";
                // The "c" keeps the short name from being a plain number, which FindCategory2
                // would read as an id.
                children.Add(new Category2(id, name, "c" + id.ToString(CultureInfo.InvariantCulture), level.Id, IsVertical: false, PushNearby: false));
            }
            result.Add(new Category1(level.Id, level.Name, level.ShortName, children));
        }
        return result;
    }

    /// <summary>
    /// Ids must be unique, since PlatformData keys a dictionary by them. BuildRooms makes one draw
    /// per gift for each room, so adding a gift also changes the rooms and accounts.
    /// </summary>
    private static List<Gift> BuildGifts() =>
    [
        new(191, "鱼丸", 1, 0.1f, 0.1f, "赠送鱼丸", "最常见的小礼物"),
        new(192, "赞", 1, 0.1f, 0.1f, "为主播点赞", "点个赞吧"),
        new(193, "弱鸡", 2, 0.2f, 0.2f, "调侃一下", "不服来战"),
        new(194, "666", 2, 6f, 6f, "主播太秀了", "送出六六六"),
        new(195, "飞机", 2, 100f, 100f, "全站广播", "送出飞机全站可见"),
        new(196, "火箭", 2, 500f, 500f, "全站广播", "送出火箭全站可见"),
        new(197, "办卡", 2, 6f, 6f, "成为粉丝", "加入主播粉丝团"),
        new(198, "超级火箭", 2, 2000f, 2000f, "全站广播", "最豪华的礼物"),
    ];

    private static List<Room> BuildRooms(SeedRandom random, List<Category1> levels, List<Gift> gifts, DateTimeOffset baseTime, int extraRooms)
    {
        var allCategories = levels.SelectMany(l => l.Children).ToList();
        var ids = Enumerable.Range(1, ContiguousRoomCount).ToList();
        // The random part stays below the step of 4,099, so ids rise and cannot repeat: k = 0
        // gives at most 104,000 and k = 1 at least 104,200.
        for (var k = 0; k < extraRooms; k++) ids.Add(100_000 + k * 4_099 + random.Next(1, 4_000));

        var rooms = new List<Room>(ids.Count);
        var aliasIndex = 0;
        foreach (var id in ids)
        {
            var popularId = Popular[random.Next(Popular.Length)];
            // About half the rooms go to a popular category and the rest to any category. First
            // throws if an id in Popular is missing from CategoryTable.
            var category = random.Chance(0.5) ? allCategories.First(c => c.Id == popularId) : random.Pick(allCategories);
            // The uid comes from the room id, so each room has its own streamer; room 1 gets
            // 10,000,007.
            var owner = BuildStreamer(random, 10_000_000 + id * 7);
            var isLive = random.Chance(0.72);
            // Audience from tens to millions, spread evenly on a log scale.
            var online = isLive ? (int)Math.Round(Math.Pow(10, 1 + random.NextDouble() * 5.7)) : 0;
            // Drawn for offline rooms too, so they also carry a start time.
            var startedMinutesAgo = random.Next(5, 600);
            // Rooms 25, 50 and so on to 375 take the 15 aliases in order; room 400 and later ones
            // find none left. Aliases must differ from each other and from "abc", or
            // PlatformData's alias dictionary throws.
            string? alias = id == AbcRoomId ? "abc"
                : id % 25 == 0 && aliasIndex < NamePools.Aliases.Length ? NamePools.Aliases[aliasIndex++]
                : null;
            // ToList runs the draws once, here; a lazy query would draw again on each enumeration.
            // The list may be empty.
            var giftIds = gifts.Where(_ => random.Chance(0.7)).Select(g => g.Id).ToList();
            // Arguments are evaluated from top to bottom, so the title is drawn before the
            // vertical flag. A vertical category skips that last draw.
            rooms.Add(new Room(
                id,
                alias,
                random.Pick(NamePools.TitleOpeners) + random.Pick(NamePools.TitleBodies),
                owner,
                category.Id,
                online,
                isLive,
                category.IsVertical || random.Chance(0.05),
                baseTime.AddMinutes(-startedMinutesAgo).ToUnixTimeSeconds(),
                giftIds));
        }
        return rooms;
    }

    private static Streamer BuildStreamer(SeedRandom random, int uid)
    {
        string name;
        if (random.Chance(0.5)) name = random.Pick(NamePools.Surnames) + random.Pick(NamePools.GivenNames);
        else if (random.Chance(0.8)) name = random.Pick(NamePools.LatinHandles) + random.Pick(NamePools.LatinSuffixes);
        else name = random.Pick(NamePools.GivenNames) + random.Pick(NamePools.LatinHandles); // mixed, as many streamers write it
        // Spread on a log scale from 10 to about 3.2 million; a draw of 0.5 gives 10^3.75, about
        // 5,600 fans.
        var fans = (int)Math.Round(Math.Pow(10, 1 + random.NextDouble() * 5.5));
        return new Streamer(uid, name, random.Pick(NamePools.Cities), fans, (long)fans * random.Next(10, 400));
    }

    private static List<Account> BuildAccounts(SeedRandom random, List<Room> rooms, DateTimeOffset baseTime)
    {
        (string User, string Password, string Nick)[] people =
        [
            ("viewer_one", "Passw0rd!", "看客一号"),
            ("latin_fan", "s3cret-fan", "LatinFan"),
            ("quiet_user", "qu1et", "安静的观众"),
            ("streamer_five", "five5five", "五号主播"),
        ];
        var accounts = new List<Account>();
        for (var i = 0; i < people.Length; i++)
        {
            // The uid follows the position in people, so reordering the entries changes their
            // uids.
            var uid = 80_000_001 + i;
            // Repeated picks are dropped, so an account follows at most 12 rooms.
            var follows = Enumerable.Range(0, 12).Select(_ => random.Pick(rooms).Id).Distinct().ToList();
            // Visits run from newest to oldest: k = 0 lies 1 to 5 hours back and k = 1 at least 6.
            // DistinctBy keeps the first entry for a room, which is therefore its latest visit.
            var history = Enumerable.Range(0, 8)
                .Select(k => new HistoryVisit(random.Pick(rooms).Id, baseTime.AddHours(-k * 5 - random.Next(1, 5)).ToUnixTimeSeconds()))
                .DistinctBy(v => v.RoomId)
                .ToList();
            var (user, password, nick) = people[i];
            accounts.Add(new Account(
                uid, user, password, nick,
                Email: $"{user}@example.invalid",
                Qq: random.Next(10_000_000, 99_999_999).ToString(CultureInfo.InvariantCulture),
                MobilePhone: "138****" + random.Next(1000, 9999).ToString(CultureInfo.InvariantCulture),
                Token: $"{uid}_11_{random.Hex(16)}_1_{random.Next(10_000_000, 99_999_999)}",
                TokenExpiresUnixTime: baseTime.AddYears(10).ToUnixTimeSeconds(),
                LastLoginUnixTime: baseTime.AddDays(-random.Next(0, 30)).ToUnixTimeSeconds(),
                Level: random.Next(1, 60),
                Score: random.Next(0, 200_000),
                Gold: random.Next(0, 10_000),
                GroupId: 1,
                OwnRoomId: user == "streamer_five" ? 5 : null,
                follows,
                history,
                DevId: random.Hex(32),
                Biz: "1",
                Stk: random.Hex(16),
                Ltkid: random.Next(10_000_000, 99_999_999).ToString(CultureInfo.InvariantCulture),
                Auth: random.Hex(32)));
        }
        return accounts;
    }
}
