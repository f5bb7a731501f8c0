using System.Globalization;
using Mivra.Common;
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// "chatmsgrep", a signed-in sender's report of a chat: answered "chatmsgrep" with "state" 1 when the platform
/// knows the chat and takes the report, 0 when it does not know the chat or its author is a level-0 account
/// (those cannot be reported).
/// </summary>
public sealed class ReportHandler : IDanmakuMessageHandler
{
    public async ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        if (session.Server.Senders.StateOf(session) is null)
        {
            await session.SendAsync(DanmakuReplies.Error(DanmakuErrorCodes.NotLoggedIn)).ConfigureAwait(false);
            return;
        }
        var chat = session.Server.Senders.Chat(request.GetValue("chatmsgid", ""));
        bool taken = chat is not null && chat.Level > 0;
        var answer = new BaseMessage("chatmsgrep", MsgType.ServerToClient);
        answer.SetValue("state", taken ? 1 : 0);
        await session.SendAsync(answer).ConfigureAwait(false);
    }
}

/// <summary>
/// "newblackreq", a signed-in sender muting a user in its room: every reader of the room gets "newblackres" with
/// both nicknames and the end of the mute. A duration that is not a positive number of seconds mutes nobody; the
/// sender alone gets "newblackres" with "ret" 2.
/// </summary>
public sealed class MuteHandler : IDanmakuMessageHandler
{
    public async ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        var senders = session.Server.Senders;
        var state = senders.StateOf(session);
        if (state is null)
        {
            await session.SendAsync(DanmakuReplies.Error(DanmakuErrorCodes.NotLoggedIn)).ConfigureAwait(false);
            return;
        }
        int target = request.GetValue("uid", 0);
        long seconds = request.GetValue("limittime", 0L);
        int roomId = session.RoomId;
        var answer = new BaseMessage("newblackres", MsgType.ServerToClient);
        bool good = target != 0 && seconds > 0;
        answer.SetValue("ret", good ? 0 : 2);
        answer.SetValue("otype", 1);
        answer.SetValue("rid", roomId);
        answer.SetValue("gid", -9999);
        answer.SetValue("sid", state.Account.Uid);
        answer.SetValue("did", target);
        answer.SetValue("snic", state.Account.NickName);
        answer.SetValue("dnic", senders.NickNameOf(target) ?? "用户" + target.ToString(CultureInfo.InvariantCulture));
        answer.SetValue("endtime", Utils.ToUnixTime(DateTime.UtcNow) + Math.Max(0, seconds));
        if (good) await session.Server.Rooms.BroadcastAsync(roomId, answer).ConfigureAwait(false);
        else await session.SendAsync(answer).ConfigureAwait(false);
    }
}
