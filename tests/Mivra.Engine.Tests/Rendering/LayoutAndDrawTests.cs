/*
 * Checks how canvas scaling, anchor layout and drawing turn canvas units into window pixels. The
 * constructor sets a 1080 x 1920 window, MakeCanvas builds a canvas in it, and the tests hang
 * child rects below the returned root. Tests that need another window call Screen.SetSize
 * themselves and then refresh the canvas or let it catch up. The drawing test runs one engine
 * frame into a recording renderer and reads back its quads and clips.
 */
using System.Numerics;
using Mivra.Engine;

namespace Mivra.Engine.Tests.Rendering;

public class LayoutAndDrawTests : EngineTest
{
    /// <summary>
    /// Emits one quad per Draw call, so the number of recorded quads equals the number of boxes
    /// that were drawn.
    /// </summary>
    private sealed class Box : Graphic
    {
        protected internal override void Draw(DrawContext ctx) => ctx.DrawRect(transform, transform.rect, null, new Rect(0, 0, 1, 1), color);
    }

    /// <summary>
    /// Twice the 540 x 960 layout size, so the scale is 2 and a mix-up of pixels and canvas units
    /// shows in the numbers.
    /// </summary>
    public LayoutAndDrawTests() => Screen.SetSize(1080, 1920);

    private static (Canvas canvas, RectTransform root) MakeCanvas()
    {
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        return (canvas, go.transform);
    }

    /// <summary>
    /// The centred case: the anchor point is (270, 480), moved by (10, 20) to (280, 500); half of
    /// 100 x 50 is then taken off for the pivot, giving (230, 475). With split anchors sizeDelta
    /// adds to the anchored span, so the strip is 540 - 40 = 500 wide.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect in a 540x960 canvas
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 540f, 960f)]        // stretched
    [InlineData(0f, 0.5f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 480f, 540f, 480f)]    // top half
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 230f, 475f, 100f, 50f)] // centred box moved
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 100f, 40f, 5f, 915f, 100f, 40f)]       // top-left corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -40f, 30f, 20f, 0f, 500f, 30f)]       // bottom strip with margins
    public void Anchors_pivot_and_size_place_the_rect(float amx, float amy, float axx, float axy, float px, float py,
        float apx, float apy, float sdx, float sdy, float ex, float ey, float ew, float eh)
    {
        var (canvas, root) = MakeCanvas();
        Assert.Equal(2f, canvas.scaleFactor);
        var t = new GameObject("child", root).transform;
        t.anchorMin = new(amx, amy); t.anchorMax = new(axx, axy); t.pivot = new(px, py);
        t.anchoredPosition = new(apx, apy); t.sizeDelta = new(sdx, sdy);
        var r = t.worldRect;
        // Only x and y are rounded before the comparison; width and height must match exactly.
        Assert.Equal(new Rect(ex, ey, ew, eh), r with { x = MathF.Round(r.x, 3), y = MathF.Round(r.y, 3) });
    }

    /// <summary>
    /// For 900 x 600 the ratios are 900/540 = 1.667 and 600/960 = 0.625. The smaller one wins, so
    /// the layout is 900/0.625 = 1440 by 960.
    /// </summary>
    [Theory]
    // window -> expected scale and layout size of a 540 x 960 reference: never smaller than it on either axis
    [InlineData(540, 960, 1f, 540f, 960f)]
    [InlineData(1080, 1920, 2f, 540f, 960f)]
    [InlineData(900, 600, 0.625f, 1440f, 960f)]   // wide: height decides, the layout widens
    [InlineData(400, 1000, 0.7407407f, 540f, 1350f)] // narrow: width decides, the layout grows taller
    public void Expand_scales_by_the_smaller_ratio_so_the_reference_always_fits(int w, int h, float scale, float lw, float lh)
    {
        Screen.SetSize(w, h);
        var (canvas, _) = MakeCanvas();
        canvas.scaleMode = CanvasScaleMode.Expand;
        canvas.Refresh();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(lw, canvas.size.X, 1);
        Assert.Equal(lh, canvas.size.Y, 1);
    }

    [Fact]
    public void Offsets_and_local_position_round_trip()
    {
        var (_, root) = MakeCanvas();
        var t = new GameObject("c", root).transform;
        t.anchorMin = Vector2.Zero; t.anchorMax = Vector2.One;
        // Offsets are measured inwards from the stretched anchors: width 540 - 10 - 30 = 500 and
        // height 960 - 20 - 40 = 900.
        t.offsetMin = new(10, 20); t.offsetMax = new(-30, -40);
        Assert.Equal(new Rect(10, 20, 500, 900), t.worldRect);
        t.localPosition += new Vector2(5, 0);
        Assert.Equal(15, t.worldRect.x, 3);
        t.position = new Vector2(100, 100);
        Assert.Equal(new Vector2(100, 100), t.position);
    }

    [Fact]
    public void Drawing_follows_hierarchy_order_with_group_opacity_and_mask_clips()
    {
        var (_, root) = MakeCanvas();
        var back = new GameObject("back", root).AddComponent<Box>();
        back.transform.Stretch();
        var panel = new GameObject("panel", root);
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        panel.AddComponent<RectMask>();
        panel.transform.sizeDelta = new(100, 100);
        var inner = new GameObject("inner", panel.transform).AddComponent<Box>();
        inner.color = Color.red;
        var hidden = new GameObject("hidden", root);
        hidden.AddComponent<CanvasGroup>().alpha = 0f;
        // The ghost box is fully opaque itself; only its parent's group alpha of 0 keeps it out of
        // the quads, which is why two are expected from three boxes.
        new GameObject("ghost", hidden.transform).AddComponent<Box>();

        var r = new RecordingRenderer();
        Engine.Step(0.016f);
        Engine.Render(r);
        Engine.EndFrame();

        Assert.Equal(2, r.Quads.Count);
        Assert.Equal(Color.white, r.Quads[0].Color);
        Assert.Equal(0.5f, r.Quads[1].Color.a, 3);
        // y flips: the canvas's bottom is pixel row 1920
        Assert.Equal(new Vector2(0, 1920), r.Quads[0].Quad.BottomLeft);
        // The 100-unit panel is centred on pixel (540, 960). At scale 2 it covers 200 pixels, so
        // its top-left corner is (440, 860).
        Assert.Equal(new Rect(440, 860, 200, 200), r.Clips.Single());
    }

    [Fact]
    public void Canvas_follows_window_resizes()
    {
        var (canvas, root) = MakeCanvas();
        Screen.SetSize(540, 960);
        // The returned order is not used. No Refresh is called here, so the new window size has to
        // be picked up without one.
        Canvas.InDrawOrder();
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(new Vector2(540, 960), root.rect.size);
    }

    /// <summary>
    /// Unswapped, width sets the scale: 1280/540 = 2.37, and 720/2.37 = 303.75. Swapped, the
    /// reference is 960 wide, so the scale is 1.333 and the height 540. The portrait case shows
    /// that the flag changes nothing there.
    /// </summary>
    [Theory]
    [InlineData(false, 1280, 720, 540f, 303.75f)]
    [InlineData(true, 1280, 720, 960f, 540f)]
    [InlineData(true, 720, 1280, 540f, 960f)]
    public void A_landscape_window_can_turn_the_reference_on_its_side(bool swap, int w, int h, float ew, float eh)
    {
        var (canvas, root) = MakeCanvas();
        canvas.swapReferenceInLandscape = swap;
        Screen.SetSize(w, h);
        canvas.Refresh();
        Assert.Equal(ew, root.rect.width, 2);
        Assert.Equal(eh, root.rect.height, 2);
    }
}
