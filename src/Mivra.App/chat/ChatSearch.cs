using System.Text.RegularExpressions;
using Mivra.App.Filters;

namespace Mivra.App.Chat;

/// <summary>
/// The chat list's search, by the block lists' rules: a plain query is found as it is written (case counts) in a
/// line's text, nickname or level; a query between slashes is an expression, matched with the block expressions'
/// time-out, and one that does not compile is refused with the block lists' notice. Gifts, entries and notices are
/// searched by their text and nickname too.
/// </summary>
public sealed class ChatSearch
{
    /// <summary>Most highlighted pieces in one text: a one-letter query in a long text marks a few, not all.</summary>
    public const int MaxSpans = 16;

    private readonly string? _plain;
    private readonly Regex? _regex;

    private ChatSearch(string query, string? plain, Regex? regex)
    {
        Query = query;
        _plain = plain;
        _regex = regex;
    }

    public string Query { get; }

    /// <summary>
    /// The search for <paramref name="query"/>; null for an empty one (no search) or an invalid expression, whose
    /// notice is then in <paramref name="error"/>.
    /// </summary>
    public static ChatSearch? Parse(string? query, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(query)) return null;
        if (!BlockExpressions.IsExpression(query)) return new ChatSearch(query, query, null);
        var regex = BlockExpressions.TryCompile(query, out var reason);
        if (regex == null)
        {
            error = BlockExpressions.InvalidNotice + reason;
            return null;
        }
        return new ChatSearch(query, null, regex);
    }

    public bool Matches(ChatLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (Found(line.Text) || Found(line.NickName)) return true;
        return line.Kind != ChatLineKind.System && Found(Danmaku.Chain.BlockListLink.LevelText(line.Level));
    }

    /// <summary>The pieces of <paramref name="text"/> the query matches, in order, at most <see cref="MaxSpans"/>.</summary>
    public void Spans(string text, List<(int Start, int Length)> into)
    {
        into.Clear();
        if (text.Length == 0) return;
        if (_plain != null)
        {
            for (int at = text.IndexOf(_plain, StringComparison.Ordinal); at >= 0 && into.Count < MaxSpans;
                 at = text.IndexOf(_plain, at + _plain.Length, StringComparison.Ordinal))
                into.Add((at, _plain.Length));
            return;
        }
        try
        {
            for (var m = _regex!.Match(text); m.Success && into.Count < MaxSpans; m = m.NextMatch())
                if (m.Length > 0) into.Add((m.Index, m.Length));
        }
        catch (RegexMatchTimeoutException)
        {
            into.Clear(); // too slow to mark: the line is listed unmarked
        }
    }

    private bool Found(string text)
    {
        if (text.Length == 0) return false;
        if (_plain != null) return text.Contains(_plain, StringComparison.Ordinal);
        try { return _regex!.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
