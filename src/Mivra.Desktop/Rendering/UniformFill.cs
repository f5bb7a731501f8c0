using Mivra.Desktop.Rendering.Software;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Mivra.Desktop.Rendering;

/// <summary>
/// What a solid quad covering the whole target leaves there, when that is one colour: an opaque quad leaves its own
/// colour whatever was under it; a translucent one leaves the premultiplied "over" of its colour on the target's,
/// when the target is known to hold one colour (just cleared). The renderer then clears instead of filling every
/// pixel through the blender: under a software rasteriser a window-sized dimming shade over the cleared window is a
/// whole window of blending for a picture one clear gives.
/// </summary>
internal static class UniformFill
{
    /// <param name="quad">The quad's premultiplied colour.</param>
    /// <param name="under">The colour the whole target holds, or null when unknown.</param>
    /// <returns>The target's one colour after the quad, or null when it is not known to be one.</returns>
    public static XnaColor? Result(XnaColor quad, XnaColor? under)
    {
        if (quad.A == 255) return quad;
        if (under is not { } u) return null;
        // The blender's own arithmetic (8-bit products rounded to the nearest), as the CPU layer blends.
        return new XnaColor { PackedValue = SpanCompositor.OverPixel(u.PackedValue, quad.PackedValue, 255) };
    }
}
