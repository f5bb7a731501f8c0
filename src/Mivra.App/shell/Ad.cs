using Mivra.App.Player;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>The ad plugin's calls (a phone's ad service; none exists on the desktop).</summary>
public interface IAdPlugin
{
    void Init(string appId, string bannerId, string interstitialId, string popupId);
    void ShowBannerAd(bool show);
    void CloseBannerAd();
    void ShowInterstitialAd(bool landscape);
    void ShowAsPopupWindowInterstitial(bool landscape);
}

/// <summary>Holds the process's one plugin ad object; every call is guarded so a failure only writes its message to the log.</summary>
public sealed class GDTADHelper
{
    /// <summary>Makes the plugin object; null where no ad service exists (the desktop). Tests set one.</summary>
    public static Func<IAdPlugin?> CreatePlugin { get; set; } = () => null;

    public IAdPlugin? GDTObj { get; private set; }

    public static GDTADHelper? Create()
    {
        IAdPlugin? plugin;
        try { plugin = CreatePlugin(); }
        catch (Exception e) { Log.Warning("ad plugin: " + e.Message); return null; }
        if (plugin == null) return null;
        var helper = new GDTADHelper { GDTObj = plugin };
        helper.Call(p => p.Init(AppSettings.Get(Ad.AppIdSetting), AppSettings.Get(Ad.BannerIdSetting),
            AppSettings.Get(Ad.InterstitialIdSetting), AppSettings.Get(Ad.PopupIdSetting)));
        return helper;
    }

    public void Call(Action<IAdPlugin> call)
    {
        if (GDTObj == null) return;
        try { call(GDTObj); }
        catch (Exception e) { Log.Warning("ad plugin: " + e.Message); }
    }
}

/// <summary>
/// Ads: a banner while a logic scene is active and an interstitial when the user comes back to browsing after
/// watching longer than <see cref="ADTime"/>. Ads are shown only where an ad service exists (phones); on the
/// desktop the decisions still run (and are logged) but nothing is shown.
/// </summary>
public sealed class Ad : Component, IInterstitialAd, ILogicLifeCycle
{
    public const string AppIdSetting = "AdAppId", BannerIdSetting = "AdBannerId", InterstitialIdSetting = "AdInterstitialId", PopupIdSetting = "AdPopupId";

    static Ad()
    {
        foreach (var key in new[] { AppIdSetting, BannerIdSetting, InterstitialIdSetting, PopupIdSetting }) AppSettings.AddDefault(key, "");
    }

    public static Ad? instance { get; private set; }
    public static GDTADHelper? GDTAD { get; private set; }

    public bool FirstUseGDT { get; set; } = true;
    public bool ShowBannerAtStart { get; set; } = true;
    /// <summary>Seconds of watching that earn one interstitial.</summary>
    public int ADTime { get; set; } = 600;
    public bool ChaPinIsPopWin { get; set; }

    /// <summary>Interstitials that came due (shown where an ad service exists).</summary>
    public int InterstitialsDue { get; private set; }

    /// <summary>Whether this platform has an ad service (phones only).</summary>
    public static Func<bool> HasAdService { get; set; } = () => Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    protected override void Awake() => gameObject.name = "AD"; // the plugin addresses its messages to this name

    protected override void Start()
    {
        if (HasAdService())
        {
            GDTAD ??= GDTADHelper.Create();
            if (ShowBannerAtStart) ShowBanner();
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnActive() { if (GDTAD?.GDTObj != null) ShowBanner(); }

    public void OnDeactive() { if (GDTAD?.GDTObj != null) CloseBanner(); }

    public void ShowBanner() { if (FirstUseGDT) GDTAD?.Call(p => p.ShowBannerAd(true)); }

    public void CloseBanner() { if (FirstUseGDT) GDTAD?.Call(p => p.CloseBannerAd()); }

    /// <summary>After every switch to "StartScene": one interstitial once the watching time passed <see cref="ADTime"/>.</summary>
    public void ShowAd()
    {
        var player = MivraPlayer.Instance;
        if (player == null || !(player.TotalWatchTime > ADTime)) return;
        player.TotalWatchTime = 0;
        InterstitialsDue++;
        if (!HasAdService())
        {
            Log.Info("an interstitial is due; the desktop shows no ads");
            return;
        }
        GDTAD ??= GDTADHelper.Create();
        bool landscape = Screen.orientation is not (ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown);
        if (ChaPinIsPopWin) GDTAD?.Call(p => p.ShowAsPopupWindowInterstitial(landscape));
        else GDTAD?.Call(p => p.ShowInterstitialAd(landscape));
    }

    /// <summary>A message from the plugin: banner clicks close the banner; interstitial messages are logged, a click also reported.</summary>
    public void Msg(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        const string banner = "GDT_Banner_", interstitial = "GDT_Interstitial_";
        if (text.StartsWith(banner, StringComparison.Ordinal))
        {
            if (text[banner.Length..].StartsWith("onADClicked", StringComparison.Ordinal))
            {
                Log.Info("Click Banner");
                CloseBanner();
            }
            return;
        }
        if (text.StartsWith(interstitial, StringComparison.Ordinal))
        {
            text = text[interstitial.Length..];
            if (text.StartsWith("onADClicked", StringComparison.Ordinal))
            {
                Log.Info("Click Interstitial");
                AnalyticsLog.Event("clickAd_I");
            }
        }
        Log.Info(text);
    }
}
