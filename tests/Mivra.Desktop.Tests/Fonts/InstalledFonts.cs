using Mivra.Desktop.Fonts;

namespace Mivra.Desktop.Tests.Fonts;

/// <summary>Faces the set-up script installs; tests that need them say so plainly when they are missing.</summary>
internal static class InstalledFonts
{
    public const string Collection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static byte[] ReadCollection()
    {
        Assert.True(File.Exists(Collection), $"{Collection} is missing: run scripts/setup.sh (package fonts-wqy-microhei)");
        return File.ReadAllBytes(Collection);
    }

    public static FontFace LatinFace()
    {
        Assert.True(File.Exists(Latin), $"{Latin} is missing: run scripts/setup.sh (package fonts-dejavu-core)");
        return new FontFace(Latin, 0);
    }
}
