/*
 * Turns the bytes of a PNG into RGBA rows, passing each one to a callback so that no full-size
 * picture is built. The constructor checks the signature and header and fixes size, depth and
 * colour type, which lets a caller refuse a picture before any further work. ReadChunks must then
 * run once, as it collects the palette, the transparent colour and the positions of the compressed
 * data that Read depends on. Read pulls the inflated bytes through ChunkStream, undoes each row's
 * filter with the help of the row above, converts it with ToRgba and calls back.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mivra.App.Images;

/// <summary>
/// Reads a PNG picture one row at a time: its chunks are walked in place, its compressed data is inflated as a
/// stream and each row is unfiltered against the one before and handed on as RGBA, so a picture of any size costs
/// two rows of memory while it is read (the caller shrinks the rows as they come). Every colour type and bit depth
/// of the format is read; interlaced pictures are left to the whole-picture decoder (<see cref="Interlaced"/>).
/// </summary>
internal sealed class PngRows
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Held by reference, not copied: the contents must stay unchanged until Read has finished.
    /// </summary>
    private readonly byte[] _bytes;
    /// <summary>
    /// The array may be longer than the picture, so bounds are checked against this and not against
    /// the array's own length.
    /// </summary>
    private readonly int _length;
    /// <summary>
    /// Positions within _bytes in file order; the compressed stream is the concatenation of these
    /// pieces.
    /// </summary>
    private readonly List<(int Offset, int Length)> _data = new();
    private byte[] _palette = []; // RGBA per entry
    /// <summary>
    /// Samples run from 0 to 65535, so −1 matches none and means no transparent colour. Red alone
    /// carries that mark for the RGB triple, because the three are set together.
    /// </summary>
    private int _transparentGrey = -1, _transparentR = -1, _transparentG, _transparentB;

    public int Width { get; }
    public int Height { get; }
    public int BitDepth { get; }
    public int ColourType { get; }
    public bool Interlaced { get; }

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Signature);

    /// <summary>Reads the header of <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> when it is not a PNG's.</summary>
    public PngRows(byte[] bytes, int length)
    {
        _bytes = bytes;
        _length = length;
        if (!IsPng(bytes.AsSpan(0, length))) throw new InvalidDataException("the answer is not a PNG picture");
        int pos = Signature.Length;
        // The header chunk takes 25 bytes: 4 of length, 4 of type, 13 of body and 4 of checksum.
        // Checking them together makes the fixed offsets below valid.
        if (pos + 25 > length) throw new InvalidDataException("the PNG picture is cut short");
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos)) != 13 || !bytes.AsSpan(pos + 4, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("the PNG picture does not start with its header");
        var body = bytes.AsSpan(pos + 8, 13);
        uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        // Compared while still unsigned, so the casts below cannot give a negative size.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) throw new InvalidDataException($"the PNG header gives a size of {w} x {h}");
        Width = (int)w;
        Height = (int)h;
        BitDepth = body[8];
        ColourType = body[9];
        // Compression and filter method must be 0, and interlacing 0 or 1. Refusing odd depths
        // here lets the row code rely on the combinations in ValidDepth.
        if (body[10] != 0 || body[11] != 0 || body[12] > 1 || !ValidDepth(ColourType, BitDepth))
            throw new InvalidDataException("the PNG header is damaged");
        Interlaced = body[12] == 1;
    }

    /// <summary>Walks the chunks after the header, noting the palette, the transparency and the pixel data; throws for a picture that is not whole.</summary>
    public void ReadChunks()
    {
        var bytes = _bytes;
        int pos = Signature.Length + 25;
        while (true)
        {
            // Even an empty chunk takes 12 bytes: length, type and checksum.
            if (pos + 12 > _length) throw new InvalidDataException("the PNG picture is cut short");
            uint size = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            // The sum is done in long, so a huge declared size cannot wrap round and pass. Once
            // this holds, the int casts and the step to the next chunk stay within the picture.
            if (size > int.MaxValue || pos + 12L + size > _length) throw new InvalidDataException("the PNG picture is cut short");
            var kind = bytes.AsSpan(pos + 4, 4);
            var body = bytes.AsSpan(pos + 8, (int)size);
            // The palette has to be stored before its transparency: ReadTransparency writes alpha
            // into the existing entries, and ReadPalette sets every alpha back to 255.
            if (kind.SequenceEqual("PLTE"u8)) ReadPalette(body);
            else if (kind.SequenceEqual("tRNS"u8)) ReadTransparency(body);
            else if (kind.SequenceEqual("IDAT"u8)) _data.Add((pos + 8, (int)size));
            else if (kind.SequenceEqual("IEND"u8)) break;
            pos += 12 + (int)size;
        }
        if (_data.Count == 0) throw new InvalidDataException("the PNG picture holds no pixels");
        if (ColourType == 3 && _palette.Length == 0) throw new InvalidDataException("the PNG picture has no palette");
    }

    private static bool ValidDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// A palette picture has one channel, the index. ValidDepth admits no other types, so the last
    /// arm stands for type 6 only.
    /// </summary>
    private int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>Bytes of one filtered row, without its filter byte.</summary>
    public long RowBytes => ((long)Width * Channels * BitDepth + 7) / 8;

    /// <summary>What reading holds besides the caller's: two rows, one RGBA row and the inflater's buffers.</summary>
    public long Cost => RowBytes * 2 + Width * 4L + 96 * 1024;

    private void ReadPalette(ReadOnlySpan<byte> body)
    {
        // An index has at most 8 bits, so entries beyond 256 could not be reached. One or two
        // bytes left over at the end are ignored.
        int entries = Math.Min(256, body.Length / 3);
        var palette = new byte[entries * 4];
        for (int i = 0; i < entries; i++)
        {
            palette[i * 4] = body[i * 3];
            palette[i * 4 + 1] = body[i * 3 + 1];
            palette[i * 4 + 2] = body[i * 3 + 2];
            palette[i * 4 + 3] = 255;
        }
        _palette = palette;
    }

    private void ReadTransparency(ReadOnlySpan<byte> body)
    {
        switch (ColourType)
        {
            case 3:
                // The list may be shorter than the palette: with 4 entries and 2 alpha bytes,
                // entries 0 and 1 change and the others stay opaque. Surplus bytes are dropped.
                for (int i = 0; i < body.Length && i * 4 + 3 < _palette.Length; i++) _palette[i * 4 + 3] = body[i];
                break;
            // Kept at the picture's own depth, since ToRgba compares it with raw samples before
            // scaling. A body too short for its colour type matches no case and leaves the picture
            // opaque.
            case 0 when body.Length >= 2:
                _transparentGrey = BinaryPrimitives.ReadUInt16BigEndian(body);
                break;
            case 2 when body.Length >= 6:
                _transparentR = BinaryPrimitives.ReadUInt16BigEndian(body);
                _transparentG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                _transparentB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                break;
        }
    }

    /// <summary>Hands every row to <paramref name="row"/> as RGBA, top to bottom; throws when the data is damaged or cut short.</summary>
    public void Read(Action<ReadOnlySpan<byte>> row)
    {
        // Interlaced data holds several passes with rows of differing widths, which the fixed row
        // length below would misread.
        if (Interlaced) throw new InvalidOperationException("interlaced pictures are read whole");
        // Rounded up to whole bytes: 5 pixels at 1 bit take 1 byte, 9 take 2. A row too long for
        // an array throws instead of wrapping.
        int rowBytes = checked((int)RowBytes);
        // Filters look back by whole bytes, one pixel's worth but at least 1: RGB at 8 bits gives
        // 3, RGBA at 16 bits gives 8, and 1-bit grey gives 0, raised to 1.
        int bpp = Math.Max(1, Channels * BitDepth / 8);
        var current = new byte[rowBytes + 1];
        // Starts as zeros, which is what the first row's filter must see as the row above.
        var previous = new byte[rowBytes + 1];
        var rgba = new byte[Width * 4];
        using var inflate = new ZLibStream(new ChunkStream(_bytes, _data), CompressionMode.Decompress);
        for (int y = 0; y < Height; y++)
        {
            // Fills the filter byte and the whole row or throws; a plain Read could return part of
            // a row.
            try { inflate.ReadExactly(current); }
            catch (EndOfStreamException) { throw new InvalidDataException("the PNG picture is cut short"); }
            Unfilter(current, previous, bpp);
            ToRgba(current.AsSpan(1), rgba);
            // The same buffer is refilled for the next row, so the callback must use or copy the
            // pixels before it returns.
            row(rgba);
            (current, previous) = (previous, current);
        }
    }

    /// <summary>
    /// Restores a row in place, left to right, so the left neighbour is already restored when it is
    /// needed. Additions wrap at 256 as the format requires: 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(byte[] line, byte[] above, int bpp)
    {
        var cur = line.AsSpan(1);
        var prev = above.AsSpan(1);
        switch (line[0])
        {
            case 0: break;
            case 1:
                // The first pixel has no left neighbour, which counts as zero, so its bytes stay
                // as they are.
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                break;
            case 3:
                // The sum is taken as int before halving, so its ninth bit survives: 255 and 254
                // give 254.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left lies nearest to a + b − c,
                    // ties going in that order. With a = 50, b = 80, c = 60, p is 70 and the
                    // distances are 20, 10 and 10, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"the PNG picture is damaged (row filter {line[0]})");
        }
    }

    private void ToRgba(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int w = Width;
        bool wide = BitDepth == 16;
        switch (ColourType)
        {
            case 6 when !wide:
                src[..(w * 4)].CopyTo(dst);
                break;
            // Quick path for opaque 8-bit RGB; with a transparent colour set, the general case
            // below takes over, so this one must stay ahead of it.
            case 2 when !wide && _transparentR < 0:
                for (int x = 0; x < w; x++)
                {
                    dst[x * 4] = src[x * 3];
                    dst[x * 4 + 1] = src[x * 3 + 1];
                    dst[x * 4 + 2] = src[x * 3 + 2];
                    dst[x * 4 + 3] = 255;
                }
                break;
            case 2 or 6:
                int channels = ColourType == 2 ? 3 : 4;
                for (int x = 0; x < w; x++)
                {
                    int r = Sample(src, x * channels), g = Sample(src, x * channels + 1), b = Sample(src, x * channels + 2);
                    dst[x * 4] = High(r);
                    dst[x * 4 + 1] = High(g);
                    dst[x * 4 + 2] = High(b);
                    // Compared at full depth: two 16-bit samples such as 0x1234 and 0x1235 share a
                    // high byte, yet only an exact match is transparent.
                    dst[x * 4 + 3] = channels == 4 ? High(Sample(src, x * 4 + 3))
                        : r == _transparentR && g == _transparentG && b == _transparentB ? (byte)0 : (byte)255;
                }
                break;
            case 4:
                for (int x = 0; x < w; x++)
                {
                    byte v = High(Sample(src, x * 2));
                    dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = v;
                    dst[x * 4 + 3] = High(Sample(src, x * 2 + 1));
                }
                break;
            case 0:
                // Stretches small depths over the full range: at 2 bits max is 3, so samples 0, 1,
                // 2 and 3 become 0, 85, 170 and 255.
                int max = (1 << BitDepth) - 1;
                for (int x = 0; x < w; x++)
                {
                    // Samples under 8 bits are packed from the high bits down. At 2 bits, sample 5
                    // is in byte 1 (5 × 2 ÷ 8), shifted right by 8 − 2 − 2 = 4 and masked with 3.
                    int s = Sample(src, x);
                    byte v = wide ? High(s) : (byte)(s * 255 / max);
                    dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = v;
                    dst[x * 4 + 3] = s == _transparentGrey ? (byte)0 : (byte)255;
                }
                break;
            default: // 3, a palette
                for (int x = 0; x < w; x++)
                {
                    int i = Sample(src, x) * 4;
                    if (i + 3 < _palette.Length) _palette.AsSpan(i, 4).CopyTo(dst[(x * 4)..]);
                    else { dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = 0; dst[x * 4 + 3] = 255; } // an index past the palette
                }
                break;
        }
    }

    /// <summary>The <paramref name="index"/>th sample of a row at the picture's bit depth.</summary>
    private int Sample(ReadOnlySpan<byte> row, int index) => BitDepth switch
    {
        8 => row[index],
        16 => row[index * 2] << 8 | row[index * 2 + 1],
        _ => row[index * BitDepth / 8] >> (8 - BitDepth - index * BitDepth % 8) & ((1 << BitDepth) - 1),
    };

    /// <summary>
    /// Sixteen-bit samples keep their upper byte, 0x12FF becoming 0x12; 8-bit ones pass unchanged.
    /// </summary>
    private byte High(int sample) => BitDepth == 16 ? (byte)(sample >> 8) : (byte)sample;

    /// <summary>The picture's compressed data chunks read one after the other as one stream, without copying them.</summary>
    private sealed class ChunkStream(byte[] bytes, List<(int Offset, int Length)> chunks) : Stream
    {
        /// <summary>
        /// The current chunk and how many of its bytes have been handed out; together they are the
        /// read position, which only moves forward.
        /// </summary>
        private int _chunk, _within;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>
        /// Gives at most the rest of one chunk per call. Chunks of 10, 0 and 5 bytes read with an
        /// 8-byte buffer give 8, 2, 5 and then 0.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            while (_chunk < chunks.Count)
            {
                var (start, length) = chunks[_chunk];
                int left = length - _within;
                // An empty or used-up chunk is stepped over here, because returning 0 would tell
                // the inflater that the data has ended.
                if (left == 0) { _chunk++; _within = 0; continue; }
                int n = Math.Min(left, buffer.Length);
                bytes.AsSpan(start + _within, n).CopyTo(buffer);
                _within += n;
                return n;
            }
            return 0;
        }
    }
}
