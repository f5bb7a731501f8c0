using Mivra.Engine;
using StbImageSharp;

namespace Mivra.App.Images;

/// <summary>
/// Decodes a downloaded PNG or JPEG picture at the size it is shown, never larger. Its header is read first: a
/// picture beyond <see cref="MaxPixels"/> is refused, and the memory its decoding will hold is reserved from a
/// <see cref="DecodeBudget"/> before any pixel is made. A PNG is read row by row and shrunk as it is read, so a
/// 4096 x 4096 cover costs a few rows and its small result; a JPEG (or an interlaced PNG) is decoded whole, within
/// the budget, and shrunk at once. A picture that cannot be decoded within its bounds is reported as too large
/// (<see cref="PictureTooLargeException"/>), one that cannot be read as damaged.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Pictures with more pixels than this are refused before decoding.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>A picture is kept at most this many times as tall as it is wide once shrunk (a card shows its top part).</summary>
    public const int MaxAspect = 4;

    /// <summary>Layout units of a picture shown across the window (the slides and the feed; callers pass −1 for it).</summary>
    public const int WindowUnits = 540;

    /// <summary>
    /// The whole-picture decoder holds the picture's samples, its converted copy and the RGBA result at once, and a
    /// progressive JPEG its coefficients besides: at most about this many bytes a pixel.
    /// </summary>
    public const int WholeBytesPerPixel = 16;

    /// <summary>
    /// The pixel width a picture shown <paramref name="units"/> layout units wide (−1 or less: the window's width)
    /// takes in the window as it is now: the 540 x 960 layout is scaled up to the window, never down.
    /// </summary>
    public static int PixelWidth(int units)
    {
        if (units <= 0) units = WindowUnits;
        float scale = Math.Clamp(Math.Max(Screen.width / 540f, Screen.height / 960f), 1f, 4f);
        return Math.Max(1, (int)MathF.Ceiling(units * scale));
    }

    /// <summary><paramref name="width"/> x <paramref name="height"/> shrunk, its proportion kept, to fit <paramref name="maxWidth"/> x <paramref name="maxHeight"/>.</summary>
    public static (int Width, int Height) Fit(int width, int height, int maxWidth, int maxHeight)
    {
        double scale = Math.Min(1.0, Math.Min(maxWidth / (double)width, maxHeight / (double)height));
        if (scale >= 1.0) return (width, height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, width), Math.Clamp((int)Math.Round(height * scale), 1, height));
    }

    /// <summary>
    /// Decodes the first <paramref name="length"/> bytes of <paramref name="bytes"/> into a texture at most
    /// <paramref name="maxWidth"/> pixels wide, holding its share of <paramref name="budget"/> while it decodes.
    /// Throws <see cref="PictureTooLargeException"/> for a picture beyond its bounds and
    /// <see cref="InvalidDataException"/> for one that is not a whole PNG or JPEG.
    /// </summary>
    public static async Task<Texture> DecodeAsync(byte[] bytes, int length, int maxWidth, DecodeBudget budget, int status = 200)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(budget);
        var encoded = bytes.AsSpan(0, length);
        PngRows? png = null;
        int width, height;
        if (PngRows.IsPng(encoded))
        {
            png = new PngRows(bytes, length);
            (width, height) = (png.Width, png.Height);
        }
        else if (IsJpeg(encoded) && JpegSize(bytes, length) is { } size)
        {
            // The whole-picture decoder fills a JPEG that was cut short with grey; one without its end marker is refused.
            if (!EndsJpeg(encoded)) throw new InvalidDataException("the JPEG picture is cut short");
            (width, height) = size;
        }
        else throw new InvalidDataException(status == 200 ? "the answer is not a PNG or JPEG picture" : $"the server answered {status} without a picture");

        if ((long)width * height > MaxPixels) throw new PictureTooLargeException($"{width} x {height} pixels, more than {MaxPixels} are refused");
        png?.ReadChunks();
        var (outWidth, outHeight) = Fit(width, height, Math.Max(1, maxWidth), Math.Max(1, maxWidth) * MaxAspect);
        bool rows = png is { Interlaced: false };
        long cost = BoxScaler.Cost(width, outWidth, outHeight) + (rows ? png!.Cost : (long)width * height * WholeBytesPerPixel + length);
        if (cost > budget.Total)
            throw new PictureTooLargeException($"{width} x {height} pixels take {DecodeBudget.Megabytes(cost)} to decode, more than the {DecodeBudget.Megabytes(budget.Total)} allowed");
        using var lease = await budget.ReserveAsync(cost).ConfigureAwait(false);
        try
        {
            return rows ? ReadRows(png!, outWidth, outHeight) : DecodeWhole(bytes, length, width, height, outWidth, outHeight);
        }
        catch (Exception e) when (e is OutOfMemoryException or InsufficientMemoryException)
        {
            throw new PictureTooLargeException($"{width} x {height} pixels do not fit in the memory left");
        }
    }

    private static Texture ReadRows(PngRows png, int outWidth, int outHeight)
    {
        var scaler = new BoxScaler(png.Width, png.Height, outWidth, outHeight);
        png.Read(scaler.AddRow);
        return new Texture(outWidth, outHeight, scaler.Pixels);
    }

    private static Texture DecodeWhole(byte[] bytes, int length, int width, int height, int outWidth, int outHeight)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes.AsSpan(0, length).ToArray(), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("the picture could not be decoded (damaged or cut short)"); }
        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            throw new InvalidDataException("the picture could not be decoded (damaged or cut short)");
        if (outWidth == width && outHeight == height) return new Texture(width, height, image.Data);
        var scaler = new BoxScaler(width, height, outWidth, outHeight);
        for (int y = 0; y < height; y++) scaler.AddRow(image.Data.AsSpan(y * width * 4, width * 4));
        return new Texture(outWidth, outHeight, scaler.Pixels);
    }

    private static (int, int)? JpegSize(byte[] bytes, int length)
    {
        try
        {
            using var probe = new MemoryStream(bytes, 0, length, writable: false);
            return ImageInfo.FromStream(probe) is { Width: > 0, Height: > 0 } info ? (info.Width, info.Height) : null;
        }
        catch (Exception) { return null; }
    }

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 2 && b[0] == 0xFF && b[1] == 0xD8;

    /// <summary>An end-of-image marker near the end (some encoders pad after it).</summary>
    private static bool EndsJpeg(ReadOnlySpan<byte> b)
    {
        var tail = b[Math.Max(0, b.Length - 64)..];
        for (int i = tail.Length - 2; i >= 0; i--)
            if (tail[i] == 0xFF && tail[i + 1] == 0xD9) return true;
        return false;
    }
}
