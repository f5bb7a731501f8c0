using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Moves the slide strip one picture to the left every <see cref="Interval"/> seconds (back to the first after the
/// last), and the wheel over the strip steps it at once; the dots follow. A drag on the strip moves the pictures
/// with the pointer and lets go on the next or the previous one once it went a fifth of a picture that way; the
/// strip keeps such a drag (<see cref="IKeepsPress"/>), so it never swipes the home page's tabs as well.
/// </summary>
public sealed class SlideStripPager : Component, IScrollHandler, IKeepsPress, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float Interval = 4, MoveSeconds = 0.4f, TurnShare = 0.2f;

    public RectTransform? Strip { get; set; }
    public RollImageIndexManage? Dots { get; set; }
    public float PageWidth { get; set; } = HomePageBuilder.ColumnWidth;
    public int Pages { get; set; } = 5;

    public int Current { get; private set; }
    private float _next = Interval;

    /// <summary>Units the pointer moved the strip in the drag under way; null when none is.</summary>
    private float? _dragged;

    public bool Dragging => _dragged != null;

    protected override void Update()
    {
        if (_dragged != null) return; // the pictures wait while the user holds them
        _next -= Time.deltaTime;
        if (_next > 0)
        {
            FrameWake.Within(_next); // an idle window wakes for the move, not a sleep later
            return;
        }
        Step(1);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Strip == null || Pages <= 0) return;
        DOTween.Kill(Strip);
        _dragged = 0;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_dragged is not { } moved || Strip == null) return;
        moved += RollGeometry.ScreenToWorld(this, eventData.delta).X;
        // No further than a third of a picture past either end.
        moved = Math.Clamp(moved, -(Pages - 1 - Current + 1 / 3f) * PageWidth, (Current + 1 / 3f) * PageWidth);
        _dragged = moved;
        Strip.anchoredPosition = new Vector2(-Current * PageWidth + moved, Strip.anchoredPosition.Y);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_dragged is not { } moved) return;
        _dragged = null;
        int by = moved <= -TurnShare * PageWidth ? 1 : moved >= TurnShare * PageWidth ? -1 : 0;
        // Past an end the strip goes back to the end picture rather than round to the other end.
        if (Current + by < 0 || Current + by >= Pages) by = 0;
        Step(by);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (eventData.scrollDelta.Y == 0) return;
        Step(eventData.scrollDelta.Y < 0 ? 1 : -1);
        eventData.Use();
    }

    public void Step(int by)
    {
        _next = Interval;
        if (Strip == null || Pages <= 0) return;
        int to = ((Current + by) % Pages + Pages) % Pages;
        Dots?.OnMovingCompleted(Current, to - Current);
        Current = to;
        DOTween.Kill(Strip);
        Strip.DOAnchorPosX(-to * PageWidth, MoveSeconds).SetEase(Ease.OutSine).SetTarget(Strip);
    }
}
