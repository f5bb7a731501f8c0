/*
 * Checks how block lists kept as plain text in PlayerPrefs are split into entries and moved into
 * the filter database when a MivraDanmuDB component starts. The tests write preferences or files
 * first and add the component last, since its start-up code reads them during AddComponent. A
 * DBInit value of 1 marks the move as done, and it stays 0 while the database is only temporary.
 */
using Mivra.App.Filters;
using Mivra.Engine;

namespace Mivra.App.Tests.Filters;

public sealed class OldListMigrationTests : OverlayTest
{
    [Theory]
    [InlineData("刷屏\n  广告", new[] { "刷屏", "广告" })]
    [InlineData("10 20", new[] { "10", "20" })]
    [InlineData("甲\u3000乙\n\n 丙 ", new[] { "甲", "乙", "丙" })]
    [InlineData("a\tb\r\n\tc", new[] { "a\tb", "c" })] // only LF, space and U+3000 separate; ends are trimmed
    [InlineData("   \n ", new string[0])]
    [InlineData("", new string[0])]
    public void Old_list_texts_split_into_trimmed_entries_in_order(string text, string[] entries)
    {
        Assert.Equal(entries, OldFilterLists.Split(text));
    }

    private MivraDanmuDB StartDatabase() => new GameObject("DB").AddComponent<MivraDanmuDB>();

    [Fact]
    public void Old_lists_move_into_the_database_once_and_their_keys_go()
    {
        PlayerPrefs.SetString("FilterWords", "刷屏\n  广告");
        PlayerPrefs.SetString("FilterUsers", "小明");
        PlayerPrefs.SetString("FilterLevels", "10 20");
        ReopenPreferences();

        var db = StartDatabase();
        Assert.Same(db, MivraDanmuDB.Instance);
        // False on the run that does the move, true on the next one, so it tells whether the lists
        // had been moved before this start.
        Assert.False(db.isInit);
        Assert.Equal(new[] { "刷屏", "广告" }, db.ds.GetFilters(KeywordTypeEnum.BanDMCtn).Select(f => f.Keyword));
        Assert.Equal(new[] { "小明" }, db.ds.GetFilters(KeywordTypeEnum.BanUserName).Select(f => f.Keyword));
        Assert.Equal(new[] { "10", "20" }, db.ds.GetFilters(KeywordTypeEnum.BanLvl).Select(f => f.Keyword));
        Component.Destroy(db.gameObject);
        Engine.Frame(0.016f);

        // The next run: already moved, even if an old key shows up again.
        ReopenPreferences();
        Assert.False(PlayerPrefs.HasKey("FilterWords"));
        Assert.Equal(1, PlayerPrefs.GetInt("DBInit"));
        PlayerPrefs.SetString("FilterWords", "不该再搬");
        var second = StartDatabase();
        Assert.True(second.isInit);
        // Two words, one user and two levels from the first run make 5; a sixth would mean the new
        // FilterWords text was moved as well.
        Assert.Equal(5, second.ds.GetFilters().Count());
        Assert.True(PlayerPrefs.HasKey("FilterWords"));
    }

    [Fact]
    public void Old_lists_stay_in_the_preferences_while_the_database_is_only_temporary()
    {
        PlayerPrefs.SetString("FilterUsers", "小明");
        // A directory under the database's own file name keeps a file from being opened there,
        // which forces the temporary fallback.
        Directory.CreateDirectory(Path.Combine(DataDir, DataService.DefaultDatabaseName));
        var db = StartDatabase();
        Assert.True(db.ds.IsTemporary);
        Assert.Equal("小明", PlayerPrefs.GetString("FilterUsers"));
        Assert.Equal(0, PlayerPrefs.GetInt("DBInit"));
    }

    [Fact]
    public void A_damaged_database_at_start_is_reported_by_the_component()
    {
        File.WriteAllText(Path.Combine(DataDir, DataService.DefaultDatabaseName), "garbage garbage garbage garbage");
        var db = StartDatabase();
        Assert.NotNull(db.OpenProblem);
        Assert.False(db.ds.IsTemporary);
        // The unreadable file is kept under a new name, exactly once, while a lasting database
        // takes its place.
        Assert.Single(Directory.GetFiles(DataDir, DataService.DefaultDatabaseName + DataService.CorruptInfix + "*"));
    }
}
