namespace Mivra.Engine;

/// <summary>
/// The way back to the main thread for work a component started elsewhere (a fetch, a decode): a posted action runs
/// on the next frame of the component's engine unless by then the component has been destroyed, or a newer
/// <see cref="Next"/> has begun since the action's <see cref="Turn"/>. A loader takes a turn per load, so the late
/// answer of an older load never lands on the newer list, and nothing runs for a list that is gone. Any thread may
/// post; actions run in the order they were posted.
/// </summary>
public sealed class MainThreadRelay
{
    private readonly Component _owner;
    private readonly MainThreadDispatcher _dispatcher;
    private int _turn;

    internal MainThreadRelay(Component owner, MainThreadDispatcher dispatcher)
    {
        _owner = owner;
        _dispatcher = dispatcher;
    }

    /// <summary>Begins a new turn: what was posted for older turns (and is still to run) is dropped.</summary>
    public Turn Next() => new(this, Interlocked.Increment(ref _turn));

    /// <summary>The turn now, without beginning a new one.</summary>
    public Turn Current => new(this, Volatile.Read(ref _turn));

    /// <summary>Drops what older turns posted (a list cleared or hidden) without starting a load.</summary>
    public void Cancel() => Interlocked.Increment(ref _turn);

    /// <summary>Runs <paramref name="action"/> on the main thread's next frame if the component still exists, whatever the turn.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _dispatcher.Enqueue(() =>
        {
            if (_owner.IsAlive()) action();
        });
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the next fixed step if the component still exists, whatever
    /// the turn (work whose answer is handled with the fixed-step code, such as a stream address or a login answer).
    /// </summary>
    public void PostFixed(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _dispatcher.EnqueueFixed(() =>
        {
            if (_owner.IsAlive()) action();
        });
    }

    /// <summary>One load's place in the relay's order.</summary>
    public readonly struct Turn
    {
        private readonly MainThreadRelay? _relay;
        private readonly int _number;

        internal Turn(MainThreadRelay relay, int number)
        {
            _relay = relay;
            _number = number;
        }

        /// <summary>No newer turn has begun and the component still exists (a routine asks this between its steps).</summary>
        public bool IsCurrent => _relay is { } r && Volatile.Read(ref r._turn) == _number && r._owner.IsAlive();

        /// <summary>
        /// Runs <paramref name="action"/> on the main thread's next frame if this turn is still current then, else
        /// <paramref name="dropped"/> (which releases what the work made, such as a texture nobody will show).
        /// </summary>
        public void Post(Action action, Action? dropped = null)
        {
            ArgumentNullException.ThrowIfNull(action);
            if (_relay is not { } relay) return;
            var turn = this;
            relay._dispatcher.Enqueue(() =>
            {
                if (turn.IsCurrent) action();
                else dropped?.Invoke();
            });
        }
    }
}
