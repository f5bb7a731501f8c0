using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Tells list scrolling from page swiping: a drag steeper than <see cref="HorAngle"/> degrees belongs to the current
/// list, which it scrolls; outside sub mode (or at the list's top) it first collapses the main header row and grows
/// the main view toward the top, and a drag that grew it enters sub mode (the gesture then rolls sub-pages), one
/// that shrank it at the list's top leaves sub mode. After every drag the least recently dragged list is emptied
/// while more than <see cref="TriggerBackToPoolMaxRoomCount"/> cards are loaded across the recent lists.
/// </summary>
public sealed class CommonRollGestureHook_ScrollView : Component, IGestureHook, IPointerDownHandler
{
    public const float CollapseFactor = 0.9f;
    public const float OpenTopAnchor = 0.95f;

    private readonly RecentRoomLists _recent = new();
    private Vector2 _lastPointer;

    public RollViewManage? MainViewManage { get; set; }
    public CommonRollGesture? Gesturer { get; set; }
    public bool SubViewMode { get; set; }
    public float HorAngle { get; set; } = 30;
    public bool selfControlMode { get; private set; } = true;
    public bool ControlModeLock { get; private set; }
    public float mainViewRTAnchorMaxY { get; private set; }
    public RectTransform? mainIndexerRT { get; private set; }
    public RectTransform? mainViewRT { get; private set; }
    public IReadOnlyList<SmartScrollRect> loaders => _recent.Lists;
    public int totalRoomCount => _recent.Total;
    public int TriggerBackToPoolMaxRoomCount { get => _recent.Limit; set => _recent.Limit = value; }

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

    private CommonRollGesture? _listening;

    // On the desktop a list is also used through the wheel and the arrow keys: those count like the end of a
    // drag, so lists visited without a drag are emptied by the same limit.
    protected override void Start()
    {
        _listening = Gesturer;
        if (_listening == null) return;
        _listening.OnWheel += RememberCurrent;
        _listening.OnMovingCompleted += RememberAfterSnap;
    }

    protected override void OnDestroy()
    {
        if (_listening == null) return;
        _listening.OnWheel -= RememberCurrent;
        _listening.OnMovingCompleted -= RememberAfterSnap;
    }

    private void RememberCurrent() => Remember(CurrentList());

    private void RememberAfterSnap(int index, int offset) => Remember(CurrentList());

    public void OnPointerDown(PointerEventData eventData) => CurrentScroll?.StopMovement();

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
            var v = eventData.position - eventData.pressPosition;
            if (IsVertical(v, HorAngle))
            {
                eventData.Use();
                CurrentScroll?.OnDrag(eventData);
            }
            else selfControlMode = false;
            ControlModeLock = true;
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

    /// <summary>Steeper than <paramref name="horAngle"/> degrees from the horizontal (a &gt; HorAngle and HorAngle &lt; |180 − a|).</summary>
    public static bool IsVertical(Vector2 v, float horAngle)
    {
        float a = MathF.Atan2(MathF.Abs(v.Y), MathF.Abs(v.X)) * 180f / MathF.PI;
        return a > horAngle && horAngle < MathF.Abs(180 - a);
    }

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
        if (selfControlMode && ControlModeLock)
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
        selfControlMode = true;
        ControlModeLock = false;
        Remember(CurrentList());
    }

    /// <summary>Counts <paramref name="list"/> as used now (the card limit across the recent lists, <see cref="RecentRoomLists"/>).</summary>
    public void Remember(SmartScrollRect? list) => _recent.Remember(list);
}
