using Mivra.Engine;
using SQLite;

namespace Mivra.App.Filters;

/// <summary>
/// The local SQLite database: block-list entries (table "Filter") and the category history (table
/// "HistoryCategory"). Opened once per run, used from the main thread only. Every query takes its values as
/// parameters, never spliced into the SQL text.
/// <para>
/// A file that is not a readable database is never used and never deleted: whatever rows can still be read
/// are copied out, the file is moved aside next to itself and a new database is started, and the event is
/// reported (<see cref="OpenProblem"/> and the log). When no file can be opened at all, the service runs on a
/// temporary in-memory database (<see cref="IsTemporary"/>) so the app still works, and says so.
/// </para>
/// </summary>
public sealed class DataService : IDisposable
{
    public const string DefaultDatabaseName = "mivraDanmu.db";
    internal const string CorruptInfix = ".corrupt-";

    private static readonly string[] SideFileSuffixes = ["-journal", "-wal", "-shm"];

    private readonly Func<DateTime> _utcNow;
    private SQLiteConnection _connection;

    /// <summary>Opens (creating when missing) the database file in the data folder.</summary>
    public DataService(string databaseName) : this(databaseName, DataFolder.EnsureCreated(), null)
    {
    }

    internal DataService(string databaseName, string folder, Func<DateTime>? utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(databaseName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        DatabasePath = string.Format("{0}/{1}", folder, databaseName);

        if (!File.Exists(DatabasePath))
        {
            Log.Info("Database not in Persistent path");
            CopyPackagedDatabase(databaseName, DatabasePath);
        }
        _connection = OpenOrRecover(DatabasePath);
        Log.Info("Final PATH: " + (IsTemporary ? ":memory: (temporary)" : DatabasePath));
    }

    /// <summary>The open connection (deleting an entry by its key goes straight to it).</summary>
    public SQLiteConnection Connection => _connection;

    public string DatabasePath { get; }

    /// <summary>What went wrong while opening (a damaged file moved aside, or no file usable), or null. Safe to show.</summary>
    public string? OpenProblem { get; private set; }

    /// <summary>Where a damaged database file was moved, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True when no file could be opened: changes last only for this run.</summary>
    public bool IsTemporary { get; private set; }

    // ---- block lists ----

    /// <summary>Entries of one list, in table order. Lazy: the query runs when the sequence is enumerated.</summary>
    public IEnumerable<Filter> GetFilters(KeywordTypeEnum type) =>
        _connection.DeferredQuery<Filter>("select * from \"Filter\" where \"KeywordType\" = ?", (int)type);

    /// <summary>Every entry, in table order.</summary>
    public IEnumerable<Filter> GetFilters() => _connection.Table<Filter>();

    /// <summary>Stamps <see cref="Filter.CreateTime"/> with now and inserts the entry; its <see cref="Filter.ID"/> is filled in.</summary>
    public void AddFilter(Filter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        filter.CreateTime = getTimeStamp();
        _connection.Insert(filter);
    }

    /// <summary>Deletes one entry by its key; false when no such row existed.</summary>
    public bool DeleteFilter(int id) => _connection.Delete<Filter>(id) > 0;

    // ---- category history ----

    /// <summary>Every visited category, the most recent first (rows of the same second: the later-added first).</summary>
    public IEnumerable<HistoryCategory> GetHistoryCategorys() =>
        _connection.Table<HistoryCategory>().OrderByDescending(h => h.Time).ThenByDescending(h => h.ID);

    /// <summary>
    /// A category already stored under the same name gets the current time (its address stays) and the result is
    /// false; otherwise the record is stamped and inserted, and the result is true.
    /// </summary>
    public bool HistoryCategoryAddOrUpdate(HistoryCategory item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var existing = FindHistory(item.Name);
        if (existing != null)
        {
            existing.Time = getTimeStamp();
            _connection.Update(existing);
            return false;
        }
        item.Time = getTimeStamp();
        _connection.Insert(item);
        return true;
    }

    /// <summary>Moves a stored category to the top of the history; an unknown name changes nothing.</summary>
    public void UpdateHistoryCategorySortTime(string name)
    {
        var existing = FindHistory(name);
        if (existing == null) return;
        existing.Time = getTimeStamp();
        _connection.Update(existing);
    }

    private HistoryCategory? FindHistory(string? name)
    {
        name ??= "";
        return _connection.Table<HistoryCategory>().Where(h => h.Name == name).FirstOrDefault();
    }

    /// <summary>The current Unix time in whole seconds (UTC).</summary>
    public int getTimeStamp() => UnixSeconds(_utcNow());

    public static int UnixSeconds(DateTime utc) =>
        (int)((utc.ToUniversalTime().Ticks - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks) / 10_000_000);

    public void Dispose() => _connection.Dispose();

    // ---- opening ----

    private static void CopyPackagedDatabase(string databaseName, string path)
    {
        // A build may ship a prepared database beside the program; without one the tables are created on open.
        var packaged = Path.Combine(AppContext.BaseDirectory, "assets", databaseName);
        if (!File.Exists(packaged)) return;
        try
        {
            File.Copy(packaged, path, overwrite: false);
            Log.Info("Database written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the packaged database could not be copied ({e.Message}); an empty one is created instead");
        }
    }

    private SQLiteConnection OpenOrRecover(string path)
    {
        string reason;
        try
        {
            return OpenChecked(path);
        }
        catch (DamagedDatabaseException e)
        {
            reason = e.Message;
        }
        catch (SQLiteException e)
        {
            return OpenTemporary($"The block-list database {path} cannot be opened ({e.Message}).");
        }

        var salvage = Salvage(path);
        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file stays where it is, untouched: nothing may be written over it.
            return OpenTemporary($"The block-list database {path} is damaged ({reason}) and could not be moved aside ({e.Message}).");
        }
        MovedAsidePath = aside;

        SQLiteConnection fresh;
        try
        {
            fresh = OpenChecked(path);
        }
        catch (Exception e) when (e is SQLiteException or DamagedDatabaseException)
        {
            return OpenTemporary($"The block-list database {path} was damaged and moved to {aside}, and a new one cannot be created ({e.Message}).");
        }
        int restored = Restore(fresh, salvage);
        OpenProblem = $"The block-list database was damaged ({reason}). It was kept as {Path.GetFileName(aside)} and a new database " +
                      $"was started; {restored} of its entries could be read back into it.";
        Log.Error(OpenProblem + " Folder: " + Path.GetDirectoryName(path));
        return fresh;
    }

    private SQLiteConnection OpenTemporary(string why)
    {
        IsTemporary = true;
        OpenProblem = why + " Block lists and category history work for this run only and will not be kept.";
        Log.Error(OpenProblem);
        var conn = new SQLiteConnection(":memory:");
        CreateTables(conn);
        return conn;
    }

    /// <summary>Opens the file and proves it is a whole database with both tables; throws <see cref="DamagedDatabaseException"/> when it is not.</summary>
    private static SQLiteConnection OpenChecked(string path)
    {
        OwnerOnly(path);
        var conn = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex);
        try
        {
            string check;
            try
            {
                check = conn.ExecuteScalar<string>("PRAGMA quick_check") ?? "";
            }
            catch (SQLiteException e) when (IsDamage(e))
            {
                throw new DamagedDatabaseException(e.Message, e);
            }
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new DamagedDatabaseException("the integrity check failed: " + FirstLine(check));
            try
            {
                CreateTables(conn);
            }
            catch (SQLiteException e) when (IsDamage(e))
            {
                throw new DamagedDatabaseException(e.Message, e);
            }
            WriteAhead(conn);
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Commits go to a write-ahead log that is flushed to the disk at its checkpoints, not at every commit. Each
    /// block added is a transaction of its own on the main thread, and the automatic mute list of a room that mutes
    /// often adds one a frame: with the default journal each waited for the disk (milliseconds, far more on a busy
    /// disk), now it costs microseconds. A crash of the app loses nothing committed and never leaves a half-written
    /// database; a power cut can lose the last few additions. Where the log cannot be used (a file system without
    /// shared memory) the database keeps its journal.
    /// </summary>
    private static void WriteAhead(SQLiteConnection conn)
    {
        try
        {
            string mode = conn.ExecuteScalar<string>("PRAGMA journal_mode=WAL") ?? "";
            if (string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) conn.Execute("PRAGMA synchronous=NORMAL");
            else Log.Info($"the block-list database keeps its {mode} journal (no write-ahead log here)");
        }
        catch (SQLiteException e)
        {
            Log.Warning($"the block-list database keeps its journal ({e.Message})");
        }
    }

    /// <summary>
    /// The database is the user's alone, like the preferences: SQLite would create it 0644, so an empty file
    /// (a valid empty database) is made 0600 first, and an older, more open one is tightened. SQLite gives
    /// its journal the database's permissions.
    /// </summary>
    private static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (!File.Exists(path))
            {
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly }))
                {
                }
            }
            else if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0)
            {
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) & ownerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // SQLite reports a file it cannot use; the permissions are only tightened where possible.
        }
    }

    private static void CreateTables(SQLiteConnection conn)
    {
        conn.CreateTable<Filter>();
        conn.CreateTable<HistoryCategory>();
    }

    private static bool IsDamage(SQLiteException e) =>
        e.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile;

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>Whatever rows a damaged file still yields, read before it is moved aside.</summary>
    private static (List<Filter> Filters, List<HistoryCategory> History) Salvage(string path)
    {
        var filters = new List<Filter>();
        var history = new List<HistoryCategory>();
        try
        {
            using var conn = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly);
            TryRead(() => filters.AddRange(conn.Query<Filter>("select * from \"Filter\"")));
            TryRead(() => history.AddRange(conn.Query<HistoryCategory>("select * from \"HistoryCategory\"")));
        }
        catch (SQLiteException)
        {
            // Not even openable: nothing to read back.
        }
        return (filters, history);

        static void TryRead(Action read)
        {
            try { read(); }
            catch (SQLiteException) { /* this table cannot be read */ }
        }
    }

    private static int Restore(SQLiteConnection fresh, (List<Filter> Filters, List<HistoryCategory> History) salvage)
    {
        int count = 0;
        try
        {
            fresh.RunInTransaction(() =>
            {
                foreach (var f in salvage.Filters.Where(f => !string.IsNullOrEmpty(f.Keyword)))
                {
                    fresh.Insert(new Filter { KeywordType = f.KeywordType, Keyword = f.Keyword, CreateTime = f.CreateTime });
                    count++;
                }
                foreach (var h in salvage.History.Where(h => !string.IsNullOrEmpty(h.Name)))
                    fresh.Insert(new HistoryCategory { Name = h.Name, Url = h.Url ?? "", Time = h.Time });
            });
        }
        catch (SQLiteException e)
        {
            Log.Error($"entries read from the damaged database could not be stored in the new one ({e.Message}); they remain in the kept file");
            return 0;
        }
        return count;
    }

    private string MoveAside(string path)
    {
        var stamp = _utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var baseName = path + CorruptInfix + stamp;
        var aside = baseName;
        for (int n = 1; File.Exists(aside); n++) aside = $"{baseName}-{n}";
        File.Move(path, aside);
        foreach (var suffix in SideFileSuffixes)
        {
            // A journal left beside the damaged file belongs to it, not to the new database.
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }

    private sealed class DamagedDatabaseException : Exception
    {
        public DamagedDatabaseException(string message, Exception? inner = null) : base(message, inner)
        {
        }
    }
}
