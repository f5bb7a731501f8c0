using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// A page swipe over a strip of pages (<see cref="Views"/>, page i resting at x = −i × the page width): a drag moves
/// the strip with the pointer and, on release, it snaps to the next page when the drag was far (more than 0.4 page
/// widths) or quick (under 0.2 s), else back; the arrow keys and <see cref="Jump"/> roll pages as a quick drag
/// would; a tap goes on to the element under the surface the pager lies on. The home page's tabs
/// (<see cref="FastTabViewGesture"/>) and the browsing pages' roll (<see cref="CommonRollGesture"/>) are its two
/// kinds: they differ in who sees a drag first, in what the wheel does and in which page a drag is counted from.
/// </summary>
public abstract class PagerGesture : Component, IPointerClickHandler, IRollGestureEvents
{
    public const float SnapSeconds = 0.2f;

    private readonly List<RaycastResult> _hits = new();
    private Tween? _snap;

    /// <summary>The strip of pages.</summary>
    public RectTransform? Views { get; set; }

    public Vector2 ViewsPosAtBeginDrag { get; protected set; }
    public Vector2 mousePosi { get; protected set; }
    public float downTime { get; private set; }
    public int moveIndexOffset { get; private set; }

    public event Action? OnPointerDownCallBack;
    public event Action<int, float>? OnMoving;
    public event Action<int, int>? OnTriggerAutoMoving;
    public event Action<int, int>? OnMovingCompleted;
    public event Action? OnClick;

    /// <summary>Whether a snap of this kind of pager runs: one flag per kind, shared by its instances.</summary>
    protected abstract bool Snapping { get; set; }

    /// <summary>The pages' manager: makes a page when it is first rolled to and hides the others after a snap.</summary>
    protected abstract IRollPages? Pages { get; }

    /// <summary>How many pages the strip's position is counted against (the page index stays below it).</summary>
    protected abstract int IndexedPages { get; }

    /// <summary>True when there is no page to roll to.</summary>
    protected virtual bool Empty => AllPages == 0;

    /// <summary>True while the arrow keys are this pager's (its strip shows and nothing covers it).</summary>
    protected virtual bool KeysAreOurs => true;

    /// <summary>The page width: the width of the strip's parent.</summary>
    protected float PageWidth => Views?.parent?.rect.width ?? 0;

    protected float X => Views?.anchoredPosition.X ?? 0;

    /// <summary>Pages there are or will be (pages are made when first rolled to).</summary>
    public int AllPages => Math.Max(Views?.childCount ?? 0, Pages?.Count ?? 0);

    /// <summary>The page the strip rests on (or is nearest to).</summary>
    public int CurrentIndex => RollGeometry.PageIndex(X, PageWidth, IndexedPages);

    /// <summary>The page the strip rested on when the drag began.</summary>
    protected int IndexAtBegin => RollGeometry.PageIndex(ViewsPosAtBeginDrag.X, PageWidth, IndexedPages);

    protected override void OnDestroy() => Snapping = false;

    /// <summary>A drag the pager takes begins here: where and when, for the snap's "quick".</summary>
    protected void BeginPaging(PointerEventData eventData)
    {
        mousePosi = RollGeometry.ScreenToWorld(this, eventData.position);
        downTime = Time.realtimeSinceStartup;
        OnPointerDownCallBack?.Invoke();
    }

    /// <summary>
    /// Moves the strip <paramref name="dx"/> layout units sideways, tells the listeners how far it is off page
    /// <paramref name="index"/>, and makes the page it moves toward.
    /// </summary>
    protected void MoveStrip(float dx, Func<int> index)
    {
        if (Views == null) return;
        var pos = Views.anchoredPosition;
        Views.anchoredPosition = new Vector2(pos.X + dx, pos.Y);
        int i = index();
        float f = RollGeometry.Truncate4(RollGeometry.MovingOffset(X, i, PageWidth));
        OnMoving?.Invoke(i, f);
        if (f > 0) Pages?.Active(i - 1);
        else if (f < 0) Pages?.Active(i + 1);
    }

    /// <summary>The end of a drag counted from page <paramref name="index"/>: snaps to the next page or back.</summary>
    protected void Release(int index)
    {
        int offset = RollGeometry.SnapOffset(X, index, PageWidth, IndexedPages, Time.realtimeSinceStartup - downTime);
        SnapTo(index, offset);
    }

    /// <summary>Tweens the strip from page <paramref name="i"/> to page i + <paramref name="offset"/> and tells the listeners.</summary>
    public void SnapTo(int i, int offset)
    {
        if (Views == null) return;
        Snapping = true;
        moveIndexOffset = offset;
        _snap?.Kill();
        var pages = Pages; // the pages it started on are told, though the pager may change pages meanwhile
        int target = i + offset;
        _snap = Views.DOAnchorPosX(RollGeometry.Rest(target, PageWidth), SnapSeconds).SetEase(Ease.OutSine).OnComplete(() =>
        {
            Snapping = false;
            _snap = null;
            OnMovingCompleted?.Invoke(i, offset);
            pages?.DeActive(target);
        });
        OnTriggerAutoMoving?.Invoke(i, offset);
    }

    /// <summary>Rolls one page left or right (the arrow keys, the wheel), as a quick drag would.</summary>
    public void Step(int direction) => Jump(CurrentIndex + direction);

    /// <summary>Rolls straight to page <paramref name="target"/> (a tapped header label).</summary>
    public void Jump(int target)
    {
        if (Snapping || Views == null || Empty) return;
        int i = CurrentIndex;
        target = Math.Clamp(target, 0, AllPages - 1);
        if (target == i) return;
        Pages?.Active(target);
        SnapTo(i, target - i);
    }

    /// <summary>Stops a running snap where it is (the pages are being rebuilt).</summary>
    public void StopSnap()
    {
        _snap?.Kill();
        _snap = null;
        Snapping = false;
    }

    /// <summary>Removes every listener of the moving and snap-start events.</summary>
    public void ClearMovingListeners()
    {
        OnMoving = null;
        OnTriggerAutoMoving = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.dragging) return;
        OnClick?.Invoke();
        var below = Below(eventData.position);
        if (below != null) ExecuteEvents.ExecuteHierarchy(below, eventData, ExecuteEvents.pointerClickHandler);
    }

    /// <summary>The element directly under this surface at a screen point, or none.</summary>
    protected GameObject? Below(Vector2 screen)
    {
        var es = EventSystem.current;
        if (es == null) return null;
        es.RaycastAll(screen, _hits);
        int self = _hits.FindIndex(h => h.gameObject == gameObject);
        var below = self >= 0 && self + 1 < _hits.Count ? _hits[self + 1].gameObject : null;
        _hits.Clear();
        return below;
    }

    protected override void Update()
    {
        if (!KeysAreOurs) return;
        // A text field being edited keeps its arrow keys (a field left focused on a hidden screen does not count).
        if (Input.fieldHasKeyboard) return;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Step(-1);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Step(1);
    }
}
