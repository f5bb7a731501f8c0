/*
 * Checks how timed and held notices share one text label. Each test starts with a fresh TipsManage
 * on a host object, posts notices through the static methods, which reach it through Instance, and
 * moves the engine's clock with Seconds. Notices are joined by line breaks and taken out again by
 * their text, which explains the leftover break and the double removal that two tests pin down.
 * Calls from another thread wait for the next frame.
 */
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class TipsManageTests : ShellTest
{
    private readonly TipsManage _tips;

    /// <summary>
    /// The hidden Panel child is created before the component is added, so that the component can
    /// find it and show it on creation.
    /// </summary>
    public TipsManageTests()
    {
        var host = new GameObject("Tips");
        Child(host, "Panel").SetActive(false);
        _tips = host.AddComponent<TipsManage>();
    }

    /// <summary>
    /// Advances in steps of 0.05 s; the tests wait a little beyond an expiry so that rounding in
    /// the steps cannot decide the result.
    /// </summary>
    private void Seconds(float s) => Engine.RunFor(s, 0.05f);

    [Fact]
    public void Creating_publishes_the_instance_and_shows_the_panel()
    {
        Assert.Same(_tips, TipsManage.Instance);
        Assert.True(_tips.Panel!.activeSelf);
        Assert.Equal("", _tips.Label);
    }

    [Fact]
    public void A_long_notice_then_a_short_one_stack_and_leave_in_turn()
    {
        TipsManage.ShowTipsMsgStatic("A", 3);
        Seconds(0.2f);
        TipsManage.ShowTipsMsgStatic("B", 1);
        Assert.Equal("A\nB", _tips.Label);
        // The clock is now at 1.3 s: B, posted at 0.2 for one second, ended at 1.2, while A lasts
        // until 3.
        Seconds(1.1f);
        Assert.Equal("A", _tips.Label);
        Seconds(1.8f);
        Assert.Equal("", _tips.Label);
    }

    [Fact]
    public void A_short_notice_first_leaves_the_line_break_of_the_second()
    {
        TipsManage.ShowTipsMsgStatic("A", 1);
        TipsManage.ShowTipsMsgStatic("B", 3);
        Seconds(1.1f);
        // A had no break before it, so only "A" goes and the break that belongs to B stays until B
        // leaves at 3 s.
        Assert.Equal("\nB", _tips.Label);
        Seconds(2f);
        Assert.Equal("", _tips.Label);
    }

    [Fact]
    public void The_first_of_two_identical_notices_removes_both_lines()
    {
        // X keeps a line above the pair, so each "same" has a break before it. When the first one
        // expires at 1 s both lines vanish, although the second had a second left.
        TipsManage.ShowTipsMsgStatic("X", 5);
        TipsManage.ShowTipsMsgStatic("same", 1);
        TipsManage.ShowTipsMsgStatic("same", 2);
        Assert.Equal("X\nsame\nsame", _tips.Label);
        Seconds(1.1f);
        Assert.Equal("X", _tips.Label);
    }

    [Fact]
    public void Leaving_the_watching_scene_empties_the_label_and_abandons_every_notice()
    {
        TipsManage.ShowTipsMsgStatic("A", 2);
        TipsManage.ShowTipsMsgStatic("B", 3);
        _tips.OnDeactive();
        Assert.Equal("", _tips.Label);
        TipsManage.ShowTipsMsgStatic("C", 5);
        Assert.Equal("C", _tips.Label); // starts on an empty label
        // Runs past the 2 s and 3 s at which A and B would have expired, but not past the 5 s of
        // C.
        Seconds(3.2f);
        Assert.Equal("C", _tips.Label); // the abandoned ones removed nothing
    }

    [Fact]
    public void The_mute_notice_names_both_users_literally_for_one_second()
    {
        TipsManage.ShowBanUserTipsStatic("小明", "<b>管理</b>");
        Assert.StartsWith("小明被禁言，已自动加入屏蔽列表。(管理员:", _tips.Label);
        Assert.EndsWith(")", _tips.Label);
        Assert.Contains("<noparse>", _tips.Label); // the admin's name cannot act as markup
        Seconds(1.1f);
        Assert.Equal("", _tips.Label);
    }

    [Fact]
    public void A_notice_from_a_worker_thread_arrives_on_the_main_thread()
    {
        // A thread of its own: a pooled task may run on the very thread the engine was made on, its main thread.
        var worker = new Thread(() => TipsManage.ShowTipsMsgStatic("from worker", 1));
        worker.Start();
        worker.Join();
        // The worker has finished by now, yet the label is untouched: the notice is only queued
        // until a frame runs.
        Assert.Equal("", _tips.Label);
        Engine.Frame(0.01f);
        Assert.Equal("from worker", _tips.Label);
    }

    [Fact]
    public void An_empty_notice_or_a_hidden_panel_never_fails()
    {
        TipsManage.ShowTipsMsgStatic("", 1);
        Assert.Equal("", _tips.Label);
        // With the host inactive the notice is dropped without an error, and the label stays empty
        // after a frame.
        _tips.gameObject.SetActive(false);
        TipsManage.ShowTipsMsgStatic("while hidden", 1);
        Engine.Frame(0.01f);
        Assert.Equal("", _tips.Label);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_held_notice_stays_past_the_timed_ones_until_it_is_released()
    {
        TipsManage.HoldStatic("lost", 3);
        TipsManage.HoldStatic("lost", 3);          // held once
        TipsManage.ShowTipsMsgStatic("timed", 1);
        Assert.Equal("lost\ntimed", _tips.Label);
        // Five seconds outlast both the timed notice and the 3 passed to HoldStatic, so only a
        // release can remove the held line.
        Seconds(5f);
        Assert.Equal("lost", _tips.Label);
        TipsManage.ShowTipsMsgStatic("back", 1);
        TipsManage.ReleaseStatic("lost");
        // Contains is used here because a line break may remain beside "back" once the line above
        // it is gone.
        Assert.DoesNotContain("lost", _tips.Label, StringComparison.Ordinal);
        Assert.Contains("back", _tips.Label, StringComparison.Ordinal);
        Seconds(1.2f);
        Assert.Equal("", _tips.Label);
        TipsManage.ReleaseStatic("lost");          // not held: nothing happens
        Assert.Equal("", _tips.Label);
    }
}
