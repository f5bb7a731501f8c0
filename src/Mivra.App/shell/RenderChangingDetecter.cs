using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Decides whether the display is changing: a caller announced a change for some seconds, a long change is in
/// progress (the mini picture is shown), an animation is playing, or something visible changed on a canvas. While
/// it is, the throttled camera draws every frame; 0.3 s after the last reason ends it falls back to once a second.
/// </summary>
public sealed class RenderChangingDetecter : Component
{
    /// <summary>How long the display still counts as changing after the last announced window ended.</summary>
    public const float FallBackDelay = 0.3f;

    public static RenderChangingDetecter? Instance { get; private set; }

    /// <summary>How many animations are playing now (the tween engine's count; tests may replace it).</summary>
    public static Func<int> PlayingAnimationCount { get; set; } = DefaultPlayingAnimationCount;

    public static int DefaultPlayingAnimationCount() => DOTween.PlayingCount;

    private int _lastCanvasChange;

    /// <summary>
    /// Draws every frame whatever changes (a "--force-unlimited" run measures what the throttling saves against it).
    /// </summary>
    public static bool ForceUnLimited { get; set; }

    /// <summary>The main UI canvas, whose reference resolution the screen metrics use.</summary>
    public Canvas? canvas { get; set; }

    /// <summary>Real time until which the display counts as changing.</summary>
    public float lastTime { get; private set; }

    public bool longTimeChanging { get; private set; }

    /// <summary>An animation was seen playing and has not been seen to stop.</summary>
    public bool tweenLongTimeChanging { get; private set; }

    /// <summary>
    /// Whether a visible change on any canvas (a picture arriving, a text or colour changing, a page shown) counts
    /// as a change too. On a desktop much happens without a touch (wheel scrolling, pictures loading), and without
    /// this it would appear only at the next once-a-second picture.
    /// </summary>
    public bool WatchCanvasChanges { get; set; } = true;

    /// <summary>A new window size or regained focus needs a fresh picture at once, not at the next wake-up.</summary>
    public const float WindowChangeSeconds = 0.5f;

    protected override void Awake()
    {
        Instance = this;
        _lastCanvasChange = Canvas.ChangeCount;
        Screen.sizeChanged += OnSizeChanged;
        Application.focusChanged += OnFocusChanged;
    }

    protected override void OnDestroy()
    {
        Screen.sizeChanged -= OnSizeChanged;
        Application.focusChanged -= OnFocusChanged;
        if (Instance == this) Instance = null;
    }

    private void OnSizeChanged(int width, int height) => RenderingChange(WindowChangeSeconds);

    private void OnFocusChanged(bool focused)
    {
        if (focused) RenderingChange(WindowChangeSeconds);
    }

    private static float Now => Time.realtimeSinceStartup;

    /// <summary>Counts the display as changing for the next <paramref name="seconds"/> (overlapping windows join).</summary>
    public void RenderingChange(float seconds)
    {
        SetMode(CameraRenderReflashMode.UnLimited);
        lastTime = MathF.Max(lastTime, Now + seconds);
    }

    /// <summary>Announces a change on the shared instance, when there is one.</summary>
    public static void RenderingChangeStatic(float seconds) => Instance?.RenderingChange(seconds);

    public void StarLongTimeChanging() => longTimeChanging = true;

    public void EndLongTimeChanging() => longTimeChanging = false;

    protected override void Update()
    {
        if (WatchCanvasChanges)
        {
            int changes = Canvas.ChangeCount;
            if (changes != _lastCanvasChange)
            {
                _lastCanvasChange = changes;
                RenderingChange(0);
            }
        }

        if (longTimeChanging || ForceUnLimited) SetMode(CameraRenderReflashMode.UnLimited);
        else if (Mode == CameraRenderReflashMode.UnLimited && Now - lastTime > FallBackDelay) SetMode(CameraRenderReflashMode.Low);

        int playing = PlayingAnimationCount();
        if (!tweenLongTimeChanging)
        {
            if (playing > 0)
            {
                tweenLongTimeChanging = true;
                SetMode(CameraRenderReflashMode.UnLimited);
            }
        }
        else if (playing == 0) tweenLongTimeChanging = false;
        else SetMode(CameraRenderReflashMode.UnLimited);
    }

    private static CameraRenderReflashMode Mode =>
        CameraRenderManage.Instance?.ReflashMode ?? CameraRenderReflashMode.UnLimited;

    private static void SetMode(CameraRenderReflashMode mode)
    {
        var camera = CameraRenderManage.Instance;
        if (camera != null) camera.ReflashMode = mode;
    }
}
