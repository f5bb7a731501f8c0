using System.Collections.Concurrent;
using SkiaSharp;

namespace Mivra.Platform.Web;

/// <summary>
/// Draws the CDN's pictures: a gradient in a colour derived from the id, a large "#id" and, where
/// the typeface has the glyphs, the caption. Encoded bytes are kept per picture, so each is drawn once,
/// up to <see cref="MaxCached"/> pictures: past that the cache starts over, so no series of requests can
/// grow it without end.
/// </summary>
internal sealed class ImageRenderer(int maxCached = ImageRenderer.DefaultMaxCached)
{
    public enum Format { Png, Jpeg }

    /// <summary>Well above the pictures of the seeded data a client asks for in a session.</summary>
    public const int DefaultMaxCached = 4096;

    private readonly ConcurrentDictionary<string, Lazy<byte[]>> _cache = new(StringComparer.Ordinal);

    public int MaxCached { get; } = maxCached;

    /// <summary>
    /// When set, every room cover and slide is answered with these bytes instead of its drawn picture: a way to try
    /// the client with a picture of one's choosing (a huge or damaged one) on every card.
    /// </summary>
    public byte[]? CoverOverride { get; set; }

    /// <summary>Number of distinct pictures drawn so far.</summary>
    public int CachedCount => _cache.Count;

    /// <param name="cacheKey">Identifies the picture: one key per picture, never per spelling of its address.</param>
    /// <param name="label">The large text; <paramref name="fallbackLabel"/> replaces it when no typeface has its characters.</param>
    public byte[] Render(string cacheKey, int width, int height, int colourSeed, string label, string fallbackLabel, string caption, Format format)
    {
        if (_cache.TryGetValue(cacheKey, out var cached)) return cached.Value;
        if (_cache.Count >= MaxCached) _cache.Clear(); // starting over is cheap: every picture can be drawn again
        return _cache.GetOrAdd(cacheKey, _ => new Lazy<byte[]>(() => Draw(width, height, colourSeed, label, fallbackLabel, caption, format))).Value;
    }

    private static byte[] Draw(int width, int height, int colourSeed, string label, string fallbackLabel, string caption, Format format)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        var hue = (float)(((uint)colourSeed * 0.618033988749895) % 1.0 * 360.0);
        using (var background = new SKPaint())
        {
            background.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0), new SKPoint(width, height),
                [SKColor.FromHsl(hue, 70, 55), SKColor.FromHsl((hue + 40) % 360, 70, 30)],
                SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, background);
        }

        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var side = Math.Min(width, height);
        using (var big = new TextRuns(label, side * 0.28f))
        using (var fallback = new TextRuns(fallbackLabel, side * 0.28f))
        {
            var line = big.IsEmpty ? fallback : big;
            line.DrawCentred(canvas, width / 2f, height / 2f + side * 0.28f * 0.35f, ink);
        }
        if (caption.Length > 0 && side >= 64)
        {
            var size = Math.Max(10f, side * 0.11f);
            var text = caption;
            var line = new TextRuns(text, size);
            // Shorten until it fits the width.
            while (text.Length > 1 && line.Width > width * 0.92f)
            {
                line.Dispose();
                text = char.IsLowSurrogate(text[^1]) && text.Length > 2 ? text[..^2] : text[..^1];
                line = new TextRuns(text, size);
            }
            using (line) line.DrawCentred(canvas, width / 2f, height - size * 0.8f, ink);
        }

        using var image = surface.Snapshot();
        using var encoded = format == Format.Png
            ? image.Encode(SKEncodedImageFormat.Png, 100)
            : image.Encode(SKEncodedImageFormat.Jpeg, 85);
        return encoded.ToArray();
    }
}
