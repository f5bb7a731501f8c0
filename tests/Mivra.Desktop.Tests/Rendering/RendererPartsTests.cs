using Microsoft.Xna.Framework.Input;
using Mivra.Desktop.Input;
using Mivra.Desktop.Rendering;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Rendering;

public class RendererPartsTests
{
    [Fact]
    public void NestedClipsIntersectAndCoverPartlyCoveredPixels()
    {
        var clips = new ClipStack();
        Assert.Null(clips.Current);
        // Edges are rounded outwards: x runs from 10.5 to 110.5 and becomes 10 to 111, which is
        // 101 wide; y runs from 20.2 to 70.2 and becomes 20 to 71, which is 51 high.
        var a = clips.Push(new Rect(10.5f, 20.2f, 100, 50), 200, 100);
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(10, 20, 101, 51), a);
        var b = clips.Push(new Rect(0, 60, 300, 300), 200, 100); // reaches past the outer clip and the target
        // The outer clip ends at y = 71, so 11 rows are left from 60 on; sideways the outer clip's
        // 10 to 111 remains.
        Assert.Equal(new Microsoft.Xna.Framework.Rectangle(10, 60, 101, 11), b);
        clips.Push(new Rect(150, 0, 10, 10), 200, 100); // outside: nothing may be drawn
        Assert.True(clips.IsEmpty);
        // The empty clip was pushed like the others, so it needs its own pop before b is current
        // again.
        Assert.True(clips.Pop());
        Assert.False(clips.IsEmpty);
        Assert.Equal(b, clips.Current);
        Assert.True(clips.Pop());
        Assert.True(clips.Pop());
        // One pop more than there were pushes reports false instead of throwing.
        Assert.False(clips.Pop());
    }

    // A 100 x 50 clip at (10, 20); quads by their corners clockwise from the top-left.
    [Theory]
    [InlineData(20, 30, 40, 40, 0, 1.0)]      // wholly inside
    [InlineData(200, 30, 40, 40, 0, 0.0)]     // right of the clip (a card scrolled out of its list)
    [InlineData(-50, 30, 60, 10, 0, 0.0)]     // ends exactly on the clip's left edge: touches no pixel inside
    [InlineData(0, 30, 20, 10, 0, 0.5)]       // half inside
    [InlineData(20, 30, 0, 10, 0, 0.0)]       // no width
    [InlineData(40, 40, 20, 20, 45, 1.0)]     // turned, its box inside
    [InlineData(120, 80, 40, 40, 45, 0.0)]    // turned, its box past the bottom-right corner
    public void QuadsWhollyOutsideTheClipAreLeftOutAndPartOnesCountTheirVisibleShare(float x, float y, float w, float h, float degrees, double expected)
    {
        var centre = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        var turn = System.Numerics.Matrix3x2.CreateRotation(degrees * MathF.PI / 180, centre);
        Microsoft.Xna.Framework.Vector3 Corner(float cx, float cy)
        {
            var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(cx, cy), turn);
            return new(p.X, p.Y, 0);
        }
        double share = QuadBatch.VisibleShare(Corner(x, y), Corner(x + w, y), Corner(x + w, y + h), Corner(x, y + h),
            new Microsoft.Xna.Framework.Rectangle(10, 20, 100, 50));
        Assert.Equal(expected, share, 3);
    }

    [Fact]
    public void UploadsArePremultiplied()
    {
        byte[] src = [200, 100, 50, 255, 200, 100, 50, 128, 255, 255, 255, 0];
        var dst = new byte[src.Length];
        TextureUploads.Premultiply(src, dst);
        // Colours are multiplied by alpha / 255: 200 × 128 / 255 is about 100.4 and is stored as
        // 100. With alpha 0 the colour becomes black.
        Assert.Equal(new byte[] { 200, 100, 50, 255, 100, 50, 25, 128, 0, 0, 0, 0 }, dst);
    }

    [Fact]
    public void ShelvesReuseFreedPlacesAndNeverOverlap()
    {
        var packer = new ShelfPacker(256);
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(3);
        var live = new List<ShelfPacker.Slot>();
        for (int round = 0; round < 2000; round++)
        {
            // About one round in three frees a random place, so holes appear in mixed order
            // between allocations.
            if (live.Count > 0 && rng.Next(3) == 0)
            {
                int i = rng.Next(live.Count);
                packer.Release(live[i]);
                live.RemoveAt(i);
                continue;
            }
            int w = rng.Next(1, 120), h = rng.Next(10, 40);
            // A full page is a normal answer here, so the round is skipped.
            if (packer.Allocate(w, h) is not { } s) continue;
            Assert.True(s.Width >= w && s.Height >= h);
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= 256 && s.Y + s.Height <= 256);
            // The + 1 on the widths demands a free column between neighbours; vertically, places
            // may touch.
            foreach (var o in live)
                Assert.False(s.X < o.X + o.Width + 1 && o.X < s.X + s.Width + 1 && s.Y < o.Y + o.Height && o.Y < s.Y + s.Height,
                    $"{s} overlaps {o}");
            live.Add(s);
        }
        Assert.Equal(live.Count, packer.LiveCount);
        foreach (var s in live) packer.Release(s);
        Assert.Equal(0, packer.LiveCount);
        // Everything freed: the whole page is open again.
        Assert.Equal(new ShelfPacker.Slot(0, 0, 255, 255), packer.Allocate(255, 255));
    }

    [Fact]
    public void AFullPageSaysSoAndAFreedPlaceIsTakenAgain()
    {
        var packer = new ShelfPacker(64);
        var slots = new List<ShelfPacker.Slot>();
        while (packer.Allocate(20, 15) is { } s) slots.Add(s);
        Assert.Equal(12, slots.Count); // 3 per row (21 wide with the gap), 4 rows of 16
        Assert.Null(packer.Allocate(20, 15));
        // Wider than the page itself, so it could not fit even on an empty one.
        Assert.Null(packer.Allocate(65, 1));
        packer.Release(slots[4]);
        // Smaller than the freed 20 × 15 place, yet it must get that place's corner.
        var again = packer.Allocate(18, 12);
        Assert.Equal((slots[4].X, slots[4].Y), (again!.Value.X, again.Value.Y));
    }

    /// <summary>
    /// The rotated case still has a scale of about 2, since 1.8² + 0.87² is close to 4, so the turn
    /// alone rules it out. The matrix also moves by 13.4 and 7.7 in each case, which shows that a
    /// fractional position does not matter.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 2f, 2f, true)]      // moved and scaled as baked
    [InlineData(2f, 0f, 0f, 2f, 1f, false)]     // drawn at another scale than baked
    [InlineData(1.8f, 0.87f, -0.87f, 1.8f, 2f, false)] // rotated
    [InlineData(2f, 0f, 0f, -2f, 2f, false)]    // mirrored
    public void BakedTextsAreDrawnTexelForPixelOnlyWhenMovedWithoutTurningOrScaling(float m11, float m12, float m21, float m22, float bakeScale, bool expected) =>
        Assert.Equal(expected, TextDrawer.IsUnrotatedUnitScale(new System.Numerics.Matrix3x2(m11, m12, m21, m22, 13.4f, 7.7f), bakeScale));

    // A 64 x 32 texture; the quad's top-left corner, its size and the texture rectangle it shows.
    [Theory]
    [InlineData(10f, 20f, 64f, 32f, 0f, 0f, 1f, 1f, true)]             // the whole picture at its own size
    [InlineData(10f, 20f, 16f, 16f, 0.25f, 0.5f, 0.5f, 1f, true)]      // a part of an atlas at its own size
    [InlineData(10.5f, 20f, 64f, 32f, 0f, 0f, 1f, 1f, false)]          // between two pixels
    [InlineData(10f, 20f, 128f, 64f, 0f, 0f, 1f, 1f, false)]           // enlarged
    [InlineData(10f, 20f, 16f, 16f, 0.26f, 0.5f, 0.51f, 1f, false)]    // texels cut through
    [InlineData(10f, 20f, 64f, 32f, 0f, 1f, 1f, 0f, false)]            // upside down
    public void PicturesDrawnTexelForPixelAreRecognised(float x, float y, float w, float h, float u0, float v0, float u1, float v1, bool expected)
    {
        var quad = new Quad(new(x, y + h), new(x, y), new(x + w, y), new(x + w, y + h));
        Assert.Equal(expected, MonoGameRenderer.IsTexelForPixel(quad, Rect.MinMax(u0, v0, u1, v1), 64, 32));
        // Turned by a quarter, the same picture is not.
        var turned = new Quad(new(x, y), new(x + h, y), new(x + h, y + w), new(x, y + w));
        Assert.False(MonoGameRenderer.IsTexelForPixel(turned, Rect.MinMax(u0, v0, u1, v1), 64, 32));
    }

    /// <summary>
    /// A key without a counterpart gives KeyCode.None, as NumLock shows, and not an exception.
    /// </summary>
    [Theory]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.Apps, KeyCode.Menu)]
    [InlineData(Keys.F10, KeyCode.F10)]
    [InlineData(Keys.F11, KeyCode.F11)]
    [InlineData(Keys.A, KeyCode.A)]
    [InlineData(Keys.Z, KeyCode.Z)]
    [InlineData(Keys.D7, KeyCode.Alpha7)]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.NumLock, KeyCode.None)]
    public void WindowKeysMapToEngineKeys(Keys key, KeyCode expected) => Assert.Equal(expected, KeyMap.ToKeyCode(key));

    [Theory]
    // A dimming shade (black at 0.75) over the cleared black window, and over a grey one: the blender's rounding.
    [InlineData(0, 0, 0, 191, 0, 0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 191, 100, 150, 200, 25, 38, 50)]
    // Premultiplied white at half over red.
    [InlineData(128, 128, 128, 128, 255, 0, 0, 255, 128, 128)]
    public void ATranslucentQuadOverATargetOfOneColourLeavesOneColour(int r, int g, int b, int a, int ur, int ug, int ub, int er, int eg, int eb)
    {
        var fill = UniformFill.Result(new Microsoft.Xna.Framework.Color(r, g, b, a), new Microsoft.Xna.Framework.Color(ur, ug, ub, 255));
        Assert.Equal(new Microsoft.Xna.Framework.Color(er, eg, eb, 255), fill);
    }

    [Fact]
    public void AnOpaqueQuadLeavesItsColourAndATranslucentOneOverAnUnknownTargetLeavesNone()
    {
        var red = new Microsoft.Xna.Framework.Color(255, 0, 0, 255);
        Assert.Equal(red, UniformFill.Result(red, null));
        Assert.Null(UniformFill.Result(new Microsoft.Xna.Framework.Color(0, 0, 0, 191), null));
    }
}
