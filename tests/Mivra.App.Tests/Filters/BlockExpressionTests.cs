using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Shell;

namespace Mivra.App.Tests.Filters;

public sealed class BlockExpressionTests : PagesTest
{
    private static void Block(KeywordTypeEnum type, params string[] entries)
    {
        foreach (var e in entries) Assert.True(FilterLists.Add(new Filter { KeywordType = type, Keyword = e }), e);
    }

    [Theory]
    [InlineData(KeywordTypeEnum.BanDMCtn, "/^[0-9]+$/", "1234567", false)]
    [InlineData(KeywordTypeEnum.BanDMCtn, "/^[0-9]+$/", "123 好", true)]
    [InlineData(KeywordTypeEnum.BanDMCtn, "/abc/", "xABCx", true)]          // ordinal: case counts
    [InlineData(KeywordTypeEnum.BanDMCtn, "/加.?微.?信/", "快加微 信啊", false)]
    [InlineData(KeywordTypeEnum.BanDMCtn, "/i/", "İ", true)]               // no culture folding of the dotted I
    [InlineData(KeywordTypeEnum.BanDMCtn, "//", "a//b", false)]             // too short to be an expression: a substring
    [InlineData(KeywordTypeEnum.BanDMCtn, "/x", "a/xb", false)]
    [InlineData(KeywordTypeEnum.BanUserName, "/^bot_[0-9]{3}$/", "bot_042", false)]
    [InlineData(KeywordTypeEnum.BanUserName, "/^bot_[0-9]{3}$/", "robot_042", true)]
    [InlineData(KeywordTypeEnum.BanLvl, "/1/", "1", true)]                  // levels are plain: the text "/1/" is not in "1"
    public void Entries_between_slashes_are_expressions_and_the_rest_substrings(KeywordTypeEnum type, string entry, string text, bool passes)
    {
        Block(type, entry);
        Assert.Equal(passes, FilterLists.IsVaild(type, text));
    }

    [Fact]
    public void An_invalid_expression_is_refused_with_a_notice_from_the_page_and_from_elsewhere()
    {
        var page = MakePage<FilterDMWordManage>();
        page.AddFilterInputField!.text = "/[0-9+/";
        page.AddFilter();
        Assert.StartsWith(BlockExpressions.InvalidNotice, Toasts.Last?.Text, StringComparison.Ordinal);
        Assert.Equal("/[0-9+/", page.AddFilterInputField.text); // kept to be corrected
        Assert.Empty(StoredKeywords(KeywordTypeEnum.BanDMCtn));

        int notices = Toasts.Count;
        Assert.False(FilterLists.Add(new Filter { KeywordType = KeywordTypeEnum.BanUserName, Keyword = "/(/" }));
        Assert.Equal(notices + 1, Toasts.Count);
        Assert.Empty(StoredKeywords(KeywordTypeEnum.BanUserName));

        page.AddFilterInputField.text = "/[0-9]+/";
        page.AddFilter();
        Assert.Equal(["/[0-9]+/"], StoredKeywords(KeywordTypeEnum.BanDMCtn));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "666"));
    }

    [Fact]
    public void A_stored_entry_between_slashes_that_does_not_compile_keeps_the_substring_rule()
    {
        Store(KeywordTypeEnum.BanDMCtn, "/[/", Now);
        FilterLists.Load(KeywordTypeEnum.BanDMCtn);
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "a/[/b"));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "["));
    }

    [Fact]
    public void A_catastrophic_expression_is_ended_by_the_time_out_reported_once_and_the_others_still_block()
    {
        Block(KeywordTypeEnum.BanDMCtn, "/(a+)+$/", "/^spam$/", "广告");
        var evil = new string('a', 5000) + "!";
        int notices = Toasts.Count;
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, evil));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, evil)); // stopped: no second time-out
        Assert.Equal(notices + 1, Toasts.Count);
        Assert.Equal(BlockExpressions.TimeoutNotice + "/(a+)+$/", Toasts.Last?.Text);
        Assert.Single(LogTexts(), t => t.Contains("took longer than", StringComparison.Ordinal));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "spam"));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "看广告"));
    }

    [Fact]
    public void Removing_an_expression_entry_stops_it_blocking()
    {
        Block(KeywordTypeEnum.BanDMCtn, "/^[0-9]+$/");
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "233"));
        var stored = Db.GetFilters(KeywordTypeEnum.BanDMCtn).Single();
        Assert.True(FilterLists.Remove(stored));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "233"));
    }
}
