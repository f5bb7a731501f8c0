/*
 * Checks the generated platform content directly, with no server running. All tests look things up
 * in one static PlatformData built with the default seed; only the seed test creates more. The
 * literal ids and names fix content that other web tests depend on, such as room "abc" being 12
 * and category 201 being "yz".
 */
using System.Text.Json;
using Mivra.Platform.Data;

namespace Mivra.Platform.Tests.Web;

public class PlatformDataTests
{
    private static readonly PlatformData Data = PlatformData.Create();

    [Fact]
    public void The_same_seed_gives_the_same_content_and_another_seed_other_content()
    {
        // Separate instances share no objects, so their content is compared as JSON text.
        static string Snapshot(PlatformData d) => JsonSerializer.Serialize(new { d.Rooms, d.Accounts, d.Categories1 });
        Assert.Equal(Snapshot(Data), Snapshot(PlatformData.Create()));
        Assert.NotEqual(Snapshot(Data), Snapshot(PlatformData.Create(7)));
    }

    [Fact]
    public void First_level_categories_carry_the_built_in_second_level_ids_in_order()
    {
        Assert.Equal([1, 15, 9, 2, 8, 11, 13, 18], Data.Categories1.Select(c => c.Id));
        // Lines up by position with the ids above: category 1 has 64 children, 15 has 14, 9 has 98
        // and 2 has 8, the eight ids listed next.
        Assert.Equal([64, 14, 98, 8, 1, 9, 1, 1], Data.Categories1.Select(c => c.Children.Count));
        Assert.Equal([287, 174, 124, 194, 175, 274, 208, 183], Data.Category1(2)!.Children.Select(c => c.Id));
        Assert.Equal(330, Data.Category1(1)!.Children[^1].Id);
        Assert.Equal(399, Data.Category1(9)!.Children[^1].Id);
        // Ids and short names must be unique because FindCategory2 accepts either as its key.
        Assert.Equal(Data.Categories2.Count, Data.Categories2.Select(c => c.Id).Distinct().Count());
        Assert.Equal(Data.Categories2.Count, Data.Categories2.Select(c => c.ShortName).Distinct().Count());

        var yz = Data.Category2(201)!;
        Assert.Equal(("颜值", "yz", true, true), (yz.Name, yz.ShortName, yz.IsVertical, yz.PushNearby));
        Assert.Equal(("正能量", "znl"), (Data.Category2(250)!.Name, Data.Category2(250)!.ShortName));
        Assert.Equal(("语音直播", "yyzb"), (Data.Category2(405)!.Name, Data.Category2(405)!.ShortName));
        // Short names are matched without regard to case, and an id may be given as text; both
        // return the very same object.
        Assert.Same(yz, Data.FindCategory2("YZ"));
        Assert.Same(yz, Data.FindCategory2("201"));
    }

    [Fact]
    public void Rooms_one_to_four_hundred_exist_with_a_spread_of_content()
    {
        Assert.All(Enumerable.Range(1, 400), id => Assert.NotNull(Data.Room(id)));
        // With ids 1 to 400 present and ids distinct, at least 401 rooms means some room has an id
        // outside that range.
        Assert.InRange(Data.Rooms.Count, 401, 1000);
        Assert.Equal(Data.Rooms.Count, Data.Rooms.Select(r => r.Id).Distinct().Count());
        Assert.Contains(Data.Rooms, r => !r.IsLive);
        Assert.Contains(Data.Rooms, r => r.IsVertical);
        Assert.Contains(Data.LiveRooms, r => r.Online < 100);
        Assert.Contains(Data.LiveRooms, r => r.Online > 1_000_000);
        // 0x4E00 is where the main block of Chinese characters begins; one such character is
        // enough here, while the next check needs a name that is ASCII throughout.
        Assert.Contains(Data.Rooms, r => r.Owner.Name.Any(c => c > 0x4E00));
        Assert.Contains(Data.Rooms, r => r.Owner.Name.All(char.IsAscii));
        Assert.All(Data.RoomsIn(201), r => Assert.True(r.IsVertical));
        Assert.All(Data.Rooms.Where(r => !r.IsLive), r => Assert.Equal(0, r.Online));
    }

    /// <summary>
    /// "0005" finds room 5, so a numeric key is compared by value and leading zeros do not matter.
    /// </summary>
    [Theory]
    [InlineData("abc", 12)]
    [InlineData("5", 5)]
    [InlineData("0005", 5)]
    public void A_room_is_found_by_id_or_by_its_name(string key, int id) => Assert.Equal(id, Data.FindRoom(key)!.Id);

    /// <summary>
    /// "ABC" fails although "abc" is room 12, so room names are case-sensitive, unlike category
    /// short names. A number too big for 32 bits must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ABC")]
    [InlineData("-5")]
    [InlineData("999999999999")]
    [InlineData("nosuchroom")]
    public void Unknown_room_keys_find_nothing(string key) => Assert.Null(Data.FindRoom(key));

    [Fact]
    public void Accounts_have_distinct_names_tokens_and_rooms_that_exist()
    {
        Assert.InRange(Data.Accounts.Count, 3, 10);
        Assert.Equal(Data.Accounts.Count, Data.Accounts.Select(a => a.Token).Distinct().Count());
        Assert.All(Data.Accounts, a =>
        {
            // This also proves user names distinct: a lookup returns one account, so a shared name
            // would fail for the other.
            Assert.Same(a, Data.AccountByUserName(a.UserName));
            Assert.Same(a, Data.AccountByToken(a.Token));
            Assert.NotEmpty(a.FollowRoomIds);
            Assert.All(a.FollowRoomIds, id => Assert.NotNull(Data.Room(id)));
            Assert.All(a.History, v => Assert.NotNull(Data.Room(v.RoomId)));
            Assert.Matches("^[0-9a-f]{32}$", a.DevId);
        });
    }
}
