using Mivra.Desktop.Rendering.Software;

namespace Mivra.Desktop.Tests.Rendering;

public class CpuCompositingTests
{
    private static uint Rgba(int r, int g, int b, int a) => (uint)r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    private static int Ch(uint p, int c) => (int)(p >> (8 * c) & 0xFF);

    /// <summary>A random premultiplied picture with transparent gaps, opaque runs and soft edges, like baked text.</summary>
    private static uint[] Picture(Random rng, int n)
    {
        var px = new uint[n];
        for (int i = 0; i < n; i++)
        {
            int kind = rng.Next(4);
            int a = kind switch { 0 => 0, 1 => 255, _ => rng.Next(1, 255) };
            px[i] = Rgba(rng.Next(a + 1), rng.Next(a + 1), rng.Next(a + 1), a);
        }
        return px;
    }

    [Theory]
    [InlineData(255)]
    [InlineData(200)]
    [InlineData(1)]
    public void BlendingMatchesPremultipliedOverWithinRounding(int opacity)
    {
        var rng = new Random(opacity);
        var src = Picture(rng, 1003); // not a multiple of four: the scalar tail runs too
        var dst = Picture(rng, 1003);
        var before = (uint[])dst.Clone();
        SpanCompositor.Over(dst, src, opacity);
        // Each 8-bit product rounds by up to half a step; below full opacity the scaled source alpha is rounded too.
        double tolerance = opacity == 255 ? 1.0 : 1.5;
        for (int i = 0; i < src.Length; i++)
        {
            double k = opacity / 255.0, sa = Ch(src[i], 3) * k;
            for (int c = 0; c < 4; c++)
            {
                double expected = Ch(src[i], c) * k + Ch(before[i], c) * (1 - sa / 255);
                Assert.True(Math.Abs(Ch(dst[i], c) - expected) <= tolerance, $"pixel {i} channel {c}: {Ch(dst[i], c)} vs {expected:F2}");
            }
            // The vector lanes and the one-pixel path agree exactly, whichever handled the pixel.
            Assert.Equal(SpanCompositor.OverPixel(before[i], src[i], opacity), dst[i]);
        }
    }

    [Fact]
    public void SpansHoldEveryInkedPixelAndMergeShortGaps()
    {
        // Row 0: ink at 1..2 and 6 (gap of 3: one span), then 20 (gap > 8: a second span); row 1 empty; row 2 full.
        const int w = 24;
        var px = new uint[w * 3];
        foreach (int x in new[] { 1, 2, 6, 20 }) px[x] = Rgba(9, 9, 9, 9);
        for (int x = 0; x < w; x++) px[2 * w + x] = Rgba(1, 1, 1, 255);
        var pic = new InkedPicture(w, 3, px);
        // Spans are lengthened to whole groups of four where the row has room.
        Assert.Equal(new[] { 0, 1, 9, 0, 20, 24, 2, 0, 24 }, pic.Spans);
        Assert.Equal(8 + 4 + 24, pic.InkedPixels);
        Assert.Empty(new InkedPicture(5, 2, new uint[10]).Spans);
    }

    [Theory]
    [InlineData(-5, -3)]   // off the top-left corner
    [InlineData(28, 13)]   // off the bottom-right corner
    [InlineData(10, 6)]    // inside
    public void DrawingKeepsToTheClipAndMatchesAPixelByPixelReference(int x, int y)
    {
        const int lw = 40, lh = 20, pw = 17, ph = 9;
        var rng = new Random(x * 31 + y);
        var pic = new InkedPicture(pw, ph, Picture(rng, pw * ph));
        var layer = Picture(rng, lw * lh);
        var expected = (uint[])layer.Clone();
        var clip = (X0: 2, Y0: 1, X1: 36, Y1: 18);
        for (int py = 0; py < ph; py++)
            for (int px = 0; px < pw; px++)
            {
                int lx = x + px, ly = y + py;
                if (lx < clip.X0 || lx >= clip.X1 || ly < clip.Y0 || ly >= clip.Y1) continue;
                expected[ly * lw + lx] = SpanCompositor.OverPixel(expected[ly * lw + lx], pic.Pixels[py * pw + px], 180);
            }
        SpanCompositor.Draw(layer, lw, clip, pic, x, y, 180);
        Assert.Equal(expected, layer);
    }

    [Fact]
    public void TilesTouchedByABoxFormRunsClippedToTheLayer()
    {
        var tiles = new LayerTiles();
        tiles.Reset(200, 40); // 4 columns (the last 8 px wide), 3 strips (the last 8 rows)
        tiles.Touch(10, 5, 70, 20);   // columns 0-1, strips 0-1
        tiles.Touch(195, 35, 200, 40); // the corner tile
        var runs = new List<(int, int, int, int)>();
        tiles.Runs(0, runs);
        Assert.Equal(new[] { (0, 0, 128, 16) }, runs);
        tiles.Runs(2, runs);
        Assert.Equal(new[] { (192, 32, 200, 40) }, runs);
        Assert.Equal(2 * 128 * 16 + 8 * 8, tiles.TouchedArea());
        tiles.Reset(200, 40);
        Assert.False(tiles.StripTouched(0));
    }

    [Fact]
    public void RunsLyingExactlyUnderEachOtherAreDrawnAsOneRectangle()
    {
        var tiles = new LayerTiles();
        tiles.Reset(256, 72); // 4 columns, 5 strips (the last 8 rows)
        tiles.Touch(0, 0, 256, 48);   // strips 0-2 whole: one rectangle
        tiles.Touch(64, 48, 128, 64); // strip 3, column 1 only: under part of it, so a rectangle of its own
        tiles.Touch(64, 64, 128, 72); // strip 4, the same column: lengthens strip 3's
        tiles.Touch(192, 64, 256, 72); // strip 4, column 3: nothing above it ends here
        var rects = new List<(int, int, int, int)>();
        CpuTextLayer.Rectangles(tiles, new List<(int, int, int, int)>(), rects);
        Assert.Equal(new[] { (0, 0, 256, 48), (64, 48, 128, 72), (192, 64, 256, 72) }, rects.OrderBy(r => r.Item2).ThenBy(r => r.Item1));
        // The rectangles cover exactly the touched tiles, each pixel once.
        Assert.Equal(tiles.TouchedArea(), rects.Sum(r => (double)(r.Item3 - r.Item1) * (r.Item4 - r.Item2)));
    }

    [Fact]
    public void AnyPatternOfTouchedTilesBecomesRectanglesThatCoverItOnce()
    {
        var rng = new Random(5);
        var tiles = new LayerTiles();
        var rects = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int round = 0; round < 50; round++)
        {
            tiles.Reset(640, 200);
            for (int k = 0; k < rng.Next(1, 12); k++)
            {
                int x = rng.Next(640), y = rng.Next(200);
                tiles.Touch(x, y, Math.Min(640, x + rng.Next(1, 300)), Math.Min(200, y + rng.Next(1, 60)));
            }
            CpuTextLayer.Rectangles(tiles, new List<(int, int, int, int)>(), rects);
            var covered = new int[tiles.Columns, tiles.Strips];
            foreach (var (x0, y0, x1, y1) in rects)
                for (int c = x0 / LayerTiles.TileWidth; c * LayerTiles.TileWidth < x1; c++)
                    for (int s = y0 / LayerTiles.StripHeight; s * LayerTiles.StripHeight < y1; s++) covered[c, s]++;
            for (int c = 0; c < tiles.Columns; c++)
                for (int s = 0; s < tiles.Strips; s++)
                    Assert.Equal(tiles.IsTouched(c, s) ? 1 : 0, covered[c, s]);
        }
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", TextCompositing.Auto, true)]
    [InlineData("softpipe", TextCompositing.Auto, true)]
    [InlineData("Mesa Example Graphics 620 (GT2)", TextCompositing.Auto, false)]
    [InlineData("Example Graphics 3060/PCIe/SSE2", TextCompositing.Cpu, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", TextCompositing.Quads, false)]
    [InlineData(null, TextCompositing.Auto, false)]
    public void TheCpuLayerIsChosenForSoftwareRasterisersOrWhenAskedFor(string? renderer, TextCompositing choice, bool cpu)
    {
        Assert.Equal(cpu, SoftwareRasteriser.UseCpuLayer(choice, renderer, canReadPixels: true));
        Assert.False(SoftwareRasteriser.UseCpuLayer(TextCompositing.Cpu, renderer, canReadPixels: false));
    }
}
