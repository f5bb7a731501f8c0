/*
 * Translates a key by a stateless switch, so it can be called at any time and in any order.
 * DesktopInput does so in its window key handlers, set up when it has no event queue, and its
 * OnKey ignores a None result.
 */
using Microsoft.Xna.Framework.Input;
using Mivra.Engine;

namespace Mivra.Desktop.Input;

/// <summary>The window library's keys as the engine's key codes; keys the app never reads map to <see cref="KeyCode.None"/>.</summary>
public static class KeyMap
{
    /// <summary>
    /// Letters, digits and F1 to F12 map by their distance from the first key of the run, so both
    /// enums must keep each run unbroken and in the same order: Keys.D3 is 3 past D0 and gives
    /// Alpha0 + 3. A key without an arm here, such as those of the number pad, ends as None.
    /// </summary>
    public static KeyCode ToKeyCode(Keys key) => key switch
    {
        >= Keys.A and <= Keys.Z => KeyCode.A + (key - Keys.A),
        >= Keys.D0 and <= Keys.D9 => KeyCode.Alpha0 + (key - Keys.D0),
        >= Keys.F1 and <= Keys.F12 => KeyCode.F1 + (key - Keys.F1),
        Keys.Back => KeyCode.Backspace,
        Keys.Tab => KeyCode.Tab,
        Keys.Enter => KeyCode.Return,
        Keys.Escape => KeyCode.Escape,
        Keys.Space => KeyCode.Space,
        Keys.Delete => KeyCode.Delete,
        Keys.Insert => KeyCode.Insert,
        Keys.Up => KeyCode.UpArrow,
        Keys.Down => KeyCode.DownArrow,
        Keys.Left => KeyCode.LeftArrow,
        Keys.Right => KeyCode.RightArrow,
        Keys.Home => KeyCode.Home,
        Keys.End => KeyCode.End,
        Keys.PageUp => KeyCode.PageUp,
        Keys.PageDown => KeyCode.PageDown,
        Keys.LeftShift => KeyCode.LeftShift,
        Keys.RightShift => KeyCode.RightShift,
        Keys.LeftControl => KeyCode.LeftControl,
        Keys.RightControl => KeyCode.RightControl,
        Keys.LeftAlt => KeyCode.LeftAlt,
        Keys.RightAlt => KeyCode.RightAlt,
        Keys.LeftWindows => KeyCode.LeftCommand,
        Keys.RightWindows => KeyCode.RightCommand,
        Keys.Apps => KeyCode.Menu, // the context-menu key
        _ => KeyCode.None,
    };
}
