/*
 * Checks the label component from measuring to drawing, with a recording renderer in place of a
 * real one. Sizes come from approximate font metrics, so expected values are computed with
 * RichTextLayout using the same metrics rather than written as fixed numbers. Draw runs one whole
 * frame, after which the renderer holds that frame's texts, quads, clips and effects. Its bake
 * counters run on across frames, which lets the tests follow when a cached picture is made and
 * when it is given back.
 */
using System.Numerics;
using Mivra.Engine;
using Mivra.Engine.Tests.Input;
using Label = Mivra.Engine.Text;

namespace Mivra.Engine.Tests.UI;

public class DrawTextTests : UiTest
{
    private readonly RecordingRenderer _renderer = new();
    private static readonly IFontMetrics Metrics = ApproximateFontMetrics.Instance;

    /// <summary>
    /// The sprite registry is shared by the whole process, so it is emptied here to keep one test's
    /// names out of the next.
    /// </summary>
    public override void Dispose()
    {
        TextSprites.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Clears the recorded calls first, so asserts see just this frame; the counts of bakes made
    /// and released are kept. Step, Render and EndFrame follow in the order of a real frame.
    /// </summary>
    private void Draw()
    {
        _renderer.Clear();
        Engine.Step(1f / 60f);
        Engine.Render(_renderer);
        Engine.EndFrame();
    }

    /// <summary>
    /// Builds a label under the canvas with known metrics. The y position counts up from the
    /// canvas's bottom edge, while the recorded pixels count down from the top.
    /// </summary>
    private Label LabelAt(string text, float x, float y, float w, float h, float size = 20)
    {
        var label = Node("label", Canvas.transform, x, y, w, h).AddComponent<Label>();
        label.metrics = Metrics;
        label.fontSize = size;
        label.text = text;
        return label;
    }

    [Fact]
    public void Preferred_size_is_measured_headless_unwrapped_for_width_and_wrapped_for_height()
    {
        const string text = "弹幕 danmaku flies over the picture 很快";
        var label = LabelAt(text, 0, 0, 120, 30);
        var oneLine = RichTextLayout.Compute(text, 20, Metrics);
        var wrapped = RichTextLayout.Compute(text, 20, Metrics, 120);

        // The preferred width ignores the 120-unit rect and is that of a single line, whereas the
        // height below is that of the text wrapped to the rect.
        Assert.Equal(oneLine.PreferredWidth, label.preferredWidth, 3);
        Assert.True(wrapped.LineCount > 1);
        Assert.Equal(wrapped.PreferredHeight, label.preferredHeight, 3);

        // Without wrapping, the height falls back to one line's, and the layout system is told the
        // same width as the label reports.
        label.wrap = false;
        Assert.Equal(oneLine.PreferredHeight, label.preferredHeight, 3);
        Assert.Equal(oneLine.PreferredWidth, LayoutUtility.GetPreferredWidth(label.transform), 3);
    }

    [Theory]
    [InlineData("short", false)]
    [InlineData("a room title far too long for its one line, with 弹幕 and more words after it", true)]
    [InlineData("<b>markup</b> stays literal in a title that is much too long to fit", true)]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", true)]
    public void A_one_line_label_cuts_plain_text_with_an_ellipsis_to_its_width(string plain, bool cut)
    {
        var label = LabelAt("", 0, 0, 120, 30);
        label.wrap = false;
        // Fit sets the label's text itself and returns whether it had to cut, so the checks below
        // read the label and not a returned string.
        Assert.Equal(cut, TextEllipsis.Fit(label, plain, 120));
        Assert.True(label.preferredWidth <= 120, $"{label.preferredWidth} units wide");
        // The label holds escaped text, so it is turned back into plain characters before it is
        // compared with the input.
        var shown = RichText.PlainText(label.text);
        if (!cut)
        {
            Assert.Equal(plain, shown);
            return;
        }
        Assert.EndsWith(TextEllipsis.Mark, shown);
        // Drops the mark, which is one character long, and leaves the part of the input that was
        // kept.
        var kept = shown[..^1];
        Assert.StartsWith(kept, plain);
        if (plain.Contains('\u0301')) Assert.EndsWith("e\u0301", kept); // a letter keeps its combining mark
        // The longest start that fits: one more character would not.
        int next = System.Globalization.StringInfo.GetNextTextElementLength(plain, kept.Length);
        label.text = RichText.Escape(plain[..(kept.Length + next)].TrimEnd() + TextEllipsis.Mark);
        // A next element that is only white space is let through, because TrimEnd has removed it
        // again and the text need not have grown wider.
        Assert.True(label.preferredWidth > 120 || plain[kept.Length..(kept.Length + next)].Trim().Length == 0);
    }

    [Fact]
    public void A_huge_text_is_cut_before_it_is_measured()
    {
        var label = LabelAt("", 0, 0, 120, 30);
        label.wrap = false;
        // The label must end up with fewer than 100 characters out of the million, so its text
        // does not grow with the input.
        Assert.True(TextEllipsis.Fit(label, new string('x', 1_000_000), 120));
        Assert.True(label.text.Length < 100, label.text);
    }

    [Fact]
    public void Plain_text_shows_markup_literally()
    {
        var rich = LabelAt("<size=200%>x</size>", 0, 0, 500, 50);
        var plain = LabelAt("<size=200%>x</size>", 0, 0, 500, 50);
        plain.richText = false;
        // 200% of the label's size 20 is 40, so the tag must give the same width as a bare x at
        // size 40.
        Assert.Equal(RichTextLayout.Compute("x", 40, Metrics).PreferredWidth, rich.preferredWidth, 3);
        // The noparse tag gives the expected width of the literal characters, and the text
        // property still returns the string as it was set, without added tags.
        Assert.Equal(RichTextLayout.Compute("<noparse><size=200%>x</size></noparse>", 20, Metrics).PreferredWidth, plain.preferredWidth, 3);
        Assert.Equal("<size=200%>x</size>", plain.text);
    }

    /// <summary>
    /// The two fractions are the share of the spare room that goes to the left of the block and
    /// above it: 0 puts it at the left or top edge, 1 at the right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    public void Alignment_places_the_block_inside_the_rect(TextAnchor anchor, float fx, float fy)
    {
        var label = LabelAt("Hi 你好", 100, 200, 300, 100);
        label.alignment = anchor;
        label.color = new Color(1, 1, 1, 0.5f);
        Draw();
        var call = Assert.Single(_renderer.Texts);
        var l = call.Layout;
        // The block's top-left corner in window pixels (the rect's top is at y = 960 - 300).
        var topLeft = Vector2.Transform(Vector2.Zero, call.LocalToPixels);
        // With a block 80 units wide, for example, 220 units are spare; centred, it would start at
        // 100 + 220 * 0.5 = 210.
        Assert.Equal(100 + (300 - l.PreferredWidth) * fx, topLeft.X, 3);
        Assert.Equal(660 + (100 - l.PreferredHeight) * fy, topLeft.Y, 3);
        // Layout y grows downward on screen too.
        Assert.Equal(topLeft.Y + 10, Vector2.Transform(new Vector2(0, 10), call.LocalToPixels).Y, 3);
        // The label's half-transparent colour must reach the renderer as the tint of the call.
        Assert.Equal(0.5f, call.Tint.a);
    }

    [Fact]
    public void A_static_text_is_baked_once_and_its_picture_given_back_when_the_text_changes_or_it_goes()
    {
        var label = LabelAt("第一条弹幕", 0, 0, 300, 40);
        label.cacheAsTexture = true;
        // Three frames with nothing changed must share one bake, which is the point of caching.
        Draw(); Draw(); Draw();
        Assert.Equal(1, _renderer.BakesMade);
        var bake = _renderer.Texts[0].Bake;
        Assert.NotNull(bake);
        Assert.True(label.HasBake);

        label.text = "第二条弹幕";
        Assert.Equal(1, _renderer.BakesReleased); // at once, not at the next draw
        Draw();
        Assert.Equal(2, _renderer.BakesMade);
        Assert.NotSame(bake, _renderer.Texts[0].Bake);

        label.text = "第二条弹幕"; // the same text: nothing to redo
        Draw();
        Assert.Equal(2, _renderer.BakesMade);

        label.enabled = false; // a hidden (pooled) label keeps no picture
        Assert.Equal(2, _renderer.BakesReleased);
        label.enabled = true;
        // Hiding the label gave its picture back, so showing it again costs a third bake.
        Draw();
        Component.Destroy(label.gameObject);
        // The frame after Destroy lets the removal take effect; by then each of the three bakes
        // must have been released, with none left alive.
        Engine.Frame(1f / 60f);
        Assert.Equal(3, _renderer.BakesMade);
        Assert.Equal(3, _renderer.BakesReleased);
        Assert.Equal(0, _renderer.LiveBakes);
        Assert.Empty(Failures);
    }

    [Fact]
    public void An_outline_goes_to_the_renderer_with_the_text_and_a_changed_one_is_baked_again()
    {
        var label = LabelAt("描边弹幕", 0, 0, 300, 40);
        label.cacheAsTexture = true;
        Draw();
        Assert.Empty(_renderer.Effects); // no effect: the plain call, as before

        label.effect = new TextEffectStyle(TextEffect.Outline, 2f, Color.black);
        Assert.Equal(1, _renderer.BakesReleased); // the old picture has no stroke
        Draw();
        Assert.Equal(new TextEffectStyle(TextEffect.Outline, 2f, Color.black), Assert.Single(_renderer.Effects));
        Assert.Equal(2, _renderer.BakesMade);

        // Setting an equal style must not count as a change, or code that sets it each frame would
        // bake each frame.
        label.effect = label.effect; // the same: kept
        Draw();
        Assert.Equal(2, _renderer.BakesMade);

        // Broken widths draw no effect; huge ones are held to the largest.
        label.effect = new TextEffectStyle(TextEffect.Shadow, float.NaN, Color.black);
        Assert.Equal(TextEffectStyle.None, label.effect);
        label.effect = new TextEffectStyle(TextEffect.Outline, 500f, Color.black);
        Assert.Equal(TextEffectStyle.MaxWidth, label.effect.Width);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_wrap_width_change_bakes_the_new_layout_and_changing_labels_draw_directly()
    {
        var label = LabelAt("一二三四五六七八九十", 0, 0, 300, 100);
        label.cacheAsTexture = true;
        Draw();
        // The text stays the same and only the rect shrinks from 300 to 100, so the cached picture
        // has to depend on the layout and not just on the string.
        label.transform.sizeDelta = new Vector2(100, 100); // wraps now: another layout
        Draw();
        Assert.Equal(2, _renderer.BakesMade);
        Assert.Equal(1, _renderer.BakesReleased);
        Assert.True(_renderer.Texts[0].Layout.LineCount > 1);

        // Switching the cache off releases the picture at once, and later draws pass no bake and
        // make none.
        label.cacheAsTexture = false;
        Assert.Equal(2, _renderer.BakesReleased);
        Draw();
        Assert.Null(Assert.Single(_renderer.Texts).Bake);
        Assert.Equal(2, _renderer.BakesMade);
    }

    [Fact]
    public void Inline_sprites_resolve_by_name_and_a_missing_one_keeps_its_room()
    {
        using var tex = new Texture(8, 8);
        TextSprites.Register("smile", Sprite.Whole(tex, "smile"));
        var shown = LabelAt("a<sprite name=smile>b", 0, 0, 400, 40);
        var missing = LabelAt("a<sprite name=gone>b", 0, 100, 400, 40);
        // Equal widths show that an unknown name takes as much room in the line as a known one, so
        // text does not shift when a sprite is missing.
        Assert.Equal(shown.preferredWidth, missing.preferredWidth, 3);

        Draw();
        // Both labels are drawn, but only the registered name gives a quad.
        var quad = Assert.Single(_renderer.Quads);
        Assert.Same(tex, quad.Texture);
        var box = shown.layout.Sprites[0].Rect;
        var call = _renderer.Texts.First(t => t.Layout == shown.layout);
        // The sprite's box is in the label's layout coordinates; the transform of that label's own
        // text call turns it into window pixels, which keeps picture and text aligned.
        Assert.Equal(Vector2.Transform(new Vector2(box.xMin, box.yMin), call.LocalToPixels), quad.Quad.TopLeft);

        // The label is not touched here, so the quad's absence shows that names are looked up
        // again when drawing and not kept from the first time.
        Assert.True(TextSprites.Unregister("smile"));
        Draw();
        Assert.Empty(_renderer.Quads);
    }

    [Fact]
    public void Clipped_text_is_cut_at_its_rect_and_empty_or_invisible_text_draws_nothing()
    {
        var label = LabelAt("很长很长很长很长的一行字", 10, 10, 50, 20);
        label.wrap = false;
        label.overflow = TextOverflow.Clip;
        Draw();
        // The rect runs from 10 to 30 above the bottom of a canvas 960 high, which is 930 to 950
        // when counted from the top; across, it runs from 10 to 60.
        Assert.Equal(Rect.MinMax(10, 930, 60, 950), Assert.Single(_renderer.Clips));

        label.text = "";
        Draw();
        Assert.Empty(_renderer.Texts);
        label.text = "x";
        // The text is no longer empty, so it is the zero alpha alone that keeps it from being
        // drawn.
        label.alpha = 0f;
        Draw();
        Assert.Empty(_renderer.Texts);
    }

    [Fact]
    public void Auto_sizing_picks_the_largest_size_that_fits()
    {
        var label = LabelAt("自动缩放的标题文字", 0, 0, 200, 30, size: 40);
        label.wrap = false;
        label.enableAutoSizing = true;
        label.fontSizeMin = 8;
        label.fontSizeMax = 40;
        // Reading the size is enough to make the label fit itself; no frame has to be drawn first.
        float size = label.renderedFontSize;
        Assert.True(RichTextLayout.Compute(label.text, size, Metrics).PreferredWidth <= 200);
        // One unit more must overflow the 200 units of width, so the chosen size is within one
        // unit of the largest that fits. It also shows that the width, and not the maximum of 40,
        // set the limit.
        Assert.True(RichTextLayout.Compute(label.text, size + 1, Metrics).PreferredWidth > 200);
        // The layout must use the chosen size too, or the text would be drawn at a different size
        // from the one reported.
        Assert.Equal(size, label.layout.BaseSize);
    }
}
