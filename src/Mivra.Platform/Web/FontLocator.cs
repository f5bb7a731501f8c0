using SkiaSharp;

namespace Mivra.Platform.Web;

/// <summary>
/// Finds a typeface for the generated pictures. Skia is used without fontconfig here, so faces
/// are opened from their files: a CJK face first (room titles are mostly Chinese), then a Latin one.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static readonly Lazy<SKTypeface> Face = new(Load);

    public static SKTypeface Typeface => Face.Value;

    private static SKTypeface Load()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var face = SKTypeface.FromFile(path);
            if (face is not null) return face;
        }
        return SKTypeface.Default;
    }
}
