using System.Numerics;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// The danmaku settings panel: font size (a factor of the normal size), opacity, crossing time, and whether items
/// show fan badges, nicknames and levels, with a live sample danmaku. Every change goes into the display settings
/// (stored at once; the layout and new items use it).
/// </summary>
public sealed class DanmuSetting : Component
{
    public const string FontSizeSliderKey = DanmuDisplaySettings.FontSizeSliderKey;

    public const string SampleText = "这是一条示例弹幕~!";
    // As the items show them: a space between each mark and the text.
    public const string SampleBadge = "<voffset=0.2em><size=70%><#00FFFF>粉丝徽章 1级 </sup></color></size></voffset>";
    public const string SampleNickName = "<voffset=0.2em><size=70%><#00BFFF> 我是发言人</sup></color></size></voffset>";
    public const string SampleLevel = "<voffset=0.2em><size=70%><#00BFFF> 12级</sup></color></size></voffset>";

    public static DanmuSetting? Instance { get; private set; }

    /// <summary>The settings this panel shows and changes: the process's unless set.</summary>
    public DanmuDisplaySettings Display { get; set; } = DanmuDisplaySettings.Current;

    /// <summary>
    /// The normal size (a thirtieth of the screen's height, in the danmaku canvas's units); the size slider is a factor
    /// of it, and a fresh install draws <see cref="DanmuPaiBanTextMeshPro.DefaultSizeFactor"/> of it.
    /// </summary>
    public float normalSize { get; private set; }

    /// <summary>The size being edited.</summary>
    public float fontSize { get; private set; }

    // ---- scene references ----
    public Text? DanmuText { get; set; }
    public Slider? SizeSlider { get; set; }
    public Slider? AlphaSlider { get; set; }
    public Slider? TimeSlider { get; set; }
    public Toggle? ShowFansPaiToggle { get; set; }
    public Toggle? ShowUserInfoToggle { get; set; }
    public Toggle? ShowUserLvlToggle { get; set; }

    /// <summary>The scroll content holding the sample; its width follows the sample's.</summary>
    public RectTransform? ScrollContent { get; set; }

    private readonly HashSet<object> _hooked = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable() => Initial();

    /// <summary>
    /// Shows the stored values (each time the panel is shown) and rebuilds the sample. The size slider stands at the
    /// drawn size's factor of the normal size, so releasing it where it stands changes nothing.
    /// </summary>
    public void Initial()
    {
        normalSize = DanmuPaiBanTextMeshPro.NormalFontSize(DanmakuCanvas());
        var d = Display;
        float stored = DanmuDisplaySettings.StoredFontSize;
        // The layout's rule: a size that is not a positive number was never stored, and then the default factor is drawn.
        fontSize = float.IsFinite(stored) ? stored : normalSize * DanmuPaiBanTextMeshPro.DefaultSizeFactor;
        if (DanmuText != null) DanmuText.fontSize = fontSize;
        SizeSlider?.SetValueWithoutNotify(fontSize / normalSize);
        AlphaSlider?.SetValueWithoutNotify(d.Alpha);
        TimeSlider?.SetValueWithoutNotify(d.CrossingTime);
        ShowFansPaiToggle?.SetIsOnWithoutNotify(d.ShowFansPai);
        ShowUserInfoToggle?.SetIsOnWithoutNotify(d.ShowUserInfo);
        ShowUserLvlToggle?.SetIsOnWithoutNotify(d.ShowUserLvl);
        Listen();
        setDanmu();
    }

    // Each widget is listened to once, whenever its reference is there (the panel may wake before the scene set it).
    private void Listen()
    {
        Hook(SizeSlider, SliderMove);
        Hook(AlphaSlider, AlphaSliderMove);
        Hook(TimeSlider, OnTimeChanged);
        Hook(ShowFansPaiToggle, ShowFansPaiChanged);
        Hook(ShowUserInfoToggle, ShowUserInfoChanged);
        Hook(ShowUserLvlToggle, ShowUserLvlChanged);
    }

    private void Hook(Slider? slider, Action<float> handler)
    {
        if (slider != null && _hooked.Add(slider)) slider.onValueChanged.AddListener(handler);
    }

    private void Hook(Toggle? toggle, Action<bool> handler)
    {
        if (toggle != null && _hooked.Add(toggle)) toggle.onValueChanged.AddListener(handler);
    }

    /// <summary>The size slider moved to factor <paramref name="p"/> of the normal size.</summary>
    public void SliderMove(float p)
    {
        fontSize = normalSize * p;
        if (DanmuText != null) DanmuText.fontSize = fontSize;
        FitContent();
        Save();
    }

    /// <summary>The opacity slider moved.</summary>
    public void AlphaSliderMove(float p)
    {
        if (DanmuText != null) DanmuText.color = DanmuText.color.WithAlpha(p);
        Save();
    }

    /// <summary>Pushes size and opacity to the items and stores them with the size slider's position.</summary>
    public void Save()
    {
        var d = Display;
        d.FontSize = fontSize;
        d.FontSizeSlider = SizeSlider?.value ?? fontSize / Math.Max(normalSize, 1e-3f);
        d.Alpha = AlphaSlider?.value ?? d.Alpha;
        DanmuDisplaySettings.Save();
    }

    /// <summary>The crossing-time slider moved to <paramref name="t"/> seconds.</summary>
    public void OnTimeChanged(float t)
    {
        Display.CrossingTime = TimeSlider?.value ?? t;
        DanmuDisplaySettings.Save();
    }

    public void ShowFansPaiChanged(bool on) => StoreFlag(d => d.ShowFansPai = on);

    public void ShowUserInfoChanged(bool on) => StoreFlag(d => d.ShowUserInfo = on);

    public void ShowUserLvlChanged(bool on) => StoreFlag(d => d.ShowUserLvl = on);

    private void StoreFlag(Action<DanmuDisplaySettings> set)
    {
        set(Display);
        DanmuDisplaySettings.Save();
        setDanmu();
    }

    /// <summary>The sample danmaku as an item would show it with the panel's switches.</summary>
    public static string SampleMarkup(bool badge, bool nickName, bool level) =>
        (badge ? SampleBadge : "") + SampleText + (nickName ? SampleNickName : "") + (level ? SampleLevel : "");

    /// <summary>Rebuilds the sample and fits the scroll content to it.</summary>
    public void setDanmu()
    {
        if (DanmuText != null)
        {
            var d = Display;
            DanmuText.richText = true;
            DanmuText.text = SampleMarkup(d.ShowFansPai, d.ShowUserInfo, d.ShowUserLvl);
        }
        FitContent();
    }

    private void FitContent()
    {
        if (ScrollContent == null || DanmuText == null) return;
        ScrollContent.SetSizeWithCurrentAnchors(Axis.Horizontal, DanmuText.preferredWidth);
    }

    /// <summary>The canvas the danmaku are drawn on: the layout's, else the one this panel lies on.</summary>
    private Canvas? DanmakuCanvas()
    {
        var layout = DanmuPaiBanTextMeshPro.Instance;
        var holder = layout != null && layout.IsAlive() ? (layout.DanmuRoot ?? layout.transform).gameObject : gameObject;
        return holder.GetComponentInParent<Canvas>();
    }

    internal static void ResetForTests() => Instance = null;
}
