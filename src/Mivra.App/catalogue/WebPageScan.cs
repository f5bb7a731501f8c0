using System.Net;
using System.Text.RegularExpressions;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// Reads the web site's category pages by their fixed markers (ordinal searches): the sub-category tags of the
/// tag list, and the rooms of the room list, which starts after UTF-16 code unit 90,000. Each room's fields are
/// searched only inside its own item, so an item missing a marker shows that field empty rather than taking it from
/// the next room. Group pages are read with the category-link expression, under a match time-out.
/// </summary>
public static class WebPageScan
{
    public const int RoomListFrom = 90000;
    public const string TagLink = "/gapi/rkc/directory/{0}/1";

    public sealed record Tag(string Name, string Link);
    public sealed record RoomEntry(string RoomId, string Cover, string Title, string Streamer, string Audience);
    public sealed record CategoryLink(string Url, string Name);

    /// <summary>The category links of a group page: capture 1 is the link, capture 2 the name.</summary>
    public static readonly Regex regexObj = new("<a.*?href=\"(.*?)\".*?<p.*?>(\\w+)</p>",
        RegexOptions.Singleline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>
    /// The text between <paramref name="start"/> (found at or after <paramref name="p"/>) and the next
    /// <paramref name="end"/>, moving <paramref name="p"/> to the end marker; null (p unchanged) when either is
    /// missing or lies at or past <paramref name="limit"/>.
    /// </summary>
    public static string? Take(string text, ref int p, string start, string end, int limit = int.MaxValue)
    {
        int s = text.IndexOf(start, p, StringComparison.Ordinal);
        if (s < 0 || s >= limit) return null;
        int from = s + start.Length;
        int e = text.IndexOf(end, from, StringComparison.Ordinal);
        if (e < 0 || e >= limit) return null;
        p = e;
        return text[from..e];
    }

    public static List<Tag> Tags(string page)
    {
        var tags = new List<Tag>();
        int listStart = page.IndexOf("<div class=\"tag_list\">", StringComparison.Ordinal);
        if (listStart < 0) return tags;
        int listEnd = page.IndexOf("</div>", listStart, StringComparison.Ordinal);
        if (listEnd < 0) return tags;
        int p = listStart;
        while (p <= listEnd)
        {
            int a = page.IndexOf("<a", p, StringComparison.Ordinal);
            if (a < 0 || a >= listEnd) break;
            p = a;
            var key = Take(page, ref p, "data-rk=\"", "\"", listEnd);
            if (key == null) break;
            var name = Take(page, ref p, ">", "</a>", listEnd);
            if (name == null) break;
            // The key goes into a path: escaped, so a key holding "/", "?" or markup cannot point elsewhere.
            tags.Add(new Tag(Decode(name.Trim()), string.Format(System.Globalization.CultureInfo.InvariantCulture, TagLink, Uri.EscapeDataString(Decode(key)))));
        }
        return tags;
    }

    public static List<RoomEntry> Rooms(string page)
    {
        var rooms = new List<RoomEntry>();
        if (page.Length <= RoomListFrom) return rooms;
        int listStart = page.IndexOf("live-list-contentbox", RoomListFrom, StringComparison.Ordinal);
        if (listStart < 0) return rooms;
        int lastUl = page.LastIndexOf("</ul>", StringComparison.Ordinal);
        if (lastUl < listStart) return rooms;
        int pos = listStart;
        while (true)
        {
            int li = page.IndexOf("<li", pos, StringComparison.Ordinal);
            if (li < 0 || li >= lastUl) break;
            int liEnd = page.IndexOf("</li>", li, StringComparison.Ordinal);
            if (liEnd < 0 || liEnd > lastUl) liEnd = lastUl;
            int p = li;
            string Field(string start, string end) => Take(page, ref p, start, end, liEnd) ?? "";
            var id = Field("data-rid='", "'");
            var cover = Field("data-original=\"", "\"");
            var title = Field("<h3 class=\"ellipsis\">", "</h3>").Trim();
            var streamer = Field("mv-name ellipsis fl\">", "</span>");
            var audience = Field("mv-num fr\"  >", "</span>");
            rooms.Add(new RoomEntry(id, Decode(cover), Decode(title), Decode(streamer), Decode(audience)));
            if (liEnd == lastUl) break;
            pos = liEnd;
        }
        return rooms;
    }

    /// <summary>The category links of a group page; a page that takes the expression too long gives what was found before.</summary>
    public static List<CategoryLink> CategoryLinks(string page)
    {
        var links = new List<CategoryLink>();
        try
        {
            for (var m = regexObj.Match(page); m.Success; m = m.NextMatch())
                links.Add(new CategoryLink(WebUtility.HtmlDecode(m.Groups[1].Value), m.Groups[2].Value));
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning($"a group page took too long to read; {links.Count} categories were found before that");
        }
        return links;
    }

    private static string Decode(string html) => WebUtility.HtmlDecode(html);
}
