using System.Globalization;
using System.Runtime.CompilerServices;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Filters;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Danmaku;

/// <summary>
/// Fields a sender chooses, made as large or as strange as the frame allows: each danmaku shows a bounded part of
/// them, is laid out no wider than the bound, and leaves the message itself whole for the detail panel.
/// </summary>
public sealed class HostileFieldTests : LayoutTest
{
    private const string Mark = "\u0301"; // combining acute accent

    private static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    public static TheoryData<string, string, string, string> Fields => new()
    {
        // case, text, nickname, badge name
        { "100 KB text", Repeat("弹", 100_000), "viewer", "" },
        { "160 KB text holding @=", Repeat("a@=b/", 32_000), "viewer", "" },
        { "10,000 combining marks in a nickname", "hi", "n" + Repeat(Mark, 10_000), "" },
        { "10,000 combining marks on one letter of the text", "e" + Repeat(Mark, 10_000) + "nd", "viewer", "" },
        { "5,000-digit emote code", "[emot:" + Repeat("7", 5_000) + "]", "viewer", "" },
        { "emote codes one after another", Repeat("[emot:dy101]", 5_000), "viewer", "" },
        { "unclosed emote openers", Repeat("[emot:", 20_000), "viewer", "" },
        { "unclosed sprite tags", Repeat("<sprite name=", 10_000), "viewer", "" },
        { "a long badge name and nickname", "hi", Repeat("名", 5_000), Repeat("徽", 5_000) },
        { "line breaks and controls", Repeat("a\n\r\t\u0007", 10_000), "viewer", "" },
        { "wide glyphs", Repeat("\uFDFD", 1_000), "viewer", "" },
        { "zero-width characters", Repeat("\u200B\u200D", 50_000), "viewer", "" },
        { "lone surrogates", Repeat("\uD800x", 10_000), "viewer", "" },
        { "emoji with modifiers", Repeat("👍🏽", 10_000), "viewer", "" },
        { "markup in every field", Repeat("<size=500%><color=red>", 5_000), Repeat("<b>", 5_000), Repeat("</noparse>", 5_000) },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_hostile_field_is_shown_cut_with_an_ellipsis_no_wider_than_the_bound_and_the_message_keeps_it_whole(
        string _, string txt, string nn, string bnn)
    {
        MakeLayout(width: 1280, height: 600, fontSize: 24);
        DanmuDisplaySettings.Current.ShowFansPai = DanmuDisplaySettings.Current.ShowUserInfo = DanmuDisplaySettings.Current.ShowUserLvl = true;
        var message = Chat(txt, nn: nn, bnn: bnn, bl: 12);

        Feed(message);

        var item = Assert.Single(Shown());
        Assert.True(item.Width <= DanmuTextBounds.MaxItemEms * 24f, $"laid out {item.Width} wide");
        // The markup holds the fixed pieces and a bounded share of each field: nowhere near what arrived.
        Assert.True(item.Markup.Length < 2_000, $"markup of {item.Markup.Length} characters");
        Assert.DoesNotContain('\n', item.Markup);
        Assert.DoesNotContain(Repeat(Mark, DanmuTextBounds.MaxMarksPerChar + 1), item.Markup);
        Assert.True(DanmuEmotes.Count <= 1, $"{DanmuEmotes.Count} emotes made");
        if (txt.Length > DanmuTextBounds.MaxTextChars * 4) Assert.Contains(DanmuTextBounds.Ellipsis, item.Markup);
        // The detail panel still gets the whole message (its emotes as the layout rewrote them).
        Assert.Equal(txt.Length, EmoteCodes.ToCodes(item.msg!.txt).Length);
        Assert.Equal(nn, item.msg.nn);

        // It crosses and leaves like any other.
        Engine.Run(60 * 30);
        Assert.True(item.IsHide);
    }

    [Theory]
    // text, bound, shown
    [InlineData("short", 10, "short")]
    [InlineData("abcdefghij", 10, "abcdefghij")]
    [InlineData("abcdefghijk", 10, "abcdefghij…")]
    [InlineData("e\u0301\u0301\u0301\u0301x", 10, "e\u0301\u0301x")]   // marks past two on one letter are dropped
    [InlineData("a\nb", 10, "a b")]                                      // controls show as blanks
    [InlineData("👍👍👍", 2, "👍👍…")]                                  // a surrogate pair is one character, never split
    [InlineData("ab\u0301\u0301", 2, "ab\u0301\u0301")]                  // the marks of the last letter stay with it
    public void Cutting_counts_characters_not_units_and_limits_marks(string text, int bound, string shown) =>
        Assert.Equal(shown, DanmuTextBounds.Cut(text, bound));

    [Fact]
    public void A_short_emote_code_is_a_picture_and_a_long_one_shows_as_text()
    {
        MakeLayout();
        string longCode = Repeat("9", DanmuTextBounds.MaxEmoteCodeLength + 1);
        Feed(Chat("[emot:dy101] and [emot:" + longCode + "]"));

        var item = Assert.Single(Shown());
        Assert.True(DanmuEmotes.TryGet("dy101", out _));
        Assert.False(DanmuEmotes.TryGet(longCode, out _));
        Assert.Contains(RichText.Sprite("dy101"), item.Markup);
        Assert.Contains("[emot:" + longCode[..10], item.Markup);
    }

    [Fact]
    public void Long_texts_are_not_kept_by_the_composed_text_cache()
    {
        MakeLayout();
        DanmuDisplaySettings.Current.ShowUserInfo = true;
        var weak = Enumerable.Range(0, 20).Select(ComposeBig).ToList();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(weak, w => Assert.False(w.IsAlive));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ComposeBig(int i)
    {
        string big = i.ToString(CultureInfo.InvariantCulture) + Repeat("x", 50_000);
        DanmuTextComposer.Compose(Chat(big), false, false, true, false);
        return new WeakReference(big);
    }
}
