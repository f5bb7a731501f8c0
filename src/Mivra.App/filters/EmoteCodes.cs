using System.Text.RegularExpressions;

namespace Mivra.App.Filters;

/// <summary>
/// The two forms of an emote: the platform's code "[emot:X]" in raw danmaku text, and the inline sprite
/// "&lt;sprite name=X&gt;" it is shown as. Block entries are kept in the code form, the form the received text keeps
/// and is tested in; a text in the sprite form (pasted into a block entry) is turned into codes before it is stored.
/// </summary>
public static partial class EmoteCodes
{
    // Only codes up to 32 characters are emotes (the danmaku draw no longer ones); the bound keeps a failed match short.
    [GeneratedRegex(@"\[emot:([^\]]{1,32})\]", RegexOptions.CultureInvariant, 200)]
    private static partial Regex CodePattern();

    [GeneratedRegex(@"<sprite name=([^>]{1,32})>", RegexOptions.CultureInvariant, 200)]
    private static partial Regex SpritePattern();

    /// <summary>Every "[emot:X]" becomes "&lt;sprite name=X&gt;".</summary>
    public static string ToSprites(string text) => Replace(CodePattern(), text, "<sprite name=$1>");

    /// <summary>Every "&lt;sprite name=X&gt;" becomes "[emot:X]".</summary>
    public static string ToCodes(string text) => Replace(SpritePattern(), text, "[emot:$1]");

    /// <summary>
    /// The text with its emotes (either form) left out and the blanks that stood beside them trimmed from its ends;
    /// a text without any comes back as it is, unallocated.
    /// </summary>
    public static string WithoutEmotes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains("[emot:", StringComparison.Ordinal) && !text.Contains("<sprite name=", StringComparison.Ordinal)) return text;
        return Replace(SpritePattern(), Replace(CodePattern(), text, ""), "").Trim();
    }

    private static string Replace(Regex pattern, string text, string replacement)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return pattern.Replace(text, replacement);
        }
        catch (RegexMatchTimeoutException)
        {
            // Both patterns are linear; a time-out means a pathological text, which is kept as it is.
            return text;
        }
    }
}
