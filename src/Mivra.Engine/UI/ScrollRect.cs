/*
 * Moves the content by writing its anchoredPosition: drag and wheel handlers and the normalized
 * setters do so when called, and LateUpdate does it each frame for the glide and the pull back to
 * an edge. They share _viewBounds and _contentBounds, both in the view's local space, so
 * UpdateBounds has to run after a move or a layout pass and before Normalized or CalculateOffset
 * reads them. A drag counts only once OnBeginDrag has stored its starting points. LateUpdate
 * measures the drag's speed, which becomes the glide after release, and compares with the previous
 * frame to decide whether to raise the change event.
 */
using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (this object's rect when unset) by dragging and by
/// the wheel. After a drag the content keeps its speed (<see cref="inertia"/>) and slows by
/// <see cref="decelerationRate"/> per second; past an edge it is pulled back (elastic, taking about
/// <see cref="elasticity"/> seconds), held (clamped) or left (unrestricted). Normalized positions are 0..1 with 1
/// at the top (vertical) or the right end (horizontal); a list too short to scroll is at its top. <see cref="onValueChanged"/> runs at most once a frame,
/// in LateUpdate, when the position or the sizes changed. Time is unscaled.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Velocity is in layout units per second. The two start values stay fixed for a whole drag;
    /// _prevPosition is where the content stood at the last recorded frame and serves both the
    /// speed measurement and the change check.
    /// </summary>
    private Vector2 _velocity, _pointerStartLocalCursor, _contentStartPosition, _prevPosition;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// _scrolling is true only from a wheel event to the end of the next LateUpdate, where it
    /// softens the elastic pull.
    /// </summary>
    private bool _dragging, _scrolling;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>
    /// The share of the speed left after one second: 1000 units per second become 135. At 1 the
    /// glide never slows, at 0 it stops at once.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Layout units moved per wheel notch (the host reports the wheel in notches): about a row of text.</summary>
    public float scrollSensitivity { get; set; } = 40f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    /// <summary>
    /// Bounds and pointer positions are all expressed in this rectangle's local space, so they can
    /// be subtracted from each other directly.
    /// </summary>
    private RectTransform ViewRect => viewport ?? transform;

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- positions ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        // Measures the rectangles as they stand and runs no layout, unlike the setter, so sizes
        // still waiting for a layout pass are not in the result.
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Share of the hidden length lying before the view's left or bottom edge. Content 300 high in
    /// a view 100 high hides 200; resting at its top it reaches 200 below the view, and 200 / 200
    /// gives 1.
    /// </summary>
    private float Normalized(int axis)
    {
        float contentSize = Get(_contentBounds.size, axis), viewSize = Get(_viewBounds.size, axis);
        float contentMin = Get(_contentBounds.min, axis), viewMin = Get(_viewBounds.min, axis);
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
        {
            // Nothing to scroll: a list resting in place is at its start — the left end, or the top (1).
            if (axis == 1) return contentMin - viewMin <= 0.01f ? 1 : 0;
            return viewMin > contentMin ? 1 : 0;
        }
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Turns the value into a wanted lower edge for the content and shifts the position by the
    /// difference. With 200 hidden, 0.25 wants that edge 50 below the view's, so content resting at
    /// its top moves up by 150. The value is not clamped, and a real move ends the glide on that
    /// axis.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        // The hidden length depends on the content's size, so a layout still due this frame must
        // run first. It runs once a frame at most: for children added after that, call
        // ForceRebuildLayoutImmediate before setting a position.
        LayoutRebuilder.EnsureBuilt();
        UpdateBounds();
        float hidden = Get(_contentBounds.size, axis) - Get(_viewBounds.size, axis);
        float contentMinWanted = Get(_viewBounds.min, axis) - value * hidden;
        var pos = content.anchoredPosition;
        float next = Get(pos, axis) + contentMinWanted - Get(_contentBounds.min, axis);
        if (MathF.Abs(Get(pos, axis) - next) <= 0.01f) return;
        Set(ref pos, axis, next);
        content.anchoredPosition = pos;
        Set(ref _velocity, axis, 0);
        UpdateBounds();
    }

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing on gliding content stops it, even if no drag follows.
        if (eventData.button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // If the point can't be mapped into the view, _dragging stays false and the OnDrag calls
        // that follow do nothing.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, out _pointerStartLocalCursor)) return;
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, out var cursor)) return;
        UpdateBounds();
        // Counted from the start of the drag rather than from the last event, so rounding and edge
        // corrections don't add up and the content stays under the pointer.
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        // The offset leads back to the edge, so adding it puts the content exactly there; the
        // elastic case then gives back a reduced part of the overshoot.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past the edge the content follows the finger less and less.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is left as LateUpdate last measured it, and from here on it drives the
        // glide.
        if (eventData.button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        LayoutRebuilder.EnsureBuilt();
        UpdateBounds();
        var delta = data.scrollDelta;
        delta.Y = -delta.Y;                 // turning the wheel away from the user moves the view up the content
        // When one axis scrolls, it takes the stronger of the two wheel directions, so a sideways
        // wheel also moves a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        _scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped movement is cut off at the edge here; elastic content may be pushed past it
        // and is pulled back in LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- per frame ----

    protected internal override void OnEnable() { _hasPrev = false; }

    /// <summary>
    /// Clears the drag and the speed so that nothing resumes on enabling; a new OnBeginDrag is
    /// needed before OnDrag works again.
    /// </summary>
    protected internal override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// False until the first LateUpdate after enabling, which only records the values to compare
    /// with and raises no event.
    /// </summary>
    private bool _hasPrev;

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        LayoutRebuilder.EnsureBuilt();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A frame without elapsed time must not divide by dt below; changes are still reported.
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float v = Get(_velocity, axis);
                    if (movementType == MovementType.Elastic && Get(offset, axis) != 0)
                    {
                        // Right after a wheel turn the pull is three times slower (0.1 becomes 0.3
                        // seconds), so that it doesn't fight the wheel.
                        float smooth = _scrolling ? elasticity * 3f : elasticity;
                        float at = Get(position, axis);
                        // The current speed goes into the spring and comes back changed, so a fast
                        // glide runs on past the edge before it turns round.
                        Set(ref position, axis, SmoothDamp(at, at + Get(offset, axis), ref v, smooth, dt));
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        // The decay alone never reaches zero, so speeds under one unit per second
                        // end the movement.
                        if (MathF.Abs(v) < 1) v = 0;
                        Set(ref position, axis, Get(position, axis) + v * dt);
                    }
                    else v = 0;
                    Set(ref _velocity, axis, v);
                }
                if (movementType == MovementType.Clamped)
                    position += CalculateOffset(position - content.anchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia)
            {
                var measured = (content.anchoredPosition - _prevPosition) / dt;
                // Blends in new speed gradually to even out jerky input: a 0.02 second frame takes
                // 20% of the measured value, one of 0.1 seconds or more takes all of it. Holding
                // still before release therefore lets the speed die away.
                _velocity = Vector2.Lerp(_velocity, measured, Mathf.Clamp01(dt * 10f));
            }
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.anchoredPosition != _prevPosition)
        {
            bool first = !_hasPrev;
            // Recorded before the listeners run, so a move made by a listener is noticed in the
            // next frame.
            UpdatePrevData();
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        _prevPosition = content?.anchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    /// <summary>
    /// The common exit for drag, wheel and glide: it holds back axes that are switched off, skips
    /// writes that change nothing and refreshes the bounds after a move.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.anchoredPosition = position;
        UpdateBounds();
    }

    // ---- bounds ----

    /// <summary>View and content rectangles in the view's local space; content smaller than the view is padded to it.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.rect;
        if (content == null) { _contentBounds = default; return; }
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(corners[i], toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = _viewBounds.size - size;
        var pivot = content.pivot;
        // Grows small content to the view's size around its pivot. With pivot 0, content from 0 to
        // 60 in a view 100 wide becomes 0 to 100; with pivot 1 it becomes -40 to 60. As the
        // content is then never smaller than the view, it can't leave gaps at both ends.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.height; }
        _contentBounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content must move to be back inside its limits if moved by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // The delta is added to the stored bounds, so these must match the content's current
        // position. A view from 0 to 100 with content from -200 to 100 moved by -30 leaves 30 free
        // at the top, and the result is +30.
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            float maxOffset = _viewBounds.xMax - max.X, minOffset = _viewBounds.xMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            float maxOffset = _viewBounds.yMax - max.Y, minOffset = _viewBounds.yMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Eases the overshoot so that it approaches the view's size but never reaches it: 100 past the
    /// edge of a 200 unit view shows as about 43. The sign is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped approach of <paramref name="target"/> (no overshoot).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below valid when the elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power of -x. From 0 towards 10 with smoothTime 0.1 and dt 0.02, x
        // is 0.4, this factor about 0.67, and the first step reaches about 0.62 with a speed near
        // 54.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or crossed the target from above, or crossed it from below;
        // it then lands on the target and stops.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
}
