/*
 * Attach puts one DanmuExtraSetting on the danmaku panel, creates a row in the options column for
 * each option and stores the row's control in that component, which it returns inside the record.
 * Only controls are made and wired here; no stored value is read or applied.
 */
using System.Globalization;
using System.Numerics;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Filters;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Danmaku;

/// <summary>The rows the desktop adds to the danmaku settings panel (tests reach them here).</summary>
public sealed record DanmakuExtrasParts(DanmuExtraSetting Setting);

/// <summary>Adds the desktop's own rows to the danmaku settings panel, below the rows it has.</summary>
public static class DanmakuExtrasBuilder
{
    public static DanmakuExtrasParts Attach(SettingsScreens screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        var column = screens.DanmuOptions;
        var setting = screens.DanmuPanel.AddComponent<DanmuExtraSetting>();
        setting.Sample = screens.DanmuSetting.DanmuText;
        setting.EffectChoice = Choice(column, "TextEffect", "文字描边", DanmuExtras.EffectLabels);
        // The readout keeps at most one decimal, so 2 shows "2 px" and 1.5 shows "1.5 px", with a
        // point in any system language.
        setting.EffectWidthSlider = SliderValueText.Show(SliderRow(column, "TextEffectWidth", "描边宽度",
            DanmuExtras.MinEffectWidth, DanmuExtras.MaxEffectWidth), v => v.ToString("0.#", CultureInfo.InvariantCulture) + " px");
        setting.MergeToggle = CheckBox(WhiteRow(column, "MergeSame", "合并重复弹幕"));
        // Rounding touches only the readout: at 7.4 it says "7 s" while the slider still holds
        // 7.4.
        setting.MergeWindowSlider = SliderValueText.Show(SliderRow(column, "MergeWindow", "合并时间窗", 0f, 30f),
            v => MathF.Round(v).ToString(CultureInfo.InvariantCulture) + " s");
        setting.MaxOnScreenChoice = Choice(column, "MaxOnScreen", "同屏弹幕上限", DanmuExtras.MaxOnScreenLabels);
        setting.MaxDelayChoice = Choice(column, "MaxDelay", "过时弹幕丢弃", DanmuExtras.MaxDelayLabels);
        return new DanmakuExtrasParts(setting);
    }

    private static Dropdown Choice(GameObject column, string name, string caption, IReadOnlyList<string> labels)
    {
        var row = WhiteRow(column, name, caption);
        var choice = Dropdown.Create(ControlArea(row).transform, new Vector2(220, 48), labels.ToArray());
        // Equal anchors keep the 220 by 48 size from stretching with the row; with the pivot there
        // too, the zero offset below sets the dropdown flush right, vertically centred.
        choice.transform.anchorMin = choice.transform.anchorMax = choice.transform.pivot = new Vector2(1, 0.5f);
        choice.transform.anchoredPosition = Vector2.Zero;
        return choice;
    }
}
