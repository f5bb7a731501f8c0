/*
 * Exercises ChatFeed, which keeps the lines, and ChatListModel, which filters and scrolls them, by
 * calling them directly without an engine frame. Most tests fill a feed with numbered chats and
 * compare the lines that Layout returns for a given scroll position. Others cover the feed's
 * capacity, the kinds of line made from records, searches, and the markup that ChatLineMarkup
 * composes. Scroll distances are in the same units as the line height, positive towards older
 * lines.
 */
using Mivra.App.Chat;
using Mivra.App.Filters;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Chat;

/// <summary>
/// The chat list's data and scrolling without drawing: lines of a fixed height (20 units) in a view 100 high,
/// so five lines fill it.
/// </summary>
public sealed class ChatListTests
{
    private const float View = 100, LineHeight = 20;
    private static readonly Func<ChatLine, float> Height = _ => LineHeight;

    /// <summary>
    /// Builds the message as the server would send it, field by field. ChatExportTests uses it too,
    /// so a changed default can alter what is expected there. The default level 10 matters to the
    /// search cases: it must not contain the 15 they look for.
    /// </summary>
    internal static ChatMessage Chat(string txt, string nn = "viewer", long level = 10, int uid = 1000)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("uid", uid);
        m.SetValue("nn", nn);
        m.SetValue("txt", txt);
        m.SetValue("level", level);
        return new ChatMessage(m);
    }

    /// <summary>
    /// The chats are named m0, m1 and so on in arrival order, so a line's text tells its place.
    /// With a count above the capacity the oldest ones are already gone when this returns.
    /// </summary>
    private static (ChatFeed Feed, ChatListModel Model) Filled(int count, int capacity = ChatFeed.Capacity)
    {
        var feed = new ChatFeed(capacity);
        var model = new ChatListModel(feed);
        for (int i = 0; i < count; i++) feed.AddChat(Chat("m" + i), own: false, blocked: false);
        return (feed, model);
    }

    /// <summary>
    /// Layout fills the list from the bottom of the view upwards, so the first text is the lowest,
    /// newest line in view and the last is the one at the top.
    /// </summary>
    private static List<string> InView(ChatListModel model)
    {
        var laid = new List<(ChatLine Line, float Bottom)>();
        model.Layout(View, Height, laid);
        return laid.Select(l => l.Line.Text).ToList();
    }

    [Fact]
    public void Follows_the_newest_line_holds_when_scrolled_up_and_jumps_back()
    {
        var (feed, model) = Filled(20);
        Assert.Equal(["m19", "m18", "m17", "m16", "m15"], InView(model)); // newest at the bottom, in arrival order
        feed.AddChat(Chat("m20"), false, false);
        Assert.Equal("m20", InView(model)[0]);
        Assert.True(model.Following);

        // The newest line is m20, so 60 units up puts m17 at the bottom and leaves m18, m19 and
        // m20 below the view.
        model.ScrollBy(3 * LineHeight, View, Height); // three lines up
        Assert.False(model.Following);
        var held = InView(model);
        Assert.Equal(["m17", "m16", "m15", "m14", "m13"], held);
        for (int i = 21; i < 30; i++) feed.AddChat(Chat("m" + i), false, false);
        Assert.Equal(held, InView(model)); // the reader's place stays while lines arrive
        // Three lines were passed by scrolling and nine more, m21 to m29, arrived since: 12 lines
        // lie below the view.
        Assert.Equal(3 + 9, model.NewCount);

        model.JumpToBottom();
        Assert.True(model.Following);
        Assert.Equal(0, model.NewCount);
        Assert.Equal("m29", InView(model)[0]);

        // Scrolled up, then down past the bottom: following again.
        model.ScrollBy(50, View, Height);
        // Only 50 units lie below the view, so the rest of the 500 is cut off at the bottom, and
        // reaching the bottom turns following on again.
        model.ScrollBy(-500, View, Height);
        Assert.True(model.Following);
    }

    [Fact]
    public void Scrolling_stops_at_the_oldest_line_and_a_short_list_stays_at_the_bottom()
    {
        var (_, model) = Filled(8);
        // Eight lines are 160 high and the view is 100, so the scroll stops at 60. That leaves
        // three lines below, and NewCount counts them although nothing arrived after the scroll.
        model.ScrollBy(10_000, View, Height);
        Assert.Equal(["m4", "m3", "m2", "m1", "m0"], InView(model)); // the oldest line's top at the view's top
        Assert.Equal(3, model.NewCount);

        var (_, few) = Filled(3);
        few.ScrollBy(40, View, Height);
        Assert.True(few.Following); // nothing to scroll: three lines do not fill the view
        Assert.Equal(["m2", "m1", "m0"], InView(few));
    }

    [Fact]
    public void The_ring_keeps_the_last_lines_and_a_held_place_survives_its_line_being_dropped()
    {
        // Of 12,000 chats the last 5000 stay, so the oldest kept is m7000.
        var (feed, model) = Filled(12_000, capacity: 5000);
        Assert.Equal(5000, feed.Lines.Count);
        Assert.Equal("m7000", feed.Lines[0].Text);
        Assert.Equal("m11999", feed.Lines[4999].Text);
        Assert.Equal(5000, model.Count);

        model.ScrollBy(1e9f, View, Height); // at the oldest line
        // Each new chat pushes out the oldest, here m7000 to m7099, among them the lines the view
        // was held at.
        for (int i = 0; i < 100; i++) feed.AddChat(Chat("n" + i), false, false);
        Assert.Equal(5000, model.Count);
        Assert.Equal("m7100", model[0].Text);
        Assert.Equal("m7100", InView(model)[^1]); // the place moved to the oldest line still kept
        Assert.False(model.Following);
    }

    [Fact]
    public void Laying_out_costs_the_lines_in_view_not_the_lines_in_the_list()
    {
        foreach (int count in new[] { 10, 5000 })
        {
            var (_, model) = Filled(count);
            // Counts the calls for a line's height, the costly part that must not grow with the
            // list. The same bounds hold for 10 and for 5000 lines.
            int asked = 0;
            var laid = new List<(ChatLine, float)>();
            model.Layout(View, _ => { asked++; return LineHeight; }, laid);
            Assert.Equal(5, laid.Count);
            Assert.Equal(5, asked);
            // The counter is not reset, so the range below covers the five calls of the layout
            // plus at most twelve for the scroll.
            model.ScrollBy(2 * LineHeight, View, _ => { asked++; return LineHeight; });
            Assert.InRange(asked, 5, 5 + 12); // the walk over the lines passed and the view above, not the list
        }
    }

    [Fact]
    public void Blocked_chats_are_counted_and_listed_on_request_entries_can_be_hidden_and_combos_count_in_place()
    {
        var feed = new ChatFeed();
        var model = new ChatListModel(feed);
        feed.AddChat(Chat("剧透"), own: false, blocked: true);
        feed.AddChat(Chat("hello"), own: true, blocked: false);
        feed.AddRecord(Record("uenter", ("uid", "7"), ("nn", "来客"), ("level", "3")));
        feed.AddRecord(Record("dgb", ("uid", "8"), ("nn", "送礼人"), ("gfid", "201"), ("gfcnt", "2"), ("hits", "1")));
        feed.AddRecord(Record("dgb", ("uid", "8"), ("nn", "送礼人"), ("gfid", "201"), ("gfcnt", "2"), ("hits", "2")));
        feed.AddRecord(Record("newblackres", ("dnic", "捣乱者"), ("snic", "房管")));
        // This record makes no line: the feed ends with five, which are the blocked chat, the own
        // chat, the entry, the gift and the mute.
        feed.AddRecord(Record("upgrade", ("uid", "9")));

        Assert.Equal(1, feed.BlockedCount);
        Assert.Equal([ChatLineKind.Chat, ChatLineKind.Entry, ChatLineKind.Gift, ChatLineKind.System], model.Lines().Select(l => l.Kind));
        Assert.True(model[0].Own);
        // Both records carry a gfcnt of 2 from the same sender for the same gift, so the one line
        // shows 2 + 2 = 4.
        Assert.Equal(4, model[2].GiftCount); // the combo's second gift counted into the first line
        Assert.Equal("捣乱者 被 房管 禁言", model[3].Text);

        // The gift by the room's own list: its name and its picture (drawn once downloaded), else its number.
        ChatGifts.Room = () => new Mivra.Api.Entity.RoomEntity { gift = [new() { id = "201", name = "火箭", mimg = "http://127.0.0.1:1/gift/201.png" }] };
        // ChatGifts.Room is static, so the finally block puts the app's own source back even when
        // an assert fails; otherwise later tests would see this made-up room.
        try
        {
            string giftLine = ChatLineMarkup.Compose(model[2], null, Mivra.App.Danmaku.DanmuPaiBanTextMeshPro.DefaultColors, Mivra.Engine.Color.white);
            Assert.Contains("火箭 ×4", Mivra.Engine.RichText.PlainText(giftLine));
            Assert.Contains(Mivra.Engine.RichText.Sprite("gift201"), giftLine);
            // With no room there is no gift list to look the id up in, and the line falls back to
            // the id itself.
            ChatGifts.Room = () => null;
            Assert.Contains("礼物#201 ×4", ChatLineMarkup.Plain(model[2]));
        }
        finally { ChatGifts.Room = static () => Mivra.App.Player.RoomInfoManage.RoomEntity; }

        model.ShowEntries = false;
        Assert.DoesNotContain(model.Lines(), l => l.Kind == ChatLineKind.Entry);
        Assert.Equal(5, feed.Lines.Count); // kept, only not shown: the entry and the blocked chat

        model.ShowBlocked = true; // the count's click: the blocked chats listed too, marked
        // The blocked chat returns to its place in arrival order, before the own chat, so index 0
        // now means another line than it did above.
        Assert.Equal(["剧透", "hello"], model.Lines().Where(l => l.Kind == ChatLineKind.Chat).Select(l => l.Text));
        Assert.True(model[0].Blocked);
        Assert.Contains(ChatLineMarkup.BlockedMark, ChatLineMarkup.Compose(model[0], null, Mivra.App.Danmaku.DanmuPaiBanTextMeshPro.DefaultColors, Mivra.Engine.Color.white));
    }

    /// <summary>
    /// A null notice marks a query that parses. With a notice the query must be refused, and the
    /// list of found texts is not looked at.
    /// </summary>
    public static TheoryData<string, string[], string?> SearchCases => new()
    {
        // query, texts of the lines found, the notice
        { "老铁", ["老铁666"], null },
        { "小明", ["hi"], null },                       // by nickname
        { "15", ["level fifteen", "level 150"], null }, // by level, as the level list finds it: in the number
        { "/^6+$/", ["666"], null },
        { "ABC", [], null },                            // case counts, as in the block lists
        { "/[/", [], BlockExpressions.InvalidNotice },
    };

    /// <summary>
    /// Each query meets the same six chats. For example, /^6+$/ finds 666 but not 老铁666, because
    /// the expression is anchored at both ends, while the plain 老铁 matches anywhere in the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(SearchCases))]
    public void Search_finds_by_text_nickname_or_level_with_the_block_lists_rules(string query, string[] found, string? notice)
    {
        var feed = new ChatFeed();
        var model = new ChatListModel(feed);
        feed.AddChat(Chat("老铁666"), false, false);
        feed.AddChat(Chat("hi", nn: "小明"), false, false);
        feed.AddChat(Chat("666"), false, false);
        feed.AddChat(Chat("level fifteen", level: 15), false, false);
        feed.AddChat(Chat("level 150", level: 150), false, false);
        feed.AddChat(Chat("abc"), false, false);

        var search = ChatSearch.Parse(query, out var error);
        if (notice == null)
        {
            Assert.Null(error);
            model.SetSearch(search);
            Assert.Equal(found, model.Lines().Select(l => l.Text));
        }
        else
        {
            // A refused expression gives no search at all, and the error begins with the general
            // notice and goes on with the details.
            Assert.Null(search);
            Assert.StartsWith(notice, error);
            Assert.True(error!.Length > notice.Length); // says what is wrong
        }
    }

    [Fact]
    public void A_search_highlights_its_matches_and_keeps_network_markup_literal()
    {
        // The nickname and text look like markup on purpose. If they were taken as tags, they
        // would vanish from the plain text compared below.
        var line = new ChatLine { Seq = 1, Kind = ChatLineKind.Chat, Time = new DateTime(2027, 1, 3, 18, 5, 0), NickName = "<b>x</b>", Text = "a<size=90>b ab" };
        var search = ChatSearch.Parse("b", out _);
        string markup = ChatLineMarkup.Compose(line, search, Mivra.App.Danmaku.DanmuPaiBanTextMeshPro.DefaultColors, Mivra.Engine.Color.white);
        string highlight = "<#" + Hex(ChatLineMarkup.Highlight) + ">b</color>";
        Assert.Equal(4, Count(markup, highlight)); // twice in the nickname ("<b>x</b>"), twice in the text
        // Spaces, the separator and the level label are removed before comparing, so the check
        // rests on the time, nickname and text and not on how the line is spaced.
        Assert.Equal("18:05 <b>x</b>a<size=90>b ab".Replace(" ", ""),
            Mivra.Engine.RichText.PlainText(markup).Replace("：", "").Replace("0级", "").Replace(" ", ""));
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step: a channel of 0.5 gives 127.5 + 0.5 =
    /// 128, written as 80.
    /// </summary>
    private static string Hex(Mivra.Engine.Color c) =>
        $"{(int)(c.r * 255 + 0.5f):X2}{(int)(c.g * 255 + 0.5f):X2}{(int)(c.b * 255 + 0.5f):X2}";

    private static int Count(string s, string part)
    {
        int n = 0;
        for (int at = s.IndexOf(part, StringComparison.Ordinal); at >= 0; at = s.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    private static BaseMessage Record(string type, params (string Key, string Value)[] fields)
    {
        var m = new BaseMessage(type, MsgType.ServerToClient);
        foreach (var (key, value) in fields) m.SetValue(key, value);
        return m;
    }
}

internal static class ChatListModelExtensions
{
    /// <summary>
    /// Reads the model lazily, line by line, with the filters in force at that moment; changing the
    /// model during the loop would shift the indexes.
    /// </summary>
    public static IEnumerable<ChatLine> Lines(this ChatListModel model)
    {
        for (int i = 0; i < model.Count; i++) yield return model[i];
    }
}
