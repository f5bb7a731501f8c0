namespace Mivra.App.Images;

/// <summary>
/// A small animated GIF89a writer: every frame gets its own 256-colour palette (the most used colours of the
/// frame at 5 bits per channel, each pixel mapped to its nearest palette entry) and is LZW-compressed; the file
/// loops for ever. Frames are RGBA rows, top first; alpha is ignored (video pictures are opaque).
/// </summary>
public sealed class GifEncoder : IDisposable
{
    private readonly Stream _out;
    private readonly int _width, _height;
    private readonly int _delayCs;
    private bool _started, _finished;

    /// <param name="delayMs">Time each frame shows; GIF counts in hundredths of a second (at least 2, as viewers treat less as 10).</param>
    public GifEncoder(Stream output, int width, int height, int delayMs)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width is <= 0 or > 65535 || height is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), "GIF sides are 1..65535");
        _out = output;
        _width = width;
        _height = height;
        _delayCs = Math.Max(2, (delayMs + 5) / 10);
    }

    public int Frames { get; private set; }

    public void AddFrame(ReadOnlySpan<byte> rgba)
    {
        if (_finished) throw new InvalidOperationException("the file is finished");
        if (rgba.Length != _width * _height * 4) throw new ArgumentException("the frame does not match the size", nameof(rgba));
        if (!_started) WriteHead();
        var (palette, indices) = Quantize(rgba, _width * _height);

        // Graphic control extension: the delay, no transparency, no disposal.
        _out.Write([0x21, 0xF9, 0x04, 0x00, (byte)_delayCs, (byte)(_delayCs >> 8), 0x00, 0x00]);
        // Image descriptor with a local colour table of 256 entries.
        Span<byte> d = stackalloc byte[10];
        d[0] = 0x2C;
        d[5] = (byte)_width; d[6] = (byte)(_width >> 8); d[7] = (byte)_height; d[8] = (byte)(_height >> 8);
        d[9] = 0x80 | 0x07;
        _out.Write(d);
        _out.Write(palette);
        WriteLzw(indices);
        Frames++;
    }

    /// <summary>Writes the trailer; the stream stays open.</summary>
    public void Finish()
    {
        if (_finished) return;
        if (!_started) WriteHead();
        _out.WriteByte(0x3B);
        _out.Flush();
        _finished = true;
    }

    public void Dispose() => Finish();

    private void WriteHead()
    {
        _started = true;
        _out.Write("GIF89a"u8);
        // Logical screen: size, no global colour table.
        _out.Write([(byte)_width, (byte)(_width >> 8), (byte)_height, (byte)(_height >> 8), 0x00, 0x00, 0x00]);
        // Loop for ever.
        _out.Write([0x21, 0xFF, 0x0B]);
        _out.Write("NETSCAPE2.0"u8);
        _out.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
    }

    /// <summary>The frame's palette (768 bytes, RGB) and each pixel's palette index.</summary>
    internal static (byte[] Palette, byte[] Indices) Quantize(ReadOnlySpan<byte> rgba, int pixels)
    {
        // Histogram over 15-bit colours.
        var counts = new int[32768];
        for (int i = 0; i < pixels; i++) counts[Key(rgba, i * 4)]++;
        var used = new List<int>();
        for (int k = 0; k < counts.Length; k++) if (counts[k] > 0) used.Add(k);
        used.Sort((a, b) => counts[b].CompareTo(counts[a]));
        int n = Math.Min(256, used.Count);
        var palette = new byte[768];
        for (int p = 0; p < n; p++)
        {
            int k = used[p];
            palette[p * 3] = Expand(k >> 10);
            palette[p * 3 + 1] = Expand((k >> 5) & 31);
            palette[p * 3 + 2] = Expand(k & 31);
        }
        // Each used 15-bit colour maps to its nearest entry (itself when it made the palette).
        var map = new byte[32768];
        for (int u = 0; u < used.Count; u++)
        {
            int k = used[u];
            if (u < n) { map[k] = (byte)u; continue; }
            int r = Expand(k >> 10), g = Expand((k >> 5) & 31), b = Expand(k & 31);
            int best = 0, bestDistance = int.MaxValue;
            for (int p = 0; p < n; p++)
            {
                int dr = palette[p * 3] - r, dg = palette[p * 3 + 1] - g, db = palette[p * 3 + 2] - b;
                int distance = 2 * dr * dr + 4 * dg * dg + 3 * db * db;
                if (distance < bestDistance) { bestDistance = distance; best = p; }
            }
            map[k] = (byte)best;
        }
        var indices = new byte[pixels];
        for (int i = 0; i < pixels; i++) indices[i] = map[Key(rgba, i * 4)];
        return (palette, indices);
    }

    private static int Key(ReadOnlySpan<byte> rgba, int at) => (rgba[at] >> 3) << 10 | (rgba[at + 1] >> 3) << 5 | rgba[at + 2] >> 3;

    private static byte Expand(int five) => (byte)(five << 3 | five >> 2);

    /// <summary>GIF's LZW: 8-bit minimum code size, codes up to 12 bits, a clear code when the table is full.</summary>
    private void WriteLzw(byte[] indices)
    {
        const int minCodeSize = 8, clear = 1 << minCodeSize, end = clear + 1, maxCode = 4095;
        _out.WriteByte(minCodeSize);
        var blocks = new SubBlockWriter(_out);
        var table = new Dictionary<int, int>(4096);
        int codeSize = minCodeSize + 1, next = end + 1;
        int bitBuffer = 0, bitCount = 0;

        void Emit(int code)
        {
            bitBuffer |= code << bitCount;
            bitCount += codeSize;
            while (bitCount >= 8)
            {
                blocks.Add((byte)bitBuffer);
                bitBuffer >>= 8;
                bitCount -= 8;
            }
        }

        Emit(clear);
        int prefix = indices.Length > 0 ? indices[0] : 0;
        for (int i = 1; i < indices.Length; i++)
        {
            int c = indices[i];
            int key = prefix << 8 | c;
            if (table.TryGetValue(key, out int code)) { prefix = code; continue; }
            Emit(prefix);
            if (next <= maxCode)
            {
                table[key] = next++;
                // The decoder widens one code later than the encoder adds: widen once the next code needs it.
                if (next > (1 << codeSize) && codeSize < 12) codeSize++;
            }
            else
            {
                Emit(clear);
                table.Clear();
                codeSize = minCodeSize + 1;
                next = end + 1;
            }
            prefix = c;
        }
        if (indices.Length > 0) Emit(prefix);
        Emit(end);
        if (bitCount > 0) blocks.Add((byte)bitBuffer);
        blocks.Finish();
    }

    /// <summary>Writes data in GIF sub-blocks of up to 255 bytes, then the empty terminator block.</summary>
    private sealed class SubBlockWriter(Stream output)
    {
        private readonly byte[] _block = new byte[256];
        private int _count;

        public void Add(byte b)
        {
            _block[++_count] = b;
            if (_count == 255) Flush();
        }

        private void Flush()
        {
            if (_count == 0) return;
            _block[0] = (byte)_count;
            output.Write(_block, 0, _count + 1);
            _count = 0;
        }

        public void Finish()
        {
            Flush();
            output.WriteByte(0);
        }
    }
}
