using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// Composites a run of baked texts drawn one texel to one pixel (the moving danmaku) on the CPU into one
/// window-sized texture, uploads the touched parts once and draws them as a few quads. Under a software rasteriser
/// a thousand overlapping danmaku drawn as quads fill the window several times over through the rasteriser's
/// generic pixel pipeline; here only their inked spans are blended, with SIMD, and the rasteriser fills each
/// touched pixel once. Where texts hardly overlap (a few hundred danmaku) the touched tiles cover more than the
/// texts' own boxes would, so a run is composited only when its boxes add up to at least
/// <see cref="MinOverlap"/> times the tiles it touches; other runs, and runs of fewer than <see cref="MinItems"/>
/// texts, are drawn as quads as before. The layer is kept between frames: tiles whose texts are those they already
/// hold (fixed danmaku, a paused screen) are neither cleared nor uploaded again, and the others are composited on
/// several threads (<see cref="LayerComposer"/>); only the changed tiles are uploaded.
/// </summary>
internal sealed class CpuTextLayer : IDisposable
{
    public const int MinItems = 8;
    public const double MinOverlap = 1.25;
    /// <summary>Threads that composite a run's strips at most (the calling one included).</summary>
    public const int CompositingThreads = 4;

    /// <summary>A text waiting in the run: its picture and place, and the quad that draws it from its page.</summary>
    public readonly record struct Item(InkedPicture Picture, int X, int Y, int Opacity,
        Texture2D Page, System.Numerics.Vector2 TopLeft, float U0, float V0, float U1, float V1, XnaColor Color);

    private readonly GraphicsDevice _device;
    private readonly List<Item> _items = new();
    private readonly LayerComposer _composer = new(Threads());
    private readonly List<LayerComposer.Piece> _pieces = new();
    private readonly List<(int X0, int Y0, int X1, int Y1)> _changed = new();
    private readonly List<(int X0, int Y0, int X1, int Y1)> _runs = new();
    private readonly List<(int X0, int Y0, int X1, int Y1)> _rects = new();
    private Texture2D? _texture;
    private uint[] _pixels = [];

    /// <param name="always">Composite every run of <see cref="MinItems"/> or more, however little its texts overlap (asked for on the command line).</param>
    public CpuTextLayer(GraphicsDevice device, bool always = false)
    {
        _device = device;
        _always = always;
    }

    private readonly bool _always;

    public bool HasPending => _items.Count > 0;

    /// <summary>Texts composited since the last <see cref="ResetStats"/>.</summary>
    public int Composited { get; private set; }

    /// <summary>Tiles since the last <see cref="ResetStats"/> that already held their texts and were drawn as they were.</summary>
    public int ReusedTiles { get; private set; }

    public void ResetStats()
    {
        Composited = 0;
        ReusedTiles = 0;
    }

    public void Add(in Item item) => _items.Add(item);

    /// <summary>Draws the run into <paramref name="batch"/> at this point of the frame, inside <paramref name="clip"/>.</summary>
    public void Flush(QuadBatch batch, Rectangle clip, int targetWidth, int targetHeight)
    {
        if (_items.Count == 0) return;
        try
        {
            if (_items.Count < MinItems || targetWidth <= 0 || targetHeight <= 0) DrawAsQuads(batch);
            else Composite(batch, clip, targetWidth, targetHeight);
        }
        finally { _items.Clear(); }
    }

    private void DrawAsQuads(QuadBatch batch)
    {
        batch.PointSampling = true;
        foreach (var it in _items)
        {
            var tl = it.TopLeft;
            var size = new System.Numerics.Vector2(it.Picture.Width, it.Picture.Height);
            batch.Add(it.Page, tl, tl + new System.Numerics.Vector2(size.X, 0), tl + size, tl + new System.Numerics.Vector2(0, size.Y),
                it.U0, it.V0, it.U1, it.V1, it.Color);
        }
    }

    private void Composite(QuadBatch batch, Rectangle clip, int width, int height)
    {
        EnsureSize(width, height);
        var c = (Math.Max(0, clip.Left), Math.Max(0, clip.Top), Math.Min(width, clip.Right), Math.Min(height, clip.Bottom));
        if (c.Item1 >= c.Item3 || c.Item2 >= c.Item4) return;
        _pieces.Clear();
        foreach (var it in _items) _pieces.Add(new LayerComposer.Piece(it.Picture, it.X, it.Y, it.Opacity));
        double boxes = _composer.Prepare(_pieces, c);
        var tiles = _composer.Tiles;
        if (!_always && boxes < MinOverlap * tiles.TouchedArea())
        {
            DrawAsQuads(batch);
            return;
        }
        _composer.Compose(_pixels, _pieces, c, _changed);
        Composited += _items.Count;
        ReusedTiles += _composer.ReusedTiles;

        // Quads drawn earlier from this texture must see what it held then: send them before replacing it.
        if (_changed.Count > 0) batch.Flush();
        foreach (var (x0, y0, x1, y1) in _changed)
            if (!GlTextureUpload.TryUploadRect(_texture!, _pixels, width, x0, y0, x1 - x0, y1 - y0))
                _texture!.SetData(0, new Rectangle(0, y0, width, y1 - y0), _pixels, y0 * width, (y1 - y0) * width);
        batch.PointSampling = true;
        Rectangles(tiles, _runs, _rects);
        foreach (var (x0, y0, x1, y1) in _rects)
            batch.Add(_texture!, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1),
                (float)x0 / width, (float)y0 / height, (float)x1 / width, (float)y1 / height, XnaColor.White);
    }

    /// <summary>
    /// The touched tiles as few rectangles as their runs allow: a strip's run that lies exactly under a run of the
    /// strip above lengthens that one's rectangle. A thousand danmaku touch nearly every tile of their lanes, and a
    /// window-wide rectangle over many strips is drawn by the software rasteriser in whole bins of its own, where one
    /// quad per strip crossed every bin with an edge.
    /// </summary>
    internal static void Rectangles(LayerTiles tiles, List<(int X0, int Y0, int X1, int Y1)> runs, List<(int X0, int Y0, int X1, int Y1)> into)
    {
        into.Clear();
        int open = 0; // rectangles from here on end at the strip above and may be lengthened
        for (int s = 0; s < tiles.Strips; s++)
        {
            tiles.Runs(s, runs);
            int firstOfStrip = into.Count;
            foreach (var r in runs)
            {
                int match = -1;
                for (int i = open; i < firstOfStrip; i++)
                    if (into[i].X0 == r.X0 && into[i].X1 == r.X1 && into[i].Y1 == r.Y0) { match = i; break; }
                if (match >= 0)
                {
                    // Lengthened, it moves to the end with this strip's rectangles, to be lengthened again below.
                    var m = into[match];
                    into.RemoveAt(match);
                    firstOfStrip--;
                    into.Add((m.X0, m.Y0, m.X1, r.Y1));
                }
                else into.Add(r);
            }
            open = firstOfStrip;
        }
    }

    /// <summary>Half the cores, at most <see cref="CompositingThreads"/>; MIVRA_LAYER_THREADS sets another count (to measure).</summary>
    private static int Threads() =>
        int.TryParse(Environment.GetEnvironmentVariable("MIVRA_LAYER_THREADS"), out int n) && n >= 1 ? Math.Min(n, 16)
            : Math.Clamp(Environment.ProcessorCount / 2, 1, CompositingThreads);

    private void EnsureSize(int width, int height)
    {
        if (_texture != null && _texture.Width == width && _texture.Height == height) return;
        _texture?.Dispose();
        _texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        _pixels = new uint[width * height];
        _composer.Resize(width, height);
    }

    public void Dispose()
    {
        _texture?.Dispose();
        _texture = null;
        _composer.Dispose();
    }
}
