using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Mivra.Desktop.Rendering;

/// <summary>
/// Collects textured quads (any four corners, so rotated and skewed quads too) and draws them in as few calls
/// as possible: a draw happens when the texture changes, the clip changes, the buffer fills or the frame ends.
/// Colours are premultiplied; the blend state expects premultiplied alpha. Quads without a texture are solid
/// colour and go through a shader that samples nothing: under a software rasteriser a texture fetch per pixel is
/// a large part of what a pixel costs.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    private const int MaxQuads = 4096;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly BasicEffect _solidEffect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private Texture2D? _texture;
    private bool _solid;
    private int _quads;
    private bool _pointSampling;
    private bool _opaque;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _solidEffect = new BasicEffect(device) { TextureEnabled = false, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v; _indices[i + 4] = (short)(v + 2); _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>
    /// Whether the next quads sample their texture's nearest texel instead of blending four: exact and cheaper for
    /// pictures drawn one texel to one pixel (baked texts at whole-pixel positions).
    /// </summary>
    public bool PointSampling
    {
        get => _pointSampling;
        set
        {
            if (value == _pointSampling) return;
            Flush();
            _pointSampling = value;
        }
    }

    /// <summary>Draw calls issued since the last <see cref="ResetStats"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Pixels covered by the quads drawn since the last <see cref="ResetStats"/> inside the scissor rectangle
    /// (overlaps count each time; a turned quad counts by its share of its bounding box): the fill the rasteriser does.
    /// </summary>
    public double FilledPixels { get; private set; }

    /// <summary>Quads left out since the last <see cref="ResetStats"/> because they lay wholly outside the scissor rectangle.</summary>
    public int CulledQuads { get; private set; }

    /// <summary>The scissor rectangle the device clips to now, in the target's pixels; the renderer keeps it current.</summary>
    public Rectangle Scissor
    {
        get => _scissor;
        set => _scissor = value;
    }

    private Rectangle _scissor = new(0, 0, int.MaxValue / 2, int.MaxValue / 2);

    public void ResetStats()
    {
        DrawCalls = 0;
        FilledPixels = 0;
        CulledQuads = 0;
    }

    /// <summary>Sets the pixel space of the current target (window or render target), y down.</summary>
    public void SetTargetSize(int width, int height)
    {
        Flush();
        var projection = Matrix.CreateOrthographicOffCenter(0, Math.Max(1, width), Math.Max(1, height), 0, 0, 1);
        foreach (var e in new[] { _effect, _solidEffect })
        {
            e.Projection = projection;
            e.View = Matrix.Identity;
            e.World = Matrix.Identity;
        }
    }

    /// <summary>
    /// Adds a quad given its corners clockwise from the top-left, each with its texture coordinate; no texture draws
    /// the vertex colour. <paramref name="opaque"/>: every pixel it draws is opaque, so it is drawn without blending
    /// (the same pixels: premultiplied blending of an opaque pixel keeps nothing of what was under it), which the
    /// software rasteriser does at less work per pixel, dropping what was queued under it in the tiles it covers.
    /// </summary>
    public void Add(Texture2D? texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomRight, in VertexPositionColorTexture bottomLeft, bool opaque = false)
    {
        // What the scissor lets through: a quad wholly outside it (a card scrolled out of its list, a page beside
        // the one shown) would cost vertex work and a draw call for no pixel, so it is left out. A baked text's
        // quads are kept, since their bounds are being collected.
        var a = topLeft.Position; var b = topRight.Position; var c = bottomRight.Position; var d = bottomLeft.Position;
        double share = VisibleShare(a, b, c, d, _scissor);
        if (share <= 0 && !_tracking)
        {
            CulledQuads++;
            return;
        }
        bool solid = texture == null;
        if (_quads == 0 || !ReferenceEquals(texture, _texture) || solid != _solid || opaque != _opaque || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
            _solid = solid;
            _opaque = opaque;
        }
        if (share > 0) FilledPixels += QuadArea(a, b, c, d) * share;
        if (_tracking) Extend(topLeft.Position, topRight.Position, bottomRight.Position, bottomLeft.Position);
        int v = _quads * 4;
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomRight;
        _vertices[v + 3] = bottomLeft;
        _quads++;
    }

    public void Add(Texture2D? texture, System.Numerics.Vector2 tl, System.Numerics.Vector2 tr, System.Numerics.Vector2 br, System.Numerics.Vector2 bl,
        float u0, float v0, float u1, float v1, XnaColor color, bool opaque = false)
    {
        Add(texture,
            new VertexPositionColorTexture(new Vector3(tl.X, tl.Y, 0), color, new Vector2(u0, v0)),
            new VertexPositionColorTexture(new Vector3(tr.X, tr.Y, 0), color, new Vector2(u1, v0)),
            new VertexPositionColorTexture(new Vector3(br.X, br.Y, 0), color, new Vector2(u1, v1)),
            new VertexPositionColorTexture(new Vector3(bl.X, bl.Y, 0), color, new Vector2(u0, v1)), opaque);
    }

    private bool _tracking;
    private float _minX, _minY, _maxX, _maxY;

    /// <summary>Starts collecting the bounds of the quads added from now on (what a baked text inks).</summary>
    public void TrackBounds()
    {
        _tracking = true;
        _minX = _minY = float.PositiveInfinity;
        _maxX = _maxY = float.NegativeInfinity;
    }

    /// <summary>Stops collecting; the bounds of the quads added since <see cref="TrackBounds"/>, or null when none was.</summary>
    public (float MinX, float MinY, float MaxX, float MaxY)? EndBounds()
    {
        _tracking = false;
        return _minX <= _maxX && _minY <= _maxY ? (_minX, _minY, _maxX, _maxY) : null;
    }

    private void Extend(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d)
    {
        _minX = MathF.Min(_minX, MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)));
        _maxX = MathF.Max(_maxX, MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
        _minY = MathF.Min(_minY, MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)));
        _maxY = MathF.Max(_maxY, MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>
    /// The share of a quad's bounding box inside <paramref name="scissor"/>: 0 when the quad cannot touch a pixel
    /// there (a box that only meets the rectangle's edge, or a quad with no area), 1 when the box lies wholly inside.
    /// </summary>
    internal static double VisibleShare(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, Rectangle scissor)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        double box = (double)(x1 - x0) * (y1 - y0);
        double w = Math.Min(x1, (double)scissor.Right) - Math.Max(x0, (double)scissor.Left);
        double h = Math.Min(y1, (double)scissor.Bottom) - Math.Max(y0, (double)scissor.Top);
        if (box <= 0 || w <= 0 || h <= 0) return 0;
        return Math.Min(1.0, w * h / box);
    }

    private static double QuadArea(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d) =>
        Math.Abs((double)(a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2;

    public void Flush()
    {
        if (_quads == 0) return;
        BasicEffect effect;
        if (_solid) effect = _solidEffect;
        else
        {
            effect = _effect;
            // MonoGame binds a texture it creates or fills (a cover's first upload, a glyph written into the font's
            // atlas, a layer tile) without noting it in its record of what is bound. Quads waiting here from a texture
            // the record still names would be drawn from the one just filled (a caption's glyphs sampled a toggle's
            // opaque picture: one solid box per glyph), so the record is forgotten and the texture bound afresh.
            _device.Textures[0] = null;
            _effect.Texture = _texture;
            _device.SamplerStates[0] = _pointSampling ? SamplerState.PointClamp : SamplerState.LinearClamp;
        }
        var blend = _device.BlendState;
        if (_opaque) _device.BlendState = BlendState.Opaque;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        if (_opaque) _device.BlendState = blend;
        DrawCalls++;
        _quads = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _solidEffect.Dispose();
    }
}
