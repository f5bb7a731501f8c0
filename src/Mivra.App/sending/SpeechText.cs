using System.Text.Json;
using System.Text.RegularExpressions;

namespace Mivra.App.Sending;

/// <summary>One shortcut word: a text to find (<c>K</c>) and what is read instead (<c>V</c>).</summary>
public sealed class KeyValue
{
    public string K { get; set; } = "";
    public string V { get; set; } = "";
}

/// <summary>The shortcut word list, as JSON an object with member "Kvs".</summary>
public sealed class CNShortcutWords
{
    public KeyValue[] Kvs { get; set; } = [];
}

/// <summary>How a danmaku is made speakable: emoji tags out, a number digit by digit, otherwise upper case and the shortcut words.</summary>
public static partial class SpeechText
{
    public const string DigitTable = "零一二三四五六七八九";

    [GeneratedRegex("<sprite[^>]+>", RegexOptions.CultureInvariant, 500)]
    private static partial Regex EmojiTag();

    [GeneratedRegex(@"^[+-]?[0-9]+(\.[0-9]+)?$", RegexOptions.CultureInvariant, 500)]
    private static partial Regex Number();

    /// <summary>The text to read, or null when nothing is left to read.</summary>
    public static string? Prepare(string text, CNShortcutWords? shortcuts)
    {
        ArgumentNullException.ThrowIfNull(text);
        string plain;
        try
        {
            plain = EmojiTag().Replace(text, "");
            if (plain.Trim().Length == 0) return null;
            if (Number().IsMatch(plain)) return Digits(plain.Length > 4 ? plain[..4] : plain);
        }
        catch (RegexMatchTimeoutException)
        {
            return null; // an absurd text is not worth reading
        }
        string result = plain.ToUpperInvariant();
        foreach (var kv in shortcuts?.Kvs ?? [])
            if (kv is { K.Length: > 0 }) result = result.Replace(kv.K, kv.V ?? "", StringComparison.Ordinal);
        return result;
    }

    /// <summary>Each digit as its numeral (ASCII digits only); other characters stay.</summary>
    private static string Digits(string text) =>
        string.Create(text.Length, text, static (span, t) =>
        {
            for (int i = 0; i < t.Length; i++) span[i] = t[i] is >= '0' and <= '9' ? DigitTable[t[i] - '0'] : t[i];
        });

    /// <summary>The list from its JSON, or null when the text is not such a list.</summary>
    public static CNShortcutWords? Parse(string json)
    {
        try
        {
            var list = JsonSerializer.Deserialize<CNShortcutWords>(json);
            if (list is null) return null;
            list.Kvs = (list.Kvs ?? []).Where(k => k is not null).ToArray();
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string ToJson(CNShortcutWords list) => JsonSerializer.Serialize(list);
}
