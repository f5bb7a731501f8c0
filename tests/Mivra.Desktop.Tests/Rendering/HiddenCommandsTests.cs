using Mivra.Desktop.Rendering.Changes;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Rendering;

/// <summary>Which recorded calls opaque quads drawn after them hide inside a rectangle.</summary>
public class HiddenCommandsTests
{
    private static readonly PixelBox Window = new(0, 0, 400, 300);

    private sealed record Call(float X, float Y, float W, float H, float Alpha = 1f, Texture? Texture = null, bool Turned = false, Rect? Clip = null, bool Text = false);

    private static readonly Texture OpaquePicture = new(4, 4, new byte[64]) { IsOpaque = true };
    private static readonly Texture SeeThrough = new(4, 4, new byte[64]);

    private static (bool[] Hidden, bool AreaCovered) Find(PixelBox area, params Call[] calls)
    {
        var rec = new FrameRecorder(null);
        rec.Begin(Window.Width, Window.Height);
        var index = new List<int>();
        foreach (var c in calls)
        {
            if (c.Clip is { } clip) rec.PushClip(clip);
            index.Add(rec.Commands.Count);
            if (c.Text)
            {
                object? bake = Text.NoBake;
                var layout = RichTextLayout.Compute("遮住", 16, ApproximateFontMetrics.Instance);
                rec.DrawText(layout, System.Numerics.Matrix3x2.CreateTranslation(c.X, c.Y), Color.white, ref bake);
            }
            else
            {
                var q = new Quad(new(c.X, c.Y + c.H), new(c.X, c.Y), new(c.X + c.W, c.Y), new(c.X + c.W, c.Y + c.H));
                if (c.Turned) q = q with { TopRight = new(c.X + c.W + 3, c.Y) };
                rec.DrawQuad(c.Texture, new Rect(0, 0, 1, 1), q, new Color(0.5f, 0.5f, 0.5f, c.Alpha));
            }
            if (c.Clip != null) rec.PopClip();
        }
        var hidden = new HiddenCommands();
        var found = hidden.Find(rec.Commands, area).ToArray();
        return (index.Select(i => found[i]).ToArray(), hidden.AreaCovered);
    }

    [Fact]
    public void What_later_opaque_quads_cover_together_is_hidden_and_the_rest_is_drawn()
    {
        var strip = new PixelBox(100, 50, 300, 150);
        // A page, a title under the strip, then the strip's two pictures side by side (meeting mid-way) and a dot over them.
        var (hidden, covered) = Find(strip,
            new Call(0, 0, 400, 300), new Call(120, 60, 40, 20, Text: true),
            new Call(100, 50, 120, 100, Texture: OpaquePicture), new Call(220, 50, 80, 100, Texture: OpaquePicture), new Call(280, 130, 8, 8, Alpha: 0.6f));
        Assert.Equal([true, true, false, false, false], hidden);
        Assert.True(covered); // the strip's clear colour is not drawn either
        // Outside the strip the page shows: in the whole window nothing but what the pictures cover is hidden.
        (hidden, covered) = Find(Window, new Call(0, 0, 400, 300), new Call(100, 50, 200, 100, Texture: OpaquePicture));
        Assert.Equal([false, false], hidden);
        Assert.True(covered); // by the page itself
    }

    [Theory]
    [InlineData(0.99f, false, false, false)] // not at full opacity
    [InlineData(1f, true, false, false)]     // a texture that may let what is under it through
    [InlineData(1f, false, true, false)]     // turned: its edges are not the rectangle's
    [InlineData(1f, false, false, true)]     // cut by its clip to less than the area
    public void A_quad_that_does_not_paint_every_pixel_hides_nothing(float alpha, bool seeThrough, bool turned, bool clipped)
    {
        var area = new PixelBox(100, 50, 200, 150);
        var (hidden, covered) = Find(area, new Call(100, 50, 100, 100, Alpha: 0.5f),
            new Call(90, 40, 120, 120, alpha, seeThrough ? SeeThrough : OpaquePicture, turned, clipped ? Rect.MinMax(100, 50, 190, 150) : null));
        Assert.False(hidden[0]);
        Assert.False(covered);
    }

    [Theory]
    [InlineData(99.5f, 150.5f, true)]  // centres 100.5 .. 149.5 lie inside: pixels 100 .. 149 are painted
    [InlineData(100.2f, 149.8f, true)] // a quad a little narrower than its pixels still holds their centres
    [InlineData(100.6f, 150.5f, false)] // pixel 100's centre lies outside
    [InlineData(99.5f, 149.4f, false)] // pixel 149's centre lies outside
    public void A_quad_covers_the_pixels_whose_centres_lie_inside_it(float x0, float x1, bool hides)
    {
        var area = new PixelBox(100, 0, 150, 10);
        var (hidden, _) = Find(area, new Call(100, 0, 50, 10), new Call(x0, 0, x1 - x0, 10));
        Assert.Equal(hides, hidden[0]);
    }
}
