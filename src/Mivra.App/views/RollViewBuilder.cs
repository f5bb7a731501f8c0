/*
 * Assembles the object tree for browsing rooms by category and connects its components; afterwards
 * only the small callbacks it leaves behind still run. Build creates the fixed parts at once,
 * joins indexer, page manager, gesture and hook, and gives the provider the header and page
 * manager it fills when the category list arrives. Pages are only described here, as templates:
 * RollViewManage instantiates the main page template per category, and that one instantiates a
 * first sub-page. Child names and creation order matter, because pages look up their children by
 * name and later siblings lie over earlier ones.
 */
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Builds the rolling category view inside an area: the main header row over the top 5 %, the strip of main
/// pages under it, the gesture surface over both and the shared underline; each main page a sub header row over
/// its strip of sub-pages, each sub-page a masked scrolling room list with pull to refresh.
/// </summary>
public static class RollViewBuilder
{
    public const float SubHeaderHeight = 56;
    public const float PullHintHeight = ListParts.PullHintHeight;

    /// <summary>What the view is made of, for the scene and tests.</summary>
    public sealed record Parts(
        GameObject Area,
        RoomApi_game_DataProvider Provider,
        RollViewManage Pages,
        CommonRollIndexer Indexer,
        CommonRollGesture Gesture,
        CommonRollGestureHook_ScrollView Hook,
        RectTransform SlideBar);

    public static Parts Build(GameObject area)
    {
        // Clips to the area: main pages stand side by side at multiples of its width, and the
        // underline starts outside its left edge.
        area.AddComponent<RectMask>();

        var header = new GameObject("MainHeader", area.transform);
        var ht = header.transform;
        // The header's lower anchor and the strip's upper anchor are the same constant, so the two
        // meet without a gap. RollViewManage tweens the strip's anchor to 1 and back to this value
        // when the mode changes.
        ht.anchorMin = new Vector2(0, CommonRollGestureHook_ScrollView.OpenTopAnchor);
        ht.anchorMax = Vector2.One;
        ht.sizeDelta = Vector2.Zero;
        header.AddComponent<Image>().color = Surface;
        var indexer = header.AddComponent<CommonRollIndexer>();
        indexer.HeaderTxtRoot = Row(ht);
        indexer.LabelTemplate = LabelTemplate(24);

        var strip = new GameObject("MainStrip", area.transform);
        var st = strip.transform;
        st.anchorMin = Vector2.Zero;
        st.anchorMax = new Vector2(1, CommonRollGestureHook_ScrollView.OpenTopAnchor);
        st.sizeDelta = Vector2.Zero;
        // With the pivot on the left edge, x = 0 shows page 0, and the strip's x alone tells which
        // page is current.
        st.pivot = new Vector2(0, 0.5f);
        var pages = strip.AddComponent<RollViewManage>();

        var surface = new GameObject("GestureSurface", area.transform);
        surface.transform.Stretch();
        // Invisible, but it gives the surface a graphic that can take pointer input over the
        // header and the strip.
        surface.AddComponent<Image>().color = Color.clear;
        var hook = surface.AddComponent<CommonRollGestureHook_ScrollView>();
        var gesture = surface.AddComponent<CommonRollGesture>();

        var bar = new GameObject("SlideBar", area.transform);
        var bt = bar.transform;
        bt.anchorMin = bt.anchorMax = new Vector2(0, 1);
        bt.pivot = new Vector2(0, 0.5f);
        bt.sizeDelta = new Vector2(40, 4);
        // Parked out of sight: 40 wide with its pivot on the left, it covers x from -100 to -60,
        // which the area's mask cuts off.
        bt.anchoredPosition = new Vector2(-100, 0);
        var barImage = bar.AddComponent<Image>();
        barImage.color = Brand;
        // A drag or tap that begins on the bar must reach the gesture surface beneath it.
        barImage.raycastTarget = false;

        indexer.SlideBar = bt;
        indexer.Gesture = gesture;
        // The template captures this one bar and gesture, so the sub header rows of all pages
        // drive the same underline as the main header.
        pages.PageTemplate = PageTemplate(bt, gesture);
        pages.Indexer = indexer;
        pages.SlideBar = bt;
        pages.Gesture = gesture;
        pages.ModeChanged = sub => hook.SubViewMode = sub;
        hook.MainViewManage = pages;
        hook.Gesturer = gesture;
        gesture.Views = st;
        gesture.MainPages = pages;
        // Looked up at each call, so the wheel follows whichever list is current then; null when
        // the hook has none.
        gesture.WheelTarget = () => hook.CurrentList()?.rect;

        var provider = area.AddComponent<RoomApi_game_DataProvider>();
        provider.Indexer = indexer;
        provider.RollTapAsync = pages;

        // Over the surface, so a tap on it retries at once.
        var noticeText = ListParts.Notice("LoadNotice", area.transform, new Vector2(0.5f, 0.6f), Vector2.Zero, 26, provider.Retry);
        provider.Notice = noticeText;
        return new Parts(area, provider, pages, indexer, gesture, hook, bt);
    }

    /// <summary>A header row: labels laid left to right from a gap of the row's spacing.</summary>
    private static RectTransform Row(RectTransform parent)
    {
        var row = new GameObject("Row", parent).transform;
        row.anchorMin = new Vector2(0, 0);
        row.anchorMax = new Vector2(0, 1);
        row.pivot = new Vector2(0, 0.5f);
        row.sizeDelta = new Vector2(20, 0); // starts with one gap, so no label sits at the row's origin
        return row;
    }

    private static Template LabelTemplate(float size) => new("HeaderTxt", parent =>
    {
        var go = new GameObject("HeaderTxt", parent);
        var text = go.AddComponent<Text>();
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleLeft;
        // One line only: RollTapHeaderTxt centres a label by its preferred width.
        text.wrap = false;
        go.AddComponent<RollTapHeaderTxt>();
        return go;
    });

    /// <summary>
    /// Builds what RollViewManage.AddRollView expects to find by name: the SubViews strip and the
    /// SubHeader row. A page cannot be made without a parent, so null throws.
    /// </summary>
    private static Template PageTemplate(RectTransform slideBar, CommonRollGesture gesture) => new("RollPage", parent =>
    {
        var pt = ListParts.Fill("RollPage", parent ?? throw new ArgumentNullException(nameof(parent)));
        var page = pt.gameObject;
        page.AddComponent<CanvasGroup>();

        var sv = ListParts.Fill(RollViewManage.SubViewsName, pt);
        // Keeps the top 56 units free for the sub header band, so the first cards do not start
        // beneath it.
        sv.offsetMax = new Vector2(0, -SubHeaderHeight);
        var subs = sv.gameObject.AddComponent<SubRollViewManage>();
        subs.SubPageTemplate = SubPageTemplate();
        // A page comes with one sub-page, because AddRollView asks for SubPage(0) straight away
        // and loads the whole category into it.
        subs.SubPageTemplate.Instantiate(sv);

        var sh = Layout.TopBand(RollViewManage.SubHeaderName, pt, SubHeaderHeight);
        var subHeader = sh.gameObject;
        subHeader.AddComponent<Image>().color = new Color(0.98f, 0.98f, 0.99f);
        var subIndexer = subHeader.AddComponent<CommonRollSubIndexer>();
        subIndexer.HeaderTxtRoot = Row(sh);
        subIndexer.LabelTemplate = LabelTemplate(22);
        subIndexer.SlideBar = slideBar;
        subIndexer.Gesture = gesture;
        return page;
    });

    /// <summary>One room list: the masked scroll view, the pull hint behind the cards and the loader's content.</summary>
    public static Template SubPageTemplate() => new("RoomListPage", parent =>
    {
        var pt = ListParts.Fill("RoomListPage", parent ?? throw new ArgumentNullException(nameof(parent)));
        var page = pt.gameObject;
        page.AddComponent<CanvasGroup>();
        var scroll = Lists.Scroll(page);
        var hintGroup = ListParts.PullHint(pt);

        var spinner = new GameObject("PullIndicator", pt);
        var sp = spinner.transform;
        sp.anchorMin = sp.anchorMax = new Vector2(0.5f, 1);
        sp.sizeDelta = new Vector2(36, 36);
        // Halfway down the pull hint's band and 90 units left of the centre.
        sp.anchoredPosition = new Vector2(-90, -PullHintHeight / 2);
        var spinnerImage = spinner.AddComponent<Image>();
        spinnerImage.raycastTarget = false;
        spinner.SetActive(false);

        var ct = ListParts.Content(pt, scroll);
        var content = ct.gameObject;
        var loader = content.AddComponent<RoomsLoader>();
        loader.PoolType = ObjectsPoolContentTypeEnum.RoomItemUI;
        var combine = content.AddComponent<SmartTextureCombine>();
        combine.SubObjectCreated = false;

        var list = page.AddComponent<SmartScrollRect>();
        list.rect = scroll;
        list.Content = loader;
        list.TextureCombine = combine;
        // Being active is not enough, since hidden pages stay active with opacity 0. The list
        // counts as shown only if its own opacity and that of its ancestors are above 0, so a
        // sub-page of a hidden main page is not shown.
        list.IsShown = () => page.activeInHierarchy && CardVisibility.Get(page) > 0 && AncestorsShown(pt);

        var loading = page.AddComponent<LoadingUIManage>();
        loading.Ctn = ct;
        loading.Img = spinnerImage;
        var trigger = page.AddComponent<ScrolRectLoadTrigger>();
        trigger.rect = scroll;
        trigger.cg = hintGroup;
        trigger.Indicator = loading;
        // A pull goes straight to this page's own list; other sub-pages are not reloaded by it.
        trigger.TriggerReload += list.TriggerReload;
        return page;
    });

    /// <summary>
    /// Walks from the parent up to the root and stops at the first CanvasGroup with opacity 0 or
    /// less. Objects without a group do not count against it, and neither does a partly faded one:
    /// 0.2 still passes. The starting object itself is not checked; IsShown does that separately.
    /// </summary>
    private static bool AncestorsShown(RectTransform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<CanvasGroup>() is { alpha: <= 0 }) return false;
        return true;
    }
}
