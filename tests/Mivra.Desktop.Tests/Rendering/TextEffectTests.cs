/*
 * Calls TextDrawer's static offset and padding methods directly, so the geometry of outlines and
 * shadows is checked without drawing anything.
 */
using System.Numerics;
using Mivra.Desktop.Rendering;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Rendering;

public class TextEffectTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(5.5f)]
    public void AnOutlineReachesItsWidthAllAroundAndThePaddingHoldsIt(float width)
    {
        var style = new TextEffectStyle(TextEffect.Outline, width, Color.black);
        var offsets = TextDrawer.EffectOffsets(style).ToList();
        // Every direction (every 22.5°) has a copy at the full width: no side of a glyph is left bare.
        for (int i = 0; i < 16; i++)
        {
            var dir = new Vector2(MathF.Cos(i * MathF.PI / 8f), MathF.Sin(i * MathF.PI / 8f));
            // The dot product is how far a copy reaches along this direction. At width 2 it must
            // exceed 1.98, so a copy 22.5° off, reaching only about 1.85, does not count.
            Assert.Contains(offsets, o => Vector2.Dot(o, dir) > width * 0.99f);
        }
        // Reach is taken per axis, not as a length: a copy at (1.4, 1.4) needs 1.4 px of padding
        // on each side.
        float reach = offsets.Max(o => MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Y)));
        Assert.True(reach <= TextDrawer.EffectPadding(style), $"copies reach {reach} px past a {TextDrawer.EffectPadding(style)} px padding");
        if (width >= 2f) Assert.Contains(offsets, o => o.Length() < width * 0.6f); // a wide stroke is filled inside too
    }

    [Fact]
    public void AShadowIsOneCopyDownAndRightAndNoEffectNeedsNoRoom()
    {
        var shadow = new TextEffectStyle(TextEffect.Shadow, 3f, Color.black);
        Assert.Equal([new Vector2(3f, 3f)], TextDrawer.EffectOffsets(shadow));
        Assert.Equal(0, TextDrawer.EffectPadding(TextEffectStyle.None));
        // A clear colour needs no padding even at width 2.
        Assert.Equal(0, TextDrawer.EffectPadding(new TextEffectStyle(TextEffect.Outline, 2f, Color.clear)));
    }
}
