namespace Mivra.Engine;

/// <summary>
/// Advances every tween of one engine once per frame, after the components' Update. Tweens made while it runs
/// start on the next frame; killed ones are dropped after the pass, so a steady frame allocates nothing.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private static TweenSystem? s_last;

    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();

    private TweenSystem(Engine engine) => _engine = engine;

    /// <summary>The tween system of the current engine, added to it on first use.</summary>
    public static TweenSystem Current
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("No engine has been created.");
            var last = s_last;
            if (last != null && last._engine == engine) return last;
            var system = engine.GetSystem<TweenSystem>();
            if (system == null)
            {
                system = new TweenSystem(engine);
                engine.AddSystem(system);
            }
            s_last = system;
            return system;
        }
    }

    /// <summary>The current engine's system if one was made; never creates it.</summary>
    internal static TweenSystem? Existing
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return null;
            var last = s_last;
            return last != null && last._engine == engine ? last : engine.GetSystem<TweenSystem>();
        }
    }

    /// <summary>Tweens alive (playing or paused).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (!t.killed) n++;
            return n;
        }
    }

    /// <summary>Tweens alive and not paused (waiting out a delay counts).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsPlaying()) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        Canvas.NotifyChanged();
        return tween;
    }

    void IEngineSystem.Update(EngineClock clock)
    {
        int count = _tweens.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.killed) continue;
            any = true;
            try { t.Tick(t.unscaled ? clock.unscaledDeltaTime : clock.frameDeltaTime); }
            catch (Exception e) { t.Fail(e); }
        }
        if (any) Canvas.NotifyChanged();
        _tweens.RemoveAll(static t => t.killed);
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/> (all with null); returns how many.</summary>
    internal int Kill(object? target, bool complete)
    {
        int n = 0;
        // Callbacks of completed tweens may start new ones; those are not touched.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.killed || (target != null && !Equals(t.target, target))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int ForEach(object target, Action<Tween> action)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.killed || !Equals(t.target, target)) continue;
            action(t);
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsPlaying() && Equals(t.target, target)) return true;
        return false;
    }

    void IEngineSystem.Shutdown()
    {
        foreach (var t in _tweens) t.killed = true; // the scene is gone: no callbacks
        _tweens.Clear();
        if (s_last == this) s_last = null;
    }
}
