/*
 * Signs a named sender in to a room and passes nameless requests on to another handler. A named
 * request goes through Check, which yields either an account or an error code; an account can
 * still be turned away by a refusal registered in the server's Senders. After that the session is
 * filled in and added to Senders, where the chat handler looks for it, and the replies go out. The
 * account table and the session id counter are shared by all logins this instance handles.
 */
using Mivra.Common;
using Mivra.Platform.Data;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// "loginreq": a request carrying a user name is a signed-in sender's and is checked as the platform checks it
/// (the account's cookie entries, the check value made with the login key, the room); any other goes to the
/// anonymous reader's login. A good login is answered "loginres" with the account, then "setmsggroup"; rooms with
/// quiz rounds start them for the sender too.
/// </summary>
public sealed class SenderLoginHandler : IDanmakuMessageHandler
{
    private readonly IDanmakuMessageHandler _anonymous;
    private readonly Lazy<Dictionary<string, Account>> _accounts;
    /// <summary>
    /// Incremented before use, so the first sender gets 50001; Interlocked keeps ids distinct when
    /// sessions log in at the same time.
    /// </summary>
    private long _sessionIds = 50_000;

    public SenderLoginHandler(IDanmakuMessageHandler anonymous, SenderServerOptions options)
    {
        _anonymous = anonymous;
        Options = options;
        // Built on the first named login and then kept, so replacing options.Accounts later has no
        // effect. User names are case-sensitive, and two accounts with the same one make
        // ToDictionary throw.
        _accounts = new(() => (options.Accounts ?? PlatformData.Create().Accounts).ToDictionary(a => a.UserName, StringComparer.Ordinal));
    }

    public SenderServerOptions Options { get; }

    public async ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        string username = request.GetValue("username", "");
        if (username.Length == 0)
        {
            await _anonymous.HandleAsync(session, request, cancellationToken).ConfigureAwait(false);
            return;
        }
        var (account, code) = Check(request, username);
        if (account is null)
        {
            session.Server.LogLine($"session {session.Id}: sender login refused ({code})");
            await session.SendAsync(DanmakuReplies.Error(code)).ConfigureAwait(false);
            return;
        }
        // Asked only after Check has passed, so the count of refused logins leaves out bad
        // credentials.
        if (session.Server.Senders.RefusesLogin(account.Uid, out int refusal))
        {
            session.Server.LogLine($"session {session.Id}: sender login refused on request ({refusal})");
            await session.SendAsync(DanmakuReplies.Error(refusal)).ConfigureAwait(false);
            return;
        }

        int roomId = request.GetValue("roomid", 0);
        session.RoomId = roomId;
        session.IsLoggedIn = true;
        session.UserId = account.Uid;
        session.NickName = account.NickName;
        // Registered before the answer is sent: a client may chat as soon as it reads "loginres",
        // and without this entry that chat would get NotLoggedIn.
        session.Server.Senders.Add(session, account);
        session.Server.LogLine($"session {session.Id}: {account.UserName} signed in to room {roomId}");

        var answer = new LoginResponse
        {
            userid = account.Uid,
            roomgroup = 1,
            pg = 1,
            sessionid = Interlocked.Increment(ref _sessionIds),
            username = account.UserName,
            nickname = account.NickName,
            is_signed = 0,
            signed_count = 0,
            live_stat = 1,
            npv = 0,
            best_dlev = 0,
            cur_lev = account.Level,
        };
        await session.SendAsync(answer).ConfigureAwait(false);
        var group = new BaseMessage("setmsggroup", MsgType.ServerToClient);
        group.SetValue("rid", roomId);
        group.SetValue("gid", 1);
        await session.SendAsync(group).ConfigureAwait(false);

        // Taking the request removes it, so it closes one login only. It comes after both replies,
        // so they are sent before the close, and no quiz rounds start.
        if (session.Server.Senders.TakeCloseAfterLogin(account.Uid))
        {
            session.Close("closed after login on request");
            return;
        }
        QuizRounds.StartFor(session, Options);
    }

    /// <summary>The account the request signs in as, or the error code that refuses it.</summary>
    private (Account? Account, int Code) Check(BaseMessage request, string username)
    {
        if (request.GetValue("roomid", 0) <= 0) return (null, DanmakuErrorCodes.BadRequest);
        // An unknown name and wrong cookie entries give the same code, so the reply does not tell
        // which was wrong.
        if (!_accounts.Value.TryGetValue(username, out var account)) return (null, DanmakuErrorCodes.LoginExpired);
        string devid = request.GetValue("devid", "");
        bool cookiesMatch = devid == account.DevId
            && request.GetValue("biz", "") == account.Biz
            && request.GetValue("stk", "") == account.Stk
            && request.GetValue("ltkid", "") == account.Ltkid;
        if (!cookiesMatch) return (null, DanmakuErrorCodes.LoginExpired);
        // Here devid already equals the account's. LoginKey is read at each login, so a changed
        // key applies from the next one.
        string expected = SenderLoginCheck.Compute(request.GetValue("rt", ""), Options.LoginKey, devid);
        if (!SenderLoginCheck.Matches(expected, request.GetValue("vk", ""))) return (null, DanmakuErrorCodes.BadCheckValue);
        return (account, 0);
    }
}
