using System.Text.RegularExpressions;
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
