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
    /// <summary>A textured (or, with no texture, solid) quad; <paramref name="uv"/> in 0..1 of the texture, v down.</summary>
    void DrawQuad(Texture? texture, Rect uv, in Quad quad, Color color);

    void PushClip(Rect pixelRect);
    void PopClip();
}
