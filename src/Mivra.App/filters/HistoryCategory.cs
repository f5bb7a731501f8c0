using SQLite;

namespace Mivra.App.Filters;

/// <summary>One visited category: a row of the table "HistoryCategory". <see cref="Name"/> is the lookup key.</summary>
public class HistoryCategory
{
    [PrimaryKey, AutoIncrement]
    public int ID { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The category's page path or address.</summary>
    public string Url { get; set; } = "";

    /// <summary>Unix time in seconds (UTC) of the last visit; the history is sorted by it, newest first.</summary>
    public int Time { get; set; }
}
