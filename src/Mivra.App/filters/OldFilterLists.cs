using System.Text;
using Mivra.Engine;
using SQLite;

namespace Mivra.App.Filters;

/// <summary>
/// Older versions kept the block lists in the preference store as single texts. This moves them into the
/// database once per installation; "DBInit" records that it was done.
/// </summary>
public static class OldFilterLists
{
    public const string DBInitKey = "DBInit";
    public const string FilterWordsKey = "FilterWords";
    public const string FilterUsersKey = "FilterUsers";
    public const string FilterLevelsKey = "FilterLevels";

    /// <summary>The old keys in the order they are moved, each with the list it becomes.</summary>
    public static readonly IReadOnlyList<(string Key, KeywordTypeEnum Type)> Keys =
    [
        (FilterWordsKey, KeywordTypeEnum.BanDMCtn),
        (FilterUsersKey, KeywordTypeEnum.BanUserName),
        (FilterLevelsKey, KeywordTypeEnum.BanLvl),
    ];

    /// <summary>
    /// Entries of an old list text: line feed, space and ideographic space end an entry; each entry is trimmed
    /// and kept when not empty, in order.
    /// </summary>
    public static List<string> Split(string? text)
    {
        var entries = new List<string>();
        if (string.IsNullOrEmpty(text)) return entries;
        var current = new StringBuilder();
        foreach (char c in text)
        {
            if (c is '\n' or ' ' or '\u3000')
            {
                Keep(current, entries);
                continue;
            }
            current.Append(c);
        }
        Keep(current, entries);
        return entries;

        static void Keep(StringBuilder sb, List<string> into)
        {
            var entry = sb.ToString().Trim();
            sb.Clear();
            if (entry.Length > 0) into.Add(entry);
        }
    }

    /// <summary>
    /// Moves the old lists into <paramref name="ds"/> unless "DBInit" is already 1. Each list goes in as one
    /// transaction and its key is deleted only after that, so a failure moves nothing twice: the lists not yet
    /// moved stay under their keys for the next start, and "DBInit" stays unset. Returns true when done.
    /// </summary>
    public static bool MoveIntoDatabase(DataService ds)
    {
        ArgumentNullException.ThrowIfNull(ds);
        if (PlayerPrefs.GetInt(DBInitKey, 0) == 1) return true;
        if (ds.IsTemporary)
        {
            // Moving into a database that will not be kept would lose the old lists.
            Log.Warning("old block lists are left in the preferences: the database is temporary this run");
            return false;
        }
        foreach (var (key, type) in Keys)
        {
            var entries = Split(PlayerPrefs.GetString(key, ""));
            try
            {
                ds.Connection.RunInTransaction(() =>
                {
                    foreach (var entry in entries) ds.AddFilter(new Filter { KeywordType = type, Keyword = entry });
                });
            }
            catch (SQLiteException e)
            {
                Log.Error($"moving the old block list \"{key}\" into the database failed ({e.Message}); it stays in the preferences and is moved at the next start");
                return false;
            }
            PlayerPrefs.DeleteKey(key);
            // Written now: a crash before the store's own save would move this list a second time.
            PlayerPrefs.Save();
        }
        PlayerPrefs.SetInt(DBInitKey, 1);
        PlayerPrefs.Save();
        return true;
    }
}
