using SkiaSharp;

namespace Mivra.Platform.Web;

/// <summary>
/// Typefaces for the generated pictures. Skia runs without fontconfig here, so faces are opened
/// from their files: a Latin face first, then CJK faces; each character is drawn with the first
/// face that has it.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    ];

    private static readonly Lazy<IReadOnlyList<SKTypeface>> Loaded = new(Load);

    public static IReadOnlyList<SKTypeface> Faces => Loaded.Value;

    private static IReadOnlyList<SKTypeface> Load()
    {
        var faces = new List<SKTypeface>();
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            if (SKTypeface.FromFile(path) is { } face) faces.Add(face);
        }
        if (faces.Count == 0) faces.Add(SKTypeface.Default);
        return faces;
    }
}
