/*
 * Tests which single thing a press of the back key does, using a small hand-built app in place of
 * the assembled one. The constructor connects MenuBtnListener to test fields through delegates, so
 * a test sets the drawer, web view and screen index directly, and the actions taken are collected
 * in one list. Press simulates a key press over two frames, and PressAndTell turns its effects
 * into a string that the table-driven tests compare. The order checked is panels first, then
 * leaving the watching scene, or in browsing the drawer, web view and screens.
 */
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class BackKeyTests : ShellTest
{
    private const float Tick = 0.02f; // one fixed step per frame
    private readonly SceneObjectManage _scenes;
    private readonly MenuBtnListener _keys;
    private readonly GameObject _webClose;
    private readonly RenderChangingDetecter _detector;
    private readonly CameraRenderManage _camera;
    private readonly List<string> _actions = new();
    private bool _drawerOpen;
    private int _screenIndex;
    private int _quits;
    private int _interstitials;

    private sealed class MenuAnimation : TriggerRecorder
    {
    }

    public BackKeyTests()
    {
        var app = new GameObject("App");
        var start = Child(app, "StartScene").AddComponent<LogicScene>();
        var play = Child(app, "PlayScene").AddComponent<LogicScene>();
        // The watching scene is switched off before the scene manager is added, so the manager
        // starts with browsing as the one active scene.
        play.gameObject.SetActive(false);
        _scenes = app.AddComponent<SceneObjectManage>();
        _scenes.LogicScenes = [start, play];
        // Counts the requests for an interstitial, which come with scene switches.
        _scenes.Interstitial = new CountingAd(() => _interstitials++);
        _detector = app.AddComponent<RenderChangingDetecter>();
        // Canvas changes are not watched here, so the lastTime the tests compare comes from what
        // the back key announces.
        _detector.WatchCanvasChanges = false;
        _camera = app.AddComponent<CameraRenderManage>();

        _webClose = Child(start.gameObject, "WebViewClose");
        _webClose.SetActive(false);
        _keys = app.AddComponent<MenuBtnListener>();
        _keys.NavDrawerShown = () => _drawerOpen;
        _keys.CloseNavDrawer = () => { _actions.Add("drawer"); _drawerOpen = false; };
        _keys.WebViewCloseBtn = _webClose;
        _keys.WebViewCloseClick = () => { _actions.Add("webview"); _webClose.SetActive(false); };
        _keys.ScreensCurrentIndex = () => _screenIndex;
        _keys.ScreensBack = () => { _actions.Add("screen-back"); _screenIndex--; };
        var menu = Child(app, "MenuBtn");
        // The handler is given just the button object and finds the animation on it when the menu
        // key is pressed, so the component can be added afterwards.
        _keys.MenuButton = menu;
        menu.AddComponent<MenuAnimation>().Fired = t => _actions.Add("trigger:" + t);
        Application.quitRequested += () => _quits++;
        Engine.Frame(Tick);
    }

    private sealed class CountingAd(Action onShow) : IInterstitialAd
    {
        public void ShowAd() => onShow();
    }

    /// <summary>
    /// One frame with the key down and one with it up, each a full fixed step. The second frame
    /// releases the handler's isEscape latch, so consecutive calls count as separate presses.
    /// </summary>
    private void Press(KeyCode key = KeyCode.Escape)
    {
        Input.SetKeyState(key, true);
        Engine.Frame(Tick);
        Input.SetKeyState(key, false);
        Engine.Frame(Tick);
    }

    [Fact]
    public void In_the_watching_scene_back_returns_to_browsing_without_consulting_anything_else()
    {
        _scenes.SwitchScene("PlayScene");
        // The drawer and the screen index are set as if browsing had things open; in the watching
        // scene they must be ignored, hence the empty action list.
        _drawerOpen = true;
        _screenIndex = 2;
        // Entering the watching scene may already have counted, so the counter is cleared and the
        // 1 below belongs to the return alone.
        _interstitials = 0;
        Press();
        Assert.True(_scenes.IsActive("StartScene"));
        Assert.Empty(_actions);
        Assert.Null(Toasts.Last);
        Assert.Equal(1, _interstitials);
    }

    [Fact]
    public void A_held_key_acts_once_until_it_is_released()
    {
        _screenIndex = 3;
        Input.SetKeyState(KeyCode.Escape, true);
        // Thirty frames with the key down give one action. isEscape stays true for that time and
        // blocks repeats until the release has been seen.
        Engine.Run(30, Tick);
        Assert.Equal(["screen-back"], _actions);
        Assert.True(_keys.isEscape);
        Input.SetKeyState(KeyCode.Escape, false);
        Engine.Frame(Tick);
        Assert.False(_keys.isEscape);
        Press();
        Assert.Equal(["screen-back", "screen-back"], _actions);
    }

    /// <summary>
    /// Each row removes the topmost open thing of the row before, which shows the order drawer, web
    /// view, screen. The last number is how many seconds of redrawing the action announces: a
    /// screen change asks for 1, the others for 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2, "drawer", 0.5f)]
    [InlineData(false, true, 2, "webview", 0.5f)]
    [InlineData(false, false, 2, "screen-back", 1f)]
    public void In_the_browsing_scene_back_only_closes_the_topmost_thing(
        bool drawer, bool webView, int screen, string expected, float announced)
    {
        _drawerOpen = drawer;
        _webClose.SetActive(webView);
        _screenIndex = screen;
        // Three seconds pass first, so that redraw times announced during set-up lie in the past
        // and cannot be mistaken for the one from the press.
        Engine.RunFor(3f, Tick);
        float pressedAt = Time.realtimeSinceStartup;
        Press();
        Assert.Equal([expected], _actions);
        Assert.Null(Toasts.Last);
        Assert.Equal(0, _quits);
        Assert.Equal(CameraRenderReflashMode.UnLimited, _camera.ReflashMode);
        // The press is read in the first of its two frames, one tick after pressedAt. A press at
        // 3.00 that closes the drawer therefore gives 3.00 + 0.02 + 0.5 = 3.52, compared to two
        // decimals.
        Assert.Equal(pressedAt + Tick + announced, _detector.lastTime, 2);
    }

    // Quick presses and slow ones: on the desktop the back key never quits, on the home page with nothing open it
    // does nothing at all (no hint, no quit).
    [Theory]
    [InlineData(2, 0.1f)]
    [InlineData(5, 0.5f)]
    [InlineData(3, 3.5f)]
    public void On_the_home_page_with_nothing_open_back_does_nothing_however_often_it_is_pressed(int presses, float apart)
    {
        for (int i = 0; i < presses; i++)
        {
            Press();
            // The gap comes on top of the two frames of the press itself, so the rows cover
            // presses about 0.14, 0.54 and 3.54 seconds apart.
            Engine.RunFor(apart, Tick);
        }
        Assert.Equal(0, _quits);
        Assert.Null(Toasts.Last);
        Assert.Empty(_actions);
        Assert.True(_scenes.IsActive("StartScene"));
    }

    /// <summary>A panel under <paramref name="scene"/>, shown, that the back key closes by hiding it.</summary>
    private GameObject OpenPanel(string scene, string name)
    {
        // The scene is looked up in the manager's list, which also finds one that is inactive at
        // the moment.
        var parent = _scenes.LogicScenes.First(s => s.gameObject.name == scene).gameObject;
        var go = Child(parent, name);
        go.AddComponent<BackClosablePanel>().Close = () => { _actions.Add("close:" + name); go.SetActive(false); };
        return go;
    }

    /// <summary>What one press did: the actions taken, a scene switch, a toast.</summary>
    private string PressAndTell()
    {
        // The toast count and scene name are taken before the press, and the action list is
        // emptied, so the result describes this press alone. Several effects are joined with "+",
        // and an empty string means that nothing happened.
        int toasts = Toasts.Count;
        var scene = _scenes.ActiveScene!.gameObject.name;
        _actions.Clear();
        Press();
        var told = new List<string>(_actions);
        if (_scenes.ActiveScene!.gameObject.name != scene) told.Add("scene:" + _scenes.ActiveScene.gameObject.name);
        if (Toasts.Count > toasts) told.Add("toast");
        return string.Join("+", told);
    }

    // Panels are listed in the order they were shown; each press tells what it did, presses separated by "|".
    [Theory]
    [InlineData("StartScene", "words", true, 2, "close:words|drawer|screen-back|screen-back|")]
    [InlineData("StartScene", "words,common", false, 0, "close:common|close:words|")]
    [InlineData("PlayScene", "settings", true, 2, "close:settings|scene:StartScene")]
    [InlineData("PlayScene", "settings,detail", false, 1, "close:detail|close:settings|scene:StartScene")]
    public void An_open_panel_closes_first_the_newest_first_then_back_acts_as_before(
        string scene, string panels, bool drawer, int screen, string expected)
    {
        // Browsing is already active after the constructor, so only the watching scene needs a
        // switch, and it comes before the panels open.
        if (scene != "StartScene") _scenes.SwitchScene(scene);
        _drawerOpen = drawer;
        _screenIndex = screen;
        foreach (var name in panels.Split(',')) OpenPanel(scene, name);
        Engine.RunFor(3f, Tick);

        float pressedAt = Time.realtimeSinceStartup;
        // The first press is made on its own because lastTime has to be read before later presses
        // move it. The loop then presses once for each remaining part of the expected text. In the
        // first row, screen index 2 takes two presses to reach 0, and the empty part after the
        // last "|" is a press that does nothing.
        var told = new List<string> { PressAndTell() };
        Assert.Equal(pressedAt + Tick + 0.5f, _detector.lastTime, 2); // a panel closing announces half a second
        while (told.Count < expected.Split('|').Length) told.Add(PressAndTell());
        Assert.Equal(expected, string.Join("|", told));
        Assert.Equal(0, _quits);
    }

    [Fact]
    public void A_panel_left_open_in_the_hidden_scene_is_not_closed_by_back_in_the_other()
    {
        _scenes.SwitchScene("PlayScene");
        var settings = OpenPanel("PlayScene", "settings");
        Engine.Frame(Tick);
        Assert.Equal("close:settings", PressAndTell());
        settings.SetActive(true);                                        // opened again, then the scene is left
        _scenes.SwitchScene("StartScene");
        _screenIndex = 1;
        // The panel is still active in itself but its scene is hidden, so back passes over it and
        // steps the screen from 1 to 0.
        Assert.Equal("screen-back", PressAndTell());
        Assert.True(settings.activeSelf);                                // shown again when the room is entered again
        _scenes.SwitchScene("PlayScene");
        Assert.Equal("close:settings", PressAndTell());
    }

    /// <summary>A focused text field under the active scene (the room search, the add box, the send box).</summary>
    private InputField FocusedField(string scene)
    {
        var parent = _scenes.LogicScenes.First(s => s.gameObject.name == scene).gameObject;
        var field = Child(parent, "Field").AddComponent<InputField>();
        field.text = "typed";
        field.ActivateInputField();
        // The focus is checked here, because without it Escape would act on the scene and the test
        // would fail for the wrong reason.
        Assert.True(field.isFocused);
        return field;
    }

    // Frames of one fixed tick each, and frames of a quarter tick (the key handler reads the press a frame after
    // the field saw it).
    [Theory]
    [InlineData("PlayScene", Tick, "scene:StartScene")]
    [InlineData("PlayScene", Tick / 4, "scene:StartScene")]
    [InlineData("StartScene", Tick, "")]
    [InlineData("StartScene", Tick / 4, "")]
    public void Escape_in_a_focused_field_only_leaves_the_field_and_the_next_press_acts(string scene, float frame, string next)
    {
        if (scene != "StartScene") _scenes.SwitchScene(scene);
        var field = FocusedField(scene);
        _actions.Clear();
        int toasts = Toasts.Count;

        Input.SetKeyState(KeyCode.Escape, true);
        // The key is down for 0.04 seconds in each row: two frames of a full tick, or eight of a
        // quarter tick. In the short frames the field can lose focus before the handler's fixed
        // step runs, and the press must still not count as back.
        Engine.RunFor(Tick * 2, frame);
        Input.SetKeyState(KeyCode.Escape, false);
        Engine.RunFor(Tick * 2, frame);
        Assert.False(field.isFocused);
        Assert.Equal("typed", field.text);
        Assert.Equal(scene, _scenes.ActiveScene!.gameObject.name);
        Assert.Equal(toasts, Toasts.Count);
        // The press that the field used must leave no latch behind, or the next one would be
        // ignored.
        Assert.False(_keys.isEscape);

        // In the watching scene the next press leaves it. In browsing nothing is open and the
        // screen index is 0, so the expected text is empty.
        Assert.Equal(next, PressAndTell());
    }

    [Theory]
    [InlineData(KeyCode.Menu)]
    [InlineData(KeyCode.F10)]
    public void The_menu_key_fires_the_menu_buttons_switch_trigger(KeyCode key)
    {
        Press(key);
        Assert.Equal(["trigger:switch"], _actions);
    }

    [Fact]
    public void A_missing_menu_button_is_skipped()
    {
        _keys.MenuButton = null;
        Press(KeyCode.Menu);
        Assert.Empty(_actions);
        Assert.Empty(Failures);
    }

    [Fact]
    public void F11_toggles_full_screen()
    {
        // The window keys sit under the app object, not under a scene, so a scene switch does not
        // turn them off.
        Child(_scenes.gameObject, "Keys").AddComponent<WindowKeys>();
        var chrome = (HeadlessWindowChrome)WindowChrome.Current;
        Press(KeyCode.F11);
        Assert.True(chrome.FullScreen);
        Press(KeyCode.F11);
        Assert.False(chrome.FullScreen);
    }
}

/// <summary>A menu button's animation that reports the triggers it gets.</summary>
public class TriggerRecorder : Component, IAnimationTrigger
{
    /// <summary>
    /// May stay null, in which case a trigger is dropped without an error.
    /// </summary>
    public Action<string>? Fired { get; set; }
    public void SetTrigger(string name) => Fired?.Invoke(name);
}
