using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Keys, mouse buttons, touches and typing of one engine. Every change the host reports is stamped with the frame
/// (and the fixed step) that will see it: the next frame to run. A query compares the stamp with the frame being
/// run, so a press is seen during exactly one frame (Update, LateUpdate and routines alike) and during exactly one
/// fixed step — the first one that runs after the press, even when the frame of the press has no fixed step.
/// A press and release between two frames is still seen as both a press and a release.
/// </summary>
internal sealed class InputState
{
    internal const int MouseSlot = (int)KeyCode.Alpha9 + 1;
    private const int SlotCount = MouseSlot + 3;
    private const int Never = int.MinValue;

    private readonly bool[] _held = new bool[SlotCount];
    private readonly int[] _downFrame = new int[SlotCount], _upFrame = new int[SlotCount];
    private readonly long[] _downFixed = new long[SlotCount], _upFixed = new long[SlotCount];
    // A used press no longer reads as down, in any frame or fixed step, until the key goes down again.
    private readonly bool[] _used = new bool[SlotCount];

    private readonly List<(int Frame, TextInputEvent Event)> _text = new();
    private string _inputString = "";
    private int _inputStringFrame = Never;

    private readonly List<TouchRecord> _touches = new();
    private readonly Stack<TouchRecord> _freeTouches = new();

    private Vector2 _scroll;
    private int _scrollFrame = Never;

    public InputState(Engine? engine)
    {
        Engine = engine;
        Array.Fill(_downFrame, Never); Array.Fill(_upFrame, Never);
        Array.Fill(_downFixed, long.MinValue); Array.Fill(_upFixed, long.MinValue);
    }

    public string Composition { get; set; } = "";
    public int CompositionCursor { get; set; }
    public Rect? TextInputCaret { get; set; }
    public Engine? Engine { get; }
    public Vector2 MousePosition { get; set; }

    private EngineClock? Clock => Engine?.Clock;
    private int CurrentFrame => Clock?.frameCount ?? 0;
    private int NextFrame => CurrentFrame + 1;
    private long NextFixed => (Clock?.fixedStepCount ?? 0) + 1;

    // ---- keys and buttons ----

    public void SetSlot(int slot, bool down, out bool repeat)
    {
        repeat = false;
        if ((uint)slot >= SlotCount) return;
        if (down)
        {
            if (_held[slot]) { repeat = true; return; }
            _held[slot] = true;
            _used[slot] = false;
            _downFrame[slot] = NextFrame;
            _downFixed[slot] = NextFixed;
        }
        else
        {
            if (!_held[slot]) return;
            _held[slot] = false;
            _upFrame[slot] = NextFrame;
            _upFixed[slot] = NextFixed;
        }
    }

    public bool Held(int slot) => (uint)slot < SlotCount && _held[slot];
    public bool Down(int slot) => (uint)slot < SlotCount && !_used[slot] && Matches(_downFrame[slot], _downFixed[slot]);
    public bool Up(int slot) => (uint)slot < SlotCount && Matches(_upFrame[slot], _upFixed[slot]);

    /// <summary>Marks the slot's latest press as used; a later press is new again.</summary>
    public void Use(int slot)
    {
        if ((uint)slot < SlotCount) _used[slot] = true;
    }

    /// <summary>The text field that has the keyboard, while it is focused.</summary>
    public InputField? KeyboardFocus => _keyboardFocus is { } f && f.IsAlive() && f.isFocused && f.isActiveAndEnabled ? f : null;
    private InputField? _keyboardFocus;

    public void SetKeyboardFocus(InputField field, bool focused)
    {
        if (focused) _keyboardFocus = field;
        else if (ReferenceEquals(_keyboardFocus, field)) _keyboardFocus = null;
    }

    private bool Matches(int frame, long fixedStep)
    {
        var clock = Clock;
        if (clock == null) return false;
        return clock.inFixedTimeStep ? fixedStep == clock.fixedStepCount : frame == clock.frameCount;
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < SlotCount; i++) SetSlot(i, false, out _);
    }

    public EventModifiers Modifiers
    {
        get
        {
            var m = EventModifiers.None;
            if (Held((int)KeyCode.LeftShift) || Held((int)KeyCode.RightShift)) m |= EventModifiers.Shift;
            if (Held((int)KeyCode.LeftControl) || Held((int)KeyCode.RightControl)) m |= EventModifiers.Control;
            if (Held((int)KeyCode.LeftAlt) || Held((int)KeyCode.RightAlt)) m |= EventModifiers.Alt;
            if (Held((int)KeyCode.LeftCommand) || Held((int)KeyCode.RightCommand)) m |= EventModifiers.Command;
            return m;
        }
    }

    // ---- typing ----

    public void AddTextEvent(TextInputEvent e)
    {
        PruneText();
        _text.Add((NextFrame, e));
    }

    private void PruneText()
    {
        int now = CurrentFrame, stale = 0;
        while (stale < _text.Count && _text[stale].Frame < now) stale++;
        if (stale > 0) _text.RemoveRange(0, stale);
    }

    public void CopyFrameText(List<TextInputEvent> into)
    {
        PruneText();
        int now = CurrentFrame;
        foreach (var (frame, e) in _text)
            if (frame == now) into.Add(e);
    }

    public string InputString
    {
        get
        {
            int now = CurrentFrame;
            if (_inputStringFrame == now) return _inputString;
            PruneText();
            var chars = new System.Text.StringBuilder();
            foreach (var (frame, e) in _text)
                if (frame == now && e.IsCharacter) chars.Append(e.Character);
            _inputString = chars.Length == 0 ? "" : chars.ToString();
            _inputStringFrame = now;
            return _inputString;
        }
    }

    // ---- scroll ----

    public void AddScroll(Vector2 delta)
    {
        if (_scrollFrame != NextFrame) { _scroll = Vector2.Zero; _scrollFrame = NextFrame; }
        _scroll += delta;
    }

    public Vector2 ScrollDelta => _scrollFrame == CurrentFrame ? _scroll : Vector2.Zero;

    // ---- touches ----

    private sealed class TouchRecord
    {
        public int Id, BeganFrame, EndedFrame, DeltaFrame, TapCount;
        public Vector2 Position, Delta;
        public bool Canceled;
    }

    public void TouchDown(int id, Vector2 position, int tapCount)
    {
        PruneTouches();
        var r = _freeTouches.Count > 0 ? _freeTouches.Pop() : new TouchRecord();
        r.Id = id; r.BeganFrame = NextFrame; r.EndedFrame = Never; r.DeltaFrame = Never;
        r.Position = position; r.Delta = Vector2.Zero; r.Canceled = false; r.TapCount = tapCount;
        _touches.Add(r);
    }

    public void TouchMove(int id, Vector2 position)
    {
        var r = Live(id);
        if (r == null) return;
        if (r.DeltaFrame != NextFrame) { r.Delta = Vector2.Zero; r.DeltaFrame = NextFrame; }
        r.Delta += position - r.Position;
        r.Position = position;
    }

    public void TouchUp(int id, Vector2 position, bool canceled)
    {
        TouchMove(id, position);
        var r = Live(id);
        if (r == null) return;
        r.EndedFrame = NextFrame;
        r.Canceled = canceled;
    }

    private TouchRecord? Live(int id)
    {
        for (int i = _touches.Count - 1; i >= 0; i--)
            if (_touches[i].Id == id && _touches[i].EndedFrame == Never) return _touches[i];
        return null;
    }

    /// <summary>Touches that ended before the current frame are gone.</summary>
    private void PruneTouches()
    {
        int now = CurrentFrame;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var r = _touches[i];
            if (r.EndedFrame != Never && r.EndedFrame < now) { _touches.RemoveAt(i); _freeTouches.Push(r); }
        }
    }

    public int TouchCount { get { PruneTouches(); return _touches.Count; } }

    public Touch GetTouch(int index)
    {
        PruneTouches();
        var r = _touches[index];
        int now = CurrentFrame;
        TouchPhase phase = r.EndedFrame != Never ? (r.Canceled ? TouchPhase.Canceled : TouchPhase.Ended)
            : r.BeganFrame >= now ? TouchPhase.Began
            : r.DeltaFrame >= now ? TouchPhase.Moved
            : TouchPhase.Stationary;
        var delta = r.DeltaFrame >= now ? r.Delta : Vector2.Zero;
        return new Touch(r.Id, r.Position, delta, phase, r.TapCount);
    }
}
