/*
 * Tests the filter rules as the app uses them: FilterLists over a real database, the common
 * switches and the mute durations. The constructor opens a DataService and hands it to the static
 * FilterLists.Store, so additions reach both the active lists and the file. FilterLists.IsVaild
 * answers from the active lists, true meaning the text passes, and the tests compare that verdict
 * with the rows in the database. The switches are static as well; their page loads them from
 * PlayerPrefs and writes them back when input is applied.
 */
using Mivra.App.Filters;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Filters;

public sealed class FilterMatchingTests : OverlayTest
{
    private readonly DataService _db;

    public FilterMatchingTests()
    {
        // No clock is passed here; the test that depends on creation times inserts its rows with
        // times of its own.
        _db = new DataService(DataService.DefaultDatabaseName, DataDir, null);
        FilterLists.Store = _db;
    }

    public override void Dispose()
    {
        // Closes the database before the base class cleans up and resets the shared filter state.
        _db.Dispose();
        base.Dispose();
    }

    private static void Block(KeywordTypeEnum type, params string[] entries)
    {
        foreach (var e in entries) Assert.True(FilterLists.Add(new Filter { KeywordType = type, Keyword = e }));
    }

    [Theory]
    [InlineData("abc", "xabcx", false)]
    [InlineData("abc", "ABC", true)] // case-sensitive
    [InlineData("abc", "ab c", true)]
    [InlineData("弹幕", "这条弹幕不显示", false)]
    [InlineData("[emot:dy101]", "好[emot:dy101]好", false)] // codes are matched in their raw form
    [InlineData("[emot:dy101]", "好<sprite name=dy101>好", true)]
    public void Content_entries_match_as_exact_substrings(string entry, string text, bool passes)
    {
        // The last two rows differ only in the emote's form: the raw code is blocked, while the
        // sprite tag does not contain the entry's text and passes.
        Block(KeywordTypeEnum.BanDMCtn, entry);
        Assert.Equal(passes, FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, text));
    }

    [Theory]
    [InlineData("1", new long[] { 1, 10, 15, 19, 21, 31, 100 }, new long[] { 2, 20, 99, 0 })]
    [InlineData("12", new long[] { 12, 112, 120, 125, 129 }, new long[] { 1, 21, 13, 102 })]
    public void Level_entries_match_the_decimal_level_as_a_substring(string entry, long[] blocked, long[] passing)
    {
        // The level is compared as text, not as a number: entry "12" blocks 112 and 125, which
        // contain it, but lets 21 and 102 pass.
        Block(KeywordTypeEnum.BanLvl, entry);
        foreach (var level in blocked) Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanLvl, level.ToString()), $"level {level}");
        foreach (var level in passing) Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanLvl, level.ToString()), $"level {level}");
    }

    [Fact]
    public void A_list_nobody_loaded_lets_everything_pass_and_lists_are_separate()
    {
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "anyone"));
        Block(KeywordTypeEnum.BanDMCtn, "anyone");
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "anyone"));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "anyone"));
        // A null text passes even while the list has an entry.
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, null));
    }

    [Fact]
    public void Emote_in_a_shown_danmaku_is_stored_as_its_code_and_blocks_the_same_text_later()
    {
        const string raw = "主播666[emot:dy105]";
        // A shown message carries sprite tags where the raw text has codes. ToCodes turns them
        // back before storing; otherwise the entry would not match the raw text that IsVaild is
        // given later.
        string shown = EmoteCodes.ToSprites(raw);
        Assert.Equal("主播666<sprite name=dy105>", shown);

        Assert.NotNull(FilterLists.AddFromInput(KeywordTypeEnum.BanDMCtn, EmoteCodes.ToCodes(shown)));
        Assert.Equal(raw, _db.GetFilters(KeywordTypeEnum.BanDMCtn).Single().Keyword);
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, raw));
    }

    [Fact]
    public void AddFilterUser_stores_a_nickname_once_but_the_page_input_does_not_deduplicate()
    {
        Assert.True(FilterLists.AddFilterUser("小明"));
        // False means nothing was added: the nickname is already listed here, and an empty or null
        // one is refused below.
        Assert.False(FilterLists.AddFilterUser("小明"));
        Assert.False(FilterLists.AddFilterUser(""));
        Assert.False(FilterLists.AddFilterUser(null));
        Assert.Single(_db.GetFilters(KeywordTypeEnum.BanUserName));

        var first = FilterLists.AddFromInput(KeywordTypeEnum.BanUserName, "阿强")!;
        var second = FilterLists.AddFromInput(KeywordTypeEnum.BanUserName, "阿强")!;
        // Two equal entries get rows of their own, told apart only by ID. With "小明" that makes
        // three rows.
        Assert.NotEqual(first.ID, second.ID);
        Assert.Equal(3, _db.GetFilters(KeywordTypeEnum.BanUserName).Count());

        // Removing one of two equal entries must take out a single copy, so "阿强" stays blocked
        // until the second goes too.
        Assert.True(FilterLists.Remove(first));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "阿强"));
        Assert.Equal(new[] { second.ID }, _db.GetFilters(KeywordTypeEnum.BanUserName).Where(f => f.Keyword == "阿强").Select(f => f.ID));
        Assert.True(FilterLists.Remove(second));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "阿强"));
    }

    [Fact]
    public void Nicknames_muted_one_by_one_block_at_once_however_long_the_list_grows()
    {
        // The automatic mute list in a room that mutes often: a nickname a frame, hundreds of them.
        for (int i = 0; i < 300; i++)
        {
            // Three digits keep one nickname from being part of a later one. Unpadded, "观众1" would
            // already block "观众10号" and the next check would fail.
            string nick = "观众" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, nick + "号"), nick);
            Assert.True(FilterLists.AddFilterUser(nick));
            // The brackets show that the new entry takes effect at once, and as a substring.
            Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "[" + nick + "]"), nick);
        }
        Assert.Equal(300, _db.GetFilters(KeywordTypeEnum.BanUserName).Count());
        // Two digits after "观众" cannot contain a three-digit entry, so this near miss passes, as
        // does the lone first character below.
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "观众30"));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "观"));
        // The entry "观众299" sits in the middle, after a false start on the first "观".
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "观观众299众"));

        // A removal from the middle is not an append, so the matching must drop this entry and
        // still keep its neighbours, such as 151.
        var removed = _db.GetFilters(KeywordTypeEnum.BanUserName).Single(f => f.Keyword == "观众150");
        Assert.True(FilterLists.Remove(removed));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "观众150"));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "观众151"));
        // Adding the name again after the removal must block at once, so growth also works on a
        // list that has been cut.
        Assert.True(FilterLists.AddFilterUser("观众150"));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "观众150"));
    }

    [Theory]
    [InlineData("  abc  ", "abc")]
    [InlineData("\tab c\n", "ab c")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    public void Page_input_is_trimmed_and_empty_input_adds_nothing(string input, string? stored)
    {
        var added = FilterLists.AddFromInput(KeywordTypeEnum.BanDMCtn, input);
        // A null result means that nothing was added, which the row count below confirms.
        Assert.Equal(stored, added?.Keyword);
        Assert.Equal(stored is null ? 0 : 1, _db.GetFilters().Count());
        // Add refuses an empty keyword itself, without the page's trimming; an empty entry would
        // occur in every text and block them all.
        Assert.False(FilterLists.Add(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "" }));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "no entry matches this"));
    }

    [Fact]
    public void Loading_lists_newest_first_and_additions_reach_listeners()
    {
        // The rows are inserted through the connection because they need chosen creation times.
        _db.Connection.Insert(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "old", CreateTime = 100 });
        _db.Connection.Insert(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "new", CreateTime = 300 });
        _db.Connection.Insert(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "same-a", CreateTime = 200 });
        _db.Connection.Insert(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "same-b", CreateTime = 200 });
        _db.Connection.Insert(new Filter { KeywordType = KeywordTypeEnum.BanLvl, Keyword = "5", CreateTime = 400 });

        var rows = FilterLists.Load(KeywordTypeEnum.BanDMCtn);
        // Sorted by time, 300, 200, 200, 100. The two equal times keep the order in which they
        // were inserted.
        Assert.Equal(new[] { "new", "same-a", "same-b", "old" }, rows.Select(r => r.Keyword));
        Assert.Equal(new[] { "new", "same-a", "same-b", "old" }, FilterLists.FilterWordsDict[KeywordTypeEnum.BanDMCtn]);

        var seen = new List<string>();
        FilterLists.Added += f => seen.Add(f.Keyword);
        FilterLists.AddFilterUser("muted");
        Assert.Equal(new[] { "muted" }, seen);
        // Loading again does not double the active list.
        FilterLists.Load(KeywordTypeEnum.BanDMCtn);
        // Four rows of this type remain four: "muted" went to the nickname list and "5" belongs to
        // the levels.
        Assert.Equal(4, FilterLists.FilterWordsDict[KeywordTypeEnum.BanDMCtn].Count);
    }

    [Fact]
    public void Without_a_database_entries_apply_for_the_run_and_the_loss_is_reported()
    {
        // With no store the entry lives in the active list alone, so it blocks now but would be
        // gone after a restart, and the log has to say so.
        FilterLists.Store = null;
        Assert.True(FilterLists.AddFilterUser("someone"));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "someone"));
        Assert.Contains(LogTexts(LogLevel.Error), l => l.Contains("this run only", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, false)]
    [InlineData(true, 0, true)]
    public void Reverse_danmaku_are_hidden_only_when_switched_on(bool banRev, int rev, bool passes)
    {
        // The switch and the message's "rev" field must both be on for the message to be hidden.
        FilterCommonManage.BanRevDanmu = banRev;
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("rev", rev);
        Assert.Equal(passes, FilterCommonManage.IsVaild(new ChatMessage(m)));
    }

    [Fact]
    public void Common_switches_read_their_keys_and_are_stored_only_when_applied()
    {
        // The keys are written before the page exists, since its first frame is what reads them.
        PlayerPrefs.SetInt(FilterCommonManage.FilterBanRevDanmuKey, 1);
        PlayerPrefs.SetInt(FilterCommonManage.FilterAutoBanJinYanUserKey, 2); // anything but 1 reads as off
        var events = new List<string>();
        FilterCommonManage.AnalyticsEvent += events.Add;
        var pageObject = new GameObject("FilterCommon");
        var page = pageObject.AddComponent<FilterCommonManage>();
        page.BanRevDanmuToggle = new GameObject("rev", pageObject.transform).AddComponent<Toggle>();
        page.AutoBanJinYanUserToggle = new GameObject("auto", pageObject.transform).AddComponent<Toggle>();
        // This frame starts the page: it registers itself as Instance, loads the switches, sets
        // the toggles to match and hides.
        Engine.Frame(0.01f);
        Assert.Same(page, FilterCommonManage.Instance);
        Assert.False(pageObject.activeSelf); // starts hidden
        Assert.True(FilterCommonManage.BanRevDanmu);
        Assert.False(FilterCommonManage.AutoBanJinYanUser);
        Assert.True(page.BanRevDanmuToggle.isOn);
        Assert.False(page.AutoBanJinYanUserToggle.isOn);

        page.Show();
        // A toggle changes the live switch at once, but the stored value stays 1 until ApplyInput.
        page.BanRevDanmuToggle.isOn = false;
        page.AutoBanJinYanUserToggle.isOn = true;
        Assert.False(FilterCommonManage.BanRevDanmu);
        Assert.True(FilterCommonManage.AutoBanJinYanUser);
        Assert.Equal(1, PlayerPrefs.GetInt(FilterCommonManage.FilterBanRevDanmuKey));
        page.ApplyInput();
        Assert.Equal(new[] { "FilterCommonManage" }, events);
        // Reading the file again proves that both values reached the disk and not just the store
        // in memory.
        ReopenPreferences();
        Assert.Equal(0, PlayerPrefs.GetInt(FilterCommonManage.FilterBanRevDanmuKey));
        Assert.Equal(1, PlayerPrefs.GetInt(FilterCommonManage.FilterAutoBanJinYanUserKey));
    }

    [Fact]
    public void Defaults_without_stored_switches_are_reverse_shown_and_auto_mute_on()
    {
        // No key has been written, so these are the built-in defaults. A missing auto-mute key
        // reads as on, although a stored value other than 1 reads as off.
        FilterCommonManage.LoadSwitches();
        Assert.False(FilterCommonManage.BanRevDanmu);
        Assert.True(FilterCommonManage.AutoBanJinYanUser);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(5, 86400)]
    [InlineData(8, 2592000)]
    [InlineData(9, 77)]
    [InlineData(-1, 77)]
    public void Mute_duration_by_picker_index(int index, int expected)
    {
        // 77 is not a duration in these cases, so finding it afterwards shows that TryGet left the
        // argument alone for an index outside the table. Index 5 gives 86400 seconds, one day, and
        // index 8 gives 30 days.
        int seconds = 77;
        MuteDurations.TryGet(index, ref seconds);
        Assert.Equal(expected, seconds);
    }
}
