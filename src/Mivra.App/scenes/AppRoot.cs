using System.Numerics;
using Mivra.Api.Entity;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// Assembles the application's one engine scene: the always-active services and the two logic scenes, "StartScene"
/// (browsing: header, the home page and the other screens behind a bottom navigation, or a left rail in a wide
/// window, the navigation drawer) and
/// "PlayScene" (watching: video surface, danmaku area over it, control overlay, notice label). Both are built under
/// an inactive root, so every component's fields are set before it wakes; then the watching scene is hidden and
/// "StartScene" is recorded as active without notifying anyone.
/// </summary>
public static class AppRoot
{
    /// <summary>Builds the scenes; the engine must exist. Returns the named areas (also <see cref="SceneRefs.Current"/>).</summary>
    public static SceneRefs Build(AppStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Mivra.Engine.Engine.Current == null) throw new InvalidOperationException("Create the engine before building the scenes.");
        EventSystem.Ensure();

        var app = new GameObject("App");
        app.SetActive(false);

        // ---- services (always active) ----
        var services = new GameObject("Services", app.transform);
        var manager = services.AddComponent<SceneObjectManage>();
        services.AddComponent<Catalogue.HttpHelper>(); // first awake: drops the stale answer-cache entries before any feed asks
        var keys = services.AddComponent<MenuBtnListener>();
        services.AddComponent<WindowKeys>();
        var statusBarObj = new GameObject("StatusBar", app.transform);
        var statusBar = statusBarObj.AddComponent<StatusBarShow>();

        // ---- browsing scene ----
        // Each logic scene is a root of its own: a canvas draws only as a root.
        var startRoot = new GameObject(SceneObjectManage.StartSceneName);
        startRoot.SetActive(false);
        var startCanvas = startRoot.AddComponent<Canvas>();
        startCanvas.sortingOrder = 0;
        startCanvas.scaleMode = CanvasScaleMode.Expand; // any window: the layout fits and a wide window widens it
        var startScene = startRoot.AddComponent<LogicScene>();
        var detector = startRoot.AddComponent<RenderChangingDetecter>();
        detector.canvas = startCanvas;
        var cameraRender = startRoot.AddComponent<CameraRenderManage>();
        var cameraManage = startRoot.AddComponent<CameraManage>();
        cameraManage.BgColors.AddRange([Backdrop, WatchingBackground]);
        var startFps = startRoot.AddComponent<FPSManage>();
        startFps.DefaultOrientation = ScreenOrientation.Portrait;

        var header = Layout.TopBand("Header", startRoot, Layout.HeaderHeight);
        var menuButton = Layout.Box("MenuBtn", header, new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(8, 0));
        Layout.Box("Title", header, new Vector2(0.5f, 0.5f), new Vector2(300, 60), Vector2.Zero);

        var screensObj = Layout.Between("Screens", startRoot, Layout.HeaderHeight, Layout.BottomNavHeight);
        var screens = screensObj.AddComponent<ScreenStack>();
        var home = Layout.Area("HomePage", screensObj);
        var homePages = home.AddComponent<MainPageManage>();
        var homeContent = Layout.Area("HomeContent", home);
        var categories = Layout.Area("CategoriesPage", screensObj);
        var follows = Layout.Area("FollowsPage", screensObj);
        var settings = Layout.Area("SettingsPage", screensObj);

        var bottomNav = Layout.BottomBand("BottomNav", startRoot, Layout.BottomNavHeight);
        string[] navNames = ["HomeBtn", "CategoriesBtn", "FollowsBtn", "SettingsBtn"];
        var navButtons = navNames.Select((n, i) => Layout.Column(n, bottomNav, i, navNames.Length)).ToList();

        var drawer = NavigationDrawer.Create(startRoot.transform, Layout.DrawerWidth);

        var webViewClose = Layout.Box("WebViewCloseBtn", startRoot, new Vector2(1, 1), new Vector2(72, 72), new Vector2(-8, -8));
        webViewClose.SetActive(false);
        var qaPanel = Layout.Area("QAPanel", startRoot);
        qaPanel.AddComponent<QAManage>();
        var progressObj = Layout.Box("Progress", startRoot, new Vector2(0.5f, 0.5f), new Vector2(96, 96), Vector2.Zero);
        var progress = progressObj.AddComponent<ProgressIndicatorManage>();
        var circle = CircularProgressIndicator.Create(progressObj.transform, 96);
        progress.Indicator = circle.gameObject;
        circle.Hide();

        foreach (var page in new[] { home, categories, follows, settings }) screens.AddScreen(page.transform);

        // ---- watching scene ----
        var playRoot = new GameObject(SceneObjectManage.PlaySceneName);
        playRoot.SetActive(false);
        var playCanvas = playRoot.AddComponent<Canvas>();
        playCanvas.sortingOrder = 1;
        playCanvas.swapReferenceInLandscape = true; // landscape video: a 960 x 540 layout, not a 540-wide strip
        playCanvas.scaleMode = CanvasScaleMode.Expand;
        var playScene = playRoot.AddComponent<LogicScene>();
        var playFps = playRoot.AddComponent<FPSManage>();

        var video = Layout.Area("VideoSurface", playRoot);
        var danmaku = Layout.Area("DanmakuArea", playRoot);
        // The picture's notices (no stream, the stream lost) lie over the danmaku and under the controls.
        var pictureNotice = Layout.Area("PictureNotice", playRoot);
        var overlay = Layout.Area("ControlOverlay", playRoot);
        var topBar = Layout.TopBand("TopBar", overlay, Layout.ControlBarHeight);
        var back = Layout.Box("BackBtn", topBar, new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(8, 0));
        // The title fills the bar between the two buttons (8 + 72 units each, and 8 more of space), whatever its width.
        var title = Layout.Box("RoomTitle", topBar, new Vector2(0.5f, 0.5f), new Vector2(0, 60), Vector2.Zero);
        title.transform.anchorMin = new Vector2(0, 0.5f);
        title.transform.anchorMax = new Vector2(1, 0.5f);
        title.transform.sizeDelta = new Vector2(-2 * (8 + 72 + 8), 60);
        var settingsEntry = Layout.Box("SettingsEntry", topBar, new Vector2(1, 0.5f), new Vector2(72, 72), new Vector2(-8, 0));
        var tipsObj = Layout.TopBand("Tips", playRoot, 300, Layout.TipsTop);
        var tipsPanel = Layout.Area("Panel", tipsObj);
        Layout.Area("bg", tipsPanel);
        Layout.Area("txt", tipsPanel);
        var tips = tipsObj.AddComponent<TipsManage>();

        // ---- wiring ----
        startScene.NeedManageObjects.Add(startRoot); // its FPSManage
        playScene.NeedManageObjects.AddRange([video, danmaku, title, tipsObj, statusBarObj, playRoot]);
        manager.LogicScenes = [startScene, playScene];

        // Open, not merely on screen: a press while it slides shut goes to the next thing.
        keys.NavDrawerShown = () => drawer.IsOpen;
        keys.CloseNavDrawer = drawer.Close;
        keys.WebViewCloseBtn = webViewClose;
        var webViewCloseButton = webViewClose.AddComponent<Button>();
        webViewCloseButton.onClick.AddListener(() => webViewClose.SetActive(false)); // the web view adds its own close
        keys.WebViewCloseClick = webViewCloseButton.Press;
        keys.ScreensCurrentIndex = () => screens.currentIndex;
        keys.ScreensBack = () => screens.Back();
        // The toasts, menus and cards over the scenes scale as the scene shown does.
        ScalesLikeScene.SceneCanvas = () => playRoot.activeSelf ? playCanvas : startCanvas;
        Toasts.Presenter = (text, seconds) => { ToastLayer(); Toast.Show(text, seconds); };
        Toasts.ErrorPresenter = (text, seconds) => { ToastLayer(); Toast.ShowError(text, seconds); };
        keys.MenuButton = menuButton;
        var drawerSwitch = menuButton.AddComponent<DrawerSwitch>();
        drawerSwitch.Drawer = drawer;
        menuButton.AddComponent<Button>().onClick.AddListener(() => drawerSwitch.SetTrigger(MenuBtnListener.MenuTrigger));

        // Bottom navigation: a tap opens its screen; the home button on the shown home page scrolls up and reloads.
        var homeButton = navButtons[0].AddComponent<MainPageButtonManage>();
        homeButton.MainPageView = home;
        for (int i = 0; i < navButtons.Count; i++)
        {
            int index = i;
            navButtons[i].AddComponent<Button>().onClick.AddListener(() =>
            {
                if (index != 0) screens.Push(index);
                else if (screens.currentIndex == 0 && SceneRefs.Current?.HomeTabs is { } tabs && tabs.Gesture.CurrentIndex != 0)
                    tabs.Gesture.Jump(0); // on a category's tab the home button first brings the home feed back
                else if (screens.currentIndex == 0) homeButton.Click();
                else screens.PopToRoot();
            });
        }

        var backToBrowsing = back.AddComponent<ChangeScene>();
        back.AddComponent<Button>().onClick.AddListener(() => backToBrowsing.ChangeSceneByName("Start"));
        settingsEntry.AddComponent<Button>();

        var refs = new SceneRefs
        {
            App = app,
            Services = services,
            SceneManager = manager,
            Keys = keys,
            StartScene = startScene,
            StartCanvas = startCanvas,
            Header = header,
            Screens = screensObj,
            HomePage = home,
            HomePages = homePages,
            HomeContent = homeContent,
            CategoriesPage = categories,
            FollowsPage = follows,
            SettingsPage = settings,
            BottomNav = bottomNav,
            BottomNavButtons = navButtons,
            Drawer = drawer,
            ScreenStack = screens,
            WebViewCloseBtn = webViewClose,
            QAPanel = qaPanel,
            Progress = progress,
            Detector = detector,
            CameraRender = cameraRender,
            PlayScene = playScene,
            PlayCanvas = playCanvas,
            VideoSurface = video,
            DanmakuArea = danmaku,
            ControlOverlay = overlay,
            BackButton = back,
            RoomTitle = title,
            SettingsEntry = settingsEntry,
            Tips = tips,
            StatusBar = statusBar,
        };
        playScene.Tail = [statusBarObj, playRoot];
        SceneRefs.Current = refs;
        ScenesWidgets.Attach(refs);
        var danmakuLayout = Danmaku.DanmakuOverlayBuilder.Attach(refs.DanmakuArea, refs.PlayScene, app);
        if (options.BenchDanmaku is int benchCount and > 0)
            Danmaku.DanmakuOverlayBuilder.AttachBench(refs.Services, danmakuLayout, refs.SceneManager, benchCount, options.BenchOwnEvery);
        Danmaku.Statistics.StatisticsPanelBuilder.Attach(refs.PlayScene, refs.DanmakuArea, refs.Tips);
        var chatPanel = Chat.ChatPanelBuilder.Attach(refs.PlayScene, playRoot, refs.ControlOverlay, danmakuLayout,
            danmakuLayout.Source as Danmaku.DanmuCanvasManage, refs.VideoSurface, pictureNotice, refs.ControlOverlay); // the danmaku follow the overlay (below)
        chatPanel.NoticeBand = refs.Tips.GetComponent<NoticeBandInsets>();
        // The 聊天 button is one of the controls: it fades after idle and comes back with them.
        var chatFades = chatPanel.ToggleButton?.gameObject.AddComponent<FadesWithControls>();
        if (chatFades != null) chatFades.Controls = refs.ControlOverlay;
        refs.Lookup = RoomLookupPanelBuilder.Attach(refs.HomePage, refs.RoomTitle, options.Lookup);
        var settingsScreens = Filters.SettingsScreensBuilder.Attach(app, refs.Services, refs.SettingsPage, playRoot, refs.SettingsEntry,
            danmakuLayout);
        Accounts.AccountsPanelBuilder.Attach(app, refs.Services, refs.Keys, refs.SettingsPage, refs.Drawer);
        Views.FollowButtonsBuilder.Attach(topBar, refs.HomePage.GetComponentInChildren<RoomInfoManage>(includeInactive: true));
        Views.FollowsPageBuilder.Attach(refs.FollowsPage);
        var controls = Sending.WatchingControlsBuilder.Attach(refs.PlayScene, refs.ControlOverlay, refs.DanmakuArea, danmakuLayout,
            app.GetComponentInChildren<Accounts.LoginWebView>(includeInactive: true));
        Sending.SendingViews.Attach(refs.PlayScene, topBar, refs.ControlOverlay, danmakuLayout);
        // Notices answer what the user just did in a panel (a report's result, a failed sign-in): they are drawn
        // over every panel of the watching scene, never hidden behind the one that asked.
        refs.Tips.transform.SetAsLastSibling();
        refs.CategoriesView = CategoriesViewBuilder.Attach(refs);
        HomeFeedsBuilder.Attach(refs);
        refs.HomeView = HomeViewBuilder.Attach(refs);
        refs.CategoryBar = DrawerEntriesBuilder.Attach(refs);
        refs.Navigation = NavigationRailBuilder.Attach(refs); // after the drawer's entries: the rail repeats them
        refs.HomeTabs = HomeTabsBuilder.Attach(refs);
        // Last: the mini picture floats over everything the browsing scene holds.
        var player = PlayerBuilder.Attach(app, refs.PlayScene, startRoot, refs.VideoSurface, refs.ControlOverlay, refs.DanmakuArea,
            refs.SceneManager, options.MiniRoomId, pictureNotice);
        PlayerSettingsBuilder.Attach(settingsScreens, player.Player);
        PictureInPictureBuilder.Attach(refs.PlayScene, refs.VideoSurface, refs.DanmakuArea, refs.ControlOverlay, refs.SceneManager)
            .Kept.Add(pictureNotice); // a lost stream says so in the small window too
        Danmaku.DanmakuExtrasBuilder.Attach(settingsScreens);
        var gestures = GesturesBuilder.Attach(refs.VideoSurface, refs.ControlOverlay, player, settingsScreens);
        AdsAndAnalyticsBuilder.Attach(refs);
        var shortcuts = ShortcutsBuilder.Attach(refs.Services, refs.DanmakuArea, refs.SceneManager);
        // The mouse over the picture does what the keys do: the wheel steps the volume, a double click full screen.
        gestures.Gesture.StepVolume = shortcuts.Keys.StepVolume;
        gestures.Gesture.ToggleFullScreen = shortcuts.Keys.ToggleFullScreen;
        var gesture = gestures.Gesture;
        // Back at once with the controls, so that a press bringing them back can land on it.
        if (chatFades != null) gesture.ControlsFading += _ => { if (chatFades.IsAlive()) chatFades.Follow(); };
        Danmaku.DanmuManageTextMeshPro.PictureUnderneath = () => gesture.IsAlive() ? (gesture, gesture) : null;
        var recording = Recording.RecordingBuilder.Attach(refs.PlayScene, refs.ControlOverlay, topBar, refs.SceneManager);
        // The notices under the top bar keep clear of the record control and of the rail of buttons at the right edge.
        var noticeBand = refs.Tips.GetComponent<NoticeBandInsets>()!;
        noticeBand.KeepClearOf(recording.RecordButton.transform);
        foreach (var name in new[] { "MiniEntry", "PictureInPictureEntry", "SleepClock", "PauseBtn", "PictureBtn" })
            if (refs.ControlOverlay.Find(name) is { } railButton) noticeBand.KeepClearOf(railButton.transform);
        // The danmaku lie where the controls leave the picture free: no line runs half under a bar.
        var areaFit = refs.DanmakuArea.AddComponent<Danmaku.DanmakuAreaFit>();
        areaFit.Controls = refs.ControlOverlay.transform;
        areaFit.Bars = new[] { topBar.transform, refs.ControlOverlay.transform.Find("SendBar"), refs.ControlOverlay.transform.Find("Replay/ReplayBar") }
            .OfType<RectTransform>().ToArray();
        // Quitting asks first while it would cut off a recording or a repeated send.
        var quit = QuitConfirmBuilder.Attach(refs.Services);
        quit.Guard.AddBusyCheck(() => recording.Recorder.Recording ? Recording.RoomRecorder.RunningOnQuit : null);
        quit.Guard.AddBusyCheck(() => controls.Senders.RepeatRunning || controls.SingleAccount.Senders.RepeatRunning ? Sending.SenderTexts.RepeatRunningOnQuit : null);

        app.SetActive(true);
        startRoot.SetActive(true);
        playRoot.SetActive(true); // wakes once so its shared instances are published
        playRoot.SetActive(false);
        cameraManage.SetBackground(0);

        StartupNotices.Show();
        services.AddComponent<PreferencesSaveNotice>();
        if (options.ReplayFile is { } replay) Recording.ReplayPlayer.Instance?.Play(replay);

        // The room's record first (or its number alone), then the watching scene, as a tap on its card would.
        // The browsing scene's pages open only without a room; the shortcut card lies over either scene.
        if (options.RoomId is int roomId and > 0) StartRoomOpener.Open(manager, roomId);
        else if (options.PipRoomId is int pipRoom and > 0) PictureInPictureBuilder.OpenAtStart(manager, pipRoom);
        if (options.OpenPage is { } startPage && (options.RoomId is not > 0 || StartPageOpener.LiesOverWatching(startPage))) StartPageOpener.Open(refs, startPage);
        return refs;
    }

    /// <summary>The toast layer, made on the first toast (or again after it was destroyed), scaled like the scene beneath.</summary>
    private static void ToastLayer()
    {
        var layer = Toast.Instance.IsAlive() ? Toast.Instance! : Toast.CreateLayer();
        if (layer.GetComponent<ScalesLikeScene>() == null) layer.gameObject.AddComponent<ScalesLikeScene>();
    }
}

/// <summary>The menu button's animation: "switch" opens or closes the navigation drawer.</summary>
public sealed class DrawerSwitch : Component, IAnimationTrigger
{
    public NavigationDrawer? Drawer { get; set; }

    public void SetTrigger(string name)
    {
        if (name != MenuBtnListener.MenuTrigger || !Drawer.IsAlive()) return;
        Drawer!.Toggle();
    }
}
