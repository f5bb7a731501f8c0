using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>
/// The display values every danmaku item shares. They are read from the preference store once
/// (<see cref="SettingIsCached"/>) by the first item made after a change; the display settings write them directly
/// and clear the flag so the next new item reads them again.
/// </summary>
public sealed partial class DanmuManageTextMeshPro
{
    public const string FontSizeKey = "DanmuFontSize";
    public const string AlphaKey = "DanmuAlphaSliderKey";
    public const string SpeedKey = "DanmuSpeedSliderKey";
    public const string ShowFansPaiKey = "DanmuIsShowFansPai";
    public const string ShowUserInfoKey = "DanmuIsShowUserInfo";
    public const string ShowUserLvlKey = "DanmuIsShowUserLvl";

    public const float DefaultTime = 10f;
    public const float DefaultAlpha = 0.7f;

    /// <summary>Font size in layout units; set by the layout when the watching scene opens and by the display settings.</summary>
    public static float FontSize { get; set; } = 30f;

    /// <summary>Crossing time in seconds (larger is slower).</summary>
    public static float Time { get; set; } = DefaultTime;

    /// <summary>Text opacity 0..1; replaces the colour's own alpha.</summary>
    public static float txtAlpha { get; set; } = DefaultAlpha;

    public static bool IsShowFansPai { get; set; }
    public static bool IsShowUserInfo { get; set; }
    public static bool IsShowUserLvl { get; set; }

    /// <summary>Items draw their text from a picture baked once per message (off only to measure what that saves).</summary>
    public static bool BakeText { get; set; } = true;

    /// <summary>The five values above came from the preference store; cleared whenever the settings change them.</summary>
    public static bool SettingIsCached { get; set; }

    /// <summary>Reads the stored crossing time, opacity and the three display switches once.</summary>
    public static void CacheSettings()
    {
        if (SettingIsCached) return;
        Time = PlayerPrefs.GetFloat(SpeedKey, DefaultTime);
        txtAlpha = PlayerPrefs.GetFloat(AlphaKey, DefaultAlpha);
        IsShowFansPai = PlayerPrefs.GetInt(ShowFansPaiKey, 0) == 1;
        IsShowUserInfo = PlayerPrefs.GetInt(ShowUserInfoKey, 0) == 1;
        IsShowUserLvl = PlayerPrefs.GetInt(ShowUserLvlKey, 0) == 1;
        Settings.DanmuExtras.Load();
        SettingIsCached = true;
    }

    /// <summary>The crossing time actually used: an unusable stored time falls back to the default.</summary>
    internal static float EffectiveTime => DanmuLines.UsableCrossingTime(Time, DefaultTime);

    /// <summary>
    /// How fast every danmaku on screen moves, times its own speed: 1 normally; a replay sets its playing speed
    /// (0.5 to 4, so its danmaku cross the screen as the recorded ones did at that speed) and 0 while paused.
    /// </summary>
    public static float MotionScale { get; set; } = 1f;

    internal static void ResetSharedForTests()
    {
        MotionScale = 1f;
        FontSize = 30f;
        Time = DefaultTime;
        txtAlpha = DefaultAlpha;
        IsShowFansPai = IsShowUserInfo = IsShowUserLvl = false;
        SettingIsCached = false;
        BakeText = true;
        LongPressed = null;
        Settings.DanmuExtras.ResetForTests();
    }
}
