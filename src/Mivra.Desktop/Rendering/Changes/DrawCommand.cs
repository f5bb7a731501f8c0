using System.Numerics;
using System.Runtime.CompilerServices;
using Mivra.Engine;

namespace Mivra.Desktop.Rendering.Changes;

internal enum DrawKind : byte { Quad, Text, PushClip, PopClip }

/// <summary>
/// One call the engine made while drawing a frame, kept so it can be drawn again into any part of the window, and
/// compared with the calls of the frame before: two calls that are <see cref="SameAs"/> each other put the same
/// pixels inside <see cref="Bounds"/> (the window pixels they can touch, already cut to their clip) and none outside.
/// </summary>
internal struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    /// <summary>The texture's pixel version when drawn, or the sprite table's for a text that shows sprites.</summary>
    public int Version;
    public Rect Uv;
    public Quad Quad;
    public Color Color;
    public RichTextLayout? Layout;
    public Matrix3x2 Matrix;
    public TextEffectStyle Effect;
    /// <summary>The text's bake slot content to draw with (the element's own bake, or <see cref="Text.NoBake"/>).</summary>
    public object? Bake;
    /// <summary>A pushed clip in window pixels.</summary>
    public Rect Clip;
    public PixelBox Bounds;
    public int Hash;

    public readonly bool Draws => Kind is DrawKind.Quad or DrawKind.Text && !Bounds.IsEmpty;

    public readonly bool SameAs(in DrawCommand o) =>
        Hash == o.Hash && Kind == o.Kind && Bounds == o.Bounds && ReferenceEquals(Texture, o.Texture) && Version == o.Version
        && ReferenceEquals(Layout, o.Layout) && Color == o.Color
        && (Kind == DrawKind.Quad
            ? Uv == o.Uv && Quad == o.Quad
            : Matrix == o.Matrix && Effect == o.Effect && ReferenceEquals(Bake, Text.NoBake) == ReferenceEquals(o.Bake, Text.NoBake));

    public void ComputeHash()
    {
        var h = new HashCode();
        h.Add(Kind);
        h.Add(Bounds);
        h.Add(Texture == null ? 0 : RuntimeHelpers.GetHashCode(Texture));
        h.Add(Version);
        h.Add(Layout == null ? 0 : RuntimeHelpers.GetHashCode(Layout));
        h.Add(Color);
        if (Kind == DrawKind.Quad) { h.Add(Uv); h.Add(Quad); }
        else { h.Add(Matrix); h.Add(Effect); }
        Hash = h.ToHashCode();
    }
}
