using Mivra.App.Danmaku.Chain;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Filters;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Danmaku;

public sealed class FilterChainTests : LayoutTest
{
    /// <summary>
    /// The friend test ignores what it is given and returns the flag, so a case picks friendship
    /// without needing a matching nickname.
    /// </summary>
    private static DanmuChat ChatOf(ChatMessage m, bool self = false, bool friend = false, bool willShow = true) =>
        new(m, self, _ => friend, willShow);

    // Each block link alone: the entry that blocks it, a chat it blocks and one that differs only in the field it reads.
    public static TheoryData<string, Func<IDanmuChatLink>, KeywordTypeEnum, string, ChatMessage, ChatMessage> BlockCases => new()
    {
        { "content words", BlockListLink.Content, KeywordTypeEnum.BanDMCtn, "剧透", Chat("别剧透了", nn: "甲"), Chat("别说了", nn: "剧透") },
        { "name words", BlockListLink.UserName, KeywordTypeEnum.BanUserName, "小号", Chat("你好", nn: "小号001"), Chat("小号", nn: "大号") },
        { "level", BlockListLink.Level, KeywordTypeEnum.BanLvl, "3", Chat("你好", level: 3), Chat("3", level: 4) },
        { "content expressions", BlockExpressionLink.Content, KeywordTypeEnum.BanDMCtn, "/^[0-9]+$/", Chat("66666", nn: "12"), Chat("666 好", nn: "12") },
        { "name expressions", BlockExpressionLink.UserName, KeywordTypeEnum.BanUserName, "/^bot[0-9]+$/", Chat("hi", nn: "bot42"), Chat("bot42", nn: "bot42x") },
        { "common: reverse danmaku", () => new CommonFilterLink(), KeywordTypeEnum.BanDMCtn, "", Chat("反着来", rev: 1), Chat("正着来") },
    };

    [Theory]
    [MemberData(nameof(BlockCases))]
    public void Each_block_link_alone_blocks_its_field_and_lets_the_users_own_chats_pass(
        string name, Func<IDanmuChatLink> make, KeywordTypeEnum list, string entry, ChatMessage blocked, ChatMessage passes)
    {
        // An empty entry marks the case that is driven by the reverse danmaku switch instead of a
        // word list.
        if (entry.Length > 0) FilterLists.FilterWordsDict[list] = [entry];
        else FilterCommonManage.BanRevDanmu = true;
        var link = make();

        Assert.True(link.Decide(ChatOf(blocked)) == DanmuVerdict.Blocked, name);
        Assert.True(link.Decide(ChatOf(blocked, friend: true)) == DanmuVerdict.Blocked, name); // a friend is filtered like anyone
        Assert.True(link.Decide(ChatOf(passes)) == DanmuVerdict.Pass, name);
        Assert.True(link.Decide(ChatOf(blocked, self: true)) == DanmuVerdict.Pass, name);
    }

    [Fact]
    public void The_plain_entries_and_the_expressions_of_one_list_are_links_of_their_own()
    {
        // "66666" matches only the expression and "别剧透" only the plain word, so a link that read
        // the other's entries would give the wrong verdict here.
        FilterLists.FilterWordsDict[KeywordTypeEnum.BanDMCtn] = ["剧透", "/^[0-9]+$/"];
        Assert.Equal(DanmuVerdict.Pass, BlockListLink.Content().Decide(ChatOf(Chat("66666"))));
        Assert.Equal(DanmuVerdict.Blocked, BlockExpressionLink.Content().Decide(ChatOf(Chat("66666"))));
        Assert.Equal(DanmuVerdict.Pass, BlockExpressionLink.Content().Decide(ChatOf(Chat("别剧透"))));
    }

    /// <summary>
    /// Holds the display state the density link asks about, set directly by the test, and records
    /// the messages dropped. LiveCount does not rise when a chat is taken out; the test has to
    /// change it.
    /// </summary>
    private sealed class Screen : IDanmuScreen
    {
        public int LiveCount { get; set; }
        public bool AnyLineFree { get; set; } = true;
        public bool IsClosed { get; set; }
        public HashSet<ChatMessage> Stale { get; } = [];
        public List<ChatMessage> Drops { get; } = [];
        public bool IsStale(ChatMessage message) => Stale.Contains(message);
        public void Dropped(ChatMessage message) => Drops.Add(message);
    }

    [Fact]
    public void The_density_link_alone_holds_strangers_at_the_limit_and_lets_them_out_oldest_first_when_there_is_room()
    {
        var settings = new DanmuDisplaySettings { MaxOnScreen = 2 };
        var screen = new Screen { LiveCount = 2 };
        var link = new DensityLink(() => settings, screen);
        ChatMessage a = Chat("a"), b = Chat("b"), late = Chat("late");

        // Held first, so "late" stands at the head of the queue; once stale it must be dropped
        // there, or it would come out ahead of "a".
        Assert.Equal(DanmuVerdict.Held, link.Decide(ChatOf(late)));
        Assert.Equal(DanmuVerdict.Held, link.Decide(ChatOf(a)));
        Assert.Equal(DanmuVerdict.Pass, link.Decide(ChatOf(Chat("mine"), self: true)));   // never held
        Assert.Equal(DanmuVerdict.Pass, link.Decide(ChatOf(Chat("pal"), friend: true)));
        Assert.Equal(DanmuVerdict.Pass, link.Decide(ChatOf(Chat("hidden"), willShow: false))); // nothing to place under "Close"
        Assert.Equal(DanmuVerdict.Held, link.Decide(ChatOf(b)));
        Assert.Equal(3, link.HeldCount);

        // At the limit nothing comes out; a waiting one grown late is dropped all the same.
        screen.Stale.Add(late);
        Assert.Null(link.TakeReady());
        Assert.Equal([late], screen.Drops);

        // One place of two is now free, yet a chat still needs a free line and an open display.
        // Each condition is failed alone while the other holds, and "a" must survive both refusals
        // to come out first afterwards.
        screen.LiveCount = 1;
        screen.AnyLineFree = false;
        Assert.Null(link.TakeReady());
        screen.AnyLineFree = true;
        screen.IsClosed = true;
        Assert.Null(link.TakeReady());
        screen.IsClosed = false;
        Assert.Same(a, link.TakeReady());
        Assert.Same(b, link.TakeReady()); // no item started in between, so its turn has come too
        Assert.Null(link.TakeReady());

        // The link gets its settings through a delegate, so the new limit counts at the next
        // Decide, even with 500 items live.
        settings.MaxOnScreen = 0; // no limit: nothing waits
        screen.LiveCount = 500;
        Assert.Equal(DanmuVerdict.Pass, link.Decide(ChatOf(Chat("c"))));
    }

    [Fact]
    public void In_the_chain_a_blocked_chat_never_reaches_the_merge_and_a_merged_one_is_not_held()
    {
        PlayerPrefs.SetInt(DanmuDisplaySettings.MergeKey, 1);
        PlayerPrefs.SetInt(DanmuDisplaySettings.MaxOnScreenKey, 1);
        PlayerPrefs.SetFloat(DanmuDisplaySettings.SpeedKey, 20f);
        MakeLayout();
        Feed(Chat("前方高能", uid: 100));
        var item = Assert.Single(Shown());

        // The text equals the flying one, so a merge would have raised the count to 2; it stays 1
        // because the name is blocked first.
        FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName] = ["小号"];
        Assert.Equal(DanmuVerdict.Blocked, Layout.Chain.Run(ChatOf(Chat("前方高能", nn: "小号1"))));
        Assert.Equal(1, item.MergedCount);

        // The trailing blank does not stop the merge, and the full screen (limit 1, one item live)
        // does not hold the message. The different text after it finds no item to join and is
        // held.
        Assert.Equal(DanmuVerdict.Merged, Layout.Chain.Run(ChatOf(Chat("前方高能 ", nn: "乙"))));
        Assert.Equal(2, item.MergedCount);
        Assert.Equal(0, Layout.Chain.Density.HeldCount);
        Assert.Equal(DanmuVerdict.Held, Layout.Chain.Run(ChatOf(Chat("另一条", nn: "乙"))));
    }
}
