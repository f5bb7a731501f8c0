/*
 * Tests BlockMatcher directly, without the database or the static lists. A matcher is built over a
 * list that the test keeps and appends to; CanExtendTo tells whether that list has only grown, and
 * Extend then takes in the new entries. Verdicts on random texts are compared with a naive
 * substring oracle, for lists on both sides of BlockMatcher.LinearEntries.
 */
using Mivra.App.Filters;

namespace Mivra.App.Tests.Filters;

public sealed class BlockMatcherTests
{
    // The plain rule, written the obvious way: some entry occurs in the text.
    private static bool Oracle(IEnumerable<string> entries, string text) => entries.Any(e => text.Contains(e, StringComparison.Ordinal));

    private static string RandomText(Random random, string alphabet, int maxLength)
    {
        var chars = new char[random.Next(maxLength + 1)];
        for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
        return new string(chars);
    }

    [Fact]
    public void Short_and_long_lists_grown_by_appends_agree_with_the_substring_rule()
    {
        // A small alphabet (with a surrogate pair's halves) makes overlaps, repeats and near misses common.
        const string alphabet = "aab弹幕\uD83D\uDE00";
        // The fixed seed repeats the same lists and texts on each run, so a failure can be
        // reproduced.
        var random = new Random(20270103);
        for (int round = 0; round < 40; round++)
        {
            var list = new List<string>();
            var matcher = new BlockMatcher(list, expressions: false);
            // The upper bound of Next is exclusive, so a target lies either below LinearEntries or
            // above it, up to 119.
            int target = random.Next(2) == 0 ? random.Next(1, BlockMatcher.LinearEntries) : random.Next(BlockMatcher.LinearEntries + 1, 120);
            while (list.Count < target)
            {
                // An empty random string becomes "b", since an empty entry would block every text
                // and hide any other mistake.
                list.Add(RandomText(random, alphabet, 4) is { Length: > 0 } e ? e : "b");
                // Extending on about a third of the appends lets one Extend take in several
                // entries at once. The last append always extends, so the final list is checked in
                // full.
                if (random.Next(3) == 0)
                {
                    Assert.True(matcher.CanExtendTo(list));
                    matcher.Extend();
                }
                else if (list.Count == target) matcher.Extend();
                else continue;
                for (int t = 0; t < 30; t++)
                {
                    string text = RandomText(random, alphabet, 12);
                    Assert.True(Oracle(list, text) == matcher.BlocksByWords(text), $"list [{string.Join(",", list)}], text \"{text}\"");
                }
            }
            Assert.Equal(list.Count, matcher.SourceCount);
        }
    }

    [Fact]
    public void A_list_changed_other_than_by_an_append_is_not_extended()
    {
        var list = new List<string> { "甲", "乙" };
        var matcher = new BlockMatcher(list, expressions: false);
        Assert.True(matcher.CanExtendTo(list));
        // Equal contents are not enough: the matcher follows the list instance it was built on.
        Assert.False(matcher.CanExtendTo(new List<string> { "甲", "乙" }));
        list.RemoveAt(1);
        Assert.False(matcher.CanExtendTo(list)); // shorter
        list.Add("丙");
        Assert.False(matcher.CanExtendTo(list)); // as long, but its last entry is another
    }

    [Fact]
    public void An_empty_entry_blocks_every_text_and_expressions_appended_are_compiled()
    {
        var list = new List<string>(Enumerable.Range(0, 40).Select(i => "name" + i));
        var matcher = new BlockMatcher(list, expressions: true);
        Assert.False(matcher.BlocksByWords("nobody"));
        list.Add("/^[0-9]+$/");
        matcher.Extend();
        Assert.Equal(1, matcher.ExpressionCount);
        // The expression blocks "12345", while the word check does not, since no entry occurs in
        // it as text.
        Assert.True(matcher.BlocksByExpressions("12345"));
        Assert.False(matcher.BlocksByWords("12345"));
        list.Add("");
        matcher.Extend();
        Assert.True(matcher.BlocksByWords("nobody"));
    }
}
