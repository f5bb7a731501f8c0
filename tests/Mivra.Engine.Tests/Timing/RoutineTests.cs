/*
 * Checks when coroutines resume and when actions queued on the dispatcher run. The tests advance
 * the engine by hand with Engine.Frame, Run and RunFor, so the frame count and elapsed time at
 * each step are known. Routines append to a log, and the order and content of that log is what
 * gets asserted. The Engine and the Failures list come from the EngineTest base class.
 */
using System.Collections;
using Mivra.Engine;

namespace Mivra.Engine.Tests.Timing;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// An empty component, needed because coroutines are started on a component and stop when its
    /// object is deactivated.
    /// </summary>
    private sealed class Host : Component { }

    private readonly Host _host;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log starts empty every time.
    /// </summary>
    private readonly List<string> _log = new();

    public RoutineTests() => _host = new GameObject("host").AddComponent<Host>();

    private IEnumerator Waits()
    {
        _log.Add($"start f{Time.frameCount}");
        yield return null;
        _log.Add($"next f{Time.frameCount}");
        yield return new WaitForSeconds(0.1f);
        _log.Add($"seconds f{Time.frameCount}");
        // Yielding an enumerator runs it to its end before this routine goes on. Its first step
        // runs at once, in the same frame.
        yield return Nested();
        _log.Add($"after nested f{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        _log.Add("end of frame");
    }

    private IEnumerator Nested()
    {
        _log.Add("nested");
        yield return new WaitForFixedUpdate();
        _log.Add($"fixed f{Time.frameCount}");
    }

    [Fact]
    public void Waits_resume_at_their_moments()
    {
        Engine.Frame(0.01f);             // frame 1
        _host.StartCoroutine(Waits());   // runs to its first yield now
        // The null wait ends in frame 2, and 0.1 s at 0.01 s a frame ends ten frames later, in
        // frame 12. The nested routine begins there, after that frame's fixed step, so it waits
        // for the one in frame 14. The outer routine continues and reaches the end of that same
        // frame, the last one run.
        Engine.Run(13, 0.01f);           // frames 2..14 (fixed steps fall on even frames)
        Assert.Equal(new[]
        {
            "start f1", "next f2", "seconds f12", "nested", "fixed f14", "after nested f14", "end of frame",
        }, _log);
    }

    [Fact]
    public void Real_time_waits_ignore_time_scale_and_until_checks_each_frame()
    {
        bool flag = false;
        _host.StartCoroutine(Seq());
        IEnumerator Seq()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            _log.Add("real");
            yield return new WaitUntil(() => flag);
            _log.Add("until");
        }
        // With scaled time stopped, only a wait on real time can end.
        Engine.Clock.timeScale = 0;
        Engine.RunFor(0.45f, 0.05f);
        Assert.Empty(_log);
        // Nine frames made 0.45 s. Two more pass the 0.5 s mark with a frame to spare, so float
        // rounding cannot decide the result.
        Engine.Run(2, 0.05f);
        Assert.Equal(new[] { "real" }, _log);
        flag = true;
        Engine.Frame(0.05f);
        Assert.Equal(new[] { "real", "until" }, _log);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_and_a_throwing_routine_is_reported()
    {
        _host.StartCoroutine(Forever());
        IEnumerator Forever() { while (true) { _log.Add("tick"); yield return null; } }
        _host.StartCoroutine(Throws());
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("bad step"); }
        Engine.Run(2);
        // Deactivation ends the routine for good: switching the object back on does not resume it,
        // so the three frames that follow add no ticks.
        _host.gameObject.SetActive(false);
        _host.gameObject.SetActive(true);
        Engine.Run(3);
        Assert.Equal(3, _log.Count);     // the start and two frames
        // The exception comes in the first frame after the start, and the other routine still
        // ticks in the second, so one failing routine does not stop its neighbours.
        Assert.Single(Failures, f => f.Contains("bad step"));
    }

    [Fact]
    public void Dispatcher_runs_each_queue_in_its_phase_in_order_from_many_threads()
    {
        var order = new List<string>();
        var d = Engine.Dispatcher;
        const int perThread = 500;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // The list is not thread-safe, but these actions are merely queued here and run later
            // inside Engine.Frame, so the worker threads do not touch it.
            for (int i = 0; i < perThread; i++) d.Enqueue(() => order.Add("f"));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        d.EnqueueLate(() => order.Add("late"));
        d.EnqueueFixed(() => order.Add("fixed"));
        // An action queued while the queue is being run waits for the next frame, so work that
        // queues more work cannot keep one frame going.
        d.Enqueue(() => d.Enqueue(() => order.Add("queued while running")));
        // The frame is 0.02 s long so that a fixed step falls within it; the fixed queue runs
        // first and the late queue last.
        Engine.Frame(0.02f);
        Assert.Equal("fixed", order[0]);
        Assert.Equal(4 * perThread, order.Count(o => o == "f"));
        Assert.Equal("late", order[^1]);
        Assert.DoesNotContain("queued while running", order);
        Engine.Frame(0.001f);
        Assert.Equal("queued while running", order[^1]);
    }

    [Fact]
    public async Task Dispatcher_starts_a_routine_on_the_main_thread_for_another_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        IEnumerator R() { yield return null; ranOn = Environment.CurrentManagedThreadId; }
        var worker = new Thread(() => Engine.Dispatcher.StartRoutine(R()));
        worker.Start();
        worker.Join();
        // This await finishes synchronously, so the test stays on its thread. One that really
        // suspended could continue elsewhere, and the comparison with mainThread would lose its
        // meaning.
        await Task.CompletedTask;
        Engine.Run(3);
        Assert.Equal(mainThread, ranOn);
    }
}
