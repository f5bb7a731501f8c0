using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Builds the "我的分类" panel over an area: a title bar with a close button, the user's category bar (tiles four to
/// a row, dragged to reorder, × to delete) and, under it, the catalogue of categories to add: a tab per first-level
/// category over a scrolling page of its categories.
/// </summary>
public static class CategoryBarPanelBuilder
{
    public const float TitleHeight = 88, TileWidth = 120, TileHeight = 56, TileGap = 10, BarRows = 4, TabsHeight = 64;
    public const float DeleteSize = 28, NameInset = 4;

    public sealed record Parts(GameObject Panel, ConfigCategory Bar, CategoryCatalogueView Catalogue, Page_DataProvider Provider, Button Close,
        LazyTabView Tabs);

    public static Parts Build(GameObject panel)
    {
        panel.AddComponent<Image>().color = Backdrop;
        var close = PanelTitleBar.Build(panel, "我的分类  ·  拖动排序，点 × 删除", TitleHeight);

        float barHeight = BarRows * (TileHeight + TileGap) + TileGap;
        var barObj = new GameObject("CateBar", panel.transform);
        var bt = barObj.transform;
        bt.anchorMin = bt.anchorMax = bt.pivot = new Vector2(0.5f, 1);
        bt.sizeDelta = new Vector2(4 * (TileWidth + TileGap) + TileGap, barHeight);
        bt.anchoredPosition = new Vector2(0, -TitleHeight - 10);
        barObj.AddComponent<Image>().color = Color.white;
        var grid = barObj.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(TileWidth, TileHeight);
        grid.spacing = new Vector2(TileGap, TileGap);
        grid.padding = new RectOffset(10, 10, 10, 10);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        var bar = barObj.AddComponent<ConfigCategory>();
        bar.TileTemplate = TileTemplate();

        // The catalogue's tabs: a sideways-scrolling row of first-level categories, made once the list is in.
        var tabsObj = new GameObject("CatalogueTabs", panel.transform);
        var tt = tabsObj.transform;
        tt.anchorMin = new Vector2(0, 1);
        tt.anchorMax = Vector2.One;
        tt.pivot = new Vector2(0.5f, 1);
        tt.sizeDelta = new Vector2(0, TabsHeight);
        tt.anchoredPosition = new Vector2(0, -(TitleHeight + 20 + barHeight));
        tabsObj.AddComponent<RectMask>();
        var tabScroll = tabsObj.AddComponent<ScrollRect>();
        tabScroll.vertical = false;
        tabScroll.scrollSensitivity = 80;
        var tabRow = new GameObject("Row", tt).transform;
        tabRow.anchorMin = Vector2.Zero;
        tabRow.anchorMax = new Vector2(0, 1);
        tabRow.pivot = new Vector2(0, 0.5f);
        tabRow.sizeDelta = Vector2.Zero;
        tabScroll.content = tabRow;
        var tabs = tabsObj.AddComponent<LazyTabView>();
        tabs.TabRow = tabRow;
        tabs.TabScroll = tabScroll;
        tabs.CentreWhenFits = true; // on the bar's and the catalogue's centre line, as both are

        var listObj = new GameObject("Catalogue", panel.transform);
        var lt = listObj.transform;
        lt.anchorMin = Vector2.Zero;
        lt.anchorMax = Vector2.One;
        lt.offsetMin = Vector2.Zero;
        lt.offsetMax = new Vector2(0, -(TitleHeight + 20 + barHeight + TabsHeight));
        var scroll = Lists.Scroll(listObj);
        var content = ListParts.PlainContent(lt, scroll, 540);
        var catalogue = listObj.AddComponent<CategoryCatalogueView>();
        catalogue.Bar = bar;
        catalogue.Content = content;
        catalogue.Tabs = tabs;
        var provider = listObj.AddComponent<Page_DataProvider>();
        provider.ForFastTab = false;
        provider.ForLazyView = true;
        provider.tabView = catalogue;
        return new Parts(panel, bar, catalogue, provider, close, tabs);
    }

    private static Template TileTemplate() => new("CateBarItem", parent =>
    {
        var tile = new GameObject("CateBarItem", parent);
        tile.transform.sizeDelta = new Vector2(TileWidth, TileHeight);
        tile.AddComponent<Image>().color = new Color(1f, 0.93f, 0.86f);
        var drag = tile.AddComponent<cateBarItemDragManage>();
        // The name keeps clear of the × in the corner; a long one takes two lines and a smaller size rather than run
        // under it.
        drag.Label = Widgets.Line(tile.transform, "", 20, Ink, TextAnchor.MiddleCenter);
        drag.Label.wrap = true;
        drag.Label.transform.offsetMin = new Vector2(NameInset, 0);
        drag.Label.transform.offsetMax = new Vector2(-(DeleteSize + 2), 0);
        drag.Label.enableAutoSizing = true;
        drag.Label.fontSizeMin = 12;
        drag.Label.fontSizeMax = 20;
        var del = new GameObject("Delete", tile.transform).transform;
        del.anchorMin = del.anchorMax = del.pivot = new Vector2(1, 1);
        del.sizeDelta = new Vector2(DeleteSize, DeleteSize);
        del.gameObject.AddComponent<Image>().color = Muted;
        Widgets.Line(del, "×", 20, Color.white, TextAnchor.MiddleCenter);
        del.gameObject.AddComponent<Button>().onClick.AddListener(drag.Delete);
        return tile;
    });
}
