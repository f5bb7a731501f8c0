namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// A few threads of its own that share one frame's work items with the calling thread. The thread pool's parallel
/// loops spin while they wait for work and for each other, which under a software rasteriser costs more CPU than
/// splitting a layer's strips saves: measured on the 1,000-danmaku benchmark, about 0.8 ms of extra CPU a frame.
/// Here a worker sleeps on its own event until there is work and the caller blocks once at the end, so the cost
/// beyond the work itself is a wake-up per worker and frame.
/// </summary>
internal sealed class WorkerGang : IDisposable
{
    private readonly Thread[] _threads;
    private readonly AutoResetEvent[] _go;
    private readonly ManualResetEventSlim _done = new(false, 0);
    private Action<int>? _body;
    private int _count, _next, _pending;
    private volatile bool _stopping;
    private Exception? _failure;

    /// <param name="helpers">Threads besides the caller's.</param>
    public WorkerGang(int helpers, string name)
    {
        _threads = new Thread[Math.Max(0, helpers)];
        _go = new AutoResetEvent[_threads.Length];
        for (int i = 0; i < _threads.Length; i++)
        {
            _go[i] = new AutoResetEvent(false);
            int me = i;
            _threads[i] = new Thread(() => Loop(me)) { IsBackground = true, Name = name };
            _threads[i].Start();
        }
    }

    /// <summary>Threads that work on a run, the caller's included.</summary>
    public int Threads => _threads.Length + 1;

    /// <summary>Calls <paramref name="body"/> once for each of 0..<paramref name="count"/>-1, on all threads, and returns when all are done.</summary>
    public void Run(int count, Action<int> body)
    {
        if (count <= 0) return;
        int helpers = Math.Min(_threads.Length, count - 1);
        if (helpers == 0)
        {
            for (int i = 0; i < count; i++) body(i);
            return;
        }
        _body = body;
        _count = count;
        _next = 0;
        _failure = null;
        _pending = helpers;
        _done.Reset();
        for (int i = 0; i < helpers; i++) _go[i].Set();
        Work();
        _done.Wait();
        _body = null;
        if (_failure is { } e) throw new AggregateException(e);
    }

    private void Work()
    {
        var body = _body!;
        int i;
        while ((i = Interlocked.Increment(ref _next) - 1) < _count)
        {
            try { body(i); }
            catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
        }
    }

    private void Loop(int me)
    {
        while (true)
        {
            _go[me].WaitOne();
            if (_stopping) return;
            Work();
            if (Interlocked.Decrement(ref _pending) == 0) _done.Set();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var go in _go) go.Set();
        foreach (var t in _threads) t.Join();
        foreach (var go in _go) go.Dispose();
        _done.Dispose();
    }
}
