namespace Mivra.Engine;

/// <summary>The chained settings of a tween; each returns the tween itself.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }

    /// <summary>Plays <paramref name="loops"/> cycles in all (-1: forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (once, not before every cycle).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { if (!t.Started) t.delay = seconds; return t; }

    /// <summary>With <paramref name="unscaled"/> the tween runs on real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.unscaled = unscaled; return t; }

    /// <summary>The end value is a change added to the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { if (!t.Started) t.relative = relative; return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }

    /// <summary>Runs once, after the last value was written.</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.onComplete = action; return t; }

    /// <summary>Runs after every value written.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.onUpdate = action; return t; }

    /// <summary>Runs at the end of every cycle.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.onStepComplete = action; return t; }

    /// <summary>Runs when the tween is killed or completes (not when its target was destroyed).</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.onKill = action; return t; }

    /// <summary>Turns the tween around: it runs from the given value (relative: the current one plus it) to the current one, and the value jumps there now.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> t, bool isRelative = false) where TValue : struct
    {
        t.MakeFrom(isRelative);
        return t;
    }

    public static T Paused<T>(this T t) where T : Tween { t.Pause(); return t; }
}
