using Mivra.Engine;
using SQLite;

namespace Mivra.App.Filters;

/// <summary>
/// The three block lists while the app runs: one ordered list of texts per <see cref="KeywordTypeEnum"/>, kept
/// together with the database — every addition is stored at once and every deletion deleted at once. The
/// danmaku layout tests each chat message with <see cref="IsVaild"/>; the list pages and the danmaku detail
/// panel change the lists through <see cref="Add(Filter)"/>, <see cref="AddFromInput"/>, <see cref="Remove"/> and
/// <see cref="AddFilterUser"/>, and follow changes made elsewhere through <see cref="Added"/> and <see cref="Removed"/>.
/// Main thread only; the lists are not locked.
/// </summary>
public static class FilterLists
{
    /// <summary>The active entries of each loaded list. A list that was never loaded lets every text pass.</summary>
    public static readonly Dictionary<KeywordTypeEnum, List<string>> FilterWordsDict = new();

    private static DataService? _storeOverride;
    private static readonly Dictionary<KeywordTypeEnum, BlockMatcher> s_matchers = new();

    /// <summary>Raised after an entry was added (by a page, the detail panel or the automatic mute list).</summary>
    public static event Action<Filter>? Added;

    /// <summary>Raised after an entry was removed.</summary>
    public static event Action<Filter>? Removed;

    /// <summary>The database the lists are kept in: the app's, unless a test or tool set another.</summary>
    public static DataService? Store
    {
        get => _storeOverride ?? MivraDanmuDB.Instance?.ds;
        set => _storeOverride = value;
    }

    public static bool IsLoaded(KeywordTypeEnum type) => FilterWordsDict.ContainsKey(type);

    /// <summary>
    /// Reads the stored entries of one list, newest first (equal times keep the table's order), and makes exactly
    /// those the active list. Returns them in that order, for the page to list.
    /// </summary>
    public static IReadOnlyList<Filter> Load(KeywordTypeEnum type)
    {
        var store = Store;
        List<Filter> rows;
        try
        {
            rows = store == null ? [] : store.GetFilters(type).ToList();
        }
        catch (SQLiteException e)
        {
            Log.Error($"the {type} block list could not be read from the database ({e.Message}); it is empty for now");
            rows = [];
        }
        if (store == null) Log.Warning($"the {type} block list was loaded without a database; additions will not be kept");
        // A stable sort: entries of the same second keep the database's order.
        var ordered = rows.OrderByDescending(f => f.CreateTime).ToList();
        var list = Ensure(type);
        list.Clear();
        foreach (var f in ordered) list.Add(f.Keyword);
        Changed(type);
        return ordered;
    }

    /// <summary>
    /// True when no entry of the list occurs in <paramref name="text"/> (ordinal substring test) and, for content
    /// and nicknames, no expression entry ("/…/", <see cref="BlockExpressions"/>) matches it.
    /// </summary>
    public static bool IsVaild(KeywordTypeEnum type, string? text) => PassesWords(type, text) && PassesExpressions(type, text);

    /// <summary>True when no plain entry of the list occurs in <paramref name="text"/> (ordinal substring test).</summary>
    public static bool PassesWords(KeywordTypeEnum type, string? text) => Matcher(type) is not { } m || !m.BlocksByWords(text ?? "");

    /// <summary>True when no expression entry of the list matches <paramref name="text"/> (content and nicknames only).</summary>
    public static bool PassesExpressions(KeywordTypeEnum type, string? text) => Matcher(type) is not { } m || !m.BlocksByExpressions(text ?? "");

    /// <summary>The list made ready for matching (again after it changed); null for a list never loaded.</summary>
    private static BlockMatcher? Matcher(KeywordTypeEnum type)
    {
        if (!FilterWordsDict.TryGetValue(type, out var list)) return null;
        if (!s_matchers.TryGetValue(type, out var matcher) || !matcher.CanExtendTo(list))
        {
            matcher = new BlockMatcher(list, BlockExpressions.AppliesTo(type));
            s_matchers[type] = matcher;
        }
        else if (matcher.SourceCount != list.Count) matcher.Extend(); // entries appended since: taken in, not made again
        return matcher;
    }

    /// <summary>The list changed other than by an append: its matcher is made again at the next test.</summary>
    private static void Changed(KeywordTypeEnum type) => s_matchers.Remove(type);

    /// <summary>A page's input: trimmed at both ends, ignored when nothing is left. Returns the entry added, or null.</summary>
    public static Filter? AddFromInput(KeywordTypeEnum type, string? input)
    {
        var keyword = input?.Trim() ?? "";
        if (keyword.Length == 0) return null;
        var filter = new Filter { KeywordType = type, Keyword = keyword };
        return Add(filter) ? filter : null;
    }

    /// <summary>
    /// Stores the entry (stamping its time and id) and appends it to its active list. An empty keyword is never
    /// added: it would block every text. Duplicates are allowed here. Returns whether it was added.
    /// </summary>
    public static bool Add(Filter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (string.IsNullOrEmpty(filter.Keyword)) return false;
        if (!BlockExpressions.CanAdd(filter.KeywordType, filter.Keyword, out var refusal))
        {
            Log.Warning($"a {filter.KeywordType} block-list entry was refused: {refusal}");
            Shell.Toasts.Show(refusal, 3f);
            return false;
        }
        // The active list must mirror the stored one: load it first when no page has yet.
        if (!IsLoaded(filter.KeywordType)) Load(filter.KeywordType);
        var store = Store;
        if (store == null)
        {
            filter.CreateTime = DataService.UnixSeconds(DateTime.UtcNow);
            Log.Error($"a {filter.KeywordType} block-list entry applies for this run only: no database is open");
        }
        else
        {
            try
            {
                store.AddFilter(filter);
            }
            catch (SQLiteException e)
            {
                Log.Error($"a {filter.KeywordType} block-list entry could not be saved ({e.Message}); it applies for this run only");
            }
        }
        FilterWordsDict[filter.KeywordType].Add(filter.Keyword); // appended: the matcher takes it in at the next test
        Added?.Invoke(filter);
        return true;
    }

    /// <summary>
    /// Removes the first active occurrence of the entry's keyword and deletes its row. Returns false when the
    /// row could not be deleted (the entry then stays active, as it is still stored).
    /// </summary>
    public static bool Remove(Filter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var store = Store;
        if (store != null && filter.ID != 0)
        {
            try
            {
                store.DeleteFilter(filter.ID);
            }
            catch (SQLiteException e)
            {
                Log.Error($"a {filter.KeywordType} block-list entry could not be deleted ({e.Message}); it stays in the list");
                return false;
            }
        }
        if (FilterWordsDict.TryGetValue(filter.KeywordType, out var list)) list.Remove(filter.Keyword);
        Changed(filter.KeywordType);
        Removed?.Invoke(filter);
        return true;
    }

    /// <summary>
    /// Puts a nickname on the nickname list unless it is empty or the active list already holds exactly this
    /// text. Returns true when it was added.
    /// </summary>
    public static bool AddFilterUser(string? nickname)
    {
        if (string.IsNullOrEmpty(nickname)) return false;
        if (!IsLoaded(KeywordTypeEnum.BanUserName)) Load(KeywordTypeEnum.BanUserName);
        if (FilterWordsDict[KeywordTypeEnum.BanUserName].Contains(nickname, StringComparer.Ordinal)) return false;
        return Add(new Filter { KeywordType = KeywordTypeEnum.BanUserName, Keyword = nickname });
    }

    private static List<string> Ensure(KeywordTypeEnum type)
    {
        if (!FilterWordsDict.TryGetValue(type, out var list))
        {
            list = [];
            FilterWordsDict[type] = list;
        }
        return list;
    }

    /// <summary>Forgets every active list, listener and store override (a fresh process).</summary>
    internal static void ResetForTests()
    {
        FilterWordsDict.Clear();
        s_matchers.Clear();
        _storeOverride = null;
        Added = null;
        Removed = null;
    }
}
