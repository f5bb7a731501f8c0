using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The page swipe over the browsing pages, a <see cref="PagerGesture"/>: a drag moves the strip with the pointer's
/// layout position and is counted from the page the strip is on. Sits on a surface above the pages; its hooks see
/// every drag first (the list hook takes vertical drags), and the wheel goes to the current list. In sub mode it
/// rolls the current main page's sub-pages.
/// </summary>
public sealed class CommonRollGesture : PagerGesture, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public static CommonRollGesture? Instance { get; private set; }

    /// <summary>A snap is running (shared by every instance).</summary>
    public static bool InTweening { get; internal set; }

    protected override bool Snapping { get => InTweening; set => InTweening = value; }

    public bool SubviewMode { get; set; }
    public List<IGestureHook> Hooks { get; } = new();

    /// <summary>The main pages' manager, and the current main page's sub-page manager in sub mode.</summary>
    public IRollPages? MainPages { get; set; }
    public Func<IRollPages?>? SubPages { get; set; }

    protected override IRollPages? Pages => SubviewMode ? SubPages?.Invoke() : MainPages;

    // Only the pages made so far: the strip rests on one of its children.
    protected override int IndexedPages => PageCount;

    protected override bool Empty => PageCount == 0;

    /// <summary>The list the wheel scrolls (the hook's current list).</summary>
    public Func<ScrollRect?>? WheelTarget { get; set; }

    /// <summary>The wheel scrolled the current list (the desktop's other way of using a list).</summary>
    public event Action? OnWheel;

    protected override void Awake()
    {
        Instance = this;
        foreach (var c in gameObject.GetComponents<IGestureHook>()) if (!Hooks.Contains(c)) Hooks.Add(c);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    /// <summary>The page width: the width of the strip's parent.</summary>
    public float W => PageWidth;

    public int PageCount => Views?.childCount ?? 0;

    /// <summary>The child of <see cref="PagerGesture.Views"/> at the page index.</summary>
    public RectTransform? GetCurrentView => Views != null && PageCount > 0 ? Views.GetChild(CurrentIndex) : null;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ViewsPosAtBeginDrag = Views?.anchoredPosition ?? Vector2.Zero;
        foreach (var h in Hooks) h.OnBeginDrag(eventData);
        if (eventData.used || InTweening || Input.touchCount > 1) return;
        BeginPaging(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        foreach (var h in Hooks) h.OnDrag(eventData);
        if (eventData.used || Views == null || InTweening) return;
        var world = RollGeometry.ScreenToWorld(this, eventData.position);
        float dx = world.X - mousePosi.X;
        mousePosi = world;
        MoveStrip(dx, () => CurrentIndex);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        foreach (var h in Hooks) h.OnEndDrag(eventData);
        if (eventData.used || InTweening || Input.touchCount > 1 || Views == null) return;
        Release(CurrentIndex);
    }

    public void OnScroll(PointerEventData eventData)
    {
        var list = WheelTarget?.Invoke();
        if (!list.IsAlive() || !list!.isActiveAndEnabled) return;
        list.OnScroll(eventData);
        OnWheel?.Invoke();
    }
}
