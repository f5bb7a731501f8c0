using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// An element that keeps a press to itself (the card slider's top card reads the pointer while pressed, the slide
/// strip is dragged from picture to picture): a drag that starts on it or on anything inside it neither scrolls the
/// list nor swipes the tabs, and when the element takes drags itself it is handed the drag.
/// </summary>
public interface IKeepsPress
{
}

/// <summary>
/// The home page's tab swipe, a <see cref="PagerGesture"/>: a horizontal drag moves the strip of pages
/// (<see cref="PagerGesture.Views"/>) by the pointer's movement in layout units, and the page index of a drag is the
/// one the strip rested on when the drag began. It sits on a surface over the pages together with its hook (<see cref="FastTabViewGestureHook_ScrollView"/>), which is
/// added first and so sees each event first and claims vertical drags. Presses, releases, taps and the vertical
/// wheel go on to the element under the surface; the horizontal wheel and the left and right arrow keys move one
/// tab, as does the wheel over the header row.
/// </summary>
public sealed class FastTabViewGesture : PagerGesture, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    private GameObject? _pressedBelow;
    private InputField? _fieldBelow;
    private GameObject? _keeper;

    public static FastTabViewGesture? Instance { get; private set; }

    /// <summary>A tab snap is running.</summary>
    public static bool InTweening { get; internal set; }

    protected override bool Snapping { get => InTweening; set => InTweening = value; }

    /// <summary>The pages' manager (makes pages when first rolled to, hides the others after a snap).</summary>
    public FastTabViewManage? Manage { get; set; }

    protected override IRollPages? Pages => Manage;

    // Tabs not made yet count: the home feed and one per configured category.
    protected override int IndexedPages => Math.Max(1, AllPages);

    /// <summary>True while something covers the page (a panel, the drawer): the arrow keys are not for the tabs then.</summary>
    public Func<bool>? Covered { get; set; }

    protected override bool KeysAreOurs => Views != null && Views.gameObject.activeInHierarchy && !(Covered?.Invoke() ?? false);

    /// <summary>The press went to an element that keeps it (<see cref="IKeepsPress"/>): this drag is not ours.</summary>
    public bool PressKeptBelow { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    /// <summary>The logical screen width L: the width of the strip's parent.</summary>
    public float L => PageWidth;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressedBelow = null;
        var below = Below(eventData.position);
        if (below == null) return;
        _pressedBelow = ExecuteEvents.ExecuteHierarchy(below, eventData, ExecuteEvents.pointerDownHandler);
        // A press in a text field is the start of a selection: its drag goes to the field, not to the tabs.
        _fieldBelow = _pressedBelow?.GetComponent<InputField>() is { isFocused: true } field ? field : null;
        _keeper = _fieldBelow == null ? Keeper(below) : null;
        PressKeptBelow = _fieldBelow != null || _keeper != null;
    }

    /// <summary>The nearest object from <paramref name="start"/> up that keeps its presses, or none.</summary>
    private static GameObject? Keeper(GameObject start)
    {
        for (var t = start.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponents<IKeepsPress>().Any(c => c is Component { isActiveAndEnabled: true })) return t.gameObject;
        return null;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pressedBelow.IsAlive()) ExecuteEvents.Execute(_pressedBelow, eventData, ExecuteEvents.pointerUpHandler);
        _pressedBelow = null;
        PressKeptBelow = false;
    }

    /// <summary>Hands a drag to the text field the press went to, or to the element that keeps the press; true when there was one.</summary>
    private bool ForwardToField<T>(PointerEventData eventData, Action<T, BaseEventData> handler) where T : class, IEventSystemHandler
    {
        var target = _fieldBelow.IsAlive() ? _fieldBelow!.gameObject : _keeper.IsAlive() ? _keeper : null;
        if (target == null) return false;
        ExecuteEvents.Execute(target, eventData, handler);
        return true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (ForwardToField(eventData, ExecuteEvents.beginDragHandler)) return;
        ViewsPosAtBeginDrag = Views?.anchoredPosition ?? Vector2.Zero;
        if (eventData.used || PressKeptBelow || InTweening || Input.touchCount > 1) return;
        BeginPaging(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (ForwardToField(eventData, ExecuteEvents.dragHandler)) return;
        // A drag the hook took as vertical scrolls the list only; the strip stays where it is.
        if (eventData.used || PressKeptBelow || Views == null || InTweening) return;
        var scale = RollGeometry.ScreenToWorld(this, Vector2.One);
        mousePosi = RollGeometry.ScreenToWorld(this, eventData.position);
        MoveStrip(eventData.delta.X * scale.X, () => IndexAtBegin);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (ForwardToField(eventData, ExecuteEvents.endDragHandler))
        {
            _fieldBelow = null;
            _keeper = null;
            return;
        }
        if (eventData.used || PressKeptBelow || InTweening || Input.touchCount > 1 || Views == null) return;
        Release(IndexAtBegin);
    }

    public void OnScroll(PointerEventData eventData)
    {
        var d = eventData.scrollDelta;
        if (MathF.Abs(d.X) > MathF.Abs(d.Y))
        {
            // Wheel right (or a touchpad swipe to the left) shows the next tab.
            Step(d.X > 0 ? 1 : -1);
            return;
        }
        var below = Below(eventData.position);
        if (below != null) ExecuteEvents.ExecuteHierarchy(below, eventData, ExecuteEvents.scrollHandler);
    }
}
