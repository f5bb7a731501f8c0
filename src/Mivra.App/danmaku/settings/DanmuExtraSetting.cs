using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// The danmaku settings panel's rows for the desktop's own settings (choices in <see cref="DanmuExtras"/>): the outline or
/// shadow and its width (shown on the panel's sample at once), merging of identical texts with its window, and the
/// most danmaku on screen, and how late a live danmaku may come before it is dropped. Each change is stored at once; new items use it.
/// </summary>
public sealed class DanmuExtraSetting : Component
{
    public Dropdown? EffectChoice { get; set; }
    public Slider? EffectWidthSlider { get; set; }
    public Toggle? MergeToggle { get; set; }
    public Slider? MergeWindowSlider { get; set; }
    public Dropdown? MaxOnScreenChoice { get; set; }
    public Dropdown? MaxDelayChoice { get; set; }
    /// <summary>The panel's sample danmaku, drawn with the chosen effect.</summary>
    public Text? Sample { get; set; }

    /// <summary>The settings these rows change: the process's unless set.</summary>
    public DanmuDisplaySettings Display { get; set; } = DanmuDisplaySettings.Current;

    private bool _hooked;

    protected override void OnEnable()
    {
        var d = Display;
        EffectChoice?.SetValueWithoutNotify((int)d.Effect);
        EffectWidthSlider?.SetValueWithoutNotify(d.EffectWidth);
        MergeToggle?.SetIsOnWithoutNotify(d.Merge);
        MergeWindowSlider?.SetValueWithoutNotify(d.MergeWindow);
        int density = IndexOf(DanmuExtras.MaxOnScreenChoices, d.MaxOnScreen);
        MaxOnScreenChoice?.SetValueWithoutNotify(density < 0 ? 0 : density);
        int delay = -1;
        for (int i = 0; i < DanmuExtras.MaxDelayChoices.Count; i++) if (DanmuExtras.MaxDelayChoices[i] == d.MaxDelay) delay = i;
        MaxDelayChoice?.SetValueWithoutNotify(delay < 0 ? 2 : delay);
        ShowOnSample();
        if (_hooked) return;
        _hooked = true;
        EffectChoice?.onValueChanged.AddListener(i => Change(d => d.Effect = Enum.IsDefined((TextEffect)i) ? (TextEffect)i : DanmuDisplaySettings.DefaultEffect));
        EffectWidthSlider?.onValueChanged.AddListener(w => Change(d => d.EffectWidth = Math.Clamp(MathF.Round(w * 2f) / 2f, DanmuExtras.MinEffectWidth, DanmuExtras.MaxEffectWidth)));
        MergeToggle?.onValueChanged.AddListener(on => Change(d => d.Merge = on));
        MergeWindowSlider?.onValueChanged.AddListener(s => Change(d => d.MergeWindow = MathF.Max(0f, MathF.Round(s))));
        MaxOnScreenChoice?.onValueChanged.AddListener(i => Change(d =>
            d.MaxOnScreen = i >= 0 && i < DanmuExtras.MaxOnScreenChoices.Count ? DanmuExtras.MaxOnScreenChoices[i] : 0));
        MaxDelayChoice?.onValueChanged.AddListener(i => Change(d =>
            d.MaxDelay = i >= 0 && i < DanmuExtras.MaxDelayChoices.Count ? DanmuExtras.MaxDelayChoices[i] : DanmuDisplaySettings.DefaultMaxDelay));
    }

    private void Change(Action<DanmuDisplaySettings> apply)
    {
        apply(Display);
        DanmuDisplaySettings.Save();
        ShowOnSample();
    }

    private void ShowOnSample()
    {
        if (Sample != null) Sample.effect = Display.Style;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }
}
