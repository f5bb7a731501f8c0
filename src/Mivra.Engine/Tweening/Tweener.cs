using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// A tween of one value read and written through a getter and a setter (a position, a colour, an opacity).
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private static readonly ITweenMath<T> Math = TweenMath.For<T>();

    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endValue;
    private T _start, _end, _change;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endValue = endValue;
    }

    /// <summary>Turns the end reached into a reachable one (rotations the short way round).</summary>
    internal Func<T, T, T>? resolveEnd;

    /// <summary>The value the tween started from (once started).</summary>
    public T startValue => _start;

    /// <summary>The value the tween goes to (once started; with <see cref="TweenSettingsExtensions.SetRelative"/> the start plus the given change).</summary>
    public T endValue => Started ? _end : _endValue;

    protected override void Startup()
    {
        _start = _getter();
        _end = relative ? Math.Add(_start, _endValue) : _endValue;
        if (resolveEnd != null) _end = resolveEnd(_start, _end);
        _change = Math.Sub(_end, _start);
    }

    /// <summary>Makes this a tween from the given value (relative: the current value plus it) to the current one, jumping there now.</summary>
    internal void MakeFrom(bool isRelative)
    {
        if (Started) return;
        var current = _getter();
        _end = current;
        _start = isRelative ? Math.Add(current, _endValue) : _endValue;
        if (resolveEnd != null) _start = resolveEnd(_end, _start);
        _change = Math.Sub(_end, _start);
        MarkStarted();
        _setter(_start);
    }

    protected override void Apply(float progress, int cycle)
    {
        bool shifted = loopType == LoopType.Incremental && cycle > 0;
        var offset = shifted ? Math.Scale(_change, cycle) : default;
        // The ends are written as given, so a finished tween lands exactly on its value.
        T value = progress == 1f ? (shifted ? Math.Add(_end, offset) : _end)
            : progress == 0f ? (shifted ? Math.Add(_start, offset) : _start)
            : Math.Add(shifted ? Math.Add(_start, offset) : _start, Math.Scale(_change, progress));
        _setter(value);
    }
}

/// <summary>A punch: the value shoots out by <c>punch</c>, swings back and forth with shrinking reach and ends where it began.</summary>
public sealed class PunchTweener : Tween
{
    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector2 _start;

    internal PunchTweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = System.Math.Max(1, vibrato);
        _elasticity = Mathf.Clamp01(elasticity);
        ease = Ease.Linear; // the swing carries its own shape
    }

    protected override void Startup() => _start = _getter();

    protected override void Apply(float progress, int cycle)
    {
        float t = Mathf.Clamp01(progress);
        float swing = MathF.Sin(t * _vibrato * MathF.PI);
        if (swing < 0f) swing *= _elasticity; // how far it swings back past the start
        _setter(_start + _punch * ((1f - t) * swing));
    }
}

/// <summary>Arithmetic a tweened type needs.</summary>
internal interface ITweenMath<T>
{
    T Add(T a, T b);
    T Sub(T a, T b);
    T Scale(T a, float k);
}

internal static class TweenMath
{
    public static ITweenMath<T> For<T>()
    {
        object m = typeof(T) == typeof(float) ? new FloatMath()
            : typeof(T) == typeof(Vector2) ? new Vector2Math()
            : typeof(T) == typeof(Color) ? new ColorMath()
            : throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened.");
        return (ITweenMath<T>)m;
    }

    private sealed class FloatMath : ITweenMath<float>
    {
        public float Add(float a, float b) => a + b;
        public float Sub(float a, float b) => a - b;
        public float Scale(float a, float k) => a * k;
    }

    private sealed class Vector2Math : ITweenMath<Vector2>
    {
        public Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public Vector2 Sub(Vector2 a, Vector2 b) => a - b;
        public Vector2 Scale(Vector2 a, float k) => a * k;
    }

    private sealed class ColorMath : ITweenMath<Color>
    {
        public Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
        public Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
        public Color Scale(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    }
}
