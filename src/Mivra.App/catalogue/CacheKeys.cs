using System.Globalization;

namespace Mivra.App.Catalogue;

/// <summary>
/// Names of the preference keys that hold one URL's cached answer. The hash is the classic 31-multiplier string
/// hash over the URL's UTF-16 code units, wrapping at 32 bits; stored keys depend on it, so it must never change.
/// </summary>
public static class CacheKeys
{
    public const string HtmlRetPrefix = "htmlRet";
    public const string CacheTimePrefix = "cacheTime";

    /// <summary>h = 31·h + c over the code units, modulo 2^32, read as a signed integer.</summary>
    public static int Hash(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        int h = 0;
        foreach (char c in url) h = unchecked(31 * h + c);
        return h;
    }

    /// <summary>The hash in signed decimal, "-" first when negative, no padding.</summary>
    public static string HashText(string url) => Hash(url).ToString(CultureInfo.InvariantCulture);

    /// <summary>Key of the stored body: "htmlRet" + hash.</summary>
    public static string HtmlRet(string url) => HtmlRetPrefix + HashText(url);

    /// <summary>Key of the time the body was stored: "cacheTime" + hash.</summary>
    public static string CacheTime(string url) => CacheTimePrefix + HashText(url);

    /// <summary>
    /// <paramref name="url"/> without every query parameter named <paramref name="name"/> (and its value): the address
    /// an answer is kept under when the URL carries a parameter that changes with every request, such as a time stamp.
    /// </summary>
    public static string WithoutParameter(string url, string name)
    {
        ArgumentNullException.ThrowIfNull(url);
        int query = url.IndexOf('?');
        if (query < 0) return url;
        int fragment = url.IndexOf('#', query);
        string head = url[..(query + 1)];
        string tail = fragment < 0 ? "" : url[fragment..];
        string[] parts = url[(query + 1)..(fragment < 0 ? url.Length : fragment)].Split('&');
        var kept = parts.Where(p => !string.Equals(p.Split('=', 2)[0], name, StringComparison.Ordinal));
        return head + string.Join('&', kept) + tail;
    }
}
