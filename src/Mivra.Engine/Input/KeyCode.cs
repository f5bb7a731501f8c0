namespace Mivra.Engine;

/// <summary>
/// Keys the host reports. <see cref="Escape"/> is the back key; <see cref="Menu"/> (the context-menu key) and
/// <see cref="F10"/> are the menu key (<see cref="Input.GetMenuKeyDown"/> reads both).
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, KeypadEnter, Escape, Space, Delete, Insert,
    UpArrow, DownArrow, LeftArrow, RightArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    Menu,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}
