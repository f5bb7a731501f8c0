/*
 * Checks how the rich-text layout sizes its lines, picks a line for each chat, and decides which
 * chats are shown, forced, dropped or only counted. Most tests build an area with MakeLayout, pass
 * chats through Feed, which runs one frame for each, and then read the items, LineDanmuDict and
 * the live count. The default area is 1000 by 400 at font size 30, which gives 11 lines numbered
 * from 0 at the bottom. ScriptedRandom fixes the random line, so the line a chat lands on can be
 * stated exactly.
 */
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Filters;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

public sealed class LayoutPlacementTests : LayoutTest
{
    [Fact]
    public void Font_30_in_an_area_400_high_gives_lines_36_high_and_11_of_them()
    {
        // The line height is 1.2 times the font size, 30 * 1.2 = 36, and 400 / 36 = 11.1 leaves 11
        // whole lines. Items travel from half the width to minus half the width, 500 to -500.
        var layout = MakeLayout(width: 1000, height: 400, fontSize: 30);

        Assert.Equal(36f, layout.danmuObjectHeight, 3);
        Assert.Equal(11, layout.danmuObjectLineCount);
        Assert.Equal(500f, layout.danmuStartPosiX);
        Assert.Equal(-500f, layout.danmuFinalPosiX);
        Assert.Equal(30f, DanmuDisplaySettings.Current.FontSize);

        // A resize keeps the line height and recounts the lines.
        Area.transform.sizeDelta = new System.Numerics.Vector2(800, 100);
        // The layout picks up the new size during a frame. 100 / 36 = 2.8 gives 2 lines, and half
        // of 800 gives the start at 400.
        Engine.Frame(1f / 60f);
        Assert.Equal(2, layout.danmuObjectLineCount);
        Assert.Equal(400f, layout.danmuStartPosiX);
        Assert.Equal(36f, layout.danmuObjectHeight, 3);
    }

    [Fact]
    public void Without_a_stored_size_the_font_is_1_1_times_a_thirtieth_of_the_screen_height_in_pixels_and_follows_the_window()
    {
        // Built by hand because MakeLayout stores a font size, which would hide the computed
        // default.
        Screen.SetSize(1280, 720);
        var root = new GameObject("Canvas");
        var canvas = root.AddComponent<Canvas>(); // 540 units wide: 2.37 pixels a unit
        Area = new GameObject("DanmuArea", root.transform);
        Area.transform.Stretch();
        Layout = Area.AddComponent<DanmuPaiBanTextMeshPro>();
        Layout.Source = Source;
        Layout.TakeBudget = Timeout.InfiniteTimeSpan;
        Layout.OnActive();

        // 720 / 30 = 24 pixels, times 1.1 is 26.4 pixels, and divided by the scale of about 2.37
        // that is roughly 11.1 units.
        Assert.Equal(24f * 1.1f / canvas.scaleFactor, DanmuDisplaySettings.Current.FontSize, 2);
        Assert.Equal(DanmuDisplaySettings.Current.FontSize * 1.2f, Layout.danmuObjectHeight, 3);

        // The window turns portrait: 1.1 times 32 pixels at a scale of 1.
        Screen.SetSize(540, 960);
        // The canvas scale has to be brought up to date before the frame in which the layout
        // recomputes its font from it.
        Canvas.RefreshAll();
        Engine.Frame(1f / 60f);
        Assert.Equal(35.2f, DanmuDisplaySettings.Current.FontSize, 3);
        Assert.Equal(DanmuLines.LineCount(960, 35.2f * 1.2f), Layout.danmuObjectLineCount);

        // A stored size is the user's: it stays when the window changes.
        PlayerPrefs.SetFloat(DanmuDisplaySettings.FontSizeKey, 18f);
        // Activation is what reads the stored size, so it is repeated after the write. Without the
        // stored 18, the return to 1280 x 720 would bring the font back to about 11.1.
        Layout.OnActive();
        Screen.SetSize(1280, 720);
        Canvas.RefreshAll();
        Engine.Frame(1f / 60f);
        Assert.Equal(18f, DanmuDisplaySettings.Current.FontSize);
    }

    [Fact]
    public void The_first_message_goes_to_the_random_line_and_starts_at_the_right_border()
    {
        MakeLayout(random: new ScriptedRandom(3));

        Feed(Chat("hello"));

        var item = Assert.Single(Shown());
        Assert.Equal(3, item.ArrangeLineSlotIndex);
        Assert.Same(item, Layout.LineDanmuDict[3]);
        // Line 3 from the bottom: 3 * 36 + 18 - 200; a new item moves from the next frame on.
        Assert.Equal(-74f, item.transform.anchoredPosition.Y, 3);
        Assert.Equal(500f, item.X, 3);
        Engine.Frame(1f / 60f);
        Assert.Equal(500f - item.Speed / 60f, item.X, 3);
        Assert.Equal(item.X, item.transform.anchoredPosition.X, 3);
        Assert.Equal(1, Layout.DanmuLiveCount);
    }

    [Fact]
    public void None_is_taken_while_the_session_is_not_ready_and_then_several_start_in_one_frame_while_lines_are_free()
    {
        MakeLayout();
        Source.IsReady = false;
        // Three more than one frame may start, so a second frame is needed to empty the queue. The
        // total must stay within the 11 lines, or the surplus would be dropped instead of shown.
        for (int i = 0; i < DanmuPaiBanTextMeshPro.MaxStartsPerFrame + 3; i++) Source.Enqueue(Chat("m" + i));

        Engine.Run(5);
        Assert.Empty(Shown());
        Assert.Equal(DanmuPaiBanTextMeshPro.MaxStartsPerFrame + 3, Source.Queue.Count);

        Source.IsReady = true;
        Engine.Frame(1f / 60f);
        Assert.Equal(DanmuPaiBanTextMeshPro.MaxStartsPerFrame, Shown().Count);
        // As many distinct lines as items means no two of them share a line.
        Assert.Equal(DanmuPaiBanTextMeshPro.MaxStartsPerFrame, Shown().Select(i => i.ArrangeLineSlotIndex).Distinct().Count());
        Engine.Frame(1f / 60f);
        Assert.Equal(DanmuPaiBanTextMeshPro.MaxStartsPerFrame + 3, Shown().Count);
    }

    [Fact]
    public void A_busy_random_line_sends_the_message_to_the_lowest_free_line()
    {
        MakeLayout(random: new ScriptedRandom(3));

        Feed(Chat("first"));
        Feed(Chat("second"));

        var lines = Shown().Select(i => i.ArrangeLineSlotIndex).OrderBy(l => l).ToArray();
        Assert.Equal(new[] { 0, 3 }, lines);
    }

    [Fact]
    public void A_free_line_whose_last_item_would_be_caught_up_is_passed_over()
    {
        // A small area so a short item is fully shown after a few frames.
        MakeLayout(width: 300, height: 400, random: new ScriptedRandom(0));
        Feed(Chat("ab"));
        var slow = Assert.Single(Shown());
        Engine.Run(70);
        Assert.True(slow.IsAllShow);

        // Much longer, so much faster: it would run into the short one's tail before it leaves.
        Feed(Chat(new string('W', 40)));

        var fast = Shown().Single(i => i != slow);
        Assert.True(fast.V > slow.V);
        Assert.Equal(0, slow.ArrangeLineSlotIndex);
        Assert.Equal(1, fast.ArrangeLineSlotIndex);
    }

    [Fact]
    public void A_stranger_finding_every_line_busy_is_dropped_and_the_live_count_restored()
    {
        MakeLayout(random: new ScriptedRandom(0));
        for (int i = 0; i < 11; i++) Feed(Chat("message number " + i));
        Assert.Equal(11, Shown().Count);
        Assert.Equal(11, Layout.DanmuLiveCount);

        Feed(Chat("one too many"));

        Assert.Equal(11, Shown().Count);
        Assert.Equal(11, Layout.DanmuLiveCount);
        // No item is made for it, and it counts as dropped.
        Assert.Empty(DanmuPaiBanTextMeshPro.DanmuPool);
        Assert.DoesNotContain(Layout.LineDanmuDict.Values, i => i.msg!.txt == "one too many");
        Assert.Equal(1, Layout.DroppedCount);
    }

    [Fact]
    public void Own_messages_are_shown_in_the_self_colour_when_every_line_is_busy_and_when_a_filter_rejects_them()
    {
        using var db = new DataService(DataService.DefaultDatabaseName);
        FilterLists.Store = db;
        FilterLists.Load(KeywordTypeEnum.BanDMCtn);
        FilterLists.AddFromInput(KeywordTypeEnum.BanDMCtn, "spoiler");

        // Random values: 0 for every stranger's try, then 5 for the own message's try and 9 for its forced line.
        MakeLayout(random: new ScriptedRandom([.. Enumerable.Repeat(0, 11), 5, 9]));
        Layout.IsSelfLink = uid => uid == 42;
        for (int i = 0; i < 11; i++) Feed(Chat("message number " + i));

        // Meets both obstacles at once: the text contains the banned word and all 11 lines are
        // taken. The draw of 5 finds a busy line and no other is free, so the next draw, 9, names
        // the line it is forced onto.
        Feed(Chat("my spoiler", uid: 42));

        Assert.Equal(12, Shown().Count);
        var own = Shown().Single(i => i.msg!.uid == 42);
        Assert.Equal(9, own.ArrangeLineSlotIndex);
        Assert.Same(own, Layout.LineDanmuDict[9]);
        // One's own stands out: opaque whatever the opacity setting, boxed in the self colour; nobody else's is boxed.
        var opaque = Layout.SelftDanmuColor.WithAlpha(1f);
        Assert.Equal(opaque, own.Label.color);
        var box = own.OwnBox;
        Assert.NotNull(box);
        Assert.True(box.activeInHierarchy);
        var edges = box.GetComponentsInChildren<Image>();
        Assert.Equal(4, edges.Count);
        Assert.All(edges, e => Assert.Equal(opaque, e.color));
        Assert.All(edges, e => Assert.False(e.raycastTarget)); // the long press still reaches the danmaku
        Assert.All(Shown().Where(i => i.msg!.uid != 42), i => Assert.Null(i.OwnBox));

        // The same text from a stranger is blocked.
        Feed(Chat("your spoiler", uid: 7));
        Assert.DoesNotContain(Shown(), i => i.msg!.uid == 7);
        Assert.Empty(DanmuPaiBanTextMeshPro.DanmuPool);

        // Once it has left, its item carries no box, nor when it is reused for a stranger's danmaku.
        Layout.OnDeactive();
        Assert.False(box.activeInHierarchy);
        // The check depends on the pool handing back the very item that carried the box. Any other
        // item would say nothing about whether the box is removed.
        Feed(Chat("a stranger's"));
        var reused = Assert.Single(Shown());
        Assert.Same(own, reused);
        Assert.Null(reused.OwnBox);
        Assert.False(box.activeInHierarchy);
        // The label was fully opaque for the own message, so reuse has to bring back the shared
        // opacity too.
        Assert.Equal(DanmuDisplaySettings.Current.Alpha, reused.Label.color.a, 3);
    }

    [Fact]
    public void A_friends_message_is_forced_shown_in_the_self_colour_with_the_nickname_in_front()
    {
        MakeLayout(random: new ScriptedRandom(0));
        Layout.IsFriendLink = nn => nn == "pal";
        for (int i = 0; i < 11; i++) Feed(Chat("message number " + i));

        // Colour index 99 lies outside the table and would keep a stranger's chat off the screen.
        // A friend's chat takes the self colour, so the index does not matter here.
        Feed(Chat("hi there", nn: "pal", col: 99));

        var friend = Shown().Single(i => i.msg!.nn == "pal");
        Assert.True(friend.IsFriend);
        Assert.StartsWith("pal:", friend.Markup);
        // Unlike one's own message, a friend's keeps the shared opacity.
        Assert.Equal(Layout.SelftDanmuColor.WithAlpha(DanmuDisplaySettings.Current.Alpha), friend.Label.color);
    }

    [Theory]
    [InlineData(7)]   // the table holds indices 0..6
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_colour_index_outside_the_table_shows_nothing_and_changes_nothing(long col)
    {
        MakeLayout();
        Feed(Chat("coloured", col: col));

        // Not filtered by IsHide, so a hidden item left under the area would fail this as well.
        Assert.Empty(Area.GetComponentsInChildren<DanmuManageTextMeshPro>());
        Assert.Equal(0, Layout.DanmuLiveCount);
        Assert.Empty(DanmuPaiBanTextMeshPro.DanmuPool);
        Assert.Empty(Layout.LineDanmuDict);
    }

    [Fact]
    public void Every_colour_index_inside_the_table_gives_its_colour_with_the_shared_opacity()
    {
        MakeLayout();
        // The table's 7 colours fit on the 11 lines, so no chat is dropped although the earlier
        // items are still crossing.
        for (int col = 0; col < Layout.DanMuColor.Length; col++)
        {
            Feed(Chat("c" + col, col: col));
            var item = Shown().Single(i => i.msg!.txt == "c" + col);
            Assert.Equal(Layout.DanMuColor[col].WithAlpha(0.7f), item.Label.color);
        }
    }

    [Theory]
    [InlineData(150L, " 150级")]
    [InlineData(-3L, " -3级")]
    [InlineData(100000L, " 100000级")]
    public void A_level_outside_0_to_99_is_still_shown_with_its_level(long level, string levelText)
    {
        DanmuDisplaySettings.Current.ShowUserLvl = true;
        MakeLayout();
        int counted = 0;
        // Counts only calls that carry the tested level, which shows that the value reaches the
        // statistics link unclamped.
        Layout.CountLink = (_, l) => { if (l == level) counted++; };

        Feed(Chat("levels", level: level));

        var item = Assert.Single(Shown());
        Assert.Contains("<#00BFFF>" + levelText + "</sup>", item.Markup);
        Assert.Equal(1, counted);
    }

    [Fact]
    public void An_area_lower_than_one_line_shows_nothing()
    {
        // 20 / 36 is less than one, so there is no line to place anything on.
        MakeLayout(height: 20);
        Assert.Equal(0, Layout.danmuObjectLineCount);

        Feed(Chat("nowhere to go"));

        Assert.Empty(Area.GetComponentsInChildren<DanmuManageTextMeshPro>());
        Assert.Equal(0, Layout.DanmuLiveCount);
    }

    [Fact]
    public void With_the_close_range_messages_are_counted_and_spoken_but_not_shown()
    {
        MakeLayout();
        var speech = new RecordingSpeech();
        Layout.Speech = speech;
        Layout.SoundsOnLink = () => true;
        var counted = new List<int>();
        Layout.CountLink = (uid, _) => counted.Add(uid);
        // Closing the display stops only the placing of items; the count and speech links still
        // run for each chat taken.
        Layout.IsCloseDanmu = true;

        Feed(Chat("quiet please", uid: 5));

        Assert.Empty(Shown());
        Assert.Equal(new[] { 5 }, counted);
        Assert.Equal(new[] { "quiet please" }, speech.Spoken);

        Layout.IsCloseDanmu = false;
        Feed(Chat("loud again"));
        Assert.Single(Shown());
    }

    [Fact]
    public void Filtered_messages_are_still_counted_and_a_busy_speech_component_is_left_alone()
    {
        FilterLists.Load(KeywordTypeEnum.BanUserName);
        // Put straight into the word list in memory. The nickname below only contains the word, so
        // a partial match is enough to block.
        FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName].Add("troll");
        MakeLayout();
        var speech = new RecordingSpeech { IsBusy = true };
        Layout.Speech = speech;
        Layout.SoundsOnLink = () => true;
        int counted = 0;
        Layout.CountLink = (_, _) => counted++;

        Feed(Chat("spam", nn: "a_troll_here"));
        Feed(Chat("fine"));

        // Both chats are counted, the blocked one included, so counting does not depend on the
        // filter's verdict.
        Assert.Equal(2, counted);
        Assert.Equal("fine", Assert.Single(Shown()).msg!.txt);
        Assert.Empty(speech.Spoken);
    }

    /// <summary>
    /// Records what it is told to say and does not refuse when IsBusy is set, so the layout itself
    /// has to check the flag before calling Speaking.
    /// </summary>
    private sealed class RecordingSpeech : IDanmuSpeech
    {
        public List<string> Spoken { get; } = new();
        public bool IsReady { get; set; } = true;
        public bool IsBusy { get; set; }
        public void Speaking(string text) => Spoken.Add(text);
    }
}
