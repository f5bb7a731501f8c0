/*
 * Checks how RichTextParser splits markup into runs of one style and which tags it accepts,
 * swallows or leaves as text. Describe flattens the parsed runs into one short string, using
 * Length for sizes and offsets, so each case reads as markup against the runs it should give. The
 * three theories cover tags that take effect, tags that are consumed without effect, and input
 * that must stay literal text. The final test runs a complete badge through both the parser and
 * RichText.PlainText.
 */
using System.Globalization;

namespace Mivra.Engine.Tests.Text;

public class RichTextParserTests
{
    /// <summary>Runs as text: "text" or sprite:name, followed by every non-default style (b = the base size).</summary>
    private static string Describe(string markup) =>
        string.Join(" ", RichTextParser.Parse(markup).Runs.Select(r =>
        {
            var parts = new List<string> { r.IsSprite ? "sprite:" + r.SpriteName : "\"" + r.Text + "\"" };
            var s = r.Style;
            // Only styles that differ from the defaults are printed, so an expected string with
            // nothing after the text also asserts that no style leaked onto that run.
            if (s.Size != ScaledValue.Base) parts.Add("size=" + Length(s.Size));
            if (s.Color is { } c) parts.Add("color=" + c.ToHex());
            if (s.VOffset != ScaledValue.Zero) parts.Add("voff=" + Length(s.VOffset));
            if (s.NoBreak) parts.Add("nobr");
            if (s.Bold) parts.Add("b");
            if (s.Italic) parts.Add("i");
            return string.Join(" ", parts);
        }));

    /// <summary>
    /// A ScaledValue is a multiple of the base size plus a fixed offset. Scale 0 prints as a plain
    /// number, such as "20"; scale 0.7 prints as "0.7b"; scale 1 with offset 4 prints as "1b+4".
    /// </summary>
    private static string Length(ScaledValue v)
    {
        // The invariant culture keeps the decimal point on machines that write a comma, and three
        // decimals hide float noise.
        static string N(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
        if (v.Scale == 0) return N(v.Offset);
        return v.Offset == 0 ? N(v.Scale) + "b" : N(v.Scale) + "b+" + N(v.Offset);
    }

    /// <summary>
    /// Percent and em sizes refer to the base size, not the enclosing one: 50% inside 70% gives
    /// 0.5b, not 0.35b. An em in voffset follows the size in force where it opens, so 1em inside
    /// 50% is 0.5b and 0.5em inside size 20 is a fixed 10. Closing a tag restores the level below
    /// it. Text from noparse joins the plain text after it in one run, since their styles are
    /// equal.
    /// </summary>
    [Theory]
    [InlineData("plain 文本", "\"plain 文本\"")]
    [InlineData("<size=70%>s</size>n", "\"s\" size=0.7b \"n\"")]
    [InlineData("<size=20>x", "\"x\" size=20")]
    [InlineData("<size=20px>x", "\"x\" size=20")]
    [InlineData("<size=1.5em>x", "\"x\" size=1.5b")]
    [InlineData("<size=+4>x", "\"x\" size=1b+4")]
    [InlineData("<size=70%><size=50%>a</size>b</size>c", "\"a\" size=0.5b \"b\" size=0.7b \"c\"")]
    [InlineData("<#00FFFF>c</color>d", "\"c\" color=#00FFFFFF \"d\"")]
    [InlineData("<#FF000080>c", "\"c\" color=#FF000080")]
    [InlineData("<#0f0>c", "\"c\" color=#00FF00FF")]
    [InlineData("<color=#00FF00>g<color=red>r</color>g</color>n", "\"g\" color=#00FF00FF \"r\" color=#FF0000FF \"g\" color=#00FF00FF \"n\"")]
    [InlineData("<color=\"#0000FF\">x", "\"x\" color=#0000FFFF")]
    [InlineData("<voffset=0.2em>v</voffset>w", "\"v\" voff=0.2b \"w\"")]
    [InlineData("<size=50%><voffset=1em>v", "\"v\" size=0.5b voff=0.5b")]
    [InlineData("<size=20><voffset=0.5em>v", "\"v\" size=20 voff=10")]
    [InlineData("<voffset=3>v", "\"v\" voff=3")]
    [InlineData("<voffset=-10%>v", "\"v\" voff=-0.1b")]
    [InlineData("<nobr>a b</nobr> c", "\"a b\" nobr \" c\"")]
    [InlineData("<b>x</b><i>y</i><B><I>z", "\"x\" b \"y\" i \"z\" b i")]
    [InlineData("<NoBr>A</NOBR>", "\"A\" nobr")]
    [InlineData("x<br>y", "\"x\ny\"")]
    [InlineData("<sprite name=smile>", "sprite:smile")]
    [InlineData("a<sprite name=\"dy 01\">b", "\"a\" sprite:dy 01 \"b\"")]
    [InlineData("<sprite=\"emotes\" name=x1>", "sprite:x1")]
    [InlineData("<#00FFFF><sprite name=s></color>", "sprite:s color=#00FFFFFF")]
    [InlineData("<noparse><b>x</b></noparse>y", "\"<b>x</b>y\"")]
    [InlineData("<noparse>open to the end <i>", "\"open to the end <i>\"")]
    public void Known_tags_style_the_text(string markup, string expected) => Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// A tag with an unusable value still opens a level, so its closing tag removes that level and
    /// not the outer one. That is why "y" keeps size 0.5b after the inner &lt;/size&gt;.
    /// Neighbouring pieces left with the same style merge into a single run.
    /// </summary>
    [Theory]
    [InlineData("a</sup>b", "\"ab\"")]                          // unmatched closing tag of an unknown kind
    [InlineData("<sup>a</sup>", "\"a\"")]
    [InlineData("</color></size></voffset></nobr></b>x", "\"x\"")] // closings without openings
    [InlineData("<mark=#FFFF00AA>m</mark>", "\"m\"")]
    [InlineData("<link=\"id\" extra=1>l</link>", "\"l\"")]
    [InlineData("<size=abc>x</size>y", "\"xy\"")]             // an unusable value opens a level that changes nothing
    [InlineData("<size=50%><size=-->x</size>y", "\"xy\" size=0.5b")]
    [InlineData("<color=notacolour>x</color>y", "\"xy\"")]
    [InlineData("<sprite>x", "\"x\"")]
    [InlineData("a<b></b>b<size=50%></size>c", "\"abc\"")]           // an empty styled span does not split the run
    public void Unknown_unmatched_and_unusable_tags_are_consumed(string markup, string expected) =>
        Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// Each case breaks the tag form in its own way, for example a space or digit after the
    /// bracket, a wrong count of hex digits, an unclosed quote, a value on a closing tag or a
    /// newline inside. Comparing with the whole markup proves that no character is dropped, neither
    /// the bracket nor what follows it.
    /// </summary>
    [Theory]
    [InlineData("a < b")]
    [InlineData("<3 you")]
    [InlineData("<>")]
    [InlineData("< b>")]
    [InlineData("<#12>x")]
    [InlineData("<#GGHHII>x")]
    [InlineData("<b")]
    [InlineData("x<size=\"50%>y")]
    [InlineData("<a href=\"x>y\">")]
    [InlineData("<b c>")]
    [InlineData("</b=1>")]
    [InlineData("<br\n>")]
    public void A_less_than_that_starts_no_well_formed_tag_is_text(string markup) =>
        Assert.Equal(markup, RichTextParser.Parse(markup).PlainText);

    [Fact]
    public void The_fan_badge_piece_is_a_small_raised_cyan_run_before_the_text()
    {
        // The stray </sup> matches no opening and must not close the colour or size around it. The
        // offset opens before the size tag, so it is 0.2 of the base size and not of the reduced
        // one.
        var markup = "<voffset=0.2em><size=70%><#00FFFF>超管 12级</sup></color></size></voffset>主播好";
        Assert.Equal("\"超管 12级\" size=0.7b color=#00FFFFFF voff=0.2b \"主播好\"", Describe(markup));
        Assert.Equal("超管 12级主播好", RichText.PlainText(markup));
    }
}
