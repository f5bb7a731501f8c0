using Mivra.App.Images;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>Fetches a cover picture over HTTP and decodes it off the main thread, at the width it is shown.</summary>
public static class CoverDownload
{
    /// <summary>Covers are small JPEG/PNG files; anything larger is refused rather than decoded.</summary>
    public const int MaxBytes = ImageDownLoad.MaxBytes;

    /// <summary>
    /// Completes with the decoded texture, no wider than <paramref name="units"/> layout units take in the window
    /// (−1: the window's width); faults with the network or decoding error (an error status included).
    /// </summary>
    public static Task<Texture> FetchAsync(string url, int units = -1)
    {
        int pixels = PictureDecoder.PixelWidth(units);
        return Task.Run(() => ImageDownLoad.DownloadAsync(url, pixels, requireSuccess: true));
    }
}
