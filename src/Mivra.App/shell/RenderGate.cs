using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// What the desktop host reads each frame after <c>Engine.Step</c>: whether to draw at all (<see cref="ShouldDraw"/>;
/// when false the host presents nothing and the window keeps its last picture) and the colour to clear to.
/// Written on the main thread by the render throttling; read by the host on the same thread.
/// </summary>
public static class RenderGate
{
    private static bool _cameraOff;

    /// <summary>Whether this frame is drawn. False only while the throttled camera is switched off.</summary>
    public static bool ShouldDraw => !_cameraOff;

    /// <summary>The background colour the frame is cleared to.</summary>
    public static Color ClearColor { get; set; } = Color.black;

    /// <summary>Frames the host reported as drawn (tests and diagnostics).</summary>
    public static long DrawnFrames { get; private set; }

    /// <summary>The host calls this after it drew and presented a frame.</summary>
    public static void NotifyDrawn() => DrawnFrames++;

    internal static void SetCameraOff(bool off) => _cameraOff = off;

    internal static void ResetForTests()
    {
        _cameraOff = false;
        ClearColor = Color.black;
        DrawnFrames = 0;
    }
}
