using System.Numerics;

namespace Mivra.Engine;

/// <summary>Data of one UI event. A handler that calls <see cref="Use"/> tells later handlers of the same event to leave it alone.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem eventSystem { get; } = eventSystem;
    public bool used { get; private set; }
    public void Use() => used = true;
    /// <summary>Every event starts unused; the event system calls this before each dispatch.</summary>
    public void Reset() => used = false;
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
}

/// <summary>
/// One pointer (a finger, or the mouse as pointer 0) and its press, drag and hover state. Positions are screen
/// pixels with the origin at the bottom-left and y up; <see cref="delta"/> is the movement of this event.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public int pointerId { get; internal set; }
    public PointerButton button { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel movement in notches (scroll events only); y &gt; 0 when turned away from the user.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>What is under the pointer now (topmost element).</summary>
    public RaycastResult pointerCurrentRaycast;
    /// <summary>What was under the pointer when it was pressed.</summary>
    public RaycastResult pointerPressRaycast;

    /// <summary>The object under the pointer now, if any.</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>Objects that received pointer-enter and not yet pointer-exit, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();
    /// <summary>The object that took the press (its pointer-down handler, or the click handler above the hit).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The element that was hit by the press, whether or not it handles it.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    /// <summary>The object that receives drag events of this press.</summary>
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Whether the drag threshold applies to this press; a potential-drag handler may turn it off.</summary>
    public bool useDragThreshold { get; set; } = true;
    /// <summary>Still a click candidate: no drag happened since the press.</summary>
    public bool eligibleForClick { get; internal set; }
    public int clickCount { get; internal set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; internal set; }

    internal GameObject? lastPress;
    internal bool isDown;
    internal readonly List<GameObject> chainScratch = new();

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} dragging {dragging}";
}
