using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// One display setting as the preference store holds it: its key, its default, how a stored value is made usable
/// (held in its range, or the default for one that cannot be used) and how it is written. The value in memory is
/// <see cref="Value"/>; <see cref="DanmuDisplaySettings"/> sets it, stores it and tells who listens.
/// </summary>
internal sealed class Setting<T>
{
    private readonly Func<string, T, T> _read;
    private readonly Action<string, T> _write;
    private readonly Func<T, T> _usable;

    public Setting(string key, T @default, Func<string, T, T> read, Action<string, T> write, Func<T, T>? usable = null)
    {
        Key = key;
        Default = @default;
        Value = @default;
        _read = read;
        _write = write;
        _usable = usable ?? (static v => v);
    }

    public string Key { get; }
    public T Default { get; }
    public T Value { get; set; }

    /// <summary>Reads the stored value (the default when none is) and makes it usable.</summary>
    public void Load() => Value = _usable(_read(Key, Default));

    public void Store() => _write(Key, Value);
}

/// <summary>The kinds of setting the store holds: numbers as they are, switches as 1 or 0, a choice as its number.</summary>
internal static class Setting
{
    public static Setting<float> Float(string key, float @default, Func<float, float>? usable = null) =>
        new(key, @default, PlayerPrefs.GetFloat, PlayerPrefs.SetFloat, usable);

    public static Setting<int> Int(string key, int @default, Func<int, int>? usable = null) =>
        new(key, @default, PlayerPrefs.GetInt, PlayerPrefs.SetInt, usable);

    /// <summary>Off by default; only a stored 1 is on.</summary>
    public static Setting<bool> Switch(string key) =>
        new(key, false, static (k, d) => PlayerPrefs.GetInt(k, d ? 1 : 0) == 1, static (k, v) => PlayerPrefs.SetInt(k, v ? 1 : 0));

    /// <summary>A choice stored as its number; a number that names no choice reads as the default.</summary>
    public static Setting<TEnum> Choice<TEnum>(string key, TEnum @default) where TEnum : struct, Enum =>
        new(key, @default, static (k, d) =>
            {
                int stored = PlayerPrefs.GetInt(k, Convert.ToInt32(d));
                var choice = (TEnum)Enum.ToObject(typeof(TEnum), stored);
                return Enum.IsDefined(choice) ? choice : d;
            },
            static (k, v) => PlayerPrefs.SetInt(k, Convert.ToInt32(v)));

    /// <summary>A finite value held in [min, max]; one that is no number reads as the default.</summary>
    public static Func<float, float> Within(float min, float max, float @default) =>
        v => float.IsFinite(v) ? Math.Clamp(v, min, max) : @default;

    /// <summary>A finite value of 0 or more; anything else reads as the default.</summary>
    public static Func<float, float> NotNegative(float @default) => v => float.IsFinite(v) && v >= 0f ? v : @default;
}
