using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Mivra.Platform.Web;

/// <summary>
/// Absolute addresses the answers link to (covers, avatars, category pages). They are built from
/// the local end point the request arrived on, never from the client's Host header.
/// </summary>
internal readonly struct HostLinks(string origin)
{
    public static HostLinks For(HttpContext context)
    {
        var address = context.Connection.LocalIpAddress;
        var host = address is null ? "127.0.0.1"
            : address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]"
            : address.ToString();
        return new HostLinks($"http://{host}:{context.Connection.LocalPort.ToString(CultureInfo.InvariantCulture)}");
    }

    public string Origin => origin;

    public string Cover(int roomId) => Cdn($"/cover/{roomId}.jpg");
    public string VerticalCover(int roomId) => Cdn($"/vertical/{roomId}.jpg");
    public string Slide(int roomId) => Cdn($"/slide/{roomId}.jpg");
    public string Avatar(int uid, string size) => Cdn($"/avatar/{uid}/{size}.png");
    public string Gift(int giftId, bool big) => Cdn(big ? $"/gift/{giftId}_big.png" : $"/gift/{giftId}.png");
    public string CategoryIcon(int cate2Id) => Cdn($"/cate/{cate2Id}.png");
    public string LevelIcon(int level) => Cdn($"/level/{level}.png");
    public string WebPage(string path) => origin + HostKinds.Web + path;

    private string Cdn(string path) => origin + HostKinds.ImageCdn + path;
}
