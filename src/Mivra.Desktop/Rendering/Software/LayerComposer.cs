namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// Composites pictures into a window-sized layer of premultiplied pixels, tile by tile (<see cref="LayerTiles"/>), and
/// remembers what each tile holds (a signature of the pictures over it, their places and opacities, in order). A tile
/// whose pictures are those it already holds is neither cleared, composited nor uploaded again; the others are,
/// strips on several threads at once when there is enough work (each strip's rows belong to one thread, and
/// pictures are blended in their order within it, so the result is the one a single thread gives).
/// </summary>
internal sealed class LayerComposer : IDisposable
{
    /// <summary>A picture to composite: its top-left in layer pixels and its opacity 0..255.</summary>
    public readonly record struct Piece(InkedPicture Picture, int X, int Y, int Opacity);

    /// <summary>Runs with fewer pieces than this are composited on the calling thread alone.</summary>
    public const int PiecesForThreads = 48;

    private readonly LayerTiles _tiles = new();
    private readonly WorkerGang? _gang;
    private ulong[] _held = [], _wanted = [];
    private bool[] _redo = [];
    private List<int>[] _byStrip = [];
    private readonly List<int> _workStrips = new();
    private readonly Action<int> _composeStrip;
    // The run being composited (read by the strip workers).
    private IReadOnlyList<Piece> _pieces = [];
    private uint[] _layer = [];
    private (int X0, int Y0, int X1, int Y1) _clip;

    /// <param name="threads">Threads that composite a run's strips, the calling one included.</param>
    public LayerComposer(int threads)
    {
        if (threads > 1) _gang = new WorkerGang(threads - 1, "mivra-layer");
        _composeStrip = ComposeStrip;
    }

    public void Dispose() => _gang?.Dispose();

    public LayerTiles Tiles => _tiles;
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Tiles of the last <see cref="Compose"/> that were composited again, and those reused as they were.</summary>
    public int RedoneTiles { get; private set; }
    public int ReusedTiles { get; private set; }

    /// <summary>Starts a layer of a new size: no tile holds anything known.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        _tiles.Reset(width, height);
        int n = _tiles.Columns * _tiles.Strips;
        _held = new ulong[n];
        _wanted = new ulong[n];
        _redo = new bool[n];
        _byStrip = new List<int>[_tiles.Strips];
        for (int s = 0; s < _byStrip.Length; s++) _byStrip[s] = new List<int>();
    }

    /// <summary>Forgets what the tiles hold (the layer's pixels were changed by someone else).</summary>
    public void Forget() => Array.Clear(_held);

    /// <summary>
    /// Marks the tiles the pieces touch inside <paramref name="clip"/> and what each should hold; returns the area of
    /// the pieces' boxes inside the clip (overlaps counted each time).
    /// </summary>
    public double Prepare(IReadOnlyList<Piece> pieces, (int X0, int Y0, int X1, int Y1) clip)
    {
        _tiles.Reset(Width, Height);
        Array.Clear(_wanted);
        foreach (var list in _byStrip) list.Clear();
        int columns = _tiles.Columns;
        double boxes = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            int x0 = Math.Max(clip.X0, p.X), y0 = Math.Max(clip.Y0, p.Y);
            int x1 = Math.Min(clip.X1, p.X + p.Picture.Width), y1 = Math.Min(clip.Y1, p.Y + p.Picture.Height);
            if (x0 >= x1 || y0 >= y1) continue;
            boxes += (double)(x1 - x0) * (y1 - y0);
            _tiles.Touch(x0, y0, x1, y1);
            ulong key = Key(p);
            int c0 = x0 / LayerTiles.TileWidth, c1 = (x1 - 1) / LayerTiles.TileWidth;
            int s0 = y0 / LayerTiles.StripHeight, s1 = (y1 - 1) / LayerTiles.StripHeight;
            for (int s = s0; s <= s1; s++)
            {
                _byStrip[s].Add(i);
                for (int c = c0; c <= c1; c++)
                {
                    ref ulong w = ref _wanted[s * columns + c];
                    w = (w ^ key) * 0x100000001B3UL + 0x9E3779B97F4A7C15UL;
                }
            }
        }
        return boxes;
    }

    private static ulong Key(in Piece p)
    {
        ulong h = (ulong)p.Picture.Id * 0xFF51AFD7ED558CCDUL;
        h ^= ((ulong)(uint)p.X << 32 | (uint)p.Y) * 0xC4CEB9FE1A85EC53UL;
        h ^= (ulong)p.Opacity * 0x9E3779B97F4A7C15UL;
        return h | 1; // never 0, which stands for "unknown"
    }

    /// <summary>
    /// Clears and composites the touched tiles that do not already hold their pieces into <paramref name="layer"/>
    /// (rows of <see cref="Width"/> pixels), only inside <paramref name="clip"/>; rectangles around them, one for each
    /// run of neighbouring strips that holds any, go into <paramref name="changed"/> (what is to be uploaded).
    /// </summary>
    public void Compose(uint[] layer, IReadOnlyList<Piece> pieces, (int X0, int Y0, int X1, int Y1) clip, List<(int X0, int Y0, int X1, int Y1)> changed)
    {
        changed.Clear();
        _workStrips.Clear();
        int columns = _tiles.Columns, redone = 0, reused = 0;
        for (int s = 0; s < _tiles.Strips; s++)
        {
            bool any = false;
            int ty0 = s * LayerTiles.StripHeight, ty1 = Math.Min(Height, ty0 + LayerTiles.StripHeight);
            for (int c = 0; c < columns; c++)
            {
                int t = s * columns + c;
                _redo[t] = false;
                if (!_tiles.IsTouched(c, s)) continue;
                if (_held[t] == _wanted[t] && _held[t] != 0) { reused++; continue; }
                _redo[t] = true;
                any = true;
                redone++;
                // A tile only partly inside the clip holds a part of its pieces: it is known again once composited whole.
                int tx0 = c * LayerTiles.TileWidth, tx1 = Math.Min(Width, tx0 + LayerTiles.TileWidth);
                bool inside = tx0 >= clip.X0 && tx1 <= clip.X1 && ty0 >= clip.Y0 && ty1 <= clip.Y1;
                _held[t] = inside ? _wanted[t] : 0;
            }
            if (!any) continue;
            _workStrips.Add(s);
            int first = 0, last = columns - 1;
            while (!_redo[s * columns + first]) first++;
            while (!_redo[s * columns + last]) last--;
            int x0 = first * LayerTiles.TileWidth, x1 = Math.Min(Width, (last + 1) * LayerTiles.TileWidth);
            // One rectangle for a run of strips, around all their redone tiles: each upload into a texture that queued
            // draws still read makes the rasteriser finish them first, so few large uploads cost less than many small
            // ones (the tiles reused in between still hold their right pixels, and go up unchanged).
            if (changed.Count > 0 && changed[^1].Y1 == ty0)
            {
                var r = changed[^1];
                changed[^1] = (Math.Min(r.X0, x0), r.Y0, Math.Max(r.X1, x1), ty1);
            }
            else changed.Add((x0, ty0, x1, ty1));
        }
        RedoneTiles = redone;
        ReusedTiles = reused;
        _pieces = pieces;
        _layer = layer;
        _clip = clip;
        try
        {
            if (pieces.Count >= PiecesForThreads && _gang != null && _workStrips.Count > 1)
                _gang.Run(_workStrips.Count, _composeStrip);
            else
                for (int i = 0; i < _workStrips.Count; i++) ComposeStrip(i);
        }
        finally
        {
            _pieces = [];
            _layer = [];
        }
    }

    /// <summary>Clears the strip's tiles to redo, then blends its pieces into them in order.</summary>
    private void ComposeStrip(int work)
    {
        int s = _workStrips[work], columns = _tiles.Columns;
        int y0 = s * LayerTiles.StripHeight, y1 = Math.Min(Height, y0 + LayerTiles.StripHeight);
        var layer = _layer.AsSpan();
        var pieces = _byStrip[s];
        for (int c = 0; c < columns; c++)
        {
            if (!_redo[s * columns + c]) continue;
            int start = c;
            while (c + 1 < columns && _redo[s * columns + c + 1]) c++;
            int x0 = start * LayerTiles.TileWidth, x1 = Math.Min(Width, (c + 1) * LayerTiles.TileWidth);
            for (int y = y0; y < y1; y++) layer.Slice(y * Width + x0, x1 - x0).Clear();
            var clip = (Math.Max(x0, _clip.X0), Math.Max(y0, _clip.Y0), Math.Min(x1, _clip.X1), Math.Min(y1, _clip.Y1));
            if (clip.Item1 >= clip.Item3 || clip.Item2 >= clip.Item4) continue;
            foreach (int i in pieces)
            {
                var p = _pieces[i];
                SpanCompositor.Draw(layer, Width, clip, p.Picture, p.X, p.Y, p.Opacity);
            }
        }
    }
}
