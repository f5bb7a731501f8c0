namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// The choices the danmaku settings panel offers for the desktop's own settings (the outline, the density limit,
/// the late-danmaku bound) with their labels; the values themselves live in <see cref="DanmuDisplaySettings"/>.
/// </summary>
public static class DanmuExtras
{
    public const float MinEffectWidth = DanmuDisplaySettings.MinEffectWidth, MaxEffectWidth = DanmuDisplaySettings.MaxEffectWidth;

    /// <summary>The density choices offered: 0 is no limit.</summary>
    public static readonly IReadOnlyList<int> MaxOnScreenChoices = [0, 50, 100, 200];
    public static readonly IReadOnlyList<string> MaxOnScreenLabels = ["不限", "50 条", "100 条", "200 条"];
    public static readonly IReadOnlyList<string> EffectLabels = ["关闭", "阴影", "描边"];
    /// <summary>The late-danmaku choices offered, in seconds: 0 shows them however late.</summary>
    public static readonly IReadOnlyList<float> MaxDelayChoices = [0f, 1f, 2f, 5f];
    public static readonly IReadOnlyList<string> MaxDelayLabels = ["不丢弃", "超过 1 秒", "超过 2 秒", "超过 5 秒"];
}
