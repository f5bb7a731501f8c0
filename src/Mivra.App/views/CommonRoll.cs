/*
 * Pages sit side by side on a shared parent, and dragging any page shifts that parent by the
 * pointer's world movement. On release, RollGeometry picks a page offset from the strip's position
 * and the time held, and a tween carries the strip to that page's rest position. Listeners follow
 * through events: press, movement, snap start, snap end and tap. The static snap flag blocks drags
 * on every instance while it is set.
 */
using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The one-strip roll of a carousel: each page carries one, the strip is the page's parent and the page index its
/// sibling position. A drag moves the parent; the release snaps like the page swipe; a tap ends any snap state and
/// reports the page.
/// </summary>
public sealed class CommonRoll : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public static bool InTweening { get; private set; }

    public Vector2 mousePosi { get; private set; }
    public float downTime { get; private set; }
    public int moveIndexOffset { get; private set; }

    public event Action? OnPointerDownCallBack;
    public event Action<int, float>? OnMoving;
    public event Action<int, int>? OnTriggerAutoMoving;
    public event Action<int, int>? OnMovingCompleted;
    public event Action? OnClick;

    private int Index => transform.GetSiblingIndex();
    private RectTransform? Strip => transform.parent;
    /// <summary>
    /// Width of the strip's parent, or the page's own width when there is no such parent.
    /// </summary>
    private float W => Strip?.parent?.rect.width ?? transform.rect.width;

    /// <summary>
    /// Placed once from the sibling index: at width 540, index 2 sits at x = 1080. Later reordering
    /// does not move it.
    /// </summary>
    protected override void Start() => transform.anchoredPosition = new Vector2(Index * W, 0);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (InTweening || Input.touchCount > 1) return;
        mousePosi = RollGeometry.ScreenToWorld(this, eventData.position);
        downTime = Time.realtimeSinceStartup;
        OnPointerDownCallBack?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.used || Strip == null || InTweening) return;
        var world = RollGeometry.ScreenToWorld(this, eventData.position);
        var p = Strip.anchoredPosition;
        Strip.anchoredPosition = new Vector2(p.X + world.X - mousePosi.X, p.Y);
        // Storing the latest point makes each event add only its own step: 100 to 130, then 150,
        // moves the strip 30, then 20.
        mousePosi = world;
        OnMoving?.Invoke(Index, RollGeometry.MovingOffset(Strip.anchoredPosition.X, Index, W));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (InTweening || Input.touchCount > 1 || Strip == null) return;
        int i = Index, count = Strip.childCount;
        int offset = RollGeometry.SnapOffset(Strip.anchoredPosition.X, i, W, count, Time.realtimeSinceStartup - downTime);
        InTweening = true;
        moveIndexOffset = offset;
        Strip.DOAnchorPosX(RollGeometry.Rest(i + offset, W), CommonRollGesture.SnapSeconds).SetEase(Ease.OutSine).OnComplete(() =>
        {
            InTweening = false;
            OnMovingCompleted?.Invoke(i, offset);
        });
        // Reports the starting page and the offset, so (2, 1) means heading for page 3.
        OnTriggerAutoMoving?.Invoke(i, offset);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.dragging) return;
        moveIndexOffset = 0;
        InTweening = false;
        OnMovingCompleted?.Invoke(Index, 0);
        OnClick?.Invoke();
    }

    /// <summary>
    /// The static flag outlives this component; left set, it would keep blocking drags on other
    /// pages.
    /// </summary>
    protected override void OnDestroy() => InTweening = false;
}
