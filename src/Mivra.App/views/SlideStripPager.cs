using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Moves the slide strip one picture to the left every <see cref="Interval"/> seconds (back to the first after the
/// last), and the wheel over the strip steps it at once; the dots follow.
/// </summary>
public sealed class SlideStripPager : Component, IScrollHandler
{
    public const float Interval = 4, MoveSeconds = 0.4f;

    public RectTransform? Strip { get; set; }
    public RollImageIndexManage? Dots { get; set; }
    public float PageWidth { get; set; } = HomePageBuilder.ColumnWidth;
    public int Pages { get; set; } = 5;

    public int Current { get; private set; }
    private float _next = Interval;

    protected override void Update()
    {
        _next -= Time.deltaTime;
        if (_next > 0) return;
        Step(1);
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
