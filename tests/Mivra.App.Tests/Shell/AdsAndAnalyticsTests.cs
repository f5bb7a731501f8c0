/*
 * Runs the assembled scenes with advertising and analytics redirected to places a test can read. A
 * recording plugin stands behind GDTADHelper.CreatePlugin, and AnalyticsLog writes to a file in
 * the test's data folder, which Lines parses back. These hooks are static, so they are set before
 * AppRoot.Build and put back in Dispose. The tests then drive Ad through scene switches, direct
 * calls and plugin messages, and compare the recorded calls, log lines and analytics lines.
 */
using System.Text.Json;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>The interstitial's timing, the plugin's messages and the analytics lines, in the assembled scenes.</summary>
public sealed class AdsAndAnalyticsTests : AppTest
{
    /// <summary>
    /// Keeps the calls in the order they arrive, so the last entry is the newest. The two
    /// interstitial calls also record the landscape flag, because a test checks that it follows the
    /// screen orientation.
    /// </summary>
    private sealed class RecordingPlugin : IAdPlugin
    {
        public readonly List<string> Calls = new();
        public void Init(string appId, string bannerId, string interstitialId, string popupId) => Calls.Add("Init");
        public void ShowBannerAd(bool show) => Calls.Add("ShowBannerAd");
        public void CloseBannerAd() => Calls.Add("CloseBannerAd");
        public void ShowInterstitialAd(bool landscape) => Calls.Add($"ShowInterstitialAd {landscape}");
        public void ShowAsPopupWindowInterstitial(bool landscape) => Calls.Add($"ShowAsPopupWindowInterstitial {landscape}");
    }

    private readonly string _lines;

    public AdsAndAnalyticsTests()
    {
        _lines = Path.Combine(DataDir, "analytics-test.jsonl");
        AnalyticsLog.PathOverride = _lines;
    }

    public override void Dispose()
    {
        // The static hooks go back to their usual behaviour before the base class cleans up; left
        // in place, they would leak this test's plugin and file path into later tests.
        AnalyticsLog.PathOverride = null;
        Ad.HasAdService = () => Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
        GDTADHelper.CreatePlugin = () => null;
        base.Dispose();
    }

    /// <summary>
    /// The file exists once something has been logged, so a missing file counts as no lines. Clone
    /// detaches each element from its JsonDocument, so it can be used after the document is gone.
    /// </summary>
    private List<JsonElement> Lines() => File.Exists(_lines)
        ? File.ReadAllLines(_lines).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
        : [];

    /// <summary>
    /// The limit is exclusive: with ADTime at 600, 601 seconds make one interstitial due and reset
    /// the count to 0, while exactly 600 show nothing and stay on the count.
    /// </summary>
    [Theory]
    [InlineData(601f, 1, 0f)]
    [InlineData(600f, 0, 600f)]
    public void Coming_back_after_more_than_ADTime_of_watching_shows_one_interstitial_and_starts_the_count_again(float watched, int shown, float left)
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        var ad = Ad.instance!;
        ad.ADTime = 600;
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(2);
        MivraPlayer.Instance!.TotalWatchTime = watched;
        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Assert.Equal(shown, ad.InterstitialsDue);
        Assert.Equal(left, MivraPlayer.Instance.TotalWatchTime);
        // Off mobile the due interstitial ends in a log line instead of a plugin call, so the
        // number of such lines must match the number due.
        Assert.Equal(shown, LogLinesWith("the desktop shows no ads").Count);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Where_an_ad_service_exists_the_plugin_is_called_and_its_messages_are_handled()
    {
        var plugin = new RecordingPlugin();
        // Both hooks must be in place before Build, because the plugin is created and Init and
        // ShowBannerAd are called while the scenes start.
        Ad.HasAdService = () => true;
        GDTADHelper.CreatePlugin = () => plugin;
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        var ad = Ad.instance!;
        Assert.Equal(["Init", "ShowBannerAd"], plugin.Calls);

        Screen.orientation = ScreenOrientation.LandscapeLeft;
        // One second over the limit makes the interstitial due, and ChaPinIsPopWin selects the
        // popup variant of the call.
        MivraPlayer.Instance!.TotalWatchTime = ad.ADTime + 1;
        ad.ChaPinIsPopWin = true;
        ad.ShowAd();
        Assert.Equal("ShowAsPopupWindowInterstitial True", plugin.Calls[^1]);

        ad.Msg("GDT_Banner_onADClicked");
        Assert.Equal("CloseBannerAd", plugin.Calls[^1]);
        ad.Msg("GDT_Interstitial_onADClicked");
        var texts = LogLines.Select(l => l.Text).ToList();
        int click = texts.IndexOf("Click Interstitial");
        Assert.True(click >= 0);
        // After it, not next to it: lines from work on other threads (the home page's slide pictures) may fall between.
        Assert.True(texts.IndexOf("onADClicked", click + 1) > click, $"no \"onADClicked\" after the click; log: {string.Join(" | ", texts.Skip(click))}");
        // Single also proves that the banner click before it wrote no analytics line.
        Assert.Equal("clickAd_I", Lines().Single().GetProperty("event").GetString());
        ad.Msg("GDT_Banner_onADExposure"); // other banner messages are ignored
        Assert.DoesNotContain("onADExposure", LogLines.Select(l => l.Text));
        _ = refs;
    }

    [Fact]
    public void A_listed_button_s_click_is_one_line_named_after_it_and_no_line_holds_a_secret()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        refs.BottomNavButtons[1].GetComponent<Button>()!.Press();
        var line = Lines().Single();
        Assert.Equal("btn_click_CategoriesBtn", line.GetProperty("event").GetString());
        Assert.True(DateTimeOffset.TryParse(line.GetProperty("time").GetString(), out _));

        // Two kinds of removal are checked: AllCookie and token disappear by key, while ctn stays
        // and loses just the value after "acf_auth=". The harmless userid passes through as a
        // number.
        var text = AnalyticsLog.Line("SendDM", new Dictionary<string, object>
        {
            ["userid"] = 42,
            ["ctn"] = "hello acf_auth=SECRET1 world",
            ["AllCookie"] = "acf_uid=1; acf_auth=SECRET2",
            ["token"] = "SECRET3",
        }, DateTimeOffset.UnixEpoch);
        Assert.DoesNotContain("SECRET", text);
        var parsed = JsonDocument.Parse(text).RootElement;
        Assert.Equal(42, parsed.GetProperty("params").GetProperty("userid").GetInt32());
        Assert.StartsWith("hello acf_auth=", parsed.GetProperty("params").GetProperty("ctn").GetString());
        Assert.Equal(["userid", "ctn"], parsed.GetProperty("params").EnumerateObject().Select(p => p.Name));
    }
}
