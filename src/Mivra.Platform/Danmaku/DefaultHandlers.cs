using Mivra.Common;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// "loginreq" from an anonymous reader: remembers the room and answers "loginres". A signed-in sender's
/// login (cookies and check value) is another handler registered for the same type.
/// </summary>
public sealed class AnonymousLoginHandler : IDanmakuMessageHandler
{
    private long _sessionIds = 10_000;

    public async ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        int roomId = request.GetValue("roomid", 0);
        if (roomId <= 0)
        {
            await session.SendAsync(DanmakuReplies.Error(DanmakuErrorCodes.BadRequest)).ConfigureAwait(false);
            return;
        }
        session.RoomId = roomId;
        session.IsLoggedIn = true;
        var answer = new LoginResponse
        {
            userid = 0,
            roomgroup = 0,
            pg = 0,
            sessionid = Interlocked.Increment(ref _sessionIds),
            username = "",
            nickname = "",
            is_signed = 0,
            signed_count = 0,
            live_stat = 1,
            npv = 0,
            best_dlev = 0,
            cur_lev = 0,
        };
        await session.SendAsync(answer).ConfigureAwait(false);
    }
}

/// <summary>"joingroup": group -9999 of the logged-in room starts that room's traffic for this reader.</summary>
public sealed class JoinGroupHandler : IDanmakuMessageHandler
{
    public const int DanmakuGroup = -9999;

    public async ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        if (!session.IsLoggedIn)
        {
            await session.SendAsync(DanmakuReplies.Error(DanmakuErrorCodes.NotLoggedIn)).ConfigureAwait(false);
            return;
        }
        int rid = request.GetValue("rid", 0);
        int gid = request.GetValue("gid", 0);
        if (rid != session.RoomId)
        {
            await session.SendAsync(DanmakuReplies.Error(DanmakuErrorCodes.BadRequest)).ConfigureAwait(false);
            return;
        }
        // Other groups exist on the platform but carry nothing here.
        if (gid == DanmakuGroup) session.JoinRoomGroup(gid);
    }
}

/// <summary>"keeplive" is answered with "keeplive", echoing the client's tick.</summary>
public sealed class KeepLiveHandler : IDanmakuMessageHandler
{
    public ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        var answer = new BaseMessage("keeplive", MsgType.ServerToClient);
        answer.SetValue("tick", request.GetValue("tick", Utils.ToUnixTime(DateTime.UtcNow)));
        return new ValueTask(session.SendAsync(answer));
    }
}

/// <summary>"logout" ends the session.</summary>
public sealed class LogoutHandler : IDanmakuMessageHandler
{
    public ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        session.Close("logout");
        return ValueTask.CompletedTask;
    }
}

/// <summary>Records the server sends on its own account.</summary>
public static class DanmakuReplies
{
    public static BaseMessage Error(int code)
    {
        var m = new BaseMessage("error", MsgType.ServerToClient);
        m.SetValue("code", code);
        return m;
    }
}
