using Mivra.Engine;

namespace Mivra.App.Filters;

/// <summary>
/// Opens the local database when the application starts, publishes it, and once per installation moves the
/// block lists older versions kept in the preferences into it. Its work is done in Awake so that the database
/// is open before any block-list page starts.
/// </summary>
public sealed class MivraDanmuDB : Component
{
    public static MivraDanmuDB? Instance { get; private set; }

    /// <summary>The database service; open from Awake until this component is destroyed.</summary>
    public DataService ds { get; private set; } = null!;

    /// <summary>"DBInit" was 1 at start: the old lists had been moved before.</summary>
    public bool isInit { get; private set; }

    /// <summary>Why the database is not the one the user had (damaged and replaced, or temporary), or null.</summary>
    public string? OpenProblem => ds?.OpenProblem;

    protected override void Awake()
    {
        ds = new DataService(DataService.DefaultDatabaseName);
        Instance = this;
        isInit = PlayerPrefs.GetInt(OldFilterLists.DBInitKey, 0) == 1;
        if (!isInit) OldFilterLists.MoveIntoDatabase(ds);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        ds?.Dispose();
    }
}
