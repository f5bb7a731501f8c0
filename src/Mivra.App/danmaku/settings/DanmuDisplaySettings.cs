using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// How danmaku are shown, in one place: size, opacity, crossing time, the three show switches, the screen range,
/// the outline, merging, the density limit and how late a live danmaku may come. The preference store is its
/// storage (the keys and their meaning are those stored files hold); this object is the one copy in memory, read
/// by the layout and the items, written by the settings panels, and <see cref="Changed"/> tells who listens.
/// A setter stores its value at once; <see cref="Save"/> flushes the store to its file.
/// </summary>
public sealed class DanmuDisplaySettings
{
    public const string FontSizeKey = "DanmuFontSize";
    public const string FontSizeSliderKey = "DanmuFontSizeSlider";
    public const string AlphaKey = "DanmuAlphaSliderKey";
    public const string SpeedKey = "DanmuSpeedSliderKey";
    public const string ShowFansPaiKey = "DanmuIsShowFansPai";
    public const string ShowUserInfoKey = "DanmuIsShowUserInfo";
    public const string ShowUserLvlKey = "DanmuIsShowUserLvl";
    public const string ScreenRangeKey = "DanmuScreenRangeKey";
    public const string EffectKey = "DanmuTextEffect";
    public const string EffectWidthKey = "DanmuTextEffectWidth";
    public const string MergeKey = "DanmuMergeSame";
    public const string MergeWindowKey = "DanmuMergeWindow";
    public const string MaxOnScreenKey = "DanmuMaxOnScreen";
    public const string MaxDelayKey = "DanmuMaxDelay";

    public const float DefaultFontSize = 30f;
    public const float DefaultSizeSlider = 1.1f;
    public const float DefaultTime = 10f;
    public const float DefaultAlpha = 0.7f;
    public const TextEffect DefaultEffect = TextEffect.Outline;
    public const float DefaultEffectWidth = 2f;
    public const float MinEffectWidth = 1f, MaxEffectWidth = 6f;
    public const float DefaultMergeWindow = 5f;
    public const float DefaultMaxDelay = 2f;

    private static DanmuDisplaySettings? _current;

    /// <summary>The process's settings, read from the store when first asked for.</summary>
    public static DanmuDisplaySettings Current => _current ??= Loaded();

    private static DanmuDisplaySettings Loaded()
    {
        var settings = new DanmuDisplaySettings();
        settings.Reload();
        return settings;
    }

    /// <summary>Raised after a value changed, with its key (null: everything was read again).</summary>
    public event Action<string?>? Changed;

    private bool _transient;
    private readonly Setting<float> _fontSize = Setting.Float(FontSizeKey, DefaultFontSize);
    private readonly Setting<float> _sizeSlider = Setting.Float(FontSizeSliderKey, DefaultSizeSlider);
    private readonly Setting<float> _alpha = Setting.Float(AlphaKey, DefaultAlpha);
    private readonly Setting<float> _time = Setting.Float(SpeedKey, DefaultTime);
    private readonly Setting<bool> _showFansPai = Setting.Switch(ShowFansPaiKey);
    private readonly Setting<bool> _showUserInfo = Setting.Switch(ShowUserInfoKey);
    private readonly Setting<bool> _showUserLvl = Setting.Switch(ShowUserLvlKey);
    private readonly Setting<int> _screenRange = Setting.Int(ScreenRangeKey, (int)DanmuScreenRangeEnum.All);
    private readonly Setting<TextEffect> _effect = Setting.Choice(EffectKey, DefaultEffect);
    private readonly Setting<float> _effectWidth =
        Setting.Float(EffectWidthKey, DefaultEffectWidth, Setting.Within(MinEffectWidth, MaxEffectWidth, DefaultEffectWidth));
    private readonly Setting<bool> _merge = Setting.Switch(MergeKey);
    private readonly Setting<float> _mergeWindow = Setting.Float(MergeWindowKey, DefaultMergeWindow, Setting.NotNegative(DefaultMergeWindow));
    private readonly Setting<int> _maxOnScreen = Setting.Int(MaxOnScreenKey, 0, static n => Math.Max(0, n));
    private readonly Setting<float> _maxDelay = Setting.Float(MaxDelayKey, DefaultMaxDelay, Setting.NotNegative(DefaultMaxDelay));

    /// <summary>
    /// The size danmaku are drawn at, in layout units. Set by the user's choice (stored); the layout draws a size
    /// that follows the screen while none is stored (<see cref="UseUnstoredFontSize"/>).
    /// </summary>
    public float FontSize
    {
        get => _fontSize.Value;
        set => Set(_fontSize, value);
    }

    /// <summary>The stored size, or NaN when none is (or the stored one is not a positive number).</summary>
    public static float StoredFontSize
    {
        get
        {
            float stored = PlayerPrefs.GetFloat(FontSizeKey, float.NaN);
            return float.IsFinite(stored) && stored > 0f ? stored : float.NaN;
        }
    }

    /// <summary>Draws <paramref name="size"/> without storing it (the size that follows the screen while none is stored).</summary>
    public void UseUnstoredFontSize(float size) => ForThisRun(s => s.FontSize = size);

    /// <summary>Where the size slider stands: a factor of the normal size.</summary>
    public float FontSizeSlider
    {
        get => _sizeSlider.Value;
        set => Set(_sizeSlider, value);
    }

    /// <summary>Text opacity 0..1; replaces a colour's own alpha.</summary>
    public float Alpha
    {
        get => _alpha.Value;
        set => Set(_alpha, value);
    }

    /// <summary>Crossing time in seconds as set (larger is slower); see <see cref="EffectiveTime"/>.</summary>
    public float CrossingTime
    {
        get => _time.Value;
        set => Set(_time, value);
    }

    /// <summary>The crossing time used: an unusable set time falls back to the default.</summary>
    public float EffectiveTime => DanmuLines.UsableCrossingTime(_time.Value, DefaultTime);

    public bool ShowFansPai
    {
        get => _showFansPai.Value;
        set => Set(_showFansPai, value);
    }

    public bool ShowUserInfo
    {
        get => _showUserInfo.Value;
        set => Set(_showUserInfo, value);
    }

    public bool ShowUserLvl
    {
        get => _showUserLvl.Value;
        set => Set(_showUserLvl, value);
    }

    /// <summary>The screen range option (<see cref="DanmuScreenRangeEnum"/>) as stored.</summary>
    public int ScreenRange
    {
        get => _screenRange.Value;
        set => Set(_screenRange, value);
    }

    /// <summary>The outline or shadow around the text.</summary>
    public TextEffect Effect
    {
        get => _effect.Value;
        set => Set(_effect, value);
    }

    public float EffectWidth
    {
        get => _effectWidth.Value;
        set => Set(_effectWidth, value);
    }

    /// <summary>The style an item's label draws with.</summary>
    public TextEffectStyle Style => new TextEffectStyle(_effect.Value, _effectWidth.Value, Color.black).Normalized();

    /// <summary>Merging of identical strangers' danmaku on screen.</summary>
    public bool Merge
    {
        get => _merge.Value;
        set => Set(_merge, value);
    }

    /// <summary>Seconds after a danmaku's first message during which identical ones merge into it; 0 merges nothing.</summary>
    public float MergeWindow
    {
        get => _mergeWindow.Value;
        set => Set(_mergeWindow, value);
    }

    /// <summary>Most strangers' danmaku on screen at once; 0: no limit.</summary>
    public int MaxOnScreen
    {
        get => _maxOnScreen.Value;
        set => Set(_maxOnScreen, value);
    }

    /// <summary>Seconds a live danmaku may wait for its turn before it is dropped as stale; 0: never dropped.</summary>
    public float MaxDelay
    {
        get => _maxDelay.Value;
        set => Set(_maxDelay, value);
    }

    /// <summary>
    /// Reads every value from the store again; a missing one takes its default, an unknown or broken one of the
    /// outline, merging, density and lateness settings keeps its default. The size is the exception: without a
    /// usable stored one it keeps the size in use (the one that follows the screen).
    /// </summary>
    public void Reload()
    {
        float size = StoredFontSize;
        if (!float.IsNaN(size)) _fontSize.Value = size;
        _sizeSlider.Load();
        _alpha.Load();
        _time.Load();
        _showFansPai.Load();
        _showUserInfo.Load();
        _showUserLvl.Load();
        _screenRange.Load();
        _effect.Load();
        _effectWidth.Load();
        _merge.Load();
        _mergeWindow.Load();
        _maxOnScreen.Load();
        _maxDelay.Load();
        Raise(null);
    }

    /// <summary>Writes the store to its file.</summary>
    public static void Save() => PlayerPrefs.Save();

    /// <summary>
    /// Changes values for this run only: what <paramref name="change"/> sets is used and heard but not stored (the
    /// drawing diagnostic shows its danmaku its own way without touching the user's choices).
    /// </summary>
    public void ForThisRun(Action<DanmuDisplaySettings> change)
    {
        bool was = _transient;
        _transient = true;
        try { change(this); }
        finally { _transient = was; }
    }

    private void Set<T>(Setting<T> setting, T value)
    {
        bool changed = !EqualityComparer<T>.Default.Equals(setting.Value, value);
        setting.Value = value;
        if (!_transient) setting.Store();
        if (changed) Raise(setting.Key);
    }

    private void Raise(string? key)
    {
        try { Changed?.Invoke(key); }
        catch (Exception e) { Log.Exception("telling of a changed danmaku setting", e); }
    }

    /// <summary>A fresh process: the next <see cref="Current"/> is read from the store again.</summary>
    internal static void ResetForTests() => _current = null;
}
