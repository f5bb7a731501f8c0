using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Shell;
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
    public const float PullHintHeight = 64;

    public static readonly Color Brand = new(1f, 0.478f, 0.102f);
    public static readonly Color HeaderBack = Color.white;
    public static readonly Color Backdrop = new(0.96f, 0.96f, 0.97f);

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
        area.AddComponent<RectMask>();

        var header = new GameObject("MainHeader", area.transform);
        var ht = header.transform;
        ht.anchorMin = new Vector2(0, CommonRollGestureHook_ScrollView.OpenTopAnchor);
        ht.anchorMax = Vector2.One;
        ht.sizeDelta = Vector2.Zero;
        header.AddComponent<Image>().color = HeaderBack;
        var indexer = header.AddComponent<CommonRollIndexer>();
        indexer.HeaderTxtRoot = Row(ht);
        indexer.LabelTemplate = LabelTemplate(24);

        var strip = new GameObject("MainStrip", area.transform);
        var st = strip.transform;
        st.anchorMin = Vector2.Zero;
        st.anchorMax = new Vector2(1, CommonRollGestureHook_ScrollView.OpenTopAnchor);
        st.sizeDelta = Vector2.Zero;
        st.pivot = new Vector2(0, 0.5f);
        var pages = strip.AddComponent<RollViewManage>();

        var surface = new GameObject("GestureSurface", area.transform);
        surface.transform.Stretch();
        surface.AddComponent<Image>().color = Color.clear;
        var hook = surface.AddComponent<CommonRollGestureHook_ScrollView>();
        var gesture = surface.AddComponent<CommonRollGesture>();

        var bar = new GameObject("SlideBar", area.transform);
        var bt = bar.transform;
        bt.anchorMin = bt.anchorMax = new Vector2(0, 1);
        bt.pivot = new Vector2(0, 0.5f);
        bt.sizeDelta = new Vector2(40, 4);
        bt.anchoredPosition = new Vector2(-100, 0);
        var barImage = bar.AddComponent<Image>();
        barImage.color = Brand;
        barImage.raycastTarget = false;

        indexer.SlideBar = bt;
        indexer.Gesture = gesture;
        pages.PageTemplate = PageTemplate(bt, gesture);
        pages.Indexer = indexer;
        pages.SlideBar = bt;
        pages.Gesture = gesture;
        pages.ModeChanged = sub => hook.SubViewMode = sub;
        hook.MainViewManage = pages;
        hook.Gesturer = gesture;
        gesture.Views = st;
        gesture.MainPages = pages;
        gesture.WheelTarget = () => hook.CurrentList()?.rect;

        var provider = area.AddComponent<RoomApi_game_DataProvider>();
        provider.Indexer = indexer;
        provider.RollTapAsync = pages;

        // Over the surface, so a tap on it retries at once.
        var notice = new GameObject("LoadNotice", area.transform);
        var nt = notice.transform;
        nt.anchorMin = nt.anchorMax = new Vector2(0.5f, 0.6f);
        nt.sizeDelta = new Vector2(440, 80);
        var noticeText = notice.AddComponent<Text>();
        noticeText.fontSize = 26;
        noticeText.color = new Color(0.5f, 0.5f, 0.55f);
        noticeText.alignment = TextAnchor.MiddleCenter;
        notice.AddComponent<Button>().onClick.AddListener(provider.Retry);
        notice.SetActive(false);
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
        text.wrap = false;
        go.AddComponent<RollTapHeaderTxt>();
        return go;
    });

    private static Template PageTemplate(RectTransform slideBar, CommonRollGesture gesture) => new("RollPage", parent =>
    {
        var page = new GameObject("RollPage", parent);
        var pt = page.transform;
        pt.anchorMin = Vector2.Zero;
        pt.anchorMax = Vector2.One;
        pt.pivot = new Vector2(0, 0.5f);
        pt.sizeDelta = Vector2.Zero;
        page.AddComponent<CanvasGroup>();

        var subViews = new GameObject(RollViewManage.SubViewsName, pt);
        var sv = subViews.transform;
        sv.anchorMin = Vector2.Zero;
        sv.anchorMax = Vector2.One;
        sv.pivot = new Vector2(0, 0.5f);
        sv.offsetMin = Vector2.Zero;
        sv.offsetMax = new Vector2(0, -SubHeaderHeight);
        var subs = subViews.AddComponent<SubRollViewManage>();
        subs.SubPageTemplate = SubPageTemplate();
        subs.SubPageTemplate.Instantiate(sv);

        var subHeader = new GameObject(RollViewManage.SubHeaderName, pt);
        var sh = subHeader.transform;
        sh.anchorMin = new Vector2(0, 1);
        sh.anchorMax = Vector2.One;
        sh.pivot = new Vector2(0.5f, 1);
        sh.sizeDelta = new Vector2(0, SubHeaderHeight);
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
        var page = new GameObject("RoomListPage", parent);
        var pt = page.transform;
        pt.anchorMin = Vector2.Zero;
        pt.anchorMax = Vector2.One;
        pt.pivot = new Vector2(0, 0.5f);
        pt.sizeDelta = Vector2.Zero;
        page.AddComponent<CanvasGroup>();
        page.AddComponent<RectMask>();
        var scroll = page.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.scrollSensitivity = 80; // a notch moves about a third of a card

        var hint = new GameObject("PullHint", pt);
        var hintRt = hint.transform;
        hintRt.anchorMin = new Vector2(0, 1);
        hintRt.anchorMax = Vector2.One;
        hintRt.pivot = new Vector2(0.5f, 1);
        hintRt.sizeDelta = new Vector2(0, PullHintHeight);
        var hintGroup = hint.AddComponent<CanvasGroup>();
        var hintText = hint.AddComponent<Text>();
        hintText.text = "下拉刷新";
        hintText.fontSize = 22;
        hintText.color = new Color(0.5f, 0.5f, 0.55f);
        hintText.alignment = TextAnchor.MiddleCenter;
        hintText.raycastTarget = false;

        var spinner = new GameObject("PullIndicator", pt);
        var sp = spinner.transform;
        sp.anchorMin = sp.anchorMax = new Vector2(0.5f, 1);
        sp.sizeDelta = new Vector2(36, 36);
        sp.anchoredPosition = new Vector2(-90, -PullHintHeight / 2);
        var spinnerImage = spinner.AddComponent<Image>();
        spinnerImage.raycastTarget = false;
        spinner.SetActive(false);

        var content = new GameObject("Content", pt);
        var ct = content.transform;
        ct.anchorMin = new Vector2(0, 1);
        ct.anchorMax = Vector2.One;
        ct.pivot = new Vector2(0.5f, 1);
        ct.sizeDelta = Vector2.Zero;
        scroll.content = ct;
        // The content's backdrop hides the pull hint until the list is pulled down past its top.
        var backdrop = content.AddComponent<Image>();
        backdrop.color = Backdrop;
        var loader = content.AddComponent<RoomsLoader>();
        loader.PoolType = ObjectsPoolContentTypeEnum.RoomItemUI;
        var combine = content.AddComponent<SmartTextureCombine>();
        combine.SubObjectCreated = false;

        var list = page.AddComponent<SmartScrollRect>();
        list.rect = scroll;
        list.Content = loader;
        list.TextureCombine = combine;
        list.IsShown = () => page.activeInHierarchy && CardVisibility.Get(page) > 0 && AncestorsShown(pt);

        var loading = page.AddComponent<LoadingUIManage>();
        loading.Ctn = ct;
        loading.Img = spinnerImage;
        var trigger = page.AddComponent<ScrolRectLoadTrigger>();
        trigger.rect = scroll;
        trigger.cg = hintGroup;
        trigger.Indicator = loading;
        trigger.TriggerReload += list.TriggerReload;
        return page;
    });

    private static bool AncestorsShown(RectTransform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<CanvasGroup>() is { alpha: <= 0 }) return false;
        return true;
    }
}
