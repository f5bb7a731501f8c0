/*
 * Checks how pointer, touch and wheel input from the host finds its object in the canvas tree and
 * which handler calls follow. The tests lay boxes under Canvas, send window pixels to Events,
 * directly or through Tap and Drag, and then look at the raycast hits, the pointer's data or the
 * log the handlers wrote. Log entries read "object:Event", and many tests compare their exact
 * order, so a change in when the router calls a handler shows here. Px takes layout positions with
 * y running up from the bottom, while the raw window pixels count y from the top.
 */
using System.Numerics;
using Mivra.Engine;

namespace Mivra.Engine.Tests.Input;

public class InputEventRoutingTests : UiTest
{
    /// <summary>
    /// One list serves all raycasts: RaycastAll replaces its contents, so hits must be read before
    /// the next call. Reusing it also keeps the allocation test free of list growth.
    /// </summary>
    private readonly List<RaycastResult> _hits = new();

    /// <summary>
    /// Converts the window pixel to screen space first, because RaycastAll works there, and returns
    /// the names in a new list that outlives the next raycast.
    /// </summary>
    private List<string> Names(Vector2 windowPixel)
    {
        Events.RaycastAll(EventSystem.WindowToScreen(windowPixel), _hits);
        return _hits.Select(h => h.gameObject!.name).ToList();
    }

    [Fact]
    public void Raycast_lists_every_element_topmost_first_across_canvases_masks_and_groups()
    {
        var root = Canvas.transform;
        BoxNode("back", root, 0, 0, 540, 960);
        var panel = BoxNode("panel", root, 100, 100, 200, 200);
        var masked = Node("mask", panel.transform, 0, 0, 50, 50);
        masked.AddComponent<RectMask>();
        BoxNode("clipped", masked.transform, 0, 0, 200, 200);        // sticks out of its 50x50 mask
        // Covers the probed point but must be missing from the hits: an element that is no raycast
        // target lets the ray through. The ghost group below does the same for its child.
        BoxNode("decor", root, 100, 100, 200, 200).raycastTarget = false;
        var ghost = Node("ghost", root, 100, 100, 200, 200);
        ghost.AddComponent<CanvasGroup>().blocksRaycasts = false;
        BoxNode("ghostChild", ghost.transform, 0, 0, 200, 200);
        // Unlike blocksRaycasts, interactable = false keeps the child in the hits and just flags
        // them, which the check of _hits[1] relies on.
        var locked = Node("locked", root, 100, 100, 200, 200);
        locked.AddComponent<CanvasGroup>().interactable = false;
        BoxNode("lockedChild", locked.transform, 0, 0, 10, 10);

        var overlay = new GameObject("overlay").AddComponent<Canvas>();
        overlay.sortingOrder = 5;
        BoxNode("popup", overlay.transform, 0, 0, 120, 120);
        // Set after the overlay's 5, so the overlay is on top because of its order. Later the
        // overlay drops to 0, below this 1, and popup must move from first to last.
        Canvas.sortingOrder = 1;

        // The point (105,105) lies in popup (0 to 120), lockedChild (100 to 110), clipped within
        // its mask (100 to 150), panel and back. decor and ghostChild cover it too and are left
        // out.
        Assert.Equal(new[] { "popup", "lockedChild", "clipped", "panel", "back" }, Names(Px(105, 105)));
        Assert.Equal(new[] { "panel", "back" }, Names(Px(160, 160)));     // outside the mask: its child is cut away
        Assert.Equal(new[] { "back" }, Names(Px(400, 900)));
        // Needed again because the raycasts in between overwrote _hits. Depth counts through the
        // whole result, 0 to 4 across both canvases, and does not restart for each canvas.
        Events.RaycastAll(EventSystem.WindowToScreen(Px(105, 105)), _hits);
        Assert.Equal(Enumerable.Range(0, 5), _hits.Select(h => h.depth));
        Assert.False(_hits[1].interactable);
        Assert.True(_hits[2].interactable);

        overlay.sortingOrder = 0;                                        // now below the main canvas
        Assert.Equal("popup", Names(Px(105, 105)).Last());
        overlay.gameObject.SetActive(false);
        Assert.DoesNotContain("popup", Names(Px(105, 105)));
    }

    [Fact]
    public void Window_pixels_map_through_the_canvas_scale()
    {
        // At twice the layout size, window pixel (30, 20) is 10 units below the top: 960 - 10 =
        // 950, the upper edge of the cell, which spans 900 to 950 and still counts as hit there.
        Screen.SetSize(1080, 1920);                                      // scale 2: layout 540 x 960
        BoxNode("cell", Canvas.transform, 10, 900, 255, 50);
        Assert.Equal(new[] { "cell" }, Names(new Vector2(30, 20)));     // layout (15, 950)
        Assert.Empty(Names(new Vector2(30, 200)));                     // layout (15, 860)
    }

    [Fact]
    public void What_a_coming_press_brings_on_screen_is_there_for_it_to_land_on()
    {
        var log = new List<string>();
        var picture = BoxNode("picture", Canvas.transform, 0, 0, 540, 960);
        picture.AddComponent<EventLog>().Sink = log;
        var control = BoxNode("control", Canvas.transform, 0, 0, 100, 100);
        control.AddComponent<EventLog>().Sink = log;
        control.gameObject.SetActive(false);
        var pressing = new List<(int, Vector2)>();
        // The event must come before the press looks for its target. If the raycast ran first, the
        // control would still be inactive and the picture underneath would take the press.
        Events.PointerPressing += (id, screen) =>
        {
            pressing.Add((id, screen));
            control.gameObject.SetActive(true); // a faded control comes back with the press
        };

        Tap(Px(50, 50));
        Assert.Equal(new[] { (0, EventSystem.WindowToScreen(Px(50, 50))) }, pressing);
        Assert.Contains("control:Click", log);
        // Not even an Enter may reach the picture, so the hit is settled once, after the
        // subscribers have run.
        Assert.DoesNotContain(log, e => e.StartsWith("picture:"));
    }

    [Fact]
    public void Press_release_and_click_bubble_to_the_first_handler_above_the_hit()
    {
        var log = new List<string>();
        var card = BoxNode("card", Canvas.transform, 0, 0, 200, 200);
        card.AddComponent<EventLog>().Sink = log;
        BoxNode("cover", card.transform, 0, 0, 100, 100);               // no handler: the card takes its events
        var other = BoxNode("other", Canvas.transform, 300, 0, 100, 100);
        other.AddComponent<EventLog>().Sink = log;

        // The cover is what the ray hits, yet the card logs everything: each event climbs from the
        // hit object to a parent that handles it. The closing Exit shows that a tap leaves nothing
        // hovered.
        Tap(Px(50, 50));
        Assert.Equal(new[] { "card:Enter", "card:Down", "card:InitDrag", "card:Up", "card:Click", "card:Exit" }, log);

        log.Clear();
        Events.PointerDown(0, Px(50, 50));
        // Up goes to the object that was pressed, wherever the pointer is by then, so a pressed
        // look can be undone. A click also needs press and release to resolve to the same object.
        Events.PointerUp(0, Px(350, 50));                                // released on another object: no click
        Assert.DoesNotContain("card:Click", log);
        Assert.DoesNotContain("other:Click", log);
        Assert.Contains("card:Up", log);
    }

    /// <summary>
    /// The threshold is inclusive: 9 pixels is still a click, 10 is a drag.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    public void A_drag_starts_at_the_threshold_and_then_a_release_is_no_click(float distance, bool drags)
    {
        var log = new List<string>();
        var list = BoxNode("list", Canvas.transform, 0, 0, 540, 960);
        list.AddComponent<EventLog>().Sink = log;
        // The button spans 100 to 400, so the release at 209 or 210 is still over it. A missing
        // click can therefore come from the drag alone, not from leaving the button.
        var button = BoxNode("button", list.transform, 100, 100, 300, 300);
        var buttonLog = button.gameObject.AddComponent<ClickOnly>();
        buttonLog.Sink = log;

        Events.PointerDown(0, Px(200, 200));
        Events.PointerMove(0, Px(200, 200 + distance));
        Events.PointerUp(0, Px(200, 200 + distance));

        Assert.Equal(drags, log.Contains("list:BeginDrag"));
        Assert.Equal(drags, log.Contains("list:EndDrag"));
        Assert.Equal(!drags, log.Contains("button:Click"));
        // The list is told of a possible drag at the press in both cases, before anyone knows
        // whether the threshold will be passed.
        Assert.Contains("list:InitDrag", log);
        if (drags)
        {
            // the pressed button is released as soon as the drag takes over, before the first drag event
            Assert.True(log.IndexOf("button:Up") < log.IndexOf("list:Drag"));
            // IndexOf gives -1 for a missing entry, which would pass the comparison above, so this
            // proves the Up was sent. It also rules out a second Up at the release.
            Assert.Single(log, "button:Up");
        }
    }

    /// <summary>
    /// Here the pressed object and the dragged one are the same, so Up is not sent early as for a
    /// button inside a list: it waits for the release and precedes EndDrag. The 40 pixels in four
    /// steps make 10 each, so the first move already gives both BeginDrag and a Drag.
    /// </summary>
    [Fact]
    public void A_surface_that_takes_both_drags_and_clicks_gets_no_click_after_a_drag()
    {
        var log = new List<string>();
        BoxNode("surface", Canvas.transform, 0, 0, 540, 960).gameObject.AddComponent<EventLog>().Sink = log;
        Drag(Px(100, 100), Px(100, 140), steps: 4);
        Assert.Equal(new[] { "surface:Enter", "surface:Down", "surface:InitDrag", "surface:BeginDrag", "surface:Drag",
            "surface:Drag", "surface:Drag", "surface:Drag", "surface:Up", "surface:EndDrag", "surface:Exit" }, log);
    }

    /// <summary>
    /// Handles presses and clicks but no drags, so a drag begun on it passes to a parent that does.
    /// Its entries say "button" whatever object carries it.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Sink = new();
        public void OnPointerDown(PointerEventData d) => Sink.Add("button:Down");
        public void OnPointerUp(PointerEventData d) => Sink.Add("button:Up");
        public void OnPointerClick(PointerEventData d) => Sink.Add("button:Click");
    }

    [Fact]
    public void The_drag_threshold_can_be_changed_or_turned_off_per_press()
    {
        var log = new List<string>();
        BoxNode("area", Canvas.transform, 0, 0, 540, 960).gameObject.AddComponent<EventLog>().Sink = log;
        Events.pixelDragThreshold = 30;
        // 25 pixels would start a drag under the default threshold of 10, but not under 30.
        Drag(Px(100, 100), Px(100, 125), steps: 5);
        Assert.DoesNotContain("area:BeginDrag", log);

        log.Clear();
        var eager = BoxNode("eager", Canvas.transform, 0, 0, 50, 50).gameObject.AddComponent<NoThreshold>();
        Events.PointerDown(0, Px(10, 10));
        // One pixel is enough although the threshold is still 30, because the handler switched it
        // off for this press.
        Events.PointerMove(0, Px(11, 10));
        Assert.True(eager.Began);
    }

    private sealed class NoThreshold : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
    {
        public bool Began;
        /// <summary>
        /// Must be set here: this call comes at the press, before the first move is measured
        /// against the threshold.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData d) => d.useDragThreshold = false;
        public void OnBeginDrag(PointerEventData d) => Began = true;
        public void OnDrag(PointerEventData d) { }
    }

    [Fact]
    public void Used_marks_one_event_for_the_handlers_after_it_and_every_event_starts_unused()
    {
        var surface = BoxNode("surface", Canvas.transform, 0, 0, 540, 960).gameObject;
        var hook = surface.AddComponent<EventLog>();
        // Added second, so it is called after the hook and sees the mark the hook leaves.
        var gesture = surface.AddComponent<EventLog>();
        hook.UseEvents = true;

        Drag(Px(100, 100), Px(300, 100), steps: 2);
        // The hook marks each event it gets, so a mark carried over to the next event would show
        // up as true here.
        Assert.All(hook.SeenUsed, Assert.False);
        Assert.All(gesture.SeenUsed, Assert.True);
        // Used does not stop delivery: both components log the same events, and it is up to the
        // later one to look at the mark.
        Assert.Equal(hook.Sink, gesture.Sink);
        // Assert.All passes on an empty list, so this makes sure that events did arrive.
        Assert.Contains("surface:Drag", gesture.Sink);
    }

    [Fact]
    public void Drag_deltas_are_screen_pixels_with_up_positive()
    {
        var area = BoxNode("area", Canvas.transform, 0, 0, 540, 960).gameObject.AddComponent<EventLog>();
        Events.PointerDown(0, Px(100, 100));
        Events.PointerMove(0, Px(100, 150));
        Assert.Equal(new Vector2(0, 50), area.LastDelta);
        Assert.True(Events.TryGetPointer(0, out var p));
        Assert.Equal(new Vector2(100, 150), p.position);
        Assert.Equal(new Vector2(100, 100), p.pressPosition);
        Assert.True(p.dragging);
        Assert.Equal(area.gameObject, p.pointerDrag);
    }

    /// <summary>
    /// Drag state belongs to the pointer id: finger 1's tap neither ends finger 0's drag nor turns
    /// into one, and finger 0 gets no click although it is released on the object it pressed.
    /// </summary>
    [Fact]
    public void Two_touches_drag_and_click_independently()
    {
        var log = new List<string>();
        BoxNode("left", Canvas.transform, 0, 0, 270, 960).gameObject.AddComponent<EventLog>().Sink = log;
        BoxNode("right", Canvas.transform, 270, 0, 270, 960).gameObject.AddComponent<EventLog>().Sink = log;

        Events.PointerDown(0, Px(100, 100));
        Events.PointerMove(0, Px(100, 200));                             // finger 0 drags the left half
        Events.PointerDown(1, Px(400, 100));                             // finger 1 taps the right half meanwhile
        Assert.Equal(2, Mivra.Engine.Input.touchCount);
        Events.PointerUp(1, Px(400, 100));
        Events.PointerMove(0, Px(100, 300));
        Events.PointerUp(0, Px(100, 300));

        Assert.Contains("right:Click", log);
        Assert.DoesNotContain("left:Click", log);
        Assert.Equal(2, log.Count(x => x == "left:Drag"));
        Assert.Single(log, "left:EndDrag");
        Assert.DoesNotContain("right:BeginDrag", log);
    }

    /// <summary>
    /// Five frames give four entries. A released touch stays listed for one more frame so that
    /// Update can see Ended, and is gone in the fifth.
    /// </summary>
    [Fact]
    public void Touch_phases_follow_the_frames_that_see_them()
    {
        var seen = new List<(int, TouchPhase, Vector2)>();
        new GameObject("probe").AddComponent<TouchProbe>().Seen = seen;

        Events.PointerDown(3, Px(10, 10));
        Engine.Frame(0.016f);
        Engine.Frame(0.016f);
        Events.PointerMove(3, Px(10, 40));
        Engine.Frame(0.016f);
        Events.PointerUp(3, Px(10, 40));
        Engine.Frame(0.016f);
        Engine.Frame(0.016f);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended },
            seen.Select(s => s.Item2));
        Assert.All(seen, s => Assert.Equal(3, s.Item1));
        // The delta is the movement since the frame before: y from 10 to 40 gives 30.
        Assert.Equal(new Vector2(0, 30), seen[2].Item3);
    }

    private sealed class TouchProbe : Component
    {
        public List<(int, TouchPhase, Vector2)> Seen = new();
        protected internal override void Update()
        {
            for (int i = 0; i < Mivra.Engine.Input.touchCount; i++)
            {
                var t = Mivra.Engine.Input.GetTouch(i);
                Seen.Add((t.fingerId, t.phase, t.deltaPosition));
            }
        }
    }

    [Fact]
    public void Hover_enters_and_exits_along_the_parent_chain()
    {
        Events.mouseHovers = true;
        var log = new List<string>();
        var panel = BoxNode("panel", Canvas.transform, 0, 0, 300, 300);
        panel.gameObject.AddComponent<EventLog>().Sink = log;
        var item = BoxNode("item", panel.transform, 0, 0, 100, 100);
        item.gameObject.AddComponent<EventLog>().Sink = log;

        // Enter runs from the hit object up to its parents. Moving from item to the bare panel
        // exits just the item, since the panel was entered all along and stays so until the
        // pointer leaves it.
        Events.PointerMove(0, Px(50, 50));
        Events.PointerMove(0, Px(200, 200));
        Events.PointerMove(0, Px(500, 500));
        Assert.Equal(new[] { "item:Enter", "panel:Enter", "item:Exit", "panel:Exit" }, log);
        Assert.False(Events.IsPointerOverGameObject());
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_pointer_keeps_working()
    {
        BoxNode("bad", Canvas.transform, 0, 0, 100, 100).gameObject.AddComponent<Thrower>();
        var log = new List<string>();
        BoxNode("good", Canvas.transform, 200, 0, 100, 100).gameObject.AddComponent<EventLog>().Sink = log;
        Tap(Px(50, 50));
        Tap(Px(250, 50));
        // The exception does not reach the caller of Tap. It arrives through the engine's Failed
        // event, and the text names the handler interface that was being called.
        Assert.Contains(Failures, f => f.Contains("IPointerClickHandler"));
        Assert.Contains("good:Click", log);
    }

    [Fact]
    public void Broken_positions_from_the_host_are_ignored()
    {
        var area = BoxNode("area", Canvas.transform, 0, 0, 540, 960).gameObject.AddComponent<EventLog>();
        Events.PointerDown(0, Px(100, 100));
        Events.PointerMove(0, Px(100, 150));
        Events.PointerMove(0, new Vector2(float.NaN, 3));
        Events.Scroll(new Vector2(float.PositiveInfinity, 0), Vector2.One);
        // The position is dropped but the release still counts, otherwise the finger would stay
        // down and the drag would never end. The pointer keeps its last good position, (100, 150).
        Events.PointerUp(0, new Vector2(float.NaN, float.NaN));
        Assert.True(Events.TryGetPointer(0, out var p));
        Assert.Equal(new Vector2(100, 150), p.position);
        Assert.Equal(new Vector2(0, 50), area.LastDelta);
        // Second from the end because Exit follows EndDrag.
        Assert.Equal("area:EndDrag", area.Sink[^2]);
    }

    private sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData d) => throw new InvalidOperationException("boom");
    }

    // Taps at window x (y 50) with the seconds before each; two objects side by side: "left" to x 100, "right" after.
    [Theory]
    [InlineData("same place in time", new float[] { 50, 50, 50 }, new[] { 0f, 0.1f, 0.1f }, new[] { 1, 2, 3 })]
    [InlineData("a few pixels of jitter", new float[] { 50, 53, 50 }, new[] { 0f, 0.1f, 0.1f }, new[] { 1, 2, 3 })]
    [InlineData("elsewhere on the same object", new float[] { 20, 60, 60 }, new[] { 0f, 0.1f, 0.1f }, new[] { 1, 1, 2 })]
    [InlineData("back at the first place", new float[] { 20, 60, 20 }, new[] { 0f, 0.1f, 0.1f }, new[] { 1, 1, 1 })]
    [InlineData("same place too late", new float[] { 50, 50, 50 }, new[] { 0f, 0.5f, 0.1f }, new[] { 1, 1, 2 })]
    [InlineData("near but on another object", new float[] { 99, 101 }, new[] { 0f, 0.1f }, new[] { 1, 1 })]
    public void A_press_repeats_the_previous_one_only_soon_near_it_and_on_the_same_object(
        string what, float[] xs, float[] gaps, int[] counts)
    {
        // Each press is compared with the one before it, not with the first of the series: 20, 60,
        // 20 counts 1, 1, 1. In the last case 99 and 101 are 2 pixels apart but fall on different
        // boxes, so the count restarts.
        BoxNode("left", Canvas.transform, 0, 0, 100, 100).gameObject.AddComponent<EventLog>();
        BoxNode("right", Canvas.transform, 100, 0, 100, 100).gameObject.AddComponent<EventLog>();
        var seen = new List<int>();
        for (int i = 0; i < xs.Length; i++)
        {
            // The gap is engine time, passed as the length of one frame, so the test does not
            // wait.
            if (gaps[i] > 0) Engine.Frame(gaps[i]);
            Tap(Px(xs[i], 50));
            // The pointer's data can still be read after the release, which is how the count of a
            // finished tap is seen.
            Assert.True(Events.TryGetPointer(0, out var p));
            seen.Add(p.clickCount);
        }
        Assert.True(counts.SequenceEqual(seen), $"{what}: {string.Join(",", seen)}");
    }

    [Fact]
    public void Cancel_ends_a_drag_without_a_click()
    {
        var log = new List<string>();
        BoxNode("area", Canvas.transform, 0, 0, 540, 960).gameObject.AddComponent<EventLog>().Sink = log;
        Events.PointerDown(0, Px(100, 100));
        Events.PointerMove(0, Px(100, 150));
        // A cancel closes what the press opened, with EndDrag and Exit, but is no click.
        Events.PointerCancel(0);
        Assert.Equal("area:Exit", log[^1]);
        Assert.Contains("area:EndDrag", log);
        Assert.DoesNotContain("area:Click", log);
        Events.PointerUp(0, Px(100, 150));                              // a stray release afterwards changes nothing
        Assert.Single(log, "area:EndDrag");
    }

    [Fact]
    public void A_child_marked_to_draw_above_its_siblings_is_drawn_and_hit_after_them_until_unmarked()
    {
        var row = Node("row", Canvas.transform, 0, 0, 540, 200);
        var dragged = BoxNode("dragged", row.transform, 0, 0, 300, 100);
        dragged.color = new Color(1, 0, 0);
        BoxNode("next", row.transform, 100, 0, 300, 100);
        BoxNode("last", row.transform, 200, 0, 300, 100);
        // At x 250 all three boxes overlap (0 to 300, 100 to 400, 200 to 500), and by default the
        // later sibling lies on top.
        Assert.Equal(new[] { "last", "next", "dragged" }, Names(Px(250, 50)));

        var above = dragged.gameObject.AddComponent<DrawAboveSiblings>();
        Assert.Equal(new[] { "dragged", "last", "next" }, Names(Px(250, 50)));
        var recorder = new RecordingRenderer();
        Engine.Render(recorder);
        // Drawing and hit testing must agree on the order, or a press would land on something
        // other than what is seen. The red colour identifies the dragged box among the quads.
        Assert.Equal(new Color(1, 0, 0), recorder.Quads[^1].Color); // drawn last, as it is hit first

        above.enabled = false;
        Assert.Equal(new[] { "last", "next", "dragged" }, Names(Px(250, 50)));
    }

    [Fact]
    public void Wheel_scrolls_reach_the_first_scroll_handler()
    {
        var log = new List<string>();
        var list = BoxNode("list", Canvas.transform, 0, 0, 540, 960);
        list.gameObject.AddComponent<EventLog>().Sink = log;
        BoxNode("row", list.transform, 0, 0, 540, 100);
        // The handler is called at once, before any frame, while Input.mouseScrollDelta shows the
        // wheel to the next frame and is back to zero in the one after.
        Events.Scroll(Px(10, 10), new Vector2(0, 1));
        Assert.Equal(new[] { "list:Scroll" }, log);
        Engine.Frame(0.016f);
        Assert.Equal(new Vector2(0, 1), Mivra.Engine.Input.mouseScrollDelta);
        Engine.Frame(0.016f);
        Assert.Equal(Vector2.Zero, Mivra.Engine.Input.mouseScrollDelta);
    }

    [Fact]
    public void Raycasts_allocate_nothing_in_steady_state()
    {
        for (int i = 0; i < 50; i++) BoxNode("b" + i, Canvas.transform, i * 5, i * 5, 200, 200);
        var screen = new Vector2(120, 120);
        void Round()
        {
            for (int i = 0; i < 100; i++)
            {
                Events.RaycastAll(screen, _hits);
                Events.PointerDown(0, Px(120, 120));
                Events.PointerMove(0, Px(130, 130));
                Events.PointerUp(0, Px(130, 130));
            }
        }
        for (int warm = 0; warm < 2; warm++) { Round(); Engine.Run(2); } // lists and pools reach their size
        // Counts this thread's allocations alone, so the measured round has to run on it directly.
        // The two warm-up rounds come first because lists growing to size would count as
        // allocations.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves the rays hit something. Box i starts at 5 x i, so boxes 0 to 24 contain 120, the
        // last one exactly on its edge.
        Assert.Equal(25, _hits.Count);
    }
}
