using System.Net;
using System.Text.RegularExpressions;

namespace Mivra.App.Accounts;

public sealed partial class UsersManage
{
    /// <summary>What a captured login message starts with, before the cookie string.</summary>
    public const string CapturePrefix = "loginedCookie";

    // Deliberately not anchored to cookie boundaries: any "acf_" starts an entry.
    [GeneratedRegex("acf_([^=]*)=([^;]*);?", RegexOptions.CultureInvariant, 500)]
    private static partial Regex CookiePattern();

    /// <summary>
    /// The platform's "acf_" cookies of a cookie string: name without the prefix → URL-decoded value (percent escapes
    /// as UTF-8, "+" as a space). The first occurrence of a name wins. No match gives an empty dictionary.
    /// </summary>
    public static Dictionary<string, string> cookieStrToDict(string? cookies)
    {
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(cookies)) return dict;
        try
        {
            for (var m = CookiePattern().Match(cookies); m.Success; m = m.NextMatch())
                dict.TryAdd(m.Groups[1].Value, WebUtility.UrlDecode(m.Groups[2].Value));
        }
        catch (RegexMatchTimeoutException)
        {
            // The pattern is linear; a time-out means an absurd input, which yields what was read so far.
        }
        return dict;
    }

    /// <summary>The cookie string of a capture message: without the capture prefix when it carries one.</summary>
    public static string CookiesOf(string message) =>
        message.StartsWith(CapturePrefix, StringComparison.Ordinal) ? message[CapturePrefix.Length..] : message;
}
