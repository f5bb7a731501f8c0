using System.Globalization;
using System.Text.RegularExpressions;

namespace Mivra.App.Filters;

/// <summary>
/// Says in Chinese what is wrong with a block expression and where: the character's place counted in the entry as
/// the user typed it (the opening slash is character 1), the character itself, and the reason. The regex library's
/// own messages are English and name its internals; the user gets these instead.
/// </summary>
public static class RegexErrorText
{
    /// <summary>"第 3 个字符“)”处：多了“)”，前面没有对应的“(”", or "末尾：…" when the pattern ended too early.</summary>
    public static string Describe(string entry, RegexParseException e)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(e);
        string pattern = entry.Length >= 2 && entry[0] == '/' && entry[^1] == '/' ? entry[1..^1] : entry;
        int shift = pattern.Length == entry.Length ? 0 : 1;
        return Where(entry, pattern, shift, e) + "：" + Reason(e.Error);
    }

    // The library's offset counts the characters read up to and including the one it stopped at: 1 is the
    // pattern's first character. An unclosed group, set or comment shows only when the pattern has run out: its
    // place is the end, not the last character.
    private static string Where(string entry, string pattern, int shift, RegexParseException e)
    {
        if (pattern.Length == 0) return "表达式为空";
        if (e.Offset >= pattern.Length && e.Error is RegexParseError.InsufficientClosingParentheses
                or RegexParseError.UnterminatedBracket or RegexParseError.UnterminatedComment)
            return "末尾处";
        int index = Math.Clamp(e.Offset, 1, pattern.Length) - 1 + shift; // 0-based in the entry
        if (index > 0 && char.IsLowSurrogate(entry[index]) && char.IsHighSurrogate(entry[index - 1])) index--;
        int length = index + 1 < entry.Length && char.IsHighSurrogate(entry[index]) && char.IsLowSurrogate(entry[index + 1]) ? 2 : 1;
        // Counted in characters as the user sees them: a character outside the basic plane is one, not two.
        int place = 1;
        for (int i = 0; i < index; i++) if (!(char.IsLowSurrogate(entry[i]) && i > 0 && char.IsHighSurrogate(entry[i - 1]))) place++;
        return "第 " + place.ToString(CultureInfo.InvariantCulture) + " 个字符“" + entry.Substring(index, length) + "”处";
    }

    private static string Reason(RegexParseError error) => error switch
    {
        RegexParseError.InsufficientClosingParentheses => "缺少右括号“)”",
        RegexParseError.InsufficientOpeningParentheses => "多了“)”，前面没有对应的“(”",
        RegexParseError.UnterminatedBracket => "字符集“[”没有用“]”结束",
        RegexParseError.UnterminatedComment => "注释“(?#”没有用“)”结束",
        RegexParseError.NestedQuantifiersNotParenthesized => "重复符号不能连用（如“**”“+*”），需要时请加括号",
        RegexParseError.QuantifierAfterNothing => "重复符号“*”“+”“?”“{}”前面没有要重复的内容",
        RegexParseError.ReversedQuantifierRange => "重复次数 {m,n} 的 m 大于 n",
        RegexParseError.QuantifierOrCaptureGroupOutOfRange => "数字太大（重复次数或分组编号超出范围）",
        RegexParseError.UnescapedEndingBackslash => "末尾的“\\”后面缺少字符（要匹配“\\”本身请写“\\\\”）",
        RegexParseError.UnrecognizedEscape => "无法识别的转义（要匹配这个字符本身请去掉“\\”）",
        RegexParseError.UnrecognizedControlCharacter => "“\\c”后面的控制字符无法识别",
        RegexParseError.MissingControlCharacter => "“\\c”后面缺少控制字符",
        RegexParseError.InsufficientOrInvalidHexDigits => "“\\x”或“\\u”后面的十六进制数字不够或有误",
        RegexParseError.UnrecognizedUnicodeProperty => "无法识别的 Unicode 类别（“\\p{…}”里的名称）",
        RegexParseError.InvalidUnicodePropertyEscape or RegexParseError.MalformedUnicodePropertyEscape => "“\\p”“\\P”应写成“\\p{类别}”",
        RegexParseError.UndefinedNamedReference => "引用了不存在的命名分组",
        RegexParseError.UndefinedNumberedReference => "引用了不存在的分组编号",
        RegexParseError.MalformedNamedReference => "命名分组的引用写法有误，应为“\\k<名称>”",
        RegexParseError.InvalidGroupingConstruct => "“(?”后面的分组写法无法识别",
        RegexParseError.CaptureGroupNameInvalid => "分组名称无效（须以字母或下划线开头）",
        RegexParseError.CaptureGroupOfZero => "分组编号不能为 0",
        RegexParseError.ReversedCharacterRange => "字符范围的起点大于终点（如“z-a”）",
        RegexParseError.ShorthandClassInCharacterRange => "字符范围里不能用“\\d”“\\w”“\\s”这类简写",
        RegexParseError.ExclusionGroupNotLast => "字符集相减“-[…]”必须写在字符集的最后",
        RegexParseError.AlternationHasTooManyConditions => "条件分组“(?(…)是|否)”只能有两个分支",
        RegexParseError.AlternationHasMalformedCondition => "条件分组的条件写法有误",
        RegexParseError.AlternationHasNamedCapture => "条件分组的条件里不能有命名分组",
        RegexParseError.AlternationHasComment => "条件分组的条件里不能有注释",
        RegexParseError.AlternationHasMalformedReference => "条件分组引用的分组写法有误",
        RegexParseError.AlternationHasUndefinedReference => "条件分组引用了不存在的分组",
        _ => "写法有误",
    };
}
