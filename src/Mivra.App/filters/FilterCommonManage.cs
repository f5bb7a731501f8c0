using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Filters;

/// <summary>
/// The two common filter switches: hide reverse danmaku, and put users muted in the room on the nickname list
/// automatically. The switches live in memory (read by the danmaku session's receive thread, hence volatile)
/// and reach the preference store only through <see cref="ApplyInput"/>.
/// </summary>
public sealed class FilterCommonManage : Component
{
    public const string FilterBanRevDanmuKey = "FilterCommonOptions_BanRevDanmu";
    public const string FilterAutoBanJinYanUserKey = "FilterCommonOptions_AutoBanJinYanUser";

    /// <summary>The analytics event name reported when the options are applied.</summary>
    public const string AnalyticsEventName = "FilterCommonManage";

    private static volatile bool _banRevDanmu;
    private static volatile bool _autoBanJinYanUser = true;

    public static FilterCommonManage? Instance { get; private set; }

    /// <summary>Hide reverse danmaku (<c>rev</c> = 1). Off unless stored as 1.</summary>
    public static bool BanRevDanmu
    {
        get => _banRevDanmu;
        set => _banRevDanmu = value;
    }

    /// <summary>Add muted users to the nickname list. On unless stored as something other than 1.</summary>
    public static bool AutoBanJinYanUser
    {
        get => _autoBanJinYanUser;
        set => _autoBanJinYanUser = value;
    }

    /// <summary>Receives named analytics events (the analytics service subscribes).</summary>
    public static event Action<string>? AnalyticsEvent;

    /// <summary>The page's switch for <see cref="BanRevDanmu"/>, set by the scene.</summary>
    public Toggle? BanRevDanmuToggle { get; set; }

    /// <summary>The page's switch for <see cref="AutoBanJinYanUser"/>, set by the scene.</summary>
    public Toggle? AutoBanJinYanUserToggle { get; set; }

    /// <summary>Reads both switches from the store (1 means on; defaults 0 and 1).</summary>
    public static void LoadSwitches()
    {
        BanRevDanmu = PlayerPrefs.GetInt(FilterBanRevDanmuKey, 0) == 1;
        AutoBanJinYanUser = PlayerPrefs.GetInt(FilterAutoBanJinYanUserKey, 1) == 1;
    }

    /// <summary>False exactly when reverse danmaku are hidden and this message is one.</summary>
    public static bool IsVaild(ChatMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return !(BanRevDanmu && message.rev == 1);
    }

    protected override void Awake()
    {
        Instance = this;
        LoadSwitches();
    }

    protected override void Start()
    {
        // The toggles show the stored state and change the switches at once; storing waits for ApplyInput.
        if (BanRevDanmuToggle != null)
        {
            BanRevDanmuToggle.SetIsOnWithoutNotify(BanRevDanmu);
            BanRevDanmuToggle.onValueChanged.AddListener(BanRevDanmuChange);
        }
        if (AutoBanJinYanUserToggle != null)
        {
            AutoBanJinYanUserToggle.SetIsOnWithoutNotify(AutoBanJinYanUser);
            AutoBanJinYanUserToggle.onValueChanged.AddListener(AutoJinYanUserChange);
        }
        // The page starts hidden; Show brings it up.
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Show() => gameObject.SetActive(true);

    public void BanRevDanmuChange(bool on) => BanRevDanmu = on;

    public void AutoJinYanUserChange(bool on) => AutoBanJinYanUser = on;

    /// <summary>The page's confirm action: reports the analytics event and stores both switches as 0 or 1.</summary>
    public void ApplyInput()
    {
        try
        {
            AnalyticsEvent?.Invoke(AnalyticsEventName);
        }
        catch (Exception e)
        {
            Log.Exception("reporting the filter options event", e);
        }
        PlayerPrefs.SetInt(FilterBanRevDanmuKey, BanRevDanmu ? 1 : 0);
        PlayerPrefs.SetInt(FilterAutoBanJinYanUserKey, AutoBanJinYanUser ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>Back to the defaults of a fresh process.</summary>
    internal static void ResetForTests()
    {
        BanRevDanmu = false;
        AutoBanJinYanUser = true;
        Instance = null;
        AnalyticsEvent = null;
    }
}
