using System.Collections;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Throttles drawing: in <see cref="CameraRenderReflashMode.UnLimited"/> every frame is drawn at 60 frames per
/// second; in <see cref="CameraRenderReflashMode.Low"/> the camera is switched off after each drawn frame and woken
/// once a second at 30 frames per second, so the window keeps its last picture in between (the host reads
/// <see cref="RenderGate.ShouldDraw"/>). Nothing is throttled during the first <see cref="ControlCameraDelayTime"/>
/// seconds, nor while this component is disabled (its scene hidden). Also computes the shared screen metrics.
/// </summary>
public sealed class CameraRenderManage : Component
{
    public const int UnLimitedFrameRate = 60;
    public const int LowFrameRate = 30;

    public static CameraRenderManage? Instance { get; private set; }

    // Shared screen metrics (layout units), recomputed when the window changes size.
    public static float ScreenProtraitWorldWidth;
    public static float screenLogicWidth;
    public static float screenLoginHeight;
    public static (float X, float Y) screenScale;
    public static float SettingHeightDivideRealHeight;
    public static float screenSettingWidth;

    private Coroutine? _endOfFrame;

    public CameraRenderReflashMode ReflashMode { get; set; } = CameraRenderReflashMode.Low;

    /// <summary>No throttling during this many seconds after start.</summary>
    public float ControlCameraDelayTime { get; set; } = 2f;

    /// <summary>Real time of the last once-a-second wake-up in Low mode.</summary>
    public float time { get; private set; }

    /// <summary>Real time at start.</summary>
    public float startTime { get; private set; }

    /// <summary>Whether the throttled camera draws (false: the host keeps the last picture).</summary>
    public bool CameraEnabled { get; private set; } = true;

    private bool _started;

    protected override void Awake()
    {
        Instance = this;
        Screen.sizeChanged += OnScreenSizeChanged;
    }

    protected override void OnDestroy()
    {
        Screen.sizeChanged -= OnScreenSizeChanged;
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        startTime = Time.realtimeSinceStartup;
        time = startTime;
        _started = true;
        ComputeScreenMetrics();
    }

    protected override void OnEnable() => _endOfFrame = StartCoroutine(AfterEachFrame());

    protected override void OnDisable()
    {
        StopCoroutine(_endOfFrame);
        _endOfFrame = null;
        SetCamera(true); // an unthrottled scene draws every frame
    }

    private bool Throttling => _started && Time.realtimeSinceStartup - startTime >= ControlCameraDelayTime;

    protected override void FixedUpdate()
    {
        if (!Throttling) return;
        float now = Time.realtimeSinceStartup;
        if (ReflashMode == CameraRenderReflashMode.UnLimited)
        {
            SetCamera(true);
            SetFrameRate(UnLimitedFrameRate);
        }
        else
        {
            if (now - time > 1f)
            {
                time = now;
                SetCamera(true);
            }
            SetFrameRate(LowFrameRate);
        }
    }

    // The camera has drawn this frame's picture (the host renders between Step and EndFrame): in Low mode it goes
    // off until the next wake-up.
    private IEnumerator AfterEachFrame()
    {
        var wait = new WaitForEndOfFrame();
        while (true)
        {
            yield return wait;
            if (Throttling && ReflashMode == CameraRenderReflashMode.Low) SetCamera(false);
        }
    }

    private static void SetFrameRate(int fps)
    {
        // While the window is unfocused the rate stays at the 1 frame per second FPSManage set.
        if (!Application.isFocused) return;
        Application.targetFrameRate = fps;
    }

    private void SetCamera(bool on)
    {
        CameraEnabled = on;
        RenderGate.SetCameraOff(!on);
    }

    private void OnScreenSizeChanged(int width, int height) => ComputeScreenMetrics();

    /// <summary>
    /// The shared screen metrics from the window's pixel size (W, H) and the main canvas's reference resolution
    /// (Rx, Ry; 540 x 960 when no canvas is known).
    /// </summary>
    public static void ComputeScreenMetrics()
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var canvas = RenderChangingDetecter.Instance?.canvas;
        canvas?.RefreshIfResized(); // its scale may not have seen the new size yet
        var reference = canvas != null && canvas.referenceResolution.X > 0 && canvas.referenceResolution.Y > 0
            ? canvas.referenceResolution
            : new System.Numerics.Vector2(540, 960);
        float rx = reference.X, ry = reference.Y;
        if (ScreenProtraitWorldWidth == 0)
        {
            float scale = canvas != null && canvas.scaleFactor > 0 ? canvas.scaleFactor : w / rx;
            ScreenProtraitWorldWidth = MathF.Min(w, h) / scale;
        }
        screenLogicWidth = ry * w / h;
        screenLoginHeight = rx / w * h;
        screenScale = (rx / w, ry / h);
        SettingHeightDivideRealHeight = ry / screenLoginHeight;
        screenSettingWidth = rx;
    }

    internal static void ResetMetricsForTests()
    {
        ScreenProtraitWorldWidth = 0;
        screenLogicWidth = screenLoginHeight = SettingHeightDivideRealHeight = screenSettingWidth = 0;
        screenScale = (0, 0);
    }
}
