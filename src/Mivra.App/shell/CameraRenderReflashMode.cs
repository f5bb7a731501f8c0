namespace Mivra.App.Shell;

/// <summary>Low: one frame about once a second, the last picture kept in between. UnLimited: every frame.</summary>
public enum CameraRenderReflashMode
{
    Low = 0,
    UnLimited = 1,
}
