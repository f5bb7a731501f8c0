using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The page swipe over the browsing pages: a horizontal drag moves the strip <see cref="Views"/> with the pointer
/// and, on release, snaps to the next page when the drag was far (more than 0.4 page widths) or quick (under
/// 0.2 s), else back. Sits on a surface above the pages; its hooks see every drag first (the list hook takes
/// vertical drags), a tap goes on to the element under the surface, the wheel goes to the current list, and the
/// left and right arrow keys roll pages.
/// </summary>
public sealed class CommonRollGesture : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IScrollHandler, IRollGestureEvents
{
    public const float SnapSeconds = 0.2f;

    private readonly List<RaycastResult> _hits = new();
    private Tween? _snap;

    public static CommonRollGesture? Instance { get; private set; }

    /// <summary>A snap is running (shared by every instance).</summary>
    public static bool InTweening { get; internal set; }

    /// <summary>The strip being rolled.</summary>
    public RectTransform? Views { get; set; }
    public bool SubviewMode { get; set; }
    public List<IGestureHook> Hooks { get; } = new();
    public Vector2 ViewsPosAtBeginDrag { get; private set; }
    public Vector2 mousePosi { get; private set; }
    public float downTime { get; private set; }
    public int moveIndexOffset { get; private set; }

    /// <summary>The main pages' manager, and the current main page's sub-page manager in sub mode.</summary>
    public IRollPages? MainPages { get; set; }
    public Func<IRollPages?>? SubPages { get; set; }

    /// <summary>The list the wheel scrolls (the hook's current list).</summary>
    public Func<ScrollRect?>? WheelTarget { get; set; }

    public event Action? OnPointerDownCallBack;
    public event Action<int, float>? OnMoving;
    public event Action<int, int>? OnTriggerAutoMoving;
    public event Action<int, int>? OnMovingCompleted;
    public event Action? OnClick;

    /// <summary>The wheel scrolled the current list (the desktop's other way of using a list).</summary>
    public event Action? OnWheel;

    /// <summary>Removes every listener of the moving and snap-start events (leaving sub mode does this).</summary>
    public void ClearMovingListeners()
    {
        OnMoving = null;
        OnTriggerAutoMoving = null;
    }

    protected override void Awake()
    {
        Instance = this;
        foreach (var c in gameObject.GetComponents<IGestureHook>()) if (!Hooks.Contains(c)) Hooks.Add(c);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        InTweening = false;
    }

    /// <summary>The page width: the width of the strip's parent.</summary>
    public float W => Views?.parent?.rect.width ?? 0;

    public int PageCount => Views?.childCount ?? 0;

    private float X => Views?.anchoredPosition.X ?? 0;

    private int IndexAtBegin => RollGeometry.PageIndex(ViewsPosAtBeginDrag.X, W, PageCount);

    /// <summary>The child of <see cref="Views"/> at the page index.</summary>
    public RectTransform? GetCurrentView =>
        Views != null && PageCount > 0 ? Views.GetChild(RollGeometry.PageIndex(X, W, PageCount)) : null;

    private IRollPages? Pages => SubviewMode ? SubPages?.Invoke() : MainPages;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ViewsPosAtBeginDrag = Views?.anchoredPosition ?? Vector2.Zero;
        foreach (var h in Hooks) h.OnBeginDrag(eventData);
        if (eventData.used || InTweening || Input.touchCount > 1) return;
        mousePosi = RollGeometry.ScreenToWorld(this, eventData.position);
        downTime = Time.realtimeSinceStartup;
        OnPointerDownCallBack?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        foreach (var h in Hooks) h.OnDrag(eventData);
        if (eventData.used || Views == null || InTweening) return;
        var world = RollGeometry.ScreenToWorld(this, eventData.position);
        var pos = Views.anchoredPosition;
        Views.anchoredPosition = new Vector2(pos.X + world.X - mousePosi.X, pos.Y);
        mousePosi = world;
        int i = RollGeometry.PageIndex(X, W, PageCount);
        float f = RollGeometry.Truncate4(RollGeometry.MovingOffset(X, i, W));
        OnMoving?.Invoke(i, f);
        if (f > 0) Pages?.Active(i - 1);
        else if (f < 0) Pages?.Active(i + 1);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        foreach (var h in Hooks) h.OnEndDrag(eventData);
        if (eventData.used || InTweening || Input.touchCount > 1 || Views == null) return;
        int i = RollGeometry.PageIndex(X, W, PageCount);
        int offset = RollGeometry.SnapOffset(X, i, W, PageCount, Time.realtimeSinceStartup - downTime);
        SnapTo(i, offset);
    }

    /// <summary>Tweens the strip from page <paramref name="i"/> to page i + <paramref name="offset"/> and tells the listeners.</summary>
    public void SnapTo(int i, int offset)
    {
        if (Views == null) return;
        InTweening = true;
        moveIndexOffset = offset;
        _snap?.Kill();
        var pages = Pages;
        int target = i + offset;
        _snap = Views.DOAnchorPosX(RollGeometry.Rest(target, W), SnapSeconds).SetEase(Ease.OutSine).OnComplete(() =>
        {
            InTweening = false;
            _snap = null;
            OnMovingCompleted?.Invoke(i, offset);
            pages?.DeActive(target);
        });
        OnTriggerAutoMoving?.Invoke(i, offset);
    }

    /// <summary>Pages there are or will be (pages are made when first rolled to).</summary>
    private int AllPages => Math.Max(PageCount, Pages?.Count ?? 0);

    /// <summary>Rolls one page left or right (the arrow keys), as a quick drag would.</summary>
    public void Step(int direction)
    {
        if (InTweening || Views == null || PageCount == 0) return;
        int i = RollGeometry.PageIndex(X, W, PageCount);
        int target = Math.Clamp(i + direction, 0, AllPages - 1);
        if (target == i) return;
        Pages?.Active(target);
        SnapTo(i, target - i);
    }

    /// <summary>Rolls straight to page <paramref name="target"/> (a tapped header label).</summary>
    public void Jump(int target)
    {
        if (InTweening || Views == null || PageCount == 0) return;
        int i = RollGeometry.PageIndex(X, W, PageCount);
        target = Math.Clamp(target, 0, AllPages - 1);
        if (target == i) return;
        Pages?.Active(target);
        SnapTo(i, target - i);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.dragging) return;
        OnClick?.Invoke();
        var es = EventSystem.current;
        if (es == null) return;
        es.RaycastAll(eventData.position, _hits);
        // The element directly under this surface takes the tap.
        int self = _hits.FindIndex(h => h.gameObject == gameObject);
        int next = self >= 0 ? self + 1 : 1;
        if (next < _hits.Count)
            ExecuteEvents.ExecuteHierarchy(_hits[next].gameObject, eventData, ExecuteEvents.pointerClickHandler);
        _hits.Clear();
    }

    public void OnScroll(PointerEventData eventData)
    {
        var list = WheelTarget?.Invoke();
        if (!list.IsAlive() || !list!.isActiveAndEnabled) return;
        list.OnScroll(eventData);
        OnWheel?.Invoke();
    }

    protected override void Update()
    {
        // A text field being edited keeps its arrow keys (a field left focused on a hidden screen does not count).
        if (Input.fieldHasKeyboard) return;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Step(-1);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Step(1);
    }
}
