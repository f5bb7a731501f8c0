using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;
using Mivra.Engine;

namespace Mivra.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, keyboard, typing and focus to the engine: the left button is touch 0 (press, move,
/// release), the right and middle buttons are pointers -2 and -3, the wheel scrolls, keys (with auto-repeat) and
/// composed text go to <see cref="Mivra.Engine.Input"/> (the app reads F11 and asks the window chrome for full
/// screen). Everything comes from the window's event queue, in the order it happened, so a press and release
/// between two frames is a click and a key typed in the middle of a drag lands where it was typed. Losing the
/// focus releases everything, so no key or button stays held. Where the queue cannot be watched the mouse is read
/// once a frame instead.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private const int RightPointer = -2, MiddlePointer = -3;
    private const float WheelNotch = 120f;

    private readonly WindowEventQueue? _queue;
    private readonly List<WindowEvent> _batch = new();
    private readonly bool[] _buttonDown = new bool[3]; // by PointerButton
    private readonly HashSet<KeyCode> _heldKeys = new();

    public DesktopInput(GameWindow window) : this(window, WindowEventQueue.TryStart()) { }

    /// <summary>Input from <paramref name="queue"/>, or (without one) read from <paramref name="window"/> once a frame.</summary>
    internal DesktopInput(GameWindow? window, WindowEventQueue? queue)
    {
        _window = window;
        _queue = queue;
        if (_queue != null) return;
        ArgumentNullException.ThrowIfNull(window);
        window.KeyDown += (_, e) => OnKey(KeyMap.ToKeyCode(e.Key), true);
        window.KeyUp += (_, e) => OnKey(KeyMap.ToKeyCode(e.Key), false);
        window.TextInput += (_, e) => Mivra.Engine.Input.AddCharacter(e.Character);
    }

    /// <summary>Whether input comes from the event queue (focus changes included) rather than from reading the mouse.</summary>
    public bool WatchesEvents => _queue != null;

    /// <summary>Sleeps on the window's events up to <paramref name="milliseconds"/>; true when input arrived (see <see cref="WindowEventQueue.WaitForInput"/>).</summary>
    public bool WaitForInput(int milliseconds, bool frameStart, bool movesToo = false)
    {
        if (_queue != null) return _queue.WaitForInput(milliseconds, frameStart, movesToo);
        Thread.Sleep(Math.Max(0, milliseconds));
        return false;
    }

    /// <summary>Any thread: ends the window thread's <see cref="WaitForInput"/> at once (false where the queue is not watched: that wait is a plain sleep).</summary>
    public bool Wake()
    {
        if (_queue == null) return false;
        _queue.Wake();
        return true;
    }

    /// <summary>Takes the input that arrived since the last frame and hands none of it to the engine.</summary>
    public void Drop()
    {
        if (_queue == null) return;
        _queue.TakeAll(_batch);
        _batch.Clear();
    }

    /// <summary>The left button went down at a point of the window (its pixels), as the event says; raised while the input is handed on.</summary>
    public event Action<int, int>? LeftPressed;

    /// <summary>Hands the input that arrived since the last frame to the engine, before the engine's step.</summary>
    public void Poll(bool focused)
    {
        var events = EventSystem.Ensure();
        events.mouseHovers = true;
        if (_queue == null)
        {
            PollMouseState(events, focused);
            return;
        }
        _batch.Clear();
        _queue.TakeAll(_batch);
        foreach (var e in _batch) Apply(events, e);
        _batch.Clear();
    }

    /// <summary>One event, as it happened.</summary>
    internal void Apply(EventSystem events, in WindowEvent e)
    {
        var pos = new Vector2(e.X, e.Y);
        switch (e.Kind)
        {
            case WindowEventKind.PointerMove:
                events.PointerMove(0, pos);
                if (_buttonDown[(int)PointerButton.Right]) events.PointerMove(RightPointer, pos);
                if (_buttonDown[(int)PointerButton.Middle]) events.PointerMove(MiddlePointer, pos);
                break;
            case WindowEventKind.ButtonDown:
                _buttonDown[(int)e.Button] = true;
                if (e.Button == PointerButton.Left) LeftPressed?.Invoke((int)e.X, (int)e.Y);
                events.PointerDown(PointerOf(e.Button), pos, e.Button);
                break;
            case WindowEventKind.ButtonUp:
                if (!_buttonDown[(int)e.Button]) break; // pressed before the window had it (or cancelled by a focus loss)
                _buttonDown[(int)e.Button] = false;
                events.PointerUp(PointerOf(e.Button), pos);
                break;
            case WindowEventKind.Wheel:
                events.Scroll(pos, new Vector2(e.DeltaX, e.DeltaY));
                break;
            case WindowEventKind.KeyDown:
                OnKey(e.Key, true);
                break;
            case WindowEventKind.KeyUp:
                OnKey(e.Key, false);
                break;
            case WindowEventKind.Text:
                Mivra.Engine.Input.AddText(e.Text);
                break;
            case WindowEventKind.Composition:
                Mivra.Engine.Input.SetComposition(e.Text, (int)e.DeltaX);
                break;
            case WindowEventKind.FocusGained:
                Application.isFocused = true;
                break;
            case WindowEventKind.FocusLost:
                FocusLost();
                Application.isFocused = false;
                break;
            case WindowEventKind.Exposed:
                _pictureLost = true;
                break;
        }
    }

    private bool _pictureLost = true;

    /// <summary>Whether the window system lost the window's picture since the last call (always true without the event queue).</summary>
    public bool TakePictureLost()
    {
        bool lost = _pictureLost || _queue == null;
        _pictureLost = false;
        return lost;
    }

    private static int PointerOf(PointerButton b) => b switch { PointerButton.Right => RightPointer, PointerButton.Middle => MiddlePointer, _ => 0 };

    /// <summary>
    /// The window lost the focus: buttons and keys held now are released. A held press is cancelled rather than
    /// released, so switching windows in the middle of a press never clicks what was under the pointer.
    /// </summary>
    public void FocusLost()
    {
        if (EventSystem.current is { } events)
            for (int b = 0; b < _buttonDown.Length; b++)
                if (_buttonDown[b]) events.PointerCancel(PointerOf((PointerButton)b));
        Array.Clear(_buttonDown);
        _hasLast = false;
        _heldKeys.Clear();
        Mivra.Engine.Input.ReleaseAll();
    }

    private void OnKey(KeyCode key, bool down)
    {
        if (key == KeyCode.None) return;
        if (down) _heldKeys.Add(key);
        else if (!_heldKeys.Remove(key)) return; // an up without its down (pressed before the window had the focus)
        Mivra.Engine.Input.SetKeyState(key, down);
    }

    // ---- without the event queue: the mouse's state once a frame ----

    private readonly GameWindow? _window;
    private MouseState _last;
    private bool _hasLast;

    private void PollMouseState(EventSystem events, bool focused)
    {
        var m = Mouse.GetState(_window!);
        var pos = new Vector2(m.X, m.Y);
        if (!_hasLast)
        {
            _last = m;
            _hasLast = true;
            events.PointerMove(0, pos);
            return;
        }
        if (m.X != _last.X || m.Y != _last.Y) Apply(events, new WindowEvent(WindowEventKind.PointerMove, m.X, m.Y));
        Button(events, PointerButton.Left, _last.LeftButton, m.LeftButton, pos, focused);
        Button(events, PointerButton.Right, _last.RightButton, m.RightButton, pos, focused);
        Button(events, PointerButton.Middle, _last.MiddleButton, m.MiddleButton, pos, focused);
        int wheel = m.ScrollWheelValue - _last.ScrollWheelValue, hWheel = m.HorizontalScrollWheelValue - _last.HorizontalScrollWheelValue;
        if ((wheel != 0 || hWheel != 0) && focused) events.Scroll(pos, new Vector2(hWheel / WheelNotch, wheel / WheelNotch));
        _last = m;
    }

    private void Button(EventSystem events, PointerButton button, ButtonState before, ButtonState now, Vector2 pos, bool focused)
    {
        if (before == now || (now == ButtonState.Pressed && !focused)) return;
        Apply(events, new WindowEvent(now == ButtonState.Pressed ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, pos.X, pos.Y, button));
    }

    private Mivra.Engine.Rect? _toldCaret;

    /// <summary>
    /// Tells the window library where the focused field's caret is, so an input method opens its candidates there
    /// (window pixels, y down); only when it moved.
    /// </summary>
    public void PlaceInputMethod()
    {
        if (Mivra.Engine.Input.textInputCaret is not { } caret || caret == _toldCaret || !Sdl.IsAvailable) return;
        _toldCaret = caret;
        var rect = new Sdl.Rectangle
        {
            X = (int)MathF.Round(caret.x),
            Y = (int)MathF.Round(Mivra.Engine.Screen.height - (caret.y + caret.height)),
            W = Math.Max(1, (int)MathF.Round(caret.width)),
            H = Math.Max(1, (int)MathF.Round(caret.height)),
        };
        try { Sdl.SetTextInputRect(ref rect); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no input method placement here */ }
    }

    public void Dispose() => _queue?.Dispose();
}
