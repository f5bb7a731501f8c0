/*
 * Checks PictureDecoder and its helpers against pictures built byte by byte in TestPng, with
 * StbImageSharp as the reference for correct pixels. Most decoding goes through Decode, which also
 * checks that a successful decode returns its whole reservation to the DecodeBudget. Other tests
 * exercise the size rule, the BoxScaler and the budget's queue directly. TestPng filters and
 * compresses raw rows, then wraps them in chunks with valid lengths and checksums, so a refused
 * picture fails for the defect the test put in and not for a sloppy file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Mivra.App.Images;
using Mivra.Engine;
using StbImageSharp;

namespace Mivra.App.Tests.Images;

/// <summary>Decoding pictures at the size they are shown: the row reader against the whole-picture decoder, shrinking, the budget and hostile pictures.</summary>
public sealed class PictureDecoderTests
{
    /// <summary>
    /// Shared by the tests that name no budget. Decode expects Used to be zero afterwards, which
    /// holds because xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly DecodeBudget Roomy = new(256L * 1024 * 1024);

    /// <summary>
    /// Blocks on the task through GetResult, which rethrows the decoder's own exception rather than
    /// an AggregateException; the tests that assert exception types depend on that. When decoding
    /// throws, the budget check is skipped.
    /// </summary>
    private static Texture Decode(byte[] bytes, int maxWidth, DecodeBudget? budget = null)
    {
        var texture = PictureDecoder.DecodeAsync(bytes, bytes.Length, maxWidth, budget ?? Roomy).GetAwaiter().GetResult();
        Assert.Equal(0, (budget ?? Roomy).Used); // given back once the picture is made
        return texture;
    }

    [Theory]
    // colour type, bit depth, row filter (-1: a different one each row), transparency chunk, interlaced
    [InlineData(6, 8, -1, false, false)]
    [InlineData(6, 16, 4, false, false)]
    [InlineData(2, 8, -1, false, false)]
    [InlineData(2, 8, 1, true, false)]
    [InlineData(2, 16, 3, true, false)]
    [InlineData(0, 1, 0, false, false)]
    [InlineData(0, 2, 2, false, false)]
    [InlineData(0, 4, 4, true, false)]
    [InlineData(0, 8, -1, false, false)]
    [InlineData(0, 16, 1, true, false)]
    [InlineData(4, 8, 3, false, false)]
    [InlineData(4, 16, -1, false, false)]
    [InlineData(3, 1, 0, false, false)]
    [InlineData(3, 2, 1, true, false)]
    [InlineData(3, 4, 4, false, false)]
    [InlineData(3, 8, -1, true, false)]
    [InlineData(2, 8, 0, false, true)]
    public void Rows_read_as_the_whole_picture_decoder_reads_them(int colourType, int depth, int filter, bool transparency, bool interlaced)
    {
        // Odd sizes put sub-byte samples across byte edges; an interlaced picture of one pixel is written like a plain one.
        var (w, h) = interlaced ? (1, 1) : (13, 7);
        // The seed comes from the format, for example 6 * 100 + 16 = 616, so a failing case gives
        // the same bytes on the next run.
        var png = TestPng.Random(w, h, colourType, depth, filter, transparency, interlaced, seed: colourType * 100 + depth);
        var expected = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        // A limit of 1000 is far above the 13 pixels of width, so nothing is shrunk and the bytes
        // can be compared one to one.
        using var texture = Decode(png, 1000);
        Assert.Equal((w, h), (texture.width, texture.height));
        Assert.Equal(expected.Data, texture.Pixels);
    }

    [Fact]
    public void A_huge_png_of_few_bytes_is_read_row_by_row_into_the_cards_width()
    {
        var png = TestPng.Plain(4096, 4096, (200, 90, 40));
        Assert.True(png.Length < 100_000, $"{png.Length} bytes");
        // Read after the PNG is built, so the picture's own making is not counted; the counter
        // covers what the calling thread allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var texture = Decode(png, 255);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((255, 255), (texture.width, texture.height));
        // The bottom right pixel comes from the last rows of the source, so it shows that reading
        // went through to the end.
        Assert.Equal(new byte[] { 200, 90, 40, 255 }, texture.Pixels[^4..]);
        // Whole, the picture alone would take 64 MB.
        Assert.True(allocated < 4 * 1024 * 1024, $"{allocated} bytes allocated");
    }

    /// <summary>
    /// One factor serves both sides, and small pictures are not enlarged. 320 x 180 at 255 gives
    /// 180 * 255 / 320 = 143.4, so 143. For 100 x 4096 the height limit 255 * 4 = 1020 decides, and
    /// the width becomes 100 * 1020 / 4096 = 24.9, so 25. 5000 x 1 would round to no height at all
    /// and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, 255, 255, 255)]
    [InlineData(320, 180, 255, 255, 143)]
    [InlineData(100, 50, 255, 100, 50)]
    [InlineData(100, 4096, 255, 25, 1020)] // no taller than four times the width
    [InlineData(5000, 1, 255, 255, 1)]
    public void Pictures_shrink_to_the_width_shown_keeping_their_proportion(int w, int h, int maxWidth, int outW, int outH) =>
        Assert.Equal((outW, outH), PictureDecoder.Fit(w, h, maxWidth, maxWidth * PictureDecoder.MaxAspect));

    [Fact]
    public void Shrinking_averages_by_opacity()
    {
        // Black and white columns give grey; a transparent red pixel beside an opaque blue one gives half-opaque blue.
        var scaler = new BoxScaler(4, 2, 2, 1);
        scaler.AddRow([0, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0, 0, 255, 255]);
        scaler.AddRow([0, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0, 0, 255, 255]);
        Assert.Equal(new byte[] { 128, 128, 128, 255, 0, 0, 255, 128 }, scaler.Pixels);
    }

    [Fact]
    public void A_picture_whose_decoding_does_not_fit_the_budget_is_too_large_not_damaged()
    {
        var jpeg = Jpeg(1200, 800);
        // The finished RGBA pixels take 1200 * 800 * 4 = 3,840,000 bytes, which is below the
        // 4,194,304 allowed, so the refusal shows that decoding reserves more than its output.
        var error = Assert.Throws<PictureTooLargeException>(() => Decode(jpeg, 255, new DecodeBudget(4 * 1024 * 1024)));
        Assert.Contains("too large", error.Message);
        Assert.Contains("1200 x 800", error.Message);
        using var texture = Decode(jpeg, 255, new DecodeBudget(32 * 1024 * 1024));
        Assert.Equal((255, 170), (texture.width, texture.height));
    }

    [Fact]
    public async Task The_budget_hands_out_room_in_order_and_waits_for_it()
    {
        var budget = new DecodeBudget(10);
        // Leaves 4 of 10 free, so the next request for 6 has to wait.
        var first = await budget.ReserveAsync(6);
        var second = budget.ReserveAsync(6);
        var third = budget.ReserveAsync(3); // would fit, but waits its turn behind the second
        Assert.False(second.IsCompleted);
        Assert.False(third.IsCompleted);
        // More than the whole budget could never be granted, so the call itself throws. The
        // returned task is discarded, which means an error carried by the task would not satisfy
        // this check.
        Assert.Throws<PictureTooLargeException>(() => { _ = budget.ReserveAsync(11); });

        first.Dispose();
        first.Dispose(); // given back once
        (await second.WaitAsync(TimeSpan.FromSeconds(10))).Dispose();
        var last = await third.WaitAsync(TimeSpan.FromSeconds(10));
        // Releasing the first let both waiters in, 6 + 3 = 9, and the second has since gone. Had
        // the repeated Dispose counted, this would not be 3.
        Assert.Equal(3, budget.Used);
        last.Dispose();
        Assert.Equal(0, budget.Used);
    }

    /// <summary>
    /// Each row holds the case name that the test's switch turns into bytes, a piece of the
    /// expected message and the exact exception type. A name without its own arm falls through to
    /// the HTML bytes.
    /// </summary>
    public static TheoryData<string, string, Type> Hostile => new()
    {
        { "data cut in the middle", "cut short", typeof(InvalidDataException) },
        { "no end chunk", "cut short", typeof(InvalidDataException) },
        { "unknown row filter", "row filter 7", typeof(InvalidDataException) },
        { "no pixel data", "no pixels", typeof(InvalidDataException) },
        { "20 megapixels", "5472 x 3648", typeof(PictureTooLargeException) },
        { "not a picture", "not a PNG or JPEG", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_pictures_are_refused_with_their_reason(string kind, string reason, Type error)
    {
        var good = TestPng.Plain(64, 64, (1, 2, 3));
        // The cut data starts as 12,480 raw bytes, more than the 64 * 193 = 12,352 needed, so only
        // the cut at 40 makes it short. The last 12 bytes of a file are its IEND chunk, and the
        // first 33 are the signature (8) and IHDR (25). The oversized picture has no data chunk,
        // so its size must be judged before its missing pixels.
        byte[] bytes = kind switch
        {
            "data cut in the middle" => TestPng.WithData(64, 64, TestPng.Compress(new byte[65 * 3 * 64])[..40]),
            "no end chunk" => good[..^12],
            "unknown row filter" => TestPng.WithData(2, 1, TestPng.Compress([7, 0, 0, 0, 0, 0, 0])),
            "no pixel data" => [.. good[..33], .. good[^12..]],
            "20 megapixels" => TestPng.WithData(5472, 3648, []),
            _ => "<html>not here</html>"u8.ToArray(),
        };
        var thrown = Assert.ThrowsAny<Exception>(() => Decode(bytes, 255));
        // ThrowsAny accepts any exception, so this line is what tells a picture that is too large
        // from a damaged one; IsType rejects subclasses.
        Assert.IsType(error, thrown);
        Assert.Contains(reason, thrown.Message);
    }

    private static byte[] Jpeg(int w, int h)
    {
        using var bitmap = new SkiaSharp.SKBitmap(w, h);
        bitmap.Erase(new SkiaSharp.SKColor(30, 120, 200));
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        return image.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 80).ToArray();
    }
}

/// <summary>Writes PNG pictures for tests: any colour type, bit depth and row filter, from random or plain samples.</summary>
internal static class TestPng
{
    /// <summary>
    /// One row, led by filter byte 0, is written h times, so even 4096 x 4096 needs a single
    /// 12,289-byte row in memory besides the packed output.
    /// </summary>
    public static byte[] Plain(int w, int h, (byte R, byte G, byte B) colour)
    {
        var row = new byte[1 + w * 3];
        for (int x = 0; x < w; x++) (row[1 + x * 3], row[2 + x * 3], row[3 + x * 3]) = colour;
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < h; y++) z.Write(row);
        return Write(w, h, 2, 8, false, [("IDAT", packed.ToArray())]);
    }

    /// <summary>A plain 8-bit RGB header with <paramref name="data"/> as its only data chunk.</summary>
    public static byte[] WithData(int w, int h, byte[] data) => Write(w, h, 2, 8, false, data.Length > 0 ? [("IDAT", data)] : []);

    public static byte[] Compress(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The ZLibStream must be closed before ToArray, because closing writes the last block and
        // checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return packed.ToArray();
    }

    /// <summary>
    /// Fills rows with random bytes, filters and packs them. The interlaced flag changes the header
    /// alone and rows are still laid out plainly, so it suits one-pixel pictures.
    /// </summary>
    public static byte[] Random(int w, int h, int colourType, int depth, int filter, bool transparency, bool interlaced, int seed)
    {
        var random = new Random(seed);
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows round up to whole bytes: 13 one-bit samples take (13 + 7) / 8 = 2. Filters look
        // back one whole pixel, but at least one byte when pixels are smaller.
        int rowBytes = (w * channels * depth + 7) / 8, bpp = Math.Max(1, channels * depth / 8);
        var chunks = new List<(string, byte[])>();
        if (colourType == 3)
        {
            // A full palette of 2^depth colours makes any random index valid. The tRNS chunk must
            // follow it, and it covers the first four entries; later ones stay opaque.
            var palette = new byte[(1 << depth) * 3];
            random.NextBytes(palette);
            chunks.Add(("PLTE", palette));
            if (transparency) chunks.Add(("tRNS", [0, 128, 255, 7]));
        }
        var rows = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[rowBytes];
            random.NextBytes(rows[y]);
        }
        if (transparency && colourType is 0 or 2)
        {
            // The key is a sample that occurs: the first pixel's.
            int samples = colourType == 0 ? 1 : 3;
            var key = new byte[samples * 2];
            for (int i = 0; i < samples; i++)
            {
                // The key takes two big-endian bytes per sample at any depth. At depth 4 a first
                // byte of 0xA7 gives 0xA7 >> 4 = 0x0A, stored as 00 0A.
                int value = depth switch { 16 => rows[0][i * 2] << 8 | rows[0][i * 2 + 1], 8 => rows[0][i], _ => rows[0][0] >> (8 - depth) };
                BinaryPrimitives.WriteUInt16BigEndian(key.AsSpan(i * 2), (ushort)value);
            }
            chunks.Add(("tRNS", key));
        }
        var raw = new MemoryStream();
        var previous = new byte[rowBytes];
        for (int y = 0; y < h; y++)
        {
            int type = filter >= 0 ? filter : y % 5;
            raw.WriteByte((byte)type);
            raw.Write(Filter(type, rows[y], previous, bpp));
            // Prediction works from unfiltered bytes, so the raw row is kept, not the filtered
            // one. The row above the first counts as zeros.
            previous = rows[y];
        }
        chunks.Add(("IDAT", Compress(raw.ToArray())));
        return Write(w, h, colourType, depth, interlaced, chunks);
    }

    /// <summary>
    /// Here a is the byte to the left, b the one above and c the one above left, zero outside the
    /// picture. Type 4 picks whichever is nearest to a + b - c, ties going to a, then b: 10, 20 and
    /// 15 give 15, so c.
    /// </summary>
    private static byte[] Filter(int type, byte[] row, byte[] above, int bpp)
    {
        var output = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            int predicted = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                _ => 0,
            };
            // Differences wrap modulo 256, as a PNG reader expects: 3 - 5 is stored as 254.
            output[i] = (byte)(row[i] - predicted);
        }
        return output;
    }

    /// <summary>
    /// Adds IHDR in front and IEND behind, so callers pass just the chunks between, in file order.
    /// Header bytes 10 and 11 stay zero, the standard compression and filter methods.
    /// </summary>
    private static byte[] Write(int w, int h, int colourType, int depth, bool interlaced, List<(string Kind, byte[] Body)> chunks)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = (byte)depth;
        header[9] = (byte)colourType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (kind, body) in (List<(string, byte[])>)[("IHDR", header), .. chunks, ("IEND", [])])
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
            var kindBytes = System.Text.Encoding.ASCII.GetBytes(kind);
            var crc = new byte[4];
            // The checksum covers the kind and the body but not the length, while the length
            // counts the body alone.
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. kindBytes, .. body]));
            file.Write(length);
            file.Write(kindBytes);
            file.Write(body);
            file.Write(crc);
        }
        return file.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, one bit at a time with the reflected polynomial; it starts from
    /// all ones and is inverted at the end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
