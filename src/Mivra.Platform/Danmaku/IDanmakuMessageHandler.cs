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

    /// <summary>A sender's cookies do not belong to a signed-in account (or are out of date): sign in again.</summary>
    public const int LoginExpired = 4202;

    /// <summary>A sender's login check value is not the one made with the login key.</summary>
    public const int BadCheckValue = 59;

    /// <summary>The "res" of a "chatres" whose chat was not said: empty, too long or sent before the cool-down ended.</summary>
    public const int ChatRefused = 290;
}
