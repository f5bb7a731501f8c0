using System.Numerics;

namespace Mivra.Engine;

/// <summary>A renderer that records what was drawn, for tests and headless runs.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public readonly record struct QuadCall(Texture? Texture, Rect Uv, Quad Quad, Color Color);

    /// <summary>One text draw: the layout, its mapping to pixels, the tint, and the bake it was drawn from (null when drawn directly).</summary>
    public readonly record struct TextCall(RichTextLayout Layout, Matrix3x2 LocalToPixels, Color Tint, object? Bake);

    /// <summary>The picture a text is drawn from while its layout stays the same.</summary>
    public sealed class RecordedBake(RichTextLayout layout)
    {
        public RichTextLayout Layout { get; internal set; } = layout;
        public bool Released { get; internal set; }
    }

    public List<QuadCall> Quads { get; } = new();
    public List<Rect> Clips { get; } = new();
    public List<TextCall> Texts { get; } = new();
    private int _clipDepth;

    /// <summary>Bakes made (a new slot filled, or a slot re-baked for another layout).</summary>
    public int BakesMade { get; private set; }
    public int BakesReleased { get; private set; }
    public int LiveBakes => BakesMade - BakesReleased - _rebakes;
    private int _rebakes;

    public void Clear() { Quads.Clear(); Clips.Clear(); Texts.Clear(); Effects.Clear(); }

    public void DrawQuad(Texture? texture, Rect uv, in Quad quad, Color color) => Quads.Add(new QuadCall(texture, uv, quad, color));

    public void PushClip(Rect pixelRect) { _clipDepth++; Clips.Add(pixelRect); }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _clipDepth--;
    }

    /// <summary>The effect of each text drawn with one, in order (a text drawn without one adds nothing).</summary>
    public List<TextEffectStyle> Effects { get; } = new();

    public void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake, in TextEffectStyle effect)
    {
        Effects.Add(effect);
        DrawText(layout, localToPixels, tint, ref bake);
    }

    public void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (ReferenceEquals(bake, Text.NoBake))
        {
            Texts.Add(new TextCall(layout, localToPixels, tint, null));
            DrawSprites(layout, localToPixels, tint);
            return;
        }
        switch (bake)
        {
            case null:
                bake = new RecordedBake(layout);
                BakesMade++;
                break;
            case RecordedBake { Released: true }:
                throw new InvalidOperationException("A released bake was drawn again.");
            case RecordedBake b when !ReferenceEquals(b.Layout, layout):
                b.Layout = layout; // a real renderer draws the picture again for the new layout
                BakesMade++;
                _rebakes++;
                break;
            case RecordedBake:
                break;
            default:
                throw new InvalidOperationException("The bake slot holds something this renderer did not make.");
        }
        Texts.Add(new TextCall(layout, localToPixels, tint, bake));
    }

    public void ReleaseBake(object bake)
    {
        if (bake is not RecordedBake b) throw new InvalidOperationException("Not a bake of this renderer.");
        if (b.Released) throw new InvalidOperationException("The bake was released twice.");
        b.Released = true;
        BakesReleased++;
    }

    /// <summary>Inline sprites drawn as quads at their laid-out boxes (y down in layout space).</summary>
    private void DrawSprites(RichTextLayout layout, in Matrix3x2 m, Color tint)
    {
        var sprites = layout.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!TextSprites.TryGet(s.Name, out var sprite)) continue;
            var r = s.Rect;
            var quad = new Quad(
                Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
                Vector2.Transform(new Vector2(r.xMin, r.yMin), m),
                Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
                Vector2.Transform(new Vector2(r.xMax, r.yMax), m));
            DrawQuad(sprite.texture, sprite.uv, quad, RichTextLayout.Tint(s.Color, tint));
        }
    }
}
