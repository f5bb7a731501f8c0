/*
 * Checks that LayerComposer, which redoes only the tiles whose pieces changed since the frame
 * before, gives the same pixels as drawing everything anew. After Resize, a frame is Prepare and
 * then Compose with the same pieces and clip. The same layer array is passed each time, because
 * reused tiles keep the pixels already in it. FromScratch makes the reference picture, and
 * AssertSameWhereTouched compares the two inside touched tiles.
 */
using Mivra.Desktop.Rendering.Software;

namespace Mivra.Desktop.Tests.Rendering;

public class LayerComposerTests
{
    /// <summary>
    /// With tiles of 64 x 16 the last column is only 16 pixels wide (400 = 6 * 64 + 16), so a cut
    /// tile is tested too.
    /// </summary>
    private const int W = 400, H = 160;
    private static readonly (int, int, int, int) Whole = (0, 0, W, H);

    private static InkedPicture Picture(Random rng, int w, int h)
    {
        var px = new uint[w * h];
        for (int i = 0; i < px.Length; i++)
        {
            // About a third of the pixels are fully transparent. No colour channel exceeds alpha,
            // as premultiplied pixels require.
            int a = rng.Next(3) == 0 ? 0 : rng.Next(1, 256);
            px[i] = (uint)rng.Next(a + 1) | (uint)rng.Next(a + 1) << 8 | (uint)rng.Next(a + 1) << 16 | (uint)a << 24;
        }
        return new InkedPicture(w, h, px);
    }

    // What one thread composing every piece from a cleared layer gives.
    private static uint[] FromScratch(IReadOnlyList<LayerComposer.Piece> pieces, (int, int, int, int) clip)
    {
        var layer = new uint[W * H];
        // List order matters: later pieces are blended over earlier ones.
        foreach (var p in pieces) SpanCompositor.Draw(layer, W, clip, p.Picture, p.X, p.Y, p.Opacity);
        return layer;
    }

    // Pixels inside touched tiles (the rest of the layer is never drawn).
    private static void AssertSameWhereTouched(LayerComposer composer, uint[] expected, uint[] actual)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (composer.Tiles.IsTouched(x / LayerTiles.TileWidth, y / LayerTiles.StripHeight))
                    Assert.True(expected[y * W + x] == actual[y * W + x], $"pixel ({x}, {y})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AFrameAfterAnotherGivesThePictureOfItsOwnPiecesAndRedoesOnlyTilesWhosePiecesChanged(int threads)
    {
        var rng = new Random(threads);
        var pictures = Enumerable.Range(0, 60).Select(_ => Picture(rng, rng.Next(20, 90), rng.Next(10, 30))).ToArray();
        // ToList fixes the random positions; a lazy query would draw new ones each time it is
        // enumerated. Pieces may hang over the layer's edges.
        var first = pictures.Select((p, i) => new LayerComposer.Piece(p, rng.Next(-20, W), rng.Next(-10, H), i % 5 == 0 ? 128 : 255)).ToList();
        var composer = new LayerComposer(threads);
        composer.Resize(W, H);
        var layer = new uint[W * H];
        var changed = new List<(int X0, int Y0, int X1, int Y1)>();
        composer.Prepare(first, Whole);
        composer.Compose(layer, first, Whole, changed);
        AssertSameWhereTouched(composer, FromScratch(first, Whole), layer);
        Assert.Equal(0, composer.ReusedTiles);

        // The same pieces again: nothing is redone.
        composer.Prepare(first, Whole);
        // The list is passed in uncleared, so Compose itself must empty it.
        composer.Compose(layer, first, Whole, changed);
        Assert.Empty(changed);
        Assert.Equal(0, composer.RedoneTiles);

        // One piece moves (and one fades): only the tiles under them, before and after, are redone.
        var second = first.ToList();
        // The list is a copy and "with" makes a new piece, so the first frame's pieces stay as
        // they were. Piece 20 fades from 128 to 60.
        second[7] = second[7] with { X = 10, Y = 100 };
        second[20] = second[20] with { Opacity = 60 };
        // Compose writes into the layer in place, so the old pixels are copied first.
        var before = (uint[])layer.Clone();
        composer.Prepare(second, Whole);
        composer.Compose(layer, second, Whole, changed);
        AssertSameWhereTouched(composer, FromScratch(second, Whole), layer);
        Assert.True(composer.ReusedTiles > 0);
        Assert.NotEmpty(changed);
        // Tiles left out of the changed rectangles kept their pixels.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (!changed.Any(r => x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1))
                    Assert.Equal(before[y * W + x], layer[y * W + x]);
    }

    [Fact]
    public void TilesCompositedOnlyInPartInsideAClipAreRedoneWhenShownWhole()
    {
        var rng = new Random(5);
        var pieces = Enumerable.Range(0, 10).Select(_ => new LayerComposer.Piece(Picture(rng, 80, 20), rng.Next(0, W - 80), rng.Next(0, H - 20), 255)).ToList();
        var composer = new LayerComposer(2);
        composer.Resize(W, H);
        var layer = new uint[W * H];
        var changed = new List<(int X0, int Y0, int X1, int Y1)>();
        // With 64 x 16 tiles, x = 30 and 250 cut the first and fourth columns, and y = 20 and 90
        // cut the second and sixth strips.
        var part = (30, 20, 250, 90); // cuts through tiles
        composer.Prepare(pieces, part);
        composer.Compose(layer, pieces, part, changed);
        // Only the clip differs from the frame before. Comparing pieces alone would reuse the cut
        // tiles, leaving their pixels outside the part undrawn.
        composer.Prepare(pieces, Whole);
        composer.Compose(layer, pieces, Whole, changed);
        AssertSameWhereTouched(composer, FromScratch(pieces, Whole), layer);
    }
}
