using System.Collections;

namespace Mivra.Engine;

/// <summary>A running step routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Innermost enumerator on top; those below are paused until it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? owner;
    internal WaitPhase phase;
    internal int yieldFrame;
    internal long yieldFixedStep;
    internal double resumeAt;       // scaled or real time, by kind
    internal bool realtime;
    internal object? wait;
    internal Coroutine? waitingFor;

    public bool IsDone { get; internal set; }
    public Component? Owner => owner;
}

internal enum WaitPhase { Update, FixedUpdate, EndOfFrame }

/// <summary>
/// Runs step routines: each is an IEnumerator advanced when the value it last yielded says so.
/// null waits one frame; <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, <see cref="CustomYieldInstruction"/> and a <see cref="Coroutine"/> are checked after
/// Update from the next frame on; <see cref="WaitForEndOfFrame"/> after drawing; <see cref="WaitForFixedUpdate"/> at
/// the next fixed step; a yielded IEnumerator runs nested at once and the outer routine continues when it ends.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();

    internal CoroutineScheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Ended routines stay listed until a Resume pass sweeps them, so they are filtered out here.
    /// </summary>
    public int RunningCount => _running.Count(c => !c.IsDone);

    public Coroutine Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        if (owner != null && !owner.gameObject.activeInHierarchy)
        {
            _engine.ReportFailure(owner, "StartCoroutine", new InvalidOperationException("the object is inactive"));
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        // Runs the first segment before returning, so the caller may receive a coroutine that is
        // already done.
        Advance(co);
        return co;
    }

    /// <summary>
    /// Real seconds until the first routine waiting for a time is due (+infinity when none is; a stopped clock's
    /// scaled waits are never due). Routines waiting for a frame or a condition are not timed: they are polled.
    /// </summary>
    public double SecondsToNextTimedWait()
    {
        var clock = _engine.Clock;
        double soonest = double.PositiveInfinity;
        foreach (var co in _running)
        {
            if (co.IsDone || co.phase != WaitPhase.Update) continue;
            double s = co.wait switch
            {
                WaitForSeconds => clock.timeScale > 0 ? (co.resumeAt - clock.time) / clock.timeScale : double.PositiveInfinity,
                WaitForSecondsRealtime => co.resumeAt - clock.realtimeSinceStartup,
                _ => double.PositiveInfinity,
            };
            if (s < soonest) soonest = s;
        }
        return Math.Max(0, soonest);
    }

    /// <summary>
    /// Leaves the list itself alone, so a routine can be stopped while Resume or StopAll is walking
    /// it.
    /// </summary>
    public void Stop(Coroutine co) { co.IsDone = true; co.stack.Clear(); }

    public void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.owner == owner) Stop(co);
    }

    internal void Resume(WaitPhase phase)
    {
        // Taken before the loop, so routines started during this pass, which have already run
        // their first segment, are not visited again in it.
        int count = _running.Count;
        var clock = _engine.Clock;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone || co.phase != phase) continue;
            if (!Ready(co, clock)) continue;
            Advance(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private static bool Ready(Coroutine co, EngineClock clock)
    {
        switch (co.phase)
        {
            case WaitPhase.EndOfFrame: return true;
            // A yield made at step count 5 waits for count 6.
            case WaitPhase.FixedUpdate: return clock.fixedStepCount > co.yieldFixedStep;
        }
        // A yield in frame 10 is not checked before frame 11, even for a wait of zero seconds.
        if (clock.frameCount <= co.yieldFrame) return false;
        switch (co.wait)
        {
            case null: return true;
            // Waiting 0.5 from time 2 gives resumeAt 2.5; the tolerance accepts a clock that
            // rounding left just short of it.
            case WaitForSeconds: return clock.time >= co.resumeAt - 1e-6;
            case WaitForSecondsRealtime: return clock.realtimeSinceStartup >= co.resumeAt - 1e-6;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            case CustomYieldInstruction c: return !c.keepWaiting;
            // If the awaited routine sits earlier in the list and ends in this pass, the waiter
            // continues in the same pass; otherwise it waits for a later one.
            case Coroutine other: return other.IsDone;
            default: return true;
        }
    }

    private void Advance(Coroutine co)
    {
        var clock = _engine.Clock;
        while (co.stack.Count > 0 && !co.IsDone)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                if (co.owner != null) _engine.ReportFailure(co.owner, "a routine", e);
                else _engine.ReportFailure("a routine", e);
                Stop(co);
                return;
            }
            // The routine may have stopped itself inside MoveNext; its stack is then empty and Pop
            // would throw.
            if (co.IsDone) return;
            if (!more) { co.stack.Pop(); continue; }
            var y = top.Current;
            co.wait = y;
            co.yieldFrame = clock.frameCount;
            co.yieldFixedStep = clock.fixedStepCount;
            co.phase = WaitPhase.Update;
            switch (y)
            {
                case IEnumerator nested:
                    // Looping instead of returning starts the nested routine now, and lets the
                    // outer one continue in the same call that ends it.
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    co.resumeAt = clock.time + s.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.resumeAt = clock.realtimeSinceStartup + r.Seconds;
                    break;
                case WaitForEndOfFrame:
                    co.phase = WaitPhase.EndOfFrame;
                    break;
                case WaitForFixedUpdate:
                    co.phase = WaitPhase.FixedUpdate;
                    break;
                case Coroutine other when other.IsDone:
                    continue;
            }
            return;
        }
        co.IsDone = true;
    }
}
