using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// Handles one request type (the record's "type" text). The server keeps one handler per type; later
/// features (signed-in login, "chatmessage" with cool-downs, reports, mutes) replace or add handlers
/// through <see cref="DanmakuServer.MapHandler"/>.
/// </summary>
public interface IDanmakuMessageHandler
{
    /// <summary>Runs on the session's read loop; a failure closes that session only.</summary>
    ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken);
}

/// <summary>Error codes this server sends in "error" records.</summary>
public static class DanmakuErrorCodes
{
    /// <summary>A request that needs a login came before "loginreq".</summary>
    public const int NotLoggedIn = 1;

    /// <summary>A request whose entries cannot be used (for example a room id that is not a positive number).</summary>
    public const int BadRequest = 2;
}
