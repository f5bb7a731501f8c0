/*
 * Turns left-button presses and drags into a number within a range and shows that number through
 * the anchors of two optional rects. Pointer input goes through UpdateDrag to normalizedValue,
 * which maps the fraction onto the range and hands it to Set. Set is the only place that stores
 * the value: it clamps, redraws, then notifies. A press leaves its grip offset in _offset for the
 * drags that follow.
 */
using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging along the
/// handle area (the handle's parent, else the fill's parent, else the slider itself). Pressing the handle keeps
/// the grip offset; pressing elsewhere jumps there. The fill and the handle follow the value through their
/// anchors. Set the range before the value: a value outside the range is clamped to it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private Direction _direction;
    private Vector2 _offset;
    private RectTransform? _fillRect, _handleRect;

    public UIEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the value survives the new range, yet its position has moved, so the
    /// anchors are refreshed separately: value 5 in 0..10 sits at 0.5, and at 0.25 once the maximum
    /// is 20.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        // Goes through value, so listeners run and rounding applies: 0.34 on 0..10 with whole
        // numbers stores 3 and reads back as 0.3.
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private float Clamp(float input)
    {
        // NaN equals nothing, itself included, so if stored it would defeat the unchanged test in
        // Set.
        if (float.IsNaN(input)) input = _min;
        // The ends are sorted because minValue may be above maxValue.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Mathf.Clamp(input, lo, hi);
        // Midpoints round to the even number: 2.5 gives 2, 3.5 gives 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // Compared after clamping, so dragging on past an end raises no further events.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        // Runs last, so a listener reads the new value and may assign another.
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (_fillRect != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // At n = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) SetAxis(ref aMin, axis, 1f - n); else SetAxis(ref aMax, axis, n);
            _fillRect.anchorMin = aMin;
            _fillRect.anchorMax = aMax;
        }
        if (_handleRect != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point on the sliding axis and stay stretched across the
            // other.
            SetAxis(ref aMin, axis, at);
            SetAxis(ref aMax, axis, at);
            _handleRect.anchorMin = aMin;
            _handleRect.anchorMax = aMax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private RectTransform ClickRect => _handleRect?.parent ?? _fillRect?.parent ?? transform;

    private bool MayDrag(PointerEventData d) => isActiveAndEnabled && IsInteractable() && d.button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Clears the previous press's grip, which would otherwise shift a jump.
        _offset = Vector2.Zero;
        if (_handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, out var grip))
            _offset = grip;
        else
            UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData d)
    {
        var area = ClickRect;
        int axis = Axis;
        var size = Get(area.rect.size, axis);
        // An area without length would mean dividing by zero, so the value is left alone.
        if (size <= 0 || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, d.position, out var local)) return;
        // With the area starting at -100, size 200, pointer at 30 and grip 5, along is 125 and n
        // 0.625.
        float along = Get(local - area.rect.min - _offset, axis);
        float n = Mathf.Clamp01(along / size);
        normalizedValue = Reversed ? 1f - n : n;
    }
}
