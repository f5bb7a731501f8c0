namespace Mivra.Engine;

/// <summary>
/// A value animated over time by the tween system: created playing, advanced once per frame after the components'
/// Update, killed when it completes. Settings are chained right after creation
/// (<c>rt.DOAnchorPos(p, 0.2f).SetEase(Ease.OutSine).OnComplete(done)</c>). The start value is read when the
/// tween starts (after its delay). A tween whose target object has been destroyed is killed quietly: no value is
/// written and no callback runs. Main thread only.
/// </summary>
public abstract class Tween
{
    private const float TimeTolerance = 1e-4f;

    private bool _playing = true;
    private bool _started;
    private bool _complete;
    private float _delayLeft;
    private float _elapsed;
    private int _loopsDone;

    protected Tween(float duration)
    {
        this.duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        ease = DOTween.defaultEaseType;
    }

    /// <summary>The object the tween animates (for <see cref="DOTween.Kill"/> and the destroyed-target check).</summary>
    public object? target { get; internal set; }

    /// <summary>Length of one cycle in seconds.</summary>
    public float duration { get; }

    internal Ease ease;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled;
    internal bool relative;
    internal Action? onComplete, onUpdate, onKill, onStepComplete;
    internal bool killed;

    internal float delay
    {
        get => _delayLeft;
        set => _delayLeft = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Alive: not killed yet (it may be paused).</summary>
    public bool IsActive() => !killed;

    /// <summary>Alive, not paused and not at its end.</summary>
    public bool IsPlaying() => !killed && _playing && !_complete;

    public bool IsComplete() => _complete;

    /// <summary>Seconds played since the delay ended, over all cycles.</summary>
    public float Elapsed() => _elapsed;

    public int CompletedLoops() => _loopsDone;

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public void Pause() => _playing = false;

    public void Play() { if (!killed) _playing = true; }

    public void TogglePause() { if (_playing) Pause(); else Play(); }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> the value jumps to where the tween would end (the
    /// end of the current cycle for endless loops) and its completion callback runs first.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !_complete && TargetAlive())
        {
            try { Finish(); }
            catch (Exception e) { Report(e); }
        }
        Die();
    }

    /// <summary>Jumps to the end and completes (the same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    /// <summary>A wait for a step routine: over when the tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new CompletionWait(this);

    // ---- what each kind of tween provides ----

    /// <summary>Reads the start value (and resolves the end value).</summary>
    protected abstract void Startup();

    /// <summary>Writes the value at <paramref name="progress"/> (eased, 0..1 of the cycle; it may overshoot) of cycle <paramref name="cycle"/>.</summary>
    protected abstract void Apply(float progress, int cycle);

    /// <summary>From tweens read their start themselves, at once.</summary>
    protected void MarkStarted() => _started = true;

    internal bool Started => _started;

    internal bool TargetAlive() => target switch
    {
        null => true,
        Component c => c.IsAlive(),
        GameObject go => go.IsAlive(),
        _ => true,
    };

    /// <summary>Advances by <paramref name="dt"/> seconds (called by the system).</summary>
    internal void Tick(float dt)
    {
        if (killed || !_playing || _complete) return;
        if (!TargetAlive()) { Die(quiet: true); return; }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > TimeTolerance) return;
            dt = MathF.Max(0f, -_delayLeft);
            _delayLeft = 0f;
        }
        if (!_started)
        {
            _started = true;
            Startup();
        }
        _elapsed += dt;
        bool endless = loops < 0;
        if (duration <= 0f)
        {
            // Zero length: every cycle passes at once (an endless one stays at its end).
            Apply(EndProgress(endless ? 0 : loops - 1), endless ? 0 : loops - 1);
            onUpdate?.Invoke();
            if (!endless) Finish(alreadyApplied: true);
            return;
        }
        int cycle = (int)(_elapsed / duration);
        float inCycle = _elapsed - cycle * duration;
        // Frame steps summed in floats fall a hair short of the whole; that still ends the tween on this frame.
        bool done = !endless && _elapsed >= duration * loops - TimeTolerance;
        if (done) { cycle = loops - 1; inCycle = duration; }
        int crossed = (done ? loops : cycle) - _loopsDone;
        Apply(Shape(inCycle / duration, cycle), cycle);
        onUpdate?.Invoke();
        for (int i = 0; i < crossed && !killed; i++) { _loopsDone++; onStepComplete?.Invoke(); }
        if (done && !killed) Finish(alreadyApplied: true);
    }

    private float Shape(float t, int cycle)
    {
        if (loopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        return EaseCurves.Evaluate(ease, t);
    }

    private float EndProgress(int cycle) => Shape(1f, cycle);

    /// <summary>Writes the end value, marks the tween complete, runs its completion callback and kills it.</summary>
    private void Finish(bool alreadyApplied = false)
    {
        if (!alreadyApplied)
        {
            if (!_started) { _started = true; Startup(); }
            int cycle = loops < 0 ? (duration > 0 ? (int)(_elapsed / duration) : 0) : loops - 1;
            Apply(EndProgress(cycle), cycle);
            onUpdate?.Invoke();
        }
        _complete = true;
        _loopsDone = loops < 0 ? _loopsDone + 1 : loops;
        try { onComplete?.Invoke(); }
        finally { Die(); }
    }

    private void Die(bool quiet = false)
    {
        if (killed) return;
        killed = true;
        _playing = false;
        if (quiet) return;
        var cb = onKill;
        onKill = null;
        cb?.Invoke();
    }

    /// <summary>Stops a tween whose value or callback threw (the failure goes to the engine).</summary>
    internal void Fail(Exception e)
    {
        Report(e);
        Die(quiet: true);
    }

    private void Report(Exception e)
    {
        var engine = Engine.Current;
        string where = $"a tween of {target?.ToString() ?? "a value"}";
        if (engine != null) engine.ReportFailure(where, e);
        else Console.Error.WriteLine($"{where} failed: {e}");
    }

    private sealed class CompletionWait(Tween tween) : CustomYieldInstruction
    {
        public override bool keepWaiting => !tween.killed;
    }
}
