/*
 * Packs solid-coloured textures and reads the atlas back to check where each one went. Rectangles
 * come back in input order as fractions of the atlas, so the tests multiply by its size and round
 * to get pixels.
 */
using Mivra.App.Images;
using Mivra.Engine;

namespace Mivra.App.Tests.Images;

/// <summary>Packing covers into one atlas: every picture lands whole in its own rectangle, nothing overlaps.</summary>
public sealed class TexturePackerTests
{
    /// <summary>
    /// Writes the shade to red alone, with full opacity; the packing test reads that channel back.
    /// </summary>
    private static Texture Solid(int w, int h, byte shade)
    {
        var t = new Texture(w, h);
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = shade; t.Pixels[i + 3] = 255; }
        return t;
    }

    /// <summary>
    /// 28 covers stand six to a shelf, 6 * 320 = 1920 wide, and need five shelves, 5 * 180 = 900
    /// high.
    /// </summary>
    [Theory]
    [InlineData(28, 320, 180, 1920, 900)]
    [InlineData(2, 320, 180, 320, 360)]
    [InlineData(1, 400, 300, 400, 300)]
    public void A_window_of_covers_fits_an_atlas_no_larger_than_its_shelves(int n, int w, int h, int atlasW, int atlasH)
    {
        var covers = Enumerable.Range(0, n).Select(i => (Texture?)Solid(w, h, (byte)(i + 1))).ToList();
        var (atlas, rects) = TexturePacker.Pack(covers);
        Assert.Equal((atlasW, atlasH), (atlas.width, atlas.height));
        for (int i = 0; i < n; i++)
        {
            var r = rects[i];
            int x = (int)MathF.Round(r.x * atlas.width), y = (int)MathF.Round(r.y * atlas.height);
            Assert.Equal((w, h), ((int)MathF.Round(r.width * atlas.width), (int)MathF.Round(r.height * atlas.height)));
            // The picture's own shade at its corners: placed whole, not overwritten by a neighbour.
            foreach (var (px, py) in new[] { (x, y), (x + w - 1, y + h - 1) })
                Assert.Equal(i + 1, atlas.Pixels[(py * atlas.width + px) * 4]);
        }
    }

    /// <summary>
    /// The 3000-pixel picture comes out at half width, 1500. The null keeps its index with a
    /// zero-width rectangle.
    /// </summary>
    [Fact]
    public void Pictures_larger_than_the_largest_atlas_are_scaled_down_together_and_a_missing_one_gets_no_place()
    {
        var (atlas, rects) = TexturePacker.Pack([Solid(3000, 100, 9), null, Solid(100, 100, 7)]);
        Assert.True(atlas.width <= TexturePacker.MaxSize && atlas.height <= TexturePacker.MaxSize);
        Assert.Equal(0, rects[1].width);
        Assert.Equal(1500, (int)MathF.Round(rects[0].width * atlas.width));
    }
}
