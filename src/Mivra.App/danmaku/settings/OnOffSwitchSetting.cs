using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Danmaku.Settings;

/// <summary>
/// A stored on/off switch: shows its on or off picture, flips on a tap, keeps its state as 1 or 0 under its
/// preference key and says so in a one-second notice. A shared registry maps each key to its live switch.
/// The same key may have a switch in each scene; flipping one brings the others of that key to the same state.
/// </summary>
public sealed class OnOffSwitchSetting : Component
{
    public const string SoundsOnOff = "SoundsOnOff";
    public const string AnalysisOnOff = "AnalysisOnOff";
    public const string DefaultPlayVideo = "DefaultPlayVideo";

    public const string OnNoticePrefix = "已开启";
    public const string OffNoticePrefix = "已关闭";

    private static readonly Dictionary<string, OnOffSwitchSetting> Registry = new(StringComparer.Ordinal);
    private static readonly List<OnOffSwitchSetting> Live = new();

    public bool DefaultIsOn { get; set; } = true;
    public Sprite? On { get; set; }
    public Sprite? Off { get; set; }

    /// <summary>The picture element showing <see cref="On"/> or <see cref="Off"/>.</summary>
    public Image? Graphics { get; set; }

    /// <summary>What the switch is about, as its notice names it.</summary>
    public string DescName { get; set; } = "";

    /// <summary>The key its state is stored under; empty: the switch is not registered and does nothing.</summary>
    public string PreferenceKey { get; set; } = "";

    public bool IsOn { get; private set; } = true;

    /// <summary>Raised with the new state after a flip.</summary>
    public event Action<bool>? OnSwitch;

    /// <summary>The registered switch of <paramref name="key"/>, or null.</summary>
    public static OnOffSwitchSetting? GetInstance(string key) =>
        key != null && Registry.TryGetValue(key, out var s) && s.IsAlive() ? s : null;

    /// <summary>The stored state of a switch key, whether or not its switch exists yet.</summary>
    public static bool IsStoredOn(string key, bool defaultIsOn) => PlayerPrefs.GetInt(key, defaultIsOn ? 1 : 0) == 1;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(PreferenceKey)) return;
        IsOn = IsStoredOn(PreferenceKey, DefaultIsOn);
        ShowPicture();
        AttachDropdown();
        Registry[PreferenceKey] = this;
        Live.Add(this);
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        if (!string.IsNullOrEmpty(PreferenceKey) && Registry.TryGetValue(PreferenceKey, out var s) && ReferenceEquals(s, this))
        {
            Registry.Remove(PreferenceKey);
            // Another live switch of the same key takes its place.
            var other = Live.LastOrDefault(o => o.PreferenceKey == PreferenceKey);
            if (other != null) Registry[PreferenceKey] = other;
        }
    }

    /// <summary>Flips the state, stores it, tells the listeners and shows "已开启…" or "已关闭…" for one second.</summary>
    public void Switch()
    {
        if (string.IsNullOrEmpty(PreferenceKey)) return;
        IsOn = !IsOn;
        ShowPicture();
        PlayerPrefs.SetInt(PreferenceKey, IsOn ? 1 : 0);
        PlayerPrefs.Save();
        foreach (var other in Live.ToArray())
            if (!ReferenceEquals(other, this) && other.PreferenceKey == PreferenceKey && other.IsAlive()) other.Follow(IsOn);
        Raise(OnSwitch, IsOn);
        TipsManage.ShowTipsMsgStatic((IsOn ? OnNoticePrefix : OffNoticePrefix) + DescName, 1);
    }

    /// <summary>Takes the state another switch of the same key was flipped to, silently.</summary>
    private void Follow(bool isOn)
    {
        IsOn = isOn;
        ShowPicture();
        ShowInDropdown();
    }

    private void ShowPicture()
    {
        if (Graphics.IsAlive()) Graphics!.sprite = IsOn ? On : Off;
        ShowInDropdown();
    }

    private static void Raise(Action<bool>? handler, bool value)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { Log.Exception("a switch listener", e); }
    }

    // A drop-down on the same object offers the two states: entry 0 on, entry 1 off.
    private void AttachDropdown()
    {
        var dropdown = GetComponent<Dropdown>();
        if (dropdown == null) return;
        dropdown.SetValueWithoutNotify(IsOn ? 0 : 1);
        dropdown.onValueChanged.AddListener(_ => Switch());
    }

    private void ShowInDropdown()
    {
        var dropdown = GetComponent<Dropdown>();
        dropdown?.SetValueWithoutNotify(IsOn ? 0 : 1);
    }

    internal static void ResetForTests()
    {
        Registry.Clear();
        Live.Clear();
    }
}
