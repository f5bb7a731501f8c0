using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>
/// The web site's category pages as the app scrapes them: ten group pages ("/directory/index/{group}?isAjax=1")
/// linking to category pages ("/directory/game/{short name}"), whose room list starts after a long page head
/// (beyond UTF-16 code unit 90,000) and whose tag list names sibling categories by their directory key
/// ("2_{second-level id}"). Names and titles are HTML-encoded.
/// </summary>
internal static class WebCategoryPages
{
    /// <summary>Code units of the page head before the room list.</summary>
    public const int HeadLength = 92_000;

    /// <summary>Group page name → the first-level categories it lists, in order.</summary>
    public static readonly IReadOnlyDictionary<string, int[]> Groups = new Dictionary<string, int[]>(StringComparer.Ordinal)
    {
        ["game"] = [1, 9, 15],
        ["PCgame"] = [1],
        ["wzry"] = [9],
        ["ktyx"] = [15],
        ["sjyx"] = [9],
        ["yl"] = [2],
        ["yz"] = [8],
        ["kj"] = [11],
        ["wykt"] = [11],
        ["znl"] = [13],
    };

    /// <summary>Categories on one group page.</summary>
    public const int GroupSize = 24;

    /// <summary>Tags on a category page.</summary>
    public const int TagCount = 8;

    public static IResult Group(PlatformData data, string group)
    {
        if (!Groups.TryGetValue(group, out var levels)) return Answers.NotFound("no such group");
        var html = new StringBuilder("<div class=\"directory\"><ul>");
        foreach (var category in levels.Select(data.Category1).OfType<Category1>().SelectMany(l => l.Children).Take(GroupSize))
        {
            html.Append("<li class=\"unit\"><a class=\"thumb\" href=\"/directory/game/").Append(Encode(category.ShortName))
                .Append("\" data-cid=\"").Append(Text(category.Id)).Append("\"><img src=\"/cdn/cate/").Append(Text(category.Id))
                .Append(".png\"><p class=\"title\">").Append(Encode(category.Name)).Append("</p></a></li>\n");
        }
        html.Append("</ul></div>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    public static IResult Category(PlatformData data, HostLinks links, string shortName)
    {
        var category = data.Categories2.FirstOrDefault(c => string.Equals(c.ShortName, shortName, StringComparison.Ordinal));
        if (category is null) return Answers.NotFound("no such category");
        var html = new StringBuilder(HeadLength + 64 * 1024);
        html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>").Append(Encode(category.Name)).Append("</title>");
        // The site's page head: scripts and styles the app never reads.
        html.Append("<script>");
        while (html.Length < HeadLength) html.Append("window.__s=(window.__s||0)+1;/* site script */\n");
        html.Append("</script></head><body>");
        html.Append("<div class=\"tag_list\">");
        var siblings = data.Category1(category.Cate1Id)?.Children ?? [];
        foreach (var tag in new[] { category }.Concat(siblings.Where(c => c.Id != category.Id)).Take(TagCount))
            html.Append("<a class=\"tag\" data-rk=\"2_").Append(Text(tag.Id)).Append("\" href=\"#\"> ").Append(Encode(tag.Name)).Append(" </a>");
        html.Append("</div>");
        html.Append("<ul class=\"live-list-contentbox\">\n");
        bool portrait = category.IsVertical;
        foreach (var room in data.LiveRoomsIn(category.Id))
        {
            html.Append("<li class=\"room\"><a data-rid='").Append(Text(room.Id)).Append("' href=\"/").Append(Text(room.Id)).Append("\">")
                .Append("<img data-original=\"").Append(portrait ? links.VerticalCover(room.Id) : links.Cover(room.Id)).Append("\" src=\"/blank.gif\">")
                .Append("<h3 class=\"ellipsis\"> ").Append(Encode(room.Title)).Append(" </h3>")
                .Append("<span class=\"mv-name ellipsis fl\">").Append(Encode(room.Owner.Name)).Append("</span>")
                .Append("<span class=\"mv-num fr\"  >").Append(Text(room.Online)).Append("</span>")
                .Append("</a></li>\n");
        }
        html.Append("</ul></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
