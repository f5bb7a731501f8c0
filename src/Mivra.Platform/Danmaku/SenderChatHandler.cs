using System.Globalization;
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// "chatmessage" from a signed-in sender: said into the sender's room as "chatmsg" (the account's uid, nickname
/// and level, a fresh chat id) to every reader, and answered "chatres" with the cool-down. A chat during the
/// cool-down, an empty one or one over the length limit is not said; its "chatres" carries "res" 290 and the
/// seconds left. Anonymous readers get "error" 1.
/// </summary>
public sealed class SenderChatHandler(SenderServerOptions options) : IDanmakuMessageHandler
{
    private const long CoolDownSlackTicks = 100 * TimeSpan.TicksPerMillisecond;

    private long _chatIds;

    public async ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        var senders = session.Server.Senders;
        var state = senders.StateOf(session);
        if (state is null)
        {
            await session.SendAsync(DanmakuReplies.Error(DanmakuErrorCodes.NotLoggedIn)).ConfigureAwait(false);
            return;
        }
        var account = state.Account;
        if (senders.TakeChatFault(account.Uid, out int? code))
        {
            var error = new BaseMessage("error", MsgType.ServerToClient);
            if (code.HasValue) error.SetValue("code", code.Value);
            await session.SendAsync(error).ConfigureAwait(false);
            return;
        }

        string text = RawText(request, "content");
        long now = DateTime.UtcNow.Ticks;
        int coolDown = Math.Max(0, options.ChatCoolDownSeconds);
        bool accepted;
        long left;
        lock (state)
        {
            left = state.CoolDownEndsTicks - now;
            // A client counts its cool-down from the answer's arrival; a little slack covers the way there and back.
            accepted = left <= CoolDownSlackTicks && text.Length > 0 && text.Length <= options.MaxChatLength;
            if (accepted) state.CoolDownEndsTicks = now + coolDown * TimeSpan.TicksPerSecond;
        }

        var answer = new BaseMessage("chatres", MsgType.ServerToClient);
        answer.SetValue("res", accepted ? 0 : DanmakuErrorCodes.ChatRefused);
        if (options.ChatCoolDownSeconds >= 0)
        {
            int seconds = accepted ? coolDown : (int)Math.Ceiling(Math.Max(0, left) / (double)TimeSpan.TicksPerSecond);
            answer.SetValue("cd", seconds);
        }
        if (!accepted)
        {
            await session.SendAsync(answer).ConfigureAwait(false);
            return;
        }

        string cid = "s" + Interlocked.Increment(ref _chatIds).ToString(CultureInfo.InvariantCulture) + "x" + session.Id.ToString(CultureInfo.InvariantCulture);
        senders.Remember(new SignedInSenders.KnownChat(cid, session.RoomId, account.Uid, account.NickName, account.Level, text));
        await session.Server.Rooms.BroadcastAsync(session.RoomId, ChatRecord(session.RoomId, cid, account.Uid, account.NickName, account.Level, text)).ConfigureAwait(false);
        await session.SendAsync(answer).ConfigureAwait(false);
    }

    /// <summary>
    /// A value as the text it was before escaping, read from the record's body: a text holding "@" is escaped to
    /// "@A", which the decoder takes for a nested record, so the decoded entry would not give the text back.
    /// </summary>
    internal static string RawText(BaseMessage record, string key)
    {
        string body = record.MessageBody;
        string marker = key + STTSerializer.PairSeparator;
        int at = body.StartsWith(marker, StringComparison.Ordinal) ? 0 : body.IndexOf("/" + marker, StringComparison.Ordinal) + 1;
        if (at <= 0 && !body.StartsWith(marker, StringComparison.Ordinal)) return record.GetValue(key, "");
        int start = at + marker.Length;
        int end = body.IndexOf(STTSerializer.EntrySeparator, start);
        return STTSerializer.ParamDecode(end < 0 ? body[start..] : body[start..end]);
    }

    /// <summary>The "chatmsg" readers get for a sender's chat.</summary>
    internal static BaseMessage ChatRecord(int roomId, string cid, int uid, string nickName, int level, string text)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("rid", roomId);
        m.SetValue("ct", 1);
        m.SetValue("uid", uid);
        m.SetValue("nn", nickName);
        m.SetValue("txt", text);
        m.SetValue("cid", cid);
        m.SetValue("ic", "avatar/" + uid.ToString(CultureInfo.InvariantCulture) + "/face");
        m.SetValue("level", level);
        m.SetValue("col", 0);
        m.SetValue("rev", 0);
        m.SetValue("gid", -9999);
        return m;
    }
}
