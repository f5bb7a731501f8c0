namespace Mivra.Engine;

/// <summary>
/// The scene and its frame loop. One engine runs at a time (<see cref="Current"/>); the host (desktop window or a
/// test) calls <see cref="Step"/> once per frame with the elapsed seconds and then renders.
/// Frame order: clock, fixed steps (fixed queue, FixedUpdate, fixed-step waits), Start of new components,
/// next-frame queue, Update, routines, systems, LateUpdate, next-late-frame queue, late systems;
/// after the host has drawn, <see cref="EndFrame"/> resumes end-of-frame waits and destroys what was queued.
/// </summary>
public sealed class Engine
{
    public static Engine? Current { get; private set; }

    private readonly List<GameObject> _roots = new();
    private readonly UpdateList _updaters = new(UpdateKind.Update), _lateUpdaters = new(UpdateKind.Late),
        _fixedUpdaters = new(UpdateKind.Fixed);
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private bool _inFrame;

    public Engine(EngineClock? clock = null)
    {
        Clock = clock ?? new EngineClock();
        Dispatcher = new MainThreadDispatcher(this);
        Coroutines = new CoroutineScheduler(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        Current = this;
    }

    public EngineClock Clock { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public CoroutineScheduler Coroutines { get; }
    public int MainThreadId { get; private set; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Raised when a lifecycle callback, a routine or a queued action throws: where it happened ("DanmuCanvasManage
    /// on 'Danmu' in Update") and the exception. The host logs it; without a handler it goes to stderr.
    /// </summary>
    public event Action<string, Exception>? Failed;

    /// <summary>Makes this engine the current one again (tests that hold two).</summary>
    public void MakeCurrent() { Current = this; MainThreadId = Environment.CurrentManagedThreadId; }

    public void AddSystem(IEngineSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IEngineSystem system) => _systems.Remove(system);
    public T? GetSystem<T>() where T : class, IEngineSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        _inFrame = true;
        int fixedSteps = Clock.Advance(deltaSeconds);
        for (int i = 0; i < fixedSteps; i++)
        {
            Clock.BeginFixedStep();
            Dispatcher.RunFixed();
            RunList(_fixedUpdaters, Phase.Fixed);
            Coroutines.Resume(WaitPhase.FixedUpdate);
            Clock.EndFixedStep();
        }
        RunStarts();
        Dispatcher.RunFrame();
        RunList(_updaters, Phase.Update);
        Coroutines.Resume(WaitPhase.Update);
        for (int i = 0; i < _systems.Count; i++) _systems[i].Update(Clock);
        RunList(_lateUpdaters, Phase.Late);
        Dispatcher.RunLate();
        for (int i = 0; i < _systems.Count; i++) _systems[i].LateUpdate(Clock);
    }

    /// <summary>Called by the host after drawing: end-of-frame waits, then queued destroys.</summary>
    public void EndFrame()
    {
        Coroutines.Resume(WaitPhase.EndOfFrame);
        FlushDestroys();
        _inFrame = false;
    }

    private readonly List<UiTraversal.Visit> _drawScratch = new();

    /// <summary>Draws every active canvas through <paramref name="renderer"/> (between Step and EndFrame).</summary>
    public void Render(IRenderer renderer) => UiTraversal.Render(renderer, _drawScratch);

    /// <summary>Step then EndFrame: a whole frame for hosts that do not draw (tests).</summary>
    public void Frame(float deltaSeconds) { Step(deltaSeconds); EndFrame(); }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Run(int frames, float dt = 1f / 60f) { for (int i = 0; i < frames; i++) Frame(dt); }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Run(n, dt);
    }

    private enum Phase { Update, Late, Fixed }

    private void RunList(UpdateList list, Phase phase)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.Update(); break;
                    case Phase.Late: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e) { ReportFailure(c, phase.ToString(), e); }
        }
        list.Compact();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.started || c.destroyed) continue;
            if (!c.isActiveAndEnabled) continue; // Start waits until it is enabled again
            c.started = true;
            Invoke(c, static x => x.Start(), "Start");
        }
    }

    internal void ReportFailure(Component c, string callback, Exception e) =>
        ReportFailure($"{c.GetType().Name} on '{c.gameObject?.name}' in {callback}", e);

    internal void ReportFailure(string where, Exception e)
    {
        if (Failed != null) Failed(where, e);
        else Console.Error.WriteLine($"{where} failed: {e}");
    }

    private void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { ReportFailure(c, what, e); }
    }

    // ---- roots ----

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    // ---- lifecycle ----

    /// <summary>A component whose object is active in the hierarchy: Awake once, then OnEnable when enabled.</summary>
    internal void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledActive) Enable(c);
    }

    private void Enable(Component c)
    {
        c.enabledActive = true;
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        if (!c.enabledActive || c.destroyed) return;
        if (c.callbacks.Update) _updaters.Add(c, ref c.updateSlot);
        if (c.callbacks.LateUpdate) _lateUpdaters.Add(c, ref c.lateSlot);
        if (c.callbacks.FixedUpdate) _fixedUpdaters.Add(c, ref c.fixedSlot);
        if (!c.started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    /// <summary>
    /// OnDisable. Routines stop when the object leaves the hierarchy or is destroyed, not when only the component is
    /// disabled (<paramref name="stopRoutines"/>).
    /// </summary>
    private void Disable(Component c, bool stopRoutines)
    {
        if (stopRoutines) Coroutines.StopAll(c);
        if (!c.enabledActive) return;
        c.enabledActive = false;
        _updaters.Remove(ref c.updateSlot);
        _lateUpdaters.Remove(ref c.lateSlot);
        _fixedUpdaters.Remove(ref c.fixedSlot);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void RefreshEnabledState(Component c)
    {
        if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (c.enabled) Activate(c);
        else Disable(c, stopRoutines: false);
    }

    /// <summary>The subtree of <paramref name="go"/> became active or inactive in the hierarchy.</summary>
    internal void PropagateActivation(GameObject go, bool active)
    {
        // Snapshot: callbacks may add components or children.
        foreach (var c in go.components.ToArray())
        {
            if (c is RectTransform) continue;
            if (active) { if (go.activeInHierarchy) Activate(c); }
            else Disable(c, stopRoutines: true);
        }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) PropagateActivation(child.gameObject, active);
    }

    // ---- destruction ----

    internal void Destroy(GameObject go)
    {
        if (go.destroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        if (_inFrame) _destroyQueue.Add(go);
        else DestroyImmediate(go);
    }

    public void DestroyImmediate(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var child in go.transform.children.ToArray()) DestroyImmediate(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c is RectTransform) continue;
            DestroyComponentNow(c);
        }
        go.transform.DetachForDestroy();
        go.destroyed = true;
        go.transform.destroyed = true;
    }

    internal void DestroyComponent(Component c)
    {
        if (c is RectTransform) throw new InvalidOperationException("Destroy the object, not its RectTransform.");
        DestroyComponentNow(c);
        c.gameObject.components.Remove(c);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Disable(c, stopRoutines: true);
        bool awoken = c.awoken;
        c.destroyed = true;
        _pendingStart.Remove(c);
        if (awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
    }

    private void FlushDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        var batch = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var go in batch) DestroyImmediate(go);
    }

    /// <summary>Destroys every object (end of a test or of the app).</summary>
    public void Shutdown()
    {
        foreach (var go in _roots.ToArray()) DestroyImmediate(go);
        foreach (var s in _systems.ToArray()) s.Shutdown();
        if (Current == this) Current = null;
    }
}

/// <summary>A per-frame service that is not a component (tweens, input), run after Update and after LateUpdate.</summary>
public interface IEngineSystem
{
    void Update(EngineClock clock) { }
    void LateUpdate(EngineClock clock) { }
    void Shutdown() { }
}

/// <summary>
/// The list of components that receive one callback. Removal clears the slot (the loop skips it) and the list is
/// compacted after each pass, so enabling and disabling during a pass is safe and steady state allocates nothing.
/// </summary>
internal enum UpdateKind { Update, Late, Fixed }

internal sealed class UpdateList(UpdateKind kind)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;

    public int Count => _count;
    public Component? this[int i] => _items[i];

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            SetSlot(c, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }

    private void SetSlot(Component c, int index)
    {
        switch (kind)
        {
            case UpdateKind.Update: c.updateSlot = index; break;
            case UpdateKind.Late: c.lateSlot = index; break;
            default: c.fixedSlot = index; break;
        }
    }
}
