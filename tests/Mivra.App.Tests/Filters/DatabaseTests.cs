/*
 * Runs DataService against a real SQLite file in the test's data folder: creation, reopening, file
 * permissions, category history and recovery from damage. Open builds a service over the same path
 * each time, so disposing one and opening another stands for a restart of the app. Time comes from
 * a field the tests move forward, which makes creation times and history order exact. The recovery
 * tests prepare the path first and then read OpenProblem, MovedAsidePath and IsTemporary to see
 * which way opening went.
 */
using System.Text;
using Mivra.App.Filters;
using Mivra.Engine;

namespace Mivra.App.Tests.Filters;

public sealed class DatabaseTests : OverlayTest
{
    private string DbPath => Path.Combine(DataDir, DataService.DefaultDatabaseName);

    private DateTime _now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The lambda reads the field when it is called, so a change to _now also reaches a service
    /// that is already open.
    /// </summary>
    private DataService Open() => new(DataService.DefaultDatabaseName, DataDir, () => _now);

    [Fact]
    public void A_new_database_is_created_and_its_rows_survive_reopening()
    {
        // The block disposes the first service before the file is opened again, so what is read
        // below comes from disk.
        using (var db = Open())
        {
            Assert.True(File.Exists(DbPath));
            Assert.Null(db.OpenProblem);
            db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "刷屏" });
            db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanLvl, Keyword = "3" });
            db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "广告" });
        }
        Assert.Contains("Database not in Persistent path", LogTexts());
        Assert.Contains("Final PATH: " + DataDir + "/" + DataService.DefaultDatabaseName, LogTexts());

        using var again = Open();
        var content = again.GetFilters(KeywordTypeEnum.BanDMCtn).ToList();
        Assert.Equal(new[] { "刷屏", "广告" }, content.Select(f => f.Keyword));
        Assert.All(content, f => Assert.Equal(DataService.UnixSeconds(_now), f.CreateTime));
        // ID 2 went to the level entry added between these two, so IDs run across the types.
        Assert.Equal(new[] { 1, 3 }, content.Select(f => f.ID));
        Assert.Equal(3, again.GetFilters().Count());
        Assert.True(again.DeleteFilter(1));
        // The row is already gone, and deleting it again reports false instead of throwing.
        Assert.False(again.DeleteFilter(1));
        Assert.Equal(new[] { "广告" }, again.GetFilters(KeywordTypeEnum.BanDMCtn).Select(f => f.Keyword));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Additions_commit_through_a_write_ahead_log_that_is_owner_only_and_read_by_another_connection()
    {
        using var db = Open();
        Assert.Equal("wal", db.Connection.ExecuteScalar<string>("PRAGMA journal_mode"));
        for (int i = 0; i < 20; i++) db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanUserName, Keyword = "muted-" + i });
        Assert.True(File.Exists(DbPath + "-wal"));
        // The log holds the same rows as the database until they are copied over, so it needs the
        // same owner-only mode.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath + "-wal"));
        // Committed, while this connection still holds the log open: another process sees every row.
        using var reader = new SQLite.SQLiteConnection(DbPath, SQLite.SQLiteOpenFlags.ReadOnly);
        Assert.Equal(20, reader.ExecuteScalar<int>("select count(*) from \"Filter\""));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_database_file_is_owner_only_when_new_and_when_an_older_one_was_open()
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var db = Open()) db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "x" });
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DbPath));

        // Widens the mode to what an older file may have had. Opening must narrow it again and
        // still keep the row.
        File.SetUnixFileMode(DbPath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var again = Open();
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DbPath));
        Assert.Single(again.GetFilters(KeywordTypeEnum.BanDMCtn));
    }

    [Fact]
    public void Keywords_with_quotes_are_stored_as_values_not_sql()
    {
        using var db = Open();
        // If the keyword were pasted into the SQL text, its quote would end the literal and the
        // rest would drop the table.
        const string nasty = "x'); DROP TABLE \"Filter\"; --";
        db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanUserName, Keyword = nasty });
        db.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = nasty, Url = "/g/1" });
        Assert.Equal(nasty, db.GetFilters(KeywordTypeEnum.BanUserName).Single().Keyword);
        // False means the name was found as an existing row, so the lookup also treats the quotes
        // as part of a value.
        Assert.False(db.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = nasty, Url = "/other" }));
    }

    [Fact]
    public void Category_history_moves_a_revisited_name_to_the_top_and_keeps_one_row()
    {
        using var db = Open();
        Assert.True(db.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = "炉边卡牌", Url = "/g/lbkp" }));
        // Times are kept in whole seconds, so the clock moves by ten to give the rows distinct
        // sort times.
        _now = _now.AddSeconds(10);
        Assert.True(db.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = "颜值", Url = "/g/yz" }));
        Assert.Equal(new[] { "颜值", "炉边卡牌" }, db.GetHistoryCategorys().Select(h => h.Name));

        _now = _now.AddSeconds(10);
        // False marks a revisit: the row keeps its first Url and takes the new time, which moves
        // it to the top.
        Assert.False(db.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = "炉边卡牌", Url = "/changed" }));
        var all = db.GetHistoryCategorys().ToList();
        Assert.Equal(new[] { "炉边卡牌", "颜值" }, all.Select(h => h.Name));
        Assert.Equal("/g/lbkp", all[0].Url);
        Assert.Equal(DataService.UnixSeconds(_now), all[0].Time);

        _now = _now.AddSeconds(10);
        db.UpdateHistoryCategorySortTime("颜值");
        // An unknown name is ignored; the count of 2 below shows that no row was created for it.
        db.UpdateHistoryCategorySortTime("unknown");
        Assert.Equal(new[] { "颜值", "炉边卡牌" }, db.GetHistoryCategorys().Select(h => h.Name));
        Assert.Equal(2, db.GetHistoryCategorys().Count());
    }

    [Fact]
    public void Unix_seconds_are_whole_seconds_since_1970_utc()
    {
        Assert.Equal(0, DataService.UnixSeconds(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        // The 999 milliseconds are dropped, not rounded up to the next second.
        Assert.Equal(1_500_000_000, DataService.UnixSeconds(new DateTime(2017, 7, 14, 2, 40, 0, 999, DateTimeKind.Utc)));
    }

    [Fact]
    public void A_garbage_file_is_reported_kept_aside_and_replaced_by_a_working_database()
    {
        // 29 ASCII characters repeated 300 times give 8,700 bytes, with no SQLite header at the
        // start.
        var garbage = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("this is not a database file. ", 300)));
        File.WriteAllBytes(DbPath, garbage);

        using (var db = Open())
        {
            Assert.False(db.IsTemporary);
            Assert.NotNull(db.OpenProblem);
            Assert.NotNull(db.MovedAsidePath);
            Assert.Contains(DataService.CorruptInfix, db.MovedAsidePath);
            // The file set aside must be byte for byte what was found, so nothing the user had is
            // lost.
            Assert.Equal(garbage, File.ReadAllBytes(db.MovedAsidePath!));
            Assert.Contains(LogTexts(LogLevel.Error), l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(Path.GetFileName(db.MovedAsidePath!), StringComparison.Ordinal));

            db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "after" });
        }
        using var again = Open();
        // The problem belongs to the opening that found it; the replacement file opens without
        // one.
        Assert.Null(again.OpenProblem);
        Assert.Equal("after", again.GetFilters().Single().Keyword);
    }

    [Fact]
    public void A_database_with_a_damaged_page_is_moved_aside_and_its_readable_entries_are_kept()
    {
        using (var db = Open())
        {
            for (int i = 0; i < 3; i++) db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanUserName, Keyword = "kept" + i });
            // Enough history rows to give that table pages of its own, which are then broken.
            var filler = new string('x', 400);
            // 200 rows with a 400-character Url come to more than 80,000 bytes, far beyond the few
            // filter rows written before them.
            for (int i = 0; i < 200; i++) db.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = "c" + i, Url = filler });
        }
        var bytes = File.ReadAllBytes(DbPath);
        // SQLite keeps its page size big-endian in header bytes 16 and 17; 0x10 0x00, for example,
        // reads as 4096.
        int pageSize = (bytes[16] << 8) | bytes[17];
        // Overwriting the last six pages leaves the header and the early pages with the filter
        // rows readable, so opening meets a partly damaged database.
        for (int i = bytes.Length - 6 * pageSize; i < bytes.Length; i++) bytes[i] = 0x5A;
        File.WriteAllBytes(DbPath, bytes);

        using var fresh = Open();
        Assert.NotNull(fresh.MovedAsidePath);
        Assert.True(File.Exists(fresh.MovedAsidePath));
        Assert.Equal(new[] { "kept0", "kept1", "kept2" }, fresh.GetFilters(KeywordTypeEnum.BanUserName).Select(f => f.Keyword));
        // The message counts the rescued entries: the three nicknames.
        Assert.Contains("3 of its entries", fresh.OpenProblem);
    }

    [Fact]
    public void An_unopenable_location_gives_a_temporary_database_that_says_so()
    {
        // SQLite cannot open a folder as a database file, which forces the temporary fallback.
        Directory.CreateDirectory(DbPath); // a folder where the file should be
        using var db = Open();
        Assert.True(db.IsTemporary);
        Assert.Contains("this run only", db.OpenProblem);
        // The temporary database still has to accept and return rows, so callers need no special
        // case.
        db.AddFilter(new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = "x" });
        Assert.Single(db.GetFilters());
    }
}
