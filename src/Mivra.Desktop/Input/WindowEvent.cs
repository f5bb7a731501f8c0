using System.Buffers.Binary;
using System.Text;
using Mivra.Engine;

namespace Mivra.Desktop.Input;

internal enum WindowEventKind
{
    PointerMove, ButtonDown, ButtonUp, Wheel, KeyDown, KeyUp, Text, FocusGained, FocusLost,
    /// <summary>An input method's pre-edit text changed (<see cref="WindowEvent.Text"/>, cursor in <see cref="WindowEvent.DeltaX"/>); empty ends it.</summary>
    Composition,
    /// <summary>The window's picture was lost (shown, uncovered, restored): it must be drawn again.</summary>
    Exposed,
}

/// <summary>
/// One input event of the window, as the window library queued it: a pointer position (window pixels, y down) for
/// pointer events, the button (<see cref="PointerButton"/>), the wheel's notches (y &gt; 0 away from the user), the
/// key and whether it is an auto-repeat, or the typed text.
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, float X = 0, float Y = 0, PointerButton Button = PointerButton.Left,
    float DeltaX = 0, float DeltaY = 0, KeyCode Key = KeyCode.None, bool Repeat = false, string? Text = null);

/// <summary>
/// Reads input events out of the window library's event record (SDL 2's 56-byte event: a 32-bit type, a 32-bit
/// time stamp, then the kind's own fields at fixed places). Other kinds are not input and are skipped.
/// </summary>
internal static class SdlEventReader
{
    public const int EventSize = 56;

    public const uint WindowEventType = 0x200, KeyDownType = 0x300, KeyUpType = 0x301, TextEditingType = 0x302, TextInputType = 0x303;
    public const uint MouseMotionType = 0x400, MouseButtonDownType = 0x401, MouseButtonUpType = 0x402, MouseWheelType = 0x403;
    public const byte FocusGainedEvent = 12, FocusLostEvent = 13;
    public const byte ShownEvent = 1, ExposedEvent = 3, MaximizedEvent = 8, RestoredEvent = 9;
    public const byte LeftButton = 1, MiddleButton = 2, RightButton = 3;
    private const uint WheelFlipped = 1;

    public static bool TryRead(ReadOnlySpan<byte> e, out WindowEvent ev)
    {
        ev = default;
        if (e.Length < EventSize) return false;
        uint type = U32(e, 0);
        switch (type)
        {
            case MouseMotionType:
                ev = new WindowEvent(WindowEventKind.PointerMove, I32(e, 20), I32(e, 24));
                return true;
            case MouseButtonDownType or MouseButtonUpType:
            {
                PointerButton? button = e[16] switch
                {
                    LeftButton => PointerButton.Left, RightButton => PointerButton.Right, MiddleButton => PointerButton.Middle, _ => null,
                };
                if (button == null) return false; // the side buttons do nothing here
                ev = new WindowEvent(type == MouseButtonDownType ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, I32(e, 20), I32(e, 24), button.Value);
                return true;
            }
            case MouseWheelType:
            {
                float dx = F32(e, 28), dy = F32(e, 32);
                if (U32(e, 24) == WheelFlipped) { dx = -dx; dy = -dy; }
                ev = new WindowEvent(WindowEventKind.Wheel, I32(e, 36), I32(e, 40), DeltaX: dx, DeltaY: dy);
                return dx != 0 || dy != 0;
            }
            case KeyDownType or KeyUpType:
            {
                var key = SdlKeyMap.ToKeyCode(I32(e, 20));
                if (key == KeyCode.None) return false;
                ev = new WindowEvent(type == KeyDownType ? WindowEventKind.KeyDown : WindowEventKind.KeyUp, Key: key, Repeat: e[13] != 0);
                return true;
            }
            case TextInputType:
            {
                var text = e.Slice(12, 32);
                int end = text.IndexOf((byte)0);
                if (end < 0) end = text.Length;
                if (end == 0) return false;
                ev = new WindowEvent(WindowEventKind.Text, Text: Encoding.UTF8.GetString(text[..end]));
                return true;
            }
            case TextEditingType:
            {
                // The pre-edit text (UTF-8, at most 31 bytes here), then the cursor's place in it, in characters.
                var text = e.Slice(12, 32);
                int end = text.IndexOf((byte)0);
                if (end < 0) end = text.Length;
                string composing = Encoding.UTF8.GetString(text[..end]);
                int cursor = Math.Clamp(I32(e, 44), 0, composing.Length);
                ev = new WindowEvent(WindowEventKind.Composition, DeltaX: cursor, Text: composing);
                return true;
            }
            case WindowEventType when e[12] is FocusGainedEvent or FocusLostEvent:
                ev = new WindowEvent(e[12] == FocusGainedEvent ? WindowEventKind.FocusGained : WindowEventKind.FocusLost);
                return true;
            case WindowEventType when e[12] is ShownEvent or ExposedEvent or MaximizedEvent or RestoredEvent:
                ev = new WindowEvent(WindowEventKind.Exposed);
                return true;
            default:
                return false;
        }
    }

    private static uint U32(ReadOnlySpan<byte> e, int at) => BinaryPrimitives.ReadUInt32LittleEndian(e[at..]);
    private static int I32(ReadOnlySpan<byte> e, int at) => BinaryPrimitives.ReadInt32LittleEndian(e[at..]);
    private static float F32(ReadOnlySpan<byte> e, int at) => BinaryPrimitives.ReadSingleLittleEndian(e[at..]);
}

/// <summary>The window library's key codes as the engine's; keys the app never reads map to <see cref="KeyCode.None"/>.</summary>
internal static class SdlKeyMap
{
    // Printable keys are their lower-case character; the others are their scancode with bit 30 set.
    private const int Scan = 1 << 30;

    public static KeyCode ToKeyCode(int sym) => sym switch
    {
        >= 'a' and <= 'z' => KeyCode.A + (sym - 'a'),
        >= '0' and <= '9' => KeyCode.Alpha0 + (sym - '0'),
        >= Scan + 58 and <= Scan + 69 => KeyCode.F1 + (sym - (Scan + 58)),
        '\b' => KeyCode.Backspace,
        '\t' => KeyCode.Tab,
        '\r' => KeyCode.Return,
        Scan + 88 => KeyCode.KeypadEnter,
        27 => KeyCode.Escape,
        ' ' => KeyCode.Space,
        127 => KeyCode.Delete,
        Scan + 73 => KeyCode.Insert,
        Scan + 74 => KeyCode.Home,
        Scan + 75 => KeyCode.PageUp,
        Scan + 77 => KeyCode.End,
        Scan + 78 => KeyCode.PageDown,
        Scan + 79 => KeyCode.RightArrow,
        Scan + 80 => KeyCode.LeftArrow,
        Scan + 81 => KeyCode.DownArrow,
        Scan + 82 => KeyCode.UpArrow,
        Scan + 101 => KeyCode.Menu, // the context-menu key
        Scan + 224 => KeyCode.LeftControl,
        Scan + 225 => KeyCode.LeftShift,
        Scan + 226 => KeyCode.LeftAlt,
        Scan + 227 => KeyCode.LeftCommand,
        Scan + 228 => KeyCode.RightControl,
        Scan + 229 => KeyCode.RightShift,
        Scan + 230 => KeyCode.RightAlt,
        Scan + 231 => KeyCode.RightCommand,
        _ => KeyCode.None,
    };
}
