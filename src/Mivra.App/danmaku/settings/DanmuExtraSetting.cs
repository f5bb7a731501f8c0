using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// The danmaku settings panel's rows for the desktop's own settings (<see cref="DanmuExtras"/>): the outline or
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

    private bool _hooked;

    protected override void OnEnable()
    {
        DanmuExtras.Load();
        EffectChoice?.SetValueWithoutNotify((int)DanmuExtras.Effect);
        EffectWidthSlider?.SetValueWithoutNotify(DanmuExtras.EffectWidth);
        MergeToggle?.SetIsOnWithoutNotify(DanmuExtras.Merge);
        MergeWindowSlider?.SetValueWithoutNotify(DanmuExtras.MergeWindow);
        int density = IndexOf(DanmuExtras.MaxOnScreenChoices, DanmuExtras.MaxOnScreen);
        MaxOnScreenChoice?.SetValueWithoutNotify(density < 0 ? 0 : density);
        int delay = -1;
        for (int i = 0; i < DanmuExtras.MaxDelayChoices.Count; i++) if (DanmuExtras.MaxDelayChoices[i] == DanmuExtras.MaxDelay) delay = i;
        MaxDelayChoice?.SetValueWithoutNotify(delay < 0 ? 2 : delay);
        ShowOnSample();
        if (_hooked) return;
        _hooked = true;
        EffectChoice?.onValueChanged.AddListener(i => Change(() => DanmuExtras.Effect = Enum.IsDefined((TextEffect)i) ? (TextEffect)i : DanmuExtras.DefaultEffect));
        EffectWidthSlider?.onValueChanged.AddListener(w => Change(() => DanmuExtras.EffectWidth = Math.Clamp(MathF.Round(w * 2f) / 2f, DanmuExtras.MinEffectWidth, DanmuExtras.MaxEffectWidth)));
        MergeToggle?.onValueChanged.AddListener(on => Change(() => DanmuExtras.Merge = on));
        MergeWindowSlider?.onValueChanged.AddListener(s => Change(() => DanmuExtras.MergeWindow = MathF.Max(0f, MathF.Round(s))));
        MaxOnScreenChoice?.onValueChanged.AddListener(i => Change(() =>
            DanmuExtras.MaxOnScreen = i >= 0 && i < DanmuExtras.MaxOnScreenChoices.Count ? DanmuExtras.MaxOnScreenChoices[i] : 0));
        MaxDelayChoice?.onValueChanged.AddListener(i => Change(() =>
            DanmuExtras.MaxDelay = i >= 0 && i < DanmuExtras.MaxDelayChoices.Count ? DanmuExtras.MaxDelayChoices[i] : DanmuExtras.DefaultMaxDelay));
    }

    private void Change(Action apply)
    {
        apply();
        DanmuExtras.Store();
        ShowOnSample();
    }

    private void ShowOnSample()
    {
        if (Sample != null) Sample.effect = DanmuExtras.Style;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }
}
