using System.Numerics;
using Mivra.Engine;

namespace Mivra.Engine.Tests.Input;

/// <summary>A solid rectangle: the smallest graphic that can be hit and drawn.</summary>
public sealed class Box : Graphic
{
    protected internal override void Draw(DrawContext ctx) => ctx.DrawRect(transform, transform.rect, null, new Rect(0, 0, 1, 1), color);
}

/// <summary>Logs every pointer event it receives as "object:Event".</summary>
public sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Sink = new();
    public bool UseEvents;
    public List<bool> SeenUsed = new();
    public Vector2 LastDelta;

    private void Log(string what, PointerEventData d)
    {
        SeenUsed.Add(d.used);
        if (UseEvents) d.Use();
        Sink.Add($"{gameObject.name}:{what}");
    }

    public void OnPointerDown(PointerEventData d) => Log("Down", d);
    public void OnPointerUp(PointerEventData d) => Log("Up", d);
    public void OnPointerClick(PointerEventData d) => Log("Click", d);
    public void OnPointerEnter(PointerEventData d) => Log("Enter", d);
    public void OnPointerExit(PointerEventData d) => Log("Exit", d);
    public void OnInitializePotentialDrag(PointerEventData d) => Log("InitDrag", d);
    public void OnBeginDrag(PointerEventData d) => Log("BeginDrag", d);
    public void OnDrag(PointerEventData d) { LastDelta = d.delta; Log("Drag", d); }
    public void OnEndDrag(PointerEventData d) => Log("EndDrag", d);
    public void OnScroll(PointerEventData d) => Log("Scroll", d);
}

/// <summary>
/// A 540 x 960 window with one canvas at scale 1, so layout units equal pixels; <see cref="Px"/> turns a canvas
/// point (y up) into the window pixel (y down) the host would report.
/// </summary>
public abstract class UiTest : EngineTest
{
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;

    protected UiTest(int width = 540, int height = 960)
    {
        Screen.SetSize(width, height);
        Canvas = new GameObject("canvas").AddComponent<Canvas>();
        Events = new EventSystem(Engine);
    }

    protected static Vector2 Px(float x, float y) => new(x, Screen.height - y);

    /// <summary>An object whose world rect is (x, y, w, h) when its parent sits at the canvas origin.</summary>
    protected static GameObject Node(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.anchorMin = Vector2.Zero; t.anchorMax = Vector2.Zero; t.pivot = Vector2.Zero;
        t.anchoredPosition = new(x, y); t.sizeDelta = new(w, h);
        return go;
    }

    protected static Box BoxNode(string name, RectTransform parent, float x, float y, float w, float h) =>
        Node(name, parent, x, y, w, h).AddComponent<Box>();

    protected void Tap(Vector2 px, int id = 0) { Events.PointerDown(id, px); Events.PointerUp(id, px); }

    /// <summary>Press, move in <paramref name="steps"/> frames to the end point, release.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 5, int id = 0, float dt = 1f / 60f)
    {
        Events.PointerDown(id, from);
        Engine.Frame(dt);
        for (int i = 1; i <= steps; i++)
        {
            Events.PointerMove(id, Vector2.Lerp(from, to, i / (float)steps));
            Engine.Frame(dt);
        }
        Events.PointerUp(id, to);
    }
}
