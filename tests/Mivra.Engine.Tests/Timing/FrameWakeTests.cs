using System.Collections;
using Mivra.Engine;

namespace Mivra.Engine.Tests.Timing;

/// <summary>What an idle host may sleep through, and what ends its sleep.</summary>
public class FrameWakeTests : EngineTest
{
    private sealed class Host : Component { }

    private readonly Host _host;

    public FrameWakeTests() => _host = new GameObject("host").AddComponent<Host>();

    private static IEnumerator Yielding(object? wait)
    {
        yield return wait;
    }

    [Fact]
    public void The_soonest_timed_wait_is_the_next_due_and_polled_waits_are_not_timed()
    {
        Engine.Frame(0.01f);
        Assert.Equal(double.PositiveInfinity, Engine.Coroutines.SecondsToNextTimedWait());
        _host.StartCoroutine(Yielding(null));
        _host.StartCoroutine(Yielding(new WaitUntil(() => false)));
        Assert.Equal(double.PositiveInfinity, Engine.Coroutines.SecondsToNextTimedWait());
        _host.StartCoroutine(Yielding(new WaitForSeconds(2f)));
        _host.StartCoroutine(Yielding(new WaitForSecondsRealtime(0.5f)));
        Assert.Equal(0.5, Engine.Coroutines.SecondsToNextTimedWait(), 3);
        Engine.Frame(0.3f);
        Assert.Equal(0.2, Engine.Coroutines.SecondsToNextTimedWait(), 3);
        Engine.Frame(0.3f); // the real-time wait is over; scaled time at half speed makes the other one twice as far
        Time.timeScale = 0.5f;
        Assert.Equal(2 * (2 - 0.6), Engine.Coroutines.SecondsToNextTimedWait(), 3);
        Time.timeScale = 0;
        Assert.Equal(double.PositiveInfinity, Engine.Coroutines.SecondsToNextTimedWait());
    }

    [Fact]
    public void An_action_posted_from_another_thread_wakes_the_host_once_until_it_takes_the_request()
    {
        int wakes = 0;
        FrameWake.Waker = () => Interlocked.Increment(ref wakes);
        Engine.Dispatcher.Enqueue(() => { }); // from the main thread: the frame runs it anyway
        Assert.Equal(0, wakes);
        Assert.True(Engine.Dispatcher.HasPending);
        var worker = new Thread(() =>
        {
            Engine.Dispatcher.Enqueue(() => { });
            Engine.Dispatcher.EnqueueLate(() => { });
        });
        worker.Start();
        worker.Join();
        Assert.Equal(1, wakes);
        Assert.True(FrameWake.TakeRequest());
        Assert.False(FrameWake.TakeRequest());
        Engine.Frame(0.01f);
        Assert.False(Engine.Dispatcher.HasPending);
        worker = new Thread(() => Engine.Dispatcher.EnqueueFixed(() => { }));
        worker.Start();
        worker.Join();
        Assert.Equal(2, wakes);
    }

    [Fact]
    public void Holds_tweens_and_announced_timers_keep_or_bound_the_sleep()
    {
        Assert.False(FrameWake.SteadyWanted);
        bool playing = true;
        var hold = FrameWake.KeepSteady(() => playing);
        Assert.True(FrameWake.SteadyWanted);
        playing = false;
        Assert.False(FrameWake.SteadyWanted);
        playing = true;
        hold.Dispose();
        hold.Dispose();
        Assert.False(FrameWake.SteadyWanted);

        var moved = new GameObject("moved").transform;
        moved.DOAnchorPosX(100, 1f);
        Engine.Frame(0.01f);
        Assert.True(FrameWake.SteadyWanted);
        Engine.RunFor(1.1f);
        Assert.False(FrameWake.SteadyWanted);

        FrameWake.Within(3);
        FrameWake.Within(0.25);
        FrameWake.Within(1);
        Assert.Equal(0.25, FrameWake.TakeWithin());
        Assert.Equal(double.PositiveInfinity, FrameWake.TakeWithin()); // said again by the next frame, or not at all
    }
}
