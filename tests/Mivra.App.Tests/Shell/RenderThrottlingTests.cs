/*
 * Verifies how drawing is throttled when nothing on screen changes. RenderChangingDetecter gathers
 * the reasons to draw (timed windows, long changes, animations, canvas changes),
 * CameraRenderManage turns them into the UnLimited or Low mode, and FPSManage reacts to pointer,
 * focus and scene entry. Tests advance simulated time with Run, which counts the frames RenderGate
 * would let through, and usually pass the start delay first because no throttling happens before
 * it. Rates, gate and screen metrics are static, so the components meet through shared state.
 */
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class RenderThrottlingTests : ShellTest
{
    private const float Dt = 1f / 60f;
    private readonly RenderChangingDetecter _detector;
    private readonly CameraRenderManage _camera;
    private readonly FPSManage _fps;
    private readonly GameObject _scene;

    public RenderThrottlingTests()
    {
        _scene = new GameObject("StartScene");
        var canvas = _scene.AddComponent<Canvas>();
        _detector = _scene.AddComponent<RenderChangingDetecter>();
        _detector.canvas = canvas;
        // Off by default here, so that only the changes a test announces count; the canvas test
        // turns it on again.
        _detector.WatchCanvasChanges = false;
        _camera = _scene.AddComponent<CameraRenderManage>();
        _fps = _scene.AddComponent<FPSManage>();
    }

    /// <summary>Runs frames the way the host does and counts the ones it would draw.</summary>
    private int Run(float seconds, float dt = Dt)
    {
        int drawn = 0;
        // Rounded, not truncated: a float quotient such as 2 / (1/60) may land just below 120 and
        // lose a frame.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
            // Read between Step and EndFrame, the point at which a host would decide whether to
            // draw.
            if (RenderGate.ShouldDraw) drawn++;
            Engine.EndFrame();
        }
        return drawn;
    }

    /// <summary>
    /// The delay lasts two seconds; the extra 0.1 s makes sure it is over.
    /// </summary>
    private void PastStartDelay() => Run(2.1f);

    [Fact]
    public void Nothing_is_throttled_during_the_start_delay_then_Low_draws_about_once_a_second()
    {
        int first = Run(2f);
        Assert.InRange(first, 118, 120); // every frame

        int drawn = Run(5f);
        // Roughly one wake-up a second over five seconds, with one to spare either way for where
        // the first falls.
        Assert.InRange(drawn, 4, 6);
        Assert.Equal(CameraRenderReflashMode.Low, _camera.ReflashMode);
        Assert.Equal(CameraRenderManage.LowFrameRate, Application.targetFrameRate);
        Assert.False(RenderGate.ShouldDraw); // the last picture stays between wake-ups
    }

    [Fact]
    public void Overlapping_windows_keep_UnLimited_until_the_later_end_plus_the_fall_back_delay()
    {
        PastStartDelay();
        float t0 = Time.realtimeSinceStartup;
        _detector.RenderingChange(4);
        Run(1f);
        // Ends at about t0 + 1.5, well inside the first window, so it must not pull the end
        // forward from t0 + 4.
        _detector.RenderingChange(0.5f);

        // The remaining time is computed from the clock, so frame rounding in earlier runs doesn't
        // add up. At t0 + 4.2 the window is over but the fall-back delay still holds the mode; by
        // t0 + 4.4 it has run out.
        Run(4.2f - (Time.realtimeSinceStartup - t0));
        Assert.Equal(CameraRenderReflashMode.UnLimited, _camera.ReflashMode);
        Assert.Equal(CameraRenderManage.UnLimitedFrameRate, Application.targetFrameRate);
        Assert.True(RenderGate.ShouldDraw);

        Run(4.4f - (Time.realtimeSinceStartup - t0));
        Assert.Equal(CameraRenderReflashMode.Low, _camera.ReflashMode);
        Assert.Equal(t0 + 4f, _detector.lastTime, 3);
    }

    [Fact]
    public void Every_frame_is_drawn_while_UnLimited()
    {
        PastStartDelay();
        _detector.RenderingChange(2);
        // 1.5 s at 60 frames a second is 90; one frame of slack covers the first step.
        Assert.InRange(Run(1.5f), 89, 90);
    }

    [Fact]
    public void A_long_change_keeps_UnLimited_whatever_the_windows_say()
    {
        PastStartDelay();
        _detector.StarLongTimeChanging();
        // No timed window is open during these three seconds, so the long change alone holds the
        // mode up.
        Run(3f);
        Assert.Equal(CameraRenderReflashMode.UnLimited, _camera.ReflashMode);
        _detector.EndLongTimeChanging();
        Run(0.1f);
        Assert.Equal(CameraRenderReflashMode.Low, _camera.ReflashMode);
    }

    [Fact]
    public void Forcing_UnLimited_draws_every_frame_with_nothing_changing()
    {
        PastStartDelay();
        RenderChangingDetecter.ForceUnLimited = true;
        Assert.InRange(Run(2f), 119, 120);
    }

    [Fact]
    public void A_playing_animation_keeps_UnLimited_until_it_ends()
    {
        PastStartDelay();
        int playing = 1;
        // The lambda captures the variable, so setting playing to 0 later ends the animation for
        // the detector without replacing the delegate.
        RenderChangingDetecter.PlayingAnimationCount = () => playing;
        Assert.InRange(Run(2f), 119, 120);
        Assert.True(_detector.tweenLongTimeChanging);
        playing = 0;
        Run(0.1f);
        Assert.False(_detector.tweenLongTimeChanging);
        Assert.Equal(CameraRenderReflashMode.Low, _camera.ReflashMode);
    }

    [Fact]
    public void A_visible_canvas_change_counts_as_a_change()
    {
        _detector.WatchCanvasChanges = true;
        PastStartDelay();
        // Confirms that the canvas has settled, so the rise below can only come from the alpha
        // change.
        Assert.Equal(CameraRenderReflashMode.Low, _camera.ReflashMode);
        _scene.AddComponent<CanvasGroup>().alpha = 0.5f;
        Run(0.1f);
        Assert.Equal(CameraRenderReflashMode.UnLimited, _camera.ReflashMode);
        Run(0.5f);
        Assert.Equal(CameraRenderReflashMode.Low, _camera.ReflashMode);
    }

    [Fact]
    public void A_hidden_scene_is_not_throttled()
    {
        PastStartDelay();
        Run(0.5f);
        _scene.SetActive(false);
        // Checked without running a frame: hiding the scene must open the gate at once, or a
        // hidden scene's Low mode would hold back whatever is shown next.
        Assert.True(RenderGate.ShouldDraw);
    }

    [Fact]
    public void Pointer_activity_announces_four_seconds()
    {
        PastStartDelay();
        bool pressed = true;
        FPSManage.PointerActive = () => pressed;
        Run(0.1f);
        pressed = false;
        float released = Time.realtimeSinceStartup;
        // One decimal is enough: the last announcement was made during a step, slightly before
        // this time was read.
        Assert.Equal(released + 4f, _detector.lastTime, 1);
        // Past the four seconds but within the fall-back delay; another 0.2 s gets beyond both.
        Run(4.2f);
        Assert.Equal(CameraRenderReflashMode.UnLimited, _camera.ReflashMode);
        Run(0.2f);
        Assert.Equal(CameraRenderReflashMode.Low, _camera.ReflashMode);
    }

    [Fact]
    public void Losing_focus_drops_to_one_frame_a_second_and_regaining_restores_the_rate()
    {
        PastStartDelay();
        _detector.RenderingChange(10);
        Run(0.1f);
        Assert.Equal(60, Application.targetFrameRate);

        Application.isFocused = false;
        Assert.Equal(1, Application.targetFrameRate);
        // Three steps of one second each, matching the unfocused rate.
        Run(3f, 1f); // the throttling's fixed steps must not raise it again
        Assert.Equal(1, Application.targetFrameRate);
        // The backup holds the rate from before the loss, not the 1 that replaced it.
        Assert.Equal(60, _fps.lostFocusFpsBackup);

        Application.isFocused = true;
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void Focus_loss_seen_by_both_scenes_still_restores_the_rate()
    {
        // A second listener for the same focus event. Whichever is told last finds the rate
        // already at 1, and backing that up as the rate to restore would leave the app at one
        // frame a second.
        var other = new GameObject("PlayScene").AddComponent<FPSManage>();
        Application.targetFrameRate = 60;
        Application.isFocused = false;
        Application.isFocused = true;
        Assert.Equal(60, Application.targetFrameRate);
        Assert.NotNull(other);
    }

    [Fact]
    public void Entering_a_scene_applies_its_rate_and_orientation_and_announces_three_seconds()
    {
        PastStartDelay();
        _fps.DefaultOrientation = ScreenOrientation.LandscapeLeft;
        // Index 0 selects 30, which differs from the rate in use and so shows that the setting
        // took effect.
        _fps.SetFPS(0);
        Assert.Equal(30, Application.targetFrameRate);
        _fps.OnActive();
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Equal(CameraRenderReflashMode.UnLimited, _camera.ReflashMode);
        // Three seconds from now, with no frame in between, so the comparison can be tight.
        Assert.Equal(Time.realtimeSinceStartup + 3f, _detector.lastTime, 3);
    }

    [Fact]
    public void Low_memory_is_logged_once_per_episode()
    {
        LowMemoryNotice.Report(true);
        LowMemoryNotice.Report(true);
        LowMemoryNotice.Report(false);
        LowMemoryNotice.Report(true);
        // The second report repeats a state already logged; the false in between ends the episode,
        // so the last one is logged anew.
        Assert.Equal(2, LogLinesWith("内存不足").Count);
    }

    /// <summary>
    /// The reference is 540 x 960. At 1280 x 720 the logic width is 960 * 1280 / 720 = 1706.667 and
    /// the login height 540 * 720 / 1280 = 303.75. The scales are 540 / 1280 = 0.421875 and 960 /
    /// 720 = 1.3333, and the setting ratio is 960 / 303.75 = 3.1605. At 1080 x 1920 the proportions
    /// match the reference, so the ratio is 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 540, 960, 0.5f, 0.5f, 1f)]
    [InlineData(1280, 720, 1706.667f, 303.75f, 303.75f, 0.421875f, 1.333333f, 3.160494f)]
    public void Screen_metrics_follow_the_window_and_the_reference_resolution(
        int w, int h, float logicWidth, float portraitWorld, float loginHeight, float scaleX, float scaleY, float settingRatio)
    {
        // The metrics are static and may hold values from an earlier test.
        CameraRenderManage.ResetMetricsForTests();
        Screen.SetSize(w, h);
        // Canvases take up the new size before the metrics are computed.
        Canvas.RefreshAll();
        CameraRenderManage.ComputeScreenMetrics();
        Assert.Equal(logicWidth, CameraRenderManage.screenLogicWidth, 2);
        Assert.Equal(loginHeight, CameraRenderManage.screenLoginHeight, 2);
        Assert.Equal(scaleX, CameraRenderManage.screenScale.X, 4);
        Assert.Equal(scaleY, CameraRenderManage.screenScale.Y, 4);
        Assert.Equal(settingRatio, CameraRenderManage.SettingHeightDivideRealHeight, 3);
        Assert.Equal(540, CameraRenderManage.screenSettingWidth);
        Assert.Equal(portraitWorld, CameraRenderManage.ScreenProtraitWorldWidth, 2);
    }
}

/// <summary>
/// Window events have to lift the Low mode inside the event itself: the asserts follow the resize
/// and the focus change with no frame in between. Waiting for the next wake-up could leave a stale
/// picture for up to about a second.
/// </summary>
public sealed class WindowChangeTests : ShellTest
{
    [Fact]
    public void A_resize_or_regained_focus_redraws_at_once()
    {
        var go = new GameObject("StartScene");
        var detector = go.AddComponent<RenderChangingDetecter>();
        detector.WatchCanvasChanges = false;
        var camera = go.AddComponent<CameraRenderManage>();
        // Longer than the two-second start delay, so the mode has dropped to Low.
        Engine.RunFor(3f, 1f / 30);
        Assert.Equal(CameraRenderReflashMode.Low, camera.ReflashMode);

        Screen.SetSize(800, 600);
        Assert.Equal(CameraRenderReflashMode.UnLimited, camera.ReflashMode);
        Engine.RunFor(1f, 1f / 30);
        Assert.Equal(CameraRenderReflashMode.Low, camera.ReflashMode);

        Application.isFocused = false;
        Application.isFocused = true;
        Assert.Equal(CameraRenderReflashMode.UnLimited, camera.ReflashMode);
    }
}
