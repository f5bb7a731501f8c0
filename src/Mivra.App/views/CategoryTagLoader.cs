using Mivra.App.Catalogue;
using Mivra.App.Filters;
using Mivra.App.Net;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>Receives the "ClickCategory" message a category entry sends up its parents.</summary>
public interface ICategoryClickReceiver
{
    void ClickCategory(CategoryItemUI item);
}

/// <summary>
/// The web site's ten category groups, each a <see cref="CategoryTagUI"/> made from the group template under this
/// object; choosing a category loads its page into <see cref="Loader"/> and adds it to the category history.
/// </summary>
public sealed class CategoryTagLoader : Component, ICategoryClickReceiver
{
    public static readonly IReadOnlyList<(string Title, string Path)> Groups =
    [
        ("热门游戏", "/directory/index/game"),
        ("电脑游戏", "/directory/index/PCgame"),
        ("王者荣耀", "/directory/index/wzry"),
        ("客厅游戏", "/directory/index/ktyx"),
        ("手机游戏", "/directory/index/sjyx"),
        ("娱乐", "/directory/index/yl"),
        ("颜值", "/directory/index/yz"),
        ("科技", "/directory/index/kj"),
        ("文娱课堂", "/directory/index/wykt"),
        ("正能量", "/directory/index/znl"),
    ];

    public Template GroupTemplate { get; set; } = null!;
    public WebPageLoader? Loader { get; set; }
    public HistoryLookCategoryUI? History { get; set; }

    /// <summary>Where the groups go; this object when unset.</summary>
    public RectTransform? GroupsRoot { get; set; }

    public List<CategoryTagUI> GroupUIs { get; } = new();

    protected override void Start()
    {
        foreach (var (title, path) in Groups)
        {
            var group = GroupTemplate.Instantiate<CategoryTagUI>(GroupsRoot ?? transform);
            GroupUIs.Add(group);
            group.Initial(title, RoomListRequests.Web(path + "?isAjax=1"));
        }
    }

    public void ClickCategory(CategoryItemUI item)
    {
        if (Loader != null) Loader.Open(RoomListRequests.Web(item.url));
        History?.AddCategory(item.CategoryName, item.url, true);
    }
}

/// <summary>One category group: its title and the category entries its group page links to.</summary>
public sealed class CategoryTagUI : Component
{
    public Text? title { get; set; }
    public RectTransform? itemRoot { get; set; }
    public Template ItemTemplate { get; set; } = null!;

    /// <summary>The running page load (tests wait on it).</summary>
    internal Task Work { get; private set; } = Task.CompletedTask;

    public void Initial(string titleText, string url)
    {
        if (title != null) title.text = titleText;
        var main = mainThread;
        Work = Task.Run(async () =>
        {
            string page;
            try
            {
                page = await HttpFetch.TextAsync(HttpFetch.Get(url)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Warning($"the group page {HttpHelper.SafeAddress(url)} was not loaded: {e.GetType().Name}: {e.Message}");
                return;
            }
            var links = WebPageScan.CategoryLinks(page);
            main.Post(() =>
            {
                foreach (var link in links) ItemTemplate.Instantiate<CategoryItemUI>(itemRoot ?? transform).Initial(link.Name, link.Url);
            });
        });
    }
}
