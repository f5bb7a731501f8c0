using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The browsing pages' <see cref="PagerListHook"/>: a steep drag belongs to the current list, which it scrolls;
/// outside sub mode (or at the list's top) it first collapses the main header row and grows
/// the main view toward the top, and a drag that grew it enters sub mode (the gesture then rolls sub-pages), one
/// that shrank it at the list's top leaves sub mode. The roll gesture hands it each drag event first (it is one of
/// the gesture's hooks); the wheel counts the current list as used, as a drag does.
/// </summary>
public sealed class CommonRollGestureHook_ScrollView : PagerListHook, IGestureHook
{
    public const float CollapseFactor = 0.9f;
    public const float OpenTopAnchor = 0.95f;

    private Vector2 _lastPointer;

    public RollViewManage? MainViewManage { get; set; }
    public CommonRollGesture? Gesturer { get; set; }
    public bool SubViewMode { get; set; }
    public float mainViewRTAnchorMaxY { get; private set; }
    public RectTransform? mainIndexerRT { get; private set; }
    public RectTransform? mainViewRT { get; private set; }

    /// <summary>The list the current drag goes to.</summary>
    public SmartScrollRect? CurrentList()
    {
        if (Gesturer == null || MainViewManage == null) return null;
        RectTransform? page;
        if (SubViewMode) page = Gesturer.GetCurrentView;
        else
        {
            var main = MainViewManage.CurrentPage;
            var sub = main?.Find(RollViewManage.SubViewsName);
            if (sub == null || sub.childCount == 0) return main?.gameObject.GetComponentInChildren<SmartScrollRect>();
            page = sub.GetChild(RollGeometry.PageIndex(sub.anchoredPosition.X, sub.parent?.rect.width ?? 0, sub.childCount));
        }
        return page?.gameObject.GetComponentInChildren<SmartScrollRect>();
    }

    private ScrollRect? CurrentScroll => CurrentList()?.rect;

    protected override PagerGesture? Pager => Gesturer;
    protected override ScrollRect? ListScroll => CurrentScroll;
    protected override SmartScrollRect? UsedList => CurrentList();

    private CommonRollGesture? _wheelOf;

    // On the desktop a list is also used through the wheel and the arrow keys: those count like the end of a
    // drag, so lists visited without a drag are emptied by the same limit.
    protected override void Start()
    {
        base.Start();
        _wheelOf = Gesturer;
        if (_wheelOf != null) _wheelOf.OnWheel += RememberCurrent;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_wheelOf != null) _wheelOf.OnWheel -= RememberCurrent;
    }

    private void RememberCurrent() => Remember(CurrentList());

    public void OnBeginDrag(PointerEventData eventData)
    {
        CurrentScroll?.OnBeginDrag(eventData);
        if (MainViewManage == null) return;
        var indexer = MainViewManage.Indexer;
        if (indexer != null) indexer.gameObject.SetActive(true);
        mainIndexerRT = indexer?.transform;
        mainViewRT = MainViewManage.transform;
        mainViewRTAnchorMaxY = mainViewRT.anchorMax.Y;
        _lastPointer = eventData.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        float delta = eventData.position.Y - _lastPointer.Y;
        _lastPointer = eventData.position;
        if (!ControlModeLock)
        {
            if (DecideOnFirstMove(eventData)) CurrentScroll?.OnDrag(eventData);
            return;
        }
        if (!selfControlMode) return;
        var list = CurrentScroll;
        if (!SubViewMode || AtTop(list)) Collapse(delta, eventData);
        else list?.OnDrag(eventData);
        eventData.Use();
    }

    /// <summary>At its top (normalized position 1, allowing for rounding in the layout arithmetic).</summary>
    public static bool AtTop(ScrollRect? list) => list != null && list.verticalNormalizedPosition >= 0.999f;

    /// <summary>Moves the header row up by 0.9 δ (within its height) and the main view's top anchor with it (0.95 to 1).</summary>
    private void Collapse(float deltaPixels, PointerEventData eventData)
    {
        if (mainIndexerRT == null || mainViewRT == null || MainViewManage == null) return;
        float scale = MainViewManage.Scale;
        float delta = deltaPixels / scale; // layout units
        var row = mainIndexerRT;
        float rowHeight = row.rect.height;
        float y = row.anchoredPosition.Y;
        float newY = Math.Clamp(y + CollapseFactor * delta, 0, rowHeight);
        var bar = MainViewManage.SlideBar;
        if (bar != null) bar.position += new Vector2(0, newY - y);
        row.anchoredPosition = new Vector2(0, newY);

        float height = MainViewManage.AreaHeight;
        float anchor = Math.Clamp(mainViewRT.anchorMax.Y + CollapseFactor * delta / Math.Max(1, height), OpenTopAnchor, 1);
        mainViewRT.anchorMax = new Vector2(1, anchor);
        var list = CurrentScroll;
        if (anchor > OpenTopAnchor && anchor < 1) list?.OnBeginDrag(eventData); // the list stays still while the header moves
        else list?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (ListsDrag)
        {
            var list = CurrentList();
            list?.rect?.OnEndDrag(eventData);
            list?.GetComponent<ScrolRectLoadTrigger>()?.EndDrag();
            eventData.Use();
            if (mainViewRT != null && MainViewManage != null && Gesturer != null)
            {
                float g = mainViewRT.anchorMax.Y - mainViewRTAnchorMaxY;
                if (g > 0 && !SubViewMode)
                {
                    MainViewManage.EnterSubIndexMode();
                    SubViewMode = Gesturer.SubviewMode = true;
                }
                else if (g < 0 && SubViewMode && (list?.rect == null || AtTop(list.rect)))
                {
                    MainViewManage.ExistSubIndexMode();
                    SubViewMode = Gesturer.SubviewMode = false;
                }
            }
        }
        EndOfDrag();
    }
}
