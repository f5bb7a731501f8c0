using System.Globalization;
using System.Text;

namespace Mivra.App.Danmaku;

/// <summary>
/// How much of what a sender typed a danmaku draws. Senders choose the text, the nickname and the badge name, and a
/// single chat may be a megabyte long, carry thousands of combining marks on one letter or an emote code of
/// thousands of digits; drawn as it came, one such chat costs millions of glyph quads a frame. So what an item shows
/// is cut to a number of characters (with "…" after a cut), each character keeps at most
/// <see cref="MaxMarksPerChar"/> combining marks, control characters show as blanks, only short emote codes are
/// looked up, and no item is laid out wider than <see cref="MaxItemEms"/> times its font size. The message itself is
/// never changed: the detail panel still shows all of it.
/// </summary>
public static class DanmuTextBounds
{
    /// <summary>Characters of the message text shown (an emote counts as one).</summary>
    public const int MaxTextChars = 64;
    public const int MaxNickNameChars = 20;
    public const int MaxBadgeChars = 8;
    /// <summary>Combining marks kept on one character (enough for any written language; the rest are dropped).</summary>
    public const int MaxMarksPerChar = 2;
    /// <summary>Longest emote code that is looked up; a longer one shows as the text it is.</summary>
    public const int MaxEmoteCodeLength = 32;
    /// <summary>Widest an item is laid out, in units of its font size.</summary>
    public const float MaxItemEms = 96f;
    /// <summary>How far into a text a cut looks (a text longer than this is always cut).</summary>
    public const int MaxScanChars = 8192;

    public const string Ellipsis = "…";

    /// <summary>
    /// <paramref name="text"/> with at most <paramref name="maxChars"/> characters, "…" after a cut; the very string
    /// when nothing needs changing.
    /// </summary>
    public static string Cut(string? text, int maxChars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int budget = maxChars;
        var kept = Keep(text, 0, text.Length, ref budget, out bool cut);
        return cut ? kept + Ellipsis : kept;
    }

    /// <summary>
    /// The part of <paramref name="text"/> from <paramref name="start"/> (<paramref name="length"/> units) that is
    /// shown within <paramref name="budget"/> characters, which it spends. <paramref name="cut"/> says that
    /// something shown was left out for want of budget. The very string when nothing changes.
    /// </summary>
    public static string Keep(string text, int start, int length, ref int budget, out bool cut)
    {
        cut = false;
        if (length <= 0) return "";
        if (IsTame(text, start, length, budget))
        {
            budget -= length;
            return start == 0 && length == text.Length ? text : text.Substring(start, length);
        }
        var sb = new StringBuilder(Math.Min(length, budget * (1 + MaxMarksPerChar) * 2 + 2));
        int end = start + Math.Min(length, MaxScanChars);
        int marks = MaxMarksPerChar; // marks before any character are kept no more than after one
        int i = start;
        while (i < end)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                i += Math.Max(1, used); // a lone surrogate draws nothing
                continue;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (marks < MaxMarksPerChar) { sb.Append(text, i, used); marks++; }
                i += used;
                continue;
            }
            if (budget <= 0) { cut = true; break; }
            budget--;
            marks = 0;
            if (category == UnicodeCategory.Control) sb.Append(' ');
            else sb.Append(text, i, used);
            i += used;
        }
        if (i < start + length) cut = true; // past the scan window
        return sb.ToString();
    }

    /// <summary>Short, no controls, no marks: shown exactly as it is.</summary>
    private static bool IsTame(string text, int start, int length, int budget)
    {
        if (length > budget) return false;
        for (int i = start; i < start + length; i++)
        {
            char c = text[i];
            if (c < ' ') return false;
            if (c < 0x300) continue; // below the first combining marks: nothing to check
            if (char.IsSurrogate(c)) return false;
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.EnclosingMark or UnicodeCategory.Control) return false;
        }
        return true;
    }
}
