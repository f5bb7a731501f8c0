using System.Text.RegularExpressions;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Filters;

/// <summary>
/// Block entries written between slashes ("/^[0-9]+$/") are regular expressions: matched ordinally (case counts,
/// no culture rules) with a time-out, so an expression that backtracks without end cannot stall the frame. Every
/// other entry keeps the substring rule. A stored entry between slashes that does not compile (one kept from
/// before expressions existed) keeps the substring rule too.
/// </summary>
public static class BlockExpressions
{
    /// <summary>How long one expression may take on one text.</summary>
    public static TimeSpan MatchTimeout { get; set; } = TimeSpan.FromMilliseconds(20);

    public const string InvalidNotice = "正则表达式有误，";
    public const string TimeoutNotice = "屏蔽表达式匹配超时，本次运行中已停用：";

    /// <summary>Whether <paramref name="entry"/> is written as an expression: a slash, at least one character, a slash.</summary>
    public static bool IsExpression(string? entry) => entry is { Length: >= 3 } && entry[0] == '/' && entry[^1] == '/';

    /// <summary>Whether the list type takes expressions (content and nicknames; levels are whole numbers).</summary>
    public static bool AppliesTo(KeywordTypeEnum type) => type is KeywordTypeEnum.BanDMCtn or KeywordTypeEnum.BanUserName;

    /// <summary>The compiled expression of an entry between slashes, or null with the reason it is not one.</summary>
    public static Regex? TryCompile(string entry, out string? error)
    {
        error = null;
        if (!IsExpression(entry)) { error = "不在两个“/”之间"; return null; }
        try
        {
            return new Regex(entry[1..^1], RegexOptions.CultureInvariant | RegexOptions.Compiled, MatchTimeout);
        }
        catch (RegexParseException e)
        {
            error = RegexErrorText.Describe(entry, e);
            return null;
        }
        catch (ArgumentException)
        {
            error = "写法有误";
            return null;
        }
    }

    /// <summary>
    /// Whether an entry about to be added can be: true for plain entries and valid expressions; an invalid
    /// expression is refused with the reason in <paramref name="refusal"/>.
    /// </summary>
    public static bool CanAdd(KeywordTypeEnum type, string entry, out string refusal)
    {
        refusal = "";
        if (!AppliesTo(type) || !IsExpression(entry)) return true;
        if (TryCompile(entry, out var error) != null) return true;
        refusal = InvalidNotice + error;
        return false;
    }
}

/// <summary>
/// One block list made ready for matching: plain entries as strings, expressions compiled once. An expression that
/// runs out of time is reported once (log and notice) and not used again while the app runs, so one bad entry
/// does not cost the time-out on every message.
/// </summary>
internal sealed class BlockMatcher
{
    private readonly string[] _plain;
    private readonly (string Entry, Regex Regex)[] _expressions;
    private readonly bool[] _stopped;

    public List<string> Source { get; }
    public int SourceCount { get; }

    public BlockMatcher(List<string> source, bool expressions)
    {
        Source = source;
        SourceCount = source.Count;
        var plain = new List<string>(source.Count);
        var compiled = new List<(string, Regex)>();
        foreach (var entry in source)
        {
            if (expressions && BlockExpressions.IsExpression(entry) && BlockExpressions.TryCompile(entry, out _) is { } rx) compiled.Add((entry, rx));
            else plain.Add(entry);
        }
        _plain = plain.ToArray();
        _expressions = compiled.ToArray();
        _stopped = new bool[_expressions.Length];
    }

    public int ExpressionCount => _expressions.Length;

    /// <summary>True when a plain entry occurs in <paramref name="text"/>.</summary>
    public bool BlocksByWords(string text)
    {
        var plain = _plain;
        for (int i = 0; i < plain.Length; i++)
            if (text.Contains(plain[i], StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>True when an expression entry still in use matches <paramref name="text"/>.</summary>
    public bool BlocksByExpressions(string text)
    {
        var expressions = _expressions;
        for (int i = 0; i < expressions.Length; i++)
        {
            if (_stopped[i]) continue;
            try
            {
                if (expressions[i].Regex.IsMatch(text)) return true;
            }
            catch (RegexMatchTimeoutException)
            {
                _stopped[i] = true;
                Log.Warning($"block expression {expressions[i].Entry} took longer than {BlockExpressions.MatchTimeout.TotalMilliseconds} ms on a {text.Length}-character text; it is not used again this run");
                Toasts.Show(BlockExpressions.TimeoutNotice + expressions[i].Entry, 3f);
            }
        }
        return false;
    }
}
