namespace Mivra.Desktop.Rendering.Software;

/// <summary>How the danmaku layer's baked texts reach the window.</summary>
public enum TextCompositing
{
    /// <summary>On the CPU under a software rasteriser, as quads on a GPU.</summary>
    Auto,
    /// <summary>Always as textured quads.</summary>
    Quads,
    /// <summary>Always composited on the CPU into one streamed texture.</summary>
    Cpu,
}

/// <summary>Tells an OpenGL implementation that draws on the CPU from one that has a GPU, by its renderer name.</summary>
public static class SoftwareRasteriser
{
    // Mesa's llvmpipe, softpipe and swrast, Windows' GDI generic and basic render driver, Apple's software renderer.
    private static readonly string[] Marks = ["llvmpipe", "softpipe", "swrast", "software", "gdi generic", "basic render"];

    public static bool IsSoftware(string? rendererName) =>
        rendererName != null && Marks.Any(m => rendererName.Contains(m, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether the baked texts go through the CPU layer, given the choice and the renderer.</summary>
    public static bool UseCpuLayer(TextCompositing choice, string? rendererName, bool canReadPixels) => canReadPixels && choice switch
    {
        TextCompositing.Cpu => true,
        TextCompositing.Quads => false,
        _ => IsSoftware(rendererName),
    };
}
