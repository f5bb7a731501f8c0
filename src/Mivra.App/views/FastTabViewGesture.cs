using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// An element that keeps a press to itself (the card slider's top card reads the pointer while pressed): a drag
/// that starts on it neither scrolls the list nor swipes the tabs.
/// </summary>
public interface IKeepsPress
{
}

/// <summary>
/// The home page's tab swipe: a horizontal drag moves the strip of pages (<see cref="Views"/>) with the pointer in
/// layout units and, on release, snaps to the next tab when the drag was far (more than 0.4 page widths) or quick
/// (under 0.2 s), else back. The page index of a drag is the one the strip rested on when the drag began. It sits on
/// a surface over the pages together with its hook (<see cref="FastTabViewGestureHook_ScrollView"/>), which is
/// added first and so sees each event first and claims vertical drags. Presses, releases, taps and the vertical
/// wheel go on to the element under the surface; the horizontal wheel and the left and right arrow keys move one
/// tab, as does the wheel over the header row.
/// </summary>
public sealed class FastTabViewGesture : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IPointerClickHandler, IScrollHandler, IRollGestureEvents
{
    public const float SnapSeconds = 0.2f;

    private readonly List<RaycastResult> _hits = new();
    private Tween? _snap;
    private GameObject? _pressedBelow;

    public static FastTabViewGesture? Instance { get; private set; }

    /// <summary>A tab snap is running.</summary>
    public static bool InTweening { get; internal set; }

    /// <summary>The strip of pages.</summary>
    public RectTransform? Views { get; set; }

    /// <summary>The pages' manager (makes pages when first rolled to, hides the others after a snap).</summary>
    public FastTabViewManage? Manage { get; set; }

    public Vector2 ViewsPosAtBeginDrag { get; private set; }
    public Vector2 mousePosi { get; private set; }
    public float downTime { get; private set; }
    public int moveIndexOffset { get; private set; }

    /// <summary>True while something covers the page (a panel, the drawer): the arrow keys are not for the tabs then.</summary>
    public Func<bool>? Covered { get; set; }

    /// <summary>The press went to an element that keeps it (<see cref="IKeepsPress"/>): this drag is not ours.</summary>
    public bool PressKeptBelow { get; private set; }

    public event Action? OnPointerDownCallBack;
    public event Action<int, float>? OnMoving;
    public event Action<int, int>? OnTriggerAutoMoving;
    public event Action<int, int>? OnMovingCompleted;
    public event Action? OnClick;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        InTweening = false;
    }

    /// <summary>The logical screen width L: the width of the strip's parent.</summary>
    public float L => Views?.parent?.rect.width ?? 0;

    /// <summary>Tabs there are or will be: the home feed and one per configured category.</summary>
    public int AllPages => Math.Max(Views?.childCount ?? 0, Manage?.Count ?? 0);

    private float X => Views?.anchoredPosition.X ?? 0;

    /// <summary>The tab the strip rests on (or is nearest to).</summary>
    public int CurrentIndex => RollGeometry.PageIndex(X, L, Math.Max(1, AllPages));

    private int IndexAtBegin => RollGeometry.PageIndex(ViewsPosAtBeginDrag.X, L, Math.Max(1, AllPages));

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressedBelow = null;
        var below = Below(eventData.position);
        if (below == null) return;
        _pressedBelow = ExecuteEvents.ExecuteHierarchy(below, eventData, ExecuteEvents.pointerDownHandler);
        // A press in a text field is the start of a selection: its drag goes to the field, not to the tabs.
        _fieldBelow = _pressedBelow?.GetComponent<InputField>() is { isFocused: true } field ? field : null;
        PressKeptBelow = _fieldBelow != null ||
                         _pressedBelow != null && _pressedBelow.GetComponents<IKeepsPress>().Any(c => c is Component { isActiveAndEnabled: true });
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pressedBelow.IsAlive()) ExecuteEvents.Execute(_pressedBelow, eventData, ExecuteEvents.pointerUpHandler);
        _pressedBelow = null;
        PressKeptBelow = false;
    }

    private InputField? _fieldBelow;

    /// <summary>Hands a drag to the text field the press went to; true when there was one.</summary>
    private bool ForwardToField<T>(PointerEventData eventData, Action<T, BaseEventData> handler) where T : class, IEventSystemHandler
    {
        if (!_fieldBelow.IsAlive()) return false;
        ExecuteEvents.Execute(_fieldBelow!.gameObject, eventData, handler);
        return true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (ForwardToField(eventData, ExecuteEvents.beginDragHandler)) return;
        ViewsPosAtBeginDrag = Views?.anchoredPosition ?? Vector2.Zero;
        if (eventData.used || PressKeptBelow || InTweening || Input.touchCount > 1) return;
        mousePosi = RollGeometry.ScreenToWorld(this, eventData.position);
        downTime = Time.realtimeSinceStartup;
        OnPointerDownCallBack?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (ForwardToField(eventData, ExecuteEvents.dragHandler)) return;
        // A drag the hook took as vertical scrolls the list only; the strip stays where it is.
        if (eventData.used || PressKeptBelow || Views == null || InTweening) return;
        var scale = RollGeometry.ScreenToWorld(this, Vector2.One);
        var pos = Views.anchoredPosition;
        Views.anchoredPosition = new Vector2(pos.X + eventData.delta.X * scale.X, pos.Y);
        mousePosi = RollGeometry.ScreenToWorld(this, eventData.position);
        int i = IndexAtBegin;
        float f = RollGeometry.Truncate4(RollGeometry.MovingOffset(X, i, L));
        OnMoving?.Invoke(i, f);
        if (f > 0) Manage?.Active(i - 1);
        else if (f < 0) Manage?.Active(i + 1);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (ForwardToField(eventData, ExecuteEvents.endDragHandler))
        {
            _fieldBelow = null;
            return;
        }
        if (eventData.used || PressKeptBelow || InTweening || Input.touchCount > 1 || Views == null) return;
        int i = IndexAtBegin;
        int offset = RollGeometry.SnapOffset(X, i, L, AllPages, Time.realtimeSinceStartup - downTime);
        SnapTo(i, offset);
    }

    /// <summary>Tweens the strip from tab <paramref name="i"/> to tab i + <paramref name="offset"/> and tells the listeners.</summary>
    public void SnapTo(int i, int offset)
    {
        if (Views == null) return;
        InTweening = true;
        moveIndexOffset = offset;
        _snap?.Kill();
        int target = i + offset;
        _snap = Views.DOAnchorPosX(RollGeometry.Rest(target, L), SnapSeconds).SetEase(Ease.OutSine).OnComplete(() =>
        {
            InTweening = false;
            _snap = null;
            OnMovingCompleted?.Invoke(i, offset);
            Manage?.DeActive(target);
        });
        OnTriggerAutoMoving?.Invoke(i, offset);
    }

    /// <summary>Moves one tab left or right (the arrow keys, the wheel), as a quick drag would.</summary>
    public void Step(int direction) => Jump(CurrentIndex + direction);

    /// <summary>Rolls straight to tab <paramref name="target"/> (a tapped header label).</summary>
    public void Jump(int target)
    {
        if (InTweening || Views == null || AllPages == 0) return;
        int i = CurrentIndex;
        target = Math.Clamp(target, 0, AllPages - 1);
        if (target == i) return;
        Manage?.Active(target);
        SnapTo(i, target - i);
    }

    /// <summary>Stops a running snap where it is (the tabs are being rebuilt).</summary>
    public void StopSnap()
    {
        _snap?.Kill();
        _snap = null;
        InTweening = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.dragging) return;
        OnClick?.Invoke();
        var below = Below(eventData.position);
        if (below != null) ExecuteEvents.ExecuteHierarchy(below, eventData, ExecuteEvents.pointerClickHandler);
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

    /// <summary>The element directly under this surface at a screen point, or none.</summary>
    private GameObject? Below(Vector2 screen)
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
        if (Views == null || !Views.gameObject.activeInHierarchy || (Covered?.Invoke() ?? false)) return;
        // A text field being edited keeps its arrow keys (a field left focused on a hidden screen does not count).
        if (Input.fieldHasKeyboard) return;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Step(-1);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Step(1);
    }
}
