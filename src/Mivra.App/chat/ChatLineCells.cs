using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Mivra.Engine;

namespace Mivra.App.Chat;

/// <summary>
/// The characters a chat line shows, in reading order, as the list's text selection counts them: each character
/// and each inline picture is one cell, so cell k is the k-th thing the line's layout places (its glyphs and its
/// pictures in order; a line break places nothing and is no cell). <see cref="Text"/> is what copying the whole line
/// gives: the characters as shown, an emote as its code, a gift's picture as nothing (its name follows it).
/// </summary>
public sealed partial class ChatLineCells
{
    private readonly int[] _offsets; // cell k's text is Text[_offsets[k].._offsets[k + 1]]
    private readonly bool[] _pictures;

    private ChatLineCells(string text, int[] offsets, bool[] pictures)
    {
        Text = text;
        _offsets = offsets;
        _pictures = pictures;
    }

    public string Text { get; }
    public int Count => _pictures.Length;

    /// <summary>Whether cell <paramref name="cell"/> is an inline picture (it has a sprite's box in the layout, not a glyph).</summary>
    public bool IsPicture(int cell) => _pictures[cell];

    /// <summary>
    /// The cells of <paramref name="markup"/>; <paramref name="pictureText"/> gives what a picture of that name copies as.
    /// </summary>
    public static ChatLineCells Of(string markup, Func<string, string> pictureText)
    {
        ArgumentNullException.ThrowIfNull(markup);
        ArgumentNullException.ThrowIfNull(pictureText);
        var doc = RichTextParser.Parse(markup);
        var sb = new StringBuilder(doc.PlainText.Length + 8);
        var offsets = new List<int>(doc.PlainText.Length + 1);
        var pictures = new List<bool>(doc.PlainText.Length);
        foreach (var run in doc.Runs)
        {
            if (run.IsSprite)
            {
                offsets.Add(sb.Length);
                pictures.Add(true);
                sb.Append(pictureText(run.SpriteName!));
                continue;
            }
            foreach (var rune in run.Text.EnumerateRunes())
            {
                if (rune.Value is '\r' or '\n') continue; // the layout places nothing for them
                offsets.Add(sb.Length);
                pictures.Add(false);
                sb.Append(rune.ToString());
            }
        }
        offsets.Add(sb.Length);
        return new ChatLineCells(sb.ToString(), offsets.ToArray(), pictures.ToArray());
    }

    private int Clamp(int cell) => Math.Clamp(cell, 0, Count);

    /// <summary>The text of cells [<paramref name="from"/>, <paramref name="to"/>), either order, clamped to the line.</summary>
    public string Slice(int from, int to)
    {
        int a = Clamp(Math.Min(from, to)), b = Clamp(Math.Max(from, to));
        return Text[_offsets[a].._offsets[b]];
    }

    private enum Kind { Space, Han, Word, Other }

    private Kind KindOf(int cell)
    {
        if (_pictures[cell]) return Kind.Other;
        var rune = Rune.GetRuneAt(Text, _offsets[cell]);
        if (Rune.IsWhiteSpace(rune)) return Kind.Space;
        if (IsHan(rune.Value)) return Kind.Han;
        return Rune.IsLetterOrDigit(rune) || rune.Value == '_' ? Kind.Word : Kind.Other;
    }

    /// <summary>Chinese, Japanese and Korean letters: a double press selects a run of them as a word.</summary>
    private static bool IsHan(int cp) =>
        cp is >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x3134F
            or >= 0x3040 and <= 0x30FF or 0x30FC or >= 0xAC00 and <= 0xD7AF or 0x3005;

    /// <summary>
    /// The word at <paramref name="cell"/> for a double press: a run of letters and digits, a run of CJK letters, a
    /// run of spaces, or the one other character or picture there.
    /// </summary>
    public (int From, int To) WordAt(int cell)
    {
        if (Count == 0) return (0, 0);
        cell = Math.Clamp(cell, 0, Count - 1);
        var kind = KindOf(cell);
        if (kind == Kind.Other) return (cell, cell + 1);
        int from = cell, to = cell + 1;
        while (from > 0 && KindOf(from - 1) == kind) from--;
        while (to < Count && KindOf(to) == kind) to++;
        return (from, to);
    }

    /// <summary>Addresses in a chat's text: from the scheme (or "www.") to the first space or wide punctuation.</summary>
    [GeneratedRegex(@"(?:https?://|www\.)[^\s<>\[\]""'，。！？、；：（）【】「」《》“”‘’]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 100)]
    private static partial Regex LinkPattern();

    /// <summary>The link that cell <paramref name="cell"/> belongs to, as shown (closing punctuation after it left out), or null.</summary>
    public string? LinkAt(int cell)
    {
        if (cell < 0 || cell >= Count || _pictures[cell]) return null;
        int at = _offsets[cell];
        Spans.Clear();
        Links(Text, Spans);
        foreach (var (start, length) in Spans)
            if (at >= start && at < start + length) return Text.Substring(start, length);
        return null;
    }

    private static readonly List<(int Start, int Length)> Spans = new();

    /// <summary>
    /// The links in <paramref name="text"/> (where each starts and how long it is, closing punctuation after it left
    /// out), in order; none when the search runs out of time. Main thread only.
    /// </summary>
    public static void Links(string text, List<(int Start, int Length)> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains("http", StringComparison.OrdinalIgnoreCase) && !text.Contains("www.", StringComparison.OrdinalIgnoreCase)) return;
        int found = into.Count;
        try
        {
            for (var m = LinkPattern().Match(text); m.Success; m = m.NextMatch())
            {
                int length = m.Value.TrimEnd('.', ',', ';', ':', '!', '?', ')', ']', '}', '~').Length;
                if (length > 4) into.Add((m.Index, length));
            }
        }
        catch (RegexMatchTimeoutException) { into.RemoveRange(found, into.Count - found); } // shown as plain text
    }

    /// <summary>What an emote picture copies as: its code, the way it was sent.</summary>
    public static string EmoteCode(string name) => string.Create(CultureInfo.InvariantCulture, $"[emot:{name}]");
}
