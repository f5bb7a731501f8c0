using System.Numerics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;
using Mivra.Engine;

namespace Mivra.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, keyboard and typing to the engine: the left button is touch 0 (press, move,
/// release), the right and middle buttons are pointers -2 and -3, the wheel scrolls, keys (with auto-repeat)
/// and composed text arrive through the window's events (the app reads F11 and asks the window chrome for full
/// screen). Losing the focus releases
/// everything, so no key or button stays held.
/// </summary>
internal sealed class DesktopInput
{
    private const int RightPointer = -2, MiddlePointer = -3;
    private const float WheelNotch = 120f;

    private readonly GameWindow _window;
    private MouseState _last;
    private bool _hasLast;

    public DesktopInput(GameWindow window)
    {
        _window = window;
        window.KeyDown += (_, e) => OnKey(e.Key, true);
        window.KeyUp += (_, e) => OnKey(e.Key, false);
        window.TextInput += (_, e) => Mivra.Engine.Input.AddCharacter(e.Character);
    }

    /// <summary>Reads the mouse once per frame, before the engine's step.</summary>
    public void Poll(bool focused)
    {
        var events = EventSystem.Ensure();
        events.mouseHovers = true;
        var m = Mouse.GetState(_window);
        var pos = new Vector2(m.X, m.Y);
        if (!_hasLast)
        {
            _last = m;
            _hasLast = true;
            events.PointerMove(0, pos);
            return;
        }
        if (m.X != _last.X || m.Y != _last.Y)
        {
            events.PointerMove(0, pos);
            if (_last.RightButton == ButtonState.Pressed) events.PointerMove(RightPointer, pos);
            if (_last.MiddleButton == ButtonState.Pressed) events.PointerMove(MiddlePointer, pos);
        }
        Button(events, 0, PointerButton.Left, _last.LeftButton, m.LeftButton, pos, focused);
        Button(events, RightPointer, PointerButton.Right, _last.RightButton, m.RightButton, pos, focused);
        Button(events, MiddlePointer, PointerButton.Middle, _last.MiddleButton, m.MiddleButton, pos, focused);
        int wheel = m.ScrollWheelValue - _last.ScrollWheelValue, hWheel = m.HorizontalScrollWheelValue - _last.HorizontalScrollWheelValue;
        if ((wheel != 0 || hWheel != 0) && focused) events.Scroll(pos, new Vector2(hWheel / WheelNotch, wheel / WheelNotch));
        _last = m;
    }

    /// <summary>
    /// The window lost the focus: buttons and keys held now are released. A held press is cancelled rather than
    /// released, so switching windows in the middle of a press never clicks what was under the pointer.
    /// </summary>
    public void FocusLost()
    {
        if (EventSystem.current is { } events && _hasLast)
        {
            if (_last.LeftButton == ButtonState.Pressed) events.PointerCancel(0);
            if (_last.RightButton == ButtonState.Pressed) events.PointerCancel(RightPointer);
            if (_last.MiddleButton == ButtonState.Pressed) events.PointerCancel(MiddlePointer);
        }
        _hasLast = false;
        _held.Clear();
        Mivra.Engine.Input.ReleaseAll();
    }

    private static void Button(EventSystem events, int pointer, PointerButton button, ButtonState before, ButtonState now, Vector2 pos, bool focused)
    {
        if (before == now) return;
        if (now == ButtonState.Pressed) { if (focused) events.PointerDown(pointer, pos, button); }
        else events.PointerUp(pointer, pos);
    }

    private readonly HashSet<Keys> _held = new();

    private void OnKey(Keys key, bool down)
    {
        if (down) _held.Add(key);
        else if (!_held.Remove(key)) return; // an up without its down (pressed before the window had the focus)
        Mivra.Engine.Input.SetKeyState(KeyMap.ToKeyCode(key), down);
    }
}
