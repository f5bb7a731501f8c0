namespace Mivra.Engine;

/// <summary>
/// Listeners of a widget's event, called in the order they were added. Adding or removing while the event runs
/// takes effect from the next call; a listener that throws is reported through <see cref="Engine.Failed"/> and
/// the others still run.
/// </summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private TListener[] _listeners = Array.Empty<TListener>();

    protected TListener[] Snapshot => _listeners;
    public int listenerCount => _listeners.Length;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TListener[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(TListener listener)
    {
        int at = Array.LastIndexOf(_listeners, listener);
        if (at < 0) return;
        var next = new TListener[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, at);
        Array.Copy(_listeners, at + 1, next, at, _listeners.Length - at - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<TListener>();

    protected static void Report(Exception e)
    {
        var engine = Engine.Current;
        if (engine != null) engine.ReportFailure("a UI event listener", e);
        else Console.Error.WriteLine($"a UI event listener failed: {e}");
    }
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot)
        {
            try { l(); }
            catch (Exception e) { Report(e); }
        }
    }
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot)
        {
            try { l(value); }
            catch (Exception e) { Report(e); }
        }
    }
}
