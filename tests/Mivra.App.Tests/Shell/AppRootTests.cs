/*
 * Starts the whole app headless through AppRoot.Build and checks what a user would meet: the first
 * scene, start-up notices, saving failures, the back and menu keys, the navigation buttons and a
 * room given at start. A test prepares static state first (preference store, settings, damaged
 * files), then builds, then advances the engine by frames and reads the returned scene references,
 * Toasts and Failures. Build publishes shared instances and the room is held in static fields, so
 * the Dispose methods reset what would otherwise reach the next test.
 */
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class AppRootTests : ShellTest
{
    /// <summary>
    /// The room and the scene references are static and outlive the engine; a room left over from
    /// one test would look already chosen to the next. They are cleared after the base class has
    /// shut the scenes down.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        RoomInfoManage.RoomId = 0;
        RoomInfoManage.RoomEntity = null;
        SceneRefs.Current = null;
    }

    [Fact]
    public void The_scenes_start_browsing_with_every_shared_instance_published_and_nobody_told()
    {
        var journal = new List<string>();
        var refs = AppRoot.Build(new AppStartOptions());
        Assert.Same(refs, SceneRefs.Current);
        Assert.Same(refs.StartScene, refs.SceneManager.ActiveScene);
        Assert.True(refs.StartScene.gameObject.activeInHierarchy);
        Assert.False(refs.PlayScene.gameObject.activeSelf);
        // An object in an inactive scene would not normally have woken yet, so this checks that
        // assembly publishes it anyway and that code in the browsing scene can show tips.
        Assert.Same(refs.Tips, TipsManage.Instance); // woke while assembled, though its scene is hidden
        Assert.Same(refs.SceneManager, SceneObjectManage.Instance);
        Assert.Same(refs.Progress, ProgressIndicatorManage.Instance);
        Assert.Same(refs.StatusBar, StatusBarShow.Instance);
        Assert.Equal(["StartScene", "PlayScene"], refs.SceneManager.LogicScenes.Select(s => s.SceneName));
        Engine.Run(3);
        Assert.Empty(Failures);
    }

    /// <summary>
    /// The first case has one value of the wrong type in otherwise valid JSON, so that entry is
    /// dropped. The second cannot be parsed at all. The third is sound and must add no toast.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"Bad\": \"x\", \"Good\": 1}}", StartupNotices.PreferencesDropped)]
    [InlineData("{ not json", StartupNotices.PreferencesUnreadable)]
    [InlineData("{\"ints\": {\"Good\": 1}}", null)]
    public void A_problem_reading_the_preferences_is_said_on_screen_at_start(string stored, string? notice)
    {
        var folder = Path.Combine(DataDir, "prefs-case");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), stored);
        // The store is opened on the prepared text and made current before Build, because the
        // notice is raised while the app starts.
        PreferenceStore.Current = PreferenceStore.Open(folder);
        int before = Toasts.Count;

        AppRoot.Build(new AppStartOptions());

        if (notice is null) Assert.Equal(before, Toasts.Count);
        else Assert.Equal((notice, StartupNotices.Seconds), Toasts.Last);
    }

    [Theory]
    [InlineData("database", StartupNotices.DatabaseRecovered)]
    [InlineData("accounts", StartupNotices.AccountsUnreadable)]
    public void A_damaged_database_or_unreadable_accounts_are_said_on_screen_at_start(string damaged, string notice)
    {
        // 8192 bytes of the letter x form no valid database, so start-up has to recover. The other
        // branch stores text that is not an account list under the preference key the accounts are
        // read from.
        if (damaged == "database")
            File.WriteAllBytes(Path.Combine(DataDir, "mivraDanmu.db"), System.Text.Encoding.ASCII.GetBytes(new string('x', 8192)));
        else
            PreferenceStore.Current.SetString(Mivra.App.Accounts.UsersManage.PreferenceKey, "{ not an account list");
        int before = Toasts.Count;

        AppRoot.Build(new AppStartOptions());

        // Exactly one toast may appear: the damage is reported once, and the undamaged other store
        // adds nothing.
        Assert.Equal(before + 1, Toasts.Count);
        Assert.Equal((notice, StartupNotices.Seconds), Toasts.Last);
    }

    [Fact]
    public void Watching_and_back_run_through_the_assembled_components()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        // The probe journals the life-cycle calls it receives. It stands in the watching scene and
        // is registered through AddPlayLifeCycle, so its journal shows when that scene's managed
        // objects are told.
        var probe = new GameObject("Probe", refs.PlayScene.transform).AddComponent<LifeCycleProbe>();
        probe.Label = "player";
        refs.AddPlayLifeCycle(probe.gameObject);
        // The list order matters here: an added object must come before the status bar, not be
        // appended behind it.
        Assert.True(refs.PlayNeedManageObjects.IndexOf(probe.gameObject) < refs.PlayNeedManageObjects.IndexOf(refs.StatusBar.gameObject));

        refs.SceneManager.SwitchScene("PlayScene");
        Engine.Run(3);
        var chrome = (HeadlessWindowChrome)WindowChrome.Current;
        Assert.True(chrome.FullWindow);
        Assert.Equal(["player.OnActive"], probe.Journal);
        // The player's first notice, shown as the scene opened.
        Assert.Equal("开始解析视频地址...", refs.Tips.Label);
        Assert.Equal("开始解析视频地址...", refs.Tips.txt!.text);

        // The key is held for three frames and then released for three, so the handler sees one
        // complete press and has time to finish the scene switch.
        Input.SetKeyState(KeyCode.Escape, true);
        Engine.Run(3);
        Input.SetKeyState(KeyCode.Escape, false);
        Engine.Run(3);
        Assert.Same(refs.StartScene, refs.SceneManager.ActiveScene);
        Assert.False(refs.PlayScene.gameObject.activeSelf);
        Assert.False(chrome.FullWindow);
        Assert.Equal("", refs.Tips.Label);
        // One entry for each direction: entering and leaving notify the probe once, with no repeat
        // from the frames in between.
        Assert.Equal(["player.OnActive", "player.OnDeactive"], probe.Journal);
        Assert.Empty(Failures);
    }

    /// <summary>The real disk, full whenever <see cref="Full"/> is set.</summary>
    private sealed class FillingDisk : IStoreFileSystem
    {
        private readonly RealStoreFileSystem _real = RealStoreFileSystem.Instance;
        public bool Full;
        public bool FileExists(string path) => _real.FileExists(path);
        public byte[] ReadAllBytes(string path) => _real.ReadAllBytes(path);
        public void WriteNewFileDurably(string path, ReadOnlySpan<byte> bytes)
        {
            // Only writing a new file fails, and it fails before the real disk is touched.
            // Reading, replacing, moving and deleting keep working, so the previously saved
            // preferences survive the failure.
            if (Full) throw new IOException("No space left on device");
            _real.WriteNewFileDurably(path, bytes);
        }
        public void Replace(string source, string destination) => _real.Replace(source, destination);
        public void Move(string source, string destination) => _real.Move(source, destination);
        public void Delete(string path) => _real.Delete(path);
        public IEnumerable<string> ListFiles(string folder, string pattern) => _real.ListFiles(folder, pattern);
        public void SyncFolder(string folder) => _real.SyncFolder(folder);
    }

    [Fact]
    public void Preferences_that_cannot_be_saved_are_said_on_screen_once_per_run_of_failures()
    {
        var disk = new FillingDisk();
        var folder = Path.Combine(DataDir, "filling");
        Directory.CreateDirectory(folder);
        // The store runs on the filling disk, which starts with room to spare, so opening and
        // start-up succeed and the failures begin when the test sets Full.
        PreferenceStore.Current = PreferenceStore.Open(folder, disk);
        AppRoot.Build(new AppStartOptions());
        Engine.Run(3);

        disk.Full = true;
        PlayerPrefs.SetInt("SomeSwitch", 1);
        // A full disk makes Save return false and not throw. The notice is looked for after
        // further frames, because it is shown from the running app, not from Save itself.
        Assert.False(PreferenceStore.Current.Save());
        Engine.Run(2);
        Assert.Equal((PreferencesSaveNotice.Text, PreferencesSaveNotice.Seconds), Toasts.Last);
        int count = Toasts.Count;
        // The value changes again so that there is something new to save; this second failure
        // belongs to the same run and must not raise the toast count.
        PlayerPrefs.SetInt("SomeSwitch", 2);
        PreferenceStore.Current.Save();
        Engine.Run(2);
        Assert.Equal(count, Toasts.Count); // not again while the disk stays full

        disk.Full = false;
        // A successful save ends the run of failures, which is what allows the next failure to be
        // announced.
        Assert.True(PreferenceStore.Current.Save());
        Engine.Run(2);
        disk.Full = true;
        PlayerPrefs.SetInt("SomeSwitch", 3);
        PreferenceStore.Current.Save();
        Engine.Run(2);
        Assert.Equal(count + 1, Toasts.Count); // a new run of failures is said again
        Assert.Equal(PreferencesSaveNotice.Text, Toasts.Last?.Text);
    }

    [Fact]
    public void The_first_run_help_closes_with_the_back_key_before_anything_else()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        // The help card has to be up already, otherwise the key press below would test nothing.
        Assert.True(refs.QAPanel.activeInHierarchy);

        Input.SetKeyState(KeyCode.Escape, true); Engine.Run(2); Input.SetKeyState(KeyCode.Escape, false); Engine.Run(2);

        Assert.False(refs.QAPanel.activeInHierarchy);
        Assert.Null(Toasts.Last); // no "press again to quit" behind the card
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_browsing_keys_walk_the_drawer_and_the_screens()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        // The help card would take the first back press, so it is hidden before the keys are
        // tried.
        refs.QAPanel.GetComponent<QAManage>()!.Hide();
        var screens = refs.ScreenStack;
        screens.Push(1);
        screens.Push(2);
        // Half a second lets the screen transition finish; the home page under the two pushed
        // screens is switched off after it.
        Engine.RunFor(0.5f);
        Assert.False(refs.HomePage.activeSelf);

        // Each press needs its release: a key that stays down acts once, so without the frames
        // after the release the next press would not count.
        void Key(KeyCode key) { Input.SetKeyState(key, true); Engine.Run(2); Input.SetKeyState(key, false); Engine.Run(2); }
        Key(KeyCode.Menu); // the menu key opens the drawer
        Assert.True(refs.Drawer.IsOpen);

        Key(KeyCode.Escape);
        // One press closes the drawer and leaves the screen index at 2. The presses after it step
        // back 2, 1, 0.
        Assert.False(refs.Drawer.IsOpen);
        Assert.Equal(2, screens.currentIndex);
        Key(KeyCode.Escape); // at once, while the drawer still slides shut
        Assert.Equal(1, screens.currentIndex);
        Key(KeyCode.Escape);
        Assert.Equal(0, screens.currentIndex);
        // The home page is checked after the transition has had time to run.
        Engine.RunFor(0.5f);
        Assert.True(refs.HomePage.activeSelf);
        Assert.Null(Toasts.Last);
        Key(KeyCode.Escape); // twice on the home page with nothing open: nothing happens, the app stays
        Key(KeyCode.Escape);
        Assert.Null(Toasts.Last);
        Assert.False(Application.isQuitting);
        Assert.True(refs.HomePage.activeSelf);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_room_on_the_command_line_opens_the_watching_scene_once_its_record_was_asked_for()
    {
        // No open API answers here: the room opens under its number.
        AppSettings.Override("OpenApiHost", "http://127.0.0.1:9");
        // Build returns before the room lookup has ended, so the browsing scene is still active on
        // the next line; the switch happens in a later frame.
        var refs = AppRoot.Build(new AppStartOptions { RoomId = 9999 });
        Assert.Same(refs.StartScene, refs.SceneManager.ActiveScene);
        // The lookup runs in real time, outside the engine's clock, so the loop alternates frames
        // with short sleeps. The deadline keeps a hang from blocking the run; once it passes, the
        // assertion after the loop fails.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (refs.SceneManager.ActiveScene != refs.PlayScene && DateTime.UtcNow < deadline)
        {
            Engine.Frame(1f / 60);
            Thread.Sleep(2);
        }
        Assert.Same(refs.PlayScene, refs.SceneManager.ActiveScene);
        Assert.Equal(9999, RoomInfoManage.RoomId);
        Assert.Equal(9999, RoomInfoManage.RoomEntity!.room_id);
        // With no record to take a title from, the room number serves as the name.
        Assert.Equal("9999", RoomInfoManage.RoomEntity.room_name);
        Assert.Equal((StartRoomOpener.FailedNotice, true), (Toasts.Last?.Text, Toasts.LastIsError)); // why the title is a number
    }

    [Fact]
    public async Task A_room_opened_while_the_open_API_is_silent_turns_the_progress_ring_then_opens_under_its_number_with_a_notice()
    {
        await using var server = await Mivra.App.Tests.Catalogue.ScriptedWebServer.StartAsync();
        // The handler waits until the client drops the request, so the lookup can end only by its
        // own timeout, and the handler does not outlive it.
        server.Map("/api/RoomApi/room/9999", context => Task.Delay(Timeout.Infinite, context.RequestAborted)); // takes it, never answers
        AppSettings.Override("OpenApiHost", server.Origin);
        AppSettings.Override("AppApiV1Host", server.Origin);
        // Set before Build, which starts the lookup. Half a second keeps the test short and lies
        // far below the 15 second deadline of the loop.
        StartRoomOpener.LookupTimeout = TimeSpan.FromSeconds(0.5);

        var refs = AppRoot.Build(new AppStartOptions { RoomId = 9999 });
        Engine.Run(2);
        // Two frames in, the request is still pending, so the ring has to be visible here and gone
        // once the scene has opened.
        Assert.True(ProgressIndicatorManage.Instance!.IsShown, "nothing shows that the room is on its way");
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (refs.SceneManager.ActiveScene != refs.PlayScene && DateTime.UtcNow < deadline)
        {
            Engine.Frame(1f / 60);
            await Task.Delay(2);
        }
        Assert.Same(refs.PlayScene, refs.SceneManager.ActiveScene);

        Assert.False(ProgressIndicatorManage.Instance.IsShown);
        // Silence has its own notice, different from the one shown when the lookup fails outright.
        Assert.Equal((StartRoomOpener.TimedOutNotice, true), (Toasts.Last?.Text, Toasts.LastIsError));
        Assert.Equal("9999", RoomInfoManage.RoomEntity!.room_name);
        Assert.Empty(Failures);
    }
}

/// <summary>
/// Presses the real buttons of the assembled scenes, to show that Build connected them to the
/// screen stack and the scene manager.
/// </summary>
public sealed class AppRootButtonTests : ShellTest
{
    public override void Dispose()
    {
        base.Dispose();
        SceneRefs.Current = null;
    }

    [Fact]
    public void The_navigation_buttons_open_their_screens_and_the_back_button_leaves_the_room()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        var screens = refs.ScreenStack;
        refs.BottomNavButtons[3].GetComponent<Button>()!.Press();
        Assert.Equal(3, screens.currentIndex);
        // Screens 3, 1 and 0 are opened in turn. If home were pushed like another screen, the
        // depth would grow past 1 and back would lead through old screens.
        refs.BottomNavButtons[1].GetComponent<Button>()!.Press();
        refs.BottomNavButtons[0].GetComponent<Button>()!.Press();
        Assert.Equal(0, screens.currentIndex);
        Assert.Equal(1, screens.depth); // home is the root again, not one more step of the history

        refs.SceneManager.SwitchScene("PlayScene");
        Engine.Run(2);
        refs.BackButton.GetComponent<Button>()!.Press();
        // No frame runs between the press and this check, so the back button switches the scene
        // within the click itself.
        Assert.Same(refs.StartScene, refs.SceneManager.ActiveScene);
        Assert.Empty(Failures);
    }
}
