/*
 * Checks how key changes and typed text reported between frames become per-frame input state.
 * Tests call SetKeyState or AddText on the static Input class, run frames of chosen lengths, and
 * read the results from probe components or straight from Input. Frame length matters: a press
 * must reach Update in one frame and the first fixed step after it, even when that step falls in a
 * later frame. KeyProbe records what each callback sees, while KeyUser consumes the press through
 * UseKey.
 */
using Mivra.Engine;
using In = Mivra.Engine.Input;

namespace Mivra.Engine.Tests.Input;

public class InputKeysTests : EngineTest
{
    /// <summary>
    /// Entries from Update carry the frame number, so the list shows both what was seen and when.
    /// Fixed entries don't, because tests only count them or check their place in the order.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            if (In.GetKeyDown(KeyCode.Escape)) Seen.Add($"down@{Time.frameCount}");
            if (In.GetKey(KeyCode.Escape)) Seen.Add($"held@{Time.frameCount}");
            if (In.GetKeyUp(KeyCode.Escape)) Seen.Add($"up@{Time.frameCount}");
        }
        protected internal override void FixedUpdate()
        {
            if (In.GetKeyDown(KeyCode.Escape)) Seen.Add("fixedDown");
            if (In.GetMenuKeyDown()) Seen.Add("fixedMenu");
        }
    }

    [Fact]
    public void A_press_is_seen_by_one_frame_and_held_until_release()
    {
        var probe = new GameObject("p").AddComponent<KeyProbe>();
        Engine.Frame(0.01f);                                             // frame 1
        In.SetKeyState(KeyCode.Escape, true);
        Engine.Frame(0.01f);                                             // frame 2
        Engine.Frame(0.01f);                                             // frame 3
        In.SetKeyState(KeyCode.Escape, false);
        Engine.Frame(0.01f);                                             // frame 4
        Engine.Frame(0.01f);
        // The release came before frame 4, so that frame reads "up" and no longer "held". Fixed
        // entries are filtered out, since this test is only about Update.
        Assert.Equal(new[] { "down@2", "held@2", "held@3", "up@4" }, probe.Seen.Where(s => !s.StartsWith("fixed")));
    }

    [Fact]
    public void A_fixed_step_sees_a_press_made_before_a_frame_without_fixed_steps()
    {
        var probe = new GameObject("p").AddComponent<KeyProbe>();
        In.SetKeyState(KeyCode.Escape, true);
        // Update sees the press in this frame, but the press must also stay pending for
        // FixedUpdate until a fixed step has run.
        Engine.Frame(0.005f);                                            // no fixed step falls in this frame
        Assert.DoesNotContain("fixedDown", probe.Seen);
        Engine.Frame(0.05f);                                             // two fixed steps: only the first sees it
        Assert.Single(probe.Seen, "fixedDown");
        // The key is still held, but the press was already delivered to a fixed step, so the count
        // must stay at one.
        Engine.Frame(0.05f);
        Assert.Single(probe.Seen, "fixedDown");
    }

    [Fact]
    public void A_tap_between_two_frames_is_both_a_press_and_a_release()
    {
        var probe = new GameObject("p").AddComponent<KeyProbe>();
        In.SetKeyState(KeyCode.Escape, true);
        In.SetKeyState(KeyCode.Escape, false);
        In.SetKeyState(KeyCode.F10, true);
        Engine.Frame(0.02f);
        // Both edges survive although the key is up again before the frame; no "held" entry
        // appears, as that reads the current state. F10 counts as the menu key. Fixed steps run
        // before Update, which gives the order.
        Assert.Equal(new[] { "fixedDown", "fixedMenu", "down@1", "up@1" }, probe.Seen);
        Assert.False(In.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void Typing_keeps_key_presses_repeats_and_characters_in_order_for_one_frame()
    {
        In.SetKeyState(KeyCode.LeftControl, true);
        In.SetKeyState(KeyCode.V, true);
        In.SetKeyState(KeyCode.LeftControl, false);
        // The \b control character is dropped from the text; Backspace arrives as a key event
        // instead, so it isn't counted twice.
        In.AddText("a\bb\u4f60");
        In.SetKeyState(KeyCode.Backspace, true);
        In.SetKeyState(KeyCode.Backspace, true);                         // auto-repeat
        Engine.Frame(0.016f);

        var events = new List<TextInputEvent>();
        In.GetFrameTextEvents(events);
        // Modifiers are taken when the key goes down: V keeps Control although Ctrl is released
        // before the frame. Releases add no event, and the repeated Backspace adds a second one.
        Assert.Equal(new[] { "LeftControl+Control", "V+Control", "a", "b", "\u4f60", "Backspace", "Backspace" },
            events.Select(e => e.IsCharacter ? e.Character.ToString() : e.Modifiers == EventModifiers.None ? e.Key.ToString() : $"{e.Key}+{e.Modifiers}"));
        Assert.Equal("ab\u4f60", In.inputString);
        Assert.True(In.GetKeyDown(KeyCode.Backspace));

        Engine.Frame(0.016f);
        events.Clear();
        In.GetFrameTextEvents(events);
        Assert.Empty(events);
        Assert.Equal("", In.inputString);
        Assert.False(In.GetKeyDown(KeyCode.Backspace));
        Assert.True(In.GetKey(KeyCode.Backspace));
    }

    [Fact]
    public void Releasing_everything_on_focus_loss_leaves_no_key_stuck()
    {
        In.SetKeyState(KeyCode.LeftShift, true);
        In.SetKeyState(KeyCode.A, true);
        // Works like releasing each held key, so the next frame still reports GetKeyUp and code
        // waiting for a release gets one.
        In.ReleaseAll();
        Engine.Frame(0.016f);
        Assert.False(In.GetKey(KeyCode.A));
        Assert.True(In.GetKeyUp(KeyCode.A));
        Assert.False(In.shift);
    }

    [Fact]
    public void A_new_engine_starts_with_no_keys_held()
    {
        In.SetKeyState(KeyCode.A, true);
        Assert.True(In.GetKey(KeyCode.A));
        // Creating an engine makes it current, and the static Input class then reads its state.
        // The fixture's engine must be made current again even if the assertion fails, so that
        // later static calls and the teardown act on it.
        var next = new Engine();
        try { Assert.False(In.GetKey(KeyCode.A)); }
        finally { next.Shutdown(); Engine.MakeCurrent(); }
    }

    /// <summary>Takes Escape presses in Update and uses them; a second probe reads after it, in LateUpdate and FixedUpdate.</summary>
    private sealed class KeyUser : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            if (!In.GetKeyDown(KeyCode.Escape)) return;
            Seen.Add($"used@{Time.frameCount}");
            // Hides the press from GetKeyDown for the rest of this frame and from the fixed step
            // still waiting for it. GetKey and GetKeyUp are unaffected.
            In.UseKey(KeyCode.Escape);
        }
        protected internal override void LateUpdate()
        {
            if (In.GetKeyDown(KeyCode.Escape)) Seen.Add($"lateDown@{Time.frameCount}");
        }
        protected internal override void FixedUpdate()
        {
            if (In.GetKeyDown(KeyCode.Escape)) Seen.Add("fixedDown");
        }
    }

    [Fact]
    public void A_used_press_reads_as_not_down_for_the_rest_of_the_frame_and_the_next_fixed_step_until_pressed_again()
    {
        var user = new GameObject("u").AddComponent<KeyUser>();
        In.SetKeyState(KeyCode.Escape, true);
        Engine.Frame(0.005f);                                            // frame 1, no fixed step: Update sees it first
        Engine.Frame(0.05f);                                             // frame 2: its fixed step would see the press
        Assert.Equal(new[] { "used@1" }, user.Seen);
        Assert.True(In.GetKey(KeyCode.Escape));                          // still held

        In.SetKeyState(KeyCode.Escape, false);
        Engine.Frame(0.01f);
        Assert.True(In.GetKeyUp(KeyCode.Escape));                        // the release is not used
        In.SetKeyState(KeyCode.Escape, true);                            // a new press is seen again, fixed step first
        Engine.Frame(0.02f);
        // The second press comes before frame 4, whose fixed step runs ahead of Update and so sees
        // it before it is used. No "lateDown" entry appears, as Update uses the press before
        // LateUpdate runs.
        Assert.Equal(new[] { "used@1", "fixedDown", "used@4" }, user.Seen);
    }
}
