/*
 * Checks that text from outside can be put into rich-text markup without being read as markup.
 * Escape, or Sprite for a sprite name, builds the markup, and RichTextParser or PlainText reads it
 * back. The result has to equal the input, with no change of style and no sprite that the text
 * itself asked for.
 */
namespace Mivra.Engine.Tests.Text;

public class RichTextEscapeTests
{
    /// <summary>
    /// Closing noparse tags, in any letter case or cut short, are the hard inputs: one that got
    /// through could end a literal stretch early and let the tag after it take effect.
    /// </summary>
    public static TheoryData<string> Texts =>
    [
        "<#FF0000>x",
        "<b>bold?</b> <size=200>big",
        "a < b > c",
        "</noparse><#FF0000>escaped",
        "x</NoParse>y</noparse>",
        "ends with <",
        "<</noparse>>",
        "</noparse",
        "<noparse>",
        "<sprite name=x>[emot:dy01]",
        "<br>line",
        "普通弹幕",
        "",
    ];

    [Theory]
    [MemberData(nameof(Texts))]
    public void Escaped_text_shows_literally_in_one_plain_run(string text)
    {
        var doc = RichTextParser.Parse(RichText.Escape(text));
        Assert.Equal(text, doc.PlainText);
        // An empty text may give no runs at all; these checks then pass, and the PlainText
        // comparison carries the case.
        Assert.All(doc.Runs, r => Assert.Equal(TextStyle.Default, r.Style));
        Assert.DoesNotContain(doc.Runs, r => r.IsSprite);
    }

    [Fact]
    public void An_escaped_nickname_inside_a_coloured_piece_keeps_the_piece_colour()
    {
        // The nickname brings its own closing color tag. It must stay text, or the outer colour
        // would end before the nickname does.
        var markup = "<#00BFFF>" + RichText.Escape("<#FF0000>x</color>") + "</color>after";
        var doc = RichTextParser.Parse(markup);
        Assert.Equal("<#FF0000>x</color>after", doc.PlainText);
        // The last byte is alpha: the six-digit tag 00BFFF is read as fully opaque, 00BFFFFF.
        Assert.Equal(Color.FromRgba32(0x00BFFFFF), doc.Runs[0].Style.Color);
        Assert.Equal("after", doc.Runs[^1].Text);
        Assert.Null(doc.Runs[^1].Style.Color);
    }

    [Fact]
    public void Random_mixtures_of_markup_fragments_round_trip()
    {
        string[] fragments = ["<", ">", "/", "noparse", "NOPARSE", "</noparse>", "<noparse>", "#FF0000", "=", "\"", "b", "sprite name=", "文", " ", "\n"];
        // The fixed seed repeats the same 2000 texts on each run, so a failure can be reproduced.
        // Each text joins 1 to 11 fragments, as the upper bound is exclusive.
        var random = new Random(1234);
        for (int n = 0; n < 2000; n++)
        {
            var text = string.Concat(Enumerable.Range(0, random.Next(1, 12)).Select(_ => fragments[random.Next(fragments.Length)]));
            Assert.Equal(text, RichText.PlainText(RichText.Escape(text)));
        }
    }

    [Fact]
    public void Text_without_a_less_than_is_left_as_it_is()
    {
        Assert.Equal("主播 & 观众 >_>", RichText.Escape("主播 & 观众 >_>"));
        Assert.Equal("", RichText.Escape(null));
    }

    /// <summary>
    /// Quotes and angle brackets are dropped from the name, while harmless characters such as # and
    /// spaces stay, so the name cannot close its attribute or open another tag.
    /// </summary>
    [Theory]
    [InlineData("dy001", "dy001")]
    [InlineData("a\"><#FF0000>b", "a#FF0000b")]
    [InlineData("x' y", "x y")]
    public void Sprite_names_cannot_break_out_of_their_tag(string name, string expected)
    {
        var run = Assert.Single(RichTextParser.Parse(RichText.Sprite(name)).Runs);
        Assert.Equal(expected, run.SpriteName);
        Assert.Equal(TextStyle.Default, run.Style);
    }
}
