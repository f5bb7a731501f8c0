using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// The desktop's own danmaku settings, each under a key of its own: the outline or shadow around the text (an
/// outline 2 px wide unless chosen otherwise), merging of identical texts (off; a 5 s window) and the most danmaku
/// on screen at once (0: no limit), and how late a live danmaku may be and still be shown (2 s; 0: however late). Read from the preference store once per change like the items' other shared
/// values (<see cref="DanmuManageTextMeshPro.SettingIsCached"/>); the settings panel writes them through
/// <see cref="Store"/>.
/// </summary>
public static class DanmuExtras
{
    public const string EffectKey = "DanmuTextEffect";
    public const string EffectWidthKey = "DanmuTextEffectWidth";
    public const string MergeKey = "DanmuMergeSame";
    public const string MergeWindowKey = "DanmuMergeWindow";
    public const string MaxOnScreenKey = "DanmuMaxOnScreen";
    public const string MaxDelayKey = "DanmuMaxDelay";

    public const TextEffect DefaultEffect = TextEffect.Outline;
    public const float DefaultEffectWidth = 2f;
    public const float MinEffectWidth = 1f, MaxEffectWidth = 6f;
    public const float DefaultMergeWindow = 5f;
    public const float DefaultMaxDelay = 2f;

    /// <summary>The density choices offered: 0 is no limit.</summary>
    public static readonly IReadOnlyList<int> MaxOnScreenChoices = [0, 50, 100, 200];
    public static readonly IReadOnlyList<string> MaxOnScreenLabels = ["不限", "50 条", "100 条", "200 条"];
    public static readonly IReadOnlyList<string> EffectLabels = ["关闭", "阴影", "描边"];
    /// <summary>The late-danmaku choices offered, in seconds: 0 shows them however late.</summary>
    public static readonly IReadOnlyList<float> MaxDelayChoices = [0f, 1f, 2f, 5f];
    public static readonly IReadOnlyList<string> MaxDelayLabels = ["不丢弃", "超过 1 秒", "超过 2 秒", "超过 5 秒"];

    public static TextEffect Effect { get; set; } = DefaultEffect;
    public static float EffectWidth { get; set; } = DefaultEffectWidth;
    public static bool Merge { get; set; }
    public static float MergeWindow { get; set; } = DefaultMergeWindow;
    /// <summary>0: no limit.</summary>
    public static int MaxOnScreen { get; set; }
    /// <summary>Seconds a live danmaku may wait for its turn before it is dropped as stale; 0: never dropped.</summary>
    public static float MaxDelay { get; set; } = DefaultMaxDelay;

    /// <summary>The style an item's label draws with.</summary>
    public static TextEffectStyle Style => new TextEffectStyle(Effect, EffectWidth, Color.black).Normalized();

    /// <summary>Reads the stored values; an unknown or broken one keeps its default.</summary>
    public static void Load()
    {
        int effect = PlayerPrefs.GetInt(EffectKey, (int)DefaultEffect);
        Effect = Enum.IsDefined((TextEffect)effect) ? (TextEffect)effect : DefaultEffect;
        float width = PlayerPrefs.GetFloat(EffectWidthKey, DefaultEffectWidth);
        EffectWidth = float.IsFinite(width) ? Math.Clamp(width, MinEffectWidth, MaxEffectWidth) : DefaultEffectWidth;
        Merge = PlayerPrefs.GetInt(MergeKey, 0) == 1;
        float window = PlayerPrefs.GetFloat(MergeWindowKey, DefaultMergeWindow);
        MergeWindow = float.IsFinite(window) && window >= 0f ? window : DefaultMergeWindow;
        MaxOnScreen = Math.Max(0, PlayerPrefs.GetInt(MaxOnScreenKey, 0));
        float delay = PlayerPrefs.GetFloat(MaxDelayKey, DefaultMaxDelay);
        MaxDelay = float.IsFinite(delay) && delay >= 0f ? delay : DefaultMaxDelay;
    }

    /// <summary>Stores the current values and marks the items' cached settings stale.</summary>
    public static void Store()
    {
        PlayerPrefs.SetInt(EffectKey, (int)Effect);
        PlayerPrefs.SetFloat(EffectWidthKey, EffectWidth);
        PlayerPrefs.SetInt(MergeKey, Merge ? 1 : 0);
        PlayerPrefs.SetFloat(MergeWindowKey, MergeWindow);
        PlayerPrefs.SetInt(MaxOnScreenKey, MaxOnScreen);
        PlayerPrefs.SetFloat(MaxDelayKey, MaxDelay);
        PlayerPrefs.Save();
        DanmuManageTextMeshPro.SettingIsCached = false;
    }

    internal static void ResetForTests()
    {
        Effect = DefaultEffect;
        EffectWidth = DefaultEffectWidth;
        Merge = false;
        MergeWindow = DefaultMergeWindow;
        MaxOnScreen = 0;
        MaxDelay = DefaultMaxDelay;
    }
}
