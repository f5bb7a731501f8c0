using Mivra.Api;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// The home feeds' addresses. The hot-rooms address carries the time and the fixed token and auth value, which are
/// settings (<see cref="TokenKey"/>, <see cref="AuthKey"/>) the platform hands over.
/// </summary>
public static class HomeFeedUrls
{
    public const string TokenKey = "HotFeedToken";
    public const string AuthKey = "HotFeedAuth";
    public const string HotUrl = "/api/v1/getbigDataRoom?aid=android1&client_sys=android&time={0}&token={1}&auth={2}";
    public const string AppApiV1HostKey = "AppApiV1Host";
    public const string Slides_url = "/api/v1/slide/6?version=2.53&client_sys=android";
    public const string Channel_url = "/live/home/custom?chan_id=121&client_sys=android";

    /// <summary>The hot and slide answers are kept for a minute.</summary>
    public const float Lifetime = 60;

    /// <summary>The channel request's headers, in this order.</summary>
    public static readonly IReadOnlyList<(string Name, string Value)> ChannelHeaders =
    [
        ("Accept", "text/html,application/xhtml+xml,application/xml;q=0.9,image/webp,image/apng,*/*;q=0.8"),
        ("Accept-Encoding", "gzip,deflate,br"),
        ("Accept-Language", "zh-CN,zh;q=0.8,en;q=0.6,ja;q=0.4,zh-TW;q=0.2"),
    ];

    public static string V1(string pathAndQuery) => HostBase.Resolve(AppSettings.Get(AppApiV1HostKey), "https") + pathAndQuery;

    /// <summary>The hot-rooms address for <paramref name="unixTime"/>; throws when the token or auth setting is empty.</summary>
    public static string HotRooms(long unixTime)
    {
        string token = AppSettings.Get(TokenKey), auth = AppSettings.Get(AuthKey);
        if (token.Length == 0 || auth.Length == 0)
            throw new InvalidOperationException($"the settings \"{TokenKey}\" and \"{AuthKey}\" are needed for the hot rooms");
        return V1(string.Format(System.Globalization.CultureInfo.InvariantCulture, HotUrl, unixTime,
            Uri.EscapeDataString(token), Uri.EscapeDataString(auth)));
    }

    public static string Slides() => V1(Slides_url);

    public static string Channel() => RoomListRequests.V2(Channel_url);
}
