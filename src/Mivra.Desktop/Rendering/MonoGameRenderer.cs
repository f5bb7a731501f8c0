using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Mivra.Desktop.Fonts;
using Mivra.Desktop.Rendering.Software;
using Mivra.Engine;
using Color = Mivra.Engine.Color;
using Texture = Mivra.Engine.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Mivra.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI with MonoGame: quads through one vertex batch, engine textures uploaded when they
/// change, nested clips as scissor rectangles, and rich text through <see cref="Rendering.TextDrawer"/>.
/// Use between <see cref="BeginFrame"/> and <see cref="EndFrame"/> on the drawing thread.
/// </summary>
public sealed partial class MonoGameRenderer : IRenderer, IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true, Name = "mivra-scissor" };

    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly TextureUploads _uploads;
    private readonly ClipStack _clips = new();
    private readonly Texture2D _white;
    private int _targetWidth, _targetHeight;
    private bool _drewSinceBegin;
    // The colour every pixel of the target holds while nothing but clears was drawn since the frame began (the frame
    // began on a clear, or a quad covering the target became one); null when unknown.
    private XnaColor? _uniform;

    /// <summary>How baked texts are composited; set before the window opens (the command line's choice).</summary>
    public static TextCompositing Compositing { get; set; } = TextCompositing.Auto;

    public MonoGameRenderer(GraphicsDevice device, DesktopFonts? fonts)
    {
        _device = device;
        RendererName = GlNative.RendererName();
        IsSoftwareRasteriser = SoftwareRasteriser.IsSoftware(RendererName);
        if (SoftwareRasteriser.UseCpuLayer(Compositing, RendererName, GlNative.CanReadPixels)) Layer = new CpuTextLayer(device, always: Compositing == TextCompositing.Cpu);
        Log.Info($"OpenGL renderer: {RendererName ?? "unknown"}{(IsSoftwareRasteriser ? " (software)" : "")}; baked texts drawn {(Layer != null ? "through the CPU layer" : "as quads")}");
        _batch = new QuadBatch(device);
        _uploads = new TextureUploads(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
        Texts = fonts == null ? null : new TextDrawer(device, fonts, _batch, this);
    }

    internal TextDrawer? Texts { get; }
    /// <summary>The CPU compositing layer for baked texts, or null when they are drawn as quads.</summary>
    internal CpuTextLayer? Layer { get; }
    public string? RendererName { get; }
    public bool IsSoftwareRasteriser { get; }
    /// <summary>Texts composited on the CPU in the frame so far.</summary>
    public int CompositedTexts => Layer?.Composited ?? 0;
    internal QuadBatch Batch => _batch;
    internal Texture2D White => _white;
    public int DrawCalls => _batch.DrawCalls;
    /// <summary>Quads of the frame so far that lay wholly outside their clip and were not drawn.</summary>
    public int CulledQuads => _batch.CulledQuads;
    /// <summary>Pixels filled by the quads of the frame so far, in window areas (1 = the whole target once).</summary>
    public double FilledScreens => _batch.FilledPixels / Math.Max(1.0, (double)_targetWidth * _targetHeight);
    public int TextureUploadCount => _uploads.Uploads;
    public int GpuTextureCount => _uploads.LiveCopies;

    /// <summary>
    /// Starts drawing into the current target of <paramref name="width"/> x <paramref name="height"/> pixels;
    /// <paramref name="clearedTo"/> is the opaque colour the caller just cleared the whole target to, if it did.
    /// </summary>
    public void BeginFrame(int width, int height, XnaColor? clearedTo = null)
    {
        _uploads.FreeReleased();
        _batch.ResetStats();
        Layer?.ResetStats();
        _clips.Clear();
        _drewSinceBegin = false;
        _uniform = clearedTo;
        BindTarget(width, height);
    }

    /// <summary>(Re)applies the device states and pixel space for a target; the text baker calls it when switching back.</summary>
    internal void BindTarget(int width, int height)
    {
        _targetWidth = width;
        _targetHeight = height;
        _device.BlendState = BlendState.AlphaBlend; // premultiplied alpha
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        _batch.SetTargetSize(width, height);
        ApplyScissor();
    }

    public void EndFrame()
    {
        FlushLayer();
        _batch.Flush();
        _clips.Clear();
    }

    public void DrawQuad(Texture? texture, Rect uv, in Quad quad, Color color)
    {
        if (_clips.IsEmpty || color.a <= 0f) return;
        FlushLayer();
        Texture2D? gpu = null;
        if (texture == null)
        {
            if ((!_drewSinceBegin || _uniform != null) && !Baking && ClipCoversTarget() && CoversTarget(quad)
                && UniformFill.Result(Premultiplied(color), _uniform) is { } fill)
            {
                // The whole target becomes one colour (an opaque quad hides what was there; a translucent one over a
                // target of one colour, a dimming shade over the cleared window, blends to one): one clear in that
                // colour is the same picture at almost no fill.
                _device.Clear(fill);
                _drewSinceBegin = true;
                _uniform = fill;
                return;
            }
        }
        else if (texture.IsDisposed) return;
        else gpu = _uploads.Get(texture);
        _drewSinceBegin = true;
        _uniform = null;
        // A picture drawn one texel to one pixel (a slide at its own size, an icon) takes each texel as it is: the
        // same pixels as blending four texels, at a good part less of the software rasteriser's work per pixel.
        _batch.PointSampling = gpu != null && IsTexelForPixel(quad, uv, gpu.Width, gpu.Height);
        bool opaque = color.a >= 1f && !Baking && (texture == null || TextureUploads.IsOpaque(texture));
        _batch.Add(gpu, quad.TopLeft, quad.TopRight, quad.BottomRight, quad.BottomLeft, uv.xMin, uv.yMin, uv.xMax, uv.yMax, Premultiplied(color), opaque);
    }

    public void PushClip(Rect pixelRect)
    {
        FlushLayer();
        _batch.Flush();
        _clips.Push(pixelRect, _targetWidth, _targetHeight);
        ApplyScissor();
    }

    public void PopClip()
    {
        FlushLayer();
        if (!_clips.Pop()) throw new InvalidOperationException("PopClip without PushClip.");
        _batch.Flush();
        ApplyScissor();
    }

    /// <summary>Rich text; a slot holding <see cref="Text.NoBake"/> draws the glyphs directly, any other slot draws from a baked picture.</summary>
    public void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake) =>
        DrawText(layout, localToPixels, tint, ref bake, TextEffectStyle.None);

    /// <summary>Rich text with an outline or shadow; a baked text carries it in its picture.</summary>
    public void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake, in TextEffectStyle effect)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (Texts == null) return;
        _drewSinceBegin = true;
        _uniform = null;
        if (ReferenceEquals(bake, Text.NoBake))
        {
            object? none = null;
            Texts.Draw(layout, localToPixels, tint, ref none, useBake: false, effect);
            return;
        }
        Texts.Draw(layout, localToPixels, tint, ref bake, useBake: true, effect);
    }

    public void ReleaseBake(object bake) => Texts?.Release(bake);

    /// <summary>What a text's bake slot is to hold before its draw is kept for later (see <see cref="Rendering.TextDrawer.PrepareBake"/>).</summary>
    internal object? PrepareBake(object? bake) => Texts == null ? bake : Texts.PrepareBake(bake);

    /// <summary>
    /// Draws the kept picture of the window (<see cref="Changes.KeptPicture"/>: its rows bottom first, as the window's
    /// own) over the whole back buffer, texel for pixel.
    /// </summary>
    internal void CopyToWindow(Texture2D kept, int width, int height)
    {
        _clips.Clear();
        BindTarget(width, height);
        _device.BlendState = BlendState.Opaque;
        _batch.PointSampling = true;
        _batch.Add(kept, new Vector2(0, 0), new Vector2(width, 0), new Vector2(width, height), new Vector2(0, height), 0, 1, 1, 0, XnaColor.White);
        _batch.Flush();
        _device.BlendState = BlendState.AlphaBlend;
    }

    internal bool ClipIsEmpty => _clips.IsEmpty;

    /// <summary>Set while the text drawer renders into a bake page: draws then go to the page, not the window.</summary>
    internal bool Baking { get; set; }

    /// <summary>Draws the texts waiting in the CPU layer, so what is drawn next lands above them.</summary>
    internal void FlushLayer()
    {
        if (Baking) return; // drawing into a bake page, not the window
        if (Layer is { HasPending: true } layer)
            layer.Flush(_batch, _clips.Current ?? new Microsoft.Xna.Framework.Rectangle(0, 0, _targetWidth, _targetHeight), _targetWidth, _targetHeight);
    }

    internal Texture2D GpuTexture(Texture texture) => _uploads.Get(texture);

    /// <summary>
    /// Whether a quad maps its texels one to one onto whole pixels: upright and unmirrored, its corners and its
    /// texture rectangle's edges on whole pixels and texels, and as many pixels wide and high as texels.
    /// </summary>
    internal static bool IsTexelForPixel(in Quad q, Rect uv, int textureWidth, int textureHeight)
    {
        const float Slack = 1e-3f;
        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < Slack;
        if (q.TopLeft.Y != q.TopRight.Y || q.BottomLeft.Y != q.BottomRight.Y || q.TopLeft.X != q.BottomLeft.X || q.TopRight.X != q.BottomRight.X)
            return false;
        float w = q.TopRight.X - q.TopLeft.X, h = q.BottomLeft.Y - q.TopLeft.Y;
        float u0 = uv.xMin * textureWidth, u1 = uv.xMax * textureWidth, v0 = uv.yMin * textureHeight, v1 = uv.yMax * textureHeight;
        return w > 0 && h > 0 && Whole(q.TopLeft.X) && Whole(q.TopLeft.Y) && Whole(u0) && Whole(v0)
            && MathF.Abs(w - (u1 - u0)) < Slack && MathF.Abs(h - (v1 - v0)) < Slack;
    }

    private bool ClipCoversTarget() => _clips.Current is not { } r || (r.Left <= 0 && r.Top <= 0 && r.Right >= _targetWidth && r.Bottom >= _targetHeight);

    /// <summary>Whether an axis-aligned quad reaches every edge of the target.</summary>
    private bool CoversTarget(in Quad q)
    {
        float x0 = MathF.Min(MathF.Min(q.TopLeft.X, q.TopRight.X), MathF.Min(q.BottomRight.X, q.BottomLeft.X));
        float x1 = MathF.Max(MathF.Max(q.TopLeft.X, q.TopRight.X), MathF.Max(q.BottomRight.X, q.BottomLeft.X));
        float y0 = MathF.Min(MathF.Min(q.TopLeft.Y, q.TopRight.Y), MathF.Min(q.BottomRight.Y, q.BottomLeft.Y));
        float y1 = MathF.Max(MathF.Max(q.TopLeft.Y, q.TopRight.Y), MathF.Max(q.BottomRight.Y, q.BottomLeft.Y));
        bool axisAligned = q.TopLeft.Y == q.TopRight.Y && q.BottomLeft.Y == q.BottomRight.Y && q.TopLeft.X == q.BottomLeft.X && q.TopRight.X == q.BottomRight.X;
        return axisAligned && x0 <= 0 && y0 <= 0 && x1 >= _targetWidth && y1 >= _targetHeight;
    }

    private void ApplyScissor()
    {
        var r = _clips.Current ?? new Microsoft.Xna.Framework.Rectangle(0, 0, _targetWidth, _targetHeight);
        _device.ScissorRectangle = r;
        _batch.Scissor = r;
    }

    internal static XnaColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        Layer?.Dispose();
        Texts?.Dispose();
        _batch.Dispose();
        _uploads.Dispose();
        _white.Dispose();
    }
}
