using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// Shows a slider's value beside it in the unit the user thinks in (pixels, percent, seconds). Read every frame while
/// shown: the settings panel sets its sliders without notifying when it opens, and the label must follow that too.
/// </summary>
public sealed class SliderValueText : Component
{
    private float _shown = float.NaN;

    public Slider? Slider { get; set; }
    public Text? Label { get; set; }

    /// <summary>The value as the label writes it.</summary>
    public Func<float, string> Format { get; set; } = v => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the value of a slider row's slider into its value label by <paramref name="format"/>, from now on;
    /// returns the slider.
    /// </summary>
    public static Slider Show((Slider Slider, Text Value) row, Func<float, string> format)
    {
        var value = row.Value.transform.parent!.gameObject.AddComponent<SliderValueText>();
        value.Slider = row.Slider;
        value.Label = row.Value;
        value.Format = format;
        return row.Slider;
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (Slider == null || Label == null) return;
        float value = Slider.value;
        if (value == _shown && Label.text.Length > 0) return;
        _shown = value;
        Label.text = Format(value);
    }

    /// <summary>The size slider's factor as the pixels a danmaku is drawn with: the normal size is a thirtieth of the screen's height.</summary>
    public static string Pixels(float factor) =>
        MathF.Round(factor * Math.Max(1, Screen.height / 30)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "px";

    public static string Percent(float fraction) =>
        MathF.Round(fraction * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public static string Seconds(float seconds) =>
        seconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "s";
}
