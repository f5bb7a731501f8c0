using System.Globalization;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Filters.Pages;

/// <summary>
/// A block-list page: an input with an add button over a scrolling list of the list's entries, newest on top,
/// each deletable. The page loads its list once per run when it starts and from then on changes it together with
/// the database; entries added elsewhere (the detail panel, the automatic mute list) appear on it too.
/// </summary>
public abstract class FilterWordManageBase : Component
{
    /// <summary>The page that owns each list: the first of its type to start.</summary>
    public static readonly Dictionary<KeywordTypeEnum, FilterWordManageBase> InstanceDict = new();

    public InputField? AddFilterInputField { get; set; }
    public Button? AddFilterBtn { get; set; }

    /// <summary>The scrolling list; rows go into its content area.</summary>
    public ScrollRect? WordsContainer { get; set; }

    /// <summary>The page's background picture, enabled the first time the page is shown.</summary>
    public Image? Background { get; set; }

    /// <summary>The row template (one <see cref="KeywordItem"/>).</summary>
    public Template? ItemTemplate { get; set; }

    public abstract KeywordTypeEnum KeywordType { get; }

    public bool firstShow { get; private set; } = true;

    private bool _loaded;

    // Entries added while the page is hidden, oldest first: their rows are made when the page is shown (or its rows
    // are asked for). A room that mutes often puts a nickname a frame on the automatic mute list, and a row each,
    // made at once for a page nobody opened, held thousands of objects for nothing.
    private readonly List<Filter> _unlisted = new();

    /// <summary>The rows' parent: the list's content area.</summary>
    public RectTransform Content => WordsContainer?.content ?? WordsContainer?.transform ?? transform;

    /// <summary>True when no entry of the list occurs in <paramref name="text"/>; an unloaded list lets every text pass.</summary>
    public static bool IsVaild(KeywordTypeEnum type, string? text) => FilterLists.IsVaild(type, text);

    protected override void Start()
    {
        InstanceDict.TryAdd(KeywordType, this);
        gameObject.SetActive(false);
        AddFilterBtn?.onClick.AddListener(AddFilter);
        LoadList();
    }

    protected override void OnDestroy()
    {
        FilterLists.Added -= OnAdded;
        FilterLists.Removed -= OnRemoved;
        if (InstanceDict.TryGetValue(KeywordType, out var page) && ReferenceEquals(page, this)) InstanceDict.Remove(KeywordType);
    }

    private void LoadList()
    {
        if (_loaded) return;
        _loaded = true;
        var entries = FilterLists.Load(KeywordType); // newest first
        // Each row goes below the ones before it, so the newest stays on top.
        foreach (var entry in entries) AddRow(entry, first: false);
        FilterLists.Added += OnAdded;
        FilterLists.Removed += OnRemoved;
    }

    /// <summary>Makes the page visible; the first time also its children and background. Never reloads.</summary>
    public void Show()
    {
        gameObject.SetActive(true);
        if (!firstShow) return;
        firstShow = false;
        foreach (var child in transform.Children) child.gameObject.SetActive(true);
        if (Background != null) Background.enabled = true;
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>How long a page's notice stays, in seconds.</summary>
    public const float NoticeSeconds = 2f;

    /// <summary>
    /// The add button: the input's text without surrounding white space, when anything is left. A text the list
    /// cannot hold is refused with a notice and stays in the input to be corrected.
    /// </summary>
    public void AddFilter()
    {
        var keyword = AddFilterInputField?.text.Trim() ?? "";
        if (keyword.Length == 0) return;
        if (!TryNormalize(keyword, out var entry, out var refusal))
        {
            Toasts.Show(refusal, NoticeSeconds);
            return;
        }
        AddFilter(new Filter { KeywordType = KeywordType, Keyword = entry });
    }

    /// <summary>The entry stored for a typed <paramref name="keyword"/>, or the notice saying why it cannot be one.</summary>
    protected virtual bool TryNormalize(string keyword, out string entry, out string refusal)
    {
        entry = keyword;
        return BlockExpressions.CanAdd(KeywordType, keyword, out refusal); // "/…/" must compile
    }

    /// <summary>Stores the entry, lists it on top and clears the input. An empty keyword is never added.</summary>
    public void AddFilter(Filter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (string.IsNullOrEmpty(filter.Keyword)) return;
        if (!_loaded) LoadList();
        FilterLists.Add(filter); // the row comes from the Added notification
        if (AddFilterInputField != null) AddFilterInputField.text = "";
    }

    /// <summary>The rows shown, top first.</summary>
    public List<KeywordItem> Rows()
    {
        ListUnlisted();
        var rows = new List<KeywordItem>();
        var content = Content;
        for (int i = 0; i < content.childCount; i++)
        {
            var row = content.GetChild(i).gameObject;
            if (row.IsDestroyed) continue;
            var item = row.GetComponent<KeywordItem>();
            if (item != null) rows.Add(item);
        }
        return rows;
    }

    protected override void OnEnable() => ListUnlisted();

    private void OnAdded(Filter filter)
    {
        if (filter.KeywordType != KeywordType || !this.IsAlive()) return;
        if (gameObject.activeInHierarchy) AddRow(filter, first: true);
        else _unlisted.Add(filter);
    }

    /// <summary>Makes the rows of the entries added while the page was hidden, each on top as it came.</summary>
    private void ListUnlisted()
    {
        if (_unlisted.Count == 0 || !this.IsAlive()) return;
        foreach (var filter in _unlisted) AddRow(filter, first: true);
        _unlisted.Clear();
    }

    private void OnRemoved(Filter filter)
    {
        if (filter.KeywordType != KeywordType || !this.IsAlive()) return;
        _unlisted.RemoveAll(f => ReferenceEquals(f, filter) || (filter.ID != 0 && f.ID == filter.ID)); // the stored row, read again
        foreach (var row in Rows())
            if (ReferenceEquals(row.filter, filter) && row.gameObject.IsAlive()) Destroy(row.gameObject);
    }

    private void AddRow(Filter filter, bool first)
    {
        var template = ItemTemplate;
        if (template == null) return;
        var item = template.Instantiate<KeywordItem>(Content);
        item.Initial(filter);
        if (first) item.transform.SetAsFirstSibling();
    }

    internal static void ResetForTests() => InstanceDict.Clear();
}

/// <summary>The page of danmaku content words.</summary>
public sealed class FilterDMWordManage : FilterWordManageBase
{
    public override KeywordTypeEnum KeywordType => KeywordTypeEnum.BanDMCtn;
}

/// <summary>The page of sender nicknames.</summary>
public sealed class FilterUserManage : FilterWordManageBase
{
    public override KeywordTypeEnum KeywordType => KeywordTypeEnum.BanUserName;
}

/// <summary>The page of sender levels.</summary>
public sealed class FilterLevelManage : FilterWordManageBase
{
    public const string NotANumberMessage = "请输入数字等级";

    public override KeywordTypeEnum KeywordType => KeywordTypeEnum.BanLvl;

    /// <summary>Levels are matched against a sender's level written in decimal: only a whole number can ever match.</summary>
    protected override bool TryNormalize(string keyword, out string entry, out string refusal)
    {
        entry = "";
        refusal = NotANumberMessage;
        if (!int.TryParse(keyword, NumberStyles.None, CultureInfo.InvariantCulture, out int level)) return false;
        entry = level.ToString(CultureInfo.InvariantCulture); // "007" would never match level 7
        return true;
    }
}
