using System.Text.RegularExpressions;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Filters;

/// <summary>
/// One block list made ready for matching: plain entries as strings, expressions compiled once. An expression that
/// runs out of time is reported once (log and notice) and not used again while the app runs, so one bad entry
/// does not cost the time-out on every message.
/// <para>
/// A list only appended to (the automatic mute list adds a nickname a frame in a room that mutes often) is taken in
/// by <see cref="Extend"/>, not made again, and a long list of plain entries is looked up by each entry's first
/// character: testing a text costs its characters and the entries that start with them, not the whole list, so
/// a list of thousands of nicknames tests a chat as fast as a list of ten.
/// </para>
/// </summary>
internal sealed class BlockMatcher
{
    /// <summary>Up to this many plain entries are tested one by one; beyond it through the first-character index.</summary>
    internal const int LinearEntries = 16;

    private readonly bool _expressionsApply;
    private readonly List<string> _plain = new();
    private readonly Dictionary<char, List<string>> _byFirst = new();
    private readonly List<(string Entry, Regex Regex)> _expressions = new();
    private readonly List<bool> _stopped = new();
    private bool _hasEmpty; // "" occurs in every text: an empty entry (only a damaged store could hold one) blocks all

    public BlockMatcher(List<string> source, bool expressions)
    {
        Source = source;
        _expressionsApply = expressions;
        Extend();
    }

    public List<string> Source { get; }

    /// <summary>How many of <see cref="Source"/>'s entries are taken in.</summary>
    public int SourceCount { get; private set; }

    public int ExpressionCount => _expressions.Count;

    /// <summary>
    /// Whether the list is still the one taken in, perhaps with entries appended since (which <see cref="Extend"/>
    /// takes in): it is the same list, no shorter, with the last entry taken in still in its place.
    /// </summary>
    public bool CanExtendTo(List<string> list) =>
        ReferenceEquals(list, Source) && list.Count >= SourceCount
        && (SourceCount == 0 || ReferenceEquals(list[SourceCount - 1], _lastTaken));

    private string? _lastTaken;

    /// <summary>Takes in the entries appended to <see cref="Source"/> since the last call.</summary>
    public void Extend()
    {
        var source = Source;
        for (int i = SourceCount; i < source.Count; i++)
        {
            var entry = source[i];
            if (_expressionsApply && BlockExpressions.IsExpression(entry) && BlockExpressions.TryCompile(entry, out _) is { } rx)
            {
                _expressions.Add((entry, rx));
                _stopped.Add(false);
                continue;
            }
            _plain.Add(entry);
            if (entry.Length == 0)
            {
                _hasEmpty = true;
                continue;
            }
            if (!_byFirst.TryGetValue(entry[0], out var bucket)) _byFirst[entry[0]] = bucket = new List<string>(1);
            bucket.Add(entry);
        }
        SourceCount = source.Count;
        _lastTaken = SourceCount == 0 ? null : source[SourceCount - 1];
    }

    /// <summary>True when a plain entry occurs in <paramref name="text"/> (ordinal substring test).</summary>
    public bool BlocksByWords(string text)
    {
        if (_hasEmpty) return true;
        if (_plain.Count <= LinearEntries)
        {
            foreach (var entry in _plain)
                if (text.Contains(entry, StringComparison.Ordinal)) return true;
            return false;
        }
        // An entry occurs in the text exactly when it starts at one of the text's characters.
        var span = text.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            if (!_byFirst.TryGetValue(span[i], out var bucket)) continue;
            var rest = span[i..];
            foreach (var entry in bucket)
                if (rest.StartsWith(entry, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>True when an expression entry still in use matches <paramref name="text"/>.</summary>
    public bool BlocksByExpressions(string text)
    {
        for (int i = 0; i < _expressions.Count; i++)
        {
            if (_stopped[i]) continue;
            var (entry, regex) = _expressions[i];
            try
            {
                if (regex.IsMatch(text)) return true;
            }
            catch (RegexMatchTimeoutException)
            {
                _stopped[i] = true;
                Log.Warning($"block expression {entry} took longer than {BlockExpressions.MatchTimeout.TotalMilliseconds} ms on a {text.Length}-character text; it is not used again this run");
                Toasts.Show(BlockExpressions.TimeoutNotice + entry, 3f);
            }
        }
        return false;
    }
}
