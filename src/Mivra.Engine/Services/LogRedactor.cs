using System.Text.RegularExpressions;

namespace Mivra.Engine;

/// <summary>
/// Last line of defence before a log line is written: masks the values of cookie headers, of the
/// platform's acf_ cookies and of token/password parameters. Code must still never hand secrets to the log; this only limits the
/// damage when something slips through (an exception message quoting a request, for instance).
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    // "Cookie: a=b; c=d" and "Set-Cookie: ..." up to the end of the line.
    [GeneratedRegex(@"\b(Set-Cookie|Cookie|Authorization)(\s*[:=]\s*)[^\r\n]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 200)]
    private static partial Regex HeaderPattern();

    // "token=...", "access_token=...", "password=..." up to the next separator.
    [GeneratedRegex(@"\b(\w*token|\w*password|passwd|pwd)=[^&\s;,""'<>]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 200)]
    private static partial Regex ParameterPattern();

    // The platform's own cookies ("acf_uid=1; acf_auth=...") wherever they appear, even without a header name.
    [GeneratedRegex(@"\b(acf_\w+)=[^;&\s,""'<>]*", RegexOptions.CultureInvariant, 200)]
    private static partial Regex PlatformCookiePattern();

    public static string Redact(string line)
    {
        if (string.IsNullOrEmpty(line)) return line;
        try
        {
            var masked = HeaderPattern().Replace(line, m => m.Groups[1].Value + m.Groups[2].Value + Mask);
            masked = ParameterPattern().Replace(masked, m => m.Groups[1].Value + "=" + Mask);
            return PlatformCookiePattern().Replace(masked, m => m.Groups[1].Value + "=" + Mask);
        }
        catch (RegexMatchTimeoutException)
        {
            // A pathological line: better to lose it than to risk writing a secret.
            return "[log line withheld: redaction timed out]";
        }
    }
}
