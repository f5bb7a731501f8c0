using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The watching scene's controls and the mouse cursor with a mouse. In a busy room nearly every click lands on a
/// danmaku, so a tap alone could not bring the controls back: moving the mouse over the picture or pressing a button
/// of it shows them and the cursor (a key press brings the controls back too), and both hide again after
/// <see cref="IdleSeconds"/> without movement. A press shows them before it is looked up, so a click where a faded
/// control stands (often in the same frame as the move that got there) both brings the controls back and works the
/// control; elsewhere it reaches what it reached before. They stay while a panel is open, a
/// text field has the keyboard, a button is held or the pointer rests on one of the controls. A tap on empty picture
/// still toggles them (<see cref="ScreenGesture"/>); held on a danmaku, a press still opens its panel. Only where
/// the pointer hovers (a mouse) does this act; on a touch screen the tap is the way. Until the mouse first moves
/// (or taps) in the scene the controls stay as the scene opened them, so a window nobody touches (a capture, a
/// benchmark) shows the same picture however fast its frames come.
/// </summary>
public sealed class ControlsAutoHide : Component
{
    public const float IdleSeconds = 3f;

    /// <summary>The tap surface whose controls these are; a tap on it counts as movement.</summary>
    public ScreenGesture? Gesture
    {
        get => _gesture;
        set
        {
            if (_gesture != null) { _gesture.ControlsToggled -= OnToggled; _gesture.Pressing -= OnPressing; }
            _gesture = value;
            if (_gesture != null) { _gesture.ControlsToggled += OnToggled; _gesture.Pressing += OnPressing; }
        }
    }

    private ScreenGesture? _gesture;

    private readonly List<RaycastResult> _hits = new();
    private System.Numerics.Vector2 _lastMouse = new(float.NaN, float.NaN);
    private float _idle;
    private bool _armed;

    /// <summary>Seconds without movement so far.</summary>
    public float Idle => _idle;

    protected override void OnEnable()
    {
        _idle = 0;
        _armed = false;
        _lastMouse = new(float.NaN, float.NaN);
    }

    protected override void OnDisable() => Cursor.visible = true; // the browsing scene always has its cursor

    protected override void OnDestroy() => Gesture = null;

    /// <summary>A tap counts as movement: the idle time starts over, and controls it brought back come with the cursor.</summary>
    private void OnToggled(bool shown)
    {
        _idle = 0;
        _armed = true;
        if (shown) Cursor.visible = true;
    }

    /// <summary>
    /// A mouse press counts as movement, and it comes before the press is looked up: on a control that had faded
    /// the press lands on the control (back at once, still transparent), which both shows the controls and acts, as a
    /// player's bars do; elsewhere it reaches what it reached before, with the controls coming back.
    /// </summary>
    private void OnPressing(int pointerId)
    {
        if (pointerId != 0 || !isActiveAndEnabled || Gesture?.UIRoot == null) return;
        if (EventSystem.current is not { mouseHovers: true }) return;
        _idle = 0;
        _armed = true;
        Cursor.visible = true;
        Gesture.SetControls(true);
    }

    protected override void Update()
    {
        if (Gesture?.UIRoot == null || EventSystem.current is not { mouseHovers: true } events) return;
        var mouse = Input.mousePosition;
        var onDisplay = OnDisplay(mouse);
        bool moved = !float.IsNaN(_lastMouse.X) && onDisplay != _lastMouse;
        _lastMouse = onDisplay;
        if (moved)
        {
            _idle = 0;
            _armed = true;
            Cursor.visible = true;
            Gesture.SetControls(true);
            return;
        }
        if (KeyPressed())
        {
            // A key brings the controls back as movement does (the cursor stays hidden until the mouse moves).
            _idle = 0;
            _armed = true;
            Gesture.SetControls(true);
            return;
        }
        if (Holds(events, mouse))
        {
            _idle = 0;
            Cursor.visible = true;
            return;
        }
        if (!_armed) return;
        _idle += Time.unscaledDeltaTime;
        if (_idle < IdleSeconds) return;
        Cursor.visible = false;
        Gesture.SetControls(false);
    }

    /// <summary>
    /// Where the pointer is on the display. A window placed, moved or resized under a still mouse moves the pointer
    /// within the window (a new window is placed a moment after it opens), and that is no movement of the mouse.
    /// The mouse position is in screen pixels from the window's lower left corner; the display's y runs down.
    /// </summary>
    private static System.Numerics.Vector2 OnDisplay(System.Numerics.Vector2 mouse) =>
        Accounts.Web.WebViews.AppWindow() is { } window ? new(window.X + mouse.X, window.Y + window.Height - mouse.Y) : mouse;

    private readonly List<TextInputEvent> _keys = new();

    /// <summary>Whether a key went down in this frame (a typed character alone is not a key press).</summary>
    private bool KeyPressed()
    {
        _keys.Clear();
        Input.GetFrameTextEvents(_keys);
        foreach (var e in _keys) if (!e.IsCharacter) return true;
        return false;
    }

    private bool Holds(EventSystem events, System.Numerics.Vector2 mouse)
    {
        if (OpenPanels.AnyHoldingControls || Input.fieldHasKeyboard) return true;
        if (Input.GetMouseButton(0)) return true;
        if (!Gesture!.ControlsShown) return false;
        events.RaycastAll(mouse, _hits);
        return _hits.Count > 0 && _hits[0].gameObject is { } top
            && (top.transform.IsChildOf(Gesture.UIRoot!.transform) || top.GetComponentInParent<FadesWithControls>() != null);
    }
}
