using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>The window's size for an orientation: portrait for browsing, landscape for a landscape stream, fitted to the display.</summary>
public static class WindowShape
{
    public const int PortraitWidth = 540, PortraitHeight = 960;
    public const int LandscapeWidth = 1280, LandscapeHeight = 720;

    /// <summary>The size for <paramref name="orientation"/>, scaled down (keeping its proportions) to fit 90 % of the display.</summary>
    public static (int Width, int Height) For(ScreenOrientation orientation, int displayWidth, int displayHeight)
    {
        bool landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        int w = landscape ? LandscapeWidth : PortraitWidth, h = landscape ? LandscapeHeight : PortraitHeight;
        if (displayWidth > 0 && displayHeight > 0)
        {
            double fit = Math.Min(1.0, Math.Min(displayWidth * 0.9 / w, displayHeight * 0.9 / h));
            w = Math.Max(1, (int)Math.Round(w * fit));
            h = Math.Max(1, (int)Math.Round(h * fit));
        }
        return (w, h);
    }
}
