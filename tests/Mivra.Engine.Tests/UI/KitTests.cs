/*
 * Runs five ready-made UI pieces (screen stack, navigation drawer, toasts, progress indicator and
 * dropdown) through a simulated engine and checks the state a user would see. Each test builds its
 * widget under the Canvas inherited from UiTest, or lets Toast create its own host, then calls the
 * widget or taps at canvas positions. Time moves only when a test runs frames, so asserts placed
 * straight after a call check what changes at once, and those after a run check where the
 * animation ended. Several tests also count live tweens, textures or child objects, to prove that
 * nothing is left behind.
 */
using System.Numerics;
using Mivra.Engine;
using Mivra.Engine.Tests.Input;

namespace Mivra.Engine.Tests.UI;

public class KitTests : UiTest
{
    /// <summary>
    /// One frame at 60 per second, so a run of 3 frames covers 0.05 s. The waits of duration +
    /// 0.05f thus leave about three frames of slack after an animation's nominal end.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// AddScreen returns the new screen's index, which is looked up in the stack to get the
    /// RectTransform the tests inspect. The order of calls therefore fixes the indices that Push
    /// takes: 0, 1, 2.
    /// </summary>
    private RectTransform Screen(ScreenStack stack, string name) =>
        stack.screens[stack.AddScreen(new GameObject(name).transform)];

    [Fact]
    public void Screen_stack_back_steps_through_the_history_and_reports_when_it_cannot()
    {
        var stack = KitNodes_Stretched("Screens").AddComponent<ScreenStack>();
        var home = Screen(stack, "home");
        var settings = Screen(stack, "settings");
        var about = Screen(stack, "about");
        var changes = new List<int>();
        stack.onScreenChanged.AddListener(changes.Add);

        // The first screen added becomes current without a Push, and later ones start inactive.
        // With no history, Back returns false and changes nothing.
        Assert.Equal(0, stack.currentIndex);
        Assert.False(stack.Back());
        Assert.True(home.gameObject.activeSelf);
        Assert.False(settings.gameObject.activeSelf);

        // No frame runs between the two pushes, so the second interrupts the first. Both home and
        // settings must still end inactive, though settings never finished arriving.
        stack.Push(1);
        stack.Push(2);
        Engine.RunFor(stack.duration + 0.05f, Dt);
        Assert.Equal(2, stack.currentIndex);
        Assert.True(about.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, about.anchoredPosition);
        Assert.False(home.gameObject.activeSelf);
        Assert.False(settings.gameObject.activeSelf);

        Assert.True(stack.Back());
        Assert.Equal(1, stack.currentIndex);
        Engine.RunFor(stack.duration + 0.05f, Dt);
        Assert.True(settings.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, settings.anchoredPosition);
        Assert.False(about.gameObject.activeSelf);

        // The history held 0 and 1 after the pushes. The Back above used up the 1 and this one
        // uses the 0, so the next has nowhere to go and returns false.
        Assert.True(stack.Back());
        Assert.False(stack.Back());
        Engine.RunFor(stack.duration + 0.05f, Dt);
        Assert.Equal(0, stack.currentIndex);
        // Two pushes and two successful Backs give four events; the Backs that returned false add
        // none.
        Assert.Equal([1, 2, 1, 0], changes);
        Assert.Single(stack.screens, s => s.gameObject.activeSelf);
        Assert.Equal(0, DOTween.PlayingCount);
    }

    [Fact]
    public void Screen_stack_changes_during_a_transition_leave_exactly_the_current_screen()
    {
        var stack = KitNodes_Stretched("Screens").AddComponent<ScreenStack>();
        stack.transition = ScreenStack.Transition.Fade;
        Screen(stack, "a");
        Screen(stack, "b");
        var c = Screen(stack, "c");
        // The index goes 0, 1, 2, 1, 0, 2, with only 3 and 2 frames run between the first steps
        // and none between the last three, so fades keep being cut short.
        stack.Push(1);
        Engine.Run(3, Dt);
        stack.Push(2);
        Engine.Run(2, Dt);
        Assert.True(stack.Back());
        Assert.True(stack.Back());
        stack.Push(2);
        Engine.RunFor(1f, Dt);
        Assert.Equal(2, stack.currentIndex);
        Assert.Single(stack.screens, s => s.gameObject.activeSelf);
        // A fade that was cut off and restarted must still finish fully opaque, not at some
        // partial alpha.
        Assert.Equal(1f, c.gameObject.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Back_from_a_later_screen_reached_without_history_goes_to_the_first()
    {
        var stack = KitNodes_Stretched("Screens").AddComponent<ScreenStack>();
        // Without a transition no frames need to run, so the test can check the indices directly
        // after each call.
        stack.transition = ScreenStack.Transition.None;
        Screen(stack, "a");
        Screen(stack, "b");
        stack.Push(1);
        // Returning to the root must also empty the history. If the entry from the first Push
        // survived, the last Back below would return true instead of false.
        stack.PopToRoot();
        Assert.Equal(0, stack.currentIndex);
        stack.Push(1);
        Assert.True(stack.Back());
        Assert.False(stack.Back());
    }

    [Fact]
    public void Drawer_slides_open_over_a_scrim_and_closes_on_a_scrim_tap_or_back()
    {
        var drawer = NavigationDrawer.Create(Canvas.transform, width: 400);
        Assert.False(drawer.IsOpen);
        Assert.False(drawer.IsPanelShown);
        Assert.False(drawer.Back());

        drawer.Open();
        Assert.True(drawer.IsOpen);
        Engine.RunFor(drawer.duration + 0.05f, Dt);
        Assert.Equal(0f, drawer.panel.anchoredPosition.X);
        Assert.Equal(drawer.scrimAlpha, drawer.scrim.color.a, 3);
        Assert.Equal(Rect.MinMax(0, 0, 400, 960), drawer.panel.worldRect);

        // The panel covers x from 0 to 400, so 300 hits it while 500 falls on the scrim beside it.
        Tap(Px(300, 500)); // on the panel: stays open
        Assert.True(drawer.IsOpen);
        Tap(Px(500, 500)); // on the scrim
        Assert.False(drawer.IsOpen);
        // IsOpen turns false as soon as closing starts, while IsPanelShown stays true until the
        // slide has finished.
        Assert.True(drawer.IsPanelShown); // sliding out
        Engine.RunFor(drawer.duration + 0.05f, Dt);
        Assert.False(drawer.IsPanelShown);
        Assert.False(drawer.scrim.gameObject.activeSelf);

        drawer.Open();
        Engine.Run(3, Dt);
        Assert.True(drawer.Back());
        drawer.Open(); // reopened while closing: ends open
        Engine.RunFor(1f, Dt);
        Assert.True(drawer.IsPanelShown);
        Assert.Equal(0f, drawer.panel.anchoredPosition.X);
    }

    [Fact]
    public void A_closing_drawer_lets_a_tap_through_to_what_lies_beneath()
    {
        // The menu button sits under the scrim: tapped again while the drawer slides shut it must still open it.
        var under = BoxNode("MenuButton", Canvas.transform, 440, 400, 80, 80).gameObject.AddComponent<Button>();
        int clicks = 0;
        under.onClick.AddListener(() => clicks++);
        var drawer = NavigationDrawer.Create(Canvas.transform, width: 400);
        drawer.Open();
        Engine.RunFor(drawer.duration + 0.05f, Dt);

        Tap(Px(480, 440)); // on the open drawer's scrim: closes it, the button beneath untouched
        Assert.False(drawer.IsOpen);
        Assert.Equal(0, clicks);
        Engine.Run(2, Dt);
        Assert.True(drawer.IsPanelShown); // still sliding out
        Tap(Px(480, 440));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toasts_stack_newest_lowest_and_each_leaves_after_its_time()
    {
        Toast.Show("第一条", 1f);
        // Read after the first Show, which brings the shared host into being.
        var host = Toast.Instance!;
        Engine.Run(2, Dt);
        Toast.Show("第二条消息", 3f);
        Assert.Equal(2, host.Count);
        Engine.RunFor(0.3f, Dt);
        var (newest, older) = (host.Live[0], host.Live[1]);
        Assert.Equal(host.bottomMargin, newest.anchoredPosition.Y);
        // The older toast is pushed up by the newer one's height plus the spacing; Live lists the
        // newest first.
        Assert.Equal(host.bottomMargin + newest.sizeDelta.Y + host.spacing, older.anchoredPosition.Y, 3);
        Assert.Equal(1f, newest.gameObject.GetComponent<CanvasGroup>()!.alpha);

        // About 1.43 s have now passed since the first toast appeared, enough for its 1 s and its
        // fade, while the second still has well over a second of its 3 s left.
        Engine.RunFor(1.1f, Dt); // 1 s + fade out
        Assert.Equal(1, host.Count);
        Assert.True(older.IsDestroyed);
        // Gives the remaining toast time to slide down into the freed lowest place.
        Engine.RunFor(0.2f, Dt);
        Assert.Equal(host.bottomMargin, host.Live[0].anchoredPosition.Y);

        Engine.RunFor(2f, Dt);
        Assert.Equal(0, host.Count);
        Assert.Equal(0, host.transform.childCount);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Toasts_expire_while_the_clock_is_paused_and_show_markup_literally()
    {
        // With the time scale at zero, the toast can only expire if its lifetime runs on unscaled
        // time.
        Time.timeScale = 0f;
        Toast.Show("<b>x</b>", 0.5f);
        var label = Toast.Instance!.Live[0].GetComponentInChildren<Mivra.Engine.Text>()!;
        Assert.False(label.richText);
        Engine.RunFor(1f, Dt);
        Assert.Equal(0, Toast.Instance!.Count);
    }

    [Fact]
    public void Progress_indicator_spins_while_shown_and_stops_when_hidden()
    {
        int texturesBefore = Texture.LiveCount;
        var indicator = CircularProgressIndicator.Create(Canvas.transform);
        Assert.True(indicator.IsShown);
        Assert.Equal(2, DOTween.PlayingCount);
        float angle = indicator.arc.transform.localRotation;
        Engine.RunFor(0.5f, Dt);
        // The arc turns towards negative angles, by half of degreesPerSecond in 0.5 s.
        Assert.Equal(angle - indicator.degreesPerSecond * 0.5f, indicator.arc.transform.localRotation, 1);
        Assert.InRange(indicator.arc.fillAmount, indicator.minFill, indicator.maxFill);
        Assert.Equal(Image.FillMethod.Radial360, indicator.arc.fillMethod);

        indicator.Hide();
        Assert.False(indicator.IsShown);
        Assert.Equal(0, DOTween.PlayingCount);
        float stopped = indicator.arc.transform.localRotation;
        Engine.Run(10, Dt);
        Assert.Equal(stopped, indicator.arc.transform.localRotation);

        indicator.Show();
        Assert.Equal(2, DOTween.PlayingCount);
        // Destroyed while spinning, and checked without running a frame: both tweens must stop and
        // the texture count must return to its starting value at once.
        Component.Destroy(indicator.gameObject);
        Assert.Equal(texturesBefore, Texture.LiveCount);
        Assert.Equal(0, DOTween.PlayingCount);
    }

    [Fact]
    public void A_made_dropdown_marks_itself_with_an_arrow_at_the_right_that_its_caption_keeps_clear_of()
    {
        var dropdown = Dropdown.Create(Canvas.transform, new Vector2(300, 60), "一个很长很长很长很长很长的选项");
        var box = dropdown.transform.worldRect;
        var arrow = dropdown.transform.Find("Arrow")!;
        Assert.Equal(Dropdown.ArrowGlyph, arrow.gameObject.GetComponent<Mivra.Engine.Text>()!.text);
        var mark = arrow.worldRect;
        Assert.InRange(mark.xMax, box.xMax - 20, box.xMax);       // at the box's right edge, inside it
        Assert.True(dropdown.captionText!.transform.worldRect.xMax <= mark.xMin + 0.5f, "the caption runs under the arrow");
        // Code that looks for the dropdown's first text must find the caption, so the arrow has to
        // come after it in the hierarchy.
        Assert.Same(dropdown.captionText, dropdown.GetComponentInChildren<Mivra.Engine.Text>()); // the caption stays the first text
    }

    [Fact]
    public void Dropdown_choice_from_the_open_list_changes_the_value_once()
    {
        var dropdown = Dropdown.Create(Canvas.transform, new Vector2(300, 60), "全屏", "顶部", "底部");
        var seen = new List<int>();
        dropdown.onValueChanged.AddListener(seen.Add);
        Assert.Equal("全屏", dropdown.captionText!.text);

        // The 300 x 60 box is centred in the 960-high canvas, so its middle is at y 480 and its
        // bottom edge at 450.
        Tap(Px(270, 480));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        Assert.True(dropdown.Items[0].isOn);

        // The list hangs from y 450, and its third row lies between 2 and 3 item heights down, so
        // 2.5 hits the row's middle.
        Tap(Px(270, 450 - 2.5f * dropdown.itemHeight)); // the third option, below the dropdown
        Assert.Equal(2, dropdown.value);
        Assert.Equal([2], seen);
        Assert.Equal("底部", dropdown.captionText.text);
        Assert.False(dropdown.IsExpanded);

        Tap(Px(270, 480));
        Tap(Px(20, 900)); // outside the list: closes, no choice
        Assert.False(dropdown.IsExpanded);
        Tap(Px(270, 480));
        Tap(Px(270, 450 - 2.5f * dropdown.itemHeight)); // the option already chosen
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], seen);
        Assert.Equal(1, Canvas.transform.childCount); // list and blocker gone

        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("全屏", dropdown.captionText.text);
        Assert.Equal([2], seen);
        // The value was set silently to 0 just before, so the clamp from 99 to 2 is a real change
        // and raises the event once more.
        dropdown.value = 99; // out of range: the last option
        Assert.Equal(2, dropdown.value);
        Assert.Equal([2, 2], seen);
    }

    [Fact]
    public void Dropdown_list_opens_above_when_there_is_no_room_below()
    {
        var dropdown = Dropdown.Create(Canvas.transform, new Vector2(300, 60), "a", "b", "c", "d");
        dropdown.transform.anchoredPosition = new Vector2(0, -420); // 30 units above the bottom edge
        dropdown.Show();
        var list = Canvas.transform.Children.Last().worldRect;
        // The box now spans y 30 to 90. Four rows do not fit in the 30 units below, so the list
        // starts at the box's top edge and grows upward.
        Assert.Equal(90f, list.yMin, 3);
        Assert.Equal(90f + 4 * dropdown.itemHeight, list.yMax, 3);
        Assert.True(dropdown.Back());
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// Makes a canvas child stretched over its parent, to host a ScreenStack.
    /// </summary>
    private GameObject KitNodes_Stretched(string name)
    {
        var go = new GameObject(name, Canvas.transform);
        go.transform.Stretch();
        return go;
    }
}
