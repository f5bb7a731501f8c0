using System.Globalization;
using System.Numerics;
using Mivra.App.Accounts;
using Mivra.App.Catalogue;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Views;

/// <summary>The parts of the follows page (tests reach them here).</summary>
public sealed record FollowsPage(MyFollowManage Manage, GameObject Unlogined, GameObject Logined, Button LiveTab, Button OffAirTab,
    GameObject LivePage, GameObject OffAirPage, Button Refresh, Button SignIn);

/// <summary>
/// The follows screen: without accounts a prompt that opens the accounts list; with accounts a tab view of two
/// scrolling two-column grids, live rooms first, and a refresh button.
/// </summary>
public static class FollowsPageBuilder
{
    public const float TabHeight = 64;
    public const float Spacing = 10;

    public static FollowsPage? Last { get; private set; }

    /// <summary>Builds the follows screen's content into <paramref name="page"/>.</summary>
    public static FollowsPage Attach(GameObject page)
    {
        ArgumentNullException.ThrowIfNull(page);

        var unlogined = Layout.Area("unlogined", page);
        var prompt = Label("Prompt", unlogined, "登录账号后，这里显示关注的直播间", 24, Muted, TextAnchor.MiddleCenter);
        prompt.transform.anchorMin = prompt.transform.anchorMax = new Vector2(0.5f, 0.5f);
        prompt.transform.sizeDelta = new Vector2(500, 60);
        prompt.transform.anchoredPosition = new Vector2(0, 60);
        var signIn = TextButton("SignIn", unlogined, "登录账号", new Vector2(0.5f, 0.5f), new Vector2(220, 64), new Vector2(0, -30));
        signIn.onClick.AddListener(() => AccountsPanel.Instance?.Show());

        var logined = Layout.Area("logined", page);
        var bar = Layout.TopBand("Tabs", logined, TabHeight);
        AddImage(bar, Surface);
        var liveTab = TextButton("LiveTab", bar, "直播中", new Vector2(0, 0.5f), new Vector2(180, 48), new Vector2(Margin, 0));
        var offTab = TextButton("OffAirTab", bar, "未开播", new Vector2(0, 0.5f), new Vector2(180, 48), new Vector2(Margin + 190, 0), Field, Ink);
        var refresh = TextButton("Refresh", bar, "刷新", new Vector2(1, 0.5f), new Vector2(96, 48), new Vector2(-Margin, 0), Field, Ink);

        var manage = page.AddComponent<MyFollowManage>();
        var (livePage, liveGrid) = GridPage("LivePage", logined, manage);
        var (offPage, offGrid) = GridPage("OffAirPage", logined, manage);
        offPage.SetActive(false);

        manage.unlogined = unlogined;
        manage.logined = logined;
        manage.OnlineRoot = liveGrid;
        manage.OfflineRoot = offGrid;
        manage.RoomItemTemplate = FollowRoomItem.Create;
        int liveCount = 0, offCount = 0;
        void Show(int index)
        {
            livePage.SetActive(index == 0);
            offPage.SetActive(index == 1);
            SetTab(liveTab, "直播中", liveCount, index == 0);
            SetTab(offTab, "未开播", offCount, index == 1);
        }
        manage.ShowTabs = (index, live, off) =>
        {
            liveCount = live;
            offCount = off;
            Show(index);
        };
        liveTab.onClick.AddListener(() => Show(0));
        offTab.onClick.AddListener(() => Show(1));
        refresh.onClick.AddListener(manage.Reload);
        unlogined.SetActive(false);
        logined.SetActive(false);

        Last = new FollowsPage(manage, unlogined, logined, liveTab, offTab, livePage, offPage, refresh, signIn);
        return Last;
    }

    private static void SetTab(Button tab, string name, int count, bool current)
    {
        if (tab.gameObject.GetComponent<Image>() is { } bg) bg.color = current ? Brand : Field;
        if (tab.gameObject.GetComponentInChildren<Text>() is { } label)
        {
            label.text = $"{name} {count.ToString(CultureInfo.InvariantCulture)}";
            label.color = current ? Color.white : Ink;
        }
    }

    /// <summary>A scrolling grid (two columns, more in a wider window); pulling it down past its top reloads the page.</summary>
    private static (GameObject Page, RectTransform Grid) GridPage(string name, GameObject parent, MyFollowManage manage)
    {
        var view = Layout.Between(name, parent, TabHeight + 8, 0);
        AddImage(view, Color.clear);
        view.AddComponent<RectMask>();
        var hint = Layout.TopBand("PullHint", view, 40, 4);
        var hintGroup = hint.AddComponent<CanvasGroup>();
        Label("Text", hint, "下拉刷新", 18, Muted, TextAnchor.MiddleCenter);
        var spinner = Layout.Box("Spinner", view, new Vector2(0.5f, 1), new Vector2(36, 36), new Vector2(0, -8));
        var spinnerImage = AddImage(spinner, new Color(1, 0, 0, 0), raycastTarget: false);
        spinner.SetActive(false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var grid = Layout.TopBand("Grid", view, 0);
        // The grid's backdrop keeps the pull hint behind it out of sight (it showed between the cards) until the
        // list is pulled past its top.
        AddImage(grid, Backdrop);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(FollowRoomItem.CellWidth, FollowRoomItem.CellHeight);
        layout.spacing = new Vector2(Spacing, Spacing);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 2;
        layout.childAlignment = TextAnchor.UpperCenter;
        grid.AddComponent<FollowGridColumns>();
        scroll.content = grid.transform;
        scroll.viewport = view.transform;
        var loading = view.AddComponent<Shell.LoadingUIManage>();
        loading.Ctn = grid.transform;
        loading.Img = spinnerImage;
        var trigger = view.AddComponent<ScrolRectLoadTrigger>();
        trigger.rect = scroll;
        trigger.cg = hintGroup;
        trigger.Indicator = loading;
        trigger.TriggerReload += manage.TriggerLoad;
        return (view, grid.transform);
    }
}
