using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The home page's <see cref="PagerListHook"/>: a steep drag belongs to the current tab's list, which it scrolls to
/// its end (and whose pull to refresh it ends); the tab swipe leaves such a drag alone. It is a handler of its own on
/// the gesture surface, added before the gesture so the event system gives it each event first; a press the gesture
/// found kept below (<see cref="IKeepsPress"/>, a focused text field) is neither's.
/// </summary>
public sealed class FastTabViewGestureHook_ScrollView : PagerListHook, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public FastTabViewManage? MainViewManage { get; set; }
    public FastTabViewGesture? Gesturer { get; set; }

    /// <summary>The scroll view a vertical drag goes to: the current tab's list (the home feed's scroll on tab 0).</summary>
    public ScrollRect? CurrentScroll() => MainViewManage?.ListOf(MainViewManage.CurrentPage);

    protected override PagerGesture? Pager => Gesturer;
    protected override ScrollRect? ListScroll => CurrentScroll();
    protected override SmartScrollRect? UsedList => MainViewManage?.SmartListOf(MainViewManage.CurrentPage);

    private bool Ours => Gesturer == null || !Gesturer.PressKeptBelow;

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
            if (DecideOnFirstMove(eventData)) CurrentScroll()?.OnDrag(eventData);
            else CurrentScroll()?.OnEndDrag(eventData); // the list saw the drag begin: it ends here, unmoved
            return;
        }
        if (!selfControlMode) return;
        CurrentScroll()?.OnDrag(eventData);
        eventData.Use();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Ours && ListsDrag)
        {
            var scroll = CurrentScroll();
            scroll?.OnEndDrag(eventData);
            // The pull to refresh sits beside the scroll view (the home feed) or on the list's page.
            var page = MainViewManage?.CurrentPage;
            (scroll?.GetComponent<ScrolRectLoadTrigger>() ?? MainViewManage?.SmartListOf(page)?.GetComponent<ScrolRectLoadTrigger>())?.EndDrag();
            eventData.Use();
        }
        EndOfDrag();
    }
}
