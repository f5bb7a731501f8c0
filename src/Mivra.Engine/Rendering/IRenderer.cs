using System.Numerics;

namespace Mivra.Engine;

/// <summary>Four corners of a drawn quad in window pixels (y down), in the order bottom-left, top-left, top-right, bottom-right.</summary>
public readonly record struct Quad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight);

/// <summary>
/// What the engine draws through. The desktop implements it with MonoGame; tests use <see cref="RecordingRenderer"/>.
/// Coordinates are window pixels with y pointing down; clip rectangles nest (each is intersected with the outer one).
/// </summary>
public interface IRenderer
{
    /// <summary>
    /// A textured (or, with no texture, solid) quad; <paramref name="uv"/> in 0..1 of the texture, v down, its
    /// minimum corner at the top-left vertex. The quad is drawn as the triangles (top-left, top-right,
    /// bottom-right) and (top-left, bottom-right, bottom-left), so a quad whose bottom-left equals its top-left
    /// draws the first triangle alone, with exact texture coordinates (radial fills rely on this).
    /// </summary>
    void DrawQuad(Texture? texture, Rect uv, in Quad quad, Color color);

    void PushClip(Rect pixelRect);
    void PopClip();

    /// <summary>
    /// Draws laid-out rich text. <paramref name="localToPixels"/> maps layout units (origin at the top-left of the
    /// layout, y down) to window pixels; <paramref name="tint"/> is the element's colour with its opacity (markup
    /// colours keep their hue and take its alpha). <paramref name="bake"/> is the element's own slot: the renderer
    /// may keep a picture of the text there and draw from it while <paramref name="layout"/> is the same object;
    /// a slot holding <see cref="Text.NoBake"/> asks for drawing without one. Inline sprites are looked up in
    /// <see cref="TextSprites"/>; a missing one draws nothing (its room stays).
    /// </summary>
    void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake);

    /// <summary>
    /// Draws laid-out rich text with an outline or shadow around its glyphs (<paramref name="effect"/>, width in
    /// window pixels); a bake holds the effect too. A renderer without effects draws the text alone.
    /// </summary>
    void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake, in TextEffectStyle effect) =>
        DrawText(layout, localToPixels, tint, ref bake);

    /// <summary>Frees what <see cref="DrawText"/> kept in a bake slot (the element's text changed or it went away).</summary>
    void ReleaseBake(object bake);
}
