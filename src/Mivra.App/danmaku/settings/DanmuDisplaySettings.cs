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
    private float _fontSize = DefaultFontSize, _sizeSlider = DefaultSizeSlider, _alpha = DefaultAlpha, _time = DefaultTime;
    private bool _showFansPai, _showUserInfo, _showUserLvl, _merge;
    private int _screenRange, _maxOnScreen;
    private TextEffect _effect = DefaultEffect;
    private float _effectWidth = DefaultEffectWidth, _mergeWindow = DefaultMergeWindow, _maxDelay = DefaultMaxDelay;

    /// <summary>
    /// The size danmaku are drawn at, in layout units. Set by the user's choice (stored); the layout draws a size
    /// that follows the screen while none is stored (<see cref="UseUnstoredFontSize"/>).
    /// </summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value, FontSizeKey, k => PlayerPrefs.SetFloat(k, value));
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
        get => _sizeSlider;
        set => Set(ref _sizeSlider, value, FontSizeSliderKey, k => PlayerPrefs.SetFloat(k, value));
    }

    /// <summary>Text opacity 0..1; replaces a colour's own alpha.</summary>
    public float Alpha
    {
        get => _alpha;
        set => Set(ref _alpha, value, AlphaKey, k => PlayerPrefs.SetFloat(k, value));
    }

    /// <summary>Crossing time in seconds as set (larger is slower); see <see cref="EffectiveTime"/>.</summary>
    public float CrossingTime
    {
        get => _time;
        set => Set(ref _time, value, SpeedKey, k => PlayerPrefs.SetFloat(k, value));
    }

    /// <summary>The crossing time used: an unusable set time falls back to the default.</summary>
    public float EffectiveTime => DanmuLines.UsableCrossingTime(_time, DefaultTime);

    public bool ShowFansPai
    {
        get => _showFansPai;
        set => Set(ref _showFansPai, value, ShowFansPaiKey, k => PlayerPrefs.SetInt(k, value ? 1 : 0));
    }

    public bool ShowUserInfo
    {
        get => _showUserInfo;
        set => Set(ref _showUserInfo, value, ShowUserInfoKey, k => PlayerPrefs.SetInt(k, value ? 1 : 0));
    }

    public bool ShowUserLvl
    {
        get => _showUserLvl;
        set => Set(ref _showUserLvl, value, ShowUserLvlKey, k => PlayerPrefs.SetInt(k, value ? 1 : 0));
    }

    /// <summary>The screen range option (<see cref="DanmuScreenRangeEnum"/>) as stored.</summary>
    public int ScreenRange
    {
        get => _screenRange;
        set => Set(ref _screenRange, value, ScreenRangeKey, k => PlayerPrefs.SetInt(k, value));
    }

    /// <summary>The outline or shadow around the text.</summary>
    public TextEffect Effect
    {
        get => _effect;
        set => Set(ref _effect, value, EffectKey, k => PlayerPrefs.SetInt(k, (int)value));
    }

    public float EffectWidth
    {
        get => _effectWidth;
        set => Set(ref _effectWidth, value, EffectWidthKey, k => PlayerPrefs.SetFloat(k, value));
    }

    /// <summary>The style an item's label draws with.</summary>
    public TextEffectStyle Style => new TextEffectStyle(_effect, _effectWidth, Color.black).Normalized();

    /// <summary>Merging of identical strangers' danmaku on screen.</summary>
    public bool Merge
    {
        get => _merge;
        set => Set(ref _merge, value, MergeKey, k => PlayerPrefs.SetInt(k, value ? 1 : 0));
    }

    /// <summary>Seconds after a danmaku's first message during which identical ones merge into it; 0 merges nothing.</summary>
    public float MergeWindow
    {
        get => _mergeWindow;
        set => Set(ref _mergeWindow, value, MergeWindowKey, k => PlayerPrefs.SetFloat(k, value));
    }

    /// <summary>Most strangers' danmaku on screen at once; 0: no limit.</summary>
    public int MaxOnScreen
    {
        get => _maxOnScreen;
        set => Set(ref _maxOnScreen, value, MaxOnScreenKey, k => PlayerPrefs.SetInt(k, value));
    }

    /// <summary>Seconds a live danmaku may wait for its turn before it is dropped as stale; 0: never dropped.</summary>
    public float MaxDelay
    {
        get => _maxDelay;
        set => Set(ref _maxDelay, value, MaxDelayKey, k => PlayerPrefs.SetFloat(k, value));
    }

    /// <summary>
    /// Reads every value from the store again; a missing one takes its default, an unknown or broken one of the
    /// outline, merging, density and lateness settings keeps its default.
    /// </summary>
    public void Reload()
    {
        _fontSize = float.IsNaN(StoredFontSize) ? _fontSize : StoredFontSize;
        _sizeSlider = PlayerPrefs.GetFloat(FontSizeSliderKey, DefaultSizeSlider);
        _alpha = PlayerPrefs.GetFloat(AlphaKey, DefaultAlpha);
        _time = PlayerPrefs.GetFloat(SpeedKey, DefaultTime);
        _showFansPai = PlayerPrefs.GetInt(ShowFansPaiKey, 0) == 1;
        _showUserInfo = PlayerPrefs.GetInt(ShowUserInfoKey, 0) == 1;
        _showUserLvl = PlayerPrefs.GetInt(ShowUserLvlKey, 0) == 1;
        _screenRange = PlayerPrefs.GetInt(ScreenRangeKey, (int)DanmuScreenRangeEnum.All);
        int effect = PlayerPrefs.GetInt(EffectKey, (int)DefaultEffect);
        _effect = Enum.IsDefined((TextEffect)effect) ? (TextEffect)effect : DefaultEffect;
        float width = PlayerPrefs.GetFloat(EffectWidthKey, DefaultEffectWidth);
        _effectWidth = float.IsFinite(width) ? Math.Clamp(width, MinEffectWidth, MaxEffectWidth) : DefaultEffectWidth;
        _merge = PlayerPrefs.GetInt(MergeKey, 0) == 1;
        float window = PlayerPrefs.GetFloat(MergeWindowKey, DefaultMergeWindow);
        _mergeWindow = float.IsFinite(window) && window >= 0f ? window : DefaultMergeWindow;
        _maxOnScreen = Math.Max(0, PlayerPrefs.GetInt(MaxOnScreenKey, 0));
        float delay = PlayerPrefs.GetFloat(MaxDelayKey, DefaultMaxDelay);
        _maxDelay = float.IsFinite(delay) && delay >= 0f ? delay : DefaultMaxDelay;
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

    private void Set<T>(ref T field, T value, string key, Action<string> store)
    {
        bool changed = !EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (!_transient) store(key);
        if (changed) Raise(key);
    }

    private void Raise(string? key)
    {
        try { Changed?.Invoke(key); }
        catch (Exception e) { Log.Exception("telling of a changed danmaku setting", e); }
    }

    /// <summary>A fresh process: the next <see cref="Current"/> is read from the store again.</summary>
    internal static void ResetForTests() => _current = null;
}
