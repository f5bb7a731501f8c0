using System.Globalization;
using System.Net;

namespace Mivra.Platform.Web;

/// <summary>
/// Where the room pages and the v2 room info send signed-in senders: the danmaku server, known only once it
/// has started (after the web hosts). Until then, and without one, pages name 127.0.0.1:8601.
/// </summary>
public sealed class DanmakuAddress
{
    private volatile IPEndPoint? _endPoint;

    /// <summary>How many entries the server lists carry; all name the one stand-in server.</summary>
    public const int ListedServers = 3;

    public IPEndPoint? EndPoint
    {
        get => _endPoint;
        set => _endPoint = value;
    }

    public string Ip => _endPoint?.Address.ToString() ?? "127.0.0.1";

    public string Port => (_endPoint?.Port ?? 8601).ToString(CultureInfo.InvariantCulture);
}
