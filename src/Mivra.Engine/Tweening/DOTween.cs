using System.Numerics;

namespace Mivra.Engine;

/// <summary>Making, finding and stopping tweens of the current engine.</summary>
public static class DOTween
{
    /// <summary>The ease of tweens that set none.</summary>
    public static Ease defaultEaseType { get; set; } = Ease.OutQuad;

    /// <summary>A tween of any float from its getter's value to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenSystem.Current.Add(new Tweener<float>(getter, setter, endValue, duration));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenSystem.Current.Add(new Tweener<Vector2>(getter, setter, endValue, duration));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenSystem.Current.Add(new Tweener<Color>(getter, setter, endValue, duration));

    internal static Tweener<T> Make<T>(object target, Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        var t = new Tweener<T>(getter, setter, endValue, duration) { target = target };
        return TweenSystem.Current.Add(t);
    }

    internal static PunchTweener MakePunch(object target, Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration,
        int vibrato, float elasticity)
    {
        var t = new PunchTweener(getter, setter, punch, duration, vibrato, elasticity) { target = target };
        return TweenSystem.Current.Add(t);
    }

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> each first jumps to its end. Returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenSystem.Existing?.Kill(target, complete) ?? 0;
    }

    public static int KillAll(bool complete = false) => TweenSystem.Existing?.Kill(null, complete) ?? 0;

    public static int Complete(object target) => Kill(target, complete: true);

    public static int Pause(object target) => TweenSystem.Existing?.ForEach(target, static t => t.Pause()) ?? 0;

    public static int Play(object target) => TweenSystem.Existing?.ForEach(target, static t => t.Play()) ?? 0;

    /// <summary>Whether <paramref name="target"/> has a tween playing.</summary>
    public static bool IsTweening(object target) => TweenSystem.Existing?.IsTweening(target) ?? false;

    /// <summary>Tweens playing now (render throttling keeps drawing while this is above zero).</summary>
    public static int PlayingCount => TweenSystem.Existing?.PlayingCount ?? 0;

    /// <summary>Tweens alive, paused ones included.</summary>
    public static int ActiveCount => TweenSystem.Existing?.ActiveCount ?? 0;
}
