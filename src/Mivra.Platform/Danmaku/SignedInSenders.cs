using System.Collections.Concurrent;
using Mivra.Platform.Data;
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// The signed-in senders connected now, what they and the generated audience said lately (so reports and mutes can
/// name the author), and the faults tests ask for: an error instead of the next chat's answer, a close right after
/// the next login, or an error answering every login.
/// </summary>
public sealed class SignedInSenders
{
    private const int KnownChatsKept = 10_000;

    private readonly ConcurrentDictionary<DanmakuSession, SenderState> _sessions = new();
    private readonly ConcurrentDictionary<int, ChatFault> _chatFaults = new();
    private readonly ConcurrentDictionary<int, byte> _closeAfterLogin = new();
    private readonly ConcurrentDictionary<int, int> _refuseLogins = new();
    private readonly ConcurrentDictionary<int, int> _refusedLogins = new();
    private readonly ConcurrentDictionary<string, KnownChat> _chats = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _chatOrder = new();
    private readonly ConcurrentDictionary<int, string> _nickNames = new();
    private long _accepted;

    /// <summary>A chat a signed-in sender said in a room.</summary>
    public sealed record KnownChat(string Cid, int RoomId, int Uid, string NickName, int Level, string Text);

    private sealed record ChatFault(int? Code);

    internal sealed class SenderState(Account account)
    {
        public Account Account { get; } = account;

        /// <summary>When the cool-down of the last accepted chat ends (UTC ticks); guarded by the state itself.</summary>
        public long CoolDownEndsTicks;
    }

    /// <summary>Chats accepted and broadcast since the server started.</summary>
    public long AcceptedChats => Interlocked.Read(ref _accepted);

    /// <summary>The open sessions signed in as <paramref name="uid"/>.</summary>
    public IReadOnlyList<DanmakuSession> SessionsOf(int uid) =>
        _sessions.Where(p => !p.Key.IsClosed && p.Value.Account.Uid == uid).Select(p => p.Key).ToArray();

    /// <summary>Every open signed-in session.</summary>
    public IReadOnlyList<DanmakuSession> All => _sessions.Keys.Where(s => !s.IsClosed).ToArray();

    /// <summary>The next "chatmessage" of <paramref name="uid"/> is answered with "error" (without "code" when null) and not broadcast.</summary>
    public void FailNextChat(int uid, int? code) => _chatFaults[uid] = new ChatFault(code);

    /// <summary>The next successful login of <paramref name="uid"/> is answered and then the connection closes.</summary>
    public void CloseAfterNextLogin(int uid) => _closeAfterLogin[uid] = 0;

    /// <summary>Every good login of <paramref name="uid"/> is answered "error" with <paramref name="code"/> until <see cref="AcceptLogins"/>.</summary>
    public void RefuseLogins(int uid, int code) => _refuseLogins[uid] = code;

    public void AcceptLogins(int uid) => _refuseLogins.TryRemove(uid, out _);

    /// <summary>How many logins of <paramref name="uid"/> were refused on request.</summary>
    public int RefusedLoginsOf(int uid) => _refusedLogins.GetValueOrDefault(uid);

    /// <summary>Sends one record to every open session of <paramref name="uid"/>.</summary>
    public async Task SendToAsync(int uid, BaseMessage message)
    {
        foreach (var session in SessionsOf(uid)) await session.SendAsync(message).ConfigureAwait(false);
    }

    /// <summary>A chat by its id, when a signed-in sender said it lately.</summary>
    public KnownChat? Chat(string cid) => cid.Length > 0 ? _chats.GetValueOrDefault(cid) : null;

    /// <summary>The chats said lately, oldest first.</summary>
    public IReadOnlyList<KnownChat> RecentChats => _chatOrder.Select(c => _chats.GetValueOrDefault(c)).OfType<KnownChat>().ToArray();

    /// <summary>The nickname of a user id seen lately (a signed-in sender's), or null.</summary>
    public string? NickNameOf(int uid) => _nickNames.GetValueOrDefault(uid);

    internal void Add(DanmakuSession session, Account account)
    {
        _sessions[session] = new SenderState(account);
        _nickNames[account.Uid] = account.NickName;
        // Closed sessions are dropped as new ones arrive, so the table never grows with history.
        foreach (var closed in _sessions.Keys.Where(s => s.IsClosed)) _sessions.TryRemove(closed, out _);
    }

    internal SenderState? StateOf(DanmakuSession session) => _sessions.GetValueOrDefault(session);

    internal bool RefusesLogin(int uid, out int code)
    {
        if (!_refuseLogins.TryGetValue(uid, out code)) return false;
        _refusedLogins.AddOrUpdate(uid, 1, static (_, n) => n + 1);
        return true;
    }

    internal bool TakeCloseAfterLogin(int uid) => _closeAfterLogin.TryRemove(uid, out _);

    internal bool TakeChatFault(int uid, out int? code)
    {
        if (_chatFaults.TryRemove(uid, out var fault))
        {
            code = fault.Code;
            return true;
        }
        code = null;
        return false;
    }

    internal void Remember(KnownChat chat)
    {
        Interlocked.Increment(ref _accepted);
        Keep(chat);
    }

    /// <summary>
    /// A chat of the room's generated audience, as it goes out to a reader: the platform knows every chat it
    /// delivered, so a report of one names its author like a report of a signed-in sender's chat.
    /// </summary>
    internal void Heard(BaseMessage chat)
    {
        string cid = chat.GetValue("cid", "");
        if (cid.Length == 0) return;
        Keep(new KnownChat(cid, chat.GetValue("rid", 0), chat.GetValue("uid", 0), chat.GetValue("nn", ""), chat.GetValue("level", 0),
            chat.GetValue("txt", "")));
    }

    private void Keep(KnownChat chat)
    {
        _chats[chat.Cid] = chat;
        _chatOrder.Enqueue(chat.Cid);
        while (_chatOrder.Count > KnownChatsKept && _chatOrder.TryDequeue(out var old)) _chats.TryRemove(old, out _);
    }
}
