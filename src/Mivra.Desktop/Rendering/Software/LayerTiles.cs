namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// Which parts of a composited layer hold anything: the layer is cut into strips of <see cref="StripHeight"/> rows
/// and each strip into columns of <see cref="TileWidth"/> pixels; a tile is touched when a picture's box reaches
/// into it. Only touched tiles are cleared, uploaded and drawn, so sparse danmaku cost little more than their boxes.
/// </summary>
internal sealed class LayerTiles
{
    public const int StripHeight = 16, TileWidth = 64;

    private bool[] _touched = [];
    private int _columns, _strips;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Columns => _columns;
    public int Strips => _strips;

    public void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        _columns = (width + TileWidth - 1) / TileWidth;
        _strips = (height + StripHeight - 1) / StripHeight;
        if (_touched.Length < _columns * _strips) _touched = new bool[_columns * _strips];
        else Array.Clear(_touched, 0, _columns * _strips);
    }

    /// <summary>Marks the tiles under the rectangle (x0, y0)-(x1, y1), end exclusive, already clipped to the layer.</summary>
    public void Touch(int x0, int y0, int x1, int y1)
    {
        if (x0 >= x1 || y0 >= y1) return;
        int c0 = x0 / TileWidth, c1 = (x1 - 1) / TileWidth, s0 = y0 / StripHeight, s1 = (y1 - 1) / StripHeight;
        for (int s = s0; s <= s1; s++)
            for (int c = c0; c <= c1; c++) _touched[s * _columns + c] = true;
    }

    /// <summary>Pixels of the layer inside touched tiles.</summary>
    public double TouchedArea()
    {
        double area = 0;
        for (int s = 0; s < _strips; s++)
        {
            int h = Math.Min(Height, (s + 1) * StripHeight) - s * StripHeight;
            for (int c = 0; c < _columns; c++)
                if (_touched[s * _columns + c]) area += (double)(Math.Min(Width, (c + 1) * TileWidth) - c * TileWidth) * h;
        }
        return area;
    }

    public bool IsTouched(int column, int strip) => _touched[strip * _columns + column];

    public bool StripTouched(int strip)
    {
        for (int c = 0; c < _columns; c++) if (_touched[strip * _columns + c]) return true;
        return false;
    }

    /// <summary>The runs of neighbouring touched tiles in a strip, as pixel rectangles clipped to the layer.</summary>
    public void Runs(int strip, List<(int X0, int Y0, int X1, int Y1)> into)
    {
        into.Clear();
        int y0 = strip * StripHeight, y1 = Math.Min(Height, y0 + StripHeight);
        for (int c = 0; c < _columns; c++)
        {
            if (!_touched[strip * _columns + c]) continue;
            int start = c;
            while (c + 1 < _columns && _touched[strip * _columns + c + 1]) c++;
            into.Add((start * TileWidth, y0, Math.Min(Width, (c + 1) * TileWidth), y1));
        }
    }
}
