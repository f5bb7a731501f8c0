using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// A logic scene's frame rate and power use: sets the application frame rate and the scene's orientation when the
/// scene opens, treats any pointer activity as a change of the display, drops to 1 frame per second while the
/// window is unfocused and restores the rate when focus returns, and logs low memory.
/// </summary>
public sealed class FPSManage : Component, ILogicLifeCycle
{
    public const float EnterSceneChangeSeconds = 3f;
    public const float TouchChangeSeconds = 4f;
    public const int UnfocusedFrameRate = 1;
    private const float MemoryCheckSeconds = 5f;

    // Shared by every FPSManage: the two scenes each have one, and the rate must be remembered once per focus loss.
    private static bool s_unfocusedThrottle;
    private static int s_rateBeforeFocusLoss = 30;

    /// <summary>
    /// Whether a touch is down, a mouse button held or the wheel turned. The wheel counts on the desktop because it
    /// scrolls lists without any press.
    /// </summary>
    public static Func<bool> PointerActive { get; set; } = DefaultPointerActive;

    /// <summary>
    /// Whether something needs the scene's frame rate even while the window is unfocused (a video playing on in the
    /// background). Asked when focus is lost and at every fixed step while it is away.
    /// </summary>
    public static Func<bool>? KeepsRateUnfocused { get; set; }

    private static bool DefaultPointerActive() =>
        Input.touchCount > 0 || Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2)
        || Input.mouseScrollDelta != System.Numerics.Vector2.Zero;

    private float _nextMemoryCheck;

    public int Fps { get; set; } = 60;

    /// <summary>The scene's orientation; <see cref="ScreenOrientation.Unknown"/> (0) means none.</summary>
    public ScreenOrientation DefaultOrientation { get; set; } = ScreenOrientation.Unknown;

    /// <summary>The frame rate remembered when focus was lost.</summary>
    public int lostFocusFpsBackup { get; private set; } = 30;

    // The dispatcher runs with the engine; the tween engine is set up here with its defaults.
    protected override void Awake() => _ = TweenSystem.Current;

    // Only the enabled FPSManage (the open scene's) listens, so a notice is logged once.
    protected override void OnEnable()
    {
        Application.focusChanged += OnFocusChanged;
        LowMemoryNotice.lowMemory += OnLowMemory;
    }

    protected override void OnDisable()
    {
        Application.focusChanged -= OnFocusChanged;
        LowMemoryNotice.lowMemory -= OnLowMemory;
    }

    /// <summary>0 sets 30 frames per second, 1 sets 60; the application rate then follows <see cref="Fps"/>.</summary>
    public void SetFPS(int index)
    {
        if (index == 0) Fps = 30;
        else if (index == 1) Fps = 60;
        ApplyFrameRate(Fps);
    }

    public void OnActive()
    {
        ApplyFrameRate(Fps);
        if (DefaultOrientation != ScreenOrientation.Unknown) Screen.orientation = DefaultOrientation;
        RenderChangingDetecter.Instance?.RenderingChange(EnterSceneChangeSeconds);
    }

    public void OnDeactive() { }

    protected override void FixedUpdate()
    {
        var detector = RenderChangingDetecter.Instance;
        if (detector != null && PointerActive()) detector.RenderingChange(TouchChangeSeconds);
        // A video that starts or stops while the window is away changes whether the throttle applies.
        if (!Application.isFocused && KeepsRateUnfocused != null) FollowFocus(focused: false);

        float now = Time.realtimeSinceStartup;
        if (now >= _nextMemoryCheck)
        {
            _nextMemoryCheck = now + MemoryCheckSeconds;
            LowMemoryNotice.Check();
        }
    }

    private void OnFocusChanged(bool focused) => FollowFocus(focused);

    /// <summary>Throttles while unfocused unless something keeps the rate; lifts the throttle when either ends.</summary>
    private void FollowFocus(bool focused)
    {
        bool throttle = !focused && KeepsRateUnfocused?.Invoke() != true;
        if (throttle)
        {
            if (s_unfocusedThrottle) return;
            s_unfocusedThrottle = true;
            s_rateBeforeFocusLoss = Application.targetFrameRate;
            lostFocusFpsBackup = s_rateBeforeFocusLoss;
            Application.targetFrameRate = UnfocusedFrameRate;
        }
        else
        {
            if (!s_unfocusedThrottle) return;
            s_unfocusedThrottle = false;
            Application.targetFrameRate = s_rateBeforeFocusLoss;
        }
    }

    // While unfocused the new rate is what focus will bring back.
    private static void ApplyFrameRate(int fps)
    {
        if (s_unfocusedThrottle) s_rateBeforeFocusLoss = fps;
        else Application.targetFrameRate = fps;
    }

    private static void OnLowMemory() => Log.Error("内存不足");

    internal static void ResetForTests()
    {
        s_unfocusedThrottle = false;
        s_rateBeforeFocusLoss = 30;
        PointerActive = DefaultPointerActive;
        KeepsRateUnfocused = null;
    }
}
