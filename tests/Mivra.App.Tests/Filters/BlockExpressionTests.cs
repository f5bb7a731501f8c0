/*
 * Checks the block-list rule that an entry written between slashes is a regular expression while
 * other entries are plain substrings. Entries go in through FilterLists.Add, through the content
 * page's input field, or straight into storage followed by FilterLists.Load, and
 * FilterLists.IsVaild then gives the verdict: true lets the text pass, false blocks it. Refusals
 * and time-outs are read back from Toasts and the log. The lists are static state, so a test sees
 * what it added itself only because the base class resets them around it.
 */
using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Shell;

namespace Mivra.App.Tests.Filters;

public sealed class BlockExpressionTests : PagesTest
{
    /// <summary>
    /// An entry that Add refuses fails the test here, with the entry as the message, so a later
    /// verdict cannot come from a list that is missing it.
    /// </summary>
    private static void Block(KeywordTypeEnum type, params string[] entries)
    {
        foreach (var e in entries) Assert.True(FilterLists.Add(new Filter { KeywordType = type, Keyword = e }), e);
    }

    /// <summary>
    /// In the row for "快加微 信啊", the first ".?" matches nothing and the second takes the space, so
    /// the text is blocked.
    /// </summary>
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

        // This refusal comes from FilterLists.Add with no page involved, so the count must grow by
        // exactly one for callers outside the pages too.
        int notices = Toasts.Count;
        Assert.False(FilterLists.Add(new Filter { KeywordType = KeywordTypeEnum.BanUserName, Keyword = "/(/" }));
        Assert.Equal(notices + 1, Toasts.Count);
        Assert.Empty(StoredKeywords(KeywordTypeEnum.BanUserName));

        // The same field, once corrected, goes through: the refusal left nothing behind that would
        // stop a second try.
        page.AddFilterInputField.text = "/[0-9]+/";
        page.AddFilter();
        Assert.Equal(["/[0-9]+/"], StoredKeywords(KeywordTypeEnum.BanDMCtn));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "666"));
    }

    // Places count the entry as typed: the opening slash is character 1.
    [Theory]
    [InlineData("/a)b/", "第 3 个字符“)”处：多了“)”，前面没有对应的“(”")]
    [InlineData("/a(b/", "末尾处：缺少右括号“)”")]
    [InlineData("/[0-9+/", "末尾处：字符集“[”没有用“]”结束")]
    [InlineData("/*广告/", "第 2 个字符“*”处：重复符号“*”“+”“?”“{}”前面没有要重复的内容")]
    [InlineData("/加**/", "第 4 个字符“*”处：重复符号不能连用（如“**”“+*”），需要时请加括号")]
    [InlineData("/a{3,1}/", "第 7 个字符“}”处：重复次数 {m,n} 的 m 大于 n")]
    [InlineData("/[z-a]/", "第 5 个字符“a”处：字符范围的起点大于终点（如“z-a”）")]
    [InlineData("/a\\q/", "第 4 个字符“q”处：无法识别的转义（要匹配这个字符本身请去掉“\\”）")]
    [InlineData("/x\\/", "第 3 个字符“\\”处：末尾的“\\”后面缺少字符（要匹配“\\”本身请写“\\\\”）")]
    [InlineData("/😀)/", "第 3 个字符“)”处：多了“)”，前面没有对应的“(”")]
    public void An_invalid_expression_is_told_in_chinese_with_its_place(string entry, string expected)
    {
        // CanAdd judges the entry without adding it. In "/a{3,1}/" the "}" is the 7th character
        // with the slash counted; in "/😀)/" the ")" is the 3rd, so a surrogate pair counts as one
        // character.
        Assert.False(BlockExpressions.CanAdd(KeywordTypeEnum.BanDMCtn, entry, out var refusal));
        Assert.Equal(BlockExpressions.InvalidNotice + expected, refusal);
        // The entry is cut out first because its own letters could match. Four Latin letters in a
        // row after that would mean the regex library's own message leaked through.
        Assert.DoesNotMatch("[A-Za-z]{4,}", refusal.Replace(entry, "", StringComparison.Ordinal)); // no English message
    }

    [Fact]
    public void A_stored_entry_between_slashes_that_does_not_compile_keeps_the_substring_rule()
    {
        // Add would refuse this entry, so it is stored directly and then loaded. Its text, slashes
        // included, becomes the substring: "a/[/b" holds it and is blocked, "[" alone is not.
        Store(KeywordTypeEnum.BanDMCtn, "/[/", Now);
        FilterLists.Load(KeywordTypeEnum.BanDMCtn);
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "a/[/b"));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "["));
    }

    [Fact]
    public void A_catastrophic_expression_is_ended_by_the_time_out_reported_once_and_the_others_still_block()
    {
        Block(KeywordTypeEnum.BanDMCtn, "/(a+)+$/", "/^spam$/", "广告");
        // The final "!" makes the match fail, and the nested quantifiers then try a huge number of
        // ways to split the run of "a".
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
        // Removal works on the row as stored, with its ID, so it is fetched from the database
        // first.
        var stored = Db.GetFilters(KeywordTypeEnum.BanDMCtn).Single();
        Assert.True(FilterLists.Remove(stored));
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "233"));
    }
}
