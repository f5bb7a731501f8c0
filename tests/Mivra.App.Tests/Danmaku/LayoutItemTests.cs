/*
 * Follows danmaku items through their life in the layout: speed, the moment they are fully shown,
 * hiding, return to the pool, reuse and trimming. The tests feed chats, step the engine by frames
 * and read the items, the live count and the shared static pool. Others check what is drawn and
 * spoken for a message, covering emote pictures, literal markup, the order of the composed pieces,
 * opacity and the filter entry made from a shown text. X is the item's left edge measured from the
 * centre of the area, so a crossing starts at half the width and ends at HideX.
 */
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Filters;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

public sealed class LayoutItemTests : LayoutTest
{
    [Theory]
    // Area 1000 wide, text 200 wide (ten CJK characters at size 20): V = (500 + 700) / Time.
    [InlineData(10f, 120f, 120f)]
    [InlineData(1f, 1200f, 300f)]     // faster than the cap of 300 a second (5 a frame at 60)
    [InlineData(0f, 120f, 120f)]      // a stored time of 0 would never let the item leave: the default applies
    [InlineData(float.NaN, 120f, 120f)]
    public void Speed_follows_the_crossing_time_and_is_capped_at_300_units_a_second(float time, float v, float speed)
    {
        MakeLayout(width: 1000, height: 400, fontSize: 20);
        // Set before the feed, since an item takes its speed when the message is laid out.
        DanmuDisplaySettings.Current.CrossingTime = time;

        Feed(Chat("一二三四五六七八九十"));

        var item = Assert.Single(Shown());
        Assert.Equal(200f, item.Width, 3);
        // The left border is at -500, so the left edge must reach -500 - 200 = -700 before the
        // right edge is out of view.
        Assert.Equal(-700f, item.HideX, 3);
        Assert.Equal(v, item.V, 2);
        Assert.Equal(speed, item.Speed, 3);
        Engine.Frame(1f / 60f);
        // One frame at 120 units a second moves 2 units, to 498; at the cap of 300 it moves 5, to
        // 495.
        Assert.Equal(500f - speed / 60f, item.X, 3);
    }

    [Fact]
    public void An_item_becomes_fully_shown_once_its_right_edge_passes_the_border_and_returns_to_the_pool_after_leaving()
    {
        MakeLayout(width: 100, height: 400, fontSize: 20);
        DanmuDisplaySettings.Current.CrossingTime = 0.2f; // 700 units a second: capped at 300 (5 units a frame)

        Feed(Chat("一二")); // 40 wide
        var item = Assert.Single(Shown());
        Engine.Run(7); // a new item moves from the frame after the one that made it
        Assert.False(item.IsAllShow); // moved 35 units: its right edge is 5 short of the border
        Engine.Run(1);
        Assert.Equal(10f, item.X, 3); // moved 40: its right edge is on the border
        Engine.Run(1);
        // The ninth move brings X to 5 and the right edge to 45, inside the border at 50.
        Assert.True(item.IsAllShow);

        // 50 - (-50 - 40) = 140 units to go at 5 a frame.
        Engine.Run(20);
        // From X = 5 to HideX = -90 there are 95 units left, which take 19 of these 20 frames.
        Assert.True(item.IsHide);
        Assert.Equal(0f, item.X);
        Assert.Equal(0f, item.V);
        Assert.False(item.IsAllShow);
        Assert.False(item.Label.enabled);
        Assert.Equal(0, Layout.DanmuLiveCount);
        Assert.Same(item, Assert.Single(DanmuPaiBanTextMeshPro.DanmuPool));

        // The pooled item is reused, drawn on top, for the next message.
        new GameObject("other", Area.transform);
        // The object just added is now the last child, so the reused item has to be moved behind
        // it in the order to be drawn on top.
        Feed(Chat("again"));
        Assert.Same(item, Assert.Single(Shown()));
        Assert.Equal(Area.transform.childCount - 1, item.transform.GetSiblingIndex());
        Assert.Empty(DanmuPaiBanTextMeshPro.DanmuPool);
    }

    /// <summary>
    /// The trim compares idle items with live ones: with two live and two idle nothing goes, with
    /// none live and four idle all four go.
    /// </summary>
    [Fact]
    public void The_pool_is_trimmed_to_the_number_shown_every_3_seconds()
    {
        MakeLayout(width: 100, height: 400, fontSize: 20);
        DanmuDisplaySettings.Current.CrossingTime = 0.2f;
        for (int i = 0; i < 4; i++) Feed(Chat("一二 " + i));
        Engine.RunFor(1f); // all four have left
        Assert.Equal(4, DanmuPaiBanTextMeshPro.DanmuPool.Count);
        Assert.Equal(0, Layout.DanmuLiveCount);

        // Two long-lived ones on screen: the trim keeps two idle items.
        DanmuDisplaySettings.Current.CrossingTime = 100f;
        Feed(Chat("slow one"));
        Feed(Chat("slow two"));
        Assert.Equal(2, DanmuPaiBanTextMeshPro.DanmuPool.Count);
        var kept = DanmuPaiBanTextMeshPro.DanmuPool.ToArray();
        // No trim has run yet, so the pool fell from 4 to 2 only because the two slow messages
        // took items out of it.
        Assert.True(Layout.CheckCanFreeDanmuPoolLastTime == 0f);

        Engine.RunFor(2f); // past 3 seconds since start
        Assert.True(Layout.CheckCanFreeDanmuPoolLastTime > 3f);
        Assert.Equal(2, Layout.DanmuLiveCount);
        Assert.Equal(kept, DanmuPaiBanTextMeshPro.DanmuPool.ToArray());

        // Once both are gone the surplus is destroyed at the next trim.
        foreach (var item in Shown()) item.Hide();
        Assert.Equal(4, DanmuPaiBanTextMeshPro.DanmuPool.Count);
        // Slightly longer than the 3 s interval, so a trim is sure to fall inside it whenever the
        // last one ran.
        Engine.RunFor(3.1f);
        Assert.Empty(DanmuPaiBanTextMeshPro.DanmuPool);
        Assert.All(kept, i => Assert.True(i.gameObject.IsDestroyed));
        Assert.Empty(Area.GetComponentsInChildren<DanmuManageTextMeshPro>());
    }

    [Fact]
    public void Entering_the_watching_scene_again_leaves_no_item_of_the_first_visit_on_screen()
    {
        MakeLayout();
        for (int i = 0; i < 3; i++) Feed(Chat("visit one " + i));
        Assert.Equal(3, Shown().Count);

        // The items go back to the pool and are not destroyed, which is why three idle ones are
        // expected below. The line records must be emptied too, or new messages would be placed
        // around items no longer there.
        Layout.OnDeactive();
        Layout.OnActive();

        Assert.Empty(Shown());
        Assert.Empty(Layout.LineDanmuDict);
        Assert.Equal(0, Layout.DanmuLiveCount);
        Assert.Equal(3, DanmuPaiBanTextMeshPro.DanmuPool.Count);

        // Re-activated while active (a second room entered from the watching scene): the same.
        Feed(Chat("visit two"));
        Layout.OnActive();
        Assert.Empty(Shown());
        Assert.Equal(0, Layout.DanmuLiveCount);
    }

    [Fact]
    public void A_text_made_only_of_emote_codes_shows_one_picture_per_code()
    {
        MakeLayout();
        Feed(Chat("[emot:dy101][emot:dy104]"));

        var item = Assert.Single(Shown());
        Assert.Equal("[emot:dy101][emot:dy104]", item.msg!.txt); // the received record is left as it came
        // Laying the markup out again shows what is drawn: two sprites and no glyphs, so no part
        // of a code is left as text. Two sprites of 30 units give the width of 60.
        var layout = RichTextLayout.Compute(item.Markup, 30, ApproximateFontMetrics.Instance);
        Assert.Equal(new[] { "dy101", "dy104" }, layout.Sprites.Select(s => s.Name));
        Assert.Empty(layout.Glyphs);
        Assert.Equal(60f, item.Width, 3); // one em each
        Assert.True(DanmuEmotes.TryGet("dy101", out var sprite));
        Assert.Equal(DanmuEmotes.PixelSize, sprite.texture.width);
        Assert.True(DanmuEmotes.TryGet("dy104", out _));
    }

    [Fact]
    public void Markup_in_a_text_a_nickname_a_badge_or_an_emote_code_is_shown_literally()
    {
        DanmuDisplaySettings.Current.ShowUserInfo = true;
        DanmuDisplaySettings.Current.ShowFansPai = true;
        MakeLayout();

        Feed(Chat("<#FF0000>red</color> <size=300%>huge</noparse>", nn: "<b>bold</b>", bnn: "<i>fan"));
        Feed(Chat("[emot:a><#FF0000>x] tail"));

        var all = Shown();
        var first = all.Single(i => i.msg!.nn == "<b>bold</b>");
        var doc = RichTextParser.Parse(first.Markup);
        // Parsing strips live tags, so a tag that survives in the plain text was treated as
        // characters. The pieces come as badge, level, text and nickname.
        Assert.Equal("<i>fan 0级 <#FF0000>red</color> <size=300%>huge</noparse> <b>bold</b>", doc.PlainText);
        var laid = RichTextLayout.Compute(first.Markup, 30, ApproximateFontMetrics.Instance);
        // Text alone could look right while a style still applied, so the glyphs are checked for
        // red, a size above 30, bold and italic.
        Assert.DoesNotContain(laid.Glyphs, g => g.Color == Color.red || g.Size > 30f || g.Bold || g.Italic);

        var second = all.Single(i => i != first);
        var laid2 = RichTextLayout.Compute(second.Markup, 30, ApproximateFontMetrics.Instance);
        Assert.DoesNotContain(laid2.Glyphs, g => g.Color == Color.red);
        // The whole odd code becomes one sprite name; the tag inside it neither ends the name
        // early nor colours the tail.
        Assert.Single(laid2.Sprites);
    }

    [Fact]
    public void An_emote_shown_from_a_danmaku_blocks_the_same_text_when_its_code_form_is_stored()
    {
        using var db = new DataService(DataService.DefaultDatabaseName);
        FilterLists.Store = db;
        FilterLists.Load(KeywordTypeEnum.BanDMCtn);
        MakeLayout();

        Feed(Chat("笑死 [emot:dy104]!"));
        var shown = Assert.Single(Shown());
        Assert.Equal("笑死 [emot:dy104]!", shown.msg!.txt); // shown as a picture, kept as its code

        // The detail panel stores the text in the code form.
        var entry = EmoteCodes.ToCodes(shown.msg.txt);
        Assert.Equal("笑死 [emot:dy104]!", entry);
        // From here the stored code form must match the next message with the same emote. If it
        // did not, a second item would appear and the Assert.Single after the feed would fail.
        Assert.True(FilterLists.Add(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = entry }));

        Feed(Chat("笑死 [emot:dy104]!"));
        Assert.Single(Shown());
        Assert.Contains(db.GetFilters(KeywordTypeEnum.BanDMCtn), f => f.Keyword == entry);
    }

    [Fact]
    public void A_friends_reverse_danmaku_with_every_switch_on_reads_in_the_fixed_order()
    {
        var m = Chat("加油", nn: "阿明", level: 12, bnn: "鱼丸", bl: 5, rev: 1);

        // The nickname comes out twice, in front of the text for a friend's reverse danmaku and
        // again as a suffix from the nickname switch.
        var markup = DanmuTextComposer.Compose(m, isFriend: true, showBadge: true, showNickName: true, showLevel: true);

        Assert.Equal(
            "阿明:" +
            "<voffset=0.2em><size=70%><#00FFFF>鱼丸 5级 </sup></color></size></voffset>加油" +
            "<voffset=0.2em><size=70%><#00BFFF> 阿明</sup></color></size></voffset>" +
            "<voffset=0.2em><size=70%><#00BFFF> 12级</sup></color></size></voffset>" +
            "<voffset=0.2em><size=70%><#00BFFF> 反向弹幕</sup></color></size></voffset>",
            markup);
        // The same inputs give the same string again (no new text built for a repeat).
        Assert.Same(markup, DanmuTextComposer.Compose(m, true, true, true, true));
    }

    [Fact]
    public void An_empty_badge_name_shows_no_badge_and_plain_text_with_every_switch_off_is_shown_as_it_is()
    {
        var m = Chat("hello", bnn: "", bl: 3);
        // With the name empty, the level of 3 is left out as well, although the badge switch is
        // on.
        Assert.Equal("hello", DanmuTextComposer.Compose(m, false, showBadge: true, false, false));
        // With nothing to add, the message's own string is returned and no new one is built.
        Assert.Same(m.txt, DanmuTextComposer.Compose(m, false, false, false, false));
    }

    [Fact]
    public void Changing_the_opacity_affects_items_initialised_afterwards_only()
    {
        MakeLayout();
        Feed(Chat("before"));
        DanmuDisplaySettings.Current.Alpha = 0.3f;
        Feed(Chat("after"));

        var items = Shown();
        // Opacity is copied into the label when the item is set up, so the one already flying
        // keeps 0.7.
        Assert.Equal(0.7f, items.Single(i => i.msg!.txt == "before").Label.color.a, 3);
        Assert.Equal(0.3f, items.Single(i => i.msg!.txt == "after").Label.color.a, 3);
    }

    [Fact]
    public void Moving_danmaku_keep_the_display_counted_as_changing_until_the_last_one_has_left()
    {
        var detector = new GameObject("Detector").AddComponent<Mivra.App.Shell.RenderChangingDetecter>();
        // With canvas watching off, canvas changes cannot move lastTime, which leaves the moving
        // danmaku to do it.
        detector.WatchCanvasChanges = false;
        MakeLayout(width: 100, height: 400, fontSize: 20);
        DanmuDisplaySettings.Current.CrossingTime = 0.2f;
        Feed(Chat("一二"));

        Engine.Run(10);
        Assert.True(detector.lastTime >= Mivra.Engine.Time.realtimeSinceStartup - 1f / 60f);
        Engine.RunFor(2f); // it left after about half a second
        Assert.Equal(0, Layout.DanmuLiveCount);
        // The item needs 140 / 5 = 28 frames to leave, about 0.47 s; some 2.2 s have run by now,
        // so the last change lies well over 1 s back.
        Assert.True(detector.lastTime < Mivra.Engine.Time.realtimeSinceStartup - 1f);
    }

    [Fact]
    public void Speech_receives_the_rewritten_text()
    {
        MakeLayout();
        var spoken = new List<string>();
        Layout.Speech = new Speech(spoken);
        Layout.SoundsOnLink = () => true;

        Feed(Chat("good [emot:dy113]"));

        // Speech gets the sprite tag in place of the code, unlike msg.txt, which keeps the code as
        // received.
        Assert.Equal(new[] { "good <sprite name=dy113>" }, spoken);
    }

    /// <summary>
    /// Ready and not busy, so no text is held back on its account, and each one spoken lands in the
    /// caller's list.
    /// </summary>
    private sealed class Speech(List<string> spoken) : IDanmuSpeech
    {
        public bool IsReady => true;
        public bool IsBusy => false;
        public void Speaking(string text) => spoken.Add(text);
    }
}
