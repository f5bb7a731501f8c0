using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The home page's strip of tabs: page 0 is the home feed (present with the scene), page i (1 to n) lists the rooms
/// of configured category i − 1 and is made the first time a swipe, key or label brings it into view; hidden pages
/// have opacity 0. Each time it is enabled, and once the category bar has been edited and closed, it compares the
/// configured categories with the ones its tabs were made for and, when they differ, rebuilds every tab after the
/// first (labels, pages and their cards) through the page data provider on its sibling "DataProvider".
/// </summary>
public sealed class FastTabViewManage : Component, IRollPages, ICategoryTabs
{
    public const string SubViewsName = RollViewManage.SubViewsName;
    public const string DataProviderName = "DataProvider";

    private float _laidOutWidth = -1;
    private bool _configChanged;
    private ConfigableCategory? _store;

    /// <summary>Builds one category page: an object with a "SubViews" child holding one room list page.</summary>
    public Template? PageTemplate { get; set; }
    public FastTabViewIndexer? Indexer { get; set; }
    public FastTabViewGesture? Gesture { get; set; }
    public FastTabViewGestureHook_ScrollView? Hook { get; set; }

    /// <summary>The categories the tabs were made for.</summary>
    public ConfigableCategoryData? data { get; private set; }

    /// <summary>The home feed's scroll view (page 0's list).</summary>
    public Func<ScrollRect?>? HomeList { get; set; }

    /// <summary>While true (the category bar is open over the page), a configuration change waits.</summary>
    public Func<bool>? Editing { get; set; }

    /// <summary>Raised after the tabs were rebuilt for a changed configuration.</summary>
    public event Action? Rebuilt;

    /// <summary>Tabs there will be once all are made: the home feed and one per configured category.</summary>
    public int Count => (data?.Data.Count ?? 0) + 1;

    /// <summary>The logical screen width L.</summary>
    public float W => transform.parent?.rect.width ?? 0;

    public int CurrentIndex => RollGeometry.PageIndex(transform.anchoredPosition.X, W, Math.Max(1, transform.childCount));

    public RectTransform? CurrentPage => transform.childCount == 0 ? null : transform.GetChild(CurrentIndex);

    /// <summary>Page <paramref name="i"/> if it has been made.</summary>
    public RectTransform? PageAt(int i) => i >= 0 && i < transform.childCount ? transform.GetChild(i) : null;

    /// <summary>The room list of a category page (none on the home feed).</summary>
    public SmartScrollRect? SmartListOf(RectTransform? page) =>
        page?.Find(SubViewsName)?.gameObject.GetComponentInChildren<SmartScrollRect>(includeInactive: true);

    /// <summary>The scroll view a vertical drag on <paramref name="page"/> goes to.</summary>
    public ScrollRect? ListOf(RectTransform? page)
    {
        if (page == null) return null;
        if (page.GetSiblingIndex() == 0 && HomeList?.Invoke() is { } home) return home;
        return SmartListOf(page)?.rect ?? page.gameObject.GetComponentInChildren<ScrollRect>();
    }

    public void SetCategories(IReadOnlyList<ConfigableCategoryItem> items) =>
        SetData(new ConfigableCategoryData { Data = items.ToList() });

    /// <summary>Keeps the list and points the gesture at this strip.</summary>
    public void SetData(ConfigableCategoryData categories)
    {
        data = categories;
        if (Gesture != null)
        {
            Gesture.Views = transform;
            Gesture.Manage = this;
        }
    }

    protected override void Awake()
    {
        if (Indexer != null) Indexer.LabelTapped += TapLabel;
    }

    protected override void OnEnable()
    {
        Listen();
        RecheckConfiguration();
    }

    protected override void OnDestroy()
    {
        if (_store != null) _store.Changed -= ConfigurationChanged;
        if (Indexer != null) Indexer.LabelTapped -= TapLabel;
    }

    private void Listen()
    {
        var store = ConfigableCategory.Instance;
        if (store == _store) return;
        if (_store != null) _store.Changed -= ConfigurationChanged;
        _store = store;
        if (_store != null) _store.Changed += ConfigurationChanged;
    }

    private void ConfigurationChanged() => _configChanged = true;

    private void TapLabel(int index) => Gesture?.Jump(index);

    /// <summary>Makes page <paramref name="index"/> for <paramref name="item"/> and loads its first window.</summary>
    public void AddRollView(int index, ConfigableCategoryItem item)
    {
        if (PageTemplate == null) return;
        var page = PageTemplate.Instantiate(transform).transform;
        CardVisibility.Set(page.gameObject, 1);
        page.SetSiblingIndex(index);
        page.anchoredPosition = new Vector2(index * W, 0);
        var list = SmartListOf(page);
        if (list?.Content is { } loader)
        {
            loader.CateIdType = item.IdType;
            loader.CateId = item.cateid;
            list.LoadFirstWindow();
        }
    }

    public void Active(int i)
    {
        if (i < 0 || data == null) return;
        if (i - 1 < data.Data.Count && i >= transform.childCount)
        {
            // Pages are made in order, so each sits at its own child position.
            for (int k = transform.childCount; k <= i; k++) AddRollView(k, data.Data[k - 1]);
            return;
        }
        var page = PageAt(i);
        if (page == null || CardVisibility.Get(page.gameObject) != 0) return;
        CardVisibility.Set(page.gameObject, 1);
        var list = SmartListOf(page);
        if (list != null && list.ItemCount == 0) list.LoadFirstWindow();
    }

    public void DeActive(int i)
    {
        for (int k = 0; k < transform.childCount; k++) CardVisibility.Set(transform.GetChild(k).gameObject, k == i ? 1 : 0);
    }

    /// <summary>Whether the configured categories differ from the ones the tabs were made for.</summary>
    public bool ConfigurationDiffers()
    {
        var store = ConfigableCategory.Instance;
        if (store == null || data == null) return false;
        var now = store.CateItems.Data;
        if (now.Count != data.Data.Count) return true;
        for (int i = 0; i < now.Count; i++)
            if (now[i].IdType != data.Data[i].IdType || now[i].cateid != data.Data[i].cateid || now[i].cateName != data.Data[i].cateName)
                return true;
        return false;
    }

    /// <summary>Rebuilds the tabs after the first when the configuration changed; true when it did.</summary>
    public bool RecheckConfiguration()
    {
        if (!ConfigurationDiffers()) return false;
        Gesture?.StopSnap();
        if (Indexer != null)
        {
            Indexer.KeepFirstLabel();
            Indexer.RemoveCommonRollListeners();
        }
        for (int k = transform.childCount - 1; k >= 1; k--)
        {
            var page = transform.GetChild(k);
            SmartListOf(page)?.Content?.BackAllToPool();
            page.SetParent(null); // out of the strip now: the provider counts the pages left
            Destroy(page.gameObject);
        }
        Hook?.Forget();
        transform.anchoredPosition = Vector2.Zero;
        var provider = transform.parent?.Find(DataProviderName)?.gameObject.GetComponent<Page_DataProvider>();
        provider?.Initial();
        if (PageAt(0) is { } home) CardVisibility.Set(home.gameObject, 1);
        Rebuilt?.Invoke();
        return true;
    }

    protected override void LateUpdate()
    {
        _laidOutWidth = RollGeometry.Relayout(transform, _laidOutWidth, W, FastTabViewGesture.InTweening);
        if (!_configChanged || (Editing?.Invoke() ?? false)) return;
        _configChanged = false;
        Listen();
        RecheckConfiguration();
    }
}
