/*
 * Creates, reveals and hides the category pages and decides which strip the shared gesture drags.
 * SetData starts it off by wiring the gesture and the header taps and making page 0; later Active
 * makes or reveals a page and DeActive hides all but the given one. EnterSubIndexMode and
 * ExistSubIndexMode hand the gesture to the current page's sub-pages and back, sliding the main
 * header away or in and moving the listeners along. These paths share subRollViewManage, which has
 * to name the sub-page strip of the page in front.
 */
using System.Numerics;
using Cate1 = Mivra.App.Views.RoomApi_game_DataProvider.GetCate1List_ReturnData.Cate1Item;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The strip of main pages, one per first-level category, created the first time a drag brings them into view and
/// never destroyed (hidden pages have opacity 0). Each page holds its sub header row and its strip of sub-pages;
/// sub-page 0 lists the whole first-level category. Switches the gesture between main pages and sub-pages.
/// </summary>
public sealed class RollViewManage : Component, IRollPages
{
    public const string SubViewsName = "SubViews";
    public const string SubHeaderName = "SubHeader";
    public const string TopLabel = "Top";
    public const float ModeSeconds = 0.2f;

    /// <summary>
    /// Indexed by category. An entry can be null while its page has not been made, so loops over
    /// the list check for that.
    /// </summary>
    private readonly List<RectTransform> _pages = new();
    /// <summary>
    /// Width the pages were last laid out for; -1 matches no real width.
    /// </summary>
    private float _laidOutWidth = -1;

    /// <summary>Builds one main page: an object with a "SubViews" strip (holding <see cref="SubRollViewManage"/> and a first sub-page) and a "SubHeader" row (<see cref="CommonRollSubIndexer"/>).</summary>
    public Template? PageTemplate { get; set; }
    public CommonRollIndexer? Indexer { get; set; }
    public RectTransform? SlideBar { get; set; }
    public CommonRollGesture? Gesture { get; set; }
    /// <summary>
    /// Sub-page strip that label taps and the gesture act on. Set when a page is made, when
    /// DeActive picks a page and on entering sub mode.
    /// </summary>
    public SubRollViewManage? subRollViewManage { get; private set; }
    public bool SubIndexMode { get; private set; }
    public RoomApi_game_DataProvider.GetCate1List_ReturnData? data { get; private set; }

    /// <summary>
    /// Empty until SetData has run or when the answer holds no list, so callers need no null
    /// checks.
    /// </summary>
    private IReadOnlyList<Cate1> Hubs => data?.data?.cate1_list ?? [];

    public IReadOnlyList<RectTransform> Pages => _pages;

    /// <summary>One page per first-level category.</summary>
    public int Count => Hubs.Count;

    /// <summary>The page width: the width of this strip's parent (the browsing area).</summary>
    public float W => transform.parent?.rect.width ?? 0;

    /// <summary>The browsing area's height (layout units): the header collapse's screen height.</summary>
    public float AreaHeight => transform.parent?.rect.height ?? 0;

    /// <summary>Window pixels per layout unit.</summary>
    public float Scale => GetComponentInParent<Canvas>()?.scaleFactor is > 0 and var s ? s : 1f;

    /// <summary>The main page the strip rests on.</summary>
    public RectTransform? CurrentPage
    {
        get
        {
            // Before the first page there is nothing to rest on; EnterSubIndexMode then leaves the
            // gesture on the main strip.
            if (transform.childCount == 0) return null;
            return transform.GetChild(RollGeometry.PageIndex(transform.anchoredPosition.X, W, transform.childCount));
        }
    }

    /// <summary>
    /// Passes a count of at least 1, so an index can be asked for even before any page exists.
    /// </summary>
    public int CurrentIndex => RollGeometry.PageIndex(transform.anchoredPosition.X, W, Math.Max(1, transform.childCount));

    /// <summary>
    /// Meant to run once, which the provider's Loaded flag ensures: another call would subscribe
    /// TapMainLabel again and make a further page 0.
    /// </summary>
    public void SetData(RoomApi_game_DataProvider.GetCate1List_ReturnData tree)
    {
        data = tree;
        if (Gesture != null)
        {
            Gesture.Views = transform;
            Gesture.MainPages = this;
            // A function rather than a value, so the gesture gets the strip that is current when
            // it asks.
            Gesture.SubPages = () => subRollViewManage;
        }
        if (Indexer != null) Indexer.LabelTapped += TapMainLabel;
        if (Hubs.Count > 0) AddRollView(0, Hubs[0]);
    }

    /// <summary>
    /// Makes the page for one category, places it and starts loading its first list. With a width
    /// of 540, index 2 lands at x = 1080. Without a template nothing is made.
    /// </summary>
    public void AddRollView(int index, Cate1 hub)
    {
        if (PageTemplate == null) return;
        var page = PageTemplate.Instantiate(transform).transform;
        CardVisibility.Set(page.gameObject, 1);
        page.SetSiblingIndex(index);
        page.anchoredPosition = new Vector2(index * W, 0);
        while (_pages.Count <= index) _pages.Add(null!);
        _pages[index] = page;

        var sub = page.Find(SubHeaderName)?.gameObject.GetComponent<CommonRollSubIndexer>();
        var subViews = page.Find(SubViewsName)?.gameObject.GetComponent<SubRollViewManage>();
        var cate2 = hub.cate2_list ?? [];
        if (sub != null)
        {
            // "Top" takes label 0, so second-level category k sits under label k + 1, in step with
            // sub-page 0 listing the whole category.
            sub.AddHeaderTxt(TopLabel, true);
            foreach (var c in cate2) sub.AddHeaderTxt(c.cate2_name, false);
            sub.SlideBar = SlideBar;
            sub.Gesture = Gesture;
            sub.LabelTapped += TapSubLabel;
        }
        if (subViews != null)
        {
            subViews.SetData(cate2);
            subViews.Indexer = sub;
            // The newest page becomes the current one. When Active makes several in a row, the
            // requested page comes last and so wins.
            subRollViewManage = subViews;
            var first = subViews.SubPage(0);
            if (first != null)
            {
                // The loader must know its category before the first window is requested.
                first.Loader.CateIdType = CateIdTypeEnum.Mix;
                first.Loader.CateId = hub.cate1_id;
                first.List.LoadFirstWindow();
            }
        }
    }

    /// <summary>
    /// Makes sure page i exists and is visible. With only page 0 made, Active(3) makes 1, 2 and 3,
    /// each loading its first list. Negative indexes, and those past both the categories and the
    /// pages, do nothing.
    /// </summary>
    public void Active(int i)
    {
        if (i < 0) return;
        if (i < Hubs.Count && (i >= _pages.Count || _pages[i] == null))
        {
            // Pages are made in order, so each sits at its own child position.
            for (int k = 0; k <= i; k++)
                if (k >= _pages.Count || _pages[k] == null) AddRollView(k, Hubs[k]);
            return;
        }
        if (i >= _pages.Count) return;
        var page = _pages[i];
        if (CardVisibility.Get(page.gameObject) == 0)
        {
            CardVisibility.Set(page.gameObject, 1);
            var subViews = SubOf(page);
            var list = subViews?.SubPage(subViews.CrtIndex);
            // A revealed page loads only if its current sub-page holds no cards; otherwise the
            // cards it has are kept.
            if (list != null && list.Loader.Count == 0) list.List.LoadFirstWindow();
        }
    }

    /// <summary>
    /// Page i is the one that stays: it gets opacity 1 and the others 0. An index outside the list
    /// hides them all and leaves subRollViewManage as it was.
    /// </summary>
    public void DeActive(int i)
    {
        for (int k = 0; k < _pages.Count; k++)
            if (_pages[k] != null) CardVisibility.Set(_pages[k].gameObject, k == i ? 1 : 0);
        if (i >= 0 && i < _pages.Count && _pages[i] != null) subRollViewManage = SubOf(_pages[i]);
    }

    private static SubRollViewManage? SubOf(RectTransform page) =>
        page.Find(SubViewsName)?.gameObject.GetComponent<SubRollViewManage>();

    private static CommonRollSubIndexer? SubIndexerOf(RectTransform page) =>
        page.Find(SubHeaderName)?.gameObject.GetComponent<CommonRollSubIndexer>();

    /// <summary>
    /// Gives the strip the full height, slides the main header up by its own height and points the
    /// gesture at the current page's sub-pages. Main header listeners go before the sub header's
    /// are set up, so the two rows do not both follow one drag. Does nothing if already in this
    /// mode.
    /// </summary>
    public void EnterSubIndexMode()
    {
        if (SubIndexMode) return;
        SubIndexMode = true;
        transform.DOAnchorMax(new Vector2(1, 1), ModeSeconds);
        Indexer?.RemoveCommonRollListeners();
        if (Indexer != null)
        {
            var row = Indexer.transform;
            // The mode may change back within the 0.2 s slide, so the header is switched off only
            // if sub mode still holds at the end.
            row.DOAnchorPosY(row.rect.height, ModeSeconds).OnComplete(() => { if (SubIndexMode) row.gameObject.SetActive(false); });
        }
        var page = CurrentPage;
        if (Gesture != null && page != null)
        {
            subRollViewManage = SubOf(page);
            Gesture.Views = page.Find(SubViewsName);
            Gesture.SubviewMode = true;
        }
        if (page != null) SubIndexerOf(page)?.SetupCommonRollListeners();
    }

    /// <summary>
    /// Undoes EnterSubIndexMode; does nothing outside sub mode.
    /// </summary>
    public void ExistSubIndexMode()
    {
        if (!SubIndexMode) return;
        SubIndexMode = false;
        if (Gesture != null)
        {
            Gesture.ClearMovingListeners();
            // The listeners were cleared on the gesture's side, so the sub header rows are told as
            // well; otherwise they could still count themselves as subscribed.
            foreach (var p in _pages) if (p != null) SubIndexerOf(p)?.ForgetSubscription();
        }
        transform.DOAnchorMax(new Vector2(1, CommonRollGestureHook_ScrollView.OpenTopAnchor), ModeSeconds);
        if (Indexer != null)
        {
            var indexer = Indexer;
            indexer.ForgetSubscription();
            // Must come before the slide, since entering sub mode may have switched the header
            // off.
            indexer.gameObject.SetActive(true);
            // The main header listens again only once it is back in place, and not if sub mode was
            // entered again meanwhile.
            indexer.transform.DOAnchorPosY(0, ModeSeconds).OnComplete(() => { if (!SubIndexMode) indexer.SetupCommonRollListeners(); });
        }
        if (Gesture != null)
        {
            Gesture.Views = transform;
            Gesture.SubviewMode = false;
        }
    }

    /// <summary>The hook's mode follows the manager's (a label tap changes the mode without a drag).</summary>
    public Action<bool>? ModeChanged { get; set; }

    /// <summary>
    /// Leaves sub mode first, so that the jump moves the main strip and not the sub-pages.
    /// </summary>
    private void TapMainLabel(int index)
    {
        if (Gesture == null) return;
        if (SubIndexMode) { ExistSubIndexMode(); ModeChanged?.Invoke(false); }
        Gesture.Jump(index);
    }

    /// <summary>
    /// The reverse order of modes: enters sub mode so the gesture drags the sub-pages, has the
    /// strip ensure the target page, then jumps to it.
    /// </summary>
    private void TapSubLabel(int index)
    {
        if (Gesture == null || subRollViewManage == null) return;
        if (!SubIndexMode) { EnterSubIndexMode(); ModeChanged?.Invoke(true); }
        subRollViewManage.Ensure(index);
        Gesture.Jump(index);
    }

    /// <summary>
    /// Pages are placed at multiples of the width they were made with, so a resized area needs them
    /// laid out again; the returned width is kept for the next frame's comparison.
    /// </summary>
    protected override void LateUpdate() => _laidOutWidth = RollGeometry.Relayout(transform, _laidOutWidth, W);
}
