/*
 * Drives a vertical list with simulated pointer and wheel events and checks how its content moves:
 * flings, the elastic edge, clamping, free movement and clicks on a child. xUnit makes a new
 * instance for each test, so the constructor gives each one a fresh list. Tests act through Swipe
 * or the event system, run frames by hand with a fixed time step, and read the result through Y. Y
 * is 0 at the top of the list and grows as the content moves up.
 */
using System.Numerics;
using Mivra.Engine;
using Mivra.Engine.Tests.Input;

namespace Mivra.Engine.Tests.UI;

public class ScrollRectTests : UiTest
{
    private const float Dt = 1f / 60f;
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    /// <summary>A full-window vertical list whose content is 3000 tall, top-anchored: 2040 units can scroll.</summary>
    public ScrollRectTests()
    {
        var view = BoxNode("list", Canvas.transform, 0, 0, 540, 960);
        view.gameObject.AddComponent<RectMask>();
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        var content = BoxNode("content", view.transform, 0, 0, 0, 0).transform;
        // The anchors span the view's top edge and the pivot is the content's own top edge, so a Y
        // of 0 puts the two together. The zero width in sizeDelta then means the full width of the
        // view.
        content.anchorMin = new(0, 1); content.anchorMax = new(1, 1); content.pivot = new(0.5f, 1);
        content.sizeDelta = new(0, 3000);
        content.anchoredPosition = Vector2.Zero;
        _scroll.content = content;
        _content = content;
        Engine.Frame(Dt);
    }

    private float Y => _content.anchoredPosition.Y;

    /// <summary>Moves the finger by <paramref name="dy"/> screen pixels (up positive) in even steps, one per frame.</summary>
    private void Swipe(float dy, int steps, bool release = true, float x = 270)
    {
        var at = new Vector2(x, 300);
        Events.PointerDown(0, Px(at.X, at.Y));
        Engine.Frame(Dt);
        for (int i = 1; i <= steps; i++)
        {
            // Computed from the start point instead of added up, so the last step lands on dy: 300
            // in 10 steps gives 330, 360 and so on to 600.
            Events.PointerMove(0, Px(at.X, at.Y + dy * i / steps));
            Engine.Frame(Dt);
        }
        // No frame runs between the last move and the release, so the list is let go at drag
        // speed. Callers must run frames to see what follows.
        if (release) Events.PointerUp(0, Px(at.X, at.Y + dy));
    }

    [Fact]
    public void A_fling_keeps_moving_and_slows_by_the_deceleration_rate()
    {
        Swipe(300, steps: 10);                                            // 30 px a frame: 1800 px/s
        float released = Y;
        float v0 = _scroll.velocity.Y;
        Assert.InRange(v0, 1200, 1900);
        Assert.Equal(0, _scroll.velocity.X);

        Engine.RunFor(1f, Dt);
        Assert.InRange(_scroll.velocity.Y / v0, 0.12f, 0.15f);            // 0.135 of the speed is left after 1 s
        // Even the lowest accepted speed gets this far: 1200 px/s falling to 0.135 of itself
        // within a second covers about 1200 * 0.865 / 2.0 = 519.
        Assert.True(Y > released + 500);

        Engine.RunFor(5f, Dt);
        // Needs a cut-off to pass: decay alone would still leave about 0.01 px/s of 1800 after 6
        // s.
        Assert.Equal(0, _scroll.velocity.Y);
        float rest = Y;
        Engine.Run(10, Dt);
        Assert.Equal(rest, Y);
        Assert.InRange(rest, 0, 2040);
    }

    [Fact]
    public void Stop_movement_ends_a_fling_and_a_new_press_catches_the_list()
    {
        Swipe(300, steps: 10);
        Engine.Run(5, Dt);
        _scroll.StopMovement();
        float at = Y;
        Engine.Run(5, Dt);
        Assert.Equal(at, Y);

        Swipe(300, steps: 10);
        Engine.Run(3, Dt);
        Events.PointerDown(0, Px(270, 500));                              // touching a moving list stops it
        // Read before another frame runs, so the press itself has to clear the velocity.
        Assert.Equal(Vector2.Zero, _scroll.velocity);
    }

    [Fact]
    public void Elastic_pull_past_the_top_gives_less_and_springs_back()
    {
        var changes = new List<Vector2>();
        _scroll.onValueChanged.AddListener(changes.Add);
        Swipe(-300, steps: 30, release: false);                           // finger down: the content is pulled down
        float pulled = Y;
        Assert.InRange(pulled, -200, -50);                                // rubber band: well under the finger's 290
        Assert.True(_scroll.verticalNormalizedPosition > 1);

        Events.PointerUp(0, Px(270, 0));
        Engine.RunFor(1f, Dt);
        // The upper bound of 0 forbids the spring to overshoot into the list.
        Assert.InRange(Y, -0.5f, 0);
        Assert.Equal(0, _scroll.velocity.Y);
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 2);
        Assert.NotEmpty(changes);
        Assert.Equal(changes.Count, changes.Distinct().Count());           // once per frame, only on change
    }

    [Fact]
    public void Clamped_movement_never_leaves_the_edge()
    {
        _scroll.movementType = ScrollRect.MovementType.Clamped;
        Swipe(-300, steps: 10);
        // The list is already at its top, so neither the downward drag nor the speed at release
        // may move it.
        Assert.Equal(0, Y);
        Engine.RunFor(0.5f, Dt);
        Assert.Equal(0, Y);
    }

    [Fact]
    public void Unrestricted_movement_stays_where_it_is_dropped()
    {
        _scroll.movementType = ScrollRect.MovementType.Unrestricted;
        // With inertia on, the release speed would carry the content on and it would not stay
        // where it was dropped.
        _scroll.inertia = false;
        Swipe(-300, steps: 10);
        float dropped = Y;
        Assert.True(dropped < -200);
        Engine.RunFor(0.5f, Dt);
        Assert.Equal(dropped, Y);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 2040f)]
    [InlineData(0.5f, 1020f)]
    public void Normalized_position_maps_to_the_hidden_length(float normalized, float contentY)
    {
        // A running movement, so that the last assertion can show that setting the position stops
        // it.
        _scroll.velocity = new Vector2(0, 500);
        _scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(contentY, Y, 2);
        Assert.Equal(normalized, _scroll.verticalNormalizedPosition, 4);
        Assert.Equal(normalized, _scroll.normalizedPosition.Y, 4);
        // For 1 the content already stands at 0 and the setter has nothing to move, so the
        // velocity is left unchecked there.
        if (contentY != 0) Assert.Equal(0, _scroll.velocity.Y);
    }

    [Fact]
    public void Content_shorter_than_the_view_is_at_the_top_and_snaps_back_to_it()
    {
        _content.sizeDelta = new(0, 500);
        Assert.Equal(1f, _scroll.verticalNormalizedPosition);             // nothing to scroll: at the top
        _content.anchoredPosition = new(0, 200);
        // With no hidden length there is no ratio to compute; the position is 1 at the top and 0
        // once the content is moved up.
        Assert.Equal(0f, _scroll.verticalNormalizedPosition);
        Engine.RunFor(1f, Dt);
        Assert.InRange(Y, 0, 0.5f);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity()
    {
        _scroll.scrollSensitivity = 100;
        Events.Scroll(Px(270, 500), new Vector2(0, -1));                  // turned toward the user: further down the list
        Assert.Equal(100, Y);
        Events.Scroll(Px(270, 500), new Vector2(0, 3));
        Assert.Equal(-200, Y);                                            // elastic: past the top for a moment
        Engine.RunFor(2f, Dt);
        Assert.InRange(Y, -0.5f, 0);
    }

    [Fact]
    public void A_button_in_the_list_clicks_on_a_tap_but_not_after_a_scroll()
    {
        var card = BoxNode("card", _content, 0, -200, 200, 200).gameObject.AddComponent<Button>();
        var ct = card.transform;
        // Places the card 500 below the content's top, at 260 to 460 in a window 960 high, so both
        // the tap at 400 and the swipe's press at 300 hit it.
        ct.anchorMin = new(0, 1); ct.anchorMax = new(0, 1); ct.pivot = new(0, 1); ct.anchoredPosition = new(0, -500);
        int clicks = 0;
        card.onClick.AddListener(() => clicks++);
        Tap(Px(100, 400));
        Assert.Equal(1, clicks);
        Swipe(100, steps: 5, x: 100);                                      // pressed on the card, then scrolled
        Assert.Equal(1, clicks);
        Assert.True(Y > 50);
    }
}
