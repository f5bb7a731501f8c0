using SQLite;

namespace Mivra.App.Filters;

/// <summary>One block-list entry: a row of the table "Filter".</summary>
public class Filter
{
    [PrimaryKey, AutoIncrement]
    public int ID { get; set; }

    public KeywordTypeEnum KeywordType { get; set; }

    public string Keyword { get; set; } = "";

    /// <summary>Unix time in seconds (UTC) when the entry was added.</summary>
    public int CreateTime { get; set; }

    public override string ToString() => $"Filter {ID} ({KeywordType}): {Keyword}";
}
