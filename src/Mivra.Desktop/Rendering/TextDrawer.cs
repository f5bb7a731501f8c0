using System.Numerics;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Mivra.Desktop.Fonts;
using Mivra.Desktop.Rendering.Software;
using Mivra.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Mivra.Desktop.Rendering;

/// <summary>
/// Draws laid-out rich text. Every glyph is rasterized by FontStashSharp at its size in window pixels and put
/// exactly where the layout placed it, so what is drawn matches what was measured. A text that does not change
/// can be baked: drawn once, at its pixel scale, into a place on a shared page (a large render target) and
/// afterwards drawn as one quad from it; texts on one page draw in one call, which is what lets a thousand
/// moving danmaku stay cheap.
/// </summary>
internal sealed class TextDrawer : IFontStashRenderer2, IDisposable
{
    // Pixel sizes are rounded to this step so the glyph atlas holds a handful of sizes, not one per scale.
    private const float SizeStep = 0.5f;
    // Room around a baked text for glyphs that reach past their advance (italics, accents, antialiasing).
    private const int BakePadding = 3;

    private readonly GraphicsDevice _device;
    private readonly DesktopFonts _fonts;
    private readonly QuadBatch _batch;
    private readonly MonoGameRenderer _owner;
    private readonly Dictionary<int, string> _codepointText = new();
    private readonly HashSet<Bake> _bakes = new();
    private readonly BakePages _pages;
    private static readonly RasterizerState ScissorOnly = new() { CullMode = CullMode.None, ScissorTestEnable = true, Name = "mivra-bake" };

    public TextDrawer(GraphicsDevice device, DesktopFonts fonts, QuadBatch batch, MonoGameRenderer owner)
    {
        _device = device;
        _fonts = fonts;
        _batch = batch;
        _owner = owner;
        _pages = new BakePages(device);
    }

    /// <summary>Texts baked so far (each bake or re-bake counts).</summary>
    public int Bakes { get; private set; }

    public int BakePageCount => _pages.Count;

    /// <summary>Finds the picture for an inline sprite name; null draws nothing in its box.</summary>
    public Func<string, Sprite?>? SpriteResolver { get; set; } = TextSprites.Find;

    public GraphicsDevice GraphicsDevice => _device;

    public int LiveBakes => _bakes.Count;

    /// <summary>
    /// Draws <paramref name="layout"/> with <paramref name="layoutToPixels"/> mapping its space (layout units,
    /// y down from the block's top-left) to target pixels. With <paramref name="bake"/> the text is drawn from
    /// its baked picture, baking it first when there is none or the scale or colour changed.
    /// </summary>
    public void Draw(RichTextLayout layout, in Matrix3x2 layoutToPixels, Color color, ref object? bake, bool useBake, in TextEffectStyle effect = default)
    {
        if (_owner.ClipIsEmpty || color.a <= 0f || layout.LineCount == 0) return;
        var fx = effect.IsVisible ? effect : TextEffectStyle.None;
        if (!useBake)
        {
            _owner.FlushLayer();
            DrawEffect(layout, layoutToPixels, fx, color.a);
            DrawGlyphs(layout, layoutToPixels, color);
            return;
        }
        float scale = ScaleOf(layoutToPixels);
        if (bake is not Bake b || b.IsDisposed)
        {
            b = new Bake();
            _bakes.Add(b);
            bake = b;
        }
        var opaque = color.WithAlpha(1f);
        if (!ReferenceEquals(b.Layout, layout) || MathF.Abs(b.Scale - scale) > 0.01f || b.Color != opaque || b.Page == null
            || b.Effect != fx || (layout.Sprites.Count > 0 && b.SpriteVersion != TextSprites.Version))
        {
            if (!Render(b, layout, scale, opaque, fx))
            {
                _owner.FlushLayer();
                DrawEffect(layout, layoutToPixels, fx, color.a); // too large for a page
                DrawGlyphs(layout, layoutToPixels, color);
                return;
            }
        }
        if (b.InkWidth <= 0 || b.InkHeight <= 0) return; // nothing inked (only spaces)
        // Only the inked part of the picture is drawn: its margins are transparent and would cost fill for nothing.
        float a = Math.Clamp(color.a, 0f, 1f);
        float size = b.Page!.Target.Width;
        bool oneToOne = IsUnrotatedUnitScale(layoutToPixels, b.Scale);
        int x0 = b.InkX, y0 = b.InkY, x1 = b.InkX + b.InkWidth, y1 = b.InkY + b.InkHeight;
        Vector2 tl, tr, br, bl;
        if (oneToOne)
        {
            // Texel for pixel: put the picture on whole pixels and take texels as they are, crisp and cheaper to fill.
            var origin = Vector2.Transform(new Vector2(-b.Padding / b.Scale), layoutToPixels);
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            tl = origin + new Vector2(x0, y0);
            tr = origin + new Vector2(x1, y0);
            br = origin + new Vector2(x1, y1);
            bl = origin + new Vector2(x0, y1);
        }
        else
        {
            // Filtering reaches half a texel past the ink: keep one texel of margin.
            x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1); x1 = Math.Min(b.Width, x1 + 1); y1 = Math.Min(b.Height, y1 + 1);
            var m = layoutToPixels;
            int pad = b.Padding;
            Vector2 L(int px, int py) => Vector2.Transform(new Vector2((px - pad) / b.Scale, (py - pad) / b.Scale), m);
            tl = L(x0, y0); tr = L(x1, y0); br = L(x1, y1); bl = L(x0, y1);
        }
        float u0 = (b.Slot.X + x0) / size, v0 = (b.Slot.Y + y0) / size, u1 = (b.Slot.X + x1) / size, v1 = (b.Slot.Y + y1) / size;
        var tint = new XnaColor(a, a, a, a);
        if (oneToOne && b.Picture != null && _owner.Layer is { } layer)
        {
            layer.Add(new CpuTextLayer.Item(b.Picture, (int)tl.X, (int)tl.Y, (int)MathF.Round(a * 255), b.Page.Target, tl, u0, v0, u1, v1, tint));
            return;
        }
        _owner.FlushLayer();
        _batch.PointSampling = oneToOne;
        _batch.Add(b.Page.Target, tl, tr, br, bl, u0, v0, u1, v1, tint);
    }

    /// <summary>
    /// The bake object a text's slot will be drawn with, made now when the slot holds none (or a released one), so a
    /// draw kept for later fills the element's own slot.
    /// </summary>
    public object PrepareBake(object? bake)
    {
        if (bake is Bake b && !b.IsDisposed) return b;
        b = new Bake();
        _bakes.Add(b);
        return b;
    }

    public void Release(object bake)
    {
        if (bake is not Bake b) return;
        b.Dispose();
        _bakes.Remove(b);
    }

    /// <summary>
    /// The outline or shadow under the glyphs: copies of the glyphs in the effect's colour, moved by whole window
    /// pixels (a shadow once down and right; an outline in sixteen directions, and eight more at half the width when
    /// the stroke is wide enough to show gaps between them). Sprites get none.
    /// </summary>
    private void DrawEffect(RichTextLayout layout, in Matrix3x2 layoutToPixels, in TextEffectStyle effect, float alpha)
    {
        if (!effect.IsVisible) return;
        var color = effect.Color.WithAlpha(effect.Color.a * Math.Clamp(alpha, 0f, 1f));
        foreach (var offset in EffectOffsets(effect))
            DrawGlyphs(layout, layoutToPixels * Matrix3x2.CreateTranslation(offset), color, overrideColor: true);
    }

    /// <summary>Where the effect's copies go, in window pixels.</summary>
    internal static IEnumerable<Vector2> EffectOffsets(TextEffectStyle effect)
    {
        float w = effect.Width;
        if (effect.Kind == TextEffect.Shadow)
        {
            yield return new Vector2(w, w);
            yield break;
        }
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            yield return new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w);
        }
        if (w < 2f) yield break;
        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.5f) * MathF.PI / 4f;
            yield return new Vector2(MathF.Cos(a) * w * 0.5f, MathF.Sin(a) * w * 0.5f);
        }
    }

    /// <summary>Room the effect needs beyond the glyphs, in whole pixels on each side.</summary>
    internal static int EffectPadding(in TextEffectStyle effect) => effect.IsVisible ? (int)MathF.Ceiling(effect.Width) + 1 : 0;

    /// <summary>Draws the glyphs and sprites one by one at their laid-out places.</summary>
    private void DrawGlyphs(RichTextLayout layout, in Matrix3x2 layoutToPixels, Color color, bool overrideColor = false)
    {
        float scale = ScaleOf(layoutToPixels);
        _batch.PointSampling = false; // glyphs land between pixels
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.IsWhiteSpace || g.Size <= 0) continue;
            int source = _fonts.Metrics.SourceOf(g.CodePoint);
            if (source < 0) continue; // no face has it: the layout kept a gap
            float pixelSize = MathF.Max(SizeStep, MathF.Round(g.Size * scale / SizeStep) * SizeStep);
            var quad = GlyphQuad(g.CodePoint, source, pixelSize);
            if (quad.Texture == null) continue; // nothing to draw (an empty glyph)
            var color32 = MonoGameRenderer.Premultiplied(overrideColor ? color : RichTextLayout.Tint(g.Color, color));
            if (color32.A == 0) continue;
            // The cached quad is in pixels of pixelSize around the pen on the baseline.
            var m = Matrix3x2.CreateScale(g.Size / pixelSize) * Matrix3x2.CreateTranslation(g.X, g.Baseline) * layoutToPixels;
            // The faces are regular: italics lean the glyph, bold draws it twice a little apart (the layout keeps the advance).
            if (g.Italic) m = new Matrix3x2(1, 0, -ItalicSlant, 1, 0, 0) * m;
            AddGlyph(quad, m, color32);
            if (g.Bold) AddGlyph(quad, Matrix3x2.CreateTranslation(MathF.Max(1f, pixelSize / 24f), 0) * m, color32);
        }
        var sprites = layout.Sprites;
        if (overrideColor || sprites.Count == 0 || SpriteResolver == null) return;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (SpriteResolver(s.Name) is not { } sprite || sprite.texture.IsDisposed) continue;
            var r = s.Rect; // y down, top-left origin
            var quad = new Quad(
                Vector2.Transform(new Vector2(r.xMin, r.yMax), layoutToPixels),
                Vector2.Transform(new Vector2(r.xMin, r.yMin), layoutToPixels),
                Vector2.Transform(new Vector2(r.xMax, r.yMin), layoutToPixels),
                Vector2.Transform(new Vector2(r.xMax, r.yMax), layoutToPixels));
            _owner.DrawQuad(sprite.texture, sprite.uv, quad, RichTextLayout.Tint(s.Color, color));
        }
    }

    private const float ItalicSlant = 0.2f;

    private void AddGlyph(in CachedGlyph quad, in Matrix3x2 m, XnaColor color) =>
        _batch.Add(quad.Texture!,
            Vector2.Transform(quad.TopLeft, m), Vector2.Transform(quad.TopRight, m),
            Vector2.Transform(quad.BottomRight, m), Vector2.Transform(quad.BottomLeft, m),
            quad.U0, quad.V0, quad.U1, quad.V1, color);

    /// <summary>Where a glyph's picture is in the atlas and where its corners go around the pen, in pixels of its size.</summary>
    private readonly record struct CachedGlyph(Texture2D? Texture, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft,
        float U0, float V0, float U1, float V1);

    private readonly Dictionary<long, CachedGlyph> _glyphs = new();
    private CachedGlyph _captured;

    /// <summary>
    /// The glyph's quad: FontStashSharp rasterizes it into its atlas the first time and reports the quad, which is
    /// kept (a glyph never moves in the atlas), so later draws cost a lookup instead of a pass through the library.
    /// </summary>
    private CachedGlyph GlyphQuad(int codepoint, int source, float pixelSize)
    {
        long key = ((long)(int)(pixelSize / SizeStep) << 32) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var cached)) return cached;
        _captured = default;
        int ascent = _fonts.Metrics.SourceAscent(source, pixelSize);
        // Drawn with the top of the line at -ascent, so the pen sits on the baseline at (0, 0).
        _fonts.System.GetFont(pixelSize).DrawText(this, new StringSegment(TextOf(codepoint)), new XnaVector2(0, -ascent), XnaColor.White);
        _glyphs[key] = _captured;
        return _captured;
    }

    /// <summary>FontStashSharp reports a glyph's quad here while <see cref="GlyphQuad"/> asks it to draw one.</summary>
    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        static Vector2 P(in VertexPositionColorTexture v) => new(v.Position.X, v.Position.Y);
        _captured = new CachedGlyph(texture, P(topLeft), P(topRight), P(bottomRight), P(bottomLeft),
            topLeft.TextureCoordinate.X, topLeft.TextureCoordinate.Y, bottomRight.TextureCoordinate.X, bottomRight.TextureCoordinate.Y);
    }

    /// <summary>Renders the layout into a place on a bake page at <paramref name="scale"/> pixels per layout unit; false when it does not fit a page.</summary>
    private bool Render(Bake b, RichTextLayout layout, float scale, Color color, in TextEffectStyle effect)
    {
        int padding = BakePadding + EffectPadding(effect);
        int w = (int)MathF.Ceiling(layout.PreferredWidth * scale) + 2 * padding;
        int h = (int)MathF.Ceiling(layout.PreferredHeight * scale) + 2 * padding;
        if (b.Page == null || b.Slot.Width < w || b.Slot.Height < h || b.Slot.Width > 2 * w + 32)
        {
            b.ReleaseSlot();
            if (!_pages.Allocate(w, h, out var page, out var slot)) return false;
            b.Page = page;
            b.Slot = slot;
        }
        b.Layout = layout;
        b.SpriteVersion = TextSprites.Version;
        b.Scale = scale;
        b.Color = color;
        b.Effect = effect;
        b.Padding = padding;
        b.Width = w;
        b.Height = h;

        _batch.Flush();
        var viewport = _device.Viewport;
        var target = b.Page.Target;
        _device.SetRenderTarget(target);
        _batch.SetTargetSize(target.Width, target.Height);
        _device.RasterizerState = ScissorOnly;
        _device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(b.Slot.X, b.Slot.Y, b.Slot.Width, b.Slot.Height);
        _batch.Scissor = _device.ScissorRectangle;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        // Empty the place (what an earlier text left there) without touching its neighbours.
        _device.BlendState = BlendState.Opaque;
        _batch.Add(_owner.White, new Vector2(b.Slot.X, b.Slot.Y), new Vector2(b.Slot.X + b.Slot.Width, b.Slot.Y),
            new Vector2(b.Slot.X + b.Slot.Width, b.Slot.Y + b.Slot.Height), new Vector2(b.Slot.X, b.Slot.Y + b.Slot.Height), 0, 0, 1, 1, XnaColor.Transparent);
        _batch.Flush();
        _device.BlendState = BlendState.AlphaBlend;
        var toTarget = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(b.Slot.X + padding, b.Slot.Y + padding);
        _batch.TrackBounds();
        _owner.Baking = true;
        try
        {
            DrawEffect(layout, toTarget, effect, 1f);
            DrawGlyphs(layout, toTarget, color);
        }
        finally { _owner.Baking = false; }
        SetInk(b, _batch.EndBounds());
        _batch.Flush();
        b.Picture = _owner.Layer != null ? ReadPicture(b) : null;
        _device.SetRenderTarget(null);
        _device.Viewport = viewport;
        _owner.BindTarget(viewport.Width, viewport.Height);
        Bakes++;
        return true;
    }

    private byte[] _readBack = [];

    /// <summary>The inked part of a just-rendered picture, read back from its page for the CPU layer (its page is still bound).</summary>
    private InkedPicture? ReadPicture(Bake b)
    {
        int w = b.InkWidth, h = b.InkHeight;
        if (w <= 0 || h <= 0) return null;
        if (_readBack.Length < w * h * 4) _readBack = new byte[w * h * 4];
        if (!GlNative.ReadPixels(b.Slot.X + b.InkX, b.Slot.Y + b.InkY, w, h, _readBack)) return null;
        return InkedPicture.FromRgba(w, h, _readBack);
    }

    /// <summary>The whole pixels of the picture that glyphs and sprites touched, relative to its place.</summary>
    private static void SetInk(Bake b, (float MinX, float MinY, float MaxX, float MaxY)? bounds)
    {
        if (bounds is not { } r) { b.InkX = b.InkY = b.InkWidth = b.InkHeight = 0; return; }
        int x0 = Math.Clamp((int)MathF.Floor(r.MinX) - b.Slot.X, 0, b.Width), x1 = Math.Clamp((int)MathF.Ceiling(r.MaxX) - b.Slot.X, 0, b.Width);
        int y0 = Math.Clamp((int)MathF.Floor(r.MinY) - b.Slot.Y, 0, b.Height), y1 = Math.Clamp((int)MathF.Ceiling(r.MaxY) - b.Slot.Y, 0, b.Height);
        b.InkX = x0; b.InkY = y0; b.InkWidth = x1 - x0; b.InkHeight = y1 - y0;
    }

    private string TextOf(int codepoint)
    {
        if (!_codepointText.TryGetValue(codepoint, out var s))
        {
            s = char.ConvertFromUtf32(codepoint);
            _codepointText[codepoint] = s;
        }
        return s;
    }

    /// <summary>Whether the transform only moves and scales both axes by <paramref name="scale"/> (y kept pointing down).</summary>
    internal static bool IsUnrotatedUnitScale(in Matrix3x2 m, float scale) =>
        MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f
        && MathF.Abs(m.M11 - scale) < 1e-3f * scale && MathF.Abs(m.M22 - scale) < 1e-3f * scale;

    /// <summary>Pixels per layout unit along the transform's x axis.</summary>
    private static float ScaleOf(in Matrix3x2 m) => MathF.Max(1e-3f, MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12));

    public void Dispose()
    {
        foreach (var b in _bakes) b.Dispose();
        _bakes.Clear();
        _pages.Dispose();
    }

    /// <summary>A baked text: its place on a page and what it was baked from.</summary>
    private sealed class Bake : IDisposable
    {
        public BakePages.Page? Page;
        public ShelfPacker.Slot Slot;
        public RichTextLayout? Layout;
        public float Scale;
        public Color Color;
        public TextEffectStyle Effect = TextEffectStyle.None;
        public int Padding = BakePadding;
        public int Width, Height;
        /// <summary>The inked rectangle inside the picture (glyph and sprite quads), in its pixels.</summary>
        public int InkX, InkY, InkWidth, InkHeight;
        public int SpriteVersion;
        public bool IsDisposed;
        /// <summary>The inked part in memory, when the CPU layer composites it.</summary>
        public InkedPicture? Picture;

        public void ReleaseSlot()
        {
            Page?.Release(Slot);
            Page = null;
            Layout = null;
            Picture = null;
        }

        public void Dispose()
        {
            IsDisposed = true;
            ReleaseSlot();
        }
    }
}
