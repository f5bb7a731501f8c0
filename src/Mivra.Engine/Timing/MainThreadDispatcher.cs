using System.Collections;

namespace Mivra.Engine;

/// <summary>
/// Three queues of actions for the main thread: next frame (before Update), next late frame (after LateUpdate) and
/// next fixed step. Any thread appends under the queue's own lock; the main thread swaps the queue out under the
/// lock and runs it in order, so an action queued while a queue runs waits for the next turn.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly Engine _engine;
    private readonly ActionQueue _frame = new(), _late = new(), _fixed = new();

    internal MainThreadDispatcher(Engine engine) => _engine = engine;

    /// <summary>The current engine's dispatcher; null before an engine exists.</summary>
    public static MainThreadDispatcher? Main => Engine.Current?.Dispatcher;

    public void Enqueue(Action action) { _frame.Add(action); WakeFromElsewhere(); }
    public void EnqueueLate(Action action) { _late.Add(action); WakeFromElsewhere(); }
    public void EnqueueFixed(Action action) { _fixed.Add(action); WakeFromElsewhere(); }

    /// <summary>Starts a step routine on the main thread on behalf of another thread (at the next frame).</summary>
    public void StartRoutine(IEnumerator routine) { _frame.Add(() => _engine.Coroutines.Start(null, routine)); WakeFromElsewhere(); }

    /// <summary>Whether actions wait for the next frame (the host does not sleep past them).</summary>
    public bool HasPending => _frame.HasPending || _late.HasPending || _fixed.HasPending;

    // Work handed over by another thread ends an idle host's sleep, so its result shows at once.
    private void WakeFromElsewhere()
    {
        if (!_engine.IsMainThread) FrameWake.Request();
    }

    internal void RunFrame() => _frame.Run(_engine, "a queued frame action");
    internal void RunLate() => _late.Run(_engine, "a queued late action");
    internal void RunFixed() => _fixed.Run(_engine, "a queued fixed-step action");

    private sealed class ActionQueue
    {
        private readonly object _lock = new();
        private List<Action> _pending = new();
        private List<Action> _running = new();

        public void Add(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            lock (_lock) _pending.Add(action);
        }

        public bool HasPending { get { lock (_lock) return _pending.Count > 0; } }

        public void Run(Engine engine, string what)
        {
            lock (_lock)
            {
                if (_pending.Count == 0) return;
                (_pending, _running) = (_running, _pending);
            }
            foreach (var a in _running)
            {
                try { a(); }
                catch (Exception e) { engine.ReportFailure(what, e); }
            }
            _running.Clear();
        }
    }
}
