/*
 * Checks the tweening API from creation to completion: delays, loops, pausing, killing, relative
 * and reversed moves, rotation, fades and waiting in a coroutine. Each test builds its own
 * objects, starts tweens through extension methods such as DOAnchorPos or through DOTween.To, then
 * advances the engine in steps of Dt. It reads back the tweened property, the callbacks that ran
 * and the global PlayingCount and ActiveCount. Those counts span all tweens, so exact values hold
 * only if no tween is left over from elsewhere.
 */
using System.Collections;
using System.Numerics;
using Mivra.Engine;

namespace Mivra.Engine.Tests.Tweening;

public class TweenTests : EngineTest
{
    /// <summary>
    /// Sixty frames a second, so the durations used here are whole numbers of frames: 0.25 s is 15
    /// and 0.5 s is 30.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static RectTransform NewRect(string name = "t") => new GameObject(name).transform;

    [Fact]
    public void Anchor_move_reaches_its_end_exactly_and_completes_once_after_the_last_value()
    {
        var t = NewRect();
        var log = new List<string>();
        var tw = t.DOAnchorPos(new Vector2(100, -40), 0.5f).SetEase(Ease.Linear)
            .OnUpdate(() => log.Add("u"))
            .OnComplete(() => log.Add($"done at {t.anchoredPosition.X}"));

        Engine.RunFor(0.25f, Dt);
        Assert.Equal(50f, t.anchoredPosition.X, 2);
        Assert.Equal(-20f, t.anchoredPosition.Y, 2);
        Assert.True(tw.IsPlaying());

        Engine.RunFor(0.25f, Dt);
        // Compared without tolerance: the last step must write the end value itself, not the
        // result of adding up frame times.
        Assert.Equal(new Vector2(100, -40), t.anchoredPosition);
        Assert.Equal("done at 100", log[^1]);
        // A finished tween is no longer active, yet its handle still reports that it completed.
        Assert.False(tw.IsActive());
        Assert.True(tw.IsComplete());

        Engine.Run(10, Dt);
        Assert.Single(log, s => s.StartsWith("done"));
        Assert.Equal(0, DOTween.PlayingCount);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_starts_after_its_delay()
    {
        var t = NewRect();
        var tw = t.DOAnchorPosX(10, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        t.anchoredPosition = new Vector2(-10, 0); // moved before the tween starts
        Engine.RunFor(0.5f, Dt);
        Assert.Equal(-10f, t.anchoredPosition.X, 3);
        Assert.True(tw.IsPlaying()); // waiting out a delay counts as playing
        Engine.RunFor(0.5f, Dt);
        // The tween runs from −10 to 10, so halfway is 0. Had the start been read when the tween
        // was created, before the move, the value here would be 5.
        Assert.Equal(0f, t.anchoredPosition.X, 2);
        Engine.RunFor(0.5f, Dt);
        Assert.Equal(10f, t.anchoredPosition.X);
    }

    /// <summary>
    /// The time counts from the end of the first cycle, so 1.25 lands in the third. Incremental
    /// adds a full 100 for each finished cycle: 200 + 25 = 225 there. Yoyo in its second cycle runs
    /// down from 100, giving 75.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 25f)]   // second cycle, a quarter in
    [InlineData(LoopType.Yoyo, 0.25f, 75f)]      // second cycle runs back
    [InlineData(LoopType.Incremental, 0.25f, 125f)]
    [InlineData(LoopType.Restart, 1.25f, 25f)]   // third cycle
    [InlineData(LoopType.Yoyo, 1.25f, 25f)]      // third cycle forward again
    [InlineData(LoopType.Incremental, 1.25f, 225f)]
    public void Loops_restart_swing_back_or_continue(LoopType type, float intoSecondCycle, float expected)
    {
        var t = NewRect();
        t.DOAnchorPosX(100, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        Engine.RunFor(1f + intoSecondCycle, Dt);
        Assert.Equal(expected, t.anchoredPosition.X, 1);
    }

    [Theory]
    [InlineData(LoopType.Restart, 100f)]
    [InlineData(LoopType.Yoyo, 0f)]        // an even number of cycles ends back at the start
    [InlineData(LoopType.Incremental, 200f)]
    public void Finite_loops_end_where_their_last_cycle_ends(LoopType type, float expected)
    {
        var t = NewRect();
        int steps = 0, completes = 0;
        t.DOAnchorPosX(100, 0.5f).SetEase(Ease.Linear).SetLoops(2, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // Two cycles take 1 s. The extra half second shows that nothing moves and no callback
        // repeats after the end.
        Engine.RunFor(1.5f, Dt);
        Assert.Equal(expected, t.anchoredPosition.X, 3);
        // The last cycle counts as a step too, besides raising the completion once.
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Endless_incremental_rotation_turns_steadily_and_never_completes()
    {
        // The loading spinner: 90 degrees in 1 s, linear, incremental, forever.
        var t = NewRect();
        bool completed = false;
        // A loop count of −1 repeats without end, and Incremental starts each turn where the last
        // one stopped, so the angle grows past 360 instead of jumping back.
        var tw = t.DOLocalRotate(90f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).OnComplete(() => completed = true);
        Engine.RunFor(3.5f, Dt);
        // 3.5 cycles of 90 degrees make 315.
        Assert.Equal(315f, t.localRotation, 1);
        Assert.True(tw.IsPlaying());
        Assert.False(completed);
        Assert.Equal(1, DOTween.PlayingCount);

        // A plain Kill leaves the value where it is and does not raise OnComplete.
        tw.Kill();
        Assert.False(completed);
        Assert.Equal(0, DOTween.PlayingCount);
        float at = t.localRotation;
        Engine.Run(5, Dt);
        Assert.Equal(at, t.localRotation);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes_without_it_nothing_moves_further()
    {
        var a = NewRect("a");
        var b = NewRect("b");
        int aDone = 0, bDone = 0, bKilled = 0;
        var ta = a.DOAnchorPosY(80, 1f).OnComplete(() => aDone++);
        var tb = b.DOAnchorPosY(80, 1f).OnComplete(() => bDone++).OnKill(() => bKilled++);
        Engine.RunFor(0.2f, Dt);
        float bAt = b.anchoredPosition.Y;

        // Completing writes the end value of 80 and raises OnComplete before the tween is removed,
        // while the plain kill below raises only OnKill.
        ta.Kill(complete: true);
        tb.Kill();
        tb.Kill(); // a second kill is harmless
        Engine.RunFor(1f, Dt);

        Assert.Equal(80f, a.anchoredPosition.Y);
        Assert.Equal(1, aDone);
        Assert.Equal(bAt, b.anchoredPosition.Y);
        Assert.Equal(0, bDone);
        // One call despite two kills, so OnKill is safe to use for cleanup that must run once.
        Assert.Equal(1, bKilled);
    }

    [Fact]
    public void Complete_of_an_endless_loop_stops_at_the_end_of_its_current_cycle()
    {
        var t = NewRect();
        var tw = t.DOLocalRotate(90f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        Engine.RunFor(1.5f, Dt);
        // At 1.5 s the tween is in its second cycle, whose end is 2 × 90 = 180. An endless loop
        // has no final value, so the current cycle's end takes its place.
        tw.Complete();
        Assert.Equal(180f, t.localRotation, 3);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Pause_holds_the_value_and_play_resumes_from_there()
    {
        var t = NewRect();
        var tw = t.DOAnchorPosX(100, 1f).SetEase(Ease.Linear);
        Engine.RunFor(0.5f, Dt);
        tw.Pause();
        Assert.False(tw.IsPlaying());
        // A paused tween leaves the playing count but stays active, so the two counts differ until
        // it is resumed or killed.
        Assert.Equal(0, DOTween.PlayingCount);
        Assert.Equal(1, DOTween.ActiveCount);
        float held = t.anchoredPosition.X;
        Engine.RunFor(2f, Dt);
        Assert.Equal(held, t.anchoredPosition.X);

        tw.Play();
        Assert.Equal(1, DOTween.PlayingCount);
        Engine.RunFor(0.25f, Dt);
        // Time spent paused is not made up: 0.5 s before and 0.25 s after give 75, even though 2 s
        // passed in between.
        Assert.Equal(75f, t.anchoredPosition.X, 1);
    }

    [Fact]
    public void Playing_count_follows_starts_completions_and_kills_by_target()
    {
        var a = NewRect("a");
        var b = NewRect("b");
        Assert.Equal(0, DOTween.PlayingCount);
        a.DOAnchorPosX(10, 0.1f);
        a.DOScale(2f, 1f);
        b.DOSizeDelta(new Vector2(5, 5), 1f);
        // Tweens count as playing from the moment they are created, before any frame has run.
        Assert.Equal(3, DOTween.PlayingCount);
        Assert.True(DOTween.IsTweening(a));

        Engine.RunFor(0.2f, Dt);
        Assert.Equal(2, DOTween.PlayingCount);

        // Kill by target returns how many tweens it ended. The 0.1 s move on this object is
        // already finished, so just the scale tween is left to count.
        Assert.Equal(1, DOTween.Kill(a));
        Assert.False(DOTween.IsTweening(a));
        Assert.Equal(1, DOTween.PlayingCount);
        Assert.Equal(1, b.DOKill());
        Assert.Equal(0, DOTween.PlayingCount);
    }

    [Fact]
    public void Tweens_of_destroyed_objects_are_killed_quietly()
    {
        var go = new GameObject("doomed");
        var image = go.AddComponent<Image>();
        bool called = false;
        // OnKill is hooked as well, because destroying the target must end the tween without
        // raising either callback; they might use the object that is gone.
        go.transform.DOAnchorPosX(100, 1f).OnComplete(() => called = true).OnKill(() => called = true);
        // This tween targets a component and the one above the transform, so both ways of noticing
        // a destroyed target are exercised.
        image.DOFade(0f, 1f).OnComplete(() => called = true);
        Engine.RunFor(0.3f, Dt);
        Component.Destroy(go);

        Engine.RunFor(2f, Dt);

        Assert.False(called);
        Assert.Equal(0, DOTween.ActiveCount);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_throwing_setter_is_reported_and_stops_only_its_own_tween()
    {
        float good = 0;
        // The setter throws on its first call. A single reported failure after 60 frames shows
        // that the tween is dropped at once rather than retried each frame.
        DOTween.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        DOTween.To(() => good, v => good = v, 1f, 0.5f).SetEase(Ease.Linear);
        Engine.RunFor(1f, Dt);
        Assert.Equal(1f, good);
        Assert.Single(Failures);
        Assert.Contains("setter broke", Failures[0]);
        Assert.Equal(0, DOTween.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var scaled = NewRect("s");
        var real = NewRect("r");
        scaled.DOAnchorPosX(100, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) makes the tween run on unscaled time, as a pause menu needs while the
        // game itself stands still.
        real.DOAnchorPosX(100, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        Engine.RunFor(0.5f, Dt);
        Assert.Equal(0f, scaled.anchoredPosition.X);
        Assert.Equal(50f, real.anchoredPosition.X, 1);
    }

    [Fact]
    public void Relative_adds_the_change_and_from_jumps_to_the_given_value_at_once()
    {
        var a = NewRect("a");
        a.anchoredPosition = new Vector2(20, 0);
        // SetRelative reads 30 as a change, so the end is 20 + 30 = 50.
        a.DOAnchorPosX(30, 0.5f).SetRelative();

        var b = NewRect("b");
        b.anchoredPosition = new Vector2(0, 7);
        // From swaps the ends: the object jumps to −100 at once and travels back to the 7 it had.
        // The jump comes before any frame, so the old position is not drawn first.
        b.DOAnchorPosY(-100, 0.5f).SetEase(Ease.Linear).From();
        Assert.Equal(-100f, b.anchoredPosition.Y); // before any frame

        Engine.RunFor(0.25f, Dt);
        // Halfway between −100 and 7 is −46.5.
        Assert.Equal(-46.5f, b.anchoredPosition.Y, 1);
        Engine.RunFor(0.3f, Dt);
        Assert.Equal(50f, a.anchoredPosition.X);
        Assert.Equal(7f, b.anchoredPosition.Y);
    }

    /// <summary>
    /// Fast turns by the smallest difference and lets the result leave the 0 to 360 range: from 350
    /// to 10 is 20 forward, ending at 370. From 0 to 360 that difference is nothing, so a full turn
    /// needs FastBeyond360, which uses the given angle as it stands.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Fast, 370f)]        // 20 degrees forward, not 340 back
    [InlineData(10f, 350f, RotateMode.Fast, -10f)]
    [InlineData(0f, 360f, RotateMode.Fast, 0f)]           // already there
    [InlineData(0f, 360f, RotateMode.FastBeyond360, 360f)] // the sleep clock's full turn
    [InlineData(180f, 360f, RotateMode.FastBeyond360, 360f)]
    public void Rotation_goes_the_short_way_unless_told_to_turn_beyond(float from, float to, RotateMode mode, float expectedEnd)
    {
        var t = NewRect();
        t.localRotation = from;
        var tw = t.DOLocalRotate(to, 1f, mode).SetEase(Ease.Linear);
        Engine.RunFor(1f, Dt);
        Assert.Equal(expectedEnd, t.localRotation, 3);
        // The tween's endValue holds the angle really reached, not the one passed in.
        Assert.Equal(expectedEnd, tw.endValue, 3);
    }

    [Fact]
    public void World_rotation_subtracts_the_parents_turn()
    {
        var parent = NewRect("p");
        parent.localRotation = 30f;
        var child = new GameObject("c", parent).transform;
        // The target is a world angle, but the tween writes the local one: 90 − 30 = 60.
        child.DORotate(90f, 0.5f);
        Engine.RunFor(0.5f, Dt);
        Assert.Equal(60f, child.localRotation, 3);
    }

    [Fact]
    public void Punch_scale_swings_out_and_ends_where_it_began()
    {
        var t = NewRect();
        t.localScale = new Vector2(1, 1);
        float max = 0;
        t.DOPunchScale(new Vector2(0.5f, 0.5f), 1f, vibrato: 4, elasticity: 0.5f).OnUpdate(() => max = MathF.Max(max, t.localScale.X));
        Engine.RunFor(1f, Dt);
        // The scale returns to exactly 1, so repeated punches do not drift.
        Assert.Equal(Vector2.One, t.localScale);
        // The full punch would reach 1 + 0.5 = 1.5. The lower bound leaves room for damping and
        // for the peak falling between two frames.
        Assert.InRange(max, 1.3f, 1.5f);
    }

    [Fact]
    public void Fades_and_colours_of_graphics_and_groups()
    {
        var go = new GameObject("g");
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        image.color = new Color(1, 0, 0, 1);
        image.DOColor(new Color(0, 0, 1, 1), 0.5f).SetEase(Ease.Linear);
        group.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        Engine.RunFor(0.25f, Dt);
        Assert.Equal(0.5f, image.color.r, 2);
        Assert.Equal(0.5f, image.color.b, 2);
        Assert.Equal(0.5f, group.alpha, 2);

        // The fade starts while the colour tween still has 0.25 s to run towards a colour with
        // alpha 1. The final alpha of 0.2 shows that the fade has the last word on alpha while
        // red, green and blue still reach their targets.
        image.DOFade(0.2f, 0.25f);
        Engine.RunFor(0.3f, Dt);
        Assert.Equal(0.2f, image.color.a, 3);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(new Color(0, 0, 1, 0.2f), image.color);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var t = NewRect();
        var log = new List<string>();
        host.StartCoroutine(Wait(t.DOAnchorPosX(10, 0.3f), log));
        Engine.RunFor(0.2f, Dt);
        Assert.Empty(log);
        Engine.RunFor(0.2f, Dt);
        // The routine resumes after the tween has written its end value, hence 10 and not the
        // value of the frame before.
        Assert.Equal(["after 10"], log);

        IEnumerator Wait(Tween tw, List<string> into)
        {
            yield return tw.WaitForCompletion();
            into.Add($"after {t.anchoredPosition.X}");
        }
    }

    [Fact]
    public void Tweens_made_in_callbacks_and_zero_length_tweens_run()
    {
        var t = NewRect();
        // The second tween is created while the engine is stepping the first, so the set of
        // running tweens changes during the update. Its length of zero must lead straight to the
        // end value without dividing by the duration.
        t.DOAnchorPosX(10, 0.1f).OnComplete(() => t.DOAnchorPosY(20, 0f));
        Engine.RunFor(0.2f, Dt);
        Assert.Equal(new Vector2(10, 20), t.anchoredPosition);
    }

    [Fact]
    public void Scroll_position_tweens_move_the_list()
    {
        var viewport = new GameObject("view").transform;
        viewport.sizeDelta = new Vector2(100, 100);
        var content = new GameObject("content", viewport).transform;
        // Anchored along the viewport's top edge, the content takes the viewport's width and grows
        // downward.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        // Content 500 high in a viewport of 100 leaves 400 to scroll; without that surplus a
        // normalized position would have no range to cover.
        content.sizeDelta = new Vector2(0, 500);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content; scroll.viewport = viewport; scroll.horizontal = false;
        // Starts at the opposite end from the tween's target, so the assertion at the end cannot
        // pass without movement.
        scroll.verticalNormalizedPosition = 0f;

        scroll.DOVerticalNormalizedPos(1f, 0.5f);
        Engine.RunFor(0.5f, Dt);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    private sealed class Host : Component { }
}
