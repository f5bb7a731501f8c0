using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Builds the home page's fast tab view around the existing home feed: a header row at the top (the home feed's
/// label first, then one per configured category, with the underline), under it the strip of tabs holding the home
/// feed as page 0, the gesture surface over the strip (hook first, then the gesture) and the page data provider on
/// the strip's sibling "DataProvider", which fills the labels and the categories when it starts.
/// </summary>
public static class FastTabViewBuilder
{
    public const float HeaderHeight = 64;
    public const string HomeLabel = "推荐";

    public sealed record Parts(
        FastTabViewManage Manage,
        FastTabViewIndexer Indexer,
        FastTabViewGesture Gesture,
        FastTabViewGestureHook_ScrollView Hook,
        Page_DataProvider Provider,
        RectTransform SlideBar);

    /// <summary>Wraps <paramref name="homeFeed"/> (a child of <paramref name="page"/>) into page 0 of the tabs.</summary>
    public static Parts Build(GameObject page, RectTransform homeFeed, Func<IReadOnlyList<ConfigableCategoryItem>> categories)
    {
        var header = Layout.TopBand("TabHeader", page.transform, HeaderHeight);
        header.gameObject.AddComponent<Image>().color = Surface;
        header.gameObject.AddComponent<RectMask>();
        var row = new GameObject("Row", header).transform;
        row.anchorMin = Vector2.Zero;
        row.anchorMax = new Vector2(0, 1);
        row.pivot = new Vector2(0, 0.5f);
        row.sizeDelta = Vector2.Zero;
        var indexer = header.gameObject.AddComponent<FastTabViewIndexer>();
        indexer.HeaderTxtRoot = row;
        indexer.LabelTemplate = LabelTemplate();

        var bar = new GameObject("SlideBar", header).transform;
        bar.anchorMin = bar.anchorMax = Vector2.Zero;
        bar.pivot = new Vector2(0, 0.5f);
        bar.sizeDelta = new Vector2(40, 4);
        bar.anchoredPosition = new Vector2(-100, 6);
        var barImage = bar.gameObject.AddComponent<Image>();
        barImage.color = Brand;
        barImage.raycastTarget = false;
        indexer.SlideBar = bar;

        var area = ListParts.Fill("TabArea", page.transform);
        area.offsetMax = new Vector2(0, -HeaderHeight);
        area.gameObject.AddComponent<RectMask>();
        var strip = ListParts.Fill("TabStrip", area);
        strip.pivot = new Vector2(0, 0.5f);
        var manage = strip.gameObject.AddComponent<FastTabViewManage>();
        homeFeed.SetParent(strip);
        homeFeed.anchorMin = Vector2.Zero;
        homeFeed.anchorMax = Vector2.One;
        homeFeed.offsetMin = homeFeed.offsetMax = Vector2.Zero;
        CardVisibility.Set(homeFeed.gameObject, 1);

        var surface = ListParts.Fill("GestureSurface", area);
        surface.gameObject.AddComponent<Image>().color = Color.clear;
        var hook = surface.gameObject.AddComponent<FastTabViewGestureHook_ScrollView>(); // first: it sees each event first
        var gesture = surface.gameObject.AddComponent<FastTabViewGesture>();
        header.gameObject.AddComponent<TabHeaderWheel>().Gesture = gesture;

        indexer.Gesture = gesture;
        manage.PageTemplate = PageTemplate();
        manage.Indexer = indexer;
        manage.Gesture = gesture;
        manage.Hook = hook;
        manage.HomeList = () => homeFeed.gameObject.GetComponentInChildren<ScrollRect>();
        hook.MainViewManage = manage;
        hook.Gesturer = gesture;
        gesture.Views = strip;
        gesture.Manage = manage;

        indexer.AddHeaderTxt(HomeLabel);
        var providerObj = new GameObject(FastTabViewManage.DataProviderName, area);
        var provider = providerObj.AddComponent<Page_DataProvider>();
        provider.ForFastTab = true;
        provider.ForLazyView = false;
        provider.Indexer = indexer;
        provider.TabViewManage = manage;
        provider.ConfiguredCategories = categories;
        return new Parts(manage, indexer, gesture, hook, provider, bar);
    }

    private static Template LabelTemplate() => new("HeaderTxt", parent =>
    {
        var go = new GameObject("HeaderTxt", parent);
        var text = go.AddComponent<Text>();
        text.fontSize = 26;
        text.alignment = TextAnchor.MiddleLeft;
        text.wrap = false;
        go.AddComponent<RollTapHeaderTxt>();
        return go;
    });

    /// <summary>One category tab: a "SubViews" holder with one scrolling room list.</summary>
    private static Template PageTemplate() => new("TabPage", parent =>
    {
        var pt = ListParts.Fill("TabPage", parent ?? throw new ArgumentNullException(nameof(parent)));
        pt.gameObject.AddComponent<CanvasGroup>();
        var sv = ListParts.Fill(FastTabViewManage.SubViewsName, pt);
        RollViewBuilder.SubPageTemplate().Instantiate(sv);
        return pt.gameObject;
    });
}

/// <summary>The wheel over the tab header moves one tab (down or right: the next).</summary>
public sealed class TabHeaderWheel : Component, IScrollHandler
{
    public FastTabViewGesture? Gesture { get; set; }

    public void OnScroll(PointerEventData eventData)
    {
        var d = eventData.scrollDelta;
        float v = MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : -d.Y;
        if (v != 0) Gesture?.Step(v > 0 ? 1 : -1);
    }
}
