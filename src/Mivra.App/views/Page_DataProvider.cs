using System.Text.Json;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Fills the fast tab view's headers from the configured categories and, when <see cref="ForLazyView"/>, the
/// category picker: one page per first-level category of the platform's list, each listing that category's
/// second-level categories from the built-in table (never from the network), led by a "[类别聚合]" item for the
/// whole first-level category when it has more than one.
/// </summary>
public sealed class Page_DataProvider : Component
{
    public const string MixSuffix = "[类别聚合]";

    /// <summary>The picker's first-level list.</summary>
    public sealed class GetCate1List_ReturnData
    {
        public int error;
        public Cate1ListData? data;

        public sealed class Cate1ListData
        {
            public List<Cate1Item>? cate1_list;
        }

        public sealed class Cate1Item
        {
            public int cate1_id;
            public string cate1_name = "";
            public string cate1_short_name = "";
        }
    }

    private static Dictionary<int, string>? s_cacheJson;

    public bool InitialAtStart { get; set; } = true;
    public bool ForFastTab { get; set; } = true;
    public bool ForLazyView { get; set; }

    /// <summary>The fast tab view's header row.</summary>
    public IHeaderIndexer? Indexer { get; set; }

    /// <summary>The fast tab view, given the configured categories.</summary>
    public ICategoryTabs? TabViewManage { get; set; }

    /// <summary>The category picker.</summary>
    public ICategoryPicker? tabView { get; set; }

    /// <summary>The user's configured categories, in order.</summary>
    public Func<IReadOnlyList<ConfigableCategoryItem>>? ConfiguredCategories { get; set; }

    /// <summary>The built-in table: first-level id → the second-level list's answer text, in the table's order.</summary>
    public static IReadOnlyDictionary<int, string> CacheJson => s_cacheJson ??= BuildCacheJson();

    protected override void Start()
    {
        if (InitialAtStart) Initial();
    }

    public void Initial()
    {
        if (ForFastTab)
        {
            var items = ConfiguredCategories?.Invoke() ?? [];
            if (Indexer != null)
            {
                foreach (var item in items) Indexer.AddHeaderTxt(item.cateName);
                Indexer.Initial();
            }
            TabViewManage?.SetCategories(items);
        }
        if (ForLazyView)
        {
            var main = mainThread;
            RoomListRequests.Fetch<GetCate1List_ReturnData>(() => RoomListRequests.V2(RoomListRequests.GetCate1List_url),
                RoomListRequests.DayLifetime, RoomListRequests.V2Headers,
                record => main.PostFixed(() => BuildPicker(record)), failed: null,
                r => r.data?.cate1_list != null);
        }
    }

    private void BuildPicker(GetCate1List_ReturnData record)
    {
        if (!this.IsAlive() || tabView == null) return;
        tabView.SetPages(PickerPages(record));
        tabView.Initial();
    }

    /// <summary>The picker's pages for a first-level list: names from the list, items from the built-in table.</summary>
    public static List<CategoryPickerPage> PickerPages(GetCate1List_ReturnData record)
    {
        var pages = new List<CategoryPickerPage>();
        foreach (var cate1 in record.data?.cate1_list ?? [])
        {
            var page = new CategoryPickerPage(cate1.cate1_name, new List<ConfigableCategoryItem>());
            pages.Add(page);
            if (!CacheJson.TryGetValue(cate1.cate1_id, out var json)) continue; // no table entry: an empty page
            if (!RoomListRequests.TryParse<Cate2List_RetData>(json, r => r.data?.cate2_list != null, out var table, out _)) continue;
            var children = table.data!.cate2_list!;
            if (children.Count > 1)
                page.Items.Add(new ConfigableCategoryItem(CateIdTypeEnum.Mix, cate1.cate1_id, cate1.cate1_name) { Label = cate1.cate1_name + MixSuffix });
            foreach (var c in children)
                page.Items.Add(new ConfigableCategoryItem(CateIdTypeEnum.Normal, c.cate2_id, c.cate2_name));
        }
        return pages;
    }

    private static Dictionary<int, string> BuildCacheJson()
    {
        var map = new Dictionary<int, string>();
        foreach (var (cate1Id, children) in BuiltInCategories.Table)
        {
            var answer = new
            {
                error = 0,
                data = new
                {
                    cate2_list = children.Select(c => new
                    {
                        cate2_id = c.Id,
                        cate2_name = c.Name,
                        cate2_short_name = c.ShortName,
                        push_nearby = c.PushNearby,
                        is_vertical = c.IsVertical,
                        icon_url = $"/cate/{c.Id}.png",
                        small_icon_url = $"/cate/{c.Id}.png",
                    }),
                },
            };
            map[cate1Id] = JsonSerializer.Serialize(answer, Mivra.Api.ApiJson.Options);
        }
        return map;
    }
}

/// <summary>One page of the category picker: its tab name and its items, in order.</summary>
public sealed record CategoryPickerPage(string TabName, List<ConfigableCategoryItem> Items);
