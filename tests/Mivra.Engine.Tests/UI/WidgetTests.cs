/*
 * Drives buttons, toggles, sliders and their event type through simulated pointer input, then
 * checks the state, colour and layout that result. The widget tests build their objects on the
 * canvas inherited from UiTest, with private helpers for the common set-ups, send taps or separate
 * down, move and up events at pixel positions, and read the widget back. Where time matters, the
 * test steps the engine itself; elsewhere the checks follow the event directly. The last test
 * needs no canvas and exercises the listener list alone.
 */
using System.Numerics;
using Mivra.Engine;
using Mivra.Engine.Tests.Input;

namespace Mivra.Engine.Tests.UI;

public class WidgetTests : UiTest
{
    /// <summary>
    /// Places a 100 x 50 box and turns it into a button. The box is handed back too, because its
    /// colour is what the tint tests read.
    /// </summary>
    private Button MakeButton(string name, float x, float y, out Box image)
    {
        image = BoxNode(name, Canvas.transform, x, y, 100, 50);
        var b = image.gameObject.AddComponent<Button>();
        // With no fade, a new tint is complete as soon as the state changes. With one, a colour
        // check made right after a press would read a value partway there.
        b.colors = b.colors with { fadeDuration = 0 };
        return b;
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_not_under_a_locked_group()
    {
        var b = MakeButton("ok", 0, 0, out _);
        new GameObject("label", b.transform).AddComponent<Box>();      // a child graphic: the click bubbles up
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);

        Tap(Px(10, 10));
        Assert.Equal(1, clicks);
        b.interactable = false;
        Tap(Px(10, 10));
        Assert.Equal(1, clicks);
        b.interactable = true;
        // The button's own flag is true again by now, so it is the group on the same object that
        // blocks the tap and gives the Disabled state.
        b.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Tap(Px(10, 10));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
    }

    [Fact]
    public void A_group_that_turns_interaction_back_on_gives_its_buttons_their_normal_tint_at_once()
    {
        var page = new GameObject("page", Canvas.transform);
        var group = page.AddComponent<CanvasGroup>();
        group.interactable = false;                                       // a page hidden at start
        var image = BoxNode("ok", page.transform, 0, 0, 100, 50);
        // Unlike the buttons from MakeButton, this one keeps its default fade duration. No frame
        // is stepped below, so the checks pass only if a change of the group sets the tint without
        // waiting for a fade.
        var b = image.gameObject.AddComponent<Button>();
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), image.color);  // drawn disabled

        group.interactable = true;                                        // the page is shown: no pointer has touched it
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        Assert.Equal(Color.white, image.color);
        group.interactable = false;
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), image.color);
    }

    [Fact]
    public void Button_tints_its_graphic_by_state_over_the_graphics_own_colour()
    {
        var b = MakeButton("ok", 0, 0, out var image);
        image.color = Color.red;
        b.RefreshState();
        Events.PointerDown(0, Px(10, 10));
        // The drawn colour is the state's tint times the graphic's own colour, channel by channel:
        // red (1, 0, 0) under a pressed tint of 0.78 gives (0.78, 0, 0).
        Assert.Equal(new Color(0.78f, 0, 0), image.color);
        Events.PointerUp(0, Px(10, 10));
        Assert.Equal(new Color(0.96f, 0, 0), image.color);             // selected after the press

        image.color = Color.blue;                                         // the app recolours the button
        b.interactable = false;
        // Blue times the disabled tint, with its alpha of 0.5. A result with red in it would mean
        // that the button still used the colour it had seen before the app changed it.
        Assert.Equal(new Color(0, 0, 0.78f, 0.5f), image.color);
        b.interactable = true;
        // The button is still selected from the earlier press, which would leave it at 0.96. A tap
        // outside its 100 x 50 area clears that, and the normal tint shows the blue unchanged.
        Tap(Px(500, 500));                                                // pressing elsewhere takes the focus away
        Assert.Equal(Color.blue, image.color);
    }

    [Fact]
    public void Tint_changes_fade_over_the_fade_duration()
    {
        var image = BoxNode("ok", Canvas.transform, 0, 0, 100, 50);
        var b = image.gameObject.AddComponent<Button>();
        b.colors = b.colors with { fadeDuration = 0.1f, pressedColor = Color.black };
        Events.PointerDown(0, Px(10, 10));
        Engine.Frame(0.05f);
        // Half of the 0.1 fade has passed, so red is about halfway from 1 to 0. The range leaves
        // room for rounding and for the frame in which the fade starts.
        Assert.InRange(image.color.r, 0.4f, 0.6f);
        Engine.Run(4, 0.05f);
        Assert.Equal(Color.black.r, image.color.r);
    }

    /// <summary>
    /// Builds three toggles, 100 wide and 150 apart, so x = 160 hits toggle 1 and x = 310 hits
    /// toggle 2. Their listeners share one log, whose entries read "index:state" in the order the
    /// events fire.
    /// </summary>
    private (Toggle[] toggles, ToggleGroup group, List<string> log) MakeGroup(bool allowSwitchOff)
    {
        var group = new GameObject("group", Canvas.transform).AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = BoxNode("t" + i, Canvas.transform, i * 150, 0, 100, 100).gameObject.AddComponent<Toggle>();
            t.graphic = BoxNode("check" + i, t.transform, 0, 0, 10, 10);
            t.group = group;
            // The lambda needs its own copy: a for loop has one i for all its rounds, so capturing
            // i would label every entry 3.
            int n = i;
            t.onValueChanged.AddListener(on => log.Add($"{n}:{on}"));
            toggles[i] = t;
        }
        Engine.Frame(0.016f);                                             // the group starts and makes itself valid
        return (toggles, group, log);
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_on_without_switch_off()
    {
        var (t, group, log) = MakeGroup(allowSwitchOff: false);
        Assert.Equal(new[] { true, false, false }, t.Select(x => x.isOn));
        // Drops whatever was logged while the group settled on its first toggle, so the next check
        // sees the tap alone.
        log.Clear();

        Tap(Px(160, 10));                                                 // toggle 1
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.isOn));
        // The order matters as well as the content: the old toggle reports off before the new one
        // reports on.
        Assert.Equal(new[] { "0:False", "1:True" }, log);
        Assert.False(t[0].graphic!.enabled);
        Assert.True(t[1].graphic!.enabled);

        log.Clear();
        Tap(Px(160, 10));                                                 // the last one on stays on, silently
        Assert.True(t[1].isOn);
        Assert.Empty(log);
        Assert.Same(t[1], group.GetFirstActiveToggle());
    }

    [Fact]
    public void Toggle_group_with_switch_off_may_be_empty()
    {
        var (t, group, log) = MakeGroup(allowSwitchOff: true);
        Assert.All(t, x => Assert.False(x.isOn));
        Tap(Px(310, 10));
        Tap(Px(310, 10));
        // The log was not cleared after MakeGroup, so this also shows that a group allowed to be
        // empty fires nothing at its start.
        Assert.Equal(new[] { "2:True", "2:False" }, log);
        Assert.False(group.AnyTogglesOn());
        t[0].SetIsOnWithoutNotify(true);
        Assert.True(t[0].isOn);
        // Still the two entries from the taps: the silent setter changed the state without calling
        // the listener.
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Sets up a slider with its fill and handle linked. The direction is assigned last, once both
    /// rectangles are in place.
    /// </summary>
    private Slider MakeSlider(Slider.Direction direction, out RectTransform handle, out RectTransform fill)
    {
        // slider 200 x 20 at (100, 100); handle area and fill area stretch over it
        var s = BoxNode("slider", Canvas.transform, 100, 100, 200, 20).gameObject.AddComponent<Slider>();
        var fillArea = new GameObject("fillArea", s.transform).transform;
        fillArea.Stretch();
        // Created with no size of its own, so the extent of the fill comes from its anchors, which
        // the tests read as a fraction of the slider.
        fill = BoxNode("fill", fillArea, 0, 0, 0, 0).transform;
        var handleArea = new GameObject("handleArea", s.transform).transform;
        handleArea.Stretch();
        handle = BoxNode("handle", handleArea, 0, 0, 20, 20).transform;
        handle.pivot = new(0.5f, 0.5f);
        handle.sizeDelta = new(20, 0);
        s.fillRect = fill;
        s.handleRect = handle;
        s.direction = direction;
        return s;
    }

    [Fact]
    public void Slider_jumps_to_the_press_follows_the_drag_and_moves_fill_and_handle()
    {
        var s = MakeSlider(Slider.Direction.LeftToRight, out var handle, out var fill);
        s.minValue = 0.5f; s.maxValue = 2f;
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);

        // The handle starts at the minimum, x = 100, so this press misses it and the value jumps.
        // (150 - 100) / 200 = 0.25 of the way, and 0.5 + 0.25 * 1.5 = 0.875.
        Events.PointerDown(0, Px(150, 110));                              // a quarter along
        Assert.Equal(0.875f, s.value, 4);
        Events.PointerMove(0, Px(250, 110));                              // drags start at once: no threshold
        Assert.Equal(1.625f, s.value, 4);
        Events.PointerMove(0, Px(400, 110));                              // past the end
        Events.PointerUp(0, Px(400, 110));
        Assert.Equal(2f, s.value);
        // Exactly three changes: the release at the same place as the last move adds none.
        // Rounding removes float noise before the comparison.
        Assert.Equal(new[] { 0.875f, 1.625f, 2f }, changes.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1f, fill.anchorMax.X);
        Assert.Equal(new Vector2(1, 0), handle.anchorMin);

        // Setting the value from code must move the parts too: (1.25 - 0.5) / 1.5 = 0.5.
        s.value = 1.25f;
        Assert.Equal(0.5f, handle.anchorMin.X, 4);
        Assert.Equal(0.5f, fill.anchorMax.X, 4);
    }

    [Fact]
    public void Slider_pressed_on_the_handle_keeps_its_grip()
    {
        var s = MakeSlider(Slider.Direction.LeftToRight, out _, out _);
        s.value = 0.5f;                                                   // handle centred at x = 200
        Events.PointerDown(0, Px(205, 110));                              // 5 right of the handle's centre
        // Without the grip, the press would jump to (205 - 100) / 200 = 0.525, and the move below
        // would end at 0.775 instead of 0.75.
        Assert.Equal(0.5f, s.value);
        Events.PointerMove(0, Px(255, 110));
        Assert.Equal(0.75f, s.value, 4);
    }

    /// <summary>
    /// The slider spans x 100 to 300 and y 100 to 120. At x = 135 the fraction is 0.175, so right
    /// to left gives 8.25, rounded to 8. At y = 114 it is 0.7, giving 7 from the bottom and 3 from
    /// the top.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 135f, 110f, 2f)]     // 1.75 rounds to 2
    [InlineData(Slider.Direction.RightToLeft, 135f, 110f, 8f)]
    [InlineData(Slider.Direction.BottomToTop, 150f, 114f, 7f)]
    [InlineData(Slider.Direction.TopToBottom, 150f, 114f, 3f)]
    public void Slider_directions_and_whole_numbers(Slider.Direction direction, float x, float y, float expected)
    {
        var s = MakeSlider(direction, out _, out _);
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        Events.PointerDown(0, Px(x, y));
        Assert.Equal(expected, s.value);
    }

    [Fact]
    public void Slider_range_changes_clamp_the_value()
    {
        var s = MakeSlider(Slider.Direction.LeftToRight, out _, out _);
        // The maximum is raised first so that 15 fits. Lowering it afterwards must pull the stored
        // value down with no new assignment.
        s.maxValue = 20; s.value = 15;
        s.maxValue = 10;
        Assert.Equal(10, s.value);
        // NaN fails every ordered comparison, so a plain min and max test could let it through;
        // the slider has to end on a real number.
        s.value = float.NaN;
        Assert.Equal(0, s.value);
    }

    [Fact]
    public void Listeners_run_in_order_survive_a_throwing_one_and_can_be_removed()
    {
        var e = new UIEvent<int>();
        var seen = new List<string>();
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same text would not be equal to it.
        Action<int> a = v => seen.Add("a" + v);
        e.AddListener(a);
        e.AddListener(_ => throw new InvalidOperationException("bad listener"));
        // Removes a listener while the event is being sent. The first call has already run a, so
        // a1 is logged and a2 is not.
        e.AddListener(v => { seen.Add("c" + v); e.RemoveListener(a); });
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "a1", "c1", "c2" }, seen);
        // One failure for each Invoke: the exception is recorded instead of reaching the caller or
        // stopping the listener after it.
        Assert.Equal(2, Failures.Count);
        e.RemoveAllListeners();
        Assert.Equal(0, e.listenerCount);
    }
}
