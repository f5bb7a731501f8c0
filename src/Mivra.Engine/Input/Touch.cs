using System.Numerics;

namespace Mivra.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse, finger 0 on the desktop) as seen in the current frame; screen pixels, y up.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount);

/// <summary>Which button of a pointer is pressed; touches are always <see cref="Left"/>.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Modifier keys held when a key press or a character arrived.</summary>
[Flags]
public enum EventModifiers { None = 0, Shift = 1, Control = 2, Alt = 4, Command = 8 }

/// <summary>
/// One entry of the frame's typing, in the order it arrived: either a key press (<see cref="Key"/> set, sent again
/// for each auto-repeat) or a typed character (<see cref="Key"/> is <see cref="KeyCode.None"/>).
/// </summary>
public readonly record struct TextInputEvent(KeyCode Key, char Character, EventModifiers Modifiers)
{
    public bool IsCharacter => Key == KeyCode.None;
}
