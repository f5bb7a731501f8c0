using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Routes pointers to the UI. The host (or a test) reports pointers in window pixels (y down, as the renderer
/// uses): <see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp"/>, <see cref="Scroll"/>;
/// each is handled at once. Several pointers may be down together, each with its own id; the desktop reports the
/// mouse as pointer 0. Handlers are looked up on the element under the pointer and then its parents, the first
/// object that has one takes the event. A drag starts once the pointer has moved <see cref="pixelDragThreshold"/>
/// pixels from the press; a click is a release on the pressed object with no drag in between.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    private static EventSystem? s_current;

    private readonly Engine _engine;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly PointerEventData _scrollData;
    private readonly BaseEventData _selectData;
    private readonly List<RaycastResult> _hits = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiTraversal.Visit> _visits = new();
    private bool _selecting;

    /// <summary>Creates the event system of <paramref name="engine"/> (the current one by default) and makes it <see cref="current"/>.</summary>
    public EventSystem(Engine? engine = null)
    {
        _engine = engine ?? Engine.Current ?? throw new InvalidOperationException("No engine has been created.");
        _scrollData = new PointerEventData(this);
        _selectData = new BaseEventData(this);
        _engine.AddSystem(this);
        s_current = this;
    }

    /// <summary>The event system of the current engine, or null before one is created.</summary>
    public static EventSystem? current => s_current is { } es && es._engine == Engine.Current ? es : null;

    /// <summary>The current engine's event system, created when there is none yet.</summary>
    public static EventSystem Ensure() => current ?? new EventSystem();

    /// <summary>Movement in pixels from the press before a drag begins.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    /// <summary>Longest gap in seconds between two presses on the same object that counts them as one multi-click.</summary>
    public float multiClickInterval { get; set; } = 0.3f;

    /// <summary>
    /// Farthest in window pixels a press may land from the previous one and still count as its repeat: two quick
    /// clicks on different lines of one list (one object) are two single clicks, not a double click.
    /// </summary>
    public float multiClickDistance { get; set; } = 4f;

    /// <summary>
    /// Whether pointer 0 keeps hovering after release (a mouse does, a finger does not). The desktop host sets it;
    /// a hovering pointer also gets enter and exit events while it moves without a button down.
    /// </summary>
    public bool mouseHovers { get; set; }

    /// <summary>The focused object (an input field being edited, the last pressed widget).</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    public bool alreadySelecting => _selecting;

    // ---- selection ----

    public void SetSelectedGameObject(GameObject? selected)
    {
        if (_selecting) return;
        if (selected != null && selected.IsDestroyed) selected = null;
        var previous = currentSelectedGameObject;
        if (previous == selected) return;
        _selecting = true;
        try
        {
            _selectData.Reset();
            if (previous.IsAlive()) ExecuteEvents.Execute(previous, _selectData, ExecuteEvents.deselectHandler);
            currentSelectedGameObject = selected;
            _selectData.Reset();
            if (selected != null) ExecuteEvents.Execute(selected, _selectData, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    // ---- raycasts ----

    /// <summary>
    /// Every UI element under <paramref name="screenPosition"/> (pixels, y up), topmost first: canvases by sorting
    /// order, then drawing order within a canvas. Elements that are not raycast targets, lie under a canvas group
    /// that does not block raycasts, or are clipped away by a mask are left out. The list is cleared first.
    /// </summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        CollectCanvases();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            canvas.RefreshIfResized();
            var world = screenPosition / canvas.scaleFactor;
            _visits.Clear();
            UiTraversal.Collect(canvas, _visits);
            for (int i = _visits.Count - 1; i >= 0; i--)
            {
                var v = _visits[i];
                var g = v.Graphic;
                if (!v.BlocksRaycasts || !g.raycastTarget || !g.isActiveAndEnabled) continue;
                if (v.Clip.HasValue && !v.Clip.Value.Contains(world)) continue;
                if (!HitTest(g, world)) continue;
                results.Add(new RaycastResult
                {
                    gameObject = g.gameObject, graphic = g, canvas = canvas, depth = results.Count,
                    worldPosition = world, screenPosition = screenPosition, interactable = v.Interactable,
                });
            }
        }
        _visits.Clear();
    }

    private bool HitTest(Graphic g, Vector2 world)
    {
        try { return g.Raycast(world); }
        catch (Exception e) { _engine.ReportFailure(g, "Raycast", e); return false; }
    }

    /// <summary>Root canvases that are on, lowest sorting order first; equal orders keep their drawing order.</summary>
    private void CollectCanvases()
    {
        _canvases.Clear();
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].sortingOrder > c.sortingOrder) at--;
            _canvases.Insert(at, c);
        }
    }

    private RaycastResult RaycastFirst(Vector2 screen)
    {
        RaycastAll(screen, _hits);
        var first = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        return first;
    }

    /// <summary>Whether the pointer is over a UI element (pointer 0 by default: the mouse).</summary>
    public bool IsPointerOverGameObject(int pointerId = 0) =>
        _pointers.TryGetValue(pointerId, out var d) && d.pointerEnter.IsAlive();

    /// <summary>The state of a pointer that has been reported, if any.</summary>
    public bool TryGetPointer(int pointerId, out PointerEventData data) => _pointers.TryGetValue(pointerId, out data!);

    /// <summary>Window pixels (y down) to screen pixels (y up).</summary>
    public static Vector2 WindowToScreen(Vector2 windowPixel) => new(windowPixel.X, Screen.height - windowPixel.Y);

    // ---- pointer injection ----

    /// <summary>
    /// Raised when a press comes (pointer id, screen pixels with y up), before anything is looked up under it: what
    /// the press brings on screen (controls that come back with any mouse activity) is there for it to land on.
    /// </summary>
    public event Action<int, Vector2>? PointerPressing;

    public void PointerDown(int pointerId, Vector2 windowPixel, PointerButton button = PointerButton.Left)
    {
        if (!Finite(windowPixel)) return;
        if (PointerPressing is { } pressing)
        {
            try { pressing(pointerId, WindowToScreen(windowPixel)); }
            catch (Exception e) { _engine.ReportFailure("EventSystem.PointerPressing", e); }
        }
        var d = Pointer(pointerId);
        if (d.isDown) PointerUp(pointerId, windowPixel);
        var screen = WindowToScreen(windowPixel);
        var input = Input.State;
        if (pointerId == 0) input.MousePosition = screen;
        if (pointerId == 0 || button != PointerButton.Left) input.SetSlot(InputState.MouseSlot + (int)button, true, out _);

        var previousPress = d.pressPosition;
        d.button = button;
        d.delta = Vector2.Zero;
        d.position = screen;
        d.pressPosition = screen;
        d.scrollDelta = Vector2.Zero;
        d.eligibleForClick = true;
        d.useDragThreshold = true;
        d.dragging = false;
        d.pointerDrag = null;
        d.isDown = true;
        d.pointerCurrentRaycast = RaycastFirst(screen);
        d.pointerPressRaycast = d.pointerCurrentRaycast;
        var hit = d.pointerCurrentRaycast.gameObject;

        HandleEnterExit(d, hit);
        // Pressing outside the focused object takes the focus away (an input field ends its edit).
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(hit) != currentSelectedGameObject) SetSelectedGameObject(null);

        // The press's count is known before its handler runs, so a handler can tell a double press (a text field
        // selects the word) from a single one. A repeat is soon after the previous press, near it and on the same
        // object; anything else starts a new count.
        var target = ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        bool repeat = target != null && target == d.lastPress && now - d.clickTime < multiClickInterval
                      && (screen - previousPress).LengthSquared() <= multiClickDistance * multiClickDistance;
        d.clickCount = repeat ? d.clickCount + 1 : 1;
        d.clickTime = now;
        d.Reset();
        var pressed = ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        d.pointerPress = pressed;
        d.rawPointerPress = hit;
        d.lastPress = pressed;
        if (button == PointerButton.Left) input.TouchDown(pointerId, screen, d.clickCount);

        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag != null)
        {
            d.Reset();
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        }
    }

    public void PointerMove(int pointerId, Vector2 windowPixel)
    {
        if (!Finite(windowPixel)) return;
        var d = Pointer(pointerId);
        var screen = WindowToScreen(windowPixel);
        if (pointerId == 0) Input.State.MousePosition = screen;
        d.delta = screen - d.position;
        d.position = screen;
        if (!d.isDown)
        {
            // Only a mouse hovers; a finger that is up is nowhere.
            if (pointerId == 0 && mouseHovers)
            {
                d.pointerCurrentRaycast = RaycastFirst(screen);
                HandleEnterExit(d, d.pointerCurrentRaycast.gameObject);
            }
            return;
        }
        if (d.button == PointerButton.Left) Input.State.TouchMove(pointerId, screen);
        d.pointerCurrentRaycast = RaycastFirst(screen);
        HandleEnterExit(d, d.pointerCurrentRaycast.gameObject);
        ProcessDrag(d);
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (!d.IsPointerMoving() || !d.pointerDrag.IsAlive()) return;
        if (!d.dragging && ShouldStartDrag(d))
        {
            d.Reset();
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
            d.eligibleForClick = false;
            // The press turns into a drag: a pressed object that is not the drag target is released now.
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                d.Reset();
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }
        if (d.dragging && d.pointerDrag.IsAlive())
        {
            d.Reset();
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
        }
    }

    private bool ShouldStartDrag(PointerEventData d) =>
        !d.useDragThreshold || (d.pressPosition - d.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;

    public void PointerUp(int pointerId, Vector2 windowPixel)
    {
        var d = Pointer(pointerId);
        if (!Finite(windowPixel)) windowPixel = new Vector2(d.position.X, Screen.height - d.position.Y);
        if (!d.isDown) { PointerMove(pointerId, windowPixel); return; }
        // Movement up to the release point is delivered first, so a drag ends where the pointer lifted.
        if (WindowToScreen(windowPixel) != d.position) PointerMove(pointerId, windowPixel);
        Release(d, canceled: false);
    }

    /// <summary>The pointer is gone without a proper release (window lost focus, touch cancelled): no click.</summary>
    public void PointerCancel(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var d) || !d.isDown) return;
        d.eligibleForClick = false;
        Release(d, canceled: true);
        HandleEnterExit(d, null);
    }

    private void Release(PointerEventData d, bool canceled)
    {
        d.Reset();
        ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(d.pointerCurrentRaycast.gameObject);
        if (!canceled && d.eligibleForClick && !d.dragging && d.pointerPress != null && d.pointerPress == clickTarget)
        {
            d.Reset();
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
        }
        if (d.dragging && d.pointerDrag.IsAlive())
        {
            d.Reset();
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        }
        d.isDown = false;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.dragging = false;
        d.pointerDrag = null;

        var input = Input.State;
        if (d.button == PointerButton.Left) input.TouchUp(d.pointerId, d.position, canceled);
        if (d.pointerId == 0 || d.button != PointerButton.Left) input.SetSlot(InputState.MouseSlot + (int)d.button, false, out _);
        if (!(d.pointerId == 0 && mouseHovers)) HandleEnterExit(d, null);
    }

    /// <summary>The wheel turned over <paramref name="windowPixel"/> by <paramref name="delta"/> notches (y &gt; 0 away from the user).</summary>
    public void Scroll(Vector2 windowPixel, Vector2 delta)
    {
        if (!Finite(windowPixel) || !Finite(delta)) return;
        var screen = WindowToScreen(windowPixel);
        Input.State.AddScroll(delta);
        var d = _scrollData;
        d.position = screen;
        d.pressPosition = screen;
        d.scrollDelta = delta;
        d.pointerCurrentRaycast = RaycastFirst(screen);
        d.Reset();
        ExecuteEvents.ExecuteHierarchy(d.pointerCurrentRaycast.gameObject, d, ExecuteEvents.scrollHandler);
    }

    /// <summary>A host that reports a broken position (NaN, infinity) is ignored rather than poisoning drags.</summary>
    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData(this) { pointerId = id };
            _pointers[id] = d;
        }
        return d;
    }

    // ---- enter / exit ----

    /// <summary>
    /// Objects from the new element up to the root that were not hovered get enter (innermost first); hovered
    /// objects no longer on that chain get exit.
    /// </summary>
    private void HandleEnterExit(PointerEventData d, GameObject? target)
    {
        if (target != null && target == d.pointerEnter && d.hovered.Count > 0 && d.hovered[0] == target) return;
        var chain = d.chainScratch;
        chain.Clear();
        for (var t = target?.transform; t != null; t = t.parent) chain.Add(t.gameObject);

        var old = d.hovered;
        for (int i = 0; i < old.Count; i++)
        {
            var go = old[i];
            if (chain.Contains(go) || !go.IsAlive()) continue;
            d.Reset();
            ExecuteEvents.Execute(go, d, ExecuteEvents.pointerExitHandler);
        }
        d.pointerEnter = target;
        for (int i = 0; i < chain.Count; i++)
        {
            var go = chain[i];
            if (old.Contains(go)) continue;
            d.Reset();
            ExecuteEvents.Execute(go, d, ExecuteEvents.pointerEnterHandler);
        }
        old.Clear();
        old.AddRange(chain);
        chain.Clear();
    }

    void IEngineSystem.Shutdown()
    {
        _pointers.Clear();
        currentSelectedGameObject = null;
        if (s_current == this) s_current = null;
    }
}
