using System.Net;
using System.Text.RegularExpressions;
using Mivra.Api;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>
/// Finds a room's danmaku server for a sender: the room's page on the web host carries "server_config", the
/// URL-encoded list of servers; without it the app API v2 room info lists them. The account sender takes the
/// first server listed; the single-account senders choose one at random.
/// </summary>
public static partial class SenderServerLookup
{
    private const string ServerConfigMarker = "server_config\":\"";
    private const string IpMarker = "ip\":\"";
    private const string PortMarker = "port\":\"";

    [GeneratedRegex("server_config\":\"([^\"]*)\"", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex ServerConfigPattern();

    [GeneratedRegex("ip\":\"([^\"]*)\",\"port\":\"(\\d+)\"", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex ServerPattern();

    public static string RoomPageUrl(string roomid) =>
        HostBase.Resolve(AppSettings.Get("WebHost"), "https") + "/" + Uri.EscapeDataString(roomid);

    public static string RoomInfoUrl(string roomid) =>
        HostBase.Resolve(AppSettings.Get("AppApiV2Host"), "https") + "/live/room/info/" + Uri.EscapeDataString(roomid) + "?client_sys=android";

    /// <summary>The account sender's lookup: the first server of the room page's list, else of the v2 room info.</summary>
    public static async Task<(string? Ip, string? Port)> FirstServerAsync(string roomid)
    {
        var page = await FetchAsync(RoomPageUrl(roomid)).ConfigureAwait(false);
        if (page is null) return (null, null); // a failed request ends the lookup (logged by the fetch)
        var config = Between(page, ServerConfigMarker, 0, out _);
        if (config is not null) return FirstServer(WebUtility.UrlDecode(config));
        var info = await FetchAsync(RoomInfoUrl(roomid)).ConfigureAwait(false);
        return info is null ? (null, null) : FirstServer(info);
    }

    /// <summary>
    /// The single-account senders' lookup: every server of the room page's list, one chosen at random; without a
    /// list, when <paramref name="roomInfoToo"/>, every server of the v2 room info. Null when none is found.
    /// </summary>
    public static async Task<(string Ip, string Port)?> RandomServerAsync(string roomid, Random random, bool roomInfoToo)
    {
        var page = await FetchAsync(RoomPageUrl(roomid)).ConfigureAwait(false);
        if (page is null) return null;
        var config = Match(ServerConfigPattern(), page);
        if (config is { Success: true }) return Choose(WebUtility.UrlDecode(config.Groups[1].Value), random);
        if (!roomInfoToo) return null;
        var info = await FetchAsync(RoomInfoUrl(roomid)).ConfigureAwait(false);
        return info is null ? null : Choose(info, random);
    }

    /// <summary>The ip after the first "ip" marker and the port after the "port" marker that follows it; absent parts are null.</summary>
    public static (string? Ip, string? Port) FirstServer(string text)
    {
        var ip = Between(text, IpMarker, 0, out int after);
        if (ip is null) return (null, null);
        return (ip, Between(text, PortMarker, after, out _));
    }

    /// <summary>Match number (a uniformly drawn non-negative integer) modulo the number of matches; null with no match.</summary>
    public static (string Ip, string Port)? Choose(string text, Random random)
    {
        List<(string, string)> servers = new();
        try
        {
            for (var m = ServerPattern().Match(text); m.Success; m = m.NextMatch()) servers.Add((m.Groups[1].Value, m.Groups[2].Value));
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning("the server list could not be read in time");
        }
        if (servers.Count == 0) return null;
        return servers[random.Next() % servers.Count];
    }

    /// <summary>The text after <paramref name="marker"/> (searched from <paramref name="from"/>) up to the next double quote.</summary>
    private static string? Between(string text, string marker, int from, out int after)
    {
        after = from;
        int start = text.IndexOf(marker, from, StringComparison.Ordinal);
        if (start < 0) return null;
        start += marker.Length;
        int end = text.IndexOf('"', start);
        if (end < 0) return null;
        after = end + 1;
        return text[start..end];
    }

    private static System.Text.RegularExpressions.Match? Match(Regex pattern, string text)
    {
        try
        {
            return pattern.Match(text);
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning("the room page could not be read in time");
            return null;
        }
    }

    /// <summary>The body of a GET, or null when it failed (the failure is logged without the query).</summary>
    private static async Task<string?> FetchAsync(string url)
    {
        string? body = null;
        await HttpHelper.GetCore(url, b => body = b, null).ConfigureAwait(false);
        return body;
    }
}
