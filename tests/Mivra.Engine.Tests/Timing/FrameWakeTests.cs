/*
 * These tests pin down when an idle host may sleep and for how long, using process-wide state in
 * FrameWake together with the engine's coroutines and dispatcher. A host calls BeginSleep, stays
 * asleep until the waker is called or a timed wait falls due, then calls EndSleep and takes the
 * request before it runs a frame. Work from another thread leaves a request, and the waker is
 * called only if the host is asleep at that moment. Each test plays the host itself by making
 * those calls in order, and counts waker calls in a local variable.
 */
using System.Collections;
using Mivra.Engine;

namespace Mivra.Engine.Tests.Timing;

/// <summary>What an idle host may sleep through, and what ends its sleep.</summary>
public class FrameWakeTests : EngineTest
{
    private sealed class Host : Component { }

    private readonly Host _host;

    public FrameWakeTests() => _host = new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// A routine of one step: it waits on the given object and then ends, so each started copy adds
    /// exactly one wait to the engine.
    /// </summary>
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
        // Waits of 2 s and 0.5 s are both running, and the nearer one is the answer.
        Assert.Equal(0.5, Engine.Coroutines.SecondsToNextTimedWait(), 3);
        Engine.Frame(0.3f);
        // The 0.3 s frame used up part of the 0.5 s wait, which leaves 0.2 s.
        Assert.Equal(0.2, Engine.Coroutines.SecondsToNextTimedWait(), 3);
        Engine.Frame(0.3f); // the real-time wait is over; scaled time at half speed makes the other one twice as far
        Time.timeScale = 0.5f;
        // Two frames of 0.3 s have passed, so the 2 s wait has 1.4 scaled seconds left; at half
        // speed that takes 2.8 real seconds, the unit a sleeping host needs.
        Assert.Equal(2 * (2 - 0.6), Engine.Coroutines.SecondsToNextTimedWait(), 3);
        // With scaled time stopped, the remaining wait can't come due, so it must not put a limit
        // on the sleep.
        Time.timeScale = 0;
        Assert.Equal(double.PositiveInfinity, Engine.Coroutines.SecondsToNextTimedWait());
    }

    /// <summary>
    /// Runs the action on a new thread and waits for that thread to end, so the asserts that follow
    /// see everything it did, including its writes to plain locals.
    /// </summary>
    private static void OnWorker(Action put)
    {
        var worker = new Thread(() => put());
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void An_action_posted_from_another_thread_wakes_a_sleeping_host_once_until_it_takes_the_request()
    {
        int wakes = 0;
        FrameWake.Waker = () => Interlocked.Increment(ref wakes);
        Engine.Dispatcher.Enqueue(() => { }); // from the main thread: the frame runs it anyway
        Assert.True(Engine.Dispatcher.HasPending);
        // Pending work put from the main thread leaves no request, so the sleep may still begin.
        Assert.True(FrameWake.BeginSleep());
        Assert.Equal(0, wakes);
        OnWorker(() =>
        {
            Engine.Dispatcher.Enqueue(() => { });
            Engine.Dispatcher.EnqueueLate(() => { });
        });
        // Two posts give one wake: the first leaves a request, and the second finds it still
        // there.
        Assert.Equal(1, wakes);
        // Ending the sleep does not clear the request; only TakeRequest does, and it answers true
        // once for both posts.
        FrameWake.EndSleep();
        Assert.True(FrameWake.TakeRequest());
        Assert.False(FrameWake.TakeRequest());
        Engine.Frame(0.01f);
        Assert.False(Engine.Dispatcher.HasPending);
        Assert.True(FrameWake.BeginSleep());
        // Taking the request armed the waker again, and the fixed-step queue announces its work
        // just as the other two do.
        OnWorker(() => Engine.Dispatcher.EnqueueFixed(() => { }));
        Assert.Equal(2, wakes);
        Assert.Equal(2, FrameWake.WakeCount);
    }

    [Fact]
    public void A_request_while_the_host_is_awake_calls_no_waker_and_keeps_the_next_sleep_from_starting()
    {
        int wakes = 0;
        FrameWake.Waker = () => Interlocked.Increment(ref wakes);
        OnWorker(() => Engine.Dispatcher.Enqueue(() => { }));
        OnWorker(FrameWake.Request);
        Assert.Equal(0, wakes);
        Assert.False(FrameWake.BeginSleep()); // the work came before the sleep: there is none
        // EndSleep follows even a sleep that was refused, and the request is still there to be
        // taken afterwards.
        FrameWake.EndSleep();
        Assert.True(FrameWake.TakeRequest());
        Assert.True(FrameWake.BeginSleep());
        FrameWake.EndSleep();
        OnWorker(FrameWake.Request); // after the sleep ended: the next frame's own check sees it
        Assert.Equal(0, wakes);
    }

    [Fact]
    public void A_waking_queue_wakes_a_sleeping_host_once_per_change_from_empty_to_not_empty()
    {
        int wakes = 0;
        FrameWake.Waker = () => Interlocked.Increment(ref wakes);
        var queue = new WakingQueue<int>();

        // (items put from another thread while the host sleeps, items taken by the frame, wakes expected so far)
        (int Put, int Take, int Wakes)[] frames = [(1, 0, 1), (3, 0, 1), (0, 4, 1), (2, 1, 2), (1, 2, 2), (1, 1, 3)];
        // The queue holds 1, 4, 0, 1, 0 and 0 items after the six frames. Wakes come in the first,
        // fourth and last, where a put finds it empty; in the fifth, one item was left over, so
        // the put is silent.
        foreach (var (put, take, expected) in frames)
        {
            FrameWake.BeginSleep();
            OnWorker(() => { for (int i = 0; i < put; i++) queue.Enqueue(i); });
            Assert.Equal(expected, wakes);
            FrameWake.EndSleep();
            // The request must be taken before the next round, or BeginSleep would refuse and the
            // next put from empty would call no waker.
            FrameWake.TakeRequest();
            for (int i = 0; i < take; i++) Assert.True(queue.TryDequeue(out _));
        }
        Assert.False(queue.TryDequeue(out _));
    }

    [Fact]
    public void Puts_from_many_threads_into_a_waking_queue_leave_nothing_unannounced()
    {
        // Whatever the interleaving, once the frame has emptied the queue the next put wakes the host.
        int wakes = 0;
        FrameWake.Waker = () => Interlocked.Increment(ref wakes);
        var queue = new WakingQueue<int>();
        // Four threads put 20,000 items each, which gives the 80,000 expected below; a lost or
        // doubled item would change the sum.
        var producers = Enumerable.Range(0, 4).Select(_ => new Thread(() => { for (int i = 0; i < 20_000; i++) queue.Enqueue(i); })).ToArray();
        foreach (var t in producers) t.Start();
        int taken = 0;
        // Taking while the producers still put makes the queue pass between empty and not empty
        // under contention, where an announcement could get lost.
        while (producers.Any(t => t.IsAlive) || !queue.IsEmpty)
            if (queue.TryDequeue(out _)) taken++;
        foreach (var t in producers) t.Join();
        while (queue.TryDequeue(out _)) taken++;
        Assert.Equal(80_000, taken);
        // Clears what the producers left behind; a request still standing would keep the sleep
        // below from beginning.
        FrameWake.TakeRequest();
        int before = wakes;
        Assert.True(FrameWake.BeginSleep());
        OnWorker(() => queue.Enqueue(1));
        Assert.Equal(before + 1, wakes);
    }

    [Fact]
    public void A_routine_waiting_on_a_task_wakes_the_sleeping_host_when_the_task_ends_elsewhere()
    {
        int wakes = 0;
        FrameWake.Waker = () => Interlocked.Increment(ref wakes);
        // With this option SetResult does not run continuations inline, so the worker may be gone
        // before the wake arrives. That is why the test waits on an event below instead of relying
        // on the join.
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool resumed = false;
        IEnumerator Waiting()
        {
            yield return new WaitForTask(answer.Task);
            resumed = true;
        }
        _host.StartCoroutine(Waiting());
        Engine.Frame(0.01f);
        Assert.Equal(double.PositiveInfinity, Engine.Coroutines.SecondsToNextTimedWait()); // not a timed wait
        FrameWake.TakeRequest();
        Assert.True(FrameWake.BeginSleep());
        using var woken = new ManualResetEventSlim();
        // The count goes up before the event is set, so it is already current when the wait
        // returns.
        FrameWake.Waker = () => { Interlocked.Increment(ref wakes); woken.Set(); };
        OnWorker(() => answer.SetResult(1));
        Assert.True(woken.Wait(TimeSpan.FromSeconds(10)), "the task's end never woke the host");
        FrameWake.EndSleep();
        // The task's end only wakes the host; the routine itself goes on in the next frame.
        Assert.False(resumed);
        Engine.Frame(0.01f);
        Assert.True(resumed);
        Assert.Equal(1, wakes);
    }

    [Fact]
    public void Holds_tweens_and_announced_timers_keep_or_bound_the_sleep()
    {
        Assert.False(FrameWake.SteadyWanted);
        bool playing = true;
        // The condition is asked again at each read of SteadyWanted, so changing the variable is
        // enough to switch the hold on and off.
        var hold = FrameWake.KeepSteady(() => playing);
        Assert.True(FrameWake.SteadyWanted);
        playing = false;
        Assert.False(FrameWake.SteadyWanted);
        // The condition is true again, so the false below can only come from the disposed hold;
        // disposing it twice does no harm.
        playing = true;
        hold.Dispose();
        hold.Dispose();
        Assert.False(FrameWake.SteadyWanted);

        var moved = new GameObject("moved").transform;
        moved.DOAnchorPosX(100, 1f);
        Engine.Frame(0.01f);
        Assert.True(FrameWake.SteadyWanted);
        // The tween lasts 1 s and 0.01 s has been played, so 1.1 s takes it past its end.
        Engine.RunFor(1.1f);
        Assert.False(FrameWake.SteadyWanted);

        FrameWake.Within(3);
        FrameWake.Within(0.25);
        FrameWake.Within(1);
        // The shortest of the three announced times wins, whatever their order, and taking it
        // resets the limit to infinity.
        Assert.Equal(0.25, FrameWake.TakeWithin());
        Assert.Equal(double.PositiveInfinity, FrameWake.TakeWithin()); // said again by the next frame, or not at all
    }
}
