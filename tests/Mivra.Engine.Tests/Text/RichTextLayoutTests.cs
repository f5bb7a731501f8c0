/*
 * Checks where RichTextLayout puts each glyph and sprite, how it breaks lines and what size it
 * reports. Nearly all tests go through Lay, which fixes the base size at 10 and measures with
 * GridMetrics, so expected positions can be worked out by hand. Glyphs form one flat list across
 * the whole text; a line points into it by first index and count, while sprites are kept in a list
 * of their own. The last test swaps in ApproximateFontMetrics and relies on its proportions
 * instead.
 */
namespace Mivra.Engine.Tests.Text;

public class RichTextLayoutTests
{
    private static readonly GridMetrics Grid = new();

    /// <summary>
    /// A maxWidth of 0 means no wrapping, so only newlines in the markup start a new line.
    /// </summary>
    private static RichTextLayout Lay(string markup, float maxWidth = 0f) => RichTextLayout.Compute(markup, 10f, Grid, maxWidth);

    /// <summary>The visible text of each line.</summary>
    private static string[] LineTexts(RichTextLayout layout) =>
        layout.Lines.Select(l => string.Concat(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => char.ConvertFromUtf32(g.CodePoint)))).ToArray();

    /// <summary>
    /// The width is that of the widest line. In the last case four characters at size 7 and a
    /// half-width space give 28 + 3.5 = 31.5, and the two base-size characters add 20, making 51.5.
    /// The emoji is two UTF-16 units but counts as one glyph of 10.
    /// </summary>
    [Theory]
    [InlineData("abc", 30f)]
    [InlineData("a b", 25f)]
    [InlineData("ab  ", 20f)]                                   // trailing spaces do not count
    [InlineData("<size=50%>ab</size>c", 20f)]
    [InlineData("<size=20>a</size>b", 30f)]
    [InlineData("a<sprite name=s>b", 30f)]                      // a sprite is one em
    [InlineData("<size=50%><sprite name=s></size>", 5f)]
    [InlineData("a</sup><unknown>b", 20f)]                     // consumed tags take no room
    [InlineData("😀a", 20f)]
    [InlineData("abc\nd", 30f)]
    [InlineData("<voffset=0.2em><size=70%><#00FFFF>粉丝 1级</sup></color></size></voffset>弹幕", 51.5f)]
    public void Preferred_width(string markup, float expected) =>
        Assert.Equal(expected, Lay(markup).PreferredWidth, 3);

    [Fact]
    public void A_small_raised_badge_keeps_the_line_one_base_line_high()
    {
        // The offset opens before the size tag, so its em is the base size: 0.2 × 10 = 2. The
        // badge then reaches 0.8 × 7 + 2 = 7.6 above the baseline, less than the text's 8, which
        // is why the line stays 12 high.
        var layout = Lay("<voffset=0.2em><size=70%>徽章</size></voffset>text");
        Assert.Equal(12f, layout.PreferredHeight, 3);
        Assert.Equal(1, layout.LineCount);
        var badge = layout.Glyphs[0];
        // Index 2 is the first letter of "text", after the two badge characters.
        var text = layout.Glyphs[2];
        Assert.Equal(8f, text.Baseline, 3);
        Assert.Equal(6f, badge.Baseline, 3);   // raised by 0.2 em of the base size
        Assert.Equal(7f, badge.Size, 3);
        Assert.Equal(7f, layout.Glyphs[1].X, 3);
    }

    [Fact]
    public void Voffset_in_em_follows_the_size_where_it_opens_and_a_high_offset_grows_the_line()
    {
        var layout = Lay("<size=20><voffset=0.5em>a</voffset></size>b");
        // Raised by 0.5 × 20 = 10, so the line's ascent is 16 + 10 = 26; below the baseline the base text's 4 is the most.
        Assert.Equal(26f, layout.Lines[0].Baseline, 3);
        Assert.Equal(16f, layout.Glyphs[0].Baseline, 3);
        // The offset ends with its tag, so the second letter sits on the line's own baseline.
        Assert.Equal(26f, layout.Glyphs[1].Baseline, 3);
        Assert.Equal(30f, layout.PreferredHeight, 3);
    }

    [Fact]
    public void Sprites_sit_on_the_baseline_one_em_square()
    {
        var layout = Lay("ab<voffset=0.5em><sprite name=dy01></voffset>c");
        var sprite = Assert.Single(layout.Sprites);
        Assert.Equal("dy01", sprite.Name);
        // Ascent: max(8, 8 + 5) = 13, so the baseline is at 13; the box's top is 0.8 em above the raised baseline.
        Assert.Equal(new Rect(20f, 13f - 5f - 8f, 10f, 10f), sprite.Rect);
        // The sprite takes 10 units after "ab", so the next letter starts at 30, yet it adds
        // nothing to the glyph list, which holds the three letters.
        Assert.Equal(30f, layout.Glyphs[2].X, 3);
        Assert.Equal(3, layout.Glyphs.Count);
    }

    [Fact]
    public void Colours_stay_unset_unless_markup_gives_one_and_take_the_component_opacity()
    {
        var layout = Lay("a<#00FFFF>b</color>c");
        Assert.Null(layout.Glyphs[0].Color);
        Assert.Equal(Color.cyan, layout.Glyphs[1].Color);
        Assert.Null(layout.Glyphs[2].Color);

        // Null means the markup gave no colour, and Tint then returns the component's colour
        // whole. A markup colour keeps its own red, green and blue, and the component's 0.7
        // opacity still applies, so fading a component fades its coloured spans too.
        var component = new Color(1f, 0f, 0f, 0.7f);
        Assert.Equal(component, RichTextLayout.Tint(layout.Glyphs[0].Color, component));
        Assert.Equal(new Color(0f, 1f, 1f, 0.7f), RichTextLayout.Tint(layout.Glyphs[1].Color, component));
    }

    /// <summary>
    /// In the first case "aaa bbb" is 30 + 5 + 30 = 65, and adding the space and "ccc" would make
    /// 100, over the limit of 75. With "你好，世界" two characters would fit in 25, but the comma may
    /// not open a line, so the break moves back and 好 goes down with it. In the last case the grid
    /// gives the accent a full 10 as well, so each letter with its mark is 20 wide and overflows 15
    /// rather than being parted.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75f, new[] { "aaa bbb ", "ccc" }, 65f)]            // the space hangs at the end of the line
    [InlineData("aaa bbb ccc", 1000f, new[] { "aaa bbb ccc" }, 100f)]
    [InlineData("你好世界", 25f, new[] { "你好", "世界" }, 20f)]
    [InlineData("ab你好", 35f, new[] { "ab你", "好" }, 30f)]
    [InlineData("abcdefgh", 35f, new[] { "abc", "def", "gh" }, 30f)]              // a word longer than a line is split
    [InlineData("你好，世界", 25f, new[] { "你", "好，", "世界" }, 20f)]             // closing punctuation never starts a line
    [InlineData("「你好」", 25f, new[] { "「你", "好」" }, 20f)]
    [InlineData("<nobr>aaa bbb</nobr>", 45f, new[] { "aaa bbb" }, 65f)]           // nobr overflows rather than wraps
    [InlineData("<nobr>你好世界</nobr>", 25f, new[] { "你好世界" }, 40f)]
    [InlineData("x <nobr>aaa bbb</nobr>", 45f, new[] { "x ", "aaa bbb" }, 65f)]
    [InlineData("你<nobr>好世</nobr>界", 25f, new[] { "你", "好世", "界" }, 20f)]
    [InlineData("a<sprite name=s><sprite name=t>", 25f, new[] { "a", "" }, 20f)] // sprites break like CJK
    [InlineData("a\n\nb", 0f, new[] { "a", "", "b" }, 10f)]
    [InlineData("e\u0301e\u0301e\u0301", 15f, new[] { "e\u0301", "e\u0301", "e\u0301" }, 20f)]         // a mark stays with its letter
    public void Wrapping(string markup, float maxWidth, string[] lines, float preferredWidth)
    {
        var layout = Lay(markup, maxWidth);
        // A line that holds just a sprite reads as an empty string here, because sprites are not
        // among the glyphs.
        Assert.Equal(lines, LineTexts(layout));
        Assert.Equal(lines.Length, layout.LineCount);
        // The preferred width can exceed maxWidth when a line has no allowed break, as with the 65
        // wide nobr text in a limit of 45.
        Assert.Equal(preferredWidth, layout.PreferredWidth, 3);
    }

    [Fact]
    public void Wrapped_lines_stack_downward_and_restart_at_the_left()
    {
        var layout = Lay("aaa bbb ccc", 75f);
        Assert.Equal(24f, layout.PreferredHeight, 3);
        var c = layout.Glyphs[layout.Lines[1].FirstGlyph];
        Assert.Equal(0f, c.X);
        // Baselines are measured from the top of the text, so the second line adds one line height
        // of 12 to its own 8.
        Assert.Equal(12f + 8f, c.Baseline, 3);
        Assert.Equal(1, c.Line);
    }

    [Fact]
    public void Empty_text_has_no_lines_and_no_size()
    {
        // The markup holds tags but no characters, so no line is made at all. A blank line between
        // two newlines does count, as the "a\n\nb" wrapping case shows.
        var layout = Lay("</color><b></b>");
        Assert.Equal(0, layout.LineCount);
        Assert.Equal(0f, layout.PreferredWidth);
        Assert.Equal(0f, layout.PreferredHeight);
    }

    [Fact]
    public void Segments_group_glyphs_drawn_alike()
    {
        // A change of colour, a sprite or a new line ends a segment. The space before "ef" is left
        // out of the text and moves the start instead: four letters and a space give 40 + 5 = 45.
        // The sprite then fills 65 to 75, so "g" starts at 75. A space inside a segment stays, as
        // in "h i".
        var layout = Lay("ab<#FF0000>cd</color> ef<sprite name=s>g\nh i");
        var segments = layout.Segments.Select(s => (s.Text, s.X, s.Line, s.Color)).ToArray();
        Assert.Equal(
            [("ab", 0f, 0, (Color?)null), ("cd", 20f, 0, Color.red), ("ef", 45f, 0, null), ("g", 75f, 0, null), ("h i", 0f, 1, null)],
            segments);
    }

    [Fact]
    public void Approximate_metrics_measure_without_a_font()
    {
        // Widths are fractions of the size: a full-width character is 1 em, a space 0.3 em and a
        // combining mark nothing, with a line height of 1.2 em.
        var m = ApproximateFontMetrics.Instance;
        Assert.Equal(20f, m.Advance('弹', 20f));
        Assert.Equal(20f, m.Advance('Ａ', 20f));   // full-width Latin
        Assert.Equal(6f, m.Advance(' ', 20f));
        Assert.Equal(0f, m.Advance(0x0301, 20f)); // combining accent
        Assert.True(m.Advance('i', 20f) < m.Advance('m', 20f));
        Assert.InRange(m.Advance('a', 20f), 8f, 14f);
        Assert.Equal(24f, m.LineHeight(20f));

        var layout = RichTextLayout.Compute("主播好 hello", 20f, m);
        // Three full-width characters give 60 and the space 6. The Latin letters are summed
        // through Advance, so retuning their widths does not break this line.
        Assert.Equal(60f + 6f + m.Advance('h', 20f) + m.Advance('e', 20f) + 2 * m.Advance('l', 20f) + m.Advance('o', 20f), layout.PreferredWidth, 3);
    }
}
