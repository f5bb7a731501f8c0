namespace Mivra.App.Catalogue;

/// <summary>The stored search history: texts, newest first, at most eight.</summary>
public sealed class HistorySearchSaveData
{
    public List<string> SearchStr = new();
}
