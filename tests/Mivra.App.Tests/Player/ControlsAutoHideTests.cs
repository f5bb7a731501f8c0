using System.Numerics;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Tests.Player;

/// <summary>
/// The watching scene's controls with a mouse over a busy room: a layer that takes every press lies over the whole
/// picture, as the danmaku of a busy room do, so a click never reaches the picture.
/// </summary>
public sealed class ControlsAutoHideTests : AppTest
{
    private const float Tick = 1 / 30f;
    private SceneRefs _refs = null!;
    private EventSystem _events = null!;
    private PressRecorder _danmaku = null!;

    public ControlsAutoHideTests() => Screen.SetSize(1280, 720);

    public override void Dispose()
    {
        Cursor.visible = true;
        base.Dispose();
    }

    /// <summary>Takes presses like a flying danmaku (it opens its panel when held; here it only counts).</summary>
    private sealed class PressRecorder : Component, IPointerDownHandler, IPointerUpHandler
    {
        public int Downs { get; private set; }
        public void OnPointerDown(PointerEventData eventData) => Downs++;
        public void OnPointerUp(PointerEventData eventData) { }
    }

    private void Watch()
    {
        _refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        _refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(3);
        // Nobody has moved the mouse yet: the controls stay as the scene opened them, however long.
        EventSystem.current!.mouseHovers = true;
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 1);
        Assert.True(_refs.ControlOverlay.activeSelf);
        _refs.Tips.gameObject.SetActive(false);
        _events = EventSystem.current!;
        _events.mouseHovers = true; // a mouse, as on the desktop
        var busy = Layout.Area("BusyRoom", _refs.DanmakuArea);
        Widgets.AddImage(busy, Color.clear);
        _danmaku = busy.AddComponent<PressRecorder>();
        // The controls as a viewer meets them once they hid.
        _events.PointerMove(0, new Vector2(640, 360));
        Engine.Frame(Tick);
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 0.5f);
    }

    private GameObject Controls => _refs.ControlOverlay;

    private void Move(float x, float y)
    {
        _events.PointerMove(0, new Vector2(x, y));
        Engine.Frame(Tick);
    }

    [Fact]
    public void Moving_the_mouse_shows_the_controls_and_the_cursor_and_three_idle_seconds_hide_both()
    {
        Watch();
        Assert.False(Controls.activeSelf);
        Assert.False(Cursor.visible);

        // A click in the busy room lands on a danmaku, as before, and counts as movement: the controls come back.
        _events.PointerDown(0, new Vector2(640, 360));
        Engine.Frame(Tick);
        _events.PointerUp(0, new Vector2(640, 360));
        Engine.Frame(Tick);
        Assert.Equal(1, _danmaku.Downs);
        Assert.True(Controls.activeSelf);
        Assert.True(Cursor.visible);
        Engine.RunFor(ControlsAutoHide.IdleSeconds + ScreenGesture.FadeSeconds + 0.2f);
        Assert.False(Controls.activeSelf);

        Move(650, 370);
        Assert.True(Controls.activeSelf);
        Assert.True(Cursor.visible);
        Engine.RunFor(ScreenGesture.FadeSeconds + 0.1f);
        Assert.Equal(1f, Controls.GetComponent<CanvasGroup>()!.alpha, 3);

        Engine.RunFor(ControlsAutoHide.IdleSeconds - 0.6f);
        Move(660, 370); // movement starts the three seconds over
        Engine.RunFor(ControlsAutoHide.IdleSeconds - 0.2f);
        Assert.True(Controls.activeSelf);
        Assert.True(Cursor.visible);
        Engine.RunFor(0.3f + ScreenGesture.FadeSeconds + 0.1f);
        Assert.False(Controls.activeSelf);
        Assert.False(Cursor.visible);
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData(64, 188, 1280, 720)] // a new window placed a moment after it opened
    [InlineData(0, 0, 1920, 1080)]   // full screen from where it was
    public void A_window_moved_or_resized_under_a_still_mouse_is_no_movement(int x, int y, int width, int height)
    {
        Mivra.App.Accounts.Web.WebViews.ReportAppWindow(10, 20, 1280, 720);
        Watch();
        Assert.False(Controls.activeSelf);

        // The mouse stays at (650, 380) on the display; within the window it is somewhere else now.
        Mivra.App.Accounts.Web.WebViews.ReportAppWindow(x, y, width, height);
        Screen.SetSize(width, height);
        Move(640 + 10 - x, 360 + 20 - y);
        Engine.RunFor(ScreenGesture.FadeSeconds + 0.1f);
        Assert.False(Controls.activeSelf);
        Assert.False(Cursor.visible);

        Move(640 + 10 - x + 5, 360 + 20 - y); // and now it moves
        Assert.True(Controls.activeSelf);
    }

    [Fact]
    public void An_open_panel_a_field_with_the_keyboard_or_a_held_press_keep_them()
    {
        Watch();
        Move(650, 370);

        var panel = Layout.Area("Panel", _refs.ControlOverlay);
        panel.AddComponent<BackClosablePanel>();
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 1);
        Assert.True(Controls.activeSelf);
        Assert.True(Cursor.visible);
        panel.SetActive(false);

        var field = new GameObject("Field", _refs.ControlOverlay.transform).AddComponent<InputField>();
        Engine.Frame(Tick);
        field.ActivateInputField();
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 1);
        Assert.True(Controls.activeSelf);
        field.DeactivateInputField();

        // Held on a danmaku (its panel opens after half a second): the press reaches it and the controls stay.
        _events.PointerDown(0, new Vector2(660, 370));
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 1);
        Assert.Equal(1, _danmaku.Downs);
        Assert.True(Controls.activeSelf);
        _events.PointerUp(0, new Vector2(660, 370));

        // Resting on a control (the back button) keeps them too; back on the picture, they go.
        var back = Vector2.Transform(_refs.BackButton.transform.worldRect.center, _refs.PlayCanvas.WorldToPixels);
        Move(back.X, back.Y);
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 1);
        Assert.True(Controls.activeSelf);
        Move(660, 370);
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 0.5f);
        Assert.False(Controls.activeSelf);
        Assert.Empty(Failures);
    }

    /// <summary>A move and a click in the same frame, as a quick hand (or xdotool's "mousemove X Y click 1") gives them.</summary>
    private void MoveAndClick(Vector2 at)
    {
        _events.PointerMove(0, at);
        _events.PointerDown(0, at);
        _events.PointerUp(0, at);
        Engine.Frame(Tick);
    }

    [Theory]
    [InlineData("Controls/PauseBtn")] // ❚❚ on the rail
    [InlineData("ChatPanel/ChatBtn")] // 聊天, which fades with the controls from outside them
    public void A_click_on_a_faded_control_shows_the_controls_and_the_control_acts(string path)
    {
        Watch();
        var button = path.StartsWith("Controls/")
            ? Controls.transform.Find(path["Controls/".Length..])!
            : _refs.PlayScene.transform.Find(path)!;
        int clicks = 0;
        button.gameObject.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        Assert.False(Controls.activeSelf);

        var at = Vector2.Transform(button.worldRect.center, _refs.PlayCanvas.WorldToPixels);
        MoveAndClick(at);
        Assert.Equal(1, clicks);
        Assert.Equal(0, _danmaku.Downs); // the danmaku under the faded control got nothing
        // Shown, and they stay: nothing under the click toggles them out again.
        Engine.RunFor(_events.multiClickInterval + ScreenGesture.FadeSeconds + 0.1f);
        Assert.True(Controls.activeSelf);
        Assert.Equal(1f, Controls.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_move_and_a_click_together_on_empty_picture_leave_the_controls_shown_and_a_later_tap_hides_them()
    {
        Watch();
        _danmaku.gameObject.SetActive(false);
        Engine.Frame(Tick);
        var group = Controls.GetComponent<CanvasGroup>()!;

        MoveAndClick(new Vector2(600, 400));
        // Every frame until the tap has acted and the fade is over: shown, never on its way out.
        for (float t = 0; t < _events.multiClickInterval + ScreenGesture.FadeSeconds + 0.2f; t += Tick)
        {
            Engine.Frame(Tick);
            Assert.True(ScreenGesture.Instance!.ControlsShown, $"hidden again {t:0.00} s after the click");
        }
        Assert.Equal(1f, group.alpha, 3);

        // The picture's own tap on controls that stand on screen still hides them.
        _events.PointerDown(0, new Vector2(600, 400));
        Engine.Frame(Tick);
        _events.PointerUp(0, new Vector2(600, 400));
        Engine.RunFor(_events.multiClickInterval + ScreenGesture.FadeSeconds + 0.1f);
        Assert.False(Controls.activeSelf);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_click_on_empty_picture_toggles_them_and_the_browsing_scene_gets_its_cursor_back()
    {
        Watch();
        _danmaku.gameObject.SetActive(false); // a quiet moment: nothing flies under the pointer
        Engine.Frame(Tick);
        _events.PointerDown(0, new Vector2(640, 360));
        Engine.Frame(Tick);
        _events.PointerUp(0, new Vector2(640, 360));
        Engine.Frame(Tick);
        Engine.RunFor(_events.multiClickInterval); // a tap acts once no second click came
        Assert.True(Controls.activeSelf);
        Assert.True(Cursor.visible);
        Engine.RunFor(ScreenGesture.FadeSeconds + 0.1f);
        _events.PointerDown(0, new Vector2(640, 360));
        Engine.Frame(Tick);
        _events.PointerUp(0, new Vector2(640, 360));
        Engine.RunFor(_events.multiClickInterval + ScreenGesture.FadeSeconds + 0.1f);
        Assert.False(Controls.activeSelf);
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 0.1f);
        Assert.False(Controls.activeSelf); // the idle time does not bring them back
        Assert.False(Cursor.visible);
        _refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Engine.Frame(Tick);
        Assert.True(Cursor.visible);
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_chat_button_fades_with_the_controls_and_comes_back_with_them_on_a_move_or_a_key()
    {
        Watch();
        var button = _refs.PlayScene.transform.Find("ChatPanel/ChatBtn")!;
        var group = button.gameObject.GetComponent<CanvasGroup>()!;
        var at = Vector2.Transform(button.worldRect.center, _refs.PlayCanvas.WorldToPixels);
        var hits = new List<RaycastResult>();
        var screen = button.worldRect.center * _refs.PlayCanvas.scaleFactor; // raycasts take y up
        bool Hit() { _events.RaycastAll(screen, hits); return hits.Count > 0 && hits[0].gameObject!.transform.IsChildOf(button); }
        Assert.False(Controls.activeSelf);
        Assert.Equal(0f, group.alpha);
        Assert.False(Hit()); // hidden, it takes no click: the click goes to what lies under it

        Move(650, 370);
        Engine.Frame(Tick);
        Assert.InRange(group.alpha, 0.01f, 0.99f); // fading in with the others
        Engine.RunFor(ScreenGesture.FadeSeconds + 0.1f);
        Assert.Equal(1f, group.alpha, 3);
        Assert.True(Hit());

        // Resting on it keeps the controls, as on any of them.
        Move(at.X, at.Y);
        Engine.RunFor(ControlsAutoHide.IdleSeconds + 1);
        Assert.True(Controls.activeSelf);
        Move(660, 370);
        Engine.RunFor(ControlsAutoHide.IdleSeconds + ScreenGesture.FadeSeconds + 0.2f);
        Assert.False(Controls.activeSelf);
        Assert.Equal(0f, group.alpha);

        // A key brings them back too, the button with them.
        Input.SetKeyState(KeyCode.RightArrow, true);
        Engine.Frame(Tick);
        Input.SetKeyState(KeyCode.RightArrow, false);
        Engine.RunFor(ScreenGesture.FadeSeconds + 0.1f);
        Assert.True(Controls.activeSelf);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Empty(Failures);
    }
}
