using Mivra.App.Accounts;
using Mivra.App.Accounts.Web;
using Mivra.App.Catalogue;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Images;
using Mivra.App.Player;
using Mivra.App.Recording;
using Mivra.App.Sending;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The app's process-wide state in one place: the current room, the hooks the scenes set as they are built, the
/// shared danmaku settings, the block lists, the registries of the settings pages and the replaceable seams (clocks,
/// time-outs, folders, factories). A run builds its scenes once, so none of this is ever put back in the app; a test
/// process builds them hundreds of times, and what one test leaves behind (a current room, a mini-picture hook into a
/// destroyed player, a clock a test replaced) must not reach the next one.
/// </summary>
internal static class ProcessState
{
    /// <summary>The replaceable seams as this process started with them, taken before any test replaces one.</summary>
    private static readonly Action RestoreSeams = TakeSeams();

    /// <summary>
    /// Puts the engine's services and every piece of the app's process-wide state back as a fresh process has them.
    /// Engine objects are not touched: destroy them first (the engine's shutdown).
    /// </summary>
    /// <summary>Heard by the assembly's own state (the scenes built last), put back with the rest.</summary>
    internal static event Action? Resetting;

    internal static void ResetForTests()
    {
        EngineServices.ResetForTests();
        RestoreSeams();

        // The current room and what the built scenes hooked up.
        RoomInfoManage.RoomId = 0;
        RoomInfoManage.RoomEntity = null;
        RoomItemUI.StartMiniPlay = null;
        RoomItemUI.StartPictureInPicture = null;
        Resetting?.Invoke();
        CoverCache.ResetForTests();
        ImageDownLoad.ResetForTests();
        AtlasPool.ResetForTests();
        ObjectsPool.Instance.Clear();
        MySeceneManage.Managers.Clear();
        EngineSceneEvents.ResetForTests();
        ShortcutsBuilder.ResetForTests();
        FastTabViewGesture.InTweening = false;
        CommonRollGesture.InTweening = false;

        // Shell: drawing, frame rate, notices, window.
        RenderGate.ResetForTests();
        RenderChangingDetecter.ForceUnLimited = false;
        FPSManage.ResetForTests();
        Toasts.ResetForTests();
        Clipboard.Current = null!; // back to the process's own
        Ui.ScalesLikeScene.SceneCanvas = null;
        LowMemoryNotice.ResetForTests();
        WindowChrome.ResetForTests();
        WindowCapture.ResetForTests();
        CameraRenderManage.ResetMetricsForTests();
        AppVolume.Master = 1f;
        WindowBrightness.Value = 1f;

        // Danmaku: the layouts' pools, the shared settings, the emotes made, the settings pages' registries.
        DanmuPaiBanTextMeshPro.ResetForTests();
        DanmuPaiBan.ResetForTests();
        DanmuManageTextMeshPro.ResetSharedForTests();
        DanmuEmotes.ResetForTests();
        Chat.ChatGifts.ResetForTests();
        DanmuTextComposer.ClearCache();
        DanmuSetting.ResetForTests();
        OnOffSwitchSetting.ResetForTests();
        SendingAnalytics.ResetForTests();
        AnalysisManage.ResetForTests(); // its subscription to the analytics events above and below goes with them

        // Block lists and their pages.
        FilterLists.ResetForTests();
        FilterCommonManage.ResetForTests();
        FilterWordManageBase.ResetForTests();
        FilterTargetDanmuSetting.ResetForTests();

        // The single account's cookies; no app window reported.
        LoginWebView.ResetStatic();
        WebViews.ResetForTests();
    }

    private static Action TakeSeams()
    {
        var unixNow = HttpHelper.UnixNow;
        var requestTimeout = HttpHelper.RequestTimeout;
        var hotUnixNow = MainHotUI.UnixNow;
        var lookupTimeout = StartRoomOpener.LookupTimeout;
        var matchTimeout = BlockExpressions.MatchTimeout;
        var imageNow = ImageDownLoad.Now;
        var imageFileTime = ImageDownLoad.FileTime;
        var desktop = DesktopFolder.Locate;
        var pictures = PicturesFolder.Locate;
        var analyticsPath = AnalyticsLog.PathOverride;
        var clockMs = RoomRecorder.ClockMs;
        var openWriter = RoomRecorder.OpenWriter;
        var video = VideoBackends.Create;
        var webViews = WebViews.Factory;
        var returnFocus = WebViews.ReturnFocus;
        var panelCookies = DanMuSenderUGUI.PanelCookies;
        var adPlugin = GDTADHelper.CreatePlugin;
        var hasAds = Ad.HasAdService;
        var headerWidth = RollTapHeaderTxt.ScreenWidth;
        var animations = RenderChangingDetecter.PlayingAnimationCount;
        return () =>
        {
            HttpHelper.UnixNow = unixNow;
            HttpHelper.RequestTimeout = requestTimeout;
            MainHotUI.UnixNow = hotUnixNow;
            StartRoomOpener.LookupTimeout = lookupTimeout;
            BlockExpressions.MatchTimeout = matchTimeout;
            ImageDownLoad.Now = imageNow;
            ImageDownLoad.FileTime = imageFileTime;
            DesktopFolder.Locate = desktop;
            PicturesFolder.Locate = pictures;
            AnalyticsLog.PathOverride = analyticsPath;
            RoomRecorder.ClockMs = clockMs;
            RoomRecorder.OpenWriter = openWriter;
            VideoBackends.Create = video;
            WebViews.Factory = webViews;
            WebViews.ReturnFocus = returnFocus;
            DanMuSenderUGUI.PanelCookies = panelCookies;
            GDTADHelper.CreatePlugin = adPlugin;
            Ad.HasAdService = hasAds;
            RollTapHeaderTxt.ScreenWidth = headerWidth;
            RenderChangingDetecter.PlayingAnimationCount = animations;
        };
    }
}
