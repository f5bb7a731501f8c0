/*
 * Covers ChangedArea, which compares the recorded calls of two frames and gives boxes holding the
 * pixels that may differ. A FrameRecorder keeps both frames: Begin turns the one just recorded
 * into Previous and starts new Commands, and Find compares the two. The tests check both
 * directions, that changed pixels are covered and that pixels of unchanged calls are left out. The
 * last test checks the bounds FrameRecorder gives to text.
 */
using System.Numerics;
using Mivra.Desktop.Rendering.Changes;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Rendering;

public class ChangedAreaTests
{
    private static readonly PixelBox Window = new(0, 0, 400, 300);

    // A frame of solid quads by (x, y, w, h, grey), drawn in the order given; a texture may be shared.
    private sealed record Box(float X, float Y, float W, float H, float Grey = 0.5f, Texture? Texture = null, Rect? Clip = null);

    /// <summary>
    /// Records both frames with one recorder, since Find needs the first as its Previous, and
    /// returns the boxes found between them.
    /// </summary>
    private static PixelBox[] Changed(Box[] before, Box[] after)
    {
        var rec = new FrameRecorder(null);
        void Frame(Box[] boxes)
        {
            rec.Begin(Window.Width, Window.Height);
            foreach (var b in boxes)
            {
                // The clip is pushed and popped around its own quad, so it does not cut the ones
                // after it.
                if (b.Clip is { } clip) rec.PushClip(clip);
                rec.DrawQuad(b.Texture, new Rect(0, 0, 1, 1),
                    new Quad(new(b.X, b.Y + b.H), new(b.X, b.Y), new(b.X + b.W, b.Y), new(b.X + b.W, b.Y + b.H)), new Color(b.Grey, b.Grey, b.Grey));
                if (b.Clip != null) rec.PopClip();
            }
        }
        Frame(before);
        Frame(after);
        var area = new ChangedArea();
        area.Find(rec.Previous, rec.Commands, Window);
        return area.Boxes.ToArray();
    }

    /// <summary>
    /// X1 and Y1 are exclusive: a box from 10 to 60 holds pixel 59 but not pixel 60.
    /// </summary>
    private static bool Covers(PixelBox[] boxes, int x, int y) => boxes.Any(b => x >= b.X0 && x < b.X1 && y >= b.Y0 && y < b.Y1);

    [Fact]
    public void TheSameCallsChangeNothingAndAMovedOneOnlyWhereItWasAndIs()
    {
        Box[] still = [new(0, 0, 400, 300, 0.1f), new(10, 10, 50, 20), new(300, 200, 40, 40)];
        Assert.Empty(Changed(still, still));

        // The quad goes from x 10..60 to 30..80, so x = 12 lies only in its old place and x = 75
        // only in its new one.
        var moved = Changed(still, [still[0], new(30, 10, 50, 20), still[2]]);
        Assert.True(Covers(moved, 12, 15) && Covers(moved, 75, 25)); // where it was, and where it is now
        Assert.False(Covers(moved, 320, 220)); // the other quad
        Assert.False(Covers(moved, 200, 150)); // the background
        // Old and new place together span 70 x 20 = 1400 pixels. The limit of 4000 leaves room for
        // margins but not for a box over the window.
        Assert.All(moved, b => Assert.True(b.Area < 100 * 40));
    }

    [Fact]
    public void ACallAddedOrRemovedInTheMiddleChangesOnlyItsOwnPixels()
    {
        Box[] before = [new(0, 0, 400, 300, 0.1f), new(10, 10, 20, 20), new(100, 100, 20, 20), new(300, 200, 20, 20)];
        Box[] after = [before[0], before[1], new(200, 50, 30, 30, 0.9f), before[2], before[3]];
        // Run both ways, the pair tests an added call and a removed one. The calls after it shift
        // by one place, so pairing them by index would report them as changed.
        foreach (var (a, b) in new[] { (before, after), (after, before) })
        {
            var changed = Changed(a, b);
            Assert.True(Covers(changed, 215, 65));
            Assert.False(Covers(changed, 110, 110) || Covers(changed, 310, 210) || Covers(changed, 20, 20));
        }
    }

    [Fact]
    public void OverlappingCallsThatSwapTheirOrderChangeWhereTheyOverlap()
    {
        // Both frames hold the same two calls. Where they overlap, 40..70 each way, the top grey
        // goes from 0.8 to 0.2.
        Box a = new(10, 10, 60, 60, 0.2f), b = new(40, 40, 60, 60, 0.8f);
        var changed = Changed([a, b], [b, a]);
        Assert.True(Covers(changed, 50, 50));
    }

    [Fact]
    public void NewPixelsInATextureOrAClipThatCutsMoreAreChanges()
    {
        var texture = new Texture(4, 4);
        var rec = new FrameRecorder(null);
        var area = new ChangedArea();
        rec.Begin(400, 300);
        rec.DrawQuad(texture, new Rect(0, 0, 1, 1), new Quad(new(10, 50), new(10, 10), new(50, 10), new(50, 50)), Color.white);
        // The two DrawQuad calls are identical, so only the texture's new content can reveal the
        // change; comparing texture references would miss it.
        texture.SetPixels(new byte[4 * 4 * 4]);
        rec.Begin(400, 300);
        rec.DrawQuad(texture, new Rect(0, 0, 1, 1), new Quad(new(10, 50), new(10, 10), new(50, 10), new(50, 50)), Color.white);
        area.Find(rec.Previous, rec.Commands, Window);
        Assert.True(Covers(area.Boxes.ToArray(), 30, 30));

        // The quad spans x 200..280 and the new clip ends at 240, so the pixels from 240 on
        // disappear, 260 among them.
        var clipped = Changed([new(200, 100, 80, 40, Clip: new Rect(0, 0, 400, 300))], [new(200, 100, 80, 40, Clip: new Rect(0, 0, 240, 300))]);
        Assert.True(Covers(clipped, 260, 120));
        // A clip change that cuts nothing of the quad is none.
        Assert.Empty(Changed([new(20, 20, 20, 20, Clip: new Rect(0, 0, 400, 300))], [new(20, 20, 20, 20, Clip: new Rect(0, 0, 200, 200))]));
        texture.Dispose();
    }

    [Fact]
    public void ManyScatteredChangesStayAFewRectanglesInsideTheWindowThatHoldThemAll()
    {
        // A fixed seed gives the same boxes on each run. Some start left of or above the window,
        // to test the cut at its edges.
        var rng = new Random(3);
        var before = Enumerable.Range(0, 60).Select(_ => new Box(rng.Next(-30, 400), rng.Next(-30, 300), 24, 12)).ToArray();
        var after = before.Select(b => b with { X = b.X - 3 }).ToArray();
        var changed = Changed(before, after);
        // Sixty moved quads have up to 120 old and new places, so boxes must be merged to stay
        // within MaxBoxes.
        Assert.InRange(changed.Length, 1, ChangedArea.MaxBoxes);
        Assert.All(changed, b => Assert.True(b.X0 >= 0 && b.Y0 >= 0 && b.X1 <= 400 && b.Y1 <= 300));
        // Merging may cover too much but must not lose a pixel, so both places of each quad are
        // sampled every 4 pixels, skipping points outside the window.
        foreach (var b in before.Concat(after))
            for (float x = b.X; x < b.X + b.W; x += 4)
                for (float y = b.Y; y < b.Y + b.H; y += 4)
                    if (x >= 0 && y >= 0 && x < 400 && y < 300) Assert.True(Covers(changed, (int)x, (int)y), $"({x}, {y}) left out");
    }

    [Fact]
    public void TextIsBoundedByItsLaidOutBoxWithRoomForItsGlyphsAndEffect()
    {
        var layout = RichTextLayout.Compute("Mivra 弹幕", 20, new ApproximateFontMetrics());
        // The left matrix applies first: sizes double, then the layout's origin lands at (100,
        // 50).
        var at = Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(100, 50);
        var plain = FrameRecorder.TextBounds(layout, at, TextEffectStyle.None);
        Assert.True(plain.X0 < 100 && plain.Y0 < 50);
        Assert.True(plain.X1 > 100 + layout.PreferredWidth * 2 && plain.Y1 > 50 + layout.PreferredHeight * 2);
        var outlined = FrameRecorder.TextBounds(layout, at, new TextEffectStyle(TextEffect.Outline, 3, Color.black));
        // The outline's width of 3 is a lower bound for the growth, checked at the left and bottom
        // edges.
        Assert.True(outlined.X0 <= plain.X0 - 3 && outlined.Y1 >= plain.Y1 + 3);
    }
}
