using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>The window's sizes: the first start's landscape window, and the landscape one a portrait window turns to for a landscape stream, fitted to the display.</summary>
public static class WindowShape
{
    public const int StartWidth = 1280, StartHeight = 800;
    public const int PortraitWidth = 540, PortraitHeight = 960;
    public const int LandscapeWidth = 1280, LandscapeHeight = 720;

    /// <summary>The size for <paramref name="orientation"/>, scaled down (keeping its proportions) to fit 90 % of the display.</summary>
    public static (int Width, int Height) For(ScreenOrientation orientation, int displayWidth, int displayHeight)
    {
        bool landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        return landscape ? Fit(LandscapeWidth, LandscapeHeight, displayWidth, displayHeight) : Fit(PortraitWidth, PortraitHeight, displayWidth, displayHeight);
    }

    /// <summary>
    /// A w x h window scaled down (keeping its proportions) to fit <paramref name="share"/> of the display (90 % for a
    /// default size, all of it for one the user chose); a display of 0 x 0 is unknown.
    /// </summary>
    public static (int Width, int Height) Fit(int w, int h, int displayWidth, int displayHeight, double share = 0.9)
    {
        if (displayWidth > 0 && displayHeight > 0)
        {
            double fit = Math.Min(1.0, Math.Min(displayWidth * share / w, displayHeight * share / h));
            w = Math.Max(1, (int)Math.Round(w * fit));
            h = Math.Max(1, (int)Math.Round(h * fit));
        }
        return (w, h);
    }
}
