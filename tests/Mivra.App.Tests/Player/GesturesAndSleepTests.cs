using System.Numerics;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Player;

/// <summary>The watching scene's gestures through the real event system, and the sleep timer.</summary>
public sealed class GesturesAndSleepTests : AppTest
{
    private SceneRefs _refs = null!;
    private ScreenGesture _gesture = null!;

    public GesturesAndSleepTests()
    {
        Screen.SetSize(1280, 720);
        WindowBrightness.Value = 1f;
        AppVolume.Master = 1f;
    }

    public override void Dispose()
    {
        WindowBrightness.Value = 1f;
        AppVolume.Master = 1f;
        base.Dispose();
    }

    private void Watch()
    {
        PlayerPrefs.SetInt(Mivra.App.Chat.ChatPanel.ShownKey, 0); // the chat column would take the right of the window
        _refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        _refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(3);
        _gesture = ScreenGesture.Instance!;
        _refs.Tips.gameObject.SetActive(false); // notices would cover the middle of the picture
    }

    /// <summary>A vertical drag in window pixels (y down), pressed at (<paramref name="x"/>, 400), moved <paramref name="up"/> pixels up in ten steps
    /// (each past the drag threshold, so none of the way is spent before the drag begins).</summary>
    private void Drag(float x, float up)
    {
        var es = EventSystem.current!;
        es.PointerDown(0, new Vector2(x, 400));
        Engine.Frame(1 / 60f);
        for (int i = 1; i <= 10; i++)
        {
            es.PointerMove(0, new Vector2(x, 400 - up * i / 10));
            Engine.Frame(1 / 60f);
        }
        es.PointerUp(0, new Vector2(x, 400 - up));
        Engine.Frame(1 / 60f);
    }

    [Fact]
    public void The_left_half_up_to_exactly_the_middle_dims_the_window_from_its_brightness_and_goes_on_from_the_last_value()
    {
        Watch();
        WindowBrightness.Value = 128 / 255f;
        Drag(640, -144); // exactly half the width: brightness; a fifth of the height down
        Assert.Equal(128 / 255f - 0.2f, _gesture.brightness, 3);
        Assert.Equal(_gesture.brightness, WindowBrightness.Value, 5);
        var shade = Engine.Roots.Select(r => r.GetComponent<BrightnessShade>()).Single(s => s != null)!;
        Engine.Frame(1 / 60f);
        Assert.Equal((1 - WindowBrightness.Value) * WindowBrightness.DarkestShade, shade.Shade!.color.a, 4);
        Assert.False(_refs.VideoSurface.Find("BrightnessLevel")!.activeSelf); // the bar shows only while dragging

        WindowBrightness.Value = 1f; // changed elsewhere: the next drag still starts from the last value set
        float last = _gesture.brightness;
        Drag(100, 144);
        Assert.Equal(last + 0.2f, _gesture.brightness, 3);
        Assert.Equal(1f, AppVolume.Master); // the volume was not touched
    }

    [Fact]
    public void The_right_half_moves_the_volume_in_whole_steps()
    {
        Watch();
        AppVolume.Master = 3 / 15f;
        Drag(900, 216); // 0.2 + 0.3 = 0.5 of 15 steps is step 7
        Assert.Equal(0.5f, _gesture.volume_normal, 3);
        Assert.Equal(7, _gesture.CurrentVolume);
        Assert.Equal(7 / 15f, AppVolume.Master, 5);
        Assert.Equal(7, _gesture.GetCurrentMusicVolume());

        Drag(900, 10); // 0.5139 of 15 is still step 7: nothing is set
        AppVolume.Master = 7 / 15f;
        Assert.Equal(7, _gesture.CurrentVolume);
    }

    [Fact]
    public void A_tap_fades_the_controls_out_and_the_next_tap_brings_them_back()
    {
        Watch();
        var es = EventSystem.current!;
        void Tap()
        {
            es.PointerDown(0, new Vector2(640, 400));
            Engine.Frame(1 / 60f);
            es.PointerUp(0, new Vector2(640, 400));
            Engine.Frame(1 / 60f);
        }
        var overlay = _refs.ControlOverlay;
        Tap();
        Assert.True(_gesture.TapPending); // a second click may still come
        Engine.RunFor(es.multiClickInterval);
        Assert.True(overlay.activeSelf); // still fading
        Engine.RunFor(0.3f);
        Assert.False(overlay.activeSelf);
        Tap();
        Engine.RunFor(es.multiClickInterval);
        Assert.True(overlay.activeSelf);
        Engine.RunFor(0.3f);
        Assert.Equal(1f, overlay.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    private void Click(Vector2 at)
    {
        var es = EventSystem.current!;
        es.PointerDown(0, at);
        Engine.Frame(1 / 60f);
        es.PointerUp(0, at);
        Engine.Frame(1 / 60f);
    }

    [Fact]
    public void A_double_click_on_the_picture_toggles_full_screen_and_the_controls_never_move()
    {
        Watch();
        var chrome = Assert.IsType<HeadlessWindowChrome>(WindowChrome.Current);
        var overlay = _refs.ControlOverlay;
        var group = overlay.GetComponent<CanvasGroup>()!;
        bool shown = overlay.activeSelf;
        float alpha = group.alpha;
        for (int round = 0; round < 2; round++)
        {
            Click(new Vector2(640, 400));
            Click(new Vector2(640, 400));
            Assert.Equal(round == 0, chrome.FullScreen);
            for (int i = 0; i < 40; i++) // past the double-click time and a fade
            {
                Engine.Frame(1 / 60f);
                Assert.True(overlay.activeSelf == shown && Math.Abs(group.alpha - alpha) < 1e-3, $"round {round}, frame {i}: the controls moved");
            }
        }
        Assert.False(chrome.FullScreen);
        Assert.Equal(["full-screen", "windowed"], chrome.Calls.Where(c => c is "full-screen" or "windowed"));
    }

    [Fact]
    public void The_wheel_over_the_picture_steps_the_volume_a_level_a_notch_and_shows_it()
    {
        Watch();
        MyHelper.SetCurrentVolume(7);
        var es = EventSystem.current!;
        es.Scroll(new Vector2(640, 400), new Vector2(0, -1)); // towards the user: down
        Engine.Frame(1 / 60f);
        Assert.Equal(6, MyHelper.GetCurrentVolume());
        Assert.True(VolumeIndicator.Instance!.Shown);
        // A touchpad's half notches add up to one step.
        es.Scroll(new Vector2(200, 300), new Vector2(0, 0.5f));
        Engine.Frame(1 / 60f);
        Assert.Equal(6, MyHelper.GetCurrentVolume());
        es.Scroll(new Vector2(200, 300), new Vector2(0, 0.5f));
        Engine.Frame(1 / 60f);
        Assert.Equal(7, MyHelper.GetCurrentVolume());
        Assert.Equal(7 / (float)MyHelper.MaxVolume, AppVolume.Master, 4);
    }

    [Fact]
    public void A_new_sleep_choice_restarts_the_hand_and_the_deadline_quits_once()
    {
        var go = new GameObject("Sleep");
        var hand = new GameObject("Hand", go.transform).AddComponent<Image>();
        var sleep = go.AddComponent<SleepClockManage>();
        sleep.FenZhen = hand;
        int quits = 0;
        sleep.Quit = () => quits++;
        Engine.Frame(1 / 60f);

        sleep.Sleeping(3);
        Assert.Equal(0f, hand.transform.localRotation);
        Engine.Frame(600f); // ten minutes of the hour
        Assert.Equal(60f, hand.transform.localRotation, 1);

        sleep.Sleeping(1); // 30 minutes from now, the hand back at half a turn
        Assert.Equal(180f, hand.transform.localRotation);
        double deadline = sleep.Deadline!.Value;
        Assert.Equal(Engine.Clock.realtimeSinceStartup + 1800, deadline, 3);
        Engine.Frame(900f);
        Assert.Equal(270f, hand.transform.localRotation, 1);
        Assert.Equal(0, quits);
        Engine.Frame(901f);
        Engine.Frame(1f);
        Assert.Equal(1, quits);
        Assert.Null(sleep.Deadline);

        sleep.Sleeping(2);
        sleep.Sleeping(0);
        Assert.Null(sleep.Deadline);
        Assert.Equal(0f, hand.transform.localRotation);
        Assert.Equal(Color.white, hand.color);
        Assert.Equal((45, 90f), SleepClockManage.Choice(2));
        Assert.Null(SleepClockManage.Choice(4));
    }
}
