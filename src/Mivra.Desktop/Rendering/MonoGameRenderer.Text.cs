using System.Numerics;
using Mivra.Engine;

namespace Mivra.Desktop.Rendering;

public sealed partial class MonoGameRenderer
{
    /// <summary>Rich text through the text drawer; a slot holding <see cref="Mivra.Engine.Text.NoBake"/> is drawn glyph by glyph.</summary>
    public void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake)
    {
        if (Text == null) return;
        Text.SpriteResolver ??= TextSprites.Find;
        bool useBake = !ReferenceEquals(bake, Mivra.Engine.Text.NoBake);
        Text.Draw(layout, localToPixels, tint, ref bake, useBake);
    }

    public void ReleaseBake(object bake) => Text?.Release(bake);
}
