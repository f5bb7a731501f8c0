/*
 * Runs the block-list pages against a real database file and checks three views of the same data:
 * the rows on the page, the entries in the database, and the verdict of the static FilterLists,
 * whose IsVaild returns false for text that is blocked. Tests get their page from MakePage, which
 * runs one frame, so by the first assertion the page has hidden itself and loaded its list.
 * Entries are put in through the page, through FilterLists or straight into the database, and
 * which route is taken decides whether the page hears of them. FilterLists and InstanceDict are
 * static, so a test that imitates a restart has to reset them itself.
 */
using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Filters;

public sealed class PagesListTests : PagesTest
{
    [Fact]
    public void A_page_starts_hidden_and_lists_its_stored_entries_newest_first()
    {
        // Stored out of time order, and before MakePage because the page loads its list as it
        // starts. The two entries of the same second must come out in the order they were stored,
        // so sorting by time alone, without a stable order for ties, would not be enough.
        Store(KeywordTypeEnum.BanDMCtn, "old", Now.AddDays(-2));
        Store(KeywordTypeEnum.BanDMCtn, "newest", Now);
        Store(KeywordTypeEnum.BanDMCtn, "same-second-1", Now.AddDays(-1));
        Store(KeywordTypeEnum.BanDMCtn, "same-second-2", Now.AddDays(-1));
        Store(KeywordTypeEnum.BanUserName, "someone", Now);

        var page = MakePage<FilterDMWordManage>();

        Assert.False(page.gameObject.activeSelf);
        Assert.Same(page, FilterWordManageBase.InstanceDict[KeywordTypeEnum.BanDMCtn]);
        Assert.Equal(["newest", "same-second-1", "same-second-2", "old"], RowTexts(page));
        Assert.Equal(["newest", "same-second-1", "same-second-2", "old"], FilterLists.FilterWordsDict[KeywordTypeEnum.BanDMCtn]);
        Assert.False(FilterLists.IsLoaded(KeywordTypeEnum.BanUserName)); // only its own list
    }

    [Fact]
    public void The_add_button_trims_the_input_lists_the_entry_on_top_stores_it_and_clears_the_input()
    {
        Store(KeywordTypeEnum.BanDMCtn, "earlier", Now.AddHours(-1));
        var page = MakePage<FilterDMWordManage>();
        page.Show();

        page.AddFilterInputField!.text = "  abc  ";
        page.AddFilterBtn!.Press();

        Assert.Equal(["abc", "earlier"], RowTexts(page));
        Assert.Contains("abc", StoredKeywords(KeywordTypeEnum.BanDMCtn));
        Assert.Equal("", page.AddFilterInputField.text);
        // Matching looks for the keyword inside the text and minds the case: "abc" blocks "xabcx"
        // but lets "ABC" through.
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "xabcx"));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "ABC"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void Blank_input_adds_nothing(string input)
    {
        var page = MakePage<FilterLevelManage>();
        page.AddFilterInputField!.text = input;
        page.AddFilter();
        // The overload taking a Filter does not read the input field, so it has to refuse an empty
        // keyword on its own.
        page.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanLvl, Keyword = "" });
        Assert.Empty(page.Rows());
        Assert.Empty(StoredKeywords(KeywordTypeEnum.BanLvl));
        // An empty string is contained in any text, so with matching by substring a stored empty
        // keyword would block level 12 as well.
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanLvl, "12"));
    }

    /// <summary>
    /// A null in the second place means the text is refused. Signs are refused even where the
    /// number would parse, and 99999999999 consists of digits alone but exceeds the 32-bit maximum
    /// of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("12", "12")]
    [InlineData(" 007 ", "7")] // stored as the level is written, so it can match
    [InlineData("abc", null)]
    [InlineData("1.5", null)]
    [InlineData("-3", null)]
    [InlineData("+3", null)]
    [InlineData("99999999999", null)]
    public void The_level_page_takes_whole_numbers_and_refuses_other_text_with_a_notice(string typed, string? stored)
    {
        var page = MakePage<FilterLevelManage>();
        // Taken before the attempt, so the checks below count the notices this one entry causes,
        // whatever was shown earlier.
        int toasts = Toasts.Count;
        page.AddFilterInputField!.text = typed;
        page.AddFilter();

        if (stored != null)
        {
            Assert.Equal([stored], StoredKeywords(KeywordTypeEnum.BanLvl));
            Assert.Equal("", page.AddFilterInputField.text);
            Assert.Equal(toasts, Toasts.Count);
        }
        else
        {
            Assert.Empty(StoredKeywords(KeywordTypeEnum.BanLvl));
            Assert.Empty(page.Rows());
            Assert.Equal(typed, page.AddFilterInputField.text); // kept to be corrected
            Assert.Equal((FilterLevelManage.NotANumberMessage, toasts + 1), (Toasts.Last?.Text, Toasts.Count));
        }
    }

    [Fact]
    public void The_same_nickname_typed_twice_is_stored_twice_and_deleting_one_row_keeps_the_other_blocking()
    {
        var page = MakePage<FilterUserManage>();
        // Unlike FilterTargetDanmuSetting.AddFilterUser, which turns a known nickname down, the
        // page accepts the repeat and stores a second entry.
        foreach (var _ in new[] { 1, 2 })
        {
            page.AddFilterInputField!.text = "troll";
            page.AddFilter();
        }
        Assert.Equal(2, StoredKeywords(KeywordTypeEnum.BanUserName).Count);

        // The first row goes by a direct call of del, the second by its button on the shown page.
        // Both ways must remove exactly one stored entry, and the nickname stays blocked until the
        // last copy is gone. Rows are counted after a frame has run.
        page.Rows()[0].del();
        Engine.Frame(1f / 60);

        Assert.Single(page.Rows());
        Assert.Equal(["troll"], StoredKeywords(KeywordTypeEnum.BanUserName));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "troll"));

        page.Show();
        Engine.Frame(1f / 60);
        page.Rows()[0].DelButton!.Press();
        Engine.Frame(1f / 60);
        Assert.Empty(page.Rows());
        Assert.Empty(StoredKeywords(KeywordTypeEnum.BanUserName));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "troll"));
    }

    [Fact]
    public void Entries_added_elsewhere_appear_on_the_page_and_a_nickname_is_put_on_the_list_once()
    {
        var page = MakePage<FilterUserManage>();

        // The result says whether the nickname was put on the list: a repeat and an empty name
        // both give false and store nothing.
        Assert.True(FilterTargetDanmuSetting.AddFilterUser("muted-one"));
        Assert.False(FilterTargetDanmuSetting.AddFilterUser("muted-one"));
        Assert.False(FilterTargetDanmuSetting.AddFilterUser(""));

        Assert.Equal(["muted-one"], RowTexts(page));
        Assert.Equal(["muted-one"], StoredKeywords(KeywordTypeEnum.BanUserName));
    }

    [Fact]
    public void Entries_added_while_the_page_is_hidden_get_their_rows_when_it_is_shown()
    {
        // The automatic mute list of a busy room adds a nickname a frame while nobody has the page open.
        var page = MakePage<FilterUserManage>();
        Assert.False(page.gameObject.activeInHierarchy);
        // Blocking takes effect at once while the rows wait: after 200 additions the content has
        // no children, yet "muted-7" is already refused. Content.childCount is read here because
        // Rows() lists entries of a hidden page too, as the test above shows.
        for (int i = 0; i < 200; i++) Assert.True(FilterLists.AddFilterUser("muted-" + i));
        Assert.Equal(0, page.Content.childCount);
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "muted-7"));

        // Removed before it ever had a row, so showing the page must build 200 - 1 = 199 rows and
        // not bring this one back.
        var gone = Db.GetFilters(KeywordTypeEnum.BanUserName).Single(f => f.Keyword == "muted-3");
        Assert.True(FilterLists.Remove(gone));
        page.Show();
        Assert.Equal(199, page.Content.childCount);
        var texts = RowTexts(page);
        // The test clock stands still during the loop, so the order has to come from the sequence
        // of additions: 199 first, 0 last.
        Assert.Equal(["muted-199", "muted-198"], texts.Take(2));
        Assert.Equal("muted-0", texts[^1]);
        Assert.DoesNotContain("muted-3", texts);

        // Shown, an addition is listed at once, on top.
        Assert.True(FilterLists.AddFilterUser("muted-new"));
        Assert.Equal(200, page.Content.childCount);
        Assert.Equal("muted-new", RowTexts(page)[0]);
    }

    [Fact]
    public void The_lists_survive_a_restart_and_showing_a_page_never_reloads_it()
    {
        var page = MakePage<FilterLevelManage>();
        page.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanLvl, Keyword = "1" });
        // Imitates a restart. The old service is closed before another opens the same file, and
        // both static holders are reset, as they would otherwise carry lists and page instances
        // over from the first run and hide a failure to load. The store is assigned after the
        // resets.
        Db.Dispose();
        Db = new DataService(DataService.DefaultDatabaseName, DataDir, () => Now);
        FilterLists.ResetForTests();
        FilterWordManageBase.ResetForTests();
        FilterLists.Store = Db;

        var reopened = MakePage<FilterLevelManage>();
        Assert.Equal(["1"], RowTexts(reopened));
        // "15" contains the stored "1", so the reloaded list blocks by substring here too.
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanLvl, "15"));

        // Written straight to the database, past FilterLists, so nothing tells the page. If Show
        // read the list again, this entry would turn up in the rows.
        Db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanLvl, Keyword = "behind its back" });
        reopened.Show();
        reopened.Show();
        Assert.Equal(["1"], RowTexts(reopened));
    }

    [Fact]
    public void The_first_showing_brings_up_the_children_and_the_background()
    {
        var page = MakePage<FilterDMWordManage>();
        // Switched off by hand so that the check after Show proves the children are activated, not
        // just left as they were.
        page.AddFilterBtn!.gameObject.SetActive(false);
        Assert.False(page.Background!.enabled);

        page.Show();

        Assert.True(page.gameObject.activeSelf);
        Assert.True(page.AddFilterBtn.gameObject.activeSelf);
        Assert.True(page.Background.enabled);
        Assert.False(page.firstShow);
    }

    [Fact]
    public void A_second_page_of_the_same_list_does_not_take_it_over()
    {
        // InstanceDict holds one page per keyword type and the first to start keeps the place.
        // MakePage runs a frame for the second page too, so it has had its chance to register.
        var first = MakePage<FilterDMWordManage>();
        MakePage<FilterDMWordManage>();
        Assert.Same(first, FilterWordManageBase.InstanceDict[KeywordTypeEnum.BanDMCtn]);
    }
}
