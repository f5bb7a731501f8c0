/*
 * Feeds small HTML strings to WebPageScan and checks the rooms, tags and category links it finds.
 * Item writes one room entry and Page sets entries behind a filler head of RoomListFrom
 * characters, in a properly closed list. The tests then leave out or misplace one piece at a time,
 * so a change to the markers the scanner looks for has to be made in these helpers as well.
 */
using Mivra.App.Catalogue;

namespace Mivra.App.Tests.Home;

/// <summary>Reading the web site's category pages by their markers, on small hand-made pages.</summary>
public sealed class WebPageScanTests
{
    private static string Head(int length) => new('x', length);

    /// <summary>
    /// A null cover leaves out the data-original attribute but keeps an image. The blanks around
    /// the title are deliberate input: " T5 " has to come back as "T5".
    /// </summary>
    private static string Item(string rid, string? cover, string title, string name, string audience) =>
        $"<li class=\"room\"><a data-rid='{rid}'>" + (cover == null ? "<img src=\"blank.gif\">" : $"<img data-original=\"{cover}\">") +
        $"<h3 class=\"ellipsis\"> {title} </h3><span class=\"mv-name ellipsis fl\">{name}</span><span class=\"mv-num fr\"  >{audience}</span></a></li>";

    /// <summary>
    /// The list starts exactly at index RoomListFrom, which pins that position as one where rooms
    /// are still read.
    /// </summary>
    private static string Page(params string[] items) =>
        Head(WebPageScan.RoomListFrom) + "<ul class=\"live-list-contentbox\">" + string.Concat(items) + "</ul></body>";

    [Fact]
    public void Rooms_after_the_page_head_are_read_field_by_field_and_decoded()
    {
        var rooms = WebPageScan.Rooms(Page(Item("5", "http://c/5.jpg", "A &amp; B", "主播", "123"), Item("6", "http://c/6.jpg", "T6", "N6", "9")));
        Assert.Equal(new WebPageScan.RoomEntry("5", "http://c/5.jpg", "A & B", "主播", "123"), rooms[0]);
        Assert.Equal("6", rooms[1].RoomId);
        Assert.Equal(2, rooms.Count);
    }

    [Fact]
    public void An_item_without_its_cover_marker_keeps_its_own_fields_and_the_next_item_is_read_in_full()
    {
        // A search for the cover that ran past the end of item 5 would pick up 6.jpg; the empty
        // cover and the complete second entry show that each item is read within its own bounds.
        var rooms = WebPageScan.Rooms(Page(Item("5", null, "T5", "N5", "50"), Item("6", "http://c/6.jpg", "T6", "N6", "60")));
        Assert.Equal(new WebPageScan.RoomEntry("5", "", "T5", "N5", "50"), rooms[0]);
        Assert.Equal(new WebPageScan.RoomEntry("6", "http://c/6.jpg", "T6", "N6", "60"), rooms[1]);
    }

    /// <summary>
    /// All but the empty page hold a well-formed item, so the missing rooms come from the page
    /// around it. In the second row the page is long enough, but its list stands at index 0.
    /// </summary>
    public static TheoryData<string, string> PagesWithoutRooms => new()
    {
        { "80,000 code units", new string('x', 80_000) + "<ul class=\"live-list-contentbox\">" + Item("1", "c", "t", "n", "1") + "</ul>" },
        { "list marker inside the head", "<ul class=\"live-list-contentbox\">" + Item("1", "c", "t", "n", "1") + "</ul>" + Head(WebPageScan.RoomListFrom) },
        { "no list marker", Head(WebPageScan.RoomListFrom) + "<ul>" + Item("1", "c", "t", "n", "1") + "</ul>" },
        { "no closing ul", Head(WebPageScan.RoomListFrom) + "<ul class=\"live-list-contentbox\">" + Item("1", "c", "t", "n", "1") },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(PagesWithoutRooms))]
    public void Pages_without_a_readable_room_list_have_no_rooms(string what, string page) =>
        Assert.True(WebPageScan.Rooms(page).Count == 0, what);

    [Fact]
    public void Tags_link_to_the_directory_by_their_key_and_a_key_with_markup_cannot_leave_the_path()
    {
        // The second key holds a slash, a question mark and angle brackets, which must be
        // percent-escaped to stay within one path segment. The anchor after the closing div is not
        // a tag, hence 3 and not 4.
        var page = "<div class=\"tag_list\"><a data-rk=\"123\" href=\"#\"> 全部 </a><a data-rk=\"1/../x?<b>\" href=\"#\">坏</a>" +
                   "<a data-rk=\"q&quot;u'o\">引号</a></div>" +
                   "<a data-rk=\"999\">outside</a>";
        var tags = WebPageScan.Tags(page);
        Assert.Equal(3, tags.Count);
        Assert.Equal(new WebPageScan.Tag("全部", "/gapi/rkc/directory/123/1"), tags[0]);
        Assert.Equal("/gapi/rkc/directory/1%2F..%2Fx%3F%3Cb%3E/1", tags[1].Link);
        Assert.Equal("/gapi/rkc/directory/q%22u%27o/1", tags[2].Link); // the key as the page means it, then escaped
        // A tag list that is never closed gives nothing, and neither does an anchor without a list
        // around it.
        Assert.Empty(WebPageScan.Tags("<div class=\"tag_list\"><a data-rk=\"1\">no end"));
        Assert.Empty(WebPageScan.Tags("<a data-rk=\"1\">x</a>"));
    }

    [Fact]
    public void Group_pages_give_their_category_links_and_names()
    {
        // The second entry has no classes and no image, so link and name must be found without
        // them.
        var page = "<li><a class=\"thumb\" href=\"/directory/game/xgdj\"><img src=\"i.png\"><p class=\"title\">峡谷对决</p></a></li>" +
                   "<li><a href=\"/directory/game/lbkp\"><p>炉边卡牌</p></a></li>";
        var links = WebPageScan.CategoryLinks(page);
        Assert.Equal([new("/directory/game/xgdj", "峡谷对决"), new("/directory/game/lbkp", "炉边卡牌")], links);
    }
}
