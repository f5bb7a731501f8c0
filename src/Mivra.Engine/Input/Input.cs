using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Keys, mouse, touches and typing as component code reads them. The host reports changes on the main thread
/// (<see cref="SetKeyState"/>, <see cref="AddText"/>; pointers go through <see cref="EventSystem"/>); each change
/// is seen by the next frame that runs — <see cref="GetKeyDown"/> is true for that one frame, and inside a fixed
/// step for the first fixed step after the press. Positions are screen pixels with the origin at the bottom-left
/// and y up, so "up" movements are positive. The state belongs to the current engine and starts empty with it.
/// </summary>
public static class Input
{
    private static InputState? s_state;

    internal static InputState State
    {
        get
        {
            var engine = Engine.Current;
            if (s_state == null || s_state.Engine != engine) s_state = new InputState(engine);
            return s_state;
        }
    }

    // ---- host side ----

    /// <summary>
    /// Reports a key going down or up. A down while the key is already held is an auto-repeat: it is not a new
    /// <see cref="GetKeyDown"/> but reaches the focused input field again as a key press.
    /// </summary>
    public static void SetKeyState(KeyCode key, bool down)
    {
        if (key == KeyCode.None) return;
        var s = State;
        s.SetSlot((int)key, down, out bool repeat);
        if (!down) return;
        // Escape pressed in a focused text field only ends the edit. The field reads its typing in Update, which
        // may come after this frame's fixed steps, so the press is taken for it here, before anyone reads it.
        if (key == KeyCode.Escape && !repeat && s.KeyboardFocus != null) s.Use((int)key);
        s.AddTextEvent(new TextInputEvent(key, '\0', s.Modifiers));
    }

    /// <summary>
    /// Reports typed text (already composed by the system's keyboard layout). Control characters are dropped:
    /// editing keys (backspace, enter, arrows) arrive through <see cref="SetKeyState"/>.
    /// </summary>
    public static void AddText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var s = State;
        var mods = s.Modifiers;
        foreach (var ch in text)
            if (!char.IsControl(ch)) s.AddTextEvent(new TextInputEvent(KeyCode.None, ch, mods));
    }

    public static void AddCharacter(char ch)
    {
        if (char.IsControl(ch)) return;
        var s = State;
        s.AddTextEvent(new TextInputEvent(KeyCode.None, ch, s.Modifiers));
    }

    /// <summary>
    /// Reports an input method's pre-edit text (what is being composed, not yet typed) and where its cursor is in
    /// it; an empty text ends it. The committed text arrives through <see cref="AddText"/>.
    /// </summary>
    public static void SetComposition(string? text, int cursor = 0)
    {
        var s = State;
        s.Composition = text ?? "";
        s.CompositionCursor = Math.Clamp(cursor, 0, s.Composition.Length);
    }

    /// <summary>The input method's pre-edit text now (empty when none); the focused field shows it at its caret.</summary>
    public static string compositionString => State.Composition;
    public static int compositionCursor => State.CompositionCursor;

    /// <summary>
    /// The focused field's caret on the screen (pixels, y up: its foot and height), where the host places an input
    /// method's candidate window; null before a field had the keyboard.
    /// </summary>
    public static Rect? textInputCaret => State.TextInputCaret;

    /// <summary>Releases every held key and button (the window lost focus: no key stays stuck down).</summary>
    public static void ReleaseAll() => State.ReleaseAll();

    // ---- keys ----

    public static bool GetKey(KeyCode key) => State.Held((int)key);
    public static bool GetKeyDown(KeyCode key) => State.Down((int)key);
    public static bool GetKeyUp(KeyCode key) => State.Up((int)key);

    /// <summary>
    /// Marks the key's current press as used: <see cref="GetKeyDown"/> answers false for the rest of that press, in
    /// the frame and in the fixed step (a handler reading keys on the fixed step a frame later does not act on it
    /// again). Held and released are unchanged; the next press of the key is new.
    /// </summary>
    public static void UseKey(KeyCode key)
    {
        if (key != KeyCode.None) State.Use((int)key);
    }

    /// <summary>The text field that has the keyboard (focused, taking the typing), or null.</summary>
    public static InputField? keyboardFocus => State.KeyboardFocus;

    /// <summary>
    /// Whether a text field has the keyboard. Every keyboard shortcut of the app and anything that hides itself
    /// while the user types asks this: the letters, arrows and Space then belong to the field. A field gets the
    /// keyboard by a click (or <see cref="InputField.ActivateInputField"/>) and loses it on Escape, on a press
    /// elsewhere or when it is hidden.
    /// </summary>
    public static bool fieldHasKeyboard => State.KeyboardFocus != null;

    internal static void SetKeyboardFocus(InputField field, bool focused) => State.SetKeyboardFocus(field, focused);

    /// <summary>The back key went down (Escape).</summary>
    public static bool GetBackKeyDown() => GetKeyDown(KeyCode.Escape);

    /// <summary>The menu key went down: the context-menu key or F10.</summary>
    public static bool GetMenuKeyDown() => GetKeyDown(KeyCode.Menu) || GetKeyDown(KeyCode.F10);

    public static EventModifiers modifiers => State.Modifiers;
    public static bool shift => (State.Modifiers & EventModifiers.Shift) != 0;
    public static bool control => (State.Modifiers & EventModifiers.Control) != 0;

    /// <summary>Characters typed for this frame.</summary>
    public static string inputString => State.InputString;

    /// <summary>This frame's key presses (with repeats) and characters in arrival order (the input field reads these).</summary>
    public static void GetFrameTextEvents(List<TextInputEvent> into) => State.CopyFrameText(into);

    // ---- mouse (pointer 0 on the desktop) ----

    /// <summary>Last position of pointer 0, screen pixels, y up.</summary>
    public static Vector2 mousePosition => State.MousePosition;
    /// <summary>Wheel movement this frame in notches; y &gt; 0 when turned away from the user.</summary>
    public static Vector2 mouseScrollDelta => State.ScrollDelta;
    public static bool GetMouseButton(int button) => (uint)button < 3 && State.Held(InputState.MouseSlot + button);
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && State.Down(InputState.MouseSlot + button);
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && State.Up(InputState.MouseSlot + button);

    // ---- touches ----

    /// <summary>Pointers down now, plus those that went up during the current frame (phase Ended).</summary>
    public static int touchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool touchSupported => true;
}
