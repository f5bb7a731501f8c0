namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// A baked text's picture kept in memory for compositing on the CPU: premultiplied RGBA pixels (one uint each, R in
/// the low byte), rows top first, and for each row the spans that hold ink. Glyphs leave most of their box
/// transparent; blending only the spans skips that. Gaps shorter than <see cref="GapToMerge"/> pixels are kept
/// inside a span, since blending a few transparent pixels costs less than starting another span, and spans are
/// lengthened to a multiple of four pixels where the row has room, so SIMD blends them whole.
/// </summary>
internal sealed class InkedPicture
{
    public const int GapToMerge = 8;

    private static long s_lastId;

    /// <summary>Unique in the process: what a layer's tiles remember of the pictures they hold.</summary>
    public long Id { get; } = Interlocked.Increment(ref s_lastId);
    public int Width { get; }
    public int Height { get; }
    public uint[] Pixels { get; }
    /// <summary>Spans as (row, first column, end column) triples, rows in order.</summary>
    public int[] Spans { get; }
    public int SpanCount => Spans.Length / 3;
    /// <summary>Pixels inside spans (what a composite blends).</summary>
    public int InkedPixels { get; }

    public InkedPicture(int width, int height, uint[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (pixels.Length < width * height) throw new ArgumentException("fewer pixels than the size needs", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        var spans = new List<int>();
        int inked = 0;
        for (int y = 0; y < height; y++)
        {
            int row = y * width, start = -1, lastInk = -1;
            for (int x = 0; x < width; x++)
            {
                if ((pixels[row + x] >> 24) == 0) continue; // premultiplied: no alpha, no colour
                if (start >= 0 && x - lastInk > GapToMerge)
                {
                    inked += AddSpan(spans, y, start, lastInk + 1, width);
                    start = -1;
                }
                if (start < 0) start = x;
                lastInk = x;
            }
            if (start >= 0) inked += AddSpan(spans, y, start, lastInk + 1, width);
        }
        Spans = spans.ToArray();
        InkedPixels = inked;
    }

    private static int AddSpan(List<int> spans, int y, int start, int end, int width)
    {
        end = Math.Min(width, start + (end - start + 3) / 4 * 4); // transparent pixels blend to what was there
        spans.Add(y); spans.Add(start); spans.Add(end);
        return end - start;
    }

    /// <summary>From RGBA bytes as OpenGL reads them back (R, G, B, A per pixel).</summary>
    public static InkedPicture FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var pixels = new uint[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = rgba[i * 4] | (uint)rgba[i * 4 + 1] << 8 | (uint)rgba[i * 4 + 2] << 16 | (uint)rgba[i * 4 + 3] << 24;
        return new InkedPicture(width, height, pixels);
    }
}
