namespace Mivra.App.Images;

/// <summary>
/// Shrinks a picture fed to it row by row (RGBA, top to bottom) into <see cref="Width"/> x <see cref="Height"/>:
/// every output pixel is the average of the source pixels that fall into it, weighted by their opacity so a
/// transparent pixel's colour does not bleed in. It holds one row of sums, so a picture far larger than the result
/// never needs to be held whole.
/// </summary>
internal sealed class BoxScaler
{
    private readonly int _sourceWidth, _sourceHeight;
    private readonly int[] _column;      // output column of each source column
    private readonly int[] _columnCount; // source columns per output column
    private readonly long[] _sums;       // per output pixel of the band: red x alpha, green x alpha, blue x alpha, alpha
    private int _band = -1;              // the output row being summed
    private int _bandRows;
    private int _rowsIn;

    public BoxScaler(int sourceWidth, int sourceHeight, int width, int height)
    {
        if (sourceWidth <= 0 || sourceHeight <= 0 || width <= 0 || height <= 0 || width > sourceWidth || height > sourceHeight)
            throw new ArgumentOutOfRangeException(nameof(width), "a box scaler only shrinks");
        _sourceWidth = sourceWidth;
        _sourceHeight = sourceHeight;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        _column = new int[sourceWidth];
        _columnCount = new int[width];
        for (int x = 0; x < sourceWidth; x++)
        {
            _column[x] = (int)((long)x * width / sourceWidth);
            _columnCount[_column[x]]++;
        }
        _sums = new long[width * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The result; whole once every source row has been added.</summary>
    public byte[] Pixels { get; }

    /// <summary>The bytes a scaler holds for these sizes (the decode budget counts them).</summary>
    public static long Cost(int sourceWidth, int width, int height) => sourceWidth * 8L + width * 40L + (long)width * height * 4;

    public void AddRow(ReadOnlySpan<byte> rgba)
    {
        if (_rowsIn >= _sourceHeight) throw new InvalidOperationException("more rows than the picture has");
        if (Width == _sourceWidth && Height == _sourceHeight)
        {
            // Nothing to shrink: the row is kept as it is (a transparent pixel keeps its colour).
            rgba[..(Width * 4)].CopyTo(Pixels.AsSpan(_rowsIn++ * Width * 4));
            return;
        }
        int band = (int)((long)_rowsIn * Height / _sourceHeight);
        if (band != _band)
        {
            if (_band >= 0) Emit();
            _band = band;
        }
        var sums = _sums;
        for (int x = 0; x < _sourceWidth; x++)
        {
            int s = x * 4, d = _column[x] * 4;
            long a = rgba[s + 3];
            sums[d] += rgba[s] * a;
            sums[d + 1] += rgba[s + 1] * a;
            sums[d + 2] += rgba[s + 2] * a;
            sums[d + 3] += a;
        }
        _bandRows++;
        if (++_rowsIn == _sourceHeight) Emit();
    }

    private void Emit()
    {
        int row = _band * Width * 4;
        for (int x = 0; x < Width; x++)
        {
            int d = x * 4;
            long alpha = _sums[d + 3];
            long count = (long)_columnCount[x] * _bandRows;
            if (alpha > 0)
            {
                Pixels[row + d] = (byte)((_sums[d] + alpha / 2) / alpha);
                Pixels[row + d + 1] = (byte)((_sums[d + 1] + alpha / 2) / alpha);
                Pixels[row + d + 2] = (byte)((_sums[d + 2] + alpha / 2) / alpha);
                Pixels[row + d + 3] = (byte)((alpha + count / 2) / count);
            }
        }
        Array.Clear(_sums);
        _bandRows = 0;
    }
}
