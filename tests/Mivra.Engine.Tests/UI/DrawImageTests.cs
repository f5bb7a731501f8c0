/*
 * Checks what images hand to the renderer: screen corners, texture region and colour of the
 * recorded quads. A test places a node on the canvas with ImageAt, sets the image's mode, then
 * calls Draw, which runs a single engine frame into a recording renderer and returns the quads for
 * comparison. Canvas positions count y upward from the bottom of a 960-high window while recorded
 * pixels count it downward, so expected heights are written as 960 minus y. Texture coordinates
 * also run downward, with yMin at the picture's top. The radial test goes further and splits quads
 * into triangles to measure covered area and direction.
 */
using System.Numerics;
using Mivra.Engine;
using Mivra.Engine.Tests.Input;

namespace Mivra.Engine.Tests.UI;

public class DrawImageTests : UiTest
{
    private readonly RecordingRenderer _renderer = new();
    private readonly Texture _texture = new(40, 20);

    public override void Dispose() { _texture.Dispose(); base.Dispose(); }

    /// <summary>
    /// Runs one full frame at 1/60 s and returns what it recorded. Clear has to come first, because
    /// tests call this repeatedly and assert exact counts; quads left from an earlier frame would
    /// be counted again. Rendering sits between Step and EndFrame, so the quads belong to the frame
    /// just stepped.
    /// </summary>
    private List<RecordingRenderer.QuadCall> Draw()
    {
        _renderer.Clear();
        Engine.Step(1f / 60f);
        Engine.Render(_renderer);
        Engine.EndFrame();
        return _renderer.Quads;
    }

    /// <summary>
    /// Takes x, y as the lower-left corner in canvas units, y up. Leaving the sprite null gives the
    /// plain solid rectangle case.
    /// </summary>
    private Image ImageAt(float x, float y, float w, float h, Sprite? sprite = null)
    {
        var image = Node("img", Canvas.transform, x, y, w, h).AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

    [Fact]
    public void Simple_image_fills_its_rect_in_window_pixels_with_the_sprites_region()
    {
        var sprite = new Sprite(_texture, new Rect(0.5f, 0.25f, 0.5f, 0.5f));
        ImageAt(10, 20, 100, 50, sprite).color = Color.red;
        var q = Assert.Single(Draw());
        Assert.Same(_texture, q.Texture);
        Assert.Equal(new Rect(0.5f, 0.25f, 0.5f, 0.5f), q.Uv);
        // Canvas y 20 becomes pixel 960 - 20 = 940, and the top edge at 20 + 50 = 70 becomes 890.
        // The quad's bottom therefore has the larger y.
        Assert.Equal(new Vector2(10, 940), q.Quad.BottomLeft);
        Assert.Equal(new Vector2(110, 890), q.Quad.TopRight);
        Assert.Equal(Color.red, q.Color);
    }

    [Fact]
    public void Without_a_sprite_it_is_a_solid_rect_and_a_disposed_texture_draws_nothing()
    {
        ImageAt(0, 0, 10, 10);
        var q = Assert.Single(Draw());
        Assert.Null(q.Texture);

        var gone = new Texture(4, 4);
        ImageAt(0, 0, 10, 10, Sprite.Whole(gone));
        gone.Dispose();
        // The first image is still on the canvas and still draws, so exactly one quad means the
        // image with the disposed texture added none.
        Assert.Single(Draw());
    }

    [Theory]
    [InlineData(200, 100, 0f, 25f, 100f, 50f)]   // wide picture in a square: letterboxed top and bottom
    [InlineData(50, 100, 25f, 0f, 50f, 100f)]    // tall picture: pillarboxed
    public void Preserve_aspect_fits_the_picture_around_the_pivot(int tw, int th, float x, float y, float w, float h)
    {
        using var tex = new Texture(tw, th);
        var image = ImageAt(0, 0, 100, 100, Sprite.Whole(tex));
        // Moving the pivot to the centre would shift the rect, so the position is set to (50, 50)
        // to keep it covering 0 to 100. For the 200 x 100 picture the scale is 0.5, giving 100 x
        // 50 with 25 units free below and above: pixel y runs from 935 up to 885.
        image.transform.pivot = new Vector2(0.5f, 0.5f);
        image.transform.anchoredPosition = new Vector2(50, 50);
        image.preserveAspect = true;
        var q = Assert.Single(Draw()).Quad;
        Assert.Equal(new Vector2(x, 960 - y), q.BottomLeft);
        Assert.Equal(new Vector2(x + w, 960 - y - h), q.TopRight);
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var tex = new Texture(30, 30);
        var image = ImageAt(0, 0, 100, 60, Sprite.Whole(tex));
        image.type = Image.Type.Sliced;
        image.border = new Vector4(10, 10, 10, 10);
        // Cells come row by row from the bottom left, three to a row, so index 0 is the lower-left
        // corner and index 4 the centre.
        var quads = Draw();
        Assert.Equal(9, quads.Count);

        // Bottom-left corner cell: 10 x 10 units, the sprite's bottom-left third.
        var corner = quads[0];
        Assert.Equal(new Vector2(0, 960), corner.Quad.BottomLeft);
        Assert.Equal(new Vector2(10, 950), corner.Quad.TopRight);
        // The border of 10 is a third of the 30-pixel texture. The bottom third starts at v = 2/3
        // because v counts from the top.
        AssertUv(new Rect(0, 2f / 3, 1f / 3, 1f / 3), corner.Uv);
        // Middle cell: everything between the borders, the sprite's middle third.
        var middle = quads[4];
        Assert.Equal(new Vector2(10, 950), middle.Quad.BottomLeft);
        Assert.Equal(new Vector2(90, 910), middle.Quad.TopRight);
        AssertUv(new Rect(1f / 3, 1f / 3, 1f / 3, 1f / 3), middle.Uv);

        // Only the centre cell goes; the eight border cells stay.
        image.fillCenter = false;
        Assert.Equal(8, Draw().Count);
    }

    [Fact]
    public void Sliced_borders_wider_than_the_rect_shrink_to_meet()
    {
        using var tex = new Texture(30, 30);
        var image = ImageAt(0, 0, 10, 40, Sprite.Whole(tex));
        image.type = Image.Type.Sliced;
        image.border = new Vector4(10, 10, 10, 10);
        var quads = Draw();
        // Left and right borders ask for 10 + 10 = 20 units in a width of 10, so both are halved
        // to 5 and meet. The height of 40 still holds 10 + 10 with 20 between, so three rows of
        // two columns remain.
        Assert.Equal(6, quads.Count); // no middle column left
        // The small excess over 5 allows for float rounding in the corner positions.
        Assert.All(quads, q => Assert.True(q.Quad.TopRight.X - q.Quad.TopLeft.X <= 5.0001f));
        Assert.Equal(10f, quads.Max(q => q.Quad.TopRight.X));
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0f, 0f, 25f, 40f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 75f, 0f, 25f, 40f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0f, 0f, 100f, 10f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0f, 30f, 100f, 10f)]
    public void Bar_fill_draws_the_filled_part_with_the_matching_texture_part(Image.FillMethod method, int origin,
        float x, float y, float w, float h)
    {
        var image = ImageAt(0, 0, 100, 40, Sprite.Whole(_texture));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = 0.25f;
        var q = Assert.Single(Draw());
        Assert.Equal(new Vector2(x, 960 - y), q.Quad.BottomLeft);
        Assert.Equal(new Vector2(x + w, 960 - y - h), q.Quad.TopRight);
        // The expected region is the filled part as a fraction of the 100 x 40 rect, flipped in y.
        // For a vertical fill from origin 0, y = 0 and h = 10 give v = 1 - 10/40 = 0.75 with
        // height 0.25: the picture's bottom quarter, cut rather than squeezed.
        AssertUv(new Rect(x / 100, 1 - (y + h) / 40, w / 100, h / 40), q.Uv);

        image.fillAmount = 0f;
        Assert.Empty(Draw());
    }

    /// <summary>
    /// Crosses eleven amounts with two opposite origins and both directions, 44 cases, then adds
    /// one case for each side origin. The amounts include exact eighths and values between them,
    /// since the test judges the two kinds differently.
    /// </summary>
    public static TheoryData<float, int, bool> RadialCases()
    {
        var data = new TheoryData<float, int, bool>();
        foreach (var amount in new[] { 0.05f, 0.125f, 0.2f, 0.25f, 0.375f, 0.4f, 0.5f, 0.62f, 0.875f, 0.99f, 1f })
        foreach (var origin in new[] { 0, 2 })
        foreach (var cw in new[] { true, false })
            data.Add(amount, origin, cw);
        data.Add(0.3f, 1, true);
        data.Add(0.3f, 3, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_covers_its_share_with_texture_coordinates_that_follow_the_picture(float amount, int origin, bool clockwise)
    {
        // A non-square rect and a sprite region away from the texture's corner catch mixed-up axes.
        var region = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        var image = ImageAt(40, 100, 120, 80, new Sprite(_texture, region));
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;

        // The image spans canvas y 100 to 180, which is pixel y 780 to 860. Rect.MinMax needs the
        // smaller pixel value first, hence the top edge before the bottom one.
        var pixelBox = Rect.MinMax(40, 960 - 180, 160, 960 - 100);
        float area = 0;
        var centroid = Vector2.Zero;
        foreach (var q in Draw())
        {
            foreach (var (p, uv) in Triangles(q))
            {
                float a = TriangleArea(p[0], p[1], p[2]);
                // Wedges can produce quads with collapsed corners, and a triangle without area
                // covers nothing, so it is left out of the sums and the coordinate check.
                if (a < 1e-4f) continue;
                area += a;
                // Each triangle's centre is weighted by its area; dividing by the total area later
                // gives the centroid of the whole covered shape.
                centroid += (p[0] + p[1] + p[2]) / 3 * a;
                for (int k = 0; k < 3; k++)
                {
                    // A vertex must show the texel it would have in the unfilled picture, so its
                    // relative place in the box is mapped linearly into the sprite's region.
                    var expected = new Vector2(
                        region.x + (p[k].X - pixelBox.x) / pixelBox.width * region.width,
                        region.y + (p[k].Y - pixelBox.y) / pixelBox.height * region.height);
                    Assert.Equal(expected.X, uv[k].X, 4);
                    Assert.Equal(expected.Y, uv[k].Y, 4);
                }
            }
        }
        // The sweep turns by angle in the rect's own proportions: at every eighth (corner or edge middle) the covered
        // share equals the amount; between two eighths it lies between theirs.
        float whole = 120 * 80;
        float eighths = amount * 8;
        // Lines from the centre to the corners and edge middles cut the rect into eight triangles
        // of 60 x 40 / 2 = 1200 each, whatever its proportions. An amount of 0.125 must cover
        // 1200, while 0.2 is 1.6 eighths and must lie between 1200 and 2400.
        if (MathF.Abs(eighths - MathF.Round(eighths)) < 1e-4f) Assert.Equal(amount * whole, area, 1);
        else Assert.InRange(area, MathF.Floor(eighths) / 8 * whole, MathF.Ceiling(eighths) / 8 * whole);

        // The first part of the sweep lies on the side the fill turns toward from its origin (screen y points down).
        if (amount <= 0.25f)
        {
            centroid /= area;
            var c = pixelBox.center;
            // Origins 0 to 3 are bottom, right, top and left. Clockwise from the bottom, (0, 1),
            // gives a turn of (-1, 0), toward the left; counterclockwise gives (1, 0).
            var start = origin switch { 0 => new Vector2(0, 1), 1 => new Vector2(1, 0), 2 => new Vector2(0, -1), _ => new Vector2(-1, 0) };
            var turn = clockwise ? new Vector2(-start.Y, start.X) : new Vector2(start.Y, -start.X);
            Assert.True(Vector2.Dot(centroid - c, start) > 0);
            Assert.True(Vector2.Dot(centroid - c, turn) > 0, $"fill should turn toward {turn}");
        }
    }

    [Fact]
    public void Raw_image_shows_its_uv_rect_and_is_solid_without_a_texture()
    {
        var raw = Node("video", Canvas.transform, 0, 0, 160, 90).AddComponent<RawImage>();
        raw.texture = _texture;
        raw.uvRect = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        var q = Assert.Single(Draw());
        Assert.Same(_texture, q.Texture);
        Assert.Equal(new Rect(0.1f, 0.2f, 0.3f, 0.4f), q.Uv);

        // Without a texture the quad is still drawn, unlike an image whose texture was disposed.
        raw.texture = null;
        Assert.Null(Assert.Single(Draw()).Texture);
    }

    /// <summary>The two triangles a renderer draws for a quad, with the texture coordinate of each corner.</summary>
    private static IEnumerable<(Vector2[] P, Vector2[] Uv)> Triangles(RecordingRenderer.QuadCall q)
    {
        // The texture rect's yMin belongs to the top corners. Both triangles share the top-left to
        // bottom-right diagonal, so together they cover the quad once.
        var uv = q.Uv;
        Vector2 tl = new(uv.xMin, uv.yMin), tr = new(uv.xMax, uv.yMin), br = new(uv.xMax, uv.yMax), bl = new(uv.xMin, uv.yMax);
        yield return ([q.Quad.TopLeft, q.Quad.TopRight, q.Quad.BottomRight], [tl, tr, br]);
        yield return ([q.Quad.TopLeft, q.Quad.BottomRight, q.Quad.BottomLeft], [tl, br, bl]);
    }

    /// <summary>
    /// Half the cross product of two edges; the absolute value makes the result independent of
    /// winding order.
    /// </summary>
    private static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;

    /// <summary>
    /// Compares to four decimals because thirds and scaled fractions don't come out exact in
    /// floats.
    /// </summary>
    private static void AssertUv(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
        Assert.Equal(expected.width, actual.width, 4);
        Assert.Equal(expected.height, actual.height, 4);
    }
}
