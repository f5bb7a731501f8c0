using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Tells list scrolling from tab swiping on the home page: a drag steeper than <see cref="HorAngle"/> degrees
/// belongs to the current tab's list, which it scrolls to its end (and whose pull to refresh it ends); the tab
/// swipe leaves such a drag alone. It is a handler of its own on the gesture surface, added before the gesture so
/// the event system gives it each event first. After every drag, wheel or snap the least recently used list is
/// emptied while more than <see cref="TriggerBackToPoolMaxRoomCount"/> cards are loaded across the recent lists.
/// </summary>
public sealed class FastTabViewGestureHook_ScrollView : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly RecentRoomLists _recent = new();
    private FastTabViewGesture? _listening;

    public FastTabViewManage? MainViewManage { get; set; }
    public FastTabViewGesture? Gesturer { get; set; }
    public float HorAngle { get; set; } = 30;
    public bool selfControlMode { get; private set; } = true;
    public bool ControlModeLock { get; private set; }
    public IReadOnlyList<SmartScrollRect> loaders => _recent.Lists;
    public int totalRoomCount => _recent.Total;
    public int TriggerBackToPoolMaxRoomCount { get => _recent.Limit; set => _recent.Limit = value; }

    /// <summary>The scroll view a vertical drag goes to: the current tab's list (the home feed's scroll on tab 0).</summary>
    public ScrollRect? CurrentScroll() => MainViewManage?.ListOf(MainViewManage.CurrentPage);

    protected override void Start()
    {
        _listening = Gesturer;
        if (_listening != null) _listening.OnMovingCompleted += RememberAfterSnap;
    }

    protected override void OnDestroy()
    {
        if (_listening != null) _listening.OnMovingCompleted -= RememberAfterSnap;
    }

    private void RememberAfterSnap(int index, int offset) => Remember(MainViewManage?.SmartListOf(MainViewManage.CurrentPage));

    private bool Ours => Gesturer == null || !Gesturer.PressKeptBelow;

    public void OnPointerDown(PointerEventData eventData) => CurrentScroll()?.StopMovement();

    public void OnBeginDrag(PointerEventData eventData)
    {
        selfControlMode = true;
        ControlModeLock = false;
        if (Ours) CurrentScroll()?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Ours) return;
        if (!ControlModeLock)
        {
            ControlModeLock = true;
            if (CommonRollGestureHook_ScrollView.IsVertical(eventData.position - eventData.pressPosition, HorAngle))
            {
                eventData.Use();
                CurrentScroll()?.OnDrag(eventData);
            }
            else
            {
                selfControlMode = false;
                CurrentScroll()?.OnEndDrag(eventData); // the list saw the drag begin: it ends here, unmoved
            }
            return;
        }
        if (!selfControlMode) return;
        CurrentScroll()?.OnDrag(eventData);
        eventData.Use();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Ours && selfControlMode && ControlModeLock)
        {
            var scroll = CurrentScroll();
            scroll?.OnEndDrag(eventData);
            // The pull to refresh sits beside the scroll view (the home feed) or on the list's page.
            var page = MainViewManage?.CurrentPage;
            (scroll?.GetComponent<ScrolRectLoadTrigger>() ?? MainViewManage?.SmartListOf(page)?.GetComponent<ScrolRectLoadTrigger>())?.EndDrag();
            eventData.Use();
        }
        selfControlMode = true;
        ControlModeLock = false;
        Remember(MainViewManage?.SmartListOf(MainViewManage.CurrentPage));
    }

    /// <summary>Counts <paramref name="list"/> as used now (the card limit across the recent lists, <see cref="RecentRoomLists"/>).</summary>
    public void Remember(SmartScrollRect? list) => _recent.Remember(list);

    /// <summary>Forgets every list (the tabs were rebuilt).</summary>
    public void Forget() => _recent.Forget();
}
