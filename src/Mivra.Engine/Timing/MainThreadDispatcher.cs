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

    public void Enqueue(Action action) => _frame.Add(action);
    public void EnqueueLate(Action action) => _late.Add(action);
    public void EnqueueFixed(Action action) => _fixed.Add(action);

    /// <summary>Starts a step routine on the main thread on behalf of another thread (at the next frame).</summary>
    public void StartRoutine(IEnumerator routine) => _frame.Add(() => _engine.Coroutines.Start(null, routine));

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
